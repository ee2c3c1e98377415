namespace Rushline.Engine.Raylib.Host;

/// <summary>How the desktop window opens.</summary>
public sealed record DesktopHostSettings
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Rushline";

    /// <summary>Multisampling: on a graphics card by default, off on a software rasteriser.</summary>
    public AntiAliasing AntiAliasing { get; init; } = AntiAliasing.Auto;

    public bool VSync { get; init; } = true;

    public bool Resizable { get; init; } = true;

    /// <summary>Open the sound device (falls back to silence without one).</summary>
    public bool Audio { get; init; } = true;
}
