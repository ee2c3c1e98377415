using Rushline.Engine;
using Rushline.Engine.Animation;
using Rushline.Engine.Audio;
using Rushline.Engine.Logging;
using Rushline.Engine.Rendering;
using Rushline.Engine.Resources;
using Rushline.Engine.Storage;
using Rushline.Game.Bootstrap;
using Rushline.Game.Fighters;
using Rushline.Game.Skins;

namespace Rushline.Game.Content;

/// <summary>
/// One run of the content check: a scratch scene whose loader reads the asset folder, and the log
/// lines its loads produce, turned into problems. Every file is loaded once (the loader caches), so a
/// fighter's faults are reported once however many levels use it.
/// </summary>
internal sealed class CheckSession : IDisposable
{
    private readonly Scene? _previous = Scene.CurrentOrNull;
    private readonly Scene _scene;
    private readonly LogCapture _log;
    private readonly List<ContentProblem> _problems = [];
    private readonly HashSet<string> _checkedFiles = new(StringComparer.Ordinal);
    private string _current = "";
    private int _logged;

    /// <param name="quiet">Keep the loads' log lines from the log's sinks: the caller reports the problems itself.</param>
    public CheckSession(string assetsRoot, bool quiet = false)
    {
        GameContent.Register();
        Root = Path.GetFullPath(assetsRoot);
        _log = Log.Capture(quiet);
        _scene = new Scene();
        _scene.Assets = new AssetLoader(Root);
        if (!Directory.Exists(Root))
        {
            Add("", "", $"the asset folder {Root} does not exist");
        }
    }

    public string Root { get; }

    public AssetLoader Assets => _scene.Assets;

    public void Add(string file, string field, string message) => _problems.Add(new ContentProblem(file, field, message));

    /// <summary>Forgets the problems found so far (what was loaded stays loaded, so it is not reported again).</summary>
    public void DropProblems()
    {
        TakeLog();
        _problems.Clear();
    }

    /// <summary>Problems in a stable order (by file, then as found), without repeats.</summary>
    public IReadOnlyList<ContentProblem> Finish()
    {
        // Collects lines logged since the last check, which would otherwise be lost from the
        // result.
        TakeLog();
        var seen = new HashSet<ContentProblem>();
        var unique = new List<ContentProblem>();
        foreach (var p in _problems)
        {
            if (seen.Add(p))
            {
                unique.Add(p);
            }
        }

        // A stable sort: within a file, problems stay in the order they were found.
        return [.. unique.Select((p, i) => (p, i)).OrderBy(t => t.p.File, StringComparer.Ordinal).ThenBy(t => t.i).Select(t => t.p)];
    }

    public void Dispose()
    {
        _log.Dispose();
        _scene.Dispose();
        // Comes last, once the scratch scene is gone; with no earlier scene there is nothing to
        // restore.
        _previous?.MakeCurrent();
    }

    /// <summary>Asset paths (no extension) of the files under <paramref name="folder"/> ending in <paramref name="suffix"/>.</summary>
    public IEnumerable<string> FilesUnder(string folder, string suffix)
    {
        var dir = Path.Combine(Root, folder);
        // A missing folder counts as an empty one; a caller that needs certain files in it must
        // report them itself.
        if (!Directory.Exists(dir))
        {
            return [];
        }

        var paths = new List<string>();
        foreach (var file in Directory.EnumerateFiles(dir, "*" + suffix, SearchOption.AllDirectories))
        {
            // Paths are relative to Root, not to the folder, and use forward slashes on every
            // platform, as asset paths do. With the suffix ".json", Enemies\Big\Orc.json becomes
            // Enemies/Big/Orc.
            var relative = Path.GetRelativePath(Root, file).Replace('\\', '/');
            paths.Add(relative[..^suffix.Length]);
        }

        // The file system gives no fixed order, so sorting keeps the checks in the same order from
        // run to run.
        paths.Sort(StringComparer.Ordinal);
        return paths;
    }

    /// <summary>Loads an asset while <paramref name="file"/> is the file being checked; a missing one is a problem of <paramref name="file"/>.</summary>
    public T? Load<T>(string path, string file, string field) where T : class
    {
        _checkedFiles.Add(file);
        Begin(file);
        var asset = Assets.Load<T>(path);
        if (asset == null && !Logged())
        {
            Add(file, field, $"expected a {typeof(T).Name} at \"{path}\", found none");
        }

        TakeLog();
        return asset;
    }

    // ---- settings and table ----

    /// <summary>The settings parse with no problem (fields left out keep their defaults; the route lines fall back to the built-in ones).</summary>
    public void CheckSettings()
    {
        const string file = GameSettings.ResourcePath + ".json";
        Load<GameSettings>(GameSettings.ResourcePath, file, "");
    }

    /// <summary>The level table loads and lists at least one level; null when it does not load.</summary>
    public LevelTable? CheckLevelTableFile()
    {
        const string file = GameWorld.LevelTablePath + ".json";
        var table = Load<LevelTable>(GameWorld.LevelTablePath, file, "");
        if (table is { Count: 0 })
        {
            Add(file, "fields._levelMetaDataList", "expected at least one level");
        }

        return table;
    }

    /// <summary>Checks the table and each level it lists; returns the level paths it checked.</summary>
    public HashSet<string> CheckLevelTable()
    {
        var done = new HashSet<string>(StringComparer.Ordinal);
        const string file = GameWorld.LevelTablePath + ".json";
        var table = CheckLevelTableFile();
        if (table == null)
        {
            return done;
        }

        var guids = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < table.Count; i++)
        {
            var row = table.Rows[i];
            var at = $"fields._levelMetaDataList[{i}]";
            if (string.IsNullOrWhiteSpace(row.guid))
            {
                Add(file, at + ".guid", "expected a level id, found none");
            }
            else if (guids.TryGetValue(row.guid, out int first))
            {
                Add(file, at + ".guid", $"\"{row.guid}\" is already the id of level {first + 1}");
            }
            else
            {
                guids[row.guid] = i;
            }

            var path = AssetLoader.NormalizePath(row.loadPath);
            if (path == null)
            {
                Add(file, at + ".loadPath", $"expected a level path under the asset folder, found \"{row.loadPath}\"");
                continue;
            }

            // The loader also takes a path written with its extension.
            if (path.EndsWith(".json", StringComparison.Ordinal) && File.Exists(Path.Combine(Root, path)))
            {
                path = path[..^".json".Length];
            }

            if (!File.Exists(Path.Combine(Root, path + ".json")))
            {
                Add(file, at + ".loadPath", $"expected a level file \"{path}.json\", found none");
                continue;
            }

            if (done.Add(path))
            {
                CheckLevelFile(path);
            }
        }

        return done;
    }

    // ---- levels ----

    public void CheckLevelFile(string path)
    {
        var file = path + ".json";
        var template = Load<Template>(path, file, "");
        if (template != null)
        {
            CheckLevelTemplate(template, file, () => ReadText(file));
        }
    }

    public void CheckLevelText(string path, string json)
    {
        var file = path + ".json";
        Begin(file);
        _checkedFiles.Add(file);
        var template = Template.FromJson(json, path, Assets);
        TakeLog();
        if (template != null)
        {
            CheckLevelTemplate(template, file, () => json);
        }
        else if (!_problems.Exists(p => p.File == file))
        {
            Add(file, "", "could not be read as a template");
        }
    }

    // The file's text as the loader read it; null when it is no file (a template the library holds).
    private string? ReadText(string file)
    {
        var full = Path.Combine(Root, file);
        return SafeFile.TryRead(full, SafeFile.DefaultMaxBytes, out var bytes, out _) == ReadOutcome.Read ? System.Text.Encoding.UTF8.GetString(bytes) : null;
    }

    private void CheckLevelTemplate(Template template, string file, Func<string?> json)
    {
        Begin(file);
        SceneObject? root = null;
        try
        {
            root = template.Instantiate();
            TakeLog();
            foreach (var problem in ContentCheck.CheckLevel(root, file))
            {
                _problems.Add(problem);
            }

            // Framed only once the level can be played at all.
            if (!_problems.Exists(p => p.File == file))
            {
                FrameRule.Check(root, json(), Root, file, _problems);
            }
        }
        catch (Exception e)
        {
            Add(file, "", $"could not be built: {e.Message}");
        }
        finally
        {
            root?.Destroy();
            TakeLog();
        }
    }

    // ---- fighters ----

    public void CheckFighters()
    {
        // Checked by name because the loop below only sees files that exist and could not notice
        // this one missing.
        var player = PlayerFighterData.PrefabRoot + PlayerFighterData.DefaultSkin;
        if (!File.Exists(Path.Combine(Root, player + ".json")))
        {
            Add(player + ".json", "", "missing: the player's default body; the game would fall back to a built-in copy");
        }

        foreach (var path in FilesUnder("Players", ".json"))
        {
            CheckFighter(path, typeof(PlayerFighter));
        }

        foreach (var path in FilesUnder("Enemies", ".json"))
        {
            CheckFighter(path, typeof(Fighter));
        }
    }

    /// <summary>
    /// Examines the template without building it. Files under Players must have a PlayerFighter on
    /// the root, while those under Enemies may have any Fighter.
    /// </summary>
    private void CheckFighter(string path, Type fighterType)
    {
        var file = path + ".json";
        var template = Load<Template>(path, file, "");
        if (template == null)
        {
            return;
        }

        Begin(file);
        var fighter = template.Peek(fighterType);
        if (fighter == null || !fighterType.IsInstanceOfType(fighter))
        {
            Add(file, "components", $"expected a {fighterType.Name} component on the root");
        }

        // Only bodies with a human skin need the listed animation states; others pass without an
        // animator. Each missing state is a problem of its own.
        if (template.Peek<HumanSkin>() != null)
        {
            var animator = template.Peek<Animator>();
            if (animator?.Controller is not { } controller)
            {
                Add(file, "Model(Animator).fields.Controller", "expected the human skin's animator controller, found none");
            }
            else
            {
                foreach (var state in ContentCheck.HumanStates)
                {
                    if (!controller.HasState(state))
                    {
                        Add(file, "Model(Animator).fields.Controller", $"controller \"{controller.Name}\" has no state \"{state}\", which the human skin plays");
                    }
                }
            }
        }

        TakeLog();
    }

    // ---- other assets ----

    public void CheckAnimations()
    {
        foreach (var path in FilesUnder("Animations", AnimationClip.FileExtension))
        {
            Load<AnimationClip>(path, path + AnimationClip.FileExtension, "");
        }

        foreach (var path in FilesUnder("Animations", AnimatorController.FileExtension))
        {
            Load<AnimatorController>(path, path + AnimatorController.FileExtension, "");
        }
    }

    public void CheckMaterials()
    {
        foreach (var path in FilesUnder("Materials", Art.MaterialFiles.Extension))
        {
            Load<Material>(path, path + Art.MaterialFiles.Extension, "");
        }
    }

    public void CheckSounds()
    {
        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (var extension in AudioAssets.Extensions)
        {
            foreach (var path in FilesUnder("Sounds", extension))
            {
                present.Add(path);
                // Loaded with its extension, unlike the other assets, so two files of the same
                // name in different formats are each checked.
                Load<AudioClip>(path + extension, path + extension, "");
            }
        }

        foreach (var name in ContentCheck.RequiredSounds)
        {
            // The set holds paths without extension, so any supported format satisfies a required
            // sound. A missing one is listed under .wav whichever formats are allowed.
            if (!present.Contains("Sounds/" + name))
            {
                Add($"Sounds/{name}.wav", "", $"missing: the game plays \"{name}\" ({string.Join(" or ", AudioAssets.Extensions)})");
            }
        }
    }

    public void CheckFonts()
    {
        foreach (var name in ContentCheck.RequiredFonts)
        {
            var file = "Fonts/" + name;
            var full = Path.Combine(Root, "Fonts", name);
            switch (SafeFile.TryRead(full, SafeFile.DefaultMaxBytes, out var bytes, out var problem))
            {
                case ReadOutcome.Missing:
                    Add(file, "", "missing: the window draws its text with it");
                    break;
                case ReadOutcome.Unreadable:
                    Add(file, "", $"could not be read: {problem}");
                    break;
                default:
                    if (bytes.Length < 12)
                    {
                        Add(file, "", "too short to be a font");
                    }
                    else if (!IsFontSignature(bytes))
                    {
                        Add(file, "", "not a TrueType or OpenType font");
                    }

                    break;
            }
        }
    }

    /// <summary>
    /// Compares the first four bytes with the known openings of font files: version 1.0 for
    /// TrueType, "OTTO" for OpenType, "true", and "ttcf" for collections. The caller must pass at
    /// least four bytes.
    /// </summary>
    private static bool IsFontSignature(byte[] h) =>
        (h[0] == 0 && h[1] == 1 && h[2] == 0 && h[3] == 0) ||
        (h[0] == 'O' && h[1] == 'T' && h[2] == 'T' && h[3] == 'O') ||
        (h[0] == 't' && h[1] == 'r' && h[2] == 'u' && h[3] == 'e') ||
        (h[0] == 't' && h[1] == 't' && h[2] == 'c' && h[3] == 'f');

    /// <summary>
    /// Every other data file and image under the folder (rigs, avatars, templates a tool or demo
    /// loads): each must load with no problem. Files of other kinds (fonts, notes) are left alone.
    /// </summary>
    public void CheckOtherFiles()
    {
        if (!Directory.Exists(Root))
        {
            return;
        }

        var files = new List<string>();
        foreach (var full in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
        {
            files.Add(Path.GetRelativePath(Root, full).Replace('\\', '/'));
        }

        files.Sort(StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (_checkedFiles.Contains(file))
            {
                continue;
            }

            if (file.EndsWith(AnimationClip.FileExtension, StringComparison.OrdinalIgnoreCase))
            {
                Load<AnimationClip>(file[..^AnimationClip.FileExtension.Length], file, "");
            }
            else if (file.EndsWith(AnimatorController.FileExtension, StringComparison.OrdinalIgnoreCase))
            {
                Load<AnimatorController>(file[..^AnimatorController.FileExtension.Length], file, "");
            }
            else if (file.EndsWith(Art.MaterialFiles.Extension, StringComparison.OrdinalIgnoreCase))
            {
                Load<Material>(file[..^Art.MaterialFiles.Extension.Length], file, "");
            }
            else if (file.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                // By type: another kind at the same path (a controller beside its rig) must not stand in for it.
                var path = file[..^".json".Length];
                if (IsDataAsset(Path.Combine(Root, file)))
                {
                    Load<DataAsset>(path, file, "");
                }
                else
                {
                    Load<Template>(path, file, "");
                }
            }
            else if (Array.IndexOf(ImageDecoder.Extensions, Path.GetExtension(file).ToLowerInvariant()) >= 0)
            {
                Load<Texture2D>(file, file, "");
            }
        }
    }

    /// <summary>A {"type": ..., "fields": ...} file, as the loader tells data assets from templates.</summary>
    private static bool IsDataAsset(string fullPath)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(SafeFile.ReadAllBytes(fullPath, SafeFile.DefaultMaxBytes), new System.Text.Json.JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
            });
            var root = doc.RootElement;
            return root.ValueKind == System.Text.Json.JsonValueKind.Object && root.TryGetProperty("type", out _) && root.TryGetProperty("fields", out _);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // ---- log lines to problems ----

    private void Begin(string file)
    {
        // Drains the log while the old name is still current, so leftover lines go to the file
        // that caused them and not to the new one.
        TakeLog();
        _current = file;
    }

    /// <summary>
    /// Looks ahead from the cursor without moving it, so the same entries are still there for
    /// TakeLog.
    /// </summary>
    private bool Logged()
    {
        var entries = _log.Entries;
        for (int i = _logged; i < entries.Count; i++)
        {
            if (Counts(entries[i]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Warnings and worse count, except "Asset not found" lines: Load reports a missing asset
    /// itself, with the file and field that asked for it.
    /// </summary>
    private static bool Counts(in LogEntry e) =>
        e.Level is LogLevel.Warning or LogLevel.Error or LogLevel.Exception &&
        !e.Message.StartsWith("Asset not found: ", StringComparison.Ordinal);

    /// <summary>Turns the log lines since the last call into problems of the file they name, else of the file being checked.</summary>
    private void TakeLog()
    {
        var entries = _log.Entries;
        for (; _logged < entries.Count; _logged++)
        {
            var e = entries[_logged];
            if (!Counts(e))
            {
                continue;
            }

            // Only the first line of an exception is kept, so that the problem stays a single
            // line.
            var (file, field, message) = Split(e.Level == LogLevel.Exception ? FirstLine(e.Message) : e.Message);
            Add(file ?? _current, field, message);
        }
    }

    private static string FirstLine(string text)
    {
        int newline = text.IndexOf('\n');
        return (newline < 0 ? text : text[..newline]).TrimEnd('\r');
    }

    /// <summary>"File.json: where: what" into its parts; file null when the line names none.</summary>
    internal static (string? File, string Field, string Message) Split(string line)
    {
        int colon = line.IndexOf(": ", StringComparison.Ordinal);
        if (colon <= 0 || !LooksLikeFile(line[..colon]))
        {
            return (null, "", line);
        }

        var file = line[..colon];
        var rest = line[(colon + 2)..];
        int next = rest.IndexOf(": ", StringComparison.Ordinal);
        // A field path has no spaces. In "A.json: not valid: bad token" the middle part has one,
        // so the field stays empty and "not valid: bad token" is the whole message.
        if (next > 0 && !rest[..next].Contains(' '))
        {
            return (file, rest[..next], rest[(next + 2)..]);
        }

        return (file, "", rest);
    }

    /// <summary>
    /// Accepts text without spaces whose last dot has something before it and only letters or
    /// digits after it: "Orc.json" passes, while ".json", "Orc." and "Warning" don't.
    /// </summary>
    private static bool LooksLikeFile(string s)
    {
        if (s.Contains(' '))
        {
            return false;
        }

        int dot = s.LastIndexOf('.');
        return dot > 0 && dot < s.Length - 1 && s[(dot + 1)..].All(char.IsLetterOrDigit);
    }
}
