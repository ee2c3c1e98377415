using System.Diagnostics;
using System.Globalization;
using Rushline.Engine;
using Rushline.Engine.Logging;
using Rushline.Game;

namespace Rushline.Desktop.Soak;

/// <summary>
/// Watches a long autoplayed run: every report interval (real time) it prints outcomes, the longest
/// level, managed heap, RSS, open handles, GC counts, the log sizes and the memory's growth; it
/// fails the run on a level with no outcome within <see cref="LevelLimitSeconds"/> of game time, on
/// a logged exception, on a level the game refuses, or when the heap or RSS grows by more than
/// <see cref="MaxGrowthMbPerThousandLevels"/> per 1,000 levels after the warm-up. The warm-up lasts
/// <see cref="WarmupLevels"/> levels and until every level of the table has been played (each
/// brings content and caches of its own the first time), or <see cref="WarmupCapLevels"/> levels
/// when the autoplayer never reaches some. The growth is the slope through a sample every
/// <see cref="SampleEveryLevels"/> levels from then on, judged once <see cref="MinJudgedLevels"/>
/// levels are in: a leak of a few kilobytes a level shows in minutes, where a bound on the total
/// growth would need hours.
/// </summary>
internal sealed class SoakMonitor : ILogSink, IDisposable
{
    /// <summary>
    /// Game time a level may take without an outcome: the same bound an unattended run reports as
    /// stuck. A long fight is not a held one (a built-in player walking a gap's rim has needed 65 s).
    /// </summary>
    public const double LevelLimitSeconds = GameSession.StuckSeconds;

    public const int WarmupLevels = 300;

    public const int WarmupCapLevels = 5000;

    public const int SampleEveryLevels = 100;

    public const int MinJudgedLevels = 1000;

    public const double MaxGrowthMbPerThousandLevels = 10;

    /// <summary>
    /// Test hook, off unless set: kilobytes the soak leaks on purpose at every level end (kept and
    /// touched, so the heap and RSS both grow), to show that the growth verdict catches a leak.
    /// </summary>
    public const string PlantedLeakVariable = "RUSHLINE_SOAK_PLANTED_LEAK_KB";

    /// <summary>Exit code of a soak that found a fault.</summary>
    public const int FailedExitCode = 4;

    private readonly Scene _scene;
    private readonly GameManager _manager;
    private readonly TextWriter _out;
    private readonly string _dataDir;
    private readonly double _reportEvery;
    private readonly GrowthTrend _heap = new();
    private readonly GrowthTrend _rss = new();
    private readonly int _plantedLeakBytes;
    private readonly List<byte[]> _plantedLeak = [];
    private readonly HashSet<int> _levelsSeen = [];
    private int _warmAt = -1;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Process _process = Process.GetCurrentProcess();
    private double _nextReport;
    private double _levelStart;
    private double _lastEvent;
    private bool _inLevel;
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private int _exceptions;

    public SoakMonitor(Scene scene, GameManager manager, TextWriter output, string dataDir, double hours, double reportEverySeconds = 60)
    {
        _scene = scene;
        _manager = manager;
        _out = output;
        _dataDir = dataDir;
        Duration = TimeSpan.FromHours(hours);
        _reportEvery = reportEverySeconds;
        _nextReport = reportEverySeconds;
        _plantedLeakBytes = PlantedLeakFromEnvironment() * 1024;
        manager.LevelStarted += _ =>
        {
            _levelsSeen.Add(manager.LevelTable?.GetActualLevelIndex(manager.PlayData.levelIndex) ?? manager.PlayData.levelIndex);
            _levelStart = _lastEvent = scene.Time.TimeAsDouble;
            _inLevel = true;
        };
        manager.LevelEnded += _ =>
        {
            double length = scene.Time.TimeAsDouble - _levelStart;
            LongestLevel = Math.Max(LongestLevel, length);
            Outcomes++;
            _inLevel = false;
            _lastEvent = scene.Time.TimeAsDouble;
            if (_plantedLeakBytes > 0)
            {
                var leak = new byte[_plantedLeakBytes];
                Array.Fill(leak, (byte)1);
                _plantedLeak.Add(leak);
            }

            if (_warmAt < 0 && Outcomes >= WarmupLevels && (_levelsSeen.Count >= (manager.LevelTable?.Count ?? 0) || Outcomes >= WarmupCapLevels))
            {
                _warmAt = Outcomes;
            }

            if (_warmAt >= 0 && (Outcomes - _warmAt) % SampleEveryLevels == 0)
            {
                SampleMemory();
            }
        };
        manager.LevelUnplayable += () => Fail(manager.UnplayableReason ?? "a level can't be played");
        Log.AddSink(this);
    }

    public TimeSpan Duration { get; }

    public int Outcomes { get; private set; }

    public double LongestLevel { get; private set; }

    /// <summary>Why the soak failed; null while it holds.</summary>
    public string? Failure { get; private set; }

    /// <summary>True once the soak should stop: its time is up or it failed.</summary>
    public bool Done => Failure != null || _clock.Elapsed >= Duration;

    /// <summary>Call after every frame.</summary>
    public void AfterFrame()
    {
        double now = _scene.Time.TimeAsDouble;
        if (_inLevel && now - _levelStart > LevelLimitSeconds)
        {
            Fail($"level {_manager.PlayData.levelIndex + 1} has no outcome after {LevelLimitSeconds:0} s of game time ({_manager.CurrentLevel?.DescribeFightersLeft() ?? "no level"})");
        }
        else if (!_inLevel && now - _lastEvent > LevelLimitSeconds)
        {
            Fail($"no level started within {LevelLimitSeconds:0} s of game time after the last outcome");
        }

        if (_exceptions > 0)
        {
            Fail($"{_exceptions} exception(s) were logged");
        }

        if (_clock.Elapsed.TotalSeconds >= _nextReport)
        {
            _nextReport += _reportEvery;
            Report();
        }
    }

    /// <summary>Growth of the managed heap after the warm-up, in MB per 1,000 levels.</summary>
    public double HeapGrowth => _heap.MegabytesPerThousandLevels;

    /// <summary>Growth of RSS after the warm-up, in MB per 1,000 levels.</summary>
    public double RssGrowth => _rss.MegabytesPerThousandLevels;

    /// <summary>True once enough levels after the warm-up are in for the growth to be judged.</summary>
    public bool GrowthJudged => _heap.Span >= MinJudgedLevels;

    /// <summary>Prints the closing report line and the verdict; the exit code.</summary>
    public int Finish()
    {
        Report();
        JudgeGrowth();
        if (Failure != null)
        {
            _out.WriteLine($"soak failed: {Failure}");
            return FailedExitCode;
        }

        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak passed: {Outcomes} outcomes in {_clock.Elapsed.TotalMinutes:0.0} min, longest level {LongestLevel:0.0} s"));
        return 0;
    }

    public void Write(in LogEntry entry)
    {
        // The game runs on one thread; other threads' lines belong to other scenes (tests side by side).
        if (entry.Level == LogLevel.Exception && Environment.CurrentManagedThreadId == _thread)
        {
            Interlocked.Increment(ref _exceptions);
        }
    }

    public void Dispose() => Log.RemoveSink(this);

    private void Report()
    {
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        _process.Refresh();
        long rss = _process.WorkingSet64;
        string growth = GrowthJudged
            ? string.Create(CultureInfo.InvariantCulture, $"growth heap {HeapGrowth:+0.00;-0.00} MB, RSS {RssGrowth:+0.00;-0.00} MB per 1,000 levels")
            : string.Create(CultureInfo.InvariantCulture, $"growth not judged yet ({_levelsSeen.Count} of {_manager.LevelTable?.Count ?? 0} levels played)");
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak {_clock.Elapsed.TotalMinutes:0.0} min: {Outcomes} outcomes, longest level {LongestLevel:0.0} s, heap {heap / 1048576.0:0.0} MB, " +
            $"RSS {rss / 1048576.0:0.0} MB, handles {_process.HandleCount}, GC {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, " +
            $"rushline.log {FileKb("rushline.log")} KB, attribution.log {FileKb("attribution.log")} KB, {growth}"));
        _out.Flush();
    }

    /// <summary>Heap (after a full collection) and RSS at a level end, for the growth trends.</summary>
    private void SampleMemory()
    {
        _heap.Add(Outcomes, GC.GetTotalMemory(forceFullCollection: true));
        _process.Refresh();
        _rss.Add(Outcomes, _process.WorkingSet64);

        // A long soak that leaks stops early; a short one is judged at its end.
        if (_heap.Span >= 10 * MinJudgedLevels)
        {
            JudgeGrowth();
        }
    }

    private void JudgeGrowth()
    {
        if (!GrowthJudged)
        {
            return;
        }

        if (HeapGrowth > MaxGrowthMbPerThousandLevels)
        {
            Fail(string.Create(CultureInfo.InvariantCulture, $"the managed heap grows by {HeapGrowth:0.0} MB per 1,000 levels after the first {_warmAt} (bound {MaxGrowthMbPerThousandLevels:0} MB)"));
        }
        else if (RssGrowth > MaxGrowthMbPerThousandLevels)
        {
            Fail(string.Create(CultureInfo.InvariantCulture, $"RSS grows by {RssGrowth:0.0} MB per 1,000 levels after the first {_warmAt} (bound {MaxGrowthMbPerThousandLevels:0} MB)"));
        }
    }

    private static int PlantedLeakFromEnvironment() =>
        int.TryParse(Environment.GetEnvironmentVariable(PlantedLeakVariable), NumberStyles.None, CultureInfo.InvariantCulture, out int kb) ? kb : 0;

    private long FileKb(string name)
    {
        try
        {
            var info = new FileInfo(Path.Combine(_dataDir, name));
            return info.Exists ? (info.Length + 1023) / 1024 : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    private void Fail(string why) => Failure ??= why;
}
