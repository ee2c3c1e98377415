using Rushline.Engine.Logging;
using Rushline.Engine.Raylib.Audio;
using Rushline.Engine.Storage;

namespace Rushline.Desktop;

/// <summary>Process-wide set-up shared by the window and headless runs.</summary>
internal static class Startup
{
    public const string LogFileName = "rushline.log";

    /// <summary>Points storage at the data folder and opens the log file there (null if it can't be written).</summary>
    public static FileLogSink? ConfigureStorage(string? dataDirFlag)
    {
        PersistentStorage.Configure(dataDirFlag);
        var dir = PersistentStorage.Default.DataPath;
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

    /// <summary>Asset kinds the engine can't know by itself: compressed audio through Raylib's decoders.</summary>
    public static void RegisterAssetTypes() => RaylibAudioAssets.Register();
}
