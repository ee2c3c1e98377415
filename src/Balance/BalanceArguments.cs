using System.Globalization;
using Rushline.Balance.Players;

namespace Rushline.Balance;

/// <summary>Reads <see cref="Usage"/>.</summary>
public static class BalanceArguments
{
    public const string Usage = "rushline-balance [RUNS] [--player NAME] [--threads N] [--out DIR] [--seed S] [--levels N] [--check] [--shard K/N] | rushline-balance merge DIR... [--out DIR] [--check]";

    public static bool TryParse(IReadOnlyList<string> args, out BalanceOptions options, out string error)
    {
        options = new BalanceOptions();
        error = "";
        bool runsSeen = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg == "--check")
            {
                options = options with { Check = true };
            }
            else if (arg is "--threads" or "--out" or "--seed" or "--levels" or "--player" or "--shard")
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
                    case "--player":
                        if (!TryModels(value, out var models, out error))
                        {
                            return false;
                        }

                        options = options with { Models = models };
                        break;
                    case "--shard":
                        if (!TryShard(value, out int k, out int n))
                        {
                            error = $"--shard takes K/N with 1 ≤ K ≤ N (\"2/4\"), not \"{value}\".";
                            return false;
                        }

                        options = options with { ShardIndex = k, ShardCount = n };
                        break;
                    case "--threads" when TryCount(value, 1, out int threads):
                        options = options with { Threads = threads };
                        break;
                    case "--levels" when TryCount(value, 1, out int levels):
                        options = options with { Levels = levels };
                        break;
                    case "--seed" when int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed):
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

    /// <summary>"casual", "novice,skilled" or "all".</summary>
    public static bool TryModels(string value, out IReadOnlyList<PlayerModel> models, out string error)
    {
        error = "";
        if (value.Equals("all", StringComparison.OrdinalIgnoreCase))
        {
            models = PlayerModels.All;
            return true;
        }

        var list = new List<PlayerModel>();
        foreach (var name in value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var model = PlayerModels.Find(name);
            if (model == null)
            {
                models = [];
                error = $"No player model \"{name}\"; the models are {PlayerModels.Names} (or all).";
                return false;
            }

            if (!list.Contains(model))
            {
                list.Add(model);
            }
        }

        models = list;
        if (list.Count == 0)
        {
            error = $"--player needs a model: {PlayerModels.Names} (or all).";
            return false;
        }

        return true;
    }

    public static bool TryShard(string value, out int index, out int count)
    {
        index = count = 0;
        var parts = value.Split('/');
        return parts.Length == 2 && TryCount(parts[0], 1, out index) && TryCount(parts[1], 1, out count) && index <= count;
    }

    private static bool TryCount(string text, int min, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min;
}
