using System.CommandLine;
using System.Globalization;
using Rushline.Balance;

namespace Rushline.Desktop.Commands;

/// <summary>
/// <c>balance [RUNS]</c> (also <c>--balance</c>): the balance report, played headless by the
/// autoplayer; table on standard output, CSV and chart in the output folder.
/// </summary>
internal static class BalanceCommand
{
    public const string Name = "balance";

    public static Command Create()
    {
        var command = new Command(Name, "Play many headless games with the autoplayer and report each level: win rate with its 95 % interval, time to win, where runs end, stuck levels (a table, balance.csv and balance.png).");
        command.Aliases.Add("--balance");
        var defaults = new BalanceOptions();
        var runs = new Argument<int>("RUNS")
        {
            Description = $"runs from level 1, and attempts at each level alone (default {defaults.Runs})",
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = r =>
            {
                string text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value >= 1)
                {
                    return value;
                }

                r.AddError($"RUNS needs a whole number of at least 1, not '{text}'.");
                return 0;
            },
        };
        var threads = OptionParsers.WholeNumber("--threads", "games at once, one scene per thread (default: one per core)", min: 1);
        var outDir = OptionParsers.Text("--out", $"folder for {BalanceReport.CsvName} and {BalanceReport.ChartName} (default '{defaults.OutDir}')", "DIR", _ => null);
        var seed = OptionParsers.Integer("--seed", $"base seed of the games (default {defaults.Seed})");
        var levels = OptionParsers.WholeNumber("--levels", "report only the first N levels of the table", min: 1);
        command.Arguments.Add(runs);
        command.Options.Add(threads);
        command.Options.Add(outDir);
        command.Options.Add(seed);
        command.Options.Add(levels);
        command.SetAction(result => BalanceReport.Run(
            new BalanceOptions
            {
                // No default value on the argument: help would print it twice, and in the command list.
                Runs = result.GetValue(runs) is > 0 and var given ? given : defaults.Runs,
                Threads = result.GetValue(threads),
                OutDir = result.GetValue(outDir) ?? defaults.OutDir,
                Seed = result.GetValue(seed) ?? defaults.Seed,
                Levels = result.GetValue(levels),
            },
            result.InvocationConfiguration.Output,
            result.InvocationConfiguration.Error));
        return command;
    }
}
