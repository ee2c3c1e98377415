namespace Rushline.Engine.Audio;

/// <summary>
/// A scene's audio: the play-position clock of its sources and the output they sound through.
/// At the start of every frame, before anything else, each playing source advances by the frame's
/// real time times its pitch, so game code sees positions and ends that do not depend on a
/// device and are not slowed by the time scale. A paused scene's sources go on unless paused
/// themselves (the game pauses its effects and lets the pause screen's music and clicks play).
/// </summary>
public sealed class AudioSystem
{
    private readonly Scene _scene;
    private readonly List<AudioSource> _playing = [];
    private IAudioOutput _output;

    internal AudioSystem(Scene scene)
    {
        _scene = scene;
        _output = DefaultOutput;
        scene.FrameStart += OnFrameStart;
    }

    /// <summary>The output new scenes start with. The desktop host sets it once per process.</summary>
    public static IAudioOutput DefaultOutput { get; set; } = NullAudioOutput.Instance;

    /// <summary>This scene's output. Changing it moves the sources that are playing to the new output.</summary>
    public IAudioOutput Output
    {
        get => _output;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _output))
            {
                return;
            }

            var old = _output;
            _output = value;
            for (int i = 0; i < _playing.Count; i++)
            {
                var s = _playing[i];
                old.Release(s);
                value.Play(s);
                if (s.IsPaused)
                {
                    value.Pause(s);
                }
            }
        }
    }

    /// <summary>Sources that are playing or paused.</summary>
    public int ActiveSourceCount => _playing.Count;

    private void OnFrameStart() => Advance(_scene.Time.RealDeltaTime);

    /// <summary>Moves every playing source on by <paramref name="deltaTime"/> real seconds.</summary>
    internal void Advance(float deltaTime)
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            if (i >= _playing.Count)
            {
                continue;
            }

            _playing[i].Advance(deltaTime);
        }
    }

    internal void Track(AudioSource source)
    {
        if (source.ActiveIndex >= 0)
        {
            return;
        }

        source.ActiveIndex = _playing.Count;
        _playing.Add(source);
    }

    internal void Untrack(AudioSource source)
    {
        int index = source.ActiveIndex;
        if (index < 0)
        {
            return;
        }

        int last = _playing.Count - 1;
        if (index != last)
        {
            var moved = _playing[last];
            _playing[index] = moved;
            moved.ActiveIndex = index;
        }

        _playing.RemoveAt(last);
        source.ActiveIndex = -1;
    }
}
