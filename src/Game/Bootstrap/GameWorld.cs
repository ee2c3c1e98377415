using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Rendering;
using Rushline.Game.Art;
using Rushline.Game.Cameras;
using Rushline.Game.Presentation;
using Rushline.Game.Records;
using Rushline.Game.Screens;
using Rushline.Game.Settings;
using Rushline.Studio.Sound;
using Rushline.Studio.Ads;

namespace Rushline.Game.Bootstrap;

/// <summary>
/// The game's scene, assembled in code: light and fog, the camera rig, the level container, the
/// managers, the UI and <see cref="Main"/>. The desktop host and the tests share it.
/// </summary>
public sealed class GameWorld
{
    public const string LevelTablePath = "LevelTables/Main";

    /// <summary>The sound of every button and card.</summary>
    public const string ClickSound = "Click";

    public static readonly Color SkyColor = new(0.72f, 0.86f, 0.98f);

    private GameWorld()
    {
    }

    public Scene Scene { get; private set; } = null!;

    public GameManager GameManager { get; private set; } = null!;

    public Main Main { get; private set; } = null!;

    public CameraManager CameraManager { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;

    public Transform LevelContainer { get; private set; } = null!;

    public EffectManager EffectManager { get; private set; } = null!;

    public SoundManager SoundManager { get; private set; } = null!;

    public OndralAdWrapper AdWrapper { get; private set; } = null!;

    public GameUi Ui { get; private set; } = null!;

    /// <summary>The toast that shows the scene's notices (a save that can't be read, and the like).</summary>
    public NoticeToast Notices { get; private set; } = null!;

    /// <summary>The player's settings (in memory only unless the host gave a file).</summary>
    public SettingsController Settings { get; private set; } = null!;

    public PauseMenu Pause => Ui.Pause;

    /// <summary>The game's screens, one over the other.</summary>
    public ScreenStack Screens => Ui.Screens;

    /// <summary>What the screens ask of the program around the game.</summary>
    public IGameHost Host { get; private set; } = null!;

    /// <summary>Whether the title screen and the run summary are on (see <see cref="Build"/>).</summary>
    public bool FrontEnd { get; private set; }

    /// <summary>The player's records, kept with the front end on; null otherwise.</summary>
    public RecordsKeeper? Records { get; private set; }

    /// <summary>The title's line of records: "Best: level 12 · 5 runs · 1 full clear" (what there is of it).</summary>
    public static string RecordsLine(PlayerRecords records)
    {
        // Nothing worth a line before the first won level.
        if (records.levelsWon == 0 && records.runs == 0)
        {
            return "";
        }

        var parts = new List<string>(3);
        var c = System.Globalization.CultureInfo.InvariantCulture;
        if (records.bestLevel > 0)
        {
            parts.Add(string.Create(c, $"Best: level {records.bestLevel}"));
        }

        if (records.runs > 0)
        {
            parts.Add(string.Create(c, $"{records.runs} {(records.runs == 1 ? "run" : "runs")}"));
        }

        if (records.fullClears > 0)
        {
            parts.Add(string.Create(c, $"{records.fullClears} full {(records.fullClears == 1 ? "clear" : "clears")}"));
        }

        return string.Join(" · ", parts);
    }

    public MusicPlayer Music { get; private set; } = null!;

    /// <summary>
    /// Makes what every scene of the process shares and the first <see cref="Build"/> would
    /// otherwise make on the spot: the registered types and code templates, the painted textures
    /// and the card atlas (about a third of building the first scene), the save record's JSON
    /// contract (the first level start writes the save) and the ad key provider among the
    /// program's classes (the first frame's ads start looks for it). A host starts it on worker threads while
    /// its window opens and waits for it before <see cref="Build"/>; nothing may use these in the
    /// meantime. The result is the same either way.
    /// </summary>
    public static Task PrepareShared() =>
        Task.WhenAll(
            Task.Run(() => CardPictures.Atlas),
            Task.Run(Studio.Ads.AdKeys.FindProgramProvider),
            Task.Run(() => Engine.Storage.JsonRecord.Deserialize<PlayData>(Engine.Storage.JsonRecord.Serialize(new PlayData()))),
            Task.Run(() =>
            {
                GameContent.Register();
                GameTextures.PaintAll();
                HudTextures.PaintAll();
            }));

    /// <summary>Builds the scene; <see cref="Main"/> starts the game before the first frame.</summary>
    /// <param name="playerSettings">Loaded settings; null gives defaults that are never written.</param>
    /// <param name="host">What the screens ask of the program around the game; null offers nothing.</param>
    /// <param name="frontEnd">
    /// The screens around the fights: the game opens on its title screen (over the level the save
    /// names). Scripted runs (headless, autoplay, a level limit, record mode) leave it off.
    /// </param>
    /// <param name="levelGate">
    /// The content check of the levels to play, shared by many games of the same content (a balance
    /// run); null checks each level once in this game.
    /// </param>
    public static GameWorld Build(Scene scene, LevelTable? levelTable = null, SettingsController? playerSettings = null, IGameHost? host = null, bool frontEnd = false,
        Content.LevelGate? levelGate = null)
    {
        GameContent.Register();
        var atlas = CardPictures.Atlas;
        GameUi.RegisterTemplates(atlas);
        GameContent.ConfigurePhysics(scene);

        var world = new GameWorld { Scene = scene, Host = host ?? new NullGameHost(), FrontEnd = frontEnd };
        var settings = scene.RenderSettings;
        settings.AmbientColor = new Color(0.58f, 0.62f, 0.72f);
        settings.FogEnabled = true;
        settings.FogColor = SkyColor;
        settings.FogStartDistance = 25f;
        settings.FogEndDistance = 60f;

        var sun = new SceneObject(scene, "Sun");
        sun.Transform.Rotation = Mathf.Euler(55f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.97f, 0.9f);
        light.Intensity = 0.9f;

        var rig = new SceneObject(scene, "CameraRig");
        rig.Transform.Position = new Vector3(0f, 15f, -12f);
        rig.Transform.Rotation = Mathf.LookRotation(new Vector3(0f, -1f, 0.72f), Vector3.UnitY);
        var cameraObject = new SceneObject(scene, "Camera", rig.Transform);
        world.Camera = cameraObject.AddComponent<Camera>();
        world.Camera.FieldOfView = 42f;
        world.Camera.NearClip = 0.3f;
        world.Camera.FarClip = 200f;
        world.Camera.BackgroundColor = SkyColor;
        world.CameraManager = rig.AddComponent<CameraManager>();

        world.LevelContainer = new SceneObject(scene, "Levels").Transform;
        world.EffectManager = new SceneObject(scene, "Effects").AddComponent<EffectManager>();
        world.SoundManager = new SceneObject(scene, "Sound").AddComponent<SoundManager>();
        world.SoundManager.Preload(GameContent.SoundEffects, false);

        // The click too: a clip first asked for under the pause screen would load only once play resumed.
        world.SoundManager.Preload(ClickSound, false);
        world.AdWrapper = new SceneObject(scene, "Ads").AddComponent<OndralAdWrapper>();
        world.Ui = GameUi.Build(scene);
        world.Notices = NoticeToast.Build(world.Ui.Canvas.Transform);

        var blast = scene.Assets.Load<Engine.Resources.Template>(GameContent.Blast);
        levelTable ??= LevelTable.Played(scene.Assets);
        var gameObject = new SceneObject(scene, "Game");
        world.GameManager = gameObject.AddComponent<GameManager>();
        world.GameManager.Configure(new GameManagerReferences
        {
            AdWrapper = world.AdWrapper,
            LevelCompleteAnimation = world.Ui.LevelCompleteBanner,
            LevelContainer = world.LevelContainer,
            LevelFailedAnimation = world.Ui.LevelFailedBanner,
            Hand = world.Ui.Hand,
            RetryButton = world.Ui.RetryButton,
            UserInput = world.Ui.UserInput,
            CameraManager = world.CameraManager,
            EffectManager = world.EffectManager,
            BonusAbilitySelectView = world.Ui.DraftView,
            BlastPrefab = blast,
            LevelProgressBar = world.Ui.ProgressBar,
            LifeDisplay = world.Ui.LifeDisplay,
            BlackScreen = world.Ui.BlackScreen,
            LevelTable = levelTable,
            // A game played to measure a level's frame is itself part of a level's check: gated, it
            // would wait on the check worker that is waiting for it.
            LevelGate = Content.GameFrame.Measuring ? null : levelGate ?? new Content.LevelGate(scene.Assets.RootPath),
        });
        var manager = world.GameManager;
        world.Ui.RetryButtonControl.OnClick.AddListener(manager.OnRetryButton);
        var ui0 = world.Ui;
        world.Settings = playerSettings ?? new SettingsController(null);
        world.Ui.BuildHint(manager, world.Settings);
        world.Ui.BuildLossBanner(manager);
        world.Ui.BuildLevelProblem(manager, () => ui0.Pause.Quit());
        world.Ui.BuildPause(manager, world.Settings);
        manager.DebugKeysBlocked = () => !ui0.Screens.IsEmpty;

        // Every fighter's label clear of the top bar, and the whole arena on a landscape screen.
        world.CameraManager.KeepReadable = true;
        world.CameraManager.TopBand = () => ui0.Layout.BarBand;
        world.EffectManager.TopBand = () => ui0.Layout.BarBand;
        var playerSettings0 = world.Settings;
        world.EffectManager.Style = () => playerSettings0.Current.DamageNumbers;
        ui0.Hint.Covered = () => !ui0.Screens.IsEmpty && ui0.Screens.Top is not DraftScreen;
        var gameHost = world.Host;
        world.Ui.Pause.QuitRequested += gameHost.Quit;
        world.Ui.BuildTitle(manager, gameHost);
        world.Ui.BuildSummary(manager, gameHost);
        world.Ui.BuildReplays(gameHost);
        if (frontEnd)
        {
            // A person's runs are kept in the records and end on the summary.
            var keeper = gameObject.AddComponent<RecordsKeeper>();
            keeper.Configure(manager, new RecordsStore(PlayData.Storage));
            keeper.Counting = () => ui0.Screens.IsEmpty || ui0.Screens.Top is DraftScreen;
            world.Records = keeper;
            ui0.Title.Records = () => RecordsLine(keeper.Records);
            manager.RunEndHold = (end, carryOn) =>
                ui0.ShowSummary(keeper.LastRun ?? new RunSummary(end, 0, 1, manager.LevelTable?.Count ?? 0, keeper.Records.bestLevel, 0f, []), carryOn);

            // The title comes up over the first level as it starts.
            bool titled = false;
            manager.LevelStarted += _ =>
            {
                if (!titled)
                {
                    titled = true;
                    ui0.ShowTitle();
                }
            };
        }

        world.Ui.BuildAdDebugger(world.AdWrapper);
        world.Ui.FullClearChoiceOnSummary = frontEnd;
        world.Ui.BuildLoops(manager);
        var sound = world.SoundManager;
        world.Settings.Changed += () => world.Settings.ApplyTo(sound);
        world.Settings.ApplyTo(sound);
        scene.ButtonPressed += _ => sound.PlayUiSe(ClickSound, 0f);
        manager.LevelStarted += _ =>
        {
            // Under the title the card would only be lost: the title shows it when play begins.
            if (!ui0.Screens.Has<TitleScreen>())
            {
                ui0.LevelCard.Show(manager.PlayData.levelIndex + 1);
            }
        };
        world.Music = sound.SceneObject.AddComponent<MusicPlayer>();
        var ui = world.Ui;
        world.Music.Configure(
            () => ui.DraftView.SceneObject.ActiveInHierarchy,
            () => ui.Pause.IsOpen,
            () => ui.Screens.Has<TitleScreen>() ? MusicPlayer.TitleTrack : MusicPlayer.TrackFor(manager.PlayData.levelIndex));
        world.Main = gameObject.AddComponent<Main>();
        world.Main.Configure(world.Camera, manager, world.Ui.Scaler);
        return world;
    }
}
