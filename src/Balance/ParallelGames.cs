namespace Rushline.Balance;

/// <summary>
/// Plays numbered games on worker threads, each with a <see cref="GamePlay"/> (and a save folder) of
/// its own and one content check of the levels for all; the first failure stops the rest and is thrown. Threads get a large stack: a level's
/// templates nest deeply.
/// </summary>
public static class ParallelGames
{
    public static void Run(int count, int threadCount, TextWriter? progress, CancellationToken cancel, Action<GamePlay, int> play, Action<int>? done = null)
    {
        var bar = progress != null ? new ProgressBar(progress, count) : null;
        var root = Path.Combine(ScratchFolder(), "rushline-balance-" + Guid.NewGuid().ToString("N"));
        var gate = new Game.Content.LevelGate(Engine.Resources.AssetLoader.DefaultRootPath);
        int next = -1;
        int finished = 0;
        Exception? failure = null;

        void Work(int worker)
        {
            var game = new GamePlay(Path.Combine(root, worker.ToString(System.Globalization.CultureInfo.InvariantCulture)), gate);
            while (Volatile.Read(ref failure) == null && !cancel.IsCancellationRequested)
            {
                int i = Interlocked.Increment(ref next);
                if (i >= count)
                {
                    return;
                }

                try
                {
                    play(game, i);
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, e, null);
                    return;
                }

                bar?.Step();
                done?.Invoke(Interlocked.Increment(ref finished));
            }
        }

        var threads = new Thread[Math.Max(1, Math.Min(threadCount, count))];
        for (int i = 0; i < threads.Length; i++)
        {
            int worker = i;
            threads[i] = new Thread(() => Work(worker), 16 * 1024 * 1024) { IsBackground = true, Name = "balance-" + i };
            threads[i].Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        bar?.Finish();
        try
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, true);
            }
        }
        catch (IOException)
        {
        }

        if (failure != null)
        {
            throw new InvalidOperationException("A balance game failed: " + failure.Message, failure);
        }

        cancel.ThrowIfCancellationRequested();
    }

    /// <summary>
    /// Where the games keep their saves: memory-backed when the system has it. A game saves at
    /// every level start, durably (synced to disk), which on a disk costs more than the level's play;
    /// these saves are thrown away after the game.
    /// </summary>
    public static string ScratchFolder()
    {
        const string shm = "/dev/shm";
        if (OperatingSystem.IsLinux() && Directory.Exists(shm))
        {
            try
            {
                var probe = Path.Combine(shm, "rushline-probe-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(probe);
                Directory.Delete(probe);
                return shm;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }

        return Path.GetTempPath();
    }
}
