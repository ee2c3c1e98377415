using Rushline.Desktop.Demo;
using Rushline.Engine;
using Rushline.Engine.Logging;
using Rushline.Engine.Raylib.Host;
using Rushline.Engine.Raylib.Input;

namespace Rushline.Desktop;

/// <summary>Sets up logging and storage, builds the scene and runs it in a window or headless.</summary>
internal static class Launcher
{
    public static int Run(Options options, TextWriter stderr) => Run(options, Console.Out, stderr);

    public static int Run(Options options, TextWriter stdout, TextWriter stderr)
    {
        if (!options.Headless && !DisplayCheck.HasDisplay())
        {
            stderr.WriteLine(DisplayCheck.NoDisplayMessage);
            return 2;
        }

        // Developer messages are partly Japanese; Windows consoles default to a legacy code page.
        try
        {
            Console.OutputEncoding = System.Text.Encoding.UTF8;
        }
        catch (IOException)
        {
        }

        var console = new ConsoleLogSink();
        FileLogSink? file = null;
        Log.AddSink(console);
        Scene? scene = null;
        try
        {
            file = Startup.ConfigureStorage(options.DataDir);
            if (file != null)
            {
                Log.AddSink(file);
            }

            Startup.RegisterAssetTypes();
            int seed = options.Seed ?? Environment.TickCount;
            Log.Info($"Rushline starting ({(options.Headless ? "headless" : "window")}, seed {seed})");
            scene = new Scene(seed);
            scene.Screen.Width = options.Width;
            scene.Screen.Height = options.Height;
            return options.Headless ? RunHeadless(scene, options, stdout) : RunWindow(scene, options, stdout);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return 1;
        }
        finally
        {
            scene?.Dispose();
            Log.RemoveSink(console);
            if (file != null)
            {
                Log.RemoveSink(file);
                file.Dispose();
            }
        }
    }

    private static int RunHeadless(Scene scene, Options options, TextWriter stdout)
    {
        GameSession? session = null;
        if (options.Demo)
        {
            DemoScene.Build(scene, new DemoClips(scene));
        }
        else
        {
            session = new GameSession(scene, options, stdout, keyboard: null);
        }

        var host = new HeadlessHost(scene);
        if (options.Frames > 0 || session is { Finished: false } && options.Levels > 0)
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

        Log.Info($"Ran {scene.Time.FrameCount} frames headless");
        return 0;
    }

    private static int RunWindow(Scene scene, Options options, TextWriter stdout)
    {
        var settings = new DesktopHostSettings
        {
            Width = options.Width,
            Height = options.Height,
            AntiAliasing = options.Msaa switch { "on" => AntiAliasing.On, "off" => AntiAliasing.Off, "fxaa" => AntiAliasing.Fxaa, _ => AntiAliasing.Auto },
        };
        using var host = DesktopHost.Open(scene, settings);
        if (options.Demo)
        {
            DemoScene.Build(scene, new DemoClips(scene));
        }
        else
        {
            var session = new GameSession(scene, options, stdout, new RaylibKeyboard());
            scene.FrameStart += () =>
            {
                if (session.Finished)
                {
                    host.RequestQuit();
                }
            };
        }

        bool saved = host.Run(options.Frames, options.ScreenshotPath);
        return saved ? 0 : 1;
    }
}
