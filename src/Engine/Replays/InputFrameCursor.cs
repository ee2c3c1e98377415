namespace Rushline.Engine.Replays;

/// <summary>Walks a replay's frames in order.</summary>
public struct InputFrameCursor
{
    private readonly Replay _replay;
    private InputFrame _previous;
    private int _offset;
    private int _index;
    private int _repeats;

    internal InputFrameCursor(Replay replay)
    {
        _replay = replay;
        _previous = default;
        _offset = 0;
        _index = 0;
        _repeats = 0;
    }

    /// <summary>Frames read so far.</summary>
    public readonly int Index => _index;

    internal readonly int Offset => _offset;

    internal readonly int RepeatsLeft => _repeats;

    public bool TryNext(out InputFrame frame)
    {
        if (_index >= _replay.FrameCount)
        {
            frame = default;
            return false;
        }

        if (_repeats == 0 && _replay.Version >= 2)
        {
            _repeats = InputFrameCodec.DecodeRepeat(_replay.FrameData, ref _offset, _previous, _index == 0);
        }

        if (_repeats > 0)
        {
            _repeats--;
            frame = _previous;
            _index++;
            return true;
        }

        frame = InputFrameCodec.Decode(_replay.FrameData, ref _offset, _previous);
        _previous = frame;
        _index++;
        return true;
    }
}
