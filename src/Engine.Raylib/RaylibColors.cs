using EngineColor = Rushline.Engine.Color;

namespace Rushline.Engine.Raylib;

/// <summary>The one conversion of engine colours to raylib's, for the 3D pass, meshes, UI and text alike (bytes by <see cref="EngineColor.ToByte"/>).</summary>
internal static class RaylibColors
{
    public static Raylib_cs.Color ToRl(EngineColor c) => new(EngineColor.ToByte(c.R), EngineColor.ToByte(c.G), EngineColor.ToByte(c.B), EngineColor.ToByte(c.A));
}
