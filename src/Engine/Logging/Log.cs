using System.Text;

namespace Rushline.Engine.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}

public readonly record struct LogEntry(LogLevel Level, string Message)
{
    /// <summary>
    /// A plain line for a person at the console in place of the message (the log file keeps the
    /// message); empty when another line already says it plainly, so the console shows nothing.
    /// </summary>
    public string? Notice { get; init; }
}

/// <summary>A destination for log lines. Called on the thread that logged.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// Process-wide logging. Sinks (console, file) are global; captures are per thread so tests
/// running in parallel each see only their own lines.
/// </summary>
public static class Log
{
    /// <summary>Longest message a sink receives; a longer one is cut, with the count of what was left out.</summary>
    public const int MaxMessageLength = 16 * 1024;

    /// <summary>Longest piece of outside data (a file's text, a value read from it) that <see cref="Quote"/> lets through.</summary>
    public const int MaxQuoteLength = 200;

    private static readonly object _sinkLock = new();
    private static ILogSink[] _sinks = [];

    [ThreadStatic]
    private static List<LogCapture>? _captures;

    // Quiet captures open on this thread: while there is one, its lines reach no sink.
    [ThreadStatic]
    private static int _quiet;

    public static void AddSink(ILogSink sink)
    {
        lock (_sinkLock)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (_sinkLock)
        {
            _sinks = _sinks.Where(s => s != sink).ToArray();
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception) => Write(LogLevel.Exception, exception.ToString());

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

    public static void Write(LogLevel level, string message) => Write(new LogEntry(level, message ?? ""));

    /// <summary>Logs <paramref name="message"/> at its level; consoles show <paramref name="notice"/> instead, as a plain line.</summary>
    public static void WithNotice(LogLevel level, string message, string notice) => Write(new LogEntry(level, message ?? "") { Notice = notice });

    private static void Write(LogEntry entry)
    {
        string message = entry.Message ?? "";
        if (message.Length > MaxMessageLength)
        {
            entry = entry with { Message = string.Concat(message.AsSpan(0, MaxMessageLength), $"… ({message.Length - MaxMessageLength} more characters)") };
        }

        var sinks = _quiet > 0 ? [] : _sinks;
        for (int i = 0; i < sinks.Length; i++)
        {
            try
            {
                sinks[i].Write(entry);
            }
            catch
            {
                // A broken sink must never take the game down with it.
            }
        }

        var captures = _captures;
        if (captures != null)
        {
            for (int i = 0; i < captures.Count; i++)
            {
                captures[i].Add(entry);
            }
        }
    }

    /// <summary>Collects every line logged on the calling thread until disposed.</summary>
    public static LogCapture Capture() => Capture(quiet: false);

    /// <summary>
    /// As <see cref="Capture()"/>; a <paramref name="quiet"/> capture also keeps the thread's lines
    /// from the sinks (console, file) while it is open: a check that turns them into a report of its own.
    /// </summary>
    public static LogCapture Capture(bool quiet)
    {
        var capture = new LogCapture(quiet);
        (_captures ??= []).Add(capture);
        if (quiet)
        {
            _quiet++;
        }

        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        if (_captures != null && _captures.Remove(capture) && capture.Quiet)
        {
            _quiet--;
        }
    }
}
