using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Rushline.Engine.Storage;

/// <summary>
/// A folder of files that outlive the process (saves, logs). Names are relative to
/// <see cref="DataPath"/> (or absolute paths inside it); a name that leads outside is refused.
/// Writes are atomic: the new content goes to a temporary file in the same folder, is flushed to
/// disk and then renamed over the target, so a crash leaves either the old file or the new one.
/// A file that <see cref="TryReadAllBytes"/> could not read is held: it is never replaced or deleted
/// until a later read succeeds, so a save that is only unreachable for now is not lost.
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
    private readonly HashSet<string> _held = [];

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

    /// <summary>
    /// Reads a whole file of at most <paramref name="maxBytes"/> without ever blocking: only regular
    /// files are read (a folder, a pipe or a device in its place is refused) and a larger file is not
    /// read at all. A file that exists but cannot be read is held (see <see cref="IsHeld"/>);
    /// <paramref name="problem"/> then says why, for the log.
    /// </summary>
    public ReadOutcome TryReadAllBytes(string name, int maxBytes, out byte[] bytes, out string problem)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        var full = GetFullPath(name);
        var outcome = ReadLimited(full, maxBytes, out bytes, out problem);
        lock (_held)
        {
            if (outcome == ReadOutcome.Unreadable)
            {
                _held.Add(full);
            }
            else
            {
                _held.Remove(full);
            }
        }

        return outcome;
    }

    /// <summary>Leaves the file alone from now on (see <see cref="IsHeld"/>), as after a failed read.</summary>
    public void Hold(string name)
    {
        var full = GetFullPath(name);
        lock (_held)
        {
            _held.Add(full);
        }
    }

    /// <summary>True while the file could not be read at the last try: writes and deletes leave it alone.</summary>
    public bool IsHeld(string name)
    {
        var full = GetFullPath(name);
        lock (_held)
        {
            return _held.Contains(full);
        }
    }

    /// <summary>
    /// Renames the file to <paramref name="newName"/> in the same folder, or to "newName-2", "-3" ...
    /// when that is taken; never replaces a file. Returns the name used.
    /// </summary>
    public string MoveAside(string name, string newName)
    {
        var full = GetFullPath(name);
        var target = GetFullPath(newName);
        for (int i = 1; ; i++)
        {
            var candidate = i == 1 ? target : target + "-" + i;
            if (File.Exists(candidate) || Directory.Exists(candidate))
            {
                continue;
            }

            File.Move(full, candidate, overwrite: false);
            return Path.GetFileName(candidate);
        }
    }

    /// <summary>
    /// Opens the file for appending (made if missing) without ever blocking: a pipe or anything else
    /// that is not a regular file in its place is refused with an <see cref="IOException"/>.
    /// </summary>
    public FileStream OpenAppend(string name)
    {
        var full = GetFullPath(name);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (OperatingSystem.IsWindows())
        {
            return new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }

        if (!File.Exists(full) && !Directory.Exists(full))
        {
            try
            {
                new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete).Dispose();
            }
            catch (IOException) when (File.Exists(full))
            {
                // made by someone else in between: append to theirs
            }
        }

        // O_WRONLY | O_APPEND | O_NONBLOCK | O_CLOEXEC; no O_CREAT, so no mode argument.
        int flags = OperatingSystem.IsLinux() ? 0x1 | 0x400 | 0x800 | 0x80000 : 0x1 | 0x8 | 0x4 | 0x1000000;
        int fd = Open(full, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException($"{Path.GetFileName(full)} can't be opened: {Marshal.GetPInvokeErrorMessage(errno)} (errno {errno})");
        }

        var stream = new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, 1);
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new IOException($"{Path.GetFileName(full)} is not a regular file");
        }

        stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    /// <summary>Removes the temporary files a write of <paramref name="name"/> left behind when it was cut short.</summary>
    public void RemoveLeftovers(string name)
    {
        var full = GetFullPath(name);
        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder))
        {
            return;
        }

        try
        {
            foreach (var stray in Directory.EnumerateFiles(folder, "." + Path.GetFileName(full) + ".*" + TempSuffix))
            {
                TryDelete(stray);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    public byte[] ReadAllBytes(string name) => File.ReadAllBytes(GetFullPath(name));

    public string ReadAllText(string name) => Encoding.UTF8.GetString(ReadAllBytes(name)).TrimStart('\uFEFF');

    /// <summary>Replaces the file atomically.</summary>
    public void WriteAllBytes(string name, ReadOnlySpan<byte> bytes)
    {
        var full = GetFullPath(name);
        ThrowIfHeld(full);
        var temp = BeginWrite(full);
        try
        {
            using (var stream = OpenTemp(temp))
            {
                var half = bytes.Length / 2;
                stream.Write(bytes[..half]);
                SaveSteps.Reach("write", full);
                stream.Write(bytes[half..]);
                stream.Flush(flushToDisk: false);
                SaveSteps.Reach("flush", full);
                stream.Flush(flushToDisk: true);
            }

            SaveSteps.Reach("rename", full);
            Commit(temp, full);
            SaveSteps.Reach("done", full);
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
        ThrowIfHeld(full);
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
        ThrowIfHeld(full);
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

    private void ThrowIfHeld(string full)
    {
        lock (_held)
        {
            if (_held.Contains(full))
            {
                throw new IOException($"{Path.GetFileName(full)} is left as it is: it could not be read.");
            }
        }
    }

    private static ReadOutcome ReadLimited(string full, int maxBytes, out byte[] bytes, out string problem)
    {
        bytes = [];
        problem = "";
        try
        {
            if (Directory.Exists(full))
            {
                problem = "a folder is in its place";
                return ReadOutcome.Unreadable;
            }

            using var stream = OpenNonBlocking(full, out var missing, out problem);
            if (stream == null)
            {
                return missing ? ReadOutcome.Missing : ReadOutcome.Unreadable;
            }

            // A pipe or socket does not seek; reading one could wait for ever.
            if (!stream.CanSeek)
            {
                problem = "it is not a regular file";
                return ReadOutcome.Unreadable;
            }

            long length = stream.Length;
            if (length > maxBytes)
            {
                problem = $"it is {length} bytes long, more than the {maxBytes} allowed";
                return ReadOutcome.Unreadable;
            }

            // The length can change under us (or be 0 for a device): read at most one byte past the limit.
            var buffer = new byte[Math.Min((long)maxBytes + 1, Math.Max(length, 4096))];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes)
                    {
                        problem = $"it is more than the {maxBytes} bytes allowed";
                        return ReadOutcome.Unreadable;
                    }

                    Array.Resize(ref buffer, (int)Math.Min((long)maxBytes + 1, buffer.Length * 2L));
                }

                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0)
                {
                    break;
                }

                total += n;
            }

            if (total > maxBytes)
            {
                problem = $"it is more than the {maxBytes} bytes allowed";
                return ReadOutcome.Unreadable;
            }

            bytes = total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
            return ReadOutcome.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.GetType().Name + ": " + e.Message;
            return ReadOutcome.Unreadable;
        }
    }

    // open(2) with O_NONBLOCK, so a pipe with no writer does not stop the game; the flag changes
    // nothing for a regular file. Windows has no such files in a folder and opens as usual.
    private static FileStream? OpenNonBlocking(string full, out bool missing, out string problem)
    {
        missing = false;
        problem = "";
        if (OperatingSystem.IsWindows())
        {
            if (!File.Exists(full))
            {
                missing = true;
                return null;
            }

            return new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
        }

        int flags = OperatingSystem.IsLinux() ? 0x800 | 0x80000 : 0x4 | 0x1000000; // O_RDONLY | O_NONBLOCK | O_CLOEXEC
        int fd = Open(full, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is 2 or 20) // ENOENT, ENOTDIR
            {
                missing = true;
            }
            else
            {
                problem = Marshal.GetPInvokeErrorMessage(errno) + $" (errno {errno})";
            }

            return null;
        }

        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1);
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
