namespace Rushline.Balance.Cli;

/// <summary>
/// The designers' balance tool, an executable of its own beside the game (the player's build
/// carries neither it nor its chart library): the report of <see cref="BalanceArguments.Usage"/>,
/// table on standard output, CSV, chart and outcomes in the output folder.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        Game.Bootstrap.GameProduct.Use();
        // From a checkout, the levels played are the checkout's, as the game's and the editor's are.
        Game.Bootstrap.AssetFolders.UseCheckout();
        return Run(args, Console.Out, Console.Error);
    }

    internal static int Run(IReadOnlyList<string> arguments, TextWriter stdout, TextWriter stderr)
    {
        string[] args = [.. arguments];
        if (args is ["--help" or "-h"])
        {
            stdout.WriteLine("Usage: " + BalanceArguments.Usage);
            return 0;
        }

        if (args is ["merge", .. var rest])
        {
            var folders = new List<string>();
            string outDir = new BalanceOptions().OutDir;
            bool check = false;
            for (int i = 0; i < rest.Length; i++)
            {
                if (rest[i] == "--out" && i + 1 < rest.Length)
                {
                    outDir = rest[++i];
                }
                else if (rest[i] == "--check")
                {
                    check = true;
                }
                else if (rest[i].StartsWith("--", StringComparison.Ordinal))
                {
                    stderr.WriteLine($"Unknown argument \"{rest[i]}\". Usage: {BalanceArguments.Usage}");
                    return 2;
                }
                else
                {
                    folders.Add(rest[i]);
                }
            }

            if (folders.Count == 0)
            {
                stderr.WriteLine("balance merge needs at least one folder of shard outcomes.");
                return 2;
            }

            return BalanceReport.Merge(folders, outDir, check, stdout, stderr, (report, path) => ReportChart.Save(report, path));
        }

        if (!BalanceArguments.TryParse(args, out var options, out var error))
        {
            stderr.WriteLine(error);
            return 2;
        }

        return BalanceReport.Run(options, stdout, stderr, (report, path) => ReportChart.Save(report, path));
    }
}
