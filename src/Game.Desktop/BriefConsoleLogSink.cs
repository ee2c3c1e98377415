using Rushline.Engine.Logging;

namespace Rushline.Desktop;

/// <summary>
/// The console log for a person at a terminal: an exception shows as its first line (type and
/// message), never its stack trace; the log file keeps the whole report.
/// </summary>
internal sealed class BriefConsoleLogSink(ILogSink console) : ILogSink
{
    public BriefConsoleLogSink()
        : this(new ConsoleLogSink())
    {
    }

    /// <summary>The log file's name once one is open, so the line can say where the rest went.</summary>
    public string? DetailsIn { get; set; }

    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Exception && entry.Notice == null)
        {
            console.Write(entry with { Notice = Brief(entry.Message, DetailsIn) });
            return;
        }

        console.Write(entry);
    }

    internal static string Brief(string message, string? detailsIn)
    {
        int end = message.IndexOfAny(['\r', '\n']);
        string first = end < 0 ? message : message[..end];
        return detailsIn == null ? $"[exception] {first}" : $"[exception] {first} (the details are in {detailsIn})";
    }
}
