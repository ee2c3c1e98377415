using Rushline.Engine.Audio;

namespace Rushline.Engine.Tests.Audio;

/// <summary>The mixdown renders what the scene plays on the game clock: levels, ends, loops, pauses.</summary>
public class MixdownAudioOutputTests : IDisposable
{
    private readonly Scene _scene = new(1);
    private readonly HeadlessHost _host;
    private readonly MixdownAudioOutput _mix = new(48000);
    private readonly short[] _buffer = new short[2 * 2000];

    public MixdownAudioOutputTests()
    {
        _host = new HeadlessHost(_scene);
        _scene.Audio.Output = _mix;
    }

    public void Dispose() => _scene.Dispose();

    private AudioSource Source(short level, int frames, int channels = 1, int rate = 48000, bool loop = false)
    {
        var samples = new short[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = channels == 2 && i % 2 == 1 ? (short)-level : level;
        }

        var source = new SceneObject(_scene, "speaker").AddComponent<AudioSource>();
        source.Clip = new AudioClip("c", samples, channels, rate);
        source.Loop = loop;
        return source;
    }

    /// <summary>Runs one frame and mixes it; returns the frame's left and right peaks.</summary>
    private (int Frames, int Left, int Right) Frame()
    {
        _host.RunFrame();
        int n = _mix.Render(1.0 / 60, _buffer);
        int left = 0, right = 0;
        for (int i = 0; i < n; i++)
        {
            left = Math.Max(left, Math.Abs((int)_buffer[i * 2]));
            right = Math.Max(right, Math.Abs((int)_buffer[i * 2 + 1]));
        }

        return (n, left, right);
    }

    [Fact]
    public void AOneShotSoundsAtItsVolumeForItsLengthThenFallsSilent()
    {
        var source = Source(1000, frames: 1600); // two frames' worth
        source.Volume = 0.5f;
        source.Play();
        Assert.Equal((800, 500, 500), Frame());
        Assert.Equal((800, 500, 500), Frame());
        Assert.Equal((800, 0, 0), Frame());
        Assert.Equal(0, _mix.VoiceCount);
    }

    [Fact]
    public void StereoKeepsItsSidesAndSourcesAddUp()
    {
        Source(1000, 4800, channels: 2).Play();
        Source(200, 4800).Play();
        var (_, left, right) = Frame();
        Assert.Equal(1200, left);
        Assert.Equal(800, right); // -1000 + 200
    }

    [Fact]
    public void ALoopKeepsSoundingAndStopCutsIt()
    {
        var source = Source(700, 100, loop: true);
        source.Play();
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(700, Frame().Left);
        }

        source.Stop();
        Assert.Equal(0, Frame().Left);
    }

    [Fact]
    public void PauseHoldsThePlaceAndResumeGoesOn()
    {
        var source = Source(900, 1200); // a frame and a half
        source.Play();
        Frame();
        source.Pause();
        Assert.Equal(0, Frame().Left);
        source.UnPause();
        Assert.Equal(900, Frame().Left); // the remaining half frame
        Assert.Equal(0, _mix.VoiceCount);
    }

    [Fact]
    public void PitchAndRateScaleTheLength()
    {
        var source = Source(500, 800, rate: 24000); // 1/30 s at pitch 1
        source.Pitch = 2f; // back to 1/60 s
        source.Play();
        Assert.Equal(500, Frame().Left);
        Assert.Equal(0, Frame().Left);
    }

    [Fact]
    public void FractionalSpansAddUpToTheWholeTime()
    {
        int total = 0;
        var buffer = new short[2 * 1000];
        for (int i = 0; i < 600; i++)
        {
            total += _mix.Render(1.0 / 59.94, buffer);
        }

        Assert.Equal((int)Math.Floor(600 / 59.94 * 48000), total);
    }
}
