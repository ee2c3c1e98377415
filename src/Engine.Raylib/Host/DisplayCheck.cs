using System.Runtime.InteropServices;

namespace Rushline.Engine.Raylib.Host;

/// <summary>
/// Opening a window without a working display server kills the process (the native library
/// dereferences the window it failed to make), so try the display first.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage = "No display found. Run with --headless, or under a display server (e.g. xvfb-run).";

    // A display on an unreachable host can hang in connect(); give up rather than hang the launch.
    private static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// On Linux and the BSDs, true only if the X display named by DISPLAY can really be opened (the
    /// shipped window library speaks X11 only, so a Wayland session needs XWayland). Elsewhere true.
    /// </summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        return !string.IsNullOrEmpty(display) && CanOpenX11Display(display);
    }

    /// <summary>Connects to <paramref name="display"/> through libX11 and closes it again.</summary>
    public static bool CanOpenX11Display(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
        {
            // The window library loads the same libX11; without it no window can open.
            return false;
        }

        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
        {
            return false;
        }

        var attempt = Task.Run(() => TryOpen(open, close, display));
        return attempt.Wait(OpenTimeout) && attempt.Result;
    }

    private static unsafe bool TryOpen(IntPtr open, IntPtr close, string display)
    {
        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            var xOpen = (delegate* unmanaged<IntPtr, IntPtr>)open;
            var xClose = (delegate* unmanaged<IntPtr, int>)close;
            var connection = xOpen(name);
            if (connection == IntPtr.Zero)
            {
                return false;
            }

            xClose(connection);
            return true;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }
}
