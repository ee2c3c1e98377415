using Rushline.Game.Presentation;
using Rushline.Game.Tests.EndToEnd;

namespace Rushline.Game.Tests.Presentation;

public class MusicPlayerTests
{
    [Fact]
    public void TheLoopFadesInAndDucksUnderThePauseScreen()
    {
        using var game = new GameDriver();
        var sound = game.World.SoundManager;
        game.Frames(3);
        Assert.Equal(MusicPlayer.Track, sound.BgmName);
        Assert.True(sound.BgmLooping);
        float early = sound.GetBgmLevel();
        game.Frames(150);
        Assert.True(early < MusicPlayer.Level - 20f, $"no fade in: {early} dB at the start");
        Assert.Equal(MusicPlayer.Level, sound.GetBgmLevel(), 2);

        game.World.Pause.Open();
        game.Frames(40);
        Assert.Equal(MusicPlayer.Level + MusicPlayer.PauseDuck, sound.BgmDuck);
        Assert.Equal(MusicPlayer.Level + MusicPlayer.PauseDuck, sound.GetBgmLevel(), 2);
        game.World.Pause.Resume();
        game.Frames(40);
        Assert.Equal(MusicPlayer.Level, sound.BgmDuck);

        game.World.Music.FadeOut(0.5f);
        game.Frames(40);
        Assert.False(sound.BgmPlaying);
        game.Frames(10);
        Assert.False(sound.BgmPlaying);
    }

    [Fact]
    public void MutedAtStartTheMusicWaitsAndStartsWhenUnmuted()
    {
        using var game = new GameDriver();
        game.World.Settings.SetMuted(true);
        game.Frames(30);
        Assert.False(game.World.SoundManager.BgmPlaying);
        game.World.Settings.SetMuted(false);
        game.Frames(2);
        Assert.Equal(MusicPlayer.Track, game.World.SoundManager.BgmName);
    }
}
