using Rushline.Desktop.Demo;
using Rushline.Engine.Audio;
using Rushline.Engine.Logging;

namespace Rushline.Desktop;

/// <summary>Process-wide set-up shared by the window and headless runs.</summary>
internal static class Startup
{
    public const string LogFileName = "rushline.log";

    /// <summary>The folder of saves and the log: the flag, else RUSHLINE_DATA_DIR, else the user data folder.</summary>
    public static string ResolveDataDir(string? flag)
    {
        if (!string.IsNullOrEmpty(flag))
        {
            return Path.GetFullPath(flag);
        }

        var env = Environment.GetEnvironmentVariable("RUSHLINE_DATA_DIR");
        if (!string.IsNullOrEmpty(env))
        {
            return Path.GetFullPath(env);
        }

        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Rushline");
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData)
            : !string.IsNullOrEmpty(xdg) ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Rushline");
    }

    /// <summary>Points storage at the data folder and opens the log file there (null if it can't be written).</summary>
    public static FileLogSink? ConfigureStorage(string? dataDirFlag)
    {
        var dir = ResolveDataDir(dataDirFlag);
        try
        {
            Directory.CreateDirectory(dir);
            return new FileLogSink(Path.Combine(dir, LogFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Can't write the log in {dir}: {e.Message}");
            return null;
        }
    }

    public static void RegisterAssetTypes()
    {
    }

    public static DemoClips LoadClips() => new()
    {
        Hit = LoadSound("Punch"),
        Click = LoadSound("Click"),
    };

    private static AudioClip? LoadSound(string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "Sounds", name + ".wav");
        try
        {
            return WavReader.Read(File.ReadAllBytes(path), name);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"Can't load the sound {path}: {e.Message}");
            return null;
        }
    }
}
