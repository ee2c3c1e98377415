using System.Runtime.InteropServices;
using System.Text;

namespace Rushline.Engine.Storage;

/// <summary>
/// A folder of files that outlive the process (saves, logs). Names are relative to
/// <see cref="DataPath"/> (or absolute paths inside it); a name that leads outside is refused.
/// Writes are atomic: the new content goes to a temporary file in the same folder, is flushed to
/// disk and then renamed over the target, so a crash leaves either the old file or the new one.
/// </summary>
public sealed class PersistentStorage
{
    /// <summary>Environment variable that moves the default data folder.</summary>
    public const string DataDirVariable = "RUSHLINE_DATA_DIR";

    private const string TempSuffix = ".tmp";

    private static readonly object _defaultLock = new();
    private static string? _configured;
    private static PersistentStorage? _default;

    private readonly string _root;
    private readonly StringComparison _comparison;

    public PersistentStorage(string dataPath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataPath);
        DataPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataPath));
        _root = DataPath + Path.DirectorySeparatorChar;
        _comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
    }

    /// <summary>The folder; created when something is first written.</summary>
    public string DataPath { get; }

    /// <summary>
    /// The game's data folder, chosen on first use: the folder given to <see cref="Configure"/>, else
    /// the RUSHLINE_DATA_DIR environment variable, else the user data folder + "/Rushline".
    /// </summary>
    public static PersistentStorage Default
    {
        get
        {
            lock (_defaultLock)
            {
                return _default ??= new PersistentStorage(ResolveDataPath(_configured, Environment.GetEnvironmentVariable));
            }
        }
    }

    /// <summary>Sets the folder of <see cref="Default"/> (the host's --data-dir); null goes back to the usual lookup.</summary>
    public static void Configure(string? dataDir)
    {
        lock (_defaultLock)
        {
            _configured = string.IsNullOrWhiteSpace(dataDir) ? null : dataDir;
            _default = null;
        }
    }

    /// <summary>The data folder for a configured folder and an environment, in the order <see cref="Default"/> uses.</summary>
    public static string ResolveDataPath(string? configured, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            return Path.GetFullPath(configured);
        }

        var fromEnvironment = environment(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }

        return Path.Combine(UserDataFolder(environment), "Rushline");
    }

    private static string UserDataFolder(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows())
        {
            var appData = environment("APPDATA");
            return string.IsNullOrWhiteSpace(appData) ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData) : appData;
        }

        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support");
        }

        // XDG: a relative XDG_DATA_HOME is invalid and ignored.
        var xdg = environment("XDG_DATA_HOME");
        return !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
    }

    /// <summary>The full path of <paramref name="name"/>; throws <see cref="ArgumentException"/> for a name outside the folder.</summary>
    public string GetFullPath(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        var full = Path.GetFullPath(Path.IsPathRooted(name) ? name : Path.Combine(DataPath, name));
        if (!full.StartsWith(_root, _comparison) || full.Length == _root.Length)
        {
            throw new ArgumentException($"\"{name}\" is not a file inside the data folder {DataPath}.", nameof(name));
        }

        return full;
    }

    public bool Exists(string name) => File.Exists(GetFullPath(name));

    public byte[] ReadAllBytes(string name) => File.ReadAllBytes(GetFullPath(name));

    public string ReadAllText(string name) => Encoding.UTF8.GetString(ReadAllBytes(name)).TrimStart('\uFEFF');

    /// <summary>Replaces the file atomically.</summary>
    public void WriteAllBytes(string name, ReadOnlySpan<byte> bytes)
    {
        var full = GetFullPath(name);
        var temp = BeginWrite(full);
        try
        {
            using (var stream = OpenTemp(temp))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            Commit(temp, full);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public void WriteAllBytes(string name, byte[] bytes) => WriteAllBytes(name, bytes.AsSpan());

    /// <summary>Replaces the file atomically with UTF-8 text (no byte-order mark).</summary>
    public void WriteAllText(string name, string text) => WriteAllBytes(name, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Replaces the file atomically with what <paramref name="write"/> writes. If it throws, the old
    /// file is left as it was, the temporary file is removed and the exception reaches the caller.
    /// </summary>
    public void Write(string name, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        var full = GetFullPath(name);
        var temp = BeginWrite(full);
        try
        {
            using (var stream = OpenTemp(temp))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }

            Commit(temp, full);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Deletes the file; a missing file is fine.</summary>
    public void Delete(string name)
    {
        var full = GetFullPath(name);
        if (File.Exists(full))
        {
            File.Delete(full);
        }
    }

    // Temporary files are named ".<target>.<random>.tmp" beside the target; ones left by a crash are removed here.
    private static string BeginWrite(string full)
    {
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var fileName = Path.GetFileName(full);
        foreach (var stray in Directory.EnumerateFiles(folder, "." + fileName + ".*" + TempSuffix))
        {
            TryDelete(stray);
        }

        return Path.Combine(folder, $".{fileName}.{Guid.NewGuid():N}{TempSuffix}");
    }

    private static FileStream OpenTemp(string temp) => new(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None);

    private static void Commit(string temp, string full)
    {
        // rename(2) on Unix and MoveFileEx(REPLACE_EXISTING) on Windows replace the target in one step.
        File.Move(temp, full, overwrite: true);
        if (!OperatingSystem.IsWindows())
        {
            FlushDirectory(Path.GetDirectoryName(full)!);
        }
    }

    // Makes the rename itself durable; best effort, as not every file system allows it.
    private static void FlushDirectory(string folder)
    {
        try
        {
            int fd = Open(folder, 0);
            if (fd >= 0)
            {
                Fsync(fd);
                Close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
