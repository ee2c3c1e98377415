using Rushline.Engine.Audio;
using Rushline.Engine.Resources;
using Rushline.Engine.Storage;
using Rushline.Game.Content;

namespace Rushline.Game.Tests.Content;

/// <summary>Measuring a level's frame plays it apart from the game that asks: nothing of the game's is touched, heard or written.</summary>
public class GameFrameTests
{
    /// <summary>An output that counts what the frame's own thread plays through it.</summary>
    private sealed class Listener : IAudioOutput
    {
        public int Played;

        public string Name => "listener";

        public bool IsAudible => false;

        public void Play(AudioSource source)
        {
            if (Thread.CurrentThread.Name == "Game frame")
            {
                Interlocked.Increment(ref Played);
            }
        }

        public void Stop(AudioSource source)
        {
        }

        public void Pause(AudioSource source)
        {
        }

        public void Resume(AudioSource source)
        {
        }

        public void Ended(AudioSource source)
        {
        }

        public void Looped(AudioSource source)
        {
        }

        public void SetVolume(AudioSource source, float volume)
        {
        }

        public void SetPitch(AudioSource source, float pitch)
        {
        }

        public void Release(AudioSource source)
        {
        }
    }

    [Fact]
    public void A_frame_is_measured_without_the_asking_games_save_settings_or_sound()
    {
        var root = AssetLoader.DefaultRootPath;

        // A level text of its own, so no earlier answer is reused.
        var json = File.ReadAllText(Path.Combine(root, "Levels", "Level03.json")).Replace("\"Level03\"", "\"FrameIsolation\"", StringComparison.Ordinal);
        var folder = TempFolder.NewPath("frame-isolation");
        var storage = new PersistentStorage(folder);
        var settings = GameSettings.Create(initialLife: 7);
        var listener = new Listener();
        var previousStorage = PlayData.Storage;
        var previousOutput = AudioSystem.DefaultOutput;
        PlayData.Storage = storage;
        GameSettings.Override(settings);
        AudioSystem.DefaultOutput = listener;
        try
        {
            var frame = GameFrame.Measure(json, root, ScreenShape.Portrait);

            Assert.NotNull(frame);
            Assert.Equal(3, frame.Fighters.Count);
            Assert.Same(storage, PlayData.Storage);
            Assert.Equal(7, GameSettings.InitialLife);
            Assert.Equal(0, listener.Played);
            Assert.False(Directory.Exists(folder));
            Assert.Same(frame, GameFrame.Measure(json, root, ScreenShape.Portrait));
        }
        finally
        {
            AudioSystem.DefaultOutput = previousOutput;
            GameSettings.Override(null);
            PlayData.Storage = previousStorage;
        }
    }
}
