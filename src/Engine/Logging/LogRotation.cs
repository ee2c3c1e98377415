namespace Rushline.Engine.Logging;

/// <summary>
/// Numbered generations of a log file: "name.1" is the previous one, "name.2" the one before, and
/// the oldest beyond the kept count is dropped. Failures are swallowed: a log that cannot rotate
/// keeps growing a little rather than stopping the game.
/// </summary>
public static class LogRotation
{
    /// <summary>Renames <paramref name="path"/> to "path.1", shifting older generations up to "path.<paramref name="keep"/>".</summary>
    public static void Shift(string path, int keep)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(keep);
        try
        {
            if (!File.Exists(path))
            {
                return;
            }

            File.Delete(path + "." + keep);
            for (int i = keep - 1; i >= 1; i--)
            {
                var older = path + "." + i;
                if (File.Exists(older))
                {
                    File.Move(older, path + "." + (i + 1), overwrite: true);
                }
            }

            File.Move(path, path + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The size of the file, 0 when it is missing or cannot be asked.</summary>
    public static long SizeOf(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? info.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }
}
