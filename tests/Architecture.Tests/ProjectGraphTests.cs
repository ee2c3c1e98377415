using System.Xml.Linq;

namespace Rushline.Architecture.Tests;

/// <summary>
/// The project graph of docs/architecture.md, read from the project files: every arrow points down,
/// and each library is referenced by the one project that wraps it.
/// </summary>
public class ProjectGraphTests
{
    /// <summary>What each source project may reference; a new project or arrow is added here and to the drawing.</summary>
    private static readonly Dictionary<string, string[]> Arrows = new()
    {
        ["Engine"] = [],
        ["Engine.Raylib"] = ["Engine"],
        ["Studio"] = ["Engine"],
        ["Ragdoll"] = ["Engine"],
        ["Game"] = ["Engine", "Studio", "Ragdoll"],
        ["Editor"] = ["Engine", "Studio", "Ragdoll", "Game", "Balance"],
        ["Balance"] = ["Engine", "Studio", "Game"],
        ["Balance.Cli"] = ["Engine", "Game", "Balance"],
        ["Game.Desktop"] = ["Engine", "Engine.Raylib", "Studio", "Game", "Editor", "Balance"],
    };

    /// <summary>Libraries only one source project may use; it keeps their types to itself.</summary>
    private static readonly Dictionary<string, string> Owners = new()
    {
        ["Jitter2"] = "Engine",
        ["StbImageSharp"] = "Engine",
        ["NVorbis"] = "Engine",
        ["Raylib-cs"] = "Engine.Raylib",
        ["ScottPlot"] = "Balance.Cli",
    };

    private sealed record Project(string Name, string File, string[] Projects, (string Name, string? PrivateAssets)[] Packages);

    private static IEnumerable<Project> SourceProjects()
    {
        var src = Path.Combine(RepoRoot, "src");
        foreach (var file in Directory.GetFiles(src, "*.csproj", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var xml = XDocument.Load(file);
            var projects = xml.Descendants("ProjectReference")
                .Select(r => Path.GetFileNameWithoutExtension(r.Attribute("Include")!.Value.Replace('\\', '/')))
                .ToArray();
            var packages = xml.Descendants("PackageReference")
                .Select(r => (r.Attribute("Include")!.Value, r.Attribute("PrivateAssets")?.Value))
                .ToArray();
            yield return new Project(Path.GetFileNameWithoutExtension(file), Path.GetRelativePath(RepoRoot, file), projects, packages);
        }
    }

    [Fact]
    public void Every_project_reference_is_an_arrow_of_the_graph()
    {
        var wrong = new List<string>();
        foreach (var p in SourceProjects())
        {
            if (!Arrows.TryGetValue(p.Name, out var allowed))
            {
                wrong.Add($"{p.File}: a project the graph does not have; add it to docs/architecture.md and to {nameof(Arrows)}");
                continue;
            }

            wrong.AddRange(p.Projects.Where(r => !allowed.Contains(r)).Select(r => $"{p.File}: {p.Name} → {r} is not an arrow of the graph"));
        }

        Assert.True(wrong.Count == 0, string.Join('\n', wrong));
    }

    [Fact]
    public void The_graph_has_no_cycle_and_nothing_depends_on_the_host()
    {
        foreach (var (name, targets) in Arrows)
        {
            Assert.DoesNotContain("Game.Desktop", targets);
            Assert.DoesNotContain("Balance.Cli", targets);
            Assert.False(Reaches(name, name, []), $"{name} reaches itself");
        }

        static bool Reaches(string from, string target, HashSet<string> seen) =>
            Arrows[from].Any(t => t == target || (seen.Add(t) && Reaches(t, target, seen)));
    }

    [Fact]
    public void Each_wrapped_library_is_referenced_by_its_owner_only_and_kept_from_the_projects_above()
    {
        var wrong = new List<string>();
        foreach (var p in SourceProjects())
        {
            foreach (var (package, privateAssets) in p.Packages)
            {
                if (!Owners.TryGetValue(package, out var owner))
                {
                    continue;
                }

                if (owner != p.Name)
                {
                    wrong.Add($"{p.File}: {package} belongs to {owner}");
                }
                else if (owner != "Balance.Cli" && !(privateAssets ?? "").Split(';').Contains("compile"))
                {
                    // Without it the library's types reach every project above as a transitive package.
                    wrong.Add($"{p.File}: {package} needs PrivateAssets with compile");
                }
            }
        }

        Assert.True(wrong.Count == 0, string.Join('\n', wrong));
    }

    [Theory]
    [InlineData("Jitter2", "src/Engine/Physics/")]
    [InlineData("Raylib_cs", "src/Engine.Raylib/")]
    public void A_library_namespace_appears_only_in_its_folder(string ns, string folder)
    {
        var outside = Repo.SourceFiles()
            .Where(f => !f.StartsWith(folder, StringComparison.Ordinal))
            .Where(f => File.ReadLines(Path.Combine(RepoRoot, f)).Any(l => l.Contains(ns + ".", StringComparison.Ordinal) || l.TrimEnd() == $"using {ns};"))
            .ToArray();
        Assert.True(outside.Length == 0, $"{ns} outside {folder}: {string.Join(", ", outside)}");
    }

    private static string RepoRoot => Repo.Root;
}
