using Rushline.Engine.Input;
using Rushline.Engine.Replays;

namespace Rushline.Desktop.Replays;

/// <summary>
/// Watching a replay: Space pauses and resumes, "." steps one frame while paused, "-" and "="
/// halve and double the speed (0.25× to 4×), N jumps to the next level start. Each turn of the
/// window loop it decides how many recorded frames to run for the real time that passed.
/// </summary>
internal sealed class PlaybackControls(InputPlayer player, IKeyboard keys)
{
    public const float MinSpeed = 0.25f;
    public const float MaxSpeed = 4f;

    private readonly Queue<int> _levelStarts = new(player.Replay.Checkpoints.Where(c => c.Kind == ReplayCheckpointKind.LevelStart).Select(c => c.Frame));
    private double _owed;
    private int _jumpTo = -1;
    private bool _step;

    public bool Paused { get; private set; }

    public float Speed { get; private set; } = 1f;

    /// <summary>True while running ahead to a level start without drawing.</summary>
    public bool Jumping => _jumpTo > player.FramesRun;

    /// <summary>Reads the keys; returns how many recorded frames to run now for <paramref name="realDt"/> seconds.</summary>
    public int Plan(float realDt, out bool drawEachFrame)
    {
        drawEachFrame = false;
        if (keys.WasPressed(Key.Space))
        {
            Paused = !Paused;
            _owed = 0;
        }

        if (keys.WasPressed(Key.Minus))
        {
            Speed = Math.Max(MinSpeed, Speed / 2f);
        }

        if (keys.WasPressed(Key.Equal))
        {
            Speed = Math.Min(MaxSpeed, Speed * 2f);
        }

        if (keys.WasPressed(Key.Period) && Paused)
        {
            _step = true;
        }

        if (keys.WasPressed(Key.N))
        {
            while (_levelStarts.Count > 0 && _levelStarts.Peek() <= player.FramesRun)
            {
                _levelStarts.Dequeue();
            }

            _jumpTo = _levelStarts.Count > 0 ? _levelStarts.Dequeue() : player.Replay.FrameCount;
        }

        if (Jumping)
        {
            // Run ahead in chunks so the window stays responsive.
            return Math.Min(_jumpTo - player.FramesRun, 600);
        }

        if (Paused)
        {
            if (_step)
            {
                _step = false;
                drawEachFrame = true;
                return 1;
            }

            return 0;
        }

        _owed += realDt * Speed;
        int frames = 0;
        double frameTime = player.Replay.FrameCount > 0 ? player.Replay.Duration / player.Replay.FrameCount : 1.0 / 60;
        while (_owed >= frameTime * 0.5 && frames < 16)
        {
            _owed -= frameTime;
            frames++;
        }

        return frames;
    }
}
