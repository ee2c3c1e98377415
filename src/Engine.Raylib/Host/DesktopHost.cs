using Raylib_cs;
using Rushline.Engine.Audio;
using Rushline.Engine.Logging;
using Rushline.Engine.Raylib.Audio;
using Rushline.Engine.Raylib.Input;
using Rushline.Engine.Raylib.Rendering;
using Rushline.Engine.Raylib.Text;
using Rushline.Engine.Raylib.UI;
using Rl = Raylib_cs.Raylib;

namespace Rushline.Engine.Raylib.Host;

/// <summary>
/// The desktop window and its loop: each frame polls the mouse, runs the scene's frame with the
/// real frame time and draws the scene, then the UI, from the scene's draw phase. Closing the
/// window or pressing Escape ends the loop. One host per process.
/// </summary>
public sealed partial class DesktopHost : IDisposable
{
    private readonly Action _draw;
    private readonly RaylibRenderer _renderer;
    private IAudioOutput _audio = NullAudioOutput.Instance;
    private string? _capturePath;
    private bool _captured;
    private bool _inFrame;
    private string? _lastDrawError;
    private bool _disposed;

    private bool _quitRequested;
    private int _appliedFrameRate;
    private bool _fullscreen;
    private (int X, int Y, int Width, int Height) _windowed;
    private bool _firstFrameShown;
    private bool _lastFrame;
    private bool _unpaced;
    private EdgeSmoothing? _edges;

    private DesktopHost(Scene scene)
    {
        Scene = scene;
        _draw = Draw;
        _renderer = new RaylibRenderer();
        _renderer.AfterTransparent += RaylibWorldText.Draw;
    }

    public Scene Scene { get; private set; }

    /// <summary>
    /// Shows another scene in this window from the next frame on (a replay started over): the
    /// drawing and the sound move to it; the old scene is the caller's to dispose.
    /// </summary>
    public void ReplaceScene(Scene next)
    {
        ArgumentNullException.ThrowIfNull(next);
        if (next == Scene)
        {
            return;
        }

        Scene.DrawPhase -= _draw;
        if (Scene.Audio.Output == _audio)
        {
            Scene.Audio.Output = NullAudioOutput.Instance;
        }

        Scene = next;
        next.MakeCurrent();
        next.Audio.Output = _audio;
        next.DrawPhase += _draw;
    }

    /// <summary>The size of the monitor the window is on, in pixels; (0, 0) when unknown.</summary>
    public static (int Width, int Height) MonitorSize
    {
        get
        {
            int m = Rl.GetCurrentMonitor();
            return (Rl.GetMonitorWidth(m), Rl.GetMonitorHeight(m));
        }
    }

    /// <summary>The scene renderer (for hooks such as its after-transparent pass).</summary>
    public RaylibRenderer Renderer => _renderer;

    /// <summary>True when the window was opened with 4x multisampling.</summary>
    public bool Multisampling { get; private set; }

    /// <summary>True while the 3D scene goes through the edge-smoothing screen pass.</summary>
    public bool EdgeSmoothing
    {
        get => _edges != null;
        set
        {
            if (value == (_edges != null))
            {
                return;
            }

            if (value)
            {
                _edges = new EdgeSmoothing();
            }
            else
            {
                _edges!.Dispose();
                _edges = null;
            }
        }
    }

    /// <summary>The OpenGL renderer's name ("" when unknown).</summary>
    public string GpuRenderer { get; private set; } = "";

    /// <summary>Frames run by <see cref="Run"/> so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Stopwatch ticks the last frame spent submitting the scene (clear, 3D pass, world text).</summary>
    public long LastSceneDrawTicks { get; private set; }

    /// <summary>Stopwatch ticks the last frame spent submitting the UI.</summary>
    public long LastUiDrawTicks { get; private set; }

    /// <summary>Stopwatch ticks of the last EndDrawing: the flush, the rasterising the driver still owes, the swap and any frame-rate wait.</summary>
    public long LastPresentTicks { get; private set; }
    /// <summary>
    /// The frame rate the window is paced at: the scene's <see cref="GameTime.TargetFrameRate"/>,
    /// followed every frame, since the game sets it from its first frame on, after the window opened.
    /// </summary>
    public int TargetFrameRate => _appliedFrameRate;

    /// <summary>The output the scene's sources sound through (the null output without a device).</summary>
    public IAudioOutput AudioOutput => _audio;

    /// <summary>
    /// Opens the window (and the sound device) for <paramref name="scene"/>. Check
    /// <see cref="DisplayCheck.HasDisplay"/> first: without a display the native library aborts.
    /// </summary>
    /// <exception cref="InvalidOperationException">The window could not be created.</exception>
    public static DesktopHost Open(Scene scene, DesktopHostSettings? settings = null)
    {
        settings ??= new DesktopHostSettings();
        NativeLog.Route();
        RaylibFonts.Preload();
        Engine.UI.Text.Measurer = static (text, size, bold) => RaylibFonts.Get(bold).MeasureWidth(text, size);

        // The sound device needs no window: it opens on a worker while the window opens.
        var audio = settings.Audio ? Task.Run(RaylibAudioOutput.OpenDevice) : null;
        try
        {
            return Open(scene, settings, audio);
        }
        catch
        {
            if (audio != null && WaitQuietly(audio))
            {
                Rl.CloseAudioDevice();
            }

            throw;
        }
    }

    private static bool WaitQuietly(Task<bool> task)
    {
        try
        {
            return task.Result;
        }
        catch (AggregateException)
        {
            return false;
        }
    }

    private static DesktopHost Open(Scene scene, DesktopHostSettings settings, Task<bool>? audio)
    {
        // On a scaled desktop the window keeps its size in the desktop's units (the scene's screen
        // size) and raylib scales the drawing to the screen's real pixels: the geometry and the
        // glyph quads are drawn at full resolution, so text stays sharp.
        var flags = ConfigFlags.HighDpiWindow;
        if (settings.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (settings.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        // Auto opens a hidden window without multisampling to learn the renderer: kept (and shown)
        // on a software rasteriser, reopened with 4x multisampling on a graphics card.
        var aa = settings.AntiAliasing;
        Rl.SetConfigFlags(flags | (aa == AntiAliasing.On ? ConfigFlags.Msaa4xHint : aa == AntiAliasing.Auto ? ConfigFlags.HiddenWindow : 0));
        Rl.InitWindow(settings.Width, settings.Height, settings.Title ?? ProductName.Current.Name);
        if (!Rl.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be created (no OpenGL 3.3 context?).");
        }

        string renderer = GlInfo.Renderer();
        bool msaa = aa == AntiAliasing.On;
        if (aa == AntiAliasing.Auto)
        {
            if (GlInfo.IsSoftware(renderer))
            {
                Rl.ClearWindowState(ConfigFlags.HiddenWindow);
            }
            else
            {
                Rl.CloseWindow();
                Rl.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
                Rl.InitWindow(settings.Width, settings.Height, settings.Title ?? ProductName.Current.Name);
                if (!Rl.IsWindowReady())
                {
                    throw new InvalidOperationException("The window could not be created (no OpenGL 3.3 context?).");
                }

                msaa = true;
            }
        }

        var dpi = Rl.GetWindowScaleDPI();
        string scale = dpi.X > 1.01f ? $" ({Rl.GetRenderWidth()}x{Rl.GetRenderHeight()} pixels, the desktop scaled {dpi.X * 100f:0} %)" : "";
        Log.Info($"Window {settings.Width}x{settings.Height}{scale} on '{(renderer.Length > 0 ? renderer : "an unknown renderer")}', {(msaa ? "multisampling 4x" : aa == AntiAliasing.Fxaa ? "edge smoothing pass" : "no anti-aliasing")}");

        Rl.SetExitKey(settings.EscapeQuits ? KeyboardKey.Escape : KeyboardKey.Null);
        if (settings.Icon is { } icon)
        {
            SetIcon(icon);
        }

        if (settings.Position is { } at)
        {
            if (OnAScreen(at.X, at.Y, settings.Width))
            {
                Rl.SetWindowPosition(at.X, at.Y);
            }
            else
            {
                // A monitor unplugged since: the window opens where the system puts it.
                Log.Info($"The remembered window place ({at.X}, {at.Y}) is off every screen; the window opens where the system puts it.");
            }
        }

        DesktopHost host;
        try
        {
            host = new DesktopHost(scene);
        }
        catch
        {
            Rl.CloseWindow();
            throw;
        }

        host.Multisampling = msaa;
        host.EdgeSmoothing = aa == AntiAliasing.Fxaa;
        host._renderer.ScreenSizedCurves = settings.ScreenSizedCurves ?? GlInfo.IsSoftware(renderer);
        host.GpuRenderer = renderer;
        if (settings.Fullscreen)
        {
            host.SetFullscreen(true);
        }

        host.SyncScreen();
        host.SyncFrameRate();
        if (audio != null)
        {
            host._audio = RaylibAudioOutput.Finish(WaitQuietly(audio));
            AudioSystem.DefaultOutput = host._audio;
            scene.Audio.Output = host._audio;
        }

        scene.DrawPhase += host._draw;
        return host;
    }

    /// <summary>
    /// Runs frames until the window closes, Escape is pressed or <paramref name="maxFrames"/>
    /// frames have run (0: no limit). With <paramref name="screenshotPath"/> the last frame is
    /// saved as a PNG; false if that failed.
    /// </summary>
    public bool Run(int maxFrames = 0, string? screenshotPath = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _captured = false;
        _quitRequested = false;
        // The fonts' atlases (rasterised on workers since the window began to open) go up now
        // rather than in the first frame's text drawing: 15-20 ms less for that frame to take.
        if (!RaylibFonts.IsLoaded)
        {
            RaylibFonts.Load();
        }

        var frames = new FrameTimes();
        while (!_quitRequested && !(Rl.WindowShouldClose() && (CloseRequested?.Invoke() ?? true)))
        {
            frames.Begin();
            FrameCount++;
            bool last = maxFrames > 0 && FrameCount >= maxFrames;
            _lastFrame = last;
            _capturePath = last ? screenshotPath : null;
            if (FrameDriver != null)
            {
                if (!FrameDriver())
                {
                    break;
                }
            }
            else
            {
                SyncScreen();
                SyncFrameRate();
                RaylibPointerSource.Poll(Scene);
                RaylibGamepad.Poll();
                Scene.RunFrame(FixedFrameTime > 0f ? FixedFrameTime : Rl.GetFrameTime());
            }

            frames.End(1000.0 / Math.Max(1, Scene.Time.TargetFrameRate));
            if (last)
            {
                break;
            }
        }

        if (frames.Count > 0)
        {
            Log.Info(frames.Summary(1000.0 / Math.Max(1, Scene.Time.TargetFrameRate)));
        }

        if (screenshotPath != null && !_captured)
        {
            // Quit by the window or Escape: draw the final state once more to capture it.
            _capturePath = screenshotPath;
            Draw();
        }

        _capturePath = null;
        return screenshotPath == null || _captured;
    }

    private void SyncScreen()
    {
        int w = Rl.GetScreenWidth();
        int h = Rl.GetScreenHeight();
        if (w > 0 && h > 0)
        {
            Scene.Screen.Width = w;
            Scene.Screen.Height = h;
        }
    }

    private void SyncFrameRate()
    {
        if (FixedFrameTime > 0f || FrameSink != null)
        {
            return;
        }

        int fps = Math.Max(1, Scene.Time.TargetFrameRate);
        if (fps != _appliedFrameRate || _unpaced)
        {
            _unpaced = false;
            _appliedFrameRate = fps;
            Rl.SetTargetFPS(fps);
        }
    }

    private void Draw()
    {
        if (_inFrame || !DrawEnabled)
        {
            return;
        }

        _inFrame = true;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Rl.BeginDrawing();
        try
        {
            if (LetterboxCanvas)
            {
                DrawCanvas();
            }
            else if (_edges != null)
            {
                _edges.Begin();
                _renderer.Render(Scene);
                _edges.End();
            }
            else
            {
                _renderer.Render(Scene);
            }

            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            if (!LetterboxCanvas)
            {
                RaylibUiRenderer.Render(Scene);
            }

            LastSceneDrawTicks = t1 - t0;
            LastUiDrawTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t1;
            _lastDrawError = null;
        }
        catch (Exception e)
        {
            // Log a failing draw once, not every frame.
            if (_lastDrawError != e.Message)
            {
                _lastDrawError = e.Message;
                Log.Exception(e);
            }
        }
        finally
        {
            // The film takes the game alone; a screenshot shows what the window shows.
            SendFrame();
            DrawOverlay();
            if (_capturePath != null)
            {
                _captured = RaylibScreenshot.Save(_capturePath);
                if (_captured)
                {
                    Log.Info($"Screenshot saved to {_capturePath}");
                }
                else
                {
                    Log.Error($"Could not save the screenshot to {_capturePath}");
                }

                _capturePath = null;
            }

            // The run's last frame is shown at once: waiting out the frame rate before quitting only
            // holds up the exit.
            if ((_quitRequested || _lastFrame) && _appliedFrameRate != 0 && !_unpaced)
            {
                _unpaced = true;
                Rl.SetTargetFPS(0);
            }

            long s0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Rl.EndDrawing();
            LastPresentTicks = System.Diagnostics.Stopwatch.GetTimestamp() - s0;
            if (!_firstFrameShown)
            {
                _firstFrameShown = true;
                Log.Info("First frame shown");
            }

            _inFrame = false;
        }
    }

    private void DrawOverlay()
    {
        try
        {
            Overlay?.Invoke();
        }
        catch (Exception e)
        {
            if (_lastDrawError != e.Message)
            {
                _lastDrawError = e.Message;
                Log.Exception(e);
            }
        }
    }

    /// <summary>Saves the next drawn frame as a PNG (for callers that run frames themselves).</summary>
    public void CaptureNextFrame(string path) => _capturePath = path;

    /// <summary>Whether the window has the keyboard focus.</summary>
    public bool IsFocused => Rl.IsWindowFocused();

    public bool IsFullscreen => _fullscreen;

    /// <summary>The window's last place and size while not fullscreen: top-left corner and size in pixels.</summary>
    public (int X, int Y, int Width, int Height) WindowedPlacement
    {
        get
        {
            if (!_fullscreen)
            {
                var p = Rl.GetWindowPosition();
                _windowed = ((int)p.X, (int)p.Y, Rl.GetScreenWidth(), Rl.GetScreenHeight());
            }

            return _windowed;
        }
    }

    /// <summary>Switches between the window and a borderless window over the whole monitor.</summary>
    public void SetFullscreen(bool fullscreen)
    {
        if (fullscreen == _fullscreen)
        {
            return;
        }

        if (fullscreen)
        {
            _ = WindowedPlacement;
        }

        Rl.ToggleBorderlessWindowed();
        _fullscreen = fullscreen;
        SyncScreen();
    }

    // The system copies the pixels: they need to live only for the call.
    private static unsafe void SetIcon(Engine.Rendering.Texture2D icon)
    {
        fixed (byte* pixels = icon.Pixels)
        {
            Rl.SetWindowIcon(new Image
            {
                Data = pixels,
                Width = icon.Width,
                Height = icon.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }

    /// <summary>Whether a window's top edge at (x, y) would show at least a grip's worth on some monitor.</summary>
    private static bool OnAScreen(int x, int y, int width)
    {
        const int Grip = 64;
        int monitors = Rl.GetMonitorCount();
        if (monitors <= 0)
        {
            return true;
        }

        for (int i = 0; i < monitors; i++)
        {
            var p = Rl.GetMonitorPosition(i);
            int left = (int)p.X, top = (int)p.Y;
            int right = left + Rl.GetMonitorWidth(i), bottom = top + Rl.GetMonitorHeight(i);
            if (x + width - Grip >= left && x + Grip <= right && y >= top - Grip && y + Grip <= bottom)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Ends <see cref="Run"/> after the current frame (the last frame is still drawn and captured).</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>
    /// Asked when the window's close button is pressed: true closes it, false keeps it open (a tool
    /// that asks about unsaved work first, then calls <see cref="RequestQuit"/>). Without it, closing closes.
    /// </summary>
    public Func<bool>? CloseRequested { get; set; }

    /// <summary>Stops the sound, frees GPU resources and closes the window.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Scene.DrawPhase -= _draw;
        if (Scene.Audio.Output == _audio)
        {
            Scene.Audio.Output = NullAudioOutput.Instance;
        }

        // The null output stands in when there is no device; there is nothing to close then.
        (_audio as IDisposable)?.Dispose();

        _audio = NullAudioOutput.Instance;
        _edges?.Dispose();
        _edges = null;
        UnloadCanvas();
        _renderer.Dispose();
        RaylibFonts.Unload();
        Engine.UI.Text.Measurer = null;
        RaylibTextures.UnloadAll();
        Rl.CloseWindow();
    }
}
