namespace Rushline.Tools.Fuzz;

/// <summary>
/// Scratch folders of one fuzzing process: a save folder emptied per input and a private copy of the
/// shipped assets that an input may overwrite one file of. Removed when the process ends.
/// </summary>
public static class Workspace
{
    private static readonly object _lock = new();
    private static string? _root;

    /// <summary>Where the workspace is made: the system's temporary folder unless set (the tests give theirs, which they delete when done).</summary>
    public static string? Parent { get; set; }

    public static string Root
    {
        get
        {
            lock (_lock)
            {
                if (_root == null)
                {
                    _root = Path.Combine(Parent ?? Path.GetTempPath(), "rushline-fuzz-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
                    Directory.CreateDirectory(_root);
                    CopyTree(ShippedAssets, Path.Combine(_root, "assets"));
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(_root);
                }

                return _root;
            }
        }
    }

    /// <summary>The shipped assets next to the program.</summary>
    public static string ShippedAssets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The private asset copy.</summary>
    public static string Assets => Path.Combine(Root, "assets");

    /// <summary>An empty folder for one input.</summary>
    public static string FreshFolder(string name)
    {
        var dir = Path.Combine(Root, name);
        TryDelete(dir);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Writes <paramref name="bytes"/> over one asset of the copy; <see cref="Restore"/> puts the shipped one back.</summary>
    public static void Replace(string assetFile, byte[] bytes)
    {
        var path = Path.Combine(Assets, assetFile);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public static void Restore(string assetFile)
    {
        var shipped = Path.Combine(ShippedAssets, assetFile);
        var copy = Path.Combine(Assets, assetFile);
        if (File.Exists(shipped))
        {
            File.Copy(shipped, copy, overwrite: true);
        }
        else
        {
            File.Delete(copy);
        }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
        }
    }

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
