using Rushline.Engine;
using Rushline.Engine.Resources;
using Rushline.Game.Fighters;
using Rushline.Game.Levels;
using Rushline.Game.Skins;

namespace Rushline.Game.Content;

/// <summary>
/// Checks the content the game loads, headless: every data file parses with no problem, every
/// template and asset it refers to is there, every level keeps the rules play relies on (see
/// <see cref="CheckLevel(SceneObject, string)"/>) and, played at <see cref="FramedShapes"/>, starts
/// with every fighter and HP label in view (see <see cref="GameFrame"/>). The command line's content check, CI and the
/// level editor all call these. Problems come back one per fault, naming file and field; nothing
/// here throws for bad content.
/// </summary>
public static partial class ContentCheck
{
    /// <summary>The clips the game plays by name, under "Sounds/".</summary>
    public static readonly string[] RequiredSounds = Bootstrap.GameContent.SoundEffects;

    /// <summary>The font files the desktop window draws text with, under "Fonts/".</summary>
    public static readonly string[] RequiredFonts = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf"];

    /// <summary>
    /// The screens every level starts with each fighter and its HP label inside the frame and clear
    /// of the HUD at: the game's own portrait window and the smallest one it is made for.
    /// </summary>
    public static readonly IReadOnlyList<ScreenShape> FramedShapes = [ScreenShape.Portrait, ScreenShape.SmallPortrait];

    /// <summary>Whether <paramref name="problem"/> is one of a fighter or HP label the frame cuts or the HUD covers at one of <see cref="FramedShapes"/>.</summary>
    public static bool IsFrameProblem(ContentProblem problem) => FrameRule.Made(problem);

    /// <summary>Every asset the game loads from <paramref name="assetsRoot"/> (and every other data file there), and every level file's rules.</summary>
    public static IReadOnlyList<ContentProblem> CheckAll(string assetsRoot)
    {
        using var session = new CheckSession(assetsRoot);
        session.CheckSettings();
        var checkedLevels = session.CheckLevelTable();
        foreach (var path in session.FilesUnder("Levels", ".json"))
        {
            if (checkedLevels.Add(path))
            {
                session.CheckLevelFile(path);
            }
        }

        session.CheckFighters();
        session.CheckAnimations();
        session.CheckMaterials();
        session.CheckSounds();
        session.CheckFonts();
        session.CheckOtherFiles();
        return session.Finish();
    }

    /// <summary>One level file, by asset path ("Levels/Level05"), with the templates and assets it uses.</summary>
    public static IReadOnlyList<ContentProblem> CheckLevel(string assetsRoot, string levelPath)
    {
        using var session = new CheckSession(assetsRoot);
        session.CheckLevelFile(AssetLoader.NormalizePath(levelPath) ?? levelPath);
        return session.Finish();
    }

    /// <summary>
    /// The level at <paramref name="levelPath"/> as the game is about to play it: what the content
    /// check reports for its file and for everything it places (templates, assets), none when it can
    /// be played. Faults of the settings and of the player's bodies are left out: the game plays on
    /// with the default settings or the built-in body and reports those where it loads them. The
    /// loads' log lines stay in the report.
    /// </summary>
    public static IReadOnlyList<ContentProblem> CheckLevelToPlay(string assetsRoot, string levelPath)
    {
        using var session = new CheckSession(assetsRoot, quiet: true);
        session.Assets.Load<GameSettings>(GameSettings.ResourcePath);
        PlayerBodies(session.Assets);
        session.DropProblems();
        var path = AssetLoader.NormalizePath(levelPath) ?? levelPath;
        if (path.EndsWith(".json", StringComparison.Ordinal) && File.Exists(Path.Combine(session.Root, path)))
        {
            path = path[..^".json".Length];
        }

        session.CheckLevelFile(path);
        return session.Finish();
    }

    /// <summary>Why the level table at its usual place cannot give the game a level to play; none when it can.</summary>
    public static IReadOnlyList<ContentProblem> CheckLevelTableToPlay(string assetsRoot)
    {
        using var session = new CheckSession(assetsRoot, quiet: true);
        session.CheckLevelTableFile();
        return session.Finish();
    }

    /// <summary>
    /// A level given as template text that is not saved yet (the editor's), as if it were the file at
    /// <paramref name="levelPath"/>; templates and assets it refers to come from <paramref name="assetsRoot"/>.
    /// </summary>
    public static IReadOnlyList<ContentProblem> CheckLevelJson(string assetsRoot, string levelPath, string json)
    {
        using var session = new CheckSession(assetsRoot);
        session.CheckLevelText(AssetLoader.NormalizePath(levelPath) ?? levelPath, json);
        return session.Finish();
    }

    /// <summary>
    /// The rules a level instance keeps at start: a <see cref="Level"/> component on its root, exactly
    /// one player marker and it over ground, every fighter and bomb over ground, and no two of them
    /// (the player's largest body at the marker included) overlapping. Ground is a <see cref="Ground"/> piece's
    /// collider on a layer of the settings' ground mask. <paramref name="file"/> names the level in
    /// the problems. Reads the player's body and the settings from the level's scene's asset loader.
    /// </summary>
    public static IReadOnlyList<ContentProblem> CheckLevel(SceneObject levelRoot, string file)
    {
        var problems = new List<ContentProblem>();
        var assets = levelRoot.Scene.Assets;
        var settings = assets.Load<GameSettings>(GameSettings.ResourcePath);
        int groundMask = settings != null ? ReadGroundMask(settings) : 1 << Layers.Ground;
        LevelRules.Check(levelRoot, file, groundMask, PlayerBodies(assets), problems);
        return problems;
    }

    /// <summary>The player's bodies: the default one and every other under "Players/" (a drafted ability may switch to it).</summary>
    private static List<Template> PlayerBodies(AssetLoader assets)
    {
        var bodies = new List<Template>();
        if (assets.Load<Template>(PlayerFighterData.PrefabRoot + PlayerFighterData.DefaultSkin) is { } main)
        {
            bodies.Add(main);
        }

        var folder = Path.Combine(assets.RootPath, PlayerFighterData.PrefabRoot.TrimEnd('/'));
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
            {
                var path = PlayerFighterData.PrefabRoot + Path.GetFileNameWithoutExtension(file);
                if (assets.Load<Template>(path) is { } body && !bodies.Contains(body) && body.Peek<PlayerFighter>() != null)
                {
                    bodies.Add(body);
                }
            }
        }

        return bodies;
    }

    internal static int ReadGroundMask(GameSettings settings) =>
        ComponentRegistry.FindMember(typeof(GameSettings), "_groundLayerMask")?.GetValue(settings) is int mask ? mask : 1 << Layers.Ground;

    /// <summary>The human skin's states, which every controller of a human fighter must have.</summary>
    internal static readonly string[] HumanStates =
    [
        HumanSkin.IdleState, HumanSkin.RunState, HumanSkin.AttackState, HumanSkin.ShootState,
        HumanSkin.DamagedState, HumanSkin.FallingState, HumanSkin.VictoryState,
    ];
}
