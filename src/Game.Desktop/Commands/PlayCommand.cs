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

    /// <summary>Gives <paramref name="command"/> the play options and action.</summary>
    public static void Configure(Command command, LaunchGame launch)
    {
        var run = new RunOptions();
        run.AddTo(command);
        var autoplay = OptionParsers.Flag("--autoplay", "a built-in player plays through the real input path");
        var levels = OptionParsers.WholeNumber("--levels", "quit after N level outcomes (prints one line each)", min: 1);
        var dev = OptionParsers.Flag("--dev", "developer keys (always on in Debug builds)");
        var startLevel = OptionParsers.WholeNumber(
            "--start-level",
            "start the saved run at level N (a developer aid; the save is updated)",
            min: 1,
            max: Options.MaximumStartLevel);
        var demo = OptionParsers.Flag("--demo", "show the engine demo scene instead of the game (as the demo command)");
        command.Options.Add(autoplay);
        command.Options.Add(levels);
        command.Options.Add(dev);
        command.Options.Add(startLevel);
        command.Options.Add(demo);

        command.SetAction(result =>
        {
            var options = run.Read(result) with
            {
                Autoplay = result.GetValue(autoplay),
                Levels = result.GetValue(levels),
                Dev = result.GetValue(dev),
                StartLevel = result.GetValue(startLevel),
                Demo = result.GetValue(demo),
            };
            return launch(options, result.InvocationConfiguration.Output, result.InvocationConfiguration.Error);
        });
    }
}
