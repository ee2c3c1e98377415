using Rushline.Engine.Logging;

namespace Rushline.Engine.Animation;

/// <summary>
/// Plays the named states of an <see cref="AnimatorController"/> on this object's tree, one at a time.
/// <see cref="Play(string)"/> switches at once (no blending) and starts the state over. Time is scaled
/// game time: the time in a state is the game time since it was entered, times the speeds. The pose is
/// applied in the scene's animation phase, after value animations and before after-frame updates.
/// Enabling the animator after it was disabled starts it over in the default state.
/// </summary>
public sealed class Animator : Component, IAnimated
{
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = [];
    private HashSet<string>? _warnedStates;
    private AnimatorController? _controller;
    private AnimatorState? _state;
    private ClipBinding? _binding;
    private double _time;
    private int _startFrame = -1;
    private bool _restartOnEnable;
    private float _speed = 1f;
    private int _entries;

    int IAnimated.AnimationSlot { get; set; } = -1;

    /// <summary>The states to play. Setting it enters the controller's default state.</summary>
    [Serialized]
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_controller == value)
            {
                return;
            }

            _controller = value;
            _bindings.Clear();
            _warnedStates?.Clear();
            _state = null;
            _binding = null;
            if (IsActiveAndEnabled)
            {
                EnterDefault();
            }
        }
    }

    /// <summary>The skeleton description of the animated tree, for tools that need named bones (ragdolls).</summary>
    [Serialized]
    public Avatar? Avatar { get; set; }

    /// <summary>Playback rate multiplier for every state (1 = normal, 0 = frozen).</summary>
    [Serialized]
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "An animator speed must be finite.");
    }

    public AnimatorState? CurrentState => _state;

    public string? CurrentStateName => _state?.Name;

    /// <summary>Seconds of clip time played in the current state (grows past the clip length).</summary>
    public float StateTime => (float)_time;

    /// <summary>Normalized time of the current state on layer 0; see <see cref="GetCurrentNormalizedTime"/>.</summary>
    public float NormalizedTime => GetCurrentNormalizedTime();

    /// <summary>
    /// Time in the current state divided by its clip length: 0 on entry, 1 at the end of the first
    /// pass, and growing on (2 after two cycles of a looping state; past 1 while a non-looping state
    /// holds its last frame). A state without a clip or of zero length reports 1; no state reports 0.
    /// </summary>
    public float GetCurrentNormalizedTime()
    {
        if (_state == null)
        {
            return 0f;
        }

        float length = _state.Length;
        return length > 0f ? (float)(_time / length) : 1f;
    }

    public bool IsInState(string name) => _state != null && _state.Name == name;

    public bool HasState(string name) => _controller != null && _controller.HasState(name);

    /// <summary>Switches to the named state at once and plays it from the start, also when it is already playing.</summary>
    public void Play(string stateName) => Play(stateName, 0f);

    /// <summary>Switches to the named state at once, starting at <paramref name="normalizedTime"/> (0 = start, 1 = one clip length).</summary>
    public void Play(string stateName, float normalizedTime)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        var state = _controller?.GetState(stateName);
        if (state == null)
        {
            WarnOnce(stateName);
            return;
        }

        Enter(state, normalizedTime);
    }

    /// <summary>
    /// A routine wait that ends when the state playing now reaches normalized time 1, or when another
    /// state (or the same one again) is entered.
    /// </summary>
    public IYieldInstruction WaitForStateEnd() => new StateEndWait(this, _entries);

    /// <summary>Resolves the clips' paths again, after objects below the animator were added or renamed.</summary>
    public void Rebind()
    {
        _bindings.Clear();
        _binding = _state?.Clip is { } clip ? GetBinding(clip) : null;
    }

    protected override void OnEnabled()
    {
        Scene.AnimationSystem.Add(this);
        if (_state == null || _restartOnEnable)
        {
            EnterDefault();
        }
    }

    protected override void OnDisabled()
    {
        Scene.AnimationSystem.Remove(this);
        _restartOnEnable = true;
    }

    void IAnimated.Evaluate(float deltaTime, int frame)
    {
        var state = _state;
        if (state == null)
        {
            return;
        }

        // A state entered during this frame starts at this frame's time: it does not advance yet.
        if (frame != _startFrame)
        {
            _time += (double)deltaTime * _speed * state.Speed;
        }

        ApplyPose();
    }

    private void EnterDefault()
    {
        _restartOnEnable = false;
        var state = _controller?.DefaultState;
        if (state == null)
        {
            _state = null;
            _binding = null;
            return;
        }

        Enter(state, 0f);

        // Every state's clip is resolved now, with the tree as it stands, so switching states in
        // play finds its binding made (a first binding searches paths and allocates).
        var states = _controller!.States;
        for (int i = 0; i < states.Count; i++)
        {
            if (states[i].Clip is { } clip)
            {
                GetBinding(clip);
            }
        }
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        _state = state;
        _entries++;
        _time = (double)normalizedTime * state.Length;
        _startFrame = Scene.Time.FrameCount;
        _restartOnEnable = false;
        _binding = state.Clip is { } clip ? GetBinding(clip) : null;
        if (IsActiveAndEnabled)
        {
            ApplyPose();
        }
    }

    private void ApplyPose()
    {
        var state = _state!;
        var clip = state.Clip;
        if (clip == null)
        {
            return;
        }

        if (_binding == null || _binding.Clip != clip)
        {
            _binding = GetBinding(clip);
        }

        _binding.Apply(ClipBinding.LocalTime(_time, clip.Length, state.Loop));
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

    private void WarnOnce(string stateName)
    {
        _warnedStates ??= new HashSet<string>(StringComparer.Ordinal);
        if (!_warnedStates.Add(stateName))
        {
            return;
        }

        Log.Warning(_controller == null
            ? $"Animator \"{SceneObject.Name}\": no controller, cannot play state \"{stateName}\""
            : $"Animator \"{SceneObject.Name}\": no state \"{stateName}\" in controller \"{_controller.Name}\"");
    }

    private sealed class StateEndWait(Animator animator, int entry) : IYieldInstruction
    {
        public bool KeepWaiting => animator._entries == entry && animator._state != null && animator.GetCurrentNormalizedTime() < 1f;
    }
}
