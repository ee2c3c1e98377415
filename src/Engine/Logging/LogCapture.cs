namespace Rushline.Engine.Logging;

public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = [];

    internal LogCapture(bool quiet) => Quiet = quiet;

    /// <summary>True when the lines logged while this capture is open reach no sink.</summary>
    public bool Quiet { get; }

    public IReadOnlyList<LogEntry> Entries => _entries;

    public IEnumerable<string> Messages => _entries.Select(e => e.Message);

    public IEnumerable<string> MessagesOf(LogLevel level) => _entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(string message) => _entries.Any(e => e.Message == message);

    internal void Add(in LogEntry entry) => _entries.Add(entry);

    public void Clear() => _entries.Clear();

    public void Dispose() => Log.EndCapture(this);
}
