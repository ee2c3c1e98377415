using System.Text;

namespace Rushline.Engine.Logging;

public static partial class Log
{
    /// <summary>Longest message the console and the log file write; a longer one is cut, with the count of what was left out.</summary>
    public const int MaxMessageLength = 16 * 1024;

    /// <summary>Longest piece of outside data (a file's text, a value read from it) that <see cref="Quote"/> lets through.</summary>
    public const int MaxQuoteLength = 200;

    /// <summary>
    /// Outside data made fit for a log line: cut to <see cref="MaxQuoteLength"/> characters and with
    /// control characters shown as '?', so a file cannot flood the log or forge lines in it.
    /// </summary>
    public static string Quote(string? text)
    {
        if (text == null)
        {
            return "(null)";
        }

        int keep = Math.Min(text.Length, MaxQuoteLength);
        var builder = new StringBuilder(keep + 32);
        for (int i = 0; i < keep; i++)
        {
            char c = text[i];
            builder.Append(char.IsControl(c) ? '?' : c);
        }

        if (keep < text.Length)
        {
            builder.Append("… (").Append(text.Length - keep).Append(" more characters)");
        }

        return builder.ToString();
    }

    /// <summary>The message cut to <see cref="MaxMessageLength"/>, the same string when it fits.</summary>
    public static string Cap(string? message)
    {
        message ??= "";
        return message.Length <= MaxMessageLength
            ? message
            : string.Concat(message.AsSpan(0, MaxMessageLength), $"… ({message.Length - MaxMessageLength} more characters)");
    }
}
