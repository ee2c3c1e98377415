using System.CommandLine;
using Rushline.Editor.Rigs;

namespace Rushline.Desktop.Commands;

/// <summary>
/// <c>rig TOOL FILE...</c> (also <c>--rig</c>): the ragdoll toolkit's set-up tools on rig template
/// files, written back (make-active-ragdoll, enable, disable, copy-colliders, copy-joints, copy-pose).
/// </summary>
internal static class RigCommand
{
    public const string Name = "rig";

    private static readonly string[] Tools = ["make-active-ragdoll", "enable", "disable", "copy-colliders", "copy-joints", "copy-pose"];

    public static Command Create()
    {
        var command = new Command(Name, "Run a ragdoll set-up tool on rig template files and write them back.");
        command.Aliases.Add("--rig");
        var tool = new Argument<string>("TOOL") { Description = "the tool:\n" + RigCommands.Usage.TrimEnd() };
        tool.CompletionSources.Add(Tools);

        // One line, with a near miss named, in place of the parser's list of choices.
        tool.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string>() is { } name && !Tools.Contains(name))
            {
                var near = ParseErrorMessage.Nearest(name, Tools);
                r.AddError(near == null
                    ? $"Unknown tool '{name}'; the tools are {string.Join(", ", Tools)}."
                    : $"Unknown tool '{name}'. Did you mean '{near}'?");
            }
        });
        var files = new Argument<string[]>("FILE") { Description = "the rig file (FROM TO for the copies)", Arity = new ArgumentArity(1, 2) };
        command.Arguments.Add(tool);
        command.Arguments.Add(files);
        command.SetAction(result =>
        {
            var args = new List<string> { result.GetValue(tool)! };
            args.AddRange(result.GetValue(files) ?? []);
            return RigCommands.Run(args, result.InvocationConfiguration.Output, result.InvocationConfiguration.Error);
        });
        return command;
    }
}
