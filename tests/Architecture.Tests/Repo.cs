namespace Rushline.Architecture.Tests;

internal static class Repo
{
    /// <summary>The checkout these tests were built from.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The C# sources under <c>src/</c>, as paths from <see cref="Root"/> with forward slashes.</summary>
    public static IEnumerable<string> SourceFiles() =>
        Directory.GetFiles(Path.Combine(Root, "src"), "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/'))
            .Where(f => !f.Contains("/obj/", StringComparison.Ordinal) && !f.Contains("/bin/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Rushline.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The tests run outside the repository: no Rushline.slnx above " + AppContext.BaseDirectory);
    }
}
