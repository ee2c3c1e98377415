using System.CommandLine;

namespace Rushline.Desktop.Commands;

/// <summary><c>demo ragdoll</c>: the shipped mannequin as an active ragdoll; click it and it goes limp for a second.</summary>
internal static class RagdollDemoCommand
{
    public const string Name = "ragdoll";

    /// <summary>Adds the command under <c>demo</c>.</summary>
    public static void AddTo(RootCommand root)
    {
        var demo = root.Subcommands.First(c => c.Name == DemoCommand.Name);
        demo.Subcommands.Add(Create());
    }

    /// <summary>The flag form <c>--demo ragdoll</c> as the command <c>demo ragdoll</c>; other command lines as they are.</summary>
    public static IReadOnlyList<string> FromFlag(IReadOnlyList<string> args)
    {
        if (args.Count >= 2 && args[0] == "--demo" && args[1] == Name)
        {
            return [DemoCommand.Name, Name, .. args.Skip(2)];
        }

        return args;
    }

    public static Command Create()
    {
        var command = new Command(Name, "The active ragdoll demo: the mannequin follows its animation; click it and it goes limp, then recovers.");
        var frames = OptionParsers.WholeNumber("--frames", "run N frames, then quit", min: 1);
        var screenshot = OptionParsers.Screenshot("save a PNG of the last frame when quitting");
        var dataDir = OptionParsers.Text("--data-dir", "keep the log (rushline.log) in DIR", "DIR", RunOptions.DataDirProblem);
        command.Options.Add(frames);
        command.Options.Add(screenshot);
        command.Options.Add(dataDir);
        command.SetAction(result => RagdollDemoWindow.Run(
            result.GetValue(frames),
            result.GetValue(screenshot),
            result.GetValue(dataDir),
            result.InvocationConfiguration.Error));
        return command;
    }
}
