namespace Rushline.Balance.Tests;

public class ArgumentsTests
{
    [Fact]
    public void Runs_threads_out_seed_and_levels_are_read_in_any_order()
    {
        Assert.True(BalanceArguments.TryParse(["--seed", "-4", "300", "--out", "dir x", "--threads", "3", "--levels", "5"], out var o, out _));
        Assert.Equal(new BalanceOptions { Runs = 300, Seed = -4, OutDir = "dir x", Threads = 3, Levels = 5 }, o);
        Assert.True(BalanceArguments.TryParse([], out var d, out _));
        Assert.Equal((200, 0, "balance", 1), (d.Runs, d.Threads, d.OutDir, d.Seed));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("12", "13")]
    [InlineData("--threads")]
    [InlineData("--threads", "-1")]
    [InlineData("--seed", "x")]
    [InlineData("--fast")]
    public void Bad_arguments_are_refused_with_a_message(params string[] args)
    {
        Assert.False(BalanceArguments.TryParse(args, out _, out var error));
        Assert.NotEmpty(error);
    }
}
