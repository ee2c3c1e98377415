using Rushline.Engine.Audio;

namespace Rushline.Studio.Sound;

public sealed partial class SoundManager
{
    /// <summary>
    /// One audio source with its request, delay and fade state. Levels are in decibels; the source
    /// gets the linear gain of the faded level plus the manager's master and group levels.
    /// </summary>
    public sealed class Channel : IDisposable
    {
        private AudioSource? source;
        private bool playRequested;
        private bool actuallyStarted;
        private float delay;
        private float fadeSpeed;
        private float fadedVolume;
        private bool paused;

        public Channel(AudioSource source)
        {
            this.source = source;
        }

        /// <summary>The source was started and not yet stopped.</summary>
        public bool Playing { get; private set; }

        /// <summary>The clip this channel holds one use of, or null.</summary>
        public Clip? Clip { get; private set; }

        /// <summary>Error slot; nothing here sets it.</summary>
        public Exception? Exception { get; private set; }

        /// <summary>The requested level of the sound itself, in dB.</summary>
        public float BaseVolume { get; set; }

        /// <summary>The level last given to the source, in dB.</summary>
        public float Volume { get; private set; }

        /// <summary>
        /// When the sound should end, on the scene's unscaled clock (seconds); <see cref="double.MaxValue"/>
        /// for a looping sound, the request time for a clip that was still loading.
        /// </summary>
        public double EstimatedEndTime { get; private set; }

        /// <summary>A request is waiting, or the sound is playing.</summary>
        public bool Busy => playRequested || Playing;

        public bool Looping => source != null && source.Loop;

        public string? ClipName => Clip?.Name;

        internal AudioSource? Source => source;

        internal bool Paused => paused;

        internal float FadedVolume => fadedVolume;

        internal float FadeSpeed => fadeSpeed;

        public void RequestPlay(Clip clip, float baseVolume, float volumeModifier, bool loop, float pitch, float delay, float fadeDuration, bool startWithPaused, float silenceDb, bool useNativeAudio)
        {
            if (clip.Exception != null || source == null)
            {
                return;
            }

            StopImmediately();
            BaseVolume = Volume = baseVolume;
            source.Loop = loop;
            source.Pitch = pitch;
            Clip = clip;
            clip.Refer();
            playRequested = true;
            if (fadeDuration == 0f)
            {
                fadeSpeed = 0f;
                fadedVolume = baseVolume;
            }
            else
            {
                fadeSpeed = (baseVolume - silenceDb) / fadeDuration;
                fadedVolume = silenceDb;
            }

            source.Volume = FromDecibel(fadedVolume + volumeModifier);
            this.delay = delay;
            paused = startWithPaused;

            // A loaded clip with no delay and no pause starts right here.
            ManualUpdate(0f, volumeModifier, silenceDb);
            EstimatedEndTime = loop ? double.MaxValue : source.Scene.Time.UnscaledTimeAsDouble + clip.Length;
        }

        public void ManualUpdate(float deltaTime, float volumeModifier, float silenceDb)
        {
            if (paused)
            {
                return;
            }

            if (playRequested)
            {
                TryPlay(deltaTime);
            }

            if (!Playing)
            {
                return;
            }

            // No time, no fade step: an instant fade (infinite speed) times zero would make the level NaN.
            if (fadeSpeed != 0f && deltaTime != 0f)
            {
                float v = (fadeSpeed * deltaTime) + fadedVolume;
                fadedVolume = v < silenceDb ? silenceDb : Math.Min(v, 0f);
                if (fadeSpeed < 0f && fadedVolume <= silenceDb)
                {
                    StopImmediately();
                }
            }

            UpdateVolume(volumeModifier);
        }

        /// <summary>Fades out from the base level to <paramref name="silenceDb"/> over <paramref name="fadeDuration"/>, then stops.</summary>
        public void Stop(float fadeDuration, float silenceDb) => fadeSpeed = (silenceDb - BaseVolume) / fadeDuration;

        public void StopImmediately()
        {
            source?.Stop();
            if (Clip != null)
            {
                Clip.Release();
                Clip = null;
            }

            playRequested = false;
            actuallyStarted = false;
            Playing = false;
        }

        public void SetFadedVolume(float volume)
        {
            fadedVolume = volume;
            fadeSpeed = 0f;
        }

        public void SetPitch(float pitch)
        {
            if (source != null)
            {
                source.Pitch = pitch;
            }
        }

        public void EndPause() => paused = false;

        /// <summary>Holds the sound where it is (its channel must not be updated until <see cref="ResumeSource"/>).</summary>
        internal void PauseSource() => source?.Pause();

        internal void ResumeSource() => source?.UnPause();

        public void Dispose()
        {
            if (Clip != null)
            {
                Clip.Release();
                Clip = null;
            }

            if (source != null)
            {
                source.Stop();
                source.SceneObject.Destroy();
                source = null;
            }

            playRequested = false;
            Playing = false;
        }

        private void UpdateVolume(float volumeModifier)
        {
            var s = source!;
            if (s.IsPlaying)
            {
                float v = fadedVolume + volumeModifier;
                if (v != Volume)
                {
                    Volume = v;
                    s.Volume = FromDecibel(v);
                }

                if (!actuallyStarted && s.Time != 0f)
                {
                    actuallyStarted = true;
                }
            }
            else if (actuallyStarted)
            {
                // Seen running before and stopped now: the sound has ended.
                StopImmediately();
            }
        }

        private void TryPlay(float deltaTime)
        {
            float d = delay;
            delay = d - deltaTime;
            if (d > 0f || (Clip != null && Clip.Loading))
            {
                return;
            }

            playRequested = false;
            var audio = Clip?.AudioClip;
            if (audio != null && source != null)
            {
                source.Clip = audio;
                source.Play();
                Playing = true;
            }
        }
    }
}
