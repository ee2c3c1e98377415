using System.Reflection;

namespace Rushline.Engine.Raylib.Rendering;

/// <summary>The GLSL sources under Rendering/Shaders, embedded in this assembly.</summary>
internal static class ShaderSource
{
    public static string Read(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Rushline.Engine.Raylib.Shaders." + name)
            ?? throw new InvalidOperationException($"Shader source '{name}' is not embedded.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Replace("\r\n", "\n", StringComparison.Ordinal);
    }
}
