using Rushline.Engine.Logging;

namespace Rushline.Engine.Audio;

/// <summary>
/// Plays one clip at a time. The play position is kept by the engine (real time × pitch, see
/// <see cref="AudioSystem"/>): a one-shot stops by itself at the end of its clip, a looping
/// source wraps, and both behave the same whether or not a device makes the sound.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _pitch = 1f;
    private float _volume = 1f;
    private double _position;
    private AudioSystem? _system;

    internal int ActiveIndex = -1;

    /// <summary>The clip to play. Changing it stops the source.</summary>
    [Serialized]
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip))
            {
                return;
            }

            Stop();
            _clip = value;
        }
    }

    [Serialized]
    public bool Loop { get; set; }

    /// <summary>Playback speed: 2 plays an octave up in half the time. Not negative.</summary>
    [Serialized]
    public float Pitch
    {
        get => _pitch;
        set
        {
            float p = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 16f);
            if (p == _pitch)
            {
                return;
            }

            _pitch = p;
            if (ActiveIndex >= 0)
            {
                System.Output.SetPitch(this, p);
            }
        }
    }

    /// <summary>Linear gain, 0 to 1.</summary>
    [Serialized]
    public float Volume
    {
        get => _volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume)
            {
                return;
            }

            _volume = v;
            if (ActiveIndex >= 0)
            {
                System.Output.SetVolume(this, v);
            }
        }
    }

    /// <summary>Starts playing when the component starts.</summary>
    [Serialized]
    public bool PlayOnStart { get; set; }

    /// <summary>True from <see cref="Play"/> until the clip ends or the source is stopped; false while paused.</summary>
    public bool IsPlaying => ActiveIndex >= 0 && !IsPaused;

    public bool IsPaused { get; private set; }

    /// <summary>
    /// Play position in seconds within the clip; 0 when stopped. Hides the component's game clock,
    /// which stays reachable as <c>Scene.Time</c>.
    /// </summary>
    public new float Time
    {
        get => (float)_position;
        set
        {
            float length = _clip?.Length ?? 0f;
            _position = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, length);
        }
    }

    private AudioSystem System => _system ??= Scene.Audio;

    /// <summary>Plays the clip from the start (restarting it if it was playing or paused).</summary>
    public void Play()
    {
        if (_clip == null)
        {
            Log.Warning($"AudioSource on {SceneObject.Name} has no clip to play.");
            return;
        }

        if (!IsActiveAndEnabled)
        {
            Log.Warning($"AudioSource on {SceneObject.Name} is disabled and can't play.");
            return;
        }

        var system = System;
        _position = 0;
        IsPaused = false;
        system.Track(this);
        system.Output.Play(this);
    }

    public void Stop()
    {
        _position = 0;
        IsPaused = false;
        if (ActiveIndex < 0)
        {
            return;
        }

        var system = System;
        system.Untrack(this);
        system.Output.Stop(this);
    }

    /// <summary>Holds the position until <see cref="UnPause"/>; does nothing unless playing.</summary>
    public void Pause()
    {
        if (!IsPlaying)
        {
            return;
        }

        IsPaused = true;
        System.Output.Pause(this);
    }

    public void UnPause()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        System.Output.Resume(this);
    }

    internal void Advance(float deltaTime)
    {
        if (IsPaused)
        {
            return;
        }

        var clip = _clip;
        double length = clip == null || clip.IsUnloaded ? 0 : clip.Length;
        _position += (double)deltaTime * _pitch;
        if (_position < length)
        {
            return;
        }

        if (Loop && length > 0)
        {
            _position %= length;
            System.Output.Looped(this);
            return;
        }

        _position = 0;
        var system = System;
        system.Untrack(this);
        system.Output.Ended(this);
    }

    protected override void OnStart()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed()
    {
        Stop();
        System.Output.Release(this);
    }
}
