using System.CommandLine;

namespace Rushline.Desktop.Commands;

/// <summary><c>replay FILE</c>: plays a recorded run back, in the window, headless or into a video.</summary>
internal static class ReplayCommand
{
    public const string Name = "replay";

    public static Command Create(LaunchGame launch)
    {
        var command = new Command(Name, "Play a replay file back: the same outcomes at the same game times, your save untouched.");
        var file = new Argument<string>("FILE") { Description = "the replay (.rlreplay) to play" };
        command.Arguments.Add(file);
        var run = new RunOptions();
        run.AddTo(command);
        var force = ForceOption();
        var video = VideoOption();
        command.Options.Add(force);
        command.Options.Add(video);
        AddVideoCheck(command, run, video);
        command.SetAction(result => launch(
            run.Read(result) with
            {
                ReplayPath = result.GetValue(file),
                Force = result.GetValue(force),
                RecordVideoPath = result.GetValue(video),
            },
            result.InvocationConfiguration.Output,
            result.InvocationConfiguration.Error));
        return command;
    }

    public static Option<string?> FileOption(string name, string description) =>
        OptionParsers.Text(name, description, "FILE", v => v.Length > 0 ? null : $"{name} needs a file.");

    public static Option<bool> ForceOption() =>
        OptionParsers.Flag("--force", "play a replay recorded by another version or on other content");

    public static Option<string?> VideoOption() => OptionParsers.Text(
        "--record-video",
        "film the run (or the replay) at 60 fps with its sound into FILE.mp4 (needs ffmpeg)",
        "FILE.mp4",
        v => v.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase) && v.Length > 4 ? null : $"--record-video needs a path ending in .mp4, not '{v}'.");

    public static void AddVideoCheck(Command command, RunOptions run, Option<string?> video) =>
        command.Validators.Add(r =>
        {
            if (r.GetResult(run.Headless) != null && r.GetResult(video) != null)
            {
                r.AddError("--record-video films the window; it can't be combined with --headless.");
            }
        });
}
