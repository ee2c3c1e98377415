using System.Globalization;

namespace Rushline.Engine.Storage;

/// <summary>
/// A hook for the kill test: with <see cref="Variable"/> set to a number of milliseconds, every
/// atomic write announces each of its steps on standard error ("save-step write|flush|rename|done
/// NAME") and pauses there, so a test can kill the process at that exact point. Off otherwise.
/// </summary>
internal static class SaveSteps
{
    public const string Variable = "RUSHLINE_SAVE_STEP_PAUSE_MS";

    private static readonly int _pauseMs = ReadPause();

    public static void Reach(string step, string fullPath)
    {
        if (_pauseMs < 0)
        {
            return;
        }

        var error = Console.Error;
        error.WriteLine("save-step " + step + " " + Path.GetFileName(fullPath));
        error.Flush();
        if (_pauseMs > 0)
        {
            Thread.Sleep(_pauseMs);
        }
    }

    private static int ReadPause()
    {
        var value = Environment.GetEnvironmentVariable(Variable);
        return int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var ms) ? Math.Min(ms, 10_000) : -1;
    }
}
