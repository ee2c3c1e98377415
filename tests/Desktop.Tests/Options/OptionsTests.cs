namespace Rushline.Desktop.Tests.Options;

public class OptionsTests
{
    [Fact]
    public void NoFlagsGiveTheDefaults()
    {
        Assert.True(Desktop.Options.TryParse([], out var o, out var error));
        Assert.Null(error);
        Assert.Equal((0, null, false, null, null, 540, 960, false), (o.Frames, o.ScreenshotPath, o.Headless, o.DataDir, o.Seed, o.Width, o.Height, o.Help));
    }

    [Fact]
    public void EveryFlagTogether()
    {
        string[] args = ["--frames", "120", "--screenshot", "out/shot.png", "--data-dir", "/tmp/d", "--seed", "-7", "--size", "720x1280"];

        Assert.True(Desktop.Options.TryParse(args, out var o, out _));
        Assert.Equal((120, "out/shot.png", "/tmp/d", -7, 720, 1280), (o.Frames, o.ScreenshotPath, o.DataDir, o.Seed, o.Width, o.Height));
    }

    [Theory]
    [InlineData("--headless --frames 600", 600, true, 0, 540, 960, false)]
    [InlineData("--frames=5 --seed=42", 5, false, 42, 540, 960, false)]
    [InlineData("--seed -2147483648", 0, false, int.MinValue, 540, 960, false)]
    [InlineData("--size 64X64", 0, false, 0, 64, 64, false)]
    [InlineData("--size=1080x1920 --headless", 0, true, 0, 1080, 1920, false)]
    [InlineData("--help", 0, false, 0, 540, 960, true)]
    public void GoodFlagSets(string line, int frames, bool headless, int seed, int width, int height, bool help)
    {
        Assert.True(Desktop.Options.TryParse(line.Split(' '), out var o, out var error), error);
        Assert.Equal((frames, headless, seed, width, height, help), (o.Frames, o.Headless, o.Seed ?? 0, o.Width, o.Height, o.Help));
    }

    [Theory]
    [InlineData("", "auto")]
    [InlineData("--msaa off", "off")]
    [InlineData("--msaa=on", "on")]
    [InlineData("--msaa auto --headless", "auto")]
    [InlineData("--msaa fxaa", "fxaa")]
    public void AntiAliasingModes(string line, string mode)
    {
        Assert.True(Desktop.Options.TryParse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var o, out var error), error);
        Assert.Equal(mode, o.Msaa);
    }

    [Theory]
    [InlineData("--fps 30", "Unknown option '--fps'.")]
    [InlineData("--msaa 4x", "--msaa needs auto, on, off or fxaa, not '4x'.")]
    [InlineData("--msaa ON", "--msaa needs auto, on, off or fxaa, not 'ON'.")]
    [InlineData("level1", "Unexpected argument 'level1'.")]
    [InlineData("--frames", "--frames needs a value.")]
    [InlineData("--frames 0", "--frames needs a whole number of at least 1, not '0'.")]
    [InlineData("--frames -3", "--frames needs a whole number of at least 1, not '-3'.")]
    [InlineData("--frames ten", "--frames needs a whole number of at least 1, not 'ten'.")]
    [InlineData("--frames 99999999999", "--frames needs a whole number of at least 1, not '99999999999'.")]
    [InlineData("--frames 1 --frames 2", "--frames is given more than once.")]
    [InlineData("--seed 1.5", "--seed needs a whole number, not '1.5'.")]
    [InlineData("--size 540", "--size needs WIDTHxHEIGHT in pixels, such as 540x960, not '540'.")]
    [InlineData("--size x960", "--size needs WIDTHxHEIGHT in pixels, such as 540x960, not 'x960'.")]
    [InlineData("--size 540x-960", "--size needs WIDTHxHEIGHT in pixels, such as 540x960, not '540x-960'.")]
    [InlineData("--size 10x10", "--size must be between 64 and 16384 pixels each way, not '10x10'.")]
    [InlineData("--screenshot shot.jpg", "--screenshot needs a path ending in .png, not 'shot.jpg'.")]
    [InlineData("--headless=yes", "--headless takes no value.")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs the window; it can't be combined with --headless.")]
    public void BadFlagSetsSayWhy(string line, string message)
    {
        Assert.False(Desktop.Options.TryParse(line.Split(' '), out _, out var error));
        Assert.Equal(message, error);
    }

    [Fact]
    public void EmptyValuesAreRejected()
    {
        Assert.False(Desktop.Options.TryParse(["--data-dir", ""], out _, out var error));
        Assert.Equal("--data-dir needs a folder.", error);
    }
}
