using System.Globalization;
using CsCheck;
using Rushline.Tools.Fuzz;

namespace Rushline.Fuzz.Tests;

/// <summary>
/// The fuzz targets in CI: every seed and regression file of the corpus, then a short budget of
/// mutations of them. RUSHLINE_FUZZ_BUDGET sets the budget per target; tools/fuzz.sh runs the long
/// guided version.
/// </summary>
public class CorpusTests
{
    // The targets' scratch folder goes with the run's other temporary folders, even when the test host is ended early.
    public CorpusTests() => Workspace.Parent = TempFolder.Root;

    public static TheoryData<string> Targets => new(FuzzTargets.All.Keys.Order(StringComparer.Ordinal));

    private static int Budget(string target) =>
        int.TryParse(Environment.GetEnvironmentVariable("RUSHLINE_FUZZ_BUDGET"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n
        : target switch { "adkeys" or "save" or "player-settings" or "replay" => 400, "save-game" => 100, "replay-exe" => 30, _ => 60 };

    [Theory]
    [MemberData(nameof(Targets))]
    public void EveryCorpusFilePasses(string target)
    {
        var seeds = Seeds.For(target);
        Assert.NotEmpty(seeds);
        var failures = new List<string>();
        foreach (var (name, bytes) in seeds)
        {
            try
            {
                FuzzTargets.All[target](bytes);
            }
            catch (Exception e)
            {
                failures.Add($"{name}: {e.GetType().Name}: {e.Message}");
            }
        }

        Assert.Empty(failures);
    }

    /// <summary>Every kind of crafted damage, signed again so the checksum passes, through the game: one line, exit 2.</summary>
    [Fact]
    public void EveryCraftedReplayIsRefusedByTheGame()
    {
        var variants = Seeds.For("replay-exe").SelectMany(s => ReplayCraft.Variants(s.Bytes)).ToList();
        Assert.True(variants.Count >= 50, $"{variants.Count} crafted kinds");
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(variants, new ParallelOptions { MaxDegreeOfParallelism = 4 }, v =>
        {
            try
            {
                FuzzTargets.All["replay-exe"](v.Bytes);
            }
            catch (FuzzFailure e)
            {
                failures.Add($"{v.Name}: {e.Message}");
            }
        });

        Assert.Empty(failures);
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void MutationsOfTheCorpusPass(string target)
    {
        var seeds = Seeds.For(target).Select(s => s.Bytes).ToArray();
        var run = FuzzTargets.All[target];
        Gen.Select(Gen.Int[0, seeds.Length - 1], Gen.Int[0, seeds.Length - 1], Gen.Int)
            .Select(t => Mutator.Mutate(new Random(t.Item3), seeds[t.Item1], seeds[t.Item2]))
            .Sample(run, iter: Budget(target), threads: 1, print: b => $"{b.Length} bytes: {Convert.ToBase64String(b.AsSpan(0, Math.Min(b.Length, 2000)))}");
    }
}
