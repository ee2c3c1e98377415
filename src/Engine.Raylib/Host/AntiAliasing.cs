namespace Rushline.Engine.Raylib.Host;

/// <summary>How the window smooths edges.</summary>
public enum AntiAliasing
{
    /// <summary>4x multisampling on a graphics card; off on a software rasteriser, where it doubles the frame's cost.</summary>
    Auto,

    /// <summary>Always ask for 4x multisampling (drivers without it ignore the hint).</summary>
    On,

    /// <summary>No anti-aliasing.</summary>
    Off,

    /// <summary>No multisampling; edges smoothed by one screen pass over the 3D scene (FXAA).</summary>
    Fxaa,
}
