using System.Globalization;

namespace Rushline.Balance;

/// <summary>Reads <c>[RUNS] [--threads N] [--out DIR] [--seed S] [--levels N]</c>.</summary>
public static class BalanceArguments
{
    public const string Usage = "balance [RUNS] [--threads N] [--out DIR] [--seed S] [--levels N]";

    public static bool TryParse(IReadOnlyList<string> args, out BalanceOptions options, out string error)
    {
        options = new BalanceOptions();
        error = "";
        bool runsSeen = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is "--threads" or "--out" or "--seed" or "--levels")
            {
                if (i + 1 >= args.Count)
                {
                    error = $"{arg} needs a value.";
                    return false;
                }

                string value = args[++i];
                switch (arg)
                {
                    case "--out":
                        options = options with { OutDir = value };
                        break;
                    case "--threads" when TryCount(value, 0, out int threads):
                        options = options with { Threads = threads };
                        break;
                    case "--levels" when TryCount(value, 0, out int levels):
                        options = options with { Levels = levels };
                        break;
                    case "--seed" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed):
                        options = options with { Seed = seed };
                        break;
                    default:
                        error = $"{arg} takes a whole number, not \"{value}\".";
                        return false;
                }
            }
            else if (!runsSeen && TryCount(arg, 1, out int runs))
            {
                options = options with { Runs = runs };
                runsSeen = true;
            }
            else
            {
                error = $"Unknown argument \"{arg}\". Usage: {Usage}";
                return false;
            }
        }

        return true;
    }

    private static bool TryCount(string text, int min, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min;
}
