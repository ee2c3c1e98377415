using System.CommandLine;
using System.CommandLine.Parsing;

namespace Rushline.Desktop.Commands;

/// <summary>Turns a failed parse into one sentence, with a "did you mean" for a near miss.</summary>
internal static class ParseErrorMessage
{
    public static string Describe(ParseResult result, IReadOnlyList<string> args)
    {
        var command = result.CommandResult.Command;

        // "--headless=yes": the value splits off and is left over as a stray word; name the flag instead.
        foreach (var arg in args)
        {
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2
                && FindOption(command, arg[..eq]) is { Arity.MaximumNumberOfValues: 0 } flag)
            {
                return $"{flag.Name} takes no value.";
            }
        }

        // A bad value first: a stray word is often the consequence of it ("--frames --seed 3").
        var error = result.Errors.FirstOrDefault(e => e.SymbolResult is OptionResult) ?? result.Errors[0];
        if (error.SymbolResult is OptionResult option)
        {
            if (option.IdentifierTokenCount > 1)
            {
                return $"{option.Option.Name} is given more than once.";
            }

            if (option.Tokens.Count == 0 && option.Option.Arity.MinimumNumberOfValues > 0)
            {
                return $"{option.Option.Name} needs a value.";
            }

            return error.Message;
        }

        // An option a command took for its argument ("edit --asset DIR"): the stray word after it is the consequence.
        if (result.Errors.FirstOrDefault(e => e.Message.StartsWith("Unknown option '", StringComparison.Ordinal)) is { } unknown)
        {
            return unknown.Message;
        }

        if (result.UnmatchedTokens.Count > 0)
        {
            string token = result.UnmatchedTokens[0];
            if (token.StartsWith('-'))
            {
                var near = Nearest(token, command.Options.Where(o => !o.Hidden).Select(o => o.Name));
                return near == null ? $"Unknown option '{token}'." : $"Unknown option '{token}'. Did you mean '{near}'?";
            }

            var nearCommand = Nearest(token, command.Subcommands.Where(c => !c.Hidden).Select(c => c.Name));
            return nearCommand == null ? $"Unexpected argument '{token}'." : $"Unknown command '{token}'. Did you mean '{nearCommand}'?";
        }

        return error.Message;
    }

    private static Option? FindOption(Command command, string name) =>
        command.Options.FirstOrDefault(o => o.Name == name || o.Aliases.Contains(name));

    /// <summary>The candidate <paramref name="word"/> starts, or one within two edits; null if none is close.</summary>
    internal static string? Nearest(string word, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var candidate in candidates)
        {
            int distance = word.Length >= 4 && candidate.StartsWith(word, StringComparison.OrdinalIgnoreCase) ? 0 : Distance(word, candidate);
            if (distance < bestDistance)
            {
                best = candidate;
                bestDistance = distance;
            }
        }

        // Two edits catch a slip or a swap; more would "correct" words that meant something else.
        int allowed = Math.Min(2, Math.Max(1, word.TrimStart('-').Length / 3));
        return bestDistance <= allowed ? best : null;
    }

    /// <summary>Levenshtein distance, ignoring case.</summary>
    private static int Distance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
        {
            previous[j] = j;
        }

        for (int i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + cost);
            }

            (previous, current) = (current, previous);
        }

        return previous[b.Length];
    }
}
