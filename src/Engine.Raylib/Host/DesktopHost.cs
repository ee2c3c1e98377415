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
public sealed class DesktopHost : IDisposable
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

    private DesktopHost(Scene scene)
    {
        Scene = scene;
        _draw = Draw;
        _renderer = new RaylibRenderer();
        _renderer.AfterTransparent += RaylibWorldText.Draw;
    }

    public Scene Scene { get; }

    /// <summary>The scene renderer (for hooks such as its after-transparent pass).</summary>
    public RaylibRenderer Renderer => _renderer;

    /// <summary>Frames run by <see cref="Run"/> so far.</summary>
    public int FrameCount { get; private set; }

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
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (settings.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (settings.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (settings.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Rl.SetConfigFlags(flags);
        Rl.InitWindow(settings.Width, settings.Height, settings.Title);
        if (!Rl.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be created (no OpenGL 3.3 context?).");
        }

        Rl.SetExitKey(KeyboardKey.Escape);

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

        host.SyncScreen();
        host.SyncFrameRate();
        if (settings.Audio)
        {
            host._audio = RaylibAudioOutput.Open();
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
        while (!_quitRequested && !Rl.WindowShouldClose())
        {
            FrameCount++;
            bool last = maxFrames > 0 && FrameCount >= maxFrames;
            _capturePath = last ? screenshotPath : null;
            SyncScreen();
            SyncFrameRate();
            RaylibPointerSource.Poll(Scene);
            Scene.RunFrame(Rl.GetFrameTime());
            if (last)
            {
                break;
            }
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
        int fps = Math.Max(1, Scene.Time.TargetFrameRate);
        if (fps != _appliedFrameRate)
        {
            _appliedFrameRate = fps;
            Rl.SetTargetFPS(fps);
        }
    }

    private void Draw()
    {
        if (_inFrame)
        {
            return;
        }

        _inFrame = true;
        Rl.BeginDrawing();
        try
        {
            _renderer.Render(Scene);
            RaylibUiRenderer.Render(Scene);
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

            Rl.EndDrawing();
            _inFrame = false;
        }
    }

    /// <summary>Ends <see cref="Run"/> after the current frame (the last frame is still drawn and captured).</summary>
    public void RequestQuit() => _quitRequested = true;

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
        _renderer.Dispose();
        RaylibFonts.Unload();
        RaylibTextures.UnloadAll();
        Rl.CloseWindow();
    }
}
