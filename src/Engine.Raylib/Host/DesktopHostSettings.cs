namespace Rushline.Engine.Raylib.Host;

/// <summary>How the desktop window opens.</summary>
public sealed record DesktopHostSettings
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Rushline";

    /// <summary>Ask for 4x multisampling; drivers without it just ignore the hint.</summary>
    public bool Msaa { get; init; } = true;

    public bool VSync { get; init; } = true;

    public bool Resizable { get; init; } = true;

    /// <summary>Escape closes the window (tools that use Escape themselves turn this off).</summary>
    public bool QuitOnEscape { get; init; } = true;

    /// <summary>Open the sound device (falls back to silence without one).</summary>
    public bool Audio { get; init; } = true;
}
