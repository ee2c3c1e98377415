/*
 * Builds the command that opens the level editor, handing its parsed values to EditorWindow.Run
 * instead of going through LaunchGame. It declares its own options rather than taking the
 * RunOptions set, so --headless, --seed and --size are refused here. Values are checked while
 * parsing, and the action reads them afterwards.
 */
using System.CommandLine;

namespace Rushline.Desktop.Commands;

/// <summary>
/// <c>edit [LEVEL]</c> (also <c>--edit [LEVEL]</c>): the level editor in the window, on a level of the
/// asset folder or on a new level. Saves go to the checkout's assets/ when run from inside one.
/// </summary>
internal static class EditCommand
{
    public const string Name = "edit";

    public static Command Create()
    {
        var command = new Command(Name, "Open the level editor on LEVEL (Levels/Level05, Level05 or its file), or on a new level.");
        command.Aliases.Add("--edit");
        var level = new Argument<string?>("LEVEL")
        {
            Description = "the level to open; none for a new level (saved as the next Levels/LevelNN and added to the level table)",
            Arity = ArgumentArity.ZeroOrOne,
        };
        // Stays null when absent, leaving the default folder to EditorWindow.Run.
        var assets = OptionParsers.Text(
            "--assets",
            "the asset folder to edit (default: the checkout's assets/, else the copy next to the program)",
            "DIR",
            dir => Directory.Exists(dir) ? null : $"--assets needs an existing folder, not '{dir}'.");
        var frames = OptionParsers.WholeNumber("--frames", "run N frames, then quit", min: 1);
        var screenshot = OptionParsers.Screenshot("save a PNG of the last frame when quitting");
        var dataDir = OptionParsers.Text("--data-dir", "keep the log (rushline.log) in DIR", "DIR", RunOptions.DataDirProblem);
        var play = OptionParsers.Flag("--play", "start with a play-test of the level (Escape returns to the editor)");
        command.Arguments.Add(level);

        // "edit --asset DIR" would otherwise open a level called "--asset".
        command.Validators.Add(r =>
        {
            // A missing LEVEL is null and skips this check, since a new level is meant.
            if (r.GetValue(level) is { } name && name.StartsWith('-'))
            {
                // The options are listed when the validator runs, so those added below count too.
                // "--asset" begins "--assets", which gives distance 0 and the suggestion.
                var near = ParseErrorMessage.Nearest(name, command.Options.Where(o => !o.Hidden).Select(o => o.Name));
                // Keep the opening words: ParseErrorMessage.Describe finds this error by "Unknown
                // option '" and prefers it to the stray DIR.
                r.AddError(near == null ? $"Unknown option '{name}'." : $"Unknown option '{name}'. Did you mean '{near}'?");
            }
        });
        command.Options.Add(assets);
        command.Options.Add(frames);
        command.Options.Add(screenshot);
        command.Options.Add(dataDir);
        command.Options.Add(play);
        // Arguments go by position and several are strings, so a swapped pair would still compile.
        command.SetAction(result => EditorWindow.Run(
            result.GetValue(level),
            result.GetValue(assets),
            result.GetValue(frames),
            result.GetValue(screenshot),
            result.GetValue(dataDir),
            result.InvocationConfiguration.Error,
            result.GetValue(play)));
        return command;
    }
}
