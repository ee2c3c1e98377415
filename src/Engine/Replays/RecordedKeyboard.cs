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
    private readonly Func<bool>? _focused;

    /// <summary>
    /// A keyboard that samples <paramref name="source"/> each frame; null for one set by playback.
    /// With <paramref name="focused"/>, <see cref="Key.WindowFocused"/> is down while it says so,
    /// pressed and released on its changes.
    /// </summary>
    public RecordedKeyboard(IKeyboard? source = null, Func<bool>? focused = null)
    {
        if (_keys.Length > 64)
        {
            throw new InvalidOperationException("A recorded keyboard holds at most 64 keys.");
        }

        _source = source;
        _focused = focused;
    }

    public ulong Down { get; private set; }

    public ulong Pressed { get; private set; }

    public ulong Released { get; private set; }

    /// <summary>Reads the source's state for this frame.</summary>
    public void Sample()
    {
        if (_source == null && _focused == null)
        {
            return;
        }

        ulong down = 0, pressed = 0, released = 0;
        if (_focused != null)
        {
            ulong bit = Bit(Key.WindowFocused);
            bool was = (Down & bit) != 0;
            bool now = _focused();
            down |= now ? bit : 0;
            pressed |= now && !was ? bit : 0;
            released |= was && !now ? bit : 0;
        }

        if (_source != null)
        {
            foreach (var key in _keys)
            {
                if (key == Key.WindowFocused)
                {
                    continue;
                }

                ulong bit = Bit(key);
                down |= _source.IsDown(key) ? bit : 0;
                pressed |= _source.WasPressed(key) ? bit : 0;
                released |= _source.WasReleased(key) ? bit : 0;
            }
        }

        Set(down, pressed, released);
    }

    public void Set(ulong down, ulong pressed, ulong released)
    {
        Down = down;
        Pressed = pressed;
        Released = released;
    }

    public bool WasPressed(Key key) => (Pressed & Bit(key)) != 0;

    public bool WasReleased(Key key) => (Released & Bit(key)) != 0;

    public bool IsDown(Key key) => (Down & Bit(key)) != 0;

    private static ulong Bit(Key key) => 1UL << (int)key;
}
