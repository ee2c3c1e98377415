using System.CommandLine;

namespace Rushline.Desktop.Commands;

/// <summary>
/// <c>play</c>: the game, in the window or headless. It is also the root command's behaviour, so
/// <c>Rushline --headless --autoplay</c> plays without naming it.
/// </summary>
internal static class PlayCommand
{
    public const string Name = "play";

    public static Command Create(LaunchGame launch)
    {
        var command = new Command(Name, "Play the game (the default when no command is given).");
        Configure(command, launch);
        return command;
    }

    /// <summary>A replay asked for by name is the point of the run: a place it can't go is refused before playing.</summary>
    internal static string? RecordReplayProblem(string path)
    {
        if (path.Length == 0)
        {
            return "--record-replay needs a file.";
        }

        if (Directory.Exists(path))
        {
            return $"--record-replay needs a file, not the folder '{path}'.";
        }

        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        return folder == null || Directory.Exists(folder) ? null : $"--record-replay: the folder of {path} does not exist.";
    }

    /// <summary>Gives <paramref name="command"/> the play options and action.</summary>
    public static void Configure(Command command, LaunchGame launch)
    {
        var run = new RunOptions();
        run.AddTo(command);
        var autoplay = OptionParsers.Flag("--autoplay", "a built-in player plays through the real input path");
        var player = OptionParsers.Text("--player", "a player model plays through the real input path (" + Rushline.Balance.Players.PlayerModels.Names + "); implies --autoplay", "NAME",
            v => Rushline.Balance.Players.PlayerModels.Find(v) != null ? null : $"--player needs one of {Rushline.Balance.Players.PlayerModels.Names}, not '{v}'.");
        player.CompletionSources.Add(Rushline.Balance.Players.PlayerModels.All.Select(m => m.Name).ToArray());
        var levels = OptionParsers.WholeNumber("--levels", "quit after N level outcomes (prints one line each)", min: 1);
        var dev = OptionParsers.Flag("--dev", "developer keys (always on in Debug builds)");
        var startLevel = OptionParsers.WholeNumber(
            "--start-level",
            "start the saved run at level N (a developer aid; the save is updated)",
            min: 1,
            max: Options.MaximumStartLevel);
        var demo = OptionParsers.Flag("--demo", "show the engine demo scene instead of the game (as the demo command)");
        var msaa = OptionParsers.Text("--msaa", "anti-aliasing for this run: auto (4x on a graphics card, off on a software rasteriser), on, off, or fxaa (one edge-smoothing screen pass); default: the settings screen's choice", "auto|on|off|fxaa",
            v => v is "auto" or "on" or "off" or "fxaa" ? null : $"--msaa needs auto, on, off or fxaa, not '{v}'.");
        msaa.CompletionSources.Add("auto", "on", "off", "fxaa");
        var replay = ReplayCommand.FileOption("--replay", "play a replay file back (as the replay command)");
        var force = ReplayCommand.ForceOption();
        var recordReplay = OptionParsers.Text("--record-replay", "write this run's replay to FILE (window runs keep one in replays/ anyway)", "FILE", RecordReplayProblem);
        var noReplay = OptionParsers.Flag("--no-replay", "record no replay of this run");
        var video = ReplayCommand.VideoOption();
        var soak = OptionParsers.Positive("--soak", "autoplay for HOURS, with figures every --report-every seconds and a verdict", "HOURS", 10_000);
        var reportEvery = OptionParsers.Positive("--report-every", "seconds between soak reports (default 60)", "SECONDS", 86_400);
        command.Options.Add(autoplay);
        command.Options.Add(player);
        command.Options.Add(levels);
        command.Options.Add(dev);
        command.Options.Add(startLevel);
        command.Options.Add(demo);
        command.Options.Add(msaa);
        command.Options.Add(replay);
        command.Options.Add(force);
        command.Options.Add(recordReplay);
        command.Options.Add(noReplay);
        command.Options.Add(video);
        command.Options.Add(soak);
        command.Options.Add(reportEvery);
        ReplayCommand.AddVideoCheck(command, run, video);
        command.Validators.Add(r => ReplayCommand.CheckFile(r, r.GetValue(replay)));

        command.SetAction(result =>
        {
            var options = run.Read(result) with
            {
                Autoplay = result.GetValue(autoplay) || result.GetValue(player) != null,
                Player = result.GetValue(player),
                Levels = result.GetValue(levels),
                Dev = result.GetValue(dev),
                StartLevel = result.GetValue(startLevel),
                Demo = result.GetValue(demo),
                Msaa = result.GetValue(msaa),
                ReplayPath = result.GetValue(replay),
                Force = result.GetValue(force),
                RecordReplayPath = result.GetValue(recordReplay),
                NoReplay = result.GetValue(noReplay),
                RecordVideoPath = result.GetValue(video),
                SoakHours = result.GetValue(soak),
                ReportEvery = result.GetValue(reportEvery) is > 0 and var every ? every : 60,
            };
            if (options.SoakHours > 0)
            {
                options = options with { Autoplay = true };
            }

            return launch(options, result.InvocationConfiguration.Output, result.InvocationConfiguration.Error);
        });
    }
}
