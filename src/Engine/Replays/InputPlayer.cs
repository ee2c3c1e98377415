namespace Rushline.Engine.Replays;

/// <summary>
/// Plays a replay's input into a scene: each <see cref="RunFrame"/> sets the recorded screen size,
/// pointer and keys and runs the scene for the recorded frame time. The scene must have been built
/// as the recording's was (same seed, content and save record) and take no other input.
/// </summary>
public sealed class InputPlayer
{
    private readonly Scene _scene;
    private readonly RecordedKeyboard? _keyboard;
    private InputFrameCursor _cursor;

    public InputPlayer(Scene scene, Replay replay, RecordedKeyboard? keyboard = null)
    {
        _scene = scene;
        Replay = replay;
        _keyboard = keyboard;
        _cursor = replay.OpenFrames();
    }

    public Replay Replay { get; }

    /// <summary>Frames played so far; checkpoints are numbered the same way.</summary>
    public int FramesRun => _cursor.Index;

    public bool Finished => _cursor.Index >= Replay.FrameCount;

    /// <summary>Game time of the scene's frames played so far, in real seconds.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Real seconds the next frame will run for; 0 when none is left.</summary>
    public float NextFrameTime
    {
        get
        {
            var peek = _cursor;
            return peek.TryNext(out var frame) ? frame.Dt : 0f;
        }
    }

    /// <summary>Plays the next frame; false when there is none left.</summary>
    public bool RunFrame()
    {
        if (!_cursor.TryNext(out var frame))
        {
            return false;
        }

        _scene.Screen.Width = frame.ScreenWidth;
        _scene.Screen.Height = frame.ScreenHeight;
        if (frame.HasPointer)
        {
            _scene.Pointer.SetPointer(frame.Pointer, frame.Pressed);
        }

        _keyboard?.Set(frame.KeysDown, frame.KeysPressed, frame.KeysReleased);
        _scene.RunFrame(frame.Dt);
        Elapsed += frame.Dt;
        return true;
    }
}
