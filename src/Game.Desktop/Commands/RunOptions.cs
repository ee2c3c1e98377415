using System.CommandLine;

namespace Rushline.Desktop.Commands;

/// <summary>
/// The options of every command that runs a scene in the window or headless (<c>play</c>,
/// <c>demo</c>): frame limit, screenshot, headless, data folder, seed and window size.
/// Each command makes its own set.
/// </summary>
internal sealed class RunOptions
{
    public Option<int> Frames { get; } = OptionParsers.WholeNumber("--frames", "run N frames, then quit", min: 1);

    public Option<string?> Screenshot { get; } = OptionParsers.Screenshot("save a PNG of the last frame when quitting (window only)");

    public Option<bool> Headless { get; } = OptionParsers.Flag("--headless", "no window, no drawing, no sound: exact 1/60 s frames at full speed");

    public Option<string?> DataDir { get; } = OptionParsers.Text(
        "--data-dir",
        "keep saves and the log (rushline.log) in DIR",
        "DIR",
        DataDirProblem);

    /// <summary>An empty value or a file where the folder should be; a folder that can't be written is the game's to report.</summary>
    public static string? DataDirProblem(string dir) =>
        dir.Length == 0 ? "--data-dir needs a folder."
        : File.Exists(dir) ? $"--data-dir needs a folder, not the file '{dir}'."
        : null;

    public Option<int?> Seed { get; } = OptionParsers.Integer("--seed", "seed of the game's random generator (default: from the clock)");

    public Option<(int Width, int Height)?> Size { get; } = OptionParsers.Size("--size", $"window size in pixels (default {Options.DefaultWidth}x{Options.DefaultHeight}, or the game window's last size)");

    public void AddTo(Command command)
    {
        command.Options.Add(Frames);
        command.Options.Add(Screenshot);
        command.Options.Add(Headless);
        command.Options.Add(DataDir);
        command.Options.Add(Seed);
        command.Options.Add(Size);
        command.Validators.Add(r =>
        {
            if (r.GetResult(Headless) != null && r.GetResult(Screenshot) != null)
            {
                r.AddError("--screenshot needs the window; it can't be combined with --headless.");
            }
        });
    }

    public Options Read(ParseResult result)
    {
        var size = result.GetValue(Size) ?? (Options.DefaultWidth, Options.DefaultHeight);
        return new Options
        {
            Frames = result.GetValue(Frames),
            ScreenshotPath = result.GetValue(Screenshot),
            Headless = result.GetValue(Headless),
            DataDir = result.GetValue(DataDir),
            Seed = result.GetValue(Seed),
            Width = size.Width,
            Height = size.Height,
            SizeGiven = result.GetResult(Size) != null,
        };
    }
}
