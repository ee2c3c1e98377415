using Rushline.Engine;

namespace Rushline.Studio.HyperCasual;

/// <summary>The scene-wide sound component, reachable through <see cref="Instance"/>.</summary>
public sealed class SoundManager : Component
{
    /// <summary>Returned when a request plays nothing.</summary>
    public const int NoChannel = -2147483647;

    [ThreadStatic]
    private static SoundManager? _instance;

    /// <summary>The scene's sound manager (one scene per thread).</summary>
    public static SoundManager? Instance
    {
        get => _instance;
        private set => _instance = value;
    }

    /// <summary>Names of the effects requested so far, newest last.</summary>
    public List<string> Requests { get; } = [];

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Requests a sound effect; volume in decibels. Nothing is played yet.</summary>
    public int PlaySe(string name, float volume, bool loop, bool stopSame, float pitch, float delay, bool useNativeAudio)
    {
        Requests.Add(name);
        return NoChannel;
    }
}
