namespace Rushline.Engine.Raylib.Host;

/// <summary>Opening a window without a display server kills the process, so look first.</summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage = "No display found. Run with --headless, or under a display server (e.g. xvfb-run).";

    /// <summary>False on Linux and the BSDs when neither DISPLAY nor WAYLAND_DISPLAY is set.</summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
