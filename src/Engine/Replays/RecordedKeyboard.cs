using Rushline.Engine.Input;

namespace Rushline.Engine.Replays;

/// <summary>
/// A keyboard that answers from one sampled state per frame, as bit masks over <see cref="Key"/>.
/// Recording and playback both read keys through it, so a recorded run and its playback see the
/// same keys in the same frames.
/// </summary>
public sealed class RecordedKeyboard : IKeyboard
{
    private static readonly Key[] _keys = Enum.GetValues<Key>();
    private readonly IKeyboard? _source;

    /// <summary>A keyboard that samples <paramref name="source"/> each frame; null for one set by playback.</summary>
    public RecordedKeyboard(IKeyboard? source = null)
    {
        if (_keys.Length > 32)
        {
            throw new InvalidOperationException("A recorded keyboard holds at most 32 keys.");
        }

        _source = source;
    }

    public uint Down { get; private set; }

    public uint Pressed { get; private set; }

    public uint Released { get; private set; }

    /// <summary>Reads the source's state for this frame.</summary>
    public void Sample()
    {
        if (_source == null)
        {
            return;
        }

        uint down = 0, pressed = 0, released = 0;
        foreach (var key in _keys)
        {
            uint bit = Bit(key);
            if (_source.IsDown(key))
            {
                down |= bit;
            }

            if (_source.WasPressed(key))
            {
                pressed |= bit;
            }

            if (_source.WasReleased(key))
            {
                released |= bit;
            }
        }

        Set(down, pressed, released);
    }

    public void Set(uint down, uint pressed, uint released)
    {
        Down = down;
        Pressed = pressed;
        Released = released;
    }

    public bool WasPressed(Key key) => (Pressed & Bit(key)) != 0;

    public bool WasReleased(Key key) => (Released & Bit(key)) != 0;

    public bool IsDown(Key key) => (Down & Bit(key)) != 0;

    private static uint Bit(Key key) => 1u << (int)key;
}
