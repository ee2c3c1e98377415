using System.Globalization;
using System.Text;
using Rushline.Engine;
using Rushline.Engine.Replays;
using Rushline.Engine.Resources;
using Rushline.Engine.Storage;
using Rushline.Game;
using Rushline.Game.Bootstrap;

namespace Rushline.Balance;

/// <summary>
/// The balance report: plays both views for each player model, then prints a table per model and
/// writes "balance.csv", "balance.png" and the outcomes to the output folder. The figures depend
/// only on the seed, the counts and the content; a sharded report merged gives the same bytes.
/// </summary>
public sealed class BalanceReport
{
    public const string CsvName = "balance.csv";
    public const string ChartName = "balance.png";

    private BalanceReport(BalanceResult result)
    {
        Result = result;
        Models = result.Models.Select(m => new ModelReport(m, result.Levels, result.Runs)).ToList();
    }

    public BalanceResult Result { get; }

    public List<ModelReport> Models { get; }

    /// <summary>The first model's report (the only one of a single-model report).</summary>
    public ModelReport First => Models[0];

    public IEnumerable<GoalResult> Goals => Models.SelectMany(m => m.Goals);

    public bool AnyMissed => Goals.Any(g => g.Verdict == Verdict.Missed);

    /// <summary>The command's entry: plays (or one shard), prints and writes; 0 when done, 1 when a game failed or (with --check) a goal was missed, 2 for bad options.</summary>
    /// <summary>Plays the report and writes its files; the chart with <paramref name="chart"/> (the designers' tool draws it), none without.</summary>
    public static int Run(BalanceOptions options, TextWriter stdout, TextWriter stderr, Action<BalanceReport, string>? chart = null)
    {
        if (options.Runs < 1 || options.Threads < 0 || options.Levels < 0 || options.Models.Count == 0
            || options.ShardCount < 1 || options.ShardIndex < 1 || options.ShardIndex > options.ShardCount)
        {
            stderr.WriteLine("balance: RUNS must be at least 1, --threads at least 0, and --shard K/N with 1 ≤ K ≤ N.");
            return 2;
        }

        if (!TryMakeFolder(options.OutDir, stderr))
        {
            return 2;
        }

        try
        {
            int tableRows = CountLevels();
            int levels = options.Levels > 0 ? Math.Min(options.Levels, tableRows) : tableRows;
            var result = BalanceRunner.Run(options, levels, stderr);
            var header = new OutcomeFile.Header(options.Seed, result.Runs, levels, tableRows, options.Models.Select(m => m.Name).ToList(), options.ShardIndex, options.ShardCount, Content());
            var outcomes = Path.Combine(options.OutDir, OutcomeFile.NameFor(options.ShardIndex, options.ShardCount));
            SafeFile.WriteAllText(outcomes, OutcomeFile.Write(header, result));
            if (options.Sharded)
            {
                stdout.WriteLine(FormattableString.Invariant($"Wrote {outcomes}: shard {options.ShardIndex} of {options.ShardCount} ({result.Elapsed.TotalSeconds:0.0} s on {options.EffectiveThreads} threads). Combine the shards with: rushline-balance merge DIR..."));
                return 0;
            }

            var report = new BalanceReport(result);
            report.WriteFiles(options.OutDir, stdout, chart);
            stdout.WriteLine(FormattableString.Invariant($"({result.Elapsed.TotalSeconds:0.0} s on {options.EffectiveThreads} threads.)"));
            return options.Check && report.AnyMissed ? 1 : 0;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("balance: " + e.Message);
            return 1;
        }
    }

    /// <summary><c>balance merge DIR...</c>: the report of the shards' outcome files found in the folders, written to <paramref name="outDir"/>.</summary>
    public static int Merge(IReadOnlyList<string> folders, string outDir, bool check, TextWriter stdout, TextWriter stderr, Action<BalanceReport, string>? chart = null)
    {
        var files = new List<string>();
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder))
            {
                stderr.WriteLine($"balance merge: '{folder}' is not a folder.");
                return 2;
            }

            files.AddRange(Directory.GetFiles(folder, "outcomes*.csv").Order(StringComparer.Ordinal));
        }

        if (files.Count == 0)
        {
            stderr.WriteLine("balance merge: no outcomes*.csv in " + string.Join(", ", folders));
            return 2;
        }

        if (!TryMakeFolder(outDir, stderr))
        {
            return 2;
        }

        try
        {
            var headers = files.Select(OutcomeFile.ReadHeader).ToList();
            var first = headers[0];
            var shards = new HashSet<int>();
            for (int i = 0; i < files.Count; i++)
            {
                if (!first.SameReport(headers[i]))
                {
                    throw new InvalidDataException($"{files[i]}: from another report ({headers[i].Format()}, not {first.Format()})");
                }

                if (!shards.Add(headers[i].ShardIndex))
                {
                    throw new InvalidDataException($"{files[i]}: shard {headers[i].ShardIndex} of {headers[i].ShardCount} is given twice");
                }
            }

            var missing = Enumerable.Range(1, first.ShardCount).Where(k => !shards.Contains(k)).ToList();
            if (missing.Count > 0)
            {
                throw new InvalidDataException($"shard {string.Join(", ", missing)} of {first.ShardCount} is missing");
            }

            var merged = OutcomeFile.EmptyResult(first);
            foreach (var file in files)
            {
                OutcomeFile.Read(file, merged);
            }

            // Every game of every model must have come from exactly one shard.
            foreach (var m in merged.Models)
            {
                if (m.RunGames.Any(g => g == null) || m.LevelGames.Any(g => g == null))
                {
                    throw new InvalidDataException($"the shards lack games of {m.Model.Name}: a shard file is cut short");
                }
            }

            if (first.Content != Content())
            {
                stderr.WriteLine("balance merge: note: the shards were played on other content than this program's assets.");
            }

            var whole = first with { ShardIndex = 1, ShardCount = 1 };
            SafeFile.WriteAllText(Path.Combine(outDir, OutcomeFile.NameFor(1, 1)), OutcomeFile.Write(whole, merged));
            var report = new BalanceReport(merged);
            report.WriteFiles(outDir, stdout, chart);
            return check && report.AnyMissed ? 1 : 0;
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("balance merge: " + e.Message);
            return 1;
        }
    }

    private void WriteFiles(string outDir, TextWriter stdout, Action<BalanceReport, string>? drawChart)
    {
        stdout.Write(FormatTable());
        var csv = Path.Combine(outDir, CsvName);
        SafeFile.WriteAllText(csv, FormatCsv());
        if (drawChart == null)
        {
            stdout.WriteLine($"Wrote {csv}.");
            return;
        }

        var chart = Path.Combine(outDir, ChartName);
        drawChart(this, chart);
        stdout.WriteLine($"Wrote {csv} and {chart}.");
    }

    private static bool TryMakeFolder(string folder, TextWriter stderr)
    {
        // The output folder first: a report takes minutes, and its files are the point of it.
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"balance: can't write the report to the folder '{folder}': {e.Message}");
            return false;
        }
    }

    /// <summary>Plays the games and builds the figures; progress goes to <paramref name="progress"/> if given.</summary>
    public static BalanceReport Create(BalanceOptions options, TextWriter? progress)
    {
        int tableRows = CountLevels();
        int levels = options.Levels > 0 ? Math.Min(options.Levels, tableRows) : tableRows;
        return new BalanceReport(BalanceRunner.Run(options, levels, progress));
    }

    /// <summary>A report of outcomes already played (merged shards, tests).</summary>
    public static BalanceReport From(BalanceResult result) => new(result);

    /// <summary>Rows in the shipped level table.</summary>
    public static int CountLevels()
    {
        GameContent.Register();
        using var scene = new Scene(0);
        var table = scene.Assets.Load<LevelTable>(GameWorld.LevelTablePath);
        return Math.Max(1, table?.Count ?? 1);
    }

    private static string Content() => ContentHash.Compute(AssetLoader.DefaultRootPath);

    public string FormatTable()
    {
        var sb = new StringBuilder();
        int runs = Result.Runs;
        sb.AppendLine(FormattableString.Invariant($"Balance report: per player model, {runs} runs from level 1 and {runs} attempts at each level alone, base seed {Result.Seed}."));
        foreach (var m in Models)
        {
            sb.AppendLine();
            sb.AppendLine(FormattableString.Invariant($"== {m.Model.Name}: {m.Model.Description}"));
            sb.AppendLine(FormattableString.Invariant($"Levels in a run (from level 1 with drafts; {m.Cleared} of {runs} runs cleared the table)"));
            AppendTable(sb, m.RunView, withRunEnds: true);
            sb.AppendLine();
            sb.AppendLine("Each level alone (fresh start, full HP, the abilities listed at the end)");
            AppendTable(sb, m.LevelView, withRunEnds: false);
            sb.AppendLine();
            sb.AppendLine("Goals:");
            foreach (var g in m.Goals)
            {
                sb.AppendLine(FormattableString.Invariant($"  {g.VerdictText,-8} {g.Text}: {Figure(g, g.Value)} (95 % {Figure(g, g.Low)}–{Figure(g, g.High)}){(g.Detail.Length > 0 ? "; " + g.Detail : "")}"));
            }
        }

        sb.AppendLine();
        sb.AppendLine("Abilities held in the level view (one per level before it):");
        sb.Append(TypicalAbilities.Describe(Result.Levels));
        return sb.ToString();
    }

    private static string Figure(GoalResult g, double v) =>
        g.Id is "retry" or "stuck" ? (double.IsInfinity(v) ? "∞" : v.ToString(g.Id == "stuck" ? "0" : "0.00", CultureInfo.InvariantCulture))
        : (v * 100).ToString("0.0", CultureInfo.InvariantCulture) + (g.Id == "drop" ? " pts" : " %");

    private void AppendTable(StringBuilder sb, List<LevelStats> stats, bool withRunEnds)
    {
        sb.Append("level  attempts   wins   win rate   95 % interval   mean win s   p95 win s");
        sb.AppendLine(withRunEnds ? "   runs end   1st try   retry   bombs   stuck" : "   bombs   stuck");
        foreach (var s in stats)
        {
            sb.Append(FormattableString.Invariant($"{s.Level,5}  {s.Attempts,8}  {s.Wins,5}  {s.WinRate * 100,8:0.0} %  {s.Low * 100,5:0.0}–{s.High * 100,5:0.0} %  {Seconds(s.MeanWinSeconds),11}  {Seconds(s.P95WinSeconds),10}"));
            if (withRunEnds)
            {
                double share = Result.Runs > 0 ? 100.0 * s.RunsEnded / Result.Runs : 0;
                sb.Append(FormattableString.Invariant($"  {s.RunsEnded,5} {share,3:0}%  {Percent(s.FirstWins, s.FirstTries),7}  {Percent(s.RetryWins, s.Retries),6}"));
            }

            sb.AppendLine(FormattableString.Invariant($"  {s.BombsPerAttempt,6:0.00}  {s.Stuck,6}"));
        }
    }

    private static string Percent(int wins, int n) => n == 0 ? "-" : (100.0 * wins / n).ToString("0", CultureInfo.InvariantCulture) + "%";

    private static string Seconds(double s) => double.IsNaN(s) ? "-" : s.ToString("0.00", CultureInfo.InvariantCulture);

    public const string CsvHeader = "row,model,seed,runs,view,level,attempts,wins,win_rate,ci_low,ci_high,mean_win_s,p95_win_s,runs_ended,stuck,first_tries,first_wins,retries,retry_wins,bombs_per_attempt,goal,target,verdict";

    /// <summary>One "level" row per model, view and level, then one "goal" row per goal (its estimate in win_rate and its interval).</summary>
    public string FormatCsv()
    {
        var sb = new StringBuilder();
        sb.AppendLine(CsvHeader);
        foreach (var m in Models)
        {
            AppendCsv(sb, m, "run", m.RunView);
            AppendCsv(sb, m, "level", m.LevelView);
        }

        foreach (var m in Models)
        {
            foreach (var g in m.Goals)
            {
                sb.AppendLine(FormattableString.Invariant(
                    $"goal,{m.Model.Name},{Result.Seed},{Result.Runs},run,,,,{g.Value:0.0000},{g.Low:0.0000},{Csv(g.High, "0.0000")},,,,,,,,,,{g.Id},{(g.AtLeast ? ">=" : "<=")}{g.Target:0.####},{g.VerdictText.ToLowerInvariant()}"));
            }
        }

        return sb.ToString();
    }

    private void AppendCsv(StringBuilder sb, ModelReport m, string view, List<LevelStats> stats)
    {
        foreach (var s in stats)
        {
            sb.AppendLine(FormattableString.Invariant(
                $"level,{m.Model.Name},{Result.Seed},{Result.Runs},{view},{s.Level},{s.Attempts},{s.Wins},{s.WinRate:0.0000},{s.Low:0.0000},{s.High:0.0000},{Csv(s.MeanWinSeconds, "0.000")},{Csv(s.P95WinSeconds, "0.000")},{s.RunsEnded},{s.Stuck},{s.FirstTries},{s.FirstWins},{s.Retries},{s.RetryWins},{s.BombsPerAttempt:0.000},,,"));
        }
    }

    private static string Csv(double v, string format) => double.IsNaN(v) || double.IsInfinity(v) ? "" : v.ToString(format, CultureInfo.InvariantCulture);
}
