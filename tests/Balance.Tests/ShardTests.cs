namespace Rushline.Balance.Tests;

/// <summary>A report played in shards and merged is the report one machine plays, to the byte.</summary>
public class ShardTests : IDisposable
{
    private readonly string _root = TempFolder.NewPath("shards");

    public void Dispose()
    {
        TempFolder.Delete(_root);
    }

    private static BalanceOptions Small(string outDir) => new()
    {
        Runs = 3,
        Levels = 2,
        Threads = 3,
        Seed = 11,
        OutDir = outDir,
        Models = [Players.PlayerModels.Casual, Players.PlayerModels.Reference],
    };

    [Fact]
    public void Four_shards_merged_equal_the_unsharded_report_byte_for_byte()
    {
        var whole = Path.Combine(_root, "whole");
        Assert.Equal(0, BalanceReport.Run(Small(whole), TextWriter.Null, TextWriter.Null));
        var folders = new List<string>();
        for (int k = 1; k <= 4; k++)
        {
            var dir = Path.Combine(_root, "shard" + k);
            Assert.Equal(0, BalanceReport.Run(Small(dir) with { ShardIndex = k, ShardCount = 4, Threads = 1 + k % 2 }, TextWriter.Null, TextWriter.Null));
            Assert.True(File.Exists(Path.Combine(dir, $"outcomes-{k}-of-4.csv")));
            Assert.False(File.Exists(Path.Combine(dir, BalanceReport.CsvName)));
            folders.Add(dir);
        }

        var merged = Path.Combine(_root, "merged");
        var stdout = new StringWriter();
        Assert.Equal(0, BalanceReport.Merge(folders, merged, check: false, stdout, TextWriter.Null));
        foreach (var name in new[] { BalanceReport.CsvName, "outcomes.csv" })
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(whole, name)), File.ReadAllBytes(Path.Combine(merged, name)));
        }

        Assert.Contains("== casual", stdout.ToString());
    }

    [Fact]
    public void A_missing_a_doubled_or_a_foreign_shard_is_refused_with_the_file_named()
    {
        var dirs = new[] { "a", "b", "c" }.Select(d => Path.Combine(_root, d)).ToArray();
        var options = Small(dirs[0]) with { Runs = 1, Levels = 1, Models = [Players.PlayerModels.Reference] };
        Assert.Equal(0, BalanceReport.Run(options with { ShardIndex = 1, ShardCount = 2 }, TextWriter.Null, TextWriter.Null));
        Assert.Equal(0, BalanceReport.Run(options with { OutDir = dirs[1], ShardIndex = 1, ShardCount = 2, Seed = 12 }, TextWriter.Null, TextWriter.Null));
        Directory.CreateDirectory(dirs[2]);
        File.Copy(Path.Combine(dirs[0], "outcomes-1-of-2.csv"), Path.Combine(dirs[2], "outcomes-1-of-2.csv"));

        var err = new StringWriter();
        Assert.Equal(1, BalanceReport.Merge([dirs[0]], Path.Combine(_root, "m1"), false, TextWriter.Null, err));
        Assert.Contains("shard 2 of 2 is missing", err.ToString());

        err = new StringWriter();
        Assert.Equal(1, BalanceReport.Merge([dirs[0], dirs[1]], Path.Combine(_root, "m2"), false, TextWriter.Null, err));
        Assert.Contains("from another report", err.ToString());

        err = new StringWriter();
        Assert.Equal(1, BalanceReport.Merge([dirs[0], dirs[2]], Path.Combine(_root, "m3"), false, TextWriter.Null, err));
        Assert.Contains("given twice", err.ToString());

        File.WriteAllText(Path.Combine(dirs[2], "outcomes-1-of-2.csv"), "not outcomes\n");
        err = new StringWriter();
        Assert.Equal(1, BalanceReport.Merge([dirs[2]], Path.Combine(_root, "m4"), false, TextWriter.Null, err));
        Assert.Contains("outcomes-1-of-2.csv: not a balance outcomes file", err.ToString());
    }
}
