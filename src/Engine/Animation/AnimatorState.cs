namespace Rushline.Engine.Animation;

/// <summary>A named state of an <see cref="AnimatorController"/>: the clip it plays, how fast, and whether it loops.</summary>
public sealed class AnimatorState
{
    private float _speed = 1f;

    internal AnimatorState(string name, AnimationClip? clip, float speed, bool? loop)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        LoopOverride = loop;
    }

    public string Name { get; }

    /// <summary>The clip played; a state without one holds still and counts as finished.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Playback rate of this state, multiplied with the animator's own speed.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A state speed must be finite.");
    }

    /// <summary>Overrides the clip's own loop flag when set.</summary>
    public bool? LoopOverride { get; set; }

    public bool Loop => LoopOverride ?? Clip?.Loop ?? false;

    /// <summary>Clip length in seconds, 0 without a clip.</summary>
    public float Length => Clip?.Length ?? 0f;

    public override string ToString() => $"AnimatorState({Name})";
}
