using System.Collections.Concurrent;
using Rushline.Engine.Logging;

namespace Rushline.Game.Content;

/// <summary>
/// Checks each level before the game plays it, with the content check's rules (see
/// <see cref="ContentCheck.CheckLevelToPlay"/>), so a level that cannot end is refused with its
/// reason instead of leaving an empty sky or a fight with nobody in it. Each level is checked once
/// per game; <see cref="Prefetch"/> checks the next one while this one is played, on one worker
/// thread kept for the process (a check builds its own scene and touches nothing of the game's;
/// one thread keeps what a thread holds for itself to one copy).
/// </summary>
public sealed class LevelGate(string assetsRoot)
{
    private static readonly BlockingCollection<Action> _checks = [];
    private static readonly Lazy<Thread> _worker = new(StartWorker);

    private readonly Dictionary<string, IReadOnlyList<ContentProblem>> _levels = new(StringComparer.Ordinal);

    /// <summary>The content folder checked (a full path).</summary>
    public string AssetsRoot { get; } = Path.GetFullPath(assetsRoot);
    private readonly Dictionary<string, Task<Checked>> _pending = new(StringComparer.Ordinal);

    /// <summary>Why the level at <paramref name="path"/> cannot be played; empty when it can.</summary>
    public IReadOnlyList<ContentProblem> CheckLevel(string path)
    {
        Task<Checked>? pending;
        lock (_pending)
        {
            if (_levels.TryGetValue(path, out var known))
            {
                return known;
            }

            _pending.Remove(path, out pending);
        }

        var result = pending?.GetAwaiter().GetResult() ?? Run(() => ContentCheck.CheckLevelToPlay(AssetsRoot, path));

        // Said here, on the game's thread, as a check made on the spot would say it.
        if (result.Failure != null)
        {
            Log.Exception(result.Failure);
        }

        lock (_pending)
        {
            _levels[path] = result.Problems;
        }

        return result.Problems;
    }

    /// <summary>Starts checking the level at <paramref name="path"/> on a worker, unless it is known or under way.</summary>
    public void Prefetch(string path)
    {
        lock (_pending)
        {
            if (_levels.ContainsKey(path) || _pending.ContainsKey(path))
            {
                return;
            }

            var done = new TaskCompletionSource<Checked>(TaskCreationOptions.RunContinuationsAsynchronously);
            _pending[path] = done.Task;
            _ = _worker.Value;
            _checks.Add(() => done.SetResult(Run(() => ContentCheck.CheckLevelToPlay(AssetsRoot, path))));
        }
    }

    private static Thread StartWorker()
    {
        var thread = new Thread(() =>
        {
            foreach (var check in _checks.GetConsumingEnumerable())
            {
                check();
            }
        })
        {
            IsBackground = true,
            Name = "Level checks",
        };
        thread.Start();
        return thread;
    }

    /// <summary>Why the level table gives no level to play; empty when it does.</summary>
    public IReadOnlyList<ContentProblem> CheckTable()
    {
        var result = Run(() => ContentCheck.CheckLevelTableToPlay(AssetsRoot));
        if (result.Failure != null)
        {
            Log.Exception(result.Failure);
        }

        return result.Problems;
    }

    // The check reports bad content as problems; should it fail itself, the game still tries the level.
    private static Checked Run(Func<IReadOnlyList<ContentProblem>> check)
    {
        try
        {
            return new Checked(check(), null);
        }
        catch (Exception e)
        {
            return new Checked([], e);
        }
    }

    private sealed record Checked(IReadOnlyList<ContentProblem> Problems, Exception? Failure);
}
