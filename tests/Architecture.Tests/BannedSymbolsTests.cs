using System.Text.RegularExpressions;

namespace Rushline.Architecture.Tests;

/// <summary>The simulation's banned calls: every file let off the list is named, with its reason, in src/BannedSymbols.txt.</summary>
public partial class BannedSymbolsTests
{
    [GeneratedRegex(@"^//\s+(src/\S+\.cs)\s+\S")]
    private static partial Regex NamedException();

    [Fact]
    public void The_files_that_make_a_banned_call_are_the_ones_the_list_names()
    {
        var named = File.ReadLines(Path.Combine(Repo.Root, "src", "BannedSymbols.txt"))
            .Select(l => NamedException().Match(l))
            .Where(m => m.Success)
            .Select(m => m.Groups[1].Value)
            .ToHashSet(StringComparer.Ordinal);
        var exempt = Repo.SourceFiles()
            .Where(f => File.ReadLines(Path.Combine(Repo.Root, f)).Any(l => l.TrimStart().StartsWith("#pragma warning disable RS0030", StringComparison.Ordinal)))
            .ToHashSet(StringComparer.Ordinal);

        Assert.True(exempt.SetEquals(named),
            $"not named in src/BannedSymbols.txt: {string.Join(", ", exempt.Except(named))}; named but not exempt: {string.Join(", ", named.Except(exempt))}");
    }
}
