using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Rushline.Engine.Storage;

/// <summary>
/// Reading and writing the player's files and content files so that no file can stop the game or
/// send a write somewhere else. Every file the game, the host, the editor and the tools read from
/// outside goes through <see cref="TryRead"/> (or <see cref="ReadAllBytes"/>), and every file they
/// write through <see cref="Write(string, ReadOnlySpan{byte})"/> or <see cref="OpenAppend"/>.
/// </summary>
/// <remarks>
/// <para>Reads open the file non-blocking and take only regular files of at most a given size: a pipe,
/// a socket, a folder or a device in the file's place is refused at once instead of waiting for a
/// writer that never comes.</para>
/// <para>Writes never go through a symbolic link: a link in the target's place is refused, appends
/// open with O_NOFOLLOW, and a whole-file write goes to a temporary file created exclusively beside
/// the target under an unpredictable name (".NAME.PID-RANDOM.tmp"), flushed to disk and renamed over
/// the target, so a crash leaves the old content or the new, and a planted name cannot be reused.
/// <see cref="RemoveLeftovers"/> removes the temporary files of writers that are gone.</para>
/// </remarks>
public static class SafeFile
{
    /// <summary>The size limit of reads that name none: far above any file the game keeps.</summary>
    public const int DefaultMaxBytes = 16 * 1024 * 1024;

    private const string TempSuffix = ".tmp";

    /// <summary>
    /// Reads a whole file of at most <paramref name="maxBytes"/> without ever blocking. Missing: no
    /// file (or no folder) there. Unreadable: something is there that is not a regular file, is too
    /// big or cannot be read; <paramref name="problem"/> then says why, for the log. Never throws for
    /// what is on disk.
    /// </summary>
    public static ReadOutcome TryRead(string path, int maxBytes, out byte[] bytes, out string problem)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        bytes = [];
        problem = "";
        try
        {
            var full = Path.GetFullPath(path);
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.GetType().Name + ": " + e.Message;
            return ReadOutcome.Unreadable;
        }
    }

    /// <summary>
    /// The whole file, read as <see cref="TryRead"/> does; a missing file throws
    /// <see cref="FileNotFoundException"/>, anything else that cannot be read an <see cref="IOException"/>
    /// whose message names the file and says why.
    /// </summary>
    public static byte[] ReadAllBytes(string path, int maxBytes) => TryRead(path, maxBytes, out var bytes, out var problem) switch
    {
        ReadOutcome.Read => bytes,
        ReadOutcome.Missing => throw new FileNotFoundException($"{path}: no such file", path),
        _ => throw new IOException($"{path} can't be read: {problem}"),
    };

    /// <summary>The whole file as UTF-8 text (a byte-order mark dropped), read as <see cref="ReadAllBytes"/> does.</summary>
    public static string ReadAllText(string path, int maxBytes) => Encoding.UTF8.GetString(ReadAllBytes(path, maxBytes)).TrimStart('\uFEFF');

    /// <summary>Replaces the file atomically with <paramref name="bytes"/> (its folder is made if missing).</summary>
    /// <exception cref="IOException">The write failed or a symbolic link is in the file's place; the old file is as it was.</exception>
    public static void Write(string path, ReadOnlySpan<byte> bytes) => WriteCore(Path.GetFullPath(path), bytes, null, announce: false);

    /// <summary>Replaces the file atomically with UTF-8 text (no byte-order mark).</summary>
    public static void WriteAllText(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Replaces the file atomically with what <paramref name="write"/> writes. If it throws, the old
    /// file is left as it was, the temporary file is removed and the exception reaches the caller.
    /// </summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        WriteCore(Path.GetFullPath(path), default, write, announce: false);
    }

    /// <summary>
    /// Opens the file for appending (made if missing) without ever blocking or following a symbolic
    /// link: a link, a pipe or anything else that is not a regular file in its place is refused with
    /// an <see cref="IOException"/>.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (OperatingSystem.IsWindows())
        {
            ThrowIfLink(full);
            return new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }

        if (!Exists(full))
        {
            try
            {
                // O_CREAT | O_EXCL: never made through a link.
                new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete).Dispose();
            }
            catch (IOException) when (File.Exists(full))
            {
                // made by someone else in between: append to theirs
            }
        }

        // O_WRONLY | O_APPEND | O_NONBLOCK | O_CLOEXEC | O_NOFOLLOW; no O_CREAT, so no mode argument.
        int flags = OperatingSystem.IsLinux() ? 0x1 | 0x400 | 0x800 | 0x80000 : 0x1 | 0x8 | 0x4 | 0x1000000;
        int fd = Open(full, flags | NoFollow);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            var why = errno == ELoop ? "it is a symbolic link" : $"{Marshal.GetPInvokeErrorMessage(errno)} (errno {errno})";
            throw new IOException($"{Path.GetFileName(full)} can't be opened: {why}");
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

    /// <summary>
    /// Removes the temporary files that writes into <paramref name="folder"/> left when they were cut
    /// short: those of processes that are gone (a writer still running keeps its own), and those of
    /// older versions of the game, whose names carried no process. Only names of this class's own
    /// pattern are touched, and only of <paramref name="target"/> when given. Never throws.
    /// </summary>
    public static void RemoveLeftovers(string folder, string? target = null)
    {
        try
        {
            if (!Directory.Exists(folder))
            {
                return;
            }

            var pattern = "." + (target ?? "*") + ".*" + TempSuffix;
            foreach (var file in Directory.EnumerateFiles(folder, pattern))
            {
                if (IsStaleTemp(Path.GetFileName(file)))
                {
                    TryDelete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
        }
    }

    /// <summary>
    /// Makes <paramref name="folder"/> if missing and proves a file can be written there (a small
    /// temporary file is written, flushed and removed), so a folder that takes nothing (read-only,
    /// full, a file or a special file system in its place) is known before anything is lost to it.
    /// False with <paramref name="problem"/> saying why. Never throws.
    /// </summary>
    public static bool CanWriteIn(string folder, out string problem)
    {
        problem = "";
        string? probe = null;
        try
        {
            Directory.CreateDirectory(folder);
            probe = TempName(Path.Combine(folder, "write-check"));
            using (var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                stream.Write(new byte[512]);
                stream.Flush(flushToDisk: true);
            }

            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
            if (probe != null)
            {
                TryDelete(probe);
            }

            return false;
        }
    }

    /// <summary>True for a temporary name of this class's pattern whose writer is gone (or carried no process id).</summary>
    internal static bool IsStaleTemp(string fileName)
    {
        if (fileName.Length < 2 || fileName[0] != '.' || !fileName.EndsWith(TempSuffix, StringComparison.Ordinal))
        {
            return false;
        }

        var stem = fileName.AsSpan(1, fileName.Length - 1 - TempSuffix.Length);
        int dot = stem.LastIndexOf('.');
        if (dot <= 0)
        {
            return false;
        }

        var token = stem[(dot + 1)..];
        int dash = token.IndexOf('-');
        if (dash < 0)
        {
            return IsHex(token); // an older version's ".NAME.GUID.tmp"
        }

        return IsHex(token[(dash + 1)..])
            && int.TryParse(token[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
            && !IsRunning(pid);
    }

    /// <summary>The atomic write behind every whole-file write; <paramref name="announce"/> reports each step to the kill test's hook.</summary>
    internal static void WriteCore(string full, ReadOnlySpan<byte> bytes, Action<Stream>? write, bool announce)
    {
        ThrowIfLink(full);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        RemoveLeftovers(folder, Path.GetFileName(full));
        var temp = TempName(full);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                if (write != null)
                {
                    write(stream);
                }
                else if (announce)
                {
                    var half = bytes.Length / 2;
                    stream.Write(bytes[..half]);
                    SaveSteps.Reach("write", full);
                    stream.Write(bytes[half..]);
                    stream.Flush(flushToDisk: false);
                    SaveSteps.Reach("flush", full);
                }
                else
                {
                    stream.Write(bytes);
                }

                stream.Flush(flushToDisk: true);
            }

            if (announce)
            {
                SaveSteps.Reach("rename", full);
            }

            // rename(2) on Unix and MoveFileEx(REPLACE_EXISTING) on Windows replace the target in one
            // step, and replace a link planted since the check rather than write through it.
            File.Move(temp, full, overwrite: true);
            if (!OperatingSystem.IsWindows())
            {
                FlushDirectory(folder);
            }

            if (announce)
            {
                SaveSteps.Reach("done", full);
            }
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>True when anything (a file, a folder, a link, a pipe) has that name.</summary>
    internal static bool Exists(string full) => File.Exists(full) || Directory.Exists(full) || new FileInfo(full).LinkTarget != null;

    private static void ThrowIfLink(string full)
    {
        if (new FileInfo(full).LinkTarget != null)
        {
            throw new IOException($"{Path.GetFileName(full)} is a symbolic link; it is left as it is and not written through.");
        }
    }

    private static string TempName(string full)
    {
        // A version 4 GUID's bits come from the system's secure generator without the crypto
        // library, whose loading and configuration the first write (the data folder's check, before
        // the window opens) would otherwise wait for.
        Span<byte> random = stackalloc byte[16];
        Guid.NewGuid().TryWriteBytes(random);
        var name = "." + Path.GetFileName(full) + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-"
            + Convert.ToHexStringLower(random) + TempSuffix;
        return Path.Combine(Path.GetDirectoryName(full)!, name);
    }

    private static bool IsHex(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty)
        {
            return false;
        }

        foreach (char c in text)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId)
        {
            return true;
        }

        if (OperatingSystem.IsLinux())
        {
            return Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture));
        }

        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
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

    // O_NOFOLLOW and ELOOP differ between systems (and between Linux's CPU families).
    private static int NoFollow => OperatingSystem.IsLinux()
        ? RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000
        : 0x100;

    private static int ELoop => OperatingSystem.IsLinux() ? 40 : 62;

    // Makes a rename durable; best effort, as not every file system allows it.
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

    internal static void TryDelete(string path)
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
