using Rushline.Engine.Logging;
using Rushline.Engine.Storage;
using Rushline.Engine.UI;
using Rushline.Studio.Sound;

namespace Rushline.Game.Settings;

/// <summary>Which volume slider.</summary>
public enum VolumeChannel
{
    Master,
    Effects,
    Music,
}

/// <summary>
/// The settings in play: loaded once at start, changed by the settings screen and the window keys,
/// applied to the sound manager's channels and written back to the file when they change.
/// Without a file path they live in memory only.
/// </summary>
public sealed class SettingsController
{
    private bool _dirty;

    public SettingsController(string? path)
    {
        Path = path;
    }

    /// <summary>The settings file, or null for settings that are never written.</summary>
    public string? Path { get; }

    public PlayerSettings Current { get; private set; } = new();

    /// <summary>Raised after any change.</summary>
    public event Action? Changed;

    /// <summary>Raised when fullscreen is turned on (true) or off; the window follows.</summary>
    public event Action<bool>? FullscreenChanged;

    public const string UnreadableNotice = "Your settings can't be read. They are left untouched, and changes are not saved this session.";

    public static string DamagedNotice(string keptAs) => $"Your settings were damaged, so the defaults are used. The old file is kept as {keptAs}.";

    /// <summary>True when the file there could not be read (or set aside), or its folder takes no file: it is never written this session.</summary>
    public bool Held { get; private set; }

    /// <summary>Keeps the settings in memory from now on: nothing is written this session.</summary>
    public void KeepInMemory() => Held = true;

    /// <summary>
    /// Reads the file; a missing or damaged one gives the defaults and one message in the log. A
    /// damaged one is kept beside as "settings.json.damaged-&lt;UTC time&gt;"; one that cannot be read is
    /// left as it is and never written over. Either way the player gets one notice on screen.
    /// </summary>
    public void Load()
    {
        if (Path == null)
        {
            return;
        }

        SettingsStore.RemoveLeftovers(Path);
        Current = SettingsStore.Load(Path, out var message, out var found);
        if (message == null)
        {
            return;
        }

        if (found == SettingsFileState.Missing)
        {
            Log.Info(message);
            return;
        }

        string? why = null;
        if (found == SettingsFileState.Damaged && KeepDamaged(out why) is { } kept)
        {
            Log.Warning($"{message} The old file is kept as {kept}.");
            NoticeBoard.PostToCurrent(DamagedNotice(kept));
            return;
        }

        Log.Warning(found == SettingsFileState.Damaged
            ? $"{message} It could not be set aside ({Log.Quote(why!)}), so it is left as it is and not written this session."
            : $"{message} It is left as it is and not written this session.");
        Held = true;
        NoticeBoard.PostToCurrent(UnreadableNotice);
    }

    // Renames the damaged file out of the way; null (and why) when that failed.
    private string? KeepDamaged(out string? why)
    {
        why = null;
        try
        {
            var folder = new PersistentStorage(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path!))!);
            var name = System.IO.Path.GetFileName(Path!);
#pragma warning disable RS0030 // the name of the damaged settings file kept aside says when
            return folder.MoveAside(name, PersistentStorage.DamagedName(name, DateTime.UtcNow));
#pragma warning restore RS0030
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>Writes the file if anything changed since the last write; false only when a write failed.</summary>
    public bool Save(bool force = false)
    {
        if (Path == null || Held || !(_dirty || force))
        {
            return true;
        }

        if (!SettingsStore.Save(Path, Current, out var error))
        {
            Log.Warning(error!);
            return false;
        }

        _dirty = false;
        return true;
    }

    public float GetVolume(VolumeChannel channel) => channel switch
    {
        VolumeChannel.Master => Current.MasterDb,
        VolumeChannel.Effects => Current.EffectsDb,
        _ => Current.MusicDb,
    };

    public void SetVolume(VolumeChannel channel, float db)
    {
        db = PlayerSettings.ClampDb(db);
        if (GetVolume(channel) == db)
        {
            return;
        }

        switch (channel)
        {
            case VolumeChannel.Master:
                Current.MasterDb = db;
                break;
            case VolumeChannel.Effects:
                Current.EffectsDb = db;
                break;
            default:
                Current.MusicDb = db;
                break;
        }

        Touch();
    }

    public void SetMuted(bool muted)
    {
        if (Current.Muted != muted)
        {
            Current.Muted = muted;
            Touch();
        }
    }

    public void ToggleMute() => SetMuted(!Current.Muted);

    public void SetFullscreen(bool fullscreen)
    {
        if (Current.Fullscreen == fullscreen)
        {
            return;
        }

        Current.Fullscreen = fullscreen;
        Touch();
        FullscreenChanged?.Invoke(fullscreen);
    }

    public void ToggleFullscreen() => SetFullscreen(!Current.Fullscreen);

    public void SetAntiAliasing(AntiAliasingMode mode)
    {
        if (Current.AntiAliasing != mode)
        {
            Current.AntiAliasing = mode;
            Touch();
        }
    }

    /// <summary>Auto, on (4x), off, the edge pass, then auto again.</summary>
    public void CycleAntiAliasing() => SetAntiAliasing(Current.AntiAliasing switch
    {
        AntiAliasingMode.Auto => AntiAliasingMode.On,
        AntiAliasingMode.On => AntiAliasingMode.Off,
        AntiAliasingMode.Off => AntiAliasingMode.Fxaa,
        _ => AntiAliasingMode.Auto,
    });

    public void SetDamageNumbers(DamageNumberStyle style)
    {
        if (Current.DamageNumbers != style)
        {
            Current.DamageNumbers = style;
            Touch();
        }
    }

    /// <summary>Standard, easy to read, then standard again.</summary>
    public void ToggleDamageNumbers() =>
        SetDamageNumbers(Current.DamageNumbers == DamageNumberStyle.Standard ? DamageNumberStyle.EasyToRead : DamageNumberStyle.Standard);

    /// <summary>The first-run hint shows again from the next level start (on level 1 at once), until the next win.</summary>
    public void ShowHintAgain()
    {
        if (Current.HintDone)
        {
            Current.HintDone = false;
            Touch();
        }
    }

    /// <summary>The first win retires the hint; written at once, so a crash later keeps it retired.</summary>
    public void MarkHintDone()
    {
        if (!Current.HintDone)
        {
            Current.HintDone = true;
            Touch();
            Save();
        }
    }

    /// <summary>Remembers the window's place (written by the next <see cref="Save"/>).</summary>
    public void SetWindow(WindowPlacement? window)
    {
        if (Current.Window != window)
        {
            Current.Window = window;
            _dirty = true;
        }
    }

    /// <summary>
    /// Sets the sound manager's levels: master, effects and music add in decibels (0 dB leaves the
    /// mix as it is). Mute refuses new sounds and silences the ones playing.
    /// </summary>
    public void ApplyTo(SoundManager? sound)
    {
        if (sound == null)
        {
            return;
        }

        var s = Current;
        sound.Muted = s.Muted;
        sound.MasterVolume = s.Muted ? PlayerSettings.SilenceDb : s.MasterDb;
        sound.SeVolume = s.EffectsDb;
        sound.BgmVolume = s.MusicDb;

        // Now, not at the next update: a paused scene updates its sound too, but a level change should not wait.
        sound.ManualUpdate(0f);
    }

    private void Touch()
    {
        _dirty = true;
        Changed?.Invoke();
    }
}
