using Rushline.Desktop.Demo;
using Rushline.Desktop.Replays;
using Rushline.Desktop.Soak;
using Rushline.Desktop.Video;
using Rushline.Engine.Audio;
using Rushline.Engine.Storage;
using Rushline.Engine;
using Rushline.Engine.Logging;
using Rushline.Engine.Raylib.Host;
using Rushline.Engine.Raylib.Input;
using Rushline.Game.Bootstrap;

namespace Rushline.Desktop;

/// <summary>Sets up logging and storage, builds the scene and runs it in a window or headless.</summary>
internal static class Launcher
{
    /// <summary>The file in the data folder that lists the methods a start compiled (see <see cref="StartJitProfile"/>).</summary>
    public const string JitProfileName = "startup.jitprofile";

    private static bool _jitProfiling;

    public static int Run(Options options, TextWriter stderr) => Run(options, Console.Out, stderr);

    /// <summary>Runs the game; a window run that leaves for the level editor comes back once the editor closes.</summary>
    public static int Run(Options options, TextWriter stdout, TextWriter stderr)
    {
        while (true)
        {
            var gameHost = new DesktopGameHost();
            int code = RunOnce(options, stdout, stderr, gameHost);
            if (!gameHost.EditorRequested || code != 0)
            {
                return code;
            }

            code = EditorWindow.Run(null, null, 0, null, options.DataDir, stderr);
            if (code != 0)
            {
                return code;
            }
        }
    }

    private static int RunOnce(Options options, TextWriter stdout, TextWriter stderr, DesktopGameHost gameHost)
    {
        if (!options.Headless && !DisplayCheck.HasDisplay())
        {
            stderr.WriteLine(DisplayCheck.NoDisplayMessage);
            return 2;
        }

        if (!options.Headless && !options.ReplayInfo)
        {
            // The fonts rasterise on workers from here on, while the log, the data folder, the
            // settings and the window are set up; the window's first frame then only uploads them.
            NativeLog.Route();
            Rushline.Engine.Raylib.Text.RaylibFonts.Preload();
        }

        // Developer messages are partly Japanese; Windows consoles default to a legacy code page.
        try
        {
            Console.OutputEncoding = System.Text.Encoding.UTF8;
        }
        catch (IOException)
        {
        }

        var console = new BriefConsoleLogSink();
        FileLogSink? file = null;
        Log.AddSink(console);
        Scene? scene = null;
        try
        {
            file = Startup.ConfigureStorage(options.DataDir, options.ReplayPath != null ? Startup.ReplayLogFileName : Startup.LogFileName);
            if (file != null)
            {
                Log.AddSink(file);
                console.DetailsIn = file.Path;
            }

            Startup.RegisterAssetTypes();
            string assets = $"Assets from {Engine.Resources.AssetLoader.DefaultRootPath}{(Engine.Resources.AssetLoader.FallbackRootPath is { } own ? $", the player's own levels from {own}" : "")}";
            if (options.ReplayPath != null)
            {
                // The replay command's terminal gets its verdict alone (a refusal is one line); the log keeps where the assets were.
                file?.Write(new LogEntry(LogLevel.Info, assets));
            }
            else
            {
                Log.Info(assets);
            }
            if (options.ReplayPath != null && options.ReplayInfo)
            {
                return ReplayLauncher.Info(options.ReplayPath, stdout, stderr);
            }

            if (options.ReplayPath != null)
            {
                return ReplayLauncher.Play(options.ReplayPath, options.Force, options.Headless, options.RecordVideoPath,
                    options.SizeGiven ? (options.Width, options.Height) : null, stdout, stderr);
            }

            if (options.StartLevel > 0 && !options.Demo)
            {
                Startup.ApplyStartLevel(options.StartLevel);
            }

            VideoRecorder? video = null;
            if (options.RecordVideoPath != null)
            {
                video = VideoRecorder.Create(options.RecordVideoPath, out var error);
                if (video == null)
                {
                    stderr.WriteLine(error);
                    return 2;
                }
            }

            int seed = options.Seed ?? Environment.TickCount;
            Log.Info($"Rushline starting ({(options.Headless ? "headless" : "window")}, seed {seed})");
            scene = new Scene(seed);
            scene.Screen.Width = options.Width;
            scene.Screen.Height = options.Height;
            return options.Headless ? RunHeadless(scene, options, seed, stdout, file) : RunWindow(scene, options, seed, video, stdout, stderr, file, gameHost);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return 1;
        }
        finally
        {
            Shutdown(scene, console, file);
        }
    }

    /// <summary>
    /// Frees the scene and closes the log. Never throws: it runs in a finally block, where an
    /// exception (a full disk failing the log's last flush) would replace the run's exit code with a crash.
    /// </summary>
    internal static void Shutdown(Scene? scene, ILogSink console, FileLogSink? file)
    {
        // The runtime writes the profile as the process ends: a link planted meanwhile is not followed.
        if (_jitProfiling)
        {
            ClearForRuntime(PersistentStorage.Default.GetFullPath(JitProfileName));
        }

        try
        {
            scene?.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        Log.RemoveSink(console);
        if (file != null)
        {
            Log.RemoveSink(file);
            try
            {
                file.Dispose();
            }
            catch (Exception)
            {
                // The log can't take a last line about its own failure; nothing else is lost.
            }
        }
    }

    private static int RunHeadless(Scene scene, Options options, int seed, TextWriter stdout, ILogSink? fileLog)
    {
        GameSession? session = null;
        if (options.Demo)
        {
            DemoScene.Build(scene, new DemoClips(scene));
        }
        else
        {
            // The shared pictures paint on every core (they are no use headless, but the scene is made with them).
            WaitFor(GameWorld.PrepareShared());
            session = new GameSession(scene, options, stdout, keyboard: null, seed, fileLog, WindowControls.OpenSettings(options.DataDir));
        }

        using var soak = session != null && options.SoakHours > 0 ? NewSoak(scene, session, options, stdout) : null;
        using (session)
        {
            var host = new HeadlessHost(scene);
            if (soak != null)
            {
                // A level limit ends a soak too: its figures then come from a set number of levels.
                while (!soak.Done && !session!.Finished)
                {
                    host.RunFrame();
                    soak.AfterFrame();
                }
            }
            else if (options.Frames > 0 || session is { Finished: false } && options.Levels > 0)
            {
                int limit = options.Frames > 0 ? options.Frames : int.MaxValue;
                for (int i = 0; i < limit && session?.Finished != true; i++)
                {
                    host.RunFrame();
                }
            }
            else
            {
                // No frame limit: run until Ctrl+C, then leave through the normal shutdown.
                bool stop = false;
                ConsoleCancelEventHandler onCancel = (_, e) =>
                {
                    e.Cancel = true;
                    Volatile.Write(ref stop, true);
                };
                Console.CancelKeyPress += onCancel;
                try
                {
                    while (!Volatile.Read(ref stop) && session?.Finished != true)
                    {
                        host.RunFrame();
                    }
                }
                finally
                {
                    Console.CancelKeyPress -= onCancel;
                }
            }
        }

        Log.Info($"Ran {scene.Time.FrameCount} frames headless");
        return soak?.Finish() ?? (session?.Failure != null ? 1 : 0);
    }

    /// <summary>
    /// Builds that compile code as they run (ReadyToRun ones too): records which methods a start
    /// compiles, in the data folder, and from the next start compiles them on background threads
    /// from the outset, while the window opens. A native build has nothing to compile.
    /// </summary>
    private static void StartJitProfile()
    {
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled)
        {
            return;
        }

        if (!ClearForRuntime(PersistentStorage.Default.GetFullPath(JitProfileName)))
        {
            return;
        }

        System.Runtime.ProfileOptimization.SetProfileRoot(PersistentStorage.Default.DataPath);
        System.Runtime.ProfileOptimization.StartProfile(JitProfileName);
        _jitProfiling = true;
    }

    /// <summary>
    /// The runtime opens the profile itself, following a link and waiting on a pipe: anything in its
    /// place but a regular file of its own is removed first (that costs one start its head start).
    /// False when something stays there, and then no profile is kept.
    /// </summary>
    internal static bool ClearForRuntime(string path)
    {
        bool link = new FileInfo(path).LinkTarget != null;
        if (!link && SafeFile.TryRead(path, SafeFile.DefaultMaxBytes, out _, out _) != ReadOutcome.Unreadable)
        {
            return true;
        }

        try
        {
            File.Delete(path);
            Log.Info($"{Path.GetFileName(path)} was not a file of the game's; it is removed.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{Path.GetFileName(path)} is not a file of the game's and can't be removed ({e.Message}); no start-up profile is kept.");
            return false;
        }
    }

    /// <summary>Waits for the shared content; a failure there is left for the scene's build to meet and report.</summary>
    private static void WaitFor(Task? prepared)
    {
        try
        {
            prepared?.Wait();
        }
        catch (AggregateException)
        {
        }
    }

    private static SoakMonitor NewSoak(Scene scene, GameSession session, Options options, TextWriter stdout) =>
        new(scene, session.World.GameManager, stdout, PersistentStorage.Default.DataPath, options.SoakHours, options.ReportEvery);

    private static int RunWindow(Scene scene, Options options, int seed, VideoRecorder? video, TextWriter stdout, TextWriter stderr, ILogSink? fileLog, DesktopGameHost gameHost)
    {
        StartJitProfile();

        // A filmed game plays at its own pace and is filmed from its replay afterwards: drawing a
        // film frame at full size can cost more than a frame of play, and the player must not
        // play in slow motion. The demo has no replay and is filmed as it runs.
        bool filmAfter = video != null && !options.Demo;
        string? scratchReplay = null;
        if (filmAfter && options.NoReplay)
        {
            scratchReplay = Path.Combine(Path.GetTempPath(), $"rushline-film-{Environment.ProcessId}-{Guid.NewGuid():N}{Engine.Replays.Replay.Extension}");
            options = options with { NoReplay = false, RecordReplayPath = scratchReplay };
        }

        // Opening the window takes the main thread 150-400 ms; the shared content is made meanwhile.
        var prepared = options.Demo ? null : GameWorld.PrepareShared();
        var playerSettings = options.Demo ? null : WindowControls.OpenSettings(options.DataDir);
        var settings = playerSettings == null
            ? new DesktopHostSettings { Width = options.Width, Height = options.Height }
            : WindowControls.HostSettings(playerSettings, options.Width, options.Height, sizeGiven: options.SizeGiven);
        settings = settings with
        {
            AntiAliasing = WindowControls.AntiAliasingFor(options.Msaa, playerSettings),
            Icon = Rushline.Game.Art.GameTextures.Icon,

            // A film keeps one frame size from start to end.
            Resizable = video == null,
            Fullscreen = video == null && settings.Fullscreen,
        };
        if (video != null)
        {
            // Filmed runs show record mode's look: no retry button, a hand following the finger.
            Rushline.Game.GameSettings.RecordModeOverride = true;
            settings = settings with { Width = options.Width, Height = options.Height, Position = null };
        }

        int code;
        string? replayFile = null;
        double livePace = 0;
        using (video)
        {
            using var host = DesktopHost.Open(scene, settings);
            GameSession? session = null;
            SoakMonitor? soak = null;
            WindowControls? controls = null;
            if (options.Demo)
            {
                DemoScene.Build(scene, new DemoClips(scene));
            }
            else
            {
                WaitFor(prepared);
                bool pauseOnFocusLoss = !options.Autoplay && video == null;
                session = new GameSession(scene, options, stdout, new RaylibKeyboard(), seed, fileLog, playerSettings,
                    pauseOnFocusLoss ? () => host.IsFocused : null, gameHost);
                controls = new WindowControls(host, session.World, session.Keyboard, gameHost);
                gameHost.Attach(host, session, options.DataDir);
                soak = options.SoakHours > 0 ? NewSoak(scene, session, options, stdout) : null;
                scene.FrameStart += () =>
                {
                    soak?.AfterFrame();
                    if (session.Finished || soak?.Done == true)
                    {
                        host.RequestQuit();
                    }
                };
            }

            if (video != null && !filmAfter)
            {
                host.FixedFrameTime = 1f / VideoRecorder.FrameRate;
                scene.Audio.Output = new TeeAudioOutput(host.AudioOutput, video.Mix);
                host.FrameSink = video;
            }

            bool saved;
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            using (soak)
            using (session)
            {
                saved = host.Run(options.Frames, options.ScreenshotPath);
            }

            livePace = host.FrameCount / Math.Max(1e-9, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds);
            replayFile = session?.Replay?.FilePath;
            controls?.SaveOnQuit();
            code = soak?.Finish() ?? (saved && session?.Failure == null ? 0 : 1);
            if (video != null && !filmAfter)
            {
                var error = video.Finish();
                if (error != null)
                {
                    stderr.WriteLine($"The video was not written: {error}");
                    return 1;
                }

                stdout.WriteLine($"video saved to {Path.GetFullPath(options.RecordVideoPath!)} ({video.Frames} frames, {video.Frames / (double)VideoRecorder.FrameRate:0.00} s)");
            }

            if (!filmAfter)
            {
                return code;
            }
        }

        try
        {
            if (replayFile == null || !File.Exists(replayFile))
            {
                stderr.WriteLine("The video was not written: the run's replay could not be kept.");
                return 1;
            }

            stdout.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"The run played at {livePace:0.0} frames/s; filming its replay at {options.Width}x{options.Height}, 60 frames per second of game time."));
            int filmed = ReplayLauncher.Play(replayFile, force: false, headless: false, options.RecordVideoPath, (options.Width, options.Height), stdout, stderr);
            return filmed != 0 ? filmed : code;
        }
        finally
        {
            if (scratchReplay != null)
            {
                try
                {
                    File.Delete(scratchReplay);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
    }
}
