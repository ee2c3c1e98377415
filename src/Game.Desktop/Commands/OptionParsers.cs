using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Rushline.Desktop.Commands;

/// <summary>
/// Option factories with the game's own messages: each bad value is named with what was expected,
/// so a parse error is one line a player can act on.
/// </summary>
internal static class OptionParsers
{
    /// <summary>A flag that takes no value (<c>--headless</c>).</summary>
    public static Option<bool> Flag(string name, string description) => Once(new Option<bool>(name)
    {
        Description = description,
        Arity = ArgumentArity.Zero,
    });

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; 0 when the option is absent.</summary>
    public static Option<int> WholeNumber(string name, string description, int min, int max = int.MaxValue) => Once(new Option<int>(name)
    {
        Description = description,
        HelpName = "N",
        CustomParser = r =>
        {
            string text = Single(r);
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value >= min && value <= max)
            {
                return value;
            }

            r.AddError(max == int.MaxValue
                ? $"{name} needs a whole number of at least {min}, not '{text}'."
                : $"{name} needs a whole number from {min} to {max}, not '{text}'.");
            return 0;
        },
    });

    /// <summary>Any 32-bit whole number, signed; null when the option is absent.</summary>
    public static Option<int?> Integer(string name, string description) => Once(new Option<int?>(name)
    {
        Description = description,
        HelpName = "N",
        CustomParser = r =>
        {
            string text = Single(r);
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            {
                return value;
            }

            r.AddError($"{name} needs a whole number, not '{text}'.");
            return null;
        },
    });

    /// <summary><c>--screenshot PATH</c>: a PNG path.</summary>
    public static Option<string?> Screenshot(string description) => Text(
        "--screenshot",
        description,
        "PATH",
        path => path.Length > 0 && path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? null : $"--screenshot needs a path ending in .png, not '{path}'.");

    /// <summary>A positive decimal number up to <paramref name="max"/>; 0 when absent.</summary>
    public static Option<double> Positive(string name, string description, string helpName, double max) => Once(new Option<double>(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r =>
        {
            string text = Single(r);
            if (double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double value) && value > 0 && value <= max)
            {
                return value;
            }

            r.AddError($"{name} needs a number above 0 and at most {max.ToString(CultureInfo.InvariantCulture)}, not '{text}'.");
            return 0;
        },
    });

    /// <summary>A non-empty text (a path); <paramref name="check"/> returns an error for a bad one.</summary>
    public static Option<string?> Text(string name, string description, string helpName, Func<string, string?> check) => Once(new Option<string?>(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r =>
        {
            string text = Single(r);
            var error = check(text);
            if (error != null)
            {
                r.AddError(error);
                return null;
            }

            return text;
        },
    });

    /// <summary>WIDTHxHEIGHT in pixels within the window limits; null when absent.</summary>
    public static Option<(int Width, int Height)?> Size(string name, string description)
    {
        var option = Once(new Option<(int Width, int Height)?>(name)
        {
            Description = description,
            HelpName = "WxH",
            CustomParser = r =>
            {
                string text = Single(r);
                int x = text.IndexOfAny(['x', 'X']);
                if (x <= 0
                    || !int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                    || !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h))
                {
                    r.AddError($"{name} needs WIDTHxHEIGHT in pixels, such as 540x960, not '{text}'.");
                    return null;
                }

                if (w < Options.MinimumSize || h < Options.MinimumSize || w > Options.MaximumSize || h > Options.MaximumSize)
                {
                    r.AddError($"{name} must be between {Options.MinimumSize} and {Options.MaximumSize} pixels each way, not '{text}'.");
                    return null;
                }

                return (w, h);
            },
        });
        option.CompletionSources.Add("540x960", "720x1280", "1080x1920", "300x500");
        return option;
    }

    private static string Single(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";

    /// <summary>Each option may be given once: a second value is more likely a slip than an override.</summary>
    private static T Once<T>(T option)
        where T : Option
    {
        option.Validators.Add(r =>
        {
            if (r.IdentifierTokenCount > 1)
            {
                r.AddError($"{option.Name} is given more than once.");
            }
        });
        return option;
    }
}
