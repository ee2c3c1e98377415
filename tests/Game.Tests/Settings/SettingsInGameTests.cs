using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.UI;
using Rushline.Game.Presentation;
using Rushline.Game.Settings;
using Rushline.Game.Tests.EndToEnd;

namespace Rushline.Game.Tests.Settings;

/// <summary>The settings screen of the real game: sliders in decibels through the sound manager's channels.</summary>
public class SettingsInGameTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.025f, -39f)]
    [InlineData(0.5f, -20f)]
    [InlineData(0.85f, -6f)]
    [InlineData(1f, 0f)]
    public void SliderPositionsMapToDecibels(float value, float db)
    {
        float expected = value == 0f ? PlayerSettings.SilenceDb : db;
        Assert.Equal(expected, SettingsScreen.Decibels(value));
        if (value > 0f)
        {
            Assert.Equal(value, SettingsScreen.SliderValue(expected), 2);
        }
    }

    /// <summary>The real game, paused, with the settings screen open.</summary>
    private static GameDriver OnTheSettingsScreen()
    {
        var game = new GameDriver();
        game.WaitUntilDrawable();
        game.World.Pause.Open();
        game.World.Pause.OpenSettings();
        game.Frames(1);
        return game;
    }

    [Fact]
    public void DraggingASliderSetsItsChannelAndAnEffectPlaysAtTheGainOfItsDecibels()
    {
        using var game = OnTheSettingsScreen();
        var ui = game.World.Ui;
        var sound = game.World.SoundManager;

        // Drag the effects slider to the middle of its track: −20 dB.
        var slider = ui.SettingsScreen.GetSlider(VolumeChannel.Effects)!;
        Canvas.ForceUpdateCanvases(game.Scene);
        Span<Vector3> c = stackalloc Vector3[4];
        slider.FillRect!.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.GetWorldCorners(c);
        float y = (c[0].Y + c[1].Y) * 0.5f;
        game.Scene.Pointer.SetPointer(new Vector2(c[3].X - 2f, y), true);
        game.Frames(1);
        game.Scene.Pointer.SetPointer(new Vector2((c[0].X + c[3].X) * 0.5f, y), true);
        game.Frames(1);
        game.Scene.Pointer.SetPointer(new Vector2((c[0].X + c[3].X) * 0.5f, y), false);
        game.Frames(1);
        Assert.Equal(-20f, game.World.Settings.Current.EffectsDb);
        Assert.Equal("-20 dB", ui.SettingsScreen.ValueText(VolumeChannel.Effects));
        Assert.Equal(-20f, sound.SeVolume);
        Assert.Equal(0f, sound.MasterVolume);

        game.World.Settings.SetVolume(VolumeChannel.Master, -6f);
        game.World.Pause.Resume();
        int channel = sound.PlaySe("Punch", 0f, false, false, 1f, 0f, false);
        game.Frames(2);
        Assert.True(channel >= 0);
        Assert.Equal(MathF.Pow(10f, -26f / 20f), sound.GetSeChannelSourceVolume(channel), 4);

        // Mute silences what plays and refuses what comes; 0 dB leaves the mix alone again.
        game.World.Settings.SetMuted(true);
        Assert.True(sound.GetSeChannelSourceVolume(channel) <= 1e-4f);
        Assert.True(sound.PlaySe("Punch", 0f, false, false, 1f, 0f, false) < 0);
        game.World.Settings.SetMuted(false);
        game.World.Settings.SetVolume(VolumeChannel.Master, 0f);
        game.World.Settings.SetVolume(VolumeChannel.Effects, 0f);
        game.Frames(1);
        Assert.Equal(1f, sound.GetSeChannelSourceVolume(channel), 4);
    }

    [Fact]
    public void TheAntiAliasingButtonCyclesItsChoiceAndSaysItWaitsForTheNextStart()
    {
        using var game = OnTheSettingsScreen();
        var ui = game.World.Ui;
        var label = ui.AntiAliasingButton.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Text>()!;
        Assert.Equal("Anti-aliasing: auto", label.Content);

        string[] expected = ["Anti-aliasing: 4x (next start)", "Anti-aliasing: off (next start)", "Anti-aliasing: edge pass (next start)", "Anti-aliasing: auto"];
        AntiAliasingMode[] modes = [AntiAliasingMode.On, AntiAliasingMode.Off, AntiAliasingMode.Fxaa, AntiAliasingMode.Auto];
        Span<Vector3> c = stackalloc Vector3[4];
        for (int i = 0; i < expected.Length; i++)
        {
            Canvas.ForceUpdateCanvases(game.Scene);
            ui.AntiAliasingButton.GetComponent<RectTransform>()!.GetWorldCorners(c);
            var m = (c[0] + c[2]) * 0.5f;
            game.TapScreen(new Vector2(m.X, m.Y));
            Assert.Equal(modes[i], game.World.Settings.Current.AntiAliasing);
            Assert.Equal(expected[i], label.Content);
        }
    }

    [Fact]
    public void TheDamageNumbersButtonSwitchesStyleKeepsItInTheSettingsFileAndTheNextNumberFollows()
    {
        var path = Path.Combine(TempFolder.New("damage-numbers"), SettingsStore.FileName);
        using var game = new GameDriver(settings: new SettingsController(path));
        game.WaitUntilDrawable();
        game.World.Pause.Open();
        game.World.Pause.OpenSettings();
        game.Frames(1);
        var ui = game.World.Ui;
        var label = ui.DamageNumbersButton.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Text>()!;
        Assert.Equal("Damage numbers: standard", label.Content);

        game.TapScreen(GameDriver.Centre(ui.DamageNumbersButton.SceneObject));
        Assert.Equal("Damage numbers: easy to read", label.Content);
        Assert.Equal(DamageNumberStyle.EasyToRead, game.World.Settings.Current.DamageNumbers);
        game.TapScreen(GameDriver.Centre(ui.SettingsBackButton.SceneObject));
        Assert.Equal(DamageNumberStyle.EasyToRead, SettingsStore.Load(path, out _).DamageNumbers);

        // Back in play, a hit on an enemy shows as damage dealt and holds 1.2 s.
        game.World.Pause.Resume();
        var enemy = game.Level.Enemies[0];
        game.World.EffectManager.PlayDamageText(enemy, 40, new Color(1f, 0f, 0f, 1f), DamageText.Position.Center, false);
        var number = Assert.Single(game.Scene.FindAll<DamageText>(), n => n.SceneObject.ActiveSelf && n.Target == enemy);
        Assert.Equal(DamageText.EasyLifetime, number.Lifetime);
        Assert.Equal(EffectManager.DealtColor with { A = 0f }, number.Text!.Color);
    }
}
