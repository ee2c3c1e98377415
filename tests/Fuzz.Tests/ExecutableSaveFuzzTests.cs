using System.Globalization;
using Rushline.Tools.Fuzz;

namespace Rushline.Fuzz.Tests;

/// <summary>
/// The save fuzz through the executable: a few dozen cases of every kind and the save corpus
/// through the built game (tools/fuzz.sh save-exe runs thousands), and its verdicts on stand-in
/// games that lose the save, hang or fail.
/// </summary>
public class ExecutableSaveFuzzTests
{
    private static string BuiltGame => Path.Combine(AppContext.BaseDirectory, "Rushline.dll");

    private static int Cases =>
        int.TryParse(Environment.GetEnvironmentVariable("RUSHLINE_SAVE_EXE_CASES"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 40;

    // A loaded machine must not turn a slow start into a hang; a real hang still ends the case.
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private static int Jobs => Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    private static (List<ExecutableSaveFuzz.CaseResult> Results, string Output) Run(string game, int cases, IReadOnlyList<string> files, TimeSpan limit)
    {
        using var temp = new TempFolder("save-exe-findings");
        var findings = temp.Path;
        var output = new StringWriter();
        var results = ExecutableSaveFuzz.Run(new ExecutableSaveFuzz.Options(game, cases, 1, files, Jobs, limit, findings), output);
        if (results.Any(r => !r.Passed))
        {
            Assert.NotEmpty(Directory.GetFiles(findings, "fail-*"));
        }

        return (results, output.ToString());
    }

    [Fact]
    public void DamagedSavesThroughTheGameEndWithTheOriginalKeptOrCarriedOver()
    {
        var (results, output) = Run(BuiltGame, Cases, [], Limit);
        Assert.True(results.All(r => r.Passed), output + string.Join("\n", results.Where(r => !r.Passed).Select(r => r.Detail)));
        Assert.Contains("by kind:", output);
        Assert.Contains("no failing case", output);
    }

    [Fact]
    public void TheSaveCorpusThroughTheGamePasses()
    {
        var (results, output) = Run(BuiltGame, 0, [Seeds.CorpusFolder("save")], Limit);
        Assert.NotEmpty(results);
        Assert.True(results.All(r => r.Passed), output);
    }

    [Theory]
    [InlineData("rm -f \"$dir/qzplaydata\"", "LOST")]
    [InlineData("printf 'xxxx' > \"$dir/qzplaydata\"", "LOST")]
    [InlineData("sleep 20", "HANG")]
    [InlineData("exit 3", "EXIT 3")]
    [InlineData("true", "untouched")]
    public void AGameThatLosesTheSaveHangsOrFailsFailsTheCase(string script, string outcome)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var temp = new TempFolder("standin");
        var folder = temp.Path;
        // Called as the game is: the data folder comes last.
        var game = Path.Combine(folder, "standin");
        File.WriteAllText(game, $"#!/bin/sh\nfor a; do dir=$a; done\n{script}\n");
        File.SetUnixFileMode(game, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var (results, output) = Run(game, 12, [], TimeSpan.FromSeconds(1));
        Assert.All(results, r => Assert.Equal(outcome, r.Outcome));
        Assert.Equal(outcome == "untouched", results.All(r => r.Passed));
        Assert.Contains(outcome == "untouched" ? "no failing case" : "12 failing case(s)", output);
    }
}
