namespace Rushline.Tests.Support;

/// <summary>
/// The runtime's own files of this process in the temporary folder: the debugger's pipes and the
/// diagnostics socket. The runtime removes them as it exits, but the test runner ends a test host
/// that is slow to exit (a tenth of a second on a busy machine), and they stay behind.
/// </summary>
public static class RuntimeFiles
{
    /// <summary>Removes them once the tests are done; a debugger already attached keeps its open pipes.</summary>
    public static void DeleteOwn()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var temp = Path.GetTempPath();
        foreach (var pattern in new[] { $"clr-debug-pipe-{Environment.ProcessId}-*", $"dotnet-diagnostic-{Environment.ProcessId}-*" })
        {
            foreach (var file in Directory.EnumerateFileSystemEntries(temp, pattern))
            {
                try
                {
                    File.Delete(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
    }
}
