using System.Diagnostics;

namespace Rushline.Editor.Tests.Support;

/// <summary>
/// Makes a folder that can't be written, even by root (where permissions alone don't stop a write:
/// then the folder is also made immutable). <see cref="Made"/> says whether it worked.
/// </summary>
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly string _path;
    private readonly UnixFileMode _mode;
    private readonly bool _immutable;

    public ReadOnlyFolder(string path)
    {
        _path = path;
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        _mode = File.GetUnixFileMode(path);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        if (!CanWrite(path))
        {
            Made = true;
            return;
        }

        _immutable = Chattr("+i");
        Made = !CanWrite(path);
    }

    public bool Made { get; }

    /// <summary>Why no folder can be made read-only here (root without an immutable flag), or null when one can.</summary>
    public static string? MissingReason => _missing.Value;

    private static readonly Lazy<string?> _missing = new(() =>
    {
        var probe = Path.Combine(Path.GetTempPath(), "rushline-readonly-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(probe);
        try
        {
            using var folder = new ReadOnlyFolder(probe);
            return folder.Made ? null : "a folder can't be made read-only here (running as root, and chattr +i is refused)";
        }
        finally
        {
            Directory.Delete(probe, recursive: true);
        }
    });

    public void Dispose()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        if (_immutable)
        {
            Chattr("-i");
        }

        File.SetUnixFileMode(_path, _mode);
    }

    private bool Chattr(string flag)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [flag, _path]) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static bool CanWrite(string dir)
    {
        var probe = Path.Combine(dir, ".probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

/// <summary>A test that needs a folder that can't be written: skipped, saying why, where none can be made.</summary>
internal sealed class ReadOnlyFactAttribute : FactAttribute
{
    public ReadOnlyFactAttribute()
    {
        Skip = ReadOnlyFolder.MissingReason;
    }
}
