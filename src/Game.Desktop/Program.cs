namespace Rushline.Desktop;

internal static class Program
{
    /// <summary>Exit codes: 0 done, 1 crashed, 2 bad command line or no display.</summary>
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (!Options.TryParse(args, out var options, out var error))
        {
            stderr.WriteLine(error);
            stderr.WriteLine("Run with --help to list the options.");
            return 2;
        }

        if (options.Help)
        {
            stdout.Write(Options.HelpText);
            return 0;
        }

        return Launcher.Run(options, stdout, stderr);
    }
}
