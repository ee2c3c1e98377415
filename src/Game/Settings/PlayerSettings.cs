namespace Rushline.Game.Settings;

/// <summary>
/// The player's own choices, kept apart from the save: sound levels in decibels (0 = as mixed),
/// mute, fullscreen, anti-aliasing, how damage numbers show, whether the first-run hint has been retired,
/// and the window's last place.
/// </summary>
public sealed class PlayerSettings
{
    /// <summary>The lowest level a slider sets; below it the channel is off.</summary>
    public const float MinimumDb = -40f;

    /// <summary>The level of a channel that is off.</summary>
    public const float SilenceDb = -80f;

    public float MasterDb { get; set; }

    public float EffectsDb { get; set; }

    public float MusicDb { get; set; }

    public bool Muted { get; set; }

    public bool Fullscreen { get; set; }

    /// <summary>How the window smooths edges; read when the window opens, so a change applies at the next start.</summary>
    public AntiAliasingMode AntiAliasing { get; set; }

    /// <summary>How long damage numbers show and in which colours.</summary>
    public DamageNumberStyle DamageNumbers { get; set; }

    /// <summary>Set by the first win: the hint on level 1 is not shown again.</summary>
    public bool HintDone { get; set; }

    /// <summary>The window's last size and position, or null before the first quit.</summary>
    public WindowPlacement? Window { get; set; }

    public PlayerSettings Clone() => (PlayerSettings)MemberwiseClone();

    /// <summary>A level as stored: a number in [−80, 0] dB; anything else falls back to 0.</summary>
    public static float ClampDb(float db) => float.IsFinite(db) ? Math.Clamp(db, SilenceDb, 0f) : 0f;
}

/// <summary>
/// Edge smoothing: <see cref="Auto"/> picks 4x multisampling on a graphics card and none on a
/// software rasteriser (where multisampling doubles a frame's cost); <see cref="Fxaa"/> is one
/// cheaper screen pass.
/// </summary>
public enum AntiAliasingMode
{
    Auto,
    On,
    Off,
    Fxaa,
}

/// <summary>
/// Damage numbers: <see cref="Standard"/> shows each for 0.7 s in the colour of the hit (a blow
/// landed or taken standing); <see cref="EasyToRead"/> holds each for 1.2 s, damage the enemies take
/// in one colour and damage the player takes in another.
/// </summary>
public enum DamageNumberStyle
{
    Standard,
    EasyToRead,
}

/// <summary>Where the window was: its top-left corner on the desktop and its size, in pixels.</summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height);
