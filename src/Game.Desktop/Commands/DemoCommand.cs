using System.CommandLine;

namespace Rushline.Desktop.Commands;

/// <summary><c>demo</c>: the engine demo scene (bodies, ribbons, sounds, UI) instead of the game.</summary>
internal static class DemoCommand
{
    public const string Name = "demo";

    public static Command Create(LaunchGame launch)
    {
        var command = new Command(Name, "Show the engine demo scene instead of the game.");
        var run = new RunOptions();
        run.AddTo(command);
        command.SetAction(result => launch(
            run.Read(result) with { Demo = true },
            result.InvocationConfiguration.Output,
            result.InvocationConfiguration.Error));
        return command;
    }
}
