using System.Runtime.InteropServices;

namespace Rushline.Engine.Raylib.Host;

/// <summary>
/// The OpenGL of the current context reached without rlgl: the renderer's name (glGetString) and
/// limits (glGetIntegerv), which rlgl keeps to its log, and the few calls rlgl has no wrapper for;
/// all of them GL 1.x or plain GL 3.3 entry points that every GL library exports.
/// </summary>
internal static unsafe class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swiftshader", "swrast", "software", "gdi generic", "basic render"];

    /// <summary>The renderer string, or "" when it can't be read.</summary>
    public static string Renderer()
    {
        var getString = (delegate* unmanaged<uint, byte*>)Export("glGetString");
        if (getString == null)
        {
            return "";
        }

        var text = getString(GlRenderer);
        return text == null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
    }

    /// <summary>A glGetIntegerv value of the current context, or <paramref name="fallback"/> when it can't be read.</summary>
    public static int Integer(uint name, int fallback)
    {
        var getIntegerv = (delegate* unmanaged<uint, int*, void>)Export("glGetIntegerv");
        if (getIntegerv == null)
        {
            return fallback;
        }

        int value = fallback;
        getIntegerv(name, &value);
        return value;
    }

    /// <summary>
    /// Makes a one-channel texture sample as white with its channel as alpha (a font atlas); raylib
    /// gives such textures grey with full alpha. False when the GL calls can't be reached.
    /// </summary>
    public static bool SwizzleToAlpha(uint texture)
    {
        const uint Texture2D = 0x0DE1, SwizzleR = 0x8E42, One = 1, Red = 0x1903;
        var bindTexture = (delegate* unmanaged<uint, uint, void>)Export("glBindTexture");
        var texParameter = (delegate* unmanaged<uint, uint, int, void>)Export("glTexParameteri");
        if (bindTexture == null || texParameter == null)
        {
            return false;
        }

        bindTexture(Texture2D, texture);
        texParameter(Texture2D, SwizzleR, (int)One);
        texParameter(Texture2D, SwizzleR + 1, (int)One);
        texParameter(Texture2D, SwizzleR + 2, (int)One);
        texParameter(Texture2D, SwizzleR + 3, (int)Red);
        bindTexture(Texture2D, 0);
        return true;
    }

    /// <summary>The address of a GL function the GL library exports, or 0 when none does.</summary>
    public static nint Export(string name)
    {
        foreach (string lib in LibraryNames())
        {
            try
            {
                if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, name, out var fn))
                {
                    return fn;
                }
            }
            catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
            {
            }
        }

        return 0;
    }

    /// <summary>True for the rasterisers that run on the CPU.</summary>
    public static bool IsSoftware(string renderer)
    {
        foreach (string name in SoftwareNames)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    private static string[] LibraryNames() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
}
