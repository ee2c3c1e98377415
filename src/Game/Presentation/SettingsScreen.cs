using System.Globalization;
using Rushline.Engine.UI;
using Rushline.Game.Screens;
using Rushline.Game.Settings;

namespace Rushline.Game.Presentation;

/// <summary>
/// The settings screen: a slider per volume channel with its level in decibels, and buttons for
/// mute, fullscreen, anti-aliasing, how damage numbers show and showing the first-run hint again. Every change goes to the
/// settings at once; leaving the screen writes them.
/// </summary>
public sealed class SettingsScreen : GameScreen
{
    private readonly Slider?[] _sliders = new Slider?[3];
    private readonly Text?[] _values = new Text?[3];
    private SettingsController? _settings;
    private Text? _muteLabel;
    private Text? _fullscreenLabel;
    private Text? _hintLabel;
    private Text? _antiAliasingLabel;
    private Text? _damageNumbersLabel;
    private AntiAliasingMode _openedWith;
    private bool _refreshing;

    /// <summary>Slider position (0 to 1) for a level: 0 is off, the rest spans −40 to 0 dB.</summary>
    public static float SliderValue(float db) =>
        db <= PlayerSettings.SilenceDb ? 0f : Math.Clamp((db - PlayerSettings.MinimumDb) / -PlayerSettings.MinimumDb, 0.02f, 1f);

    /// <summary>The level for a slider position; the far left is off.</summary>
    public static float Decibels(float value) =>
        value < 0.02f ? PlayerSettings.SilenceDb : MathF.Round(PlayerSettings.MinimumDb * (1f - value));

    public static string Describe(float db) =>
        db <= PlayerSettings.SilenceDb ? "off" : db.ToString("0", CultureInfo.InvariantCulture) + " dB";

    public Slider? GetSlider(VolumeChannel channel) => _sliders[(int)channel];

    public string ValueText(VolumeChannel channel) => _values[(int)channel]?.Content ?? "";

    public void Configure(SettingsController settings, Slider master, Text masterValue, Slider effects, Text effectsValue, Slider music, Text musicValue,
        Button mute, Text muteLabel, Button fullscreen, Text fullscreenLabel, Button antiAliasing, Text antiAliasingLabel,
        Button damageNumbers, Text damageNumbersLabel, Button hint, Text hintLabel)
    {
        _settings = settings;
        Bind(VolumeChannel.Master, master, masterValue);
        Bind(VolumeChannel.Effects, effects, effectsValue);
        Bind(VolumeChannel.Music, music, musicValue);
        _muteLabel = muteLabel;
        _fullscreenLabel = fullscreenLabel;
        _hintLabel = hintLabel;
        _antiAliasingLabel = antiAliasingLabel;
        _damageNumbersLabel = damageNumbersLabel;
        _openedWith = settings.Current.AntiAliasing;
        mute.OnClick.AddListener(() =>
        {
            settings.ToggleMute();
            Refresh();
        });
        fullscreen.OnClick.AddListener(() =>
        {
            settings.ToggleFullscreen();
            Refresh();
        });
        antiAliasing.OnClick.AddListener(() =>
        {
            settings.CycleAntiAliasing();
            Refresh();
        });
        damageNumbers.OnClick.AddListener(() =>
        {
            settings.ToggleDamageNumbers();
            Refresh();
        });
        hint.OnClick.AddListener(() =>
        {
            settings.ShowHintAgain();
            Refresh();
        });
        settings.Changed += Refresh;
        Refresh();
    }

    protected internal override void OnPushed() => Refresh();

    protected internal override void OnRemoved() => _settings?.Save();

    /// <summary>Shows the settings as they are now.</summary>
    public void Refresh()
    {
        if (_settings == null)
        {
            return;
        }

        _refreshing = true;
        try
        {
            for (int i = 0; i < 3; i++)
            {
                float db = _settings.GetVolume((VolumeChannel)i);
                _sliders[i]?.SetValueWithoutNotify(SliderValue(db));
                if (_values[i] is { } text)
                {
                    text.Content = Describe(db);
                }
            }

            var s = _settings.Current;
            if (_muteLabel != null)
            {
                _muteLabel.Content = s.Muted ? "Sound: muted (M)" : "Sound: on (M)";
            }

            if (_fullscreenLabel != null)
            {
                _fullscreenLabel.Content = s.Fullscreen ? "Fullscreen: on (F11)" : "Fullscreen: off (F11)";
            }

            if (_antiAliasingLabel != null)
            {
                _antiAliasingLabel.Content = AntiAliasingCaption(s.AntiAliasing, s.AntiAliasing != _openedWith);
            }

            if (_damageNumbersLabel != null)
            {
                _damageNumbersLabel.Content = DamageNumbersCaption(s.DamageNumbers);
            }

            if (_hintLabel != null)
            {
                _hintLabel.Content = s.HintDone ? "Show the first-run hint again" : "The hint shows at the next level";
            }
        }
        finally
        {
            _refreshing = false;
        }
    }

    public static string DamageNumbersCaption(DamageNumberStyle style) =>
        style == DamageNumberStyle.EasyToRead ? "Damage numbers: easy to read" : "Damage numbers: standard";

    /// <summary>The button's caption; the window opens with its smoothing, so a change waits for the next start.</summary>
    public static string AntiAliasingCaption(AntiAliasingMode mode, bool pending)
    {
        string name = mode switch
        {
            AntiAliasingMode.On => "4x",
            AntiAliasingMode.Off => "off",
            AntiAliasingMode.Fxaa => "edge pass",
            _ => "auto",
        };
        return pending ? $"Anti-aliasing: {name} (next start)" : $"Anti-aliasing: {name}";
    }

    private void Bind(VolumeChannel channel, Slider slider, Text value)
    {
        _sliders[(int)channel] = slider;
        _values[(int)channel] = value;
        slider.OnValueChanged.AddListener(v =>
        {
            if (!_refreshing)
            {
                _settings?.SetVolume(channel, Decibels(v));
            }
        });
    }
}
