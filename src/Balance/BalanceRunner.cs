namespace Rushline.Balance;

/// <summary>The outcomes of both views of a report, in a fixed order whatever the threads did.</summary>
public sealed record BalanceResult(int Seed, int Levels, int Runs, IReadOnlyList<List<LevelOutcome>> RunGames, IReadOnlyList<LevelOutcome> LevelGames, TimeSpan Elapsed);

/// <summary>
/// Plays the report's games on worker threads, one scene per thread at a time. Each game's seed
/// comes from the base seed and its place in the list, and results are kept by that place, so a
/// report is the same for any number of threads.
/// </summary>
public static class BalanceRunner
{
    public static BalanceResult Run(BalanceOptions options, int levels, TextWriter? progress)
    {
        int runs = Math.Max(1, options.Runs);
        var runGames = new List<LevelOutcome>[runs];
        var levelGames = new LevelOutcome[levels * runs];
        int total = runs + levelGames.Length;
        var bar = progress != null ? new ProgressBar(progress, total) : null;
        var root = Path.Combine(Path.GetTempPath(), "rushline-balance-" + Guid.NewGuid().ToString("N"));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int next = -1;
        Exception? failure = null;

        void Work(int worker)
        {
            var play = new GamePlay(Path.Combine(root, worker.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            while (Volatile.Read(ref failure) == null)
            {
                int job = Interlocked.Increment(ref next);
                if (job >= total)
                {
                    return;
                }

                try
                {
                    if (job < runs)
                    {
                        runGames[job] = play.PlayRun(SeedFor(options.Seed, 0, job), maxOutcomes: levels * 20);
                    }
                    else
                    {
                        int index = job - runs;
                        int level = index / runs;
                        levelGames[index] = play.PlayLevel(SeedFor(options.Seed, 1 + level, index % runs), level);
                    }
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, e, null);
                    return;
                }

                bar?.Step();
            }
        }

        var threads = new Thread[Math.Min(options.EffectiveThreads, total)];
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
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }

        if (failure != null)
        {
            throw new InvalidOperationException("A balance game failed: " + failure.Message, failure);
        }

        return new BalanceResult(options.Seed, levels, runs, runGames, levelGames, clock.Elapsed);
    }

    /// <summary>A seed per game from the base seed, the view (0 = runs, 1 + row = that level) and the game's number.</summary>
    public static int SeedFor(int baseSeed, int view, int game)
    {
        unchecked
        {
            uint h = (uint)baseSeed * 2654435761u;
            h ^= (uint)view * 2246822519u + 0x9E3779B9u;
            h = (h ^ (h >> 15)) * 2246822519u;
            h ^= (uint)game * 3266489917u;
            h = (h ^ (h >> 13)) * 668265263u;
            return (int)(h ^ (h >> 16)) & int.MaxValue;
        }
    }
}
