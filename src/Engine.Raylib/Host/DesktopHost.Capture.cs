using Rushline.Engine.Logging;
using Rushline.Engine.Raylib.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Rushline.Engine.Raylib.Host;

/// <summary>Hooks for filming and for driving the frames from elsewhere (replays).</summary>
public sealed partial class DesktopHost
{
    private readonly RaylibFrameReader _frameReader = new();
    private IFrameSink? _frameSink;

    /// <summary>
    /// When positive, every frame advances the game by exactly this many real seconds instead of the
    /// measured frame time, and the window is not paced: filming at exact steps however slow the drawing.
    /// </summary>
    public float FixedFrameTime { get; set; }

    /// <summary>
    /// Runs instead of the usual poll-and-run each loop turn; it runs the scene's frames itself (and
    /// calls <see cref="Redraw"/> when it runs none). Returning false ends <see cref="Run"/>.
    /// </summary>
    public Func<bool>? FrameDriver { get; set; }

    /// <summary>While false a frame draws nothing (frames run between two drawn ones).</summary>
    public bool DrawEnabled { get; set; } = true;

    /// <summary>Gets every drawn frame's pixels.</summary>
    public IFrameSink? FrameSink
    {
        get => _frameSink;
        set
        {
            _frameSink = value;
            if (value != null)
            {
                // Filming runs as fast as frames can be drawn and encoded.
                Rl.SetTargetFPS(0);
            }
        }
    }

    /// <summary>Draws the scene as it stands without running a frame (paused playback).</summary>
    public void Redraw()
    {
        bool was = DrawEnabled;
        DrawEnabled = true;
        Draw();
        DrawEnabled = was;
    }

    /// <summary>Real seconds the last window frame took.</summary>
    public static float LastFrameTime => Rl.GetFrameTime();

    /// <summary>The window's current size in pixels.</summary>
    public (int Width, int Height) WindowSize => (Rl.GetScreenWidth(), Rl.GetScreenHeight());

    /// <summary>Sets the window's size (a playback shows the recorded size).</summary>
    public void SetWindowSize(int width, int height)
    {
        if (Rl.GetScreenWidth() != width || Rl.GetScreenHeight() != height)
        {
            Rl.SetWindowSize(width, height);
        }
    }

    /// <summary>Paces the window at <paramref name="fps"/> frames per second (0: unpaced).</summary>
    public static void SetFrameRateLimit(int fps) => Rl.SetTargetFPS(Math.Max(0, fps));

    private void SendFrame()
    {
        if (_frameSink == null)
        {
            return;
        }

        try
        {
            _frameReader.Read();
            _frameSink.OnFrame(_frameReader.Pixels, _frameReader.Width, _frameReader.Height);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            Log.Error($"Filming stopped: {e.Message}");
            _frameSink = null;
        }
    }
}
