namespace Rushline.Engine.Logging;

/// <summary>Writes log lines to standard error, keeping standard output for program output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Notice is not "")
        {
            Console.Error.WriteLine(entry.Notice ?? Format(entry));
        }
    }

    internal static string Format(in LogEntry entry) => entry.Level switch
    {
        LogLevel.Info => entry.Message,
        LogLevel.Warning => "[warning] " + entry.Message,
        LogLevel.Error => "[error] " + entry.Message,
        _ => "[exception] " + entry.Message,
    };
}
