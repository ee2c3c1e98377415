using Rushline.Engine;
using Rushline.Engine.Input;
using Rushline.Game.Settings;
using Rushline.Studio.Sound;

namespace Rushline.Game.Presentation;

/// <summary>
/// The pause screen and the window keys. Escape (or the window losing focus) pauses the scene and
/// shows Resume, Restart level, Settings and Quit; Escape again resumes. While paused no game clock
/// moves, so a hit stop, the draft's animations and the banners go on from where they were; the
/// effects pause and the music plays on, lowered. M mutes anywhere; F11 and Alt+Enter switch fullscreen.
/// </summary>
public sealed class PauseMenu : Component
{
    private SceneObject? _pauseScreen;
    private SettingsScreen? _settingsScreen;
    private SettingsController? _settings;
    private GameManager? _game;

    /// <summary>True while the pause screen or the settings screen is up.</summary>
    public bool IsOpen { get; private set; }

    public bool SettingsOpen => _settingsScreen != null && _settingsScreen.SceneObject.ActiveSelf;

    /// <summary>The player chose Quit; the host closes the game.</summary>
    public event Action? QuitRequested;

    public void Configure(SceneObject pauseScreen, SettingsScreen settingsScreen, SettingsController settings, GameManager game)
    {
        _pauseScreen = pauseScreen;
        _settingsScreen = settingsScreen;
        _settings = settings;
        _game = game;
        pauseScreen.SetActive(false);
        settingsScreen.SceneObject.SetActive(false);
    }

    public void Open()
    {
        if (IsOpen)
        {
            return;
        }

        IsOpen = true;
        Scene.Paused = true;
        if (SoundManager.Instance is { } sound)
        {
            sound.Paused = true;
        }

        _settingsScreen?.SceneObject.SetActive(false);
        _pauseScreen?.SetActive(true);
    }

    public void Resume()
    {
        if (!IsOpen)
        {
            return;
        }

        IsOpen = false;
        _pauseScreen?.SetActive(false);
        _settingsScreen?.SceneObject.SetActive(false);
        Scene.Paused = false;
        if (SoundManager.Instance is { } sound)
        {
            sound.Paused = false;
        }

        _settings?.Save();
    }

    public void Toggle()
    {
        if (IsOpen)
        {
            Resume();
        }
        else
        {
            Open();
        }
    }

    /// <summary>As the retry button: the level starts again and no life is taken.</summary>
    public void RestartLevel()
    {
        Resume();
        _game?.OnRetryButton();
    }

    public void OpenSettings()
    {
        if (!IsOpen || _settingsScreen == null)
        {
            return;
        }

        _pauseScreen?.SetActive(false);
        _settingsScreen.SceneObject.SetActive(true);
        _settingsScreen.Refresh();
    }

    public void CloseSettings()
    {
        if (!SettingsOpen)
        {
            return;
        }

        _settingsScreen!.SceneObject.SetActive(false);
        _pauseScreen?.SetActive(true);
        _settings?.Save();
    }

    public void Quit()
    {
        _settings?.Save();
        QuitRequested?.Invoke();
    }

    /// <summary>The window lost focus: pause, unless already paused.</summary>
    public void OnFocusLost() => Open();

    /// <summary>
    /// The window keys and the focus (<see cref="Key.WindowFocused"/> released: the window lost it),
    /// read once per frame, paused frames too, in the input phase, where a replay feeds them.
    /// </summary>
    public void HandleInput(IKeyboard keys)
    {
        HandleKeys(keys);
        if (keys.WasReleased(Key.WindowFocused))
        {
            OnFocusLost();
        }
    }

    /// <summary>The window keys, read once per frame (paused frames too).</summary>
    public void HandleKeys(IKeyboard keys)
    {
        if (keys.WasPressed(Key.Escape))
        {
            Toggle();
        }

        if (keys.WasPressed(Key.M))
        {
            _settings?.ToggleMute();
            _settingsScreen?.Refresh();
        }

        bool alt = keys.IsDown(Key.LeftAlt) || keys.IsDown(Key.RightAlt);
        if (keys.WasPressed(Key.F11) || (alt && keys.WasPressed(Key.Enter)))
        {
            _settings?.ToggleFullscreen();
            _settingsScreen?.Refresh();
        }
    }
}
