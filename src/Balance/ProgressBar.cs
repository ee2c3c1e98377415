using System.Diagnostics;

namespace Rushline.Balance;

/// <summary>A one-line progress bar, redrawn in place at most a few times a second.</summary>
internal sealed class ProgressBar
{
    private const int Width = 30;
    private readonly TextWriter _writer;
    private readonly int _total;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly object _lock = new();
    private long _lastDraw = -1000;
    private int _done;

    public ProgressBar(TextWriter writer, int total)
    {
        _writer = writer;
        _total = Math.Max(1, total);
    }

    public void Step()
    {
        int done = Interlocked.Increment(ref _done);
        long now = _clock.ElapsedMilliseconds;
        if (done < _total && now - Volatile.Read(ref _lastDraw) < 200)
        {
            return;
        }

        lock (_lock)
        {
            _lastDraw = now;
            Draw(Volatile.Read(ref _done));
        }
    }

    public void Finish()
    {
        lock (_lock)
        {
            Draw(_done);
            _writer.WriteLine();
            _writer.Flush();
        }
    }

    private void Draw(int done)
    {
        int filled = (int)((long)done * Width / _total);
        string bar = new string('#', filled) + new string('-', Width - filled);
        _writer.Write(FormattableString.Invariant($"\r[{bar}] {done}/{_total} games  {_clock.Elapsed.TotalSeconds:0.0} s"));
        _writer.Flush();
    }
}
