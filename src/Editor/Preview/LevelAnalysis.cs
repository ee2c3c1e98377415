using Rushline.Editor.Levels;
using Rushline.Engine.Logging;
using Rushline.Game.Bootstrap;
using Rushline.Game.Content;

namespace Rushline.Editor.Preview;

/// <summary>One thing wrong with the level, for the problems list.</summary>
/// <param name="Blocks">The content check refuses it: the level can't be saved until it is mended.</param>
/// <param name="Text">The line the designer reads.</param>
/// <param name="Item">The object it is about, or null for the level as a whole.</param>
public sealed record LevelProblem(bool Blocks, string Text, LevelItem? Item);

/// <summary>What the last look at the level found.</summary>
/// <param name="Version">The editor's version of the level that was looked at.</param>
public sealed record AnalysisResult(int Version, IReadOnlyList<LevelProblem> Problems, GameFrame? Portrait, GameFrame? Landscape);

/// <summary>
/// Looks at the level while it is edited, on a thread of its own so the view never waits: the rules
/// a save is checked by (the content check's, which refuse a fighter or HP label the HUD covers or
/// the frame cuts on the game's portrait screens), and the game's frame in portrait and in
/// landscape, with a warning for each fighter or HP label the HUD would cover or the frame would
/// cut where the check does not already say so. The newest request wins; the view takes the
/// result when it is ready.
/// </summary>
public sealed class LevelAnalysis : IDisposable
{
    private readonly string _assetsRoot;
    private readonly object _lock = new();
    private readonly Thread _thread;
    private (LevelDocument Level, LevelItem[] Live, int Version)? _pending;
    private AnalysisResult? _done;
    private bool _busy;
    private bool _stopped;

    public LevelAnalysis(string assetsRoot)
    {
        _assetsRoot = assetsRoot;
        _thread = new Thread(Work, 16 * 1024 * 1024) { IsBackground = true, Name = "Level analysis" };
        _thread.Start();
    }

    /// <summary>Looks at <paramref name="level"/> as it is now (a copy is taken); replaces a request not yet started.</summary>
    public void Request(LevelDocument level, int version)
    {
        var copy = level.Copy();
        var live = level.Items.ToArray();
        lock (_lock)
        {
            _pending = (copy, live, version);
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>The newest finished result, once.</summary>
    public AnalysisResult? Take()
    {
        lock (_lock)
        {
            var result = _done;
            _done = null;
            return result;
        }
    }

    /// <summary>Waits until every request so far is looked at (tests, and a save that wants the newest word).</summary>
    public bool WaitIdle(int milliseconds = 20_000)
    {
        var until = Environment.TickCount64 + milliseconds;
        lock (_lock)
        {
            while (_pending != null || _busy)
            {
                var left = until - Environment.TickCount64;
                if (left <= 0)
                {
                    return false;
                }

                Monitor.Wait(_lock, (int)left);
            }

            return true;
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _stopped = true;
            Monitor.PulseAll(_lock);
        }

        _thread.Join(10_000);
    }

    private void Work()
    {
        GameContent.Register();
        while (true)
        {
            (LevelDocument Level, LevelItem[] Live, int Version) job;
            lock (_lock)
            {
                while (_pending == null && !_stopped)
                {
                    Monitor.Wait(_lock);
                }

                if (_stopped)
                {
                    return;
                }

                job = _pending!.Value;
                _pending = null;
                _busy = true;
            }

            AnalysisResult? result = null;
            try
            {
                result = Analyse(job.Level, job.Live, job.Version);
            }
            catch (Exception e)
            {
                // A look that fails must not stop the next ones; the save still checks for itself.
                Log.Warning($"The level could not be looked at: {e.Message}");
            }

            lock (_lock)
            {
                _busy = false;
                if (result != null)
                {
                    _done = result;
                }

                Monitor.PulseAll(_lock);
            }
        }
    }

    private AnalysisResult Analyse(LevelDocument level, LevelItem[] live, int version)
    {
        // The names the level is saved under, which the check's lines use.
        LevelFile.SaveOrder(level.Items);
        var byName = new Dictionary<string, LevelItem>(StringComparer.Ordinal);
        for (int i = 0; i < level.Items.Count; i++)
        {
            byName.TryAdd(level.Items[i].Name, live[i]);
        }

        var problems = new List<LevelProblem>();
        var path = level.AssetPath ?? "Levels/" + level.Name;
        var json = LevelFile.Write(level);
        var check = ContentCheck.CheckLevelJson(_assetsRoot, path, json);
        foreach (var p in check)
        {
            problems.Add(new LevelProblem(true, p.Message, ItemOf(p.Field, byName)));
        }

        // The check frames a level only when nothing else is wrong with it; then what it found on its shapes is said already.
        bool framedByCheck = !check.Any(p => !ContentCheck.IsFrameProblem(p));

        // A level the game can't start has no frame to speak of; the rules above say why.
        GameFrame? portrait = null, landscape = null;
        if (problems.Count == 0 || problems.All(p => p.Item != null))
        {
            portrait = GameFrame.Measure(json, _assetsRoot, ScreenShape.Portrait);
            landscape = GameFrame.Measure(json, _assetsRoot, ScreenShape.Landscape);
            foreach (var frame in new[] { portrait, landscape })
            {
                if (frame != null && !(framedByCheck && ContentCheck.FramedShapes.Contains(frame.Shape)))
                {
                    FrameWarnings(frame, byName, problems);
                }
            }
        }

        return new AnalysisResult(version, problems, portrait, landscape);
    }

    /// <summary>A fighter whose body or HP number the HUD covers, or the screen's edge cuts.</summary>
    private static void FrameWarnings(GameFrame frame, Dictionary<string, LevelItem> byName, List<LevelProblem> problems)
    {
        foreach (var fighter in frame.Fighters)
        {
            byName.TryGetValue(fighter.Name, out var item);
            var who = fighter.Name == GameFrame.PlayerName || item == null ? "The player" : Editing.LevelEditor.Describe(item);
            var where = $"in {frame.Shape.Name} ({frame.Shape.Size})";
            var what = frame.FaultOf(fighter) switch
            {
                FrameFault.OutsideFrame => "outside the game's frame",
                FrameFault.UnderHud => "under the HUD",
                FrameFault.LabelOutsideFrame => "HP label outside the game's frame",
                FrameFault.LabelUnderHud => "HP label under the HUD",
                _ => null,
            };
            if (what != null)
            {
                problems.Add(new LevelProblem(false, $"{who}: {what} {where}", item));
            }
        }
    }

    /// <summary>The object a problem's field names ("Level05/Runner1.position" → Runner1).</summary>
    private static LevelItem? ItemOf(string field, Dictionary<string, LevelItem> byName)
    {
        int slash = field.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0)
        {
            return null;
        }

        var rest = field[(slash + 1)..];
        int end = rest.IndexOfAny(['.', '/']);
        var name = end < 0 ? rest : rest[..end];
        return byName.TryGetValue(name, out var item) ? item : null;
    }
}
