using Rushline.Engine.Audio;
using Rushline.Studio.Sound;

namespace Rushline.Studio.Tests.Sound;

/// <summary>Effects that hold under a paused scene, the music that plays on lowered, and the interface channel.</summary>
public class SoundPauseTests
{
    private static (SoundFixture Fx, SoundManager Sm) Loaded()
    {
        var fx = new SoundFixture().Wav("Sounds/hit", 1f).Wav("Sounds/music", 8f).Wav("Sounds/Click", 0.1f);
        var sm = fx.Manager();
        sm.Preload(["hit", "music", "Click"], false);
        fx.Frames(1);
        return (fx, sm);
    }

    private static AudioSource Music(SoundManager sm) =>
        sm.GetBgmChannel(0).Playing ? sm.GetBgmChannel(0).Source! : sm.GetBgmChannel(1).Source!;

    [Fact]
    public void APausedSceneHoldsItsEffectsWhereTheyWereWhileTheMusicGoesOn()
    {
        var (fx, sm) = Loaded();
        using var _ = fx;
        sm.PlayBgm("music", 0f, true, 0f, 0f, 0f, false);
        int hit = sm.PlaySe("hit", 0f, false, true, 1f, 0f, false);
        int late = sm.PlaySe("hit", 0f, false, false, 1f, 0.5f, false);
        fx.Frames(30);
        var hitSource = sm.GetSeChannel(hit).Source!;
        float at = hitSource.Time;
        Assert.InRange(at, 0.45f, 0.55f);
        float musicAt = Music(sm).Time;

        fx.Scene.Paused = true;
        sm.Paused = true;
        fx.Frames(120);
        Assert.True(hitSource.IsPaused);
        Assert.Equal(at, hitSource.Time);
        Assert.True(sm.GetSeChannel(hit).Playing, "a paused effect was taken for ended");
        Assert.False(sm.GetSeChannel(late).Playing, "a delayed effect started during the pause");
        Assert.InRange(Music(sm).Time - musicAt, 1.9f, 2.1f);

        // The click of a pause screen's button sounds now.
        Assert.True(sm.PlayUiSe("Click", 0f));
        fx.Frames(1);
        Assert.True(sm.GetUiChannel().Playing);

        fx.Scene.Paused = false;
        sm.Paused = false;
        fx.Frames(6);
        Assert.False(hitSource.IsPaused);
        Assert.InRange(hitSource.Time, at + 0.05f, at + 0.15f);
        Assert.True(sm.GetSeChannel(late).Playing);
    }

    [Theory]
    [InlineData(-10f, 0.5f)]
    [InlineData(-6f, 0f)]
    public void TheMusicDucksByDecibelsOverRealTimeAndComesBack(float duck, float seconds)
    {
        var (fx, sm) = Loaded();
        using var _ = fx;
        sm.BgmVolume = -3f;
        sm.PlayBgm("music", 0f, true, 0f, 0f, 0f, false);
        fx.Frames(2);
        Assert.Equal(MathF.Pow(10f, -3f / 20f), Music(sm).Volume, 4);

        sm.DuckBgm(duck, seconds);
        fx.Scene.Paused = true;
        fx.Frames((int)(seconds * 30f));
        if (seconds > 0f)
        {
            Assert.InRange(sm.BgmDuck, duck * 0.6f, duck * 0.4f);
        }

        fx.Frames((int)(seconds * 30f) + 2);
        Assert.Equal(duck, sm.BgmDuck);
        Assert.Equal(MathF.Pow(10f, (duck - 3f) / 20f), Music(sm).Volume, 4);

        sm.DuckBgm(0f, 0f);
        fx.Frames(1);
        Assert.Equal(MathF.Pow(10f, -3f / 20f), Music(sm).Volume, 4);
    }
}
