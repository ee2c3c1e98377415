using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using Rushline.Engine.Storage;

namespace Rushline.Desktop.Commands;

/// <summary>
/// The command line: the play options at the root (so today's flags play without a command) and
/// one subcommand per file in this folder. A bad command line gives one line on standard error
/// and exit code 2.
/// </summary>
internal static class RushlineCli
{
    public const string ProgramName = "Rushline";

    public const string PlayNotes = """
        Escape pauses (Resume, Restart level, Settings, Quit); closing the window quits.
        M mutes the sound, F11 or Alt+Enter switches fullscreen.
        Developer keys: Left Shift held = 3x speed, Left = retry, Right/Up = next level,
        Down = previous level, Space = pause, B = ability draft, L = +1 life, D = -1 life,
        C = complete the level, V = play the level-complete presentation.
        """;

    public static RootCommand Build(LaunchGame launch)
    {
        var root = new RootCommand("Rushline, a one-finger 3D arcade game. With no command it plays, as 'play' does.");
        PlayCommand.Configure(root, launch);

        // Subcommands: one line each.
        root.Subcommands.Add(PlayCommand.Create(launch));
        root.Subcommands.Add(DemoCommand.Create(launch));
        root.Subcommands.Add(ReplayCommand.Create(launch));
        root.Subcommands.Add(CheckContentCommand.Create());
        root.Options.Add(CheckContentCommand.CreateFlag());
        root.Subcommands.Add(EditCommand.Create());
        root.Subcommands.Add(RigCommand.Create());
        RagdollDemoCommand.AddTo(root);
        root.Subcommands.Add(ScreenshotsCommand.Create());

        foreach (var help in root.Options.OfType<HelpOption>())
        {
            if (help.Action is HelpAction standard)
            {
                help.Action = new HelpWithNotes(standard);
            }
        }

        return root;
    }

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, LaunchGame launch)
    {
        var root = Build(launch);
        args = RagdollDemoCommand.FromFlag(args);

        // No response files: "@name" is an ordinary value here (a folder may start with @).
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Errors.Count > 0 && result.Action is not CommandLineAction { ClearsParseErrors: true })
        {
            stderr.WriteLine($"{ParseErrorMessage.Describe(result, args)} See '{CommandPath(result.CommandResult)} --help'.");
            return 2;
        }

        // The environment's data folder is refused as the flag's is, wherever a command would use it.
        if (EnvironmentDataDirProblem(result) is { } problem)
        {
            stderr.WriteLine(problem);
            return 2;
        }

        return result.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
    }

    private static string? EnvironmentDataDirProblem(ParseResult result)
    {
        var dir = Environment.GetEnvironmentVariable(PersistentStorage.DataDirVariable);
        var command = result.CommandResult;
        bool usesIt = command.Command.Options.Any(o => o.Name == "--data-dir")
            && !command.Children.OfType<System.CommandLine.Parsing.OptionResult>().Any(o => o.Option.Name == "--data-dir");
        return usesIt && !string.IsNullOrWhiteSpace(dir) && File.Exists(dir)
            ? $"{PersistentStorage.DataDirVariable} needs a folder, not the file '{dir}'."
            : null;
    }

    /// <summary>"Rushline demo ragdoll" for a nested command, so the hint names a help that exists.</summary>
    private static string CommandPath(System.CommandLine.Parsing.CommandResult result)
    {
        var names = new List<string>();
        for (var at = result; at != null && at.Command is not RootCommand; at = at.Parent as System.CommandLine.Parsing.CommandResult)
        {
            names.Insert(0, at.Command.Name);
        }

        return string.Join(' ', [ProgramName, .. names]);
    }

    /// <summary>The standard help, then the keys for the commands that open the game.</summary>
    private sealed class HelpWithNotes(HelpAction standard) : SynchronousCommandLineAction
    {
        public override bool ClearsParseErrors => true;

        public override int Invoke(ParseResult parseResult)
        {
            int code = standard.Invoke(parseResult);
            var command = parseResult.CommandResult.Command;
            if (command is RootCommand || command.Name == PlayCommand.Name)
            {
                parseResult.InvocationConfiguration.Output.WriteLine(PlayNotes);
            }
            else if (command.Name == ReplayCommand.Name)
            {
                parseResult.InvocationConfiguration.Output.WriteLine(ReplayCommand.WatchNotes);
            }

            return code;
        }
    }
}
