namespace Rushline.Balance.Cli.Tests;

/// <summary>The designers' balance tool through its command line.</summary>
public class ProgramTests
{
    [Fact]
    public void The_report_prints_its_table_and_writes_its_files_chart_included()
    {
        var dir = TempFolder.NewPath("balance-cmd");
        try
        {
            var stdout = new StringWriter();
            int code = Program.Run(["1", "--levels", "1", "--threads", "1", "--seed", "9", "--out", dir, "--player", "casual"], stdout, new StringWriter());
            Assert.Equal(0, code);
            Assert.Contains("== casual", stdout.ToString());
            Assert.DoesNotContain("== skilled", stdout.ToString());
            Assert.Contains("Levels in a run", stdout.ToString());
            Assert.True(File.Exists(Path.Combine(dir, "outcomes.csv")));
            Assert.True(File.Exists(Path.Combine(dir, "balance.csv")));
            var png = File.ReadAllBytes(Path.Combine(dir, "balance.png"));
            Assert.True(png.Length > 1000);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }

    [Fact]
    public void Check_exits_1_when_a_goal_is_missed_and_shards_merge_through_the_command()
    {
        var dir = TempFolder.NewPath("balance-check");
        try
        {
            // Casual wins level 1 in 12 of 20 runs: the 97 % goal is missed beyond doubt.
            var shard = Path.Combine(dir, "shard");
            Directory.CreateDirectory(shard);
            var lines = new List<string>
            {
                "# rushline balance outcomes 1",
                "# seed=1 runs=20 levels=1 rows=1 models=casual shard=1/1 content=x",
                "model,game,seq,level,kind,seconds,run_ended,try,bombs,cause,loop",
            };
            for (int g = 0; g < 40; g++)
            {
                bool won = g % 20 < 12;
                lines.Add($"casual,{g},0,0,{(won ? "Won" : "Lost")},5.5,{(won ? 0 : 1)},1,0,{(won ? "None" : "Fell")},0");
            }

            File.WriteAllLines(Path.Combine(shard, "outcomes.csv"), lines);
            var stdout = new StringWriter();
            Assert.Equal(1, Program.Run(["merge", shard, "--out", Path.Combine(dir, "a"), "--check"], stdout, new StringWriter()));
            Assert.Contains("MISSED   level 1 won at least 97 %: 60.0 %", stdout.ToString());
            Assert.Equal(0, Program.Run(["merge", shard, "--out", Path.Combine(dir, "b")], new StringWriter(), new StringWriter()));
            var csv = File.ReadAllLines(Path.Combine(dir, "b", "balance.csv"));
            Assert.Contains("goal,casual,1,20,run,,,,0.6000,", csv.Single(l => l.Contains(",level1,", StringComparison.Ordinal)));
            Assert.EndsWith(",level1,>=0.97,missed", csv.Single(l => l.Contains(",level1,", StringComparison.Ordinal)));
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }

    [Fact]
    public void Four_shards_merged_draw_the_chart_of_the_unsharded_report_to_the_byte()
    {
        using var temp = new TempFolder("balance-shards");
        string[] small = ["3", "--levels", "2", "--threads", "3", "--seed", "11", "--player", "casual,reference"];
        Assert.Equal(0, Program.Run([.. small, "--out", temp.File("whole")], TextWriter.Null, TextWriter.Null));
        for (int k = 1; k <= 4; k++)
        {
            Assert.Equal(0, Program.Run([.. small, "--shard", $"{k}/4", "--out", temp.File("shards")], TextWriter.Null, TextWriter.Null));
        }

        Assert.Equal(0, Program.Run(["merge", temp.File("shards"), "--out", temp.File("merged")], TextWriter.Null, TextWriter.Null));
        Assert.Equal(File.ReadAllBytes(temp.File("whole", "balance.png")), File.ReadAllBytes(temp.File("merged", "balance.png")));
    }

    [Theory]
    [InlineData("--player", "expert")]
    [InlineData("--shard", "3/2")]
    [InlineData("0")]
    [InlineData("--threads", "0")]
    [InlineData("--seed", "x")]
    public void Bad_values_are_one_line_and_exit_2(params string[] rest)
    {
        var stderr = new StringWriter();
        int code = Program.Run(rest, new StringWriter(), stderr);
        Assert.Equal(2, code);
        Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
