using Rushline.Engine.Logging;

namespace Rushline.Engine.Animation;

/// <summary>
/// Plays one clip on this object's tree, without states: the banners' player. A non-looping clip
/// stops at its end and holds its last pose; a looping clip plays until stopped. Time is scaled game time.
/// While disabled the player does not advance; it resumes where it was when enabled again.
/// </summary>
public sealed class AnimationPlayer : Component, IAnimated
{
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = [];
    private AnimationClip? _clip;
    private ClipBinding? _binding;
    private double _time;
    private int _startFrame = -1;
    private bool _playing;
    private float _speed = 1f;
    private EndWait? _endWait;

    int IAnimated.AnimationSlot { get; set; } = -1;

    /// <summary>The clip <see cref="Play()"/> plays.</summary>
    [Serialized]
    public AnimationClip? DefaultClip { get; set; }

    /// <summary>Plays the default clip from the start whenever the player is enabled.</summary>
    [Serialized]
    public bool PlayAutomatically { get; set; }

    [Serialized]
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A player speed must be finite.");
    }

    /// <summary>The clip last played (still set after it stopped).</summary>
    public AnimationClip? CurrentClip => _clip;

    public bool IsPlaying => _playing;

    /// <summary>Seconds into the current clip (looping clips grow past the length).</summary>
    public float ClipTime => (float)_time;

    /// <summary>Clip time divided by the clip length; 1 once a non-looping clip has ended.</summary>
    public float NormalizedTime
    {
        get
        {
            if (_clip == null)
            {
                return 0f;
            }

            float length = _clip.Length;
            return length > 0f ? (float)(_time / length) : 1f;
        }
    }

    /// <summary>Plays the default clip from the start.</summary>
    public void Play()
    {
        if (DefaultClip == null)
        {
            Log.Warning($"AnimationPlayer \"{SceneObject.Name}\": no default clip to play");
            return;
        }

        Play(DefaultClip);
    }

    /// <summary>Plays <paramref name="clip"/> from the start, replacing whatever was playing.</summary>
    public void Play(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clip = clip;
        _time = 0;
        _playing = true;
        _startFrame = Scene.Time.FrameCount;
        _binding = GetBinding(clip);
        if (IsActiveAndEnabled)
        {
            _binding.Apply(0f);
        }
    }

    /// <summary>A routine wait that ends when the player is no longer playing (reusable, does not allocate after the first call).</summary>
    public IYieldInstruction WaitForEnd() => _endWait ??= new EndWait(this);

    /// <summary>Stops playing; the object keeps its current pose.</summary>
    public void Stop() => _playing = false;

    /// <summary>Resolves the clips' paths again, after objects below the player were added or renamed.</summary>
    public void Rebind()
    {
        _bindings.Clear();
        _binding = _clip != null ? GetBinding(_clip) : null;
    }

    protected override void OnEnabled()
    {
        Scene.AnimationSystem.Add(this);
        if (PlayAutomatically && DefaultClip != null)
        {
            Play(DefaultClip);
        }
    }

    protected override void OnDisabled() => Scene.AnimationSystem.Remove(this);

    void IAnimated.Evaluate(float deltaTime, int frame)
    {
        var clip = _clip;
        if (!_playing || clip == null)
        {
            return;
        }

        if (frame != _startFrame)
        {
            _time += (double)deltaTime * _speed;
        }

        float length = clip.Length;
        if (!clip.Loop)
        {
            if (_time >= length)
            {
                _time = length;
                _playing = false;
            }
            else if (_time <= 0 && _speed < 0f)
            {
                _time = 0;
                _playing = false;
            }
        }

        if (_binding == null || _binding.Clip != clip)
        {
            _binding = GetBinding(clip);
        }

        _binding.Apply(ClipBinding.LocalTime(_time, length, clip.Loop));
    }

    private ClipBinding GetBinding(AnimationClip clip)
    {
        if (!_bindings.TryGetValue(clip, out var binding))
        {
            binding = new ClipBinding(clip, Transform);
            _bindings.Add(clip, binding);
        }

        return binding;
    }

    private sealed class EndWait(AnimationPlayer player) : IYieldInstruction
    {
        public bool KeepWaiting => player._playing;
    }
}
