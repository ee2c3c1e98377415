/*
 * Plays clips through a small fixed pool of audio sources, created as children in `OnCreate`,
 * which must run before the first `Play` with a clip.
 */
using Rushline.Engine;
using Rushline.Engine.Audio;

namespace Rushline.Desktop.Demo;

/// <summary>A few audio sources handed out per request, taking over the one furthest along when all are busy.</summary>
internal sealed class DemoSounds : Component
{
    private readonly AudioSource[] _voices = new AudioSource[4];

    protected override void OnCreate()
    {
        for (int i = 0; i < _voices.Length; i++)
        {
            var voice = new SceneObject(Scene, "Voice" + i, Transform);
            _voices[i] = voice.AddComponent<AudioSource>();
        }
    }

    public void Play(AudioClip? clip, float volume, float pitch = 1f)
    {
        if (clip == null)
        {
            return;
        }

        // The first idle voice wins. If all four are busy, the one with the highest playback time
        // is cut off and reused; at times 0.1, 0.4, 0.2 and 0.3 that is the second.
        var target = _voices[0];
        for (int i = 0; i < _voices.Length; i++)
        {
            var v = _voices[i];
            if (!v.IsPlaying)
            {
                target = v;
                break;
            }

            if (v.Time > target.Time)
            {
                target = v;
            }
        }

        target.Clip = clip;
        target.Volume = volume;
        target.Pitch = pitch;
        target.Play();
    }
}
