using System.Globalization;
using Rushline.Engine;
using Rushline.Engine.Logging;
using Rushline.Engine.Raylib.Host;
using Rushline.Engine.Storage;
using Rushline.Game;
using Rushline.Game.Bootstrap;
using Rushline.Game.Fighters;
using Rushline.Game.Records;
using Rushline.Game.Settings;
using Rushline.Studio.Ads;

namespace Rushline.Desktop.Screenshots;

/// <summary>
/// Takes a picture of every screen of the game as a player meets it (the title, the pause and
/// settings screens, the run summary, the draft, play at every screen shape) in one window, each
/// in a fresh scene with a save and records of its own in a private folder: the README's pictures,
/// and what the window tests look at. The player's own save and settings are never touched.
/// </summary>
internal static class ScreenTour
{
    /// <summary>One picture: its file name, the window size, the run it starts from and what to do before the picture.</summary>
    /// <param name="Settle">Frames run after the staging, so a pop or a fade has settled in the picture.</param>
    public sealed record Shot(string Name, int Width, int Height, bool FrontEnd, Action<PersistentStorage>? Prepare, Action<Tour>? Stage, int Settle = 50);

    /// <summary>The scene of one shot, with what staging needs.</summary>
    public sealed class Tour(Scene scene, GameWorld world)
    {
        public Scene Scene { get; } = scene;

        public GameWorld World { get; } = world;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Scene.RunFrame(1f / 60f);
            }
        }

        /// <summary>Runs until <paramref name="condition"/> holds, for at most <paramref name="seconds"/> of game time.</summary>
        public void Until(Func<bool> condition, float seconds = 20f)
        {
            for (int i = 0; i < seconds * 60f && !condition(); i++)
            {
                Scene.RunFrame(1f / 60f);
            }
        }

        /// <summary>Until the player may draw a route.</summary>
        public void Drawable() => Until(() => World.GameManager.CurrentLevel is { InPlay: true } l && l.PlayerMarker is { CircleShown: true });

        /// <summary>Presses on the player's fighter, drags to a world point over a few frames and lets go.</summary>
        public void Stroke(System.Numerics.Vector3 to)
        {
            var player = World.GameManager.CurrentLevel?.Player;
            if (player == null)
            {
                return;
            }

            var from = player.Transform.Position;
            for (int i = 0; i <= 10; i++)
            {
                var p = World.Camera.WorldToScreenPoint(System.Numerics.Vector3.Lerp(from, to, i / 10f));
                Scene.Pointer.SetPointer(new System.Numerics.Vector2(p.X, p.Y), i < 10);
                Scene.RunFrame(1f / 60f);
            }
        }

        /// <summary>The nearest enemy still in the fight, or null.</summary>
        public Fighter? NearestEnemy()
        {
            var level = World.GameManager.CurrentLevel;
            Fighter? best = null;
            if (level?.Player is not { } player)
            {
                return null;
            }

            foreach (var e in level.Enemies)
            {
                if (!e.Dead && e.SceneObject.ActiveInHierarchy && (best == null ||
                    System.Numerics.Vector3.Distance(e.Transform.Position, player.Transform.Position) < System.Numerics.Vector3.Distance(best.Transform.Position, player.Transform.Position)))
                {
                    best = e;
                }
            }

            return best;
        }

        /// <summary>The nearest enemy runs into the player, who stands, and knocks them out.</summary>
        public void KnockedOutByEnemy()
        {
            var level = World.GameManager.CurrentLevel;
            if (level?.Player is not { } player || NearestEnemy() is not { } enemy)
            {
                return;
            }

            player.Crash(new CrashInfo { fighter = player, damage = player.Hp - 1 }, null);
            var at = (player.Transform.Position + enemy.Transform.Position) * 0.5f;
            level.OnFighterCollide(enemy, player, at, true, System.Numerics.Vector3.Normalize(player.Transform.Position - enemy.Transform.Position) * 5f);
            level.OnFighterCollide(player, enemy, at, false, System.Numerics.Vector3.Zero);
        }

        /// <summary>The player's fighter is put just past the arena's near edge, and falls.</summary>
        public void OffTheEdge()
        {
            var level = World.GameManager.CurrentLevel;
            if (level?.Player is not { } player)
            {
                return;
            }

            var b = level.StageBounds;
            var at = new System.Numerics.Vector3(player.Transform.Position.X, 0.6f, b.Center.Z - b.Extents.Z - 1.5f);
            player.Body.Position = at;
            player.Transform.Position = at;
        }

        /// <summary>The player's fighter is knocked out at once.</summary>
        public void KnockOut()
        {
            if (World.GameManager.CurrentLevel?.Player is { } player)
            {
                player.Crash(new CrashInfo { fighter = player, damage = 1_000_000 }, null);
            }
        }
    }

    /// <summary>The default tour: every screen, and play at each screen shape.</summary>
    public static IReadOnlyList<Shot> Default()
    {
        string[] held = ["attack_boost", "handgun", "attack_boost", "hp_boost", "shockwave", "speed_boost", "handgun_damage", "hp_steal"];
        var shots = new List<Shot>
        {
            new("title", 540, 960, true, null, null),
            new("title-run", 540, 960, true, s => { Save(s, 7, 2, held); Records(s, best: 12, runs: 4); }, null),
            new("title-landscape", 1280, 720, true, s => { Save(s, 7, 2, held); Records(s, best: 12, runs: 4); }, null),
            new("new-run", 540, 960, true, s => Save(s, 7, 2, held), t => t.World.Ui.Title.NewRun.Press()),
            new("replays", 540, 960, true, s => Save(s, 7, 2, held), t => t.World.Ui.Title.Replays.Press()),
            new("replay", 540, 960, true, s => Save(s, 7, 2, held), t =>
            {
                t.World.Ui.Title.Replays.Press();
                t.Frames(20);
                t.World.Ui.Replays.Rows[1].Button.Press();
            }),
            new("pause", 540, 960, false, s => Save(s, 6, 2, held), t =>
            {
                t.Drawable();
                t.World.Pause.Open();
            }),
            new("settings", 540, 960, false, null, t =>
            {
                t.Drawable();
                t.World.Pause.Open();
                t.World.Pause.OpenSettings();
            }),
            new("draft", 540, 960, false, s => Save(s, 3, 3, ["hp_boost"]), t =>
            {
                t.Drawable();
                t.World.GameManager.DebugKeys = new PressOnce(DebugKey.B);
                t.Frames(30);
            }),
            new("game-over", 540, 960, true, s => { Save(s, 7, 0, held); Records(s, best: 12, runs: 4); }, t =>
            {
                t.World.Ui.Title.Continue.Press();
                t.Drawable();
                t.KnockOut();
                t.Until(() => t.World.Ui.Summary.IsTop);
            }),
            new("full-clear", 540, 960, true, s => Save(s, LastLevel, 1, held), t =>
            {
                t.World.Ui.Title.Continue.Press();
                t.Drawable();
                t.World.GameManager.OnLevelComplete();
                t.Until(() => t.World.Ui.Summary.IsTop, 30f);
            }),
            new("hits", 540, 960, false, s => Save(s, 4, 3, ["handgun", "handgun_bullet", "attack_boost"]), t => Hits(t, DamageNumberStyle.Standard), Settle: 16),
            new("hits-easy", 540, 960, false, s => Save(s, 4, 3, ["handgun", "handgun_bullet", "attack_boost"]), t => Hits(t, DamageNumberStyle.EasyToRead), Settle: 24),
            new("knocked-out", 540, 960, false, s => Save(s, 4, 3, []), t =>
            {
                t.Drawable();
                t.KnockedOutByEnemy();
            }, Settle: 30),
            new("fell-off", 540, 960, false, s => Save(s, 2, 3, []), t =>
            {
                // The third fall in a row on one level brings the advice.
                for (int i = 0; i < 3; i++)
                {
                    t.Drawable();
                    t.OffTheEdge();
                    int starts = 0;
                    t.World.GameManager.LevelStarted += _ => starts++;
                    t.Until(() => t.World.Ui.LossBanner.Showing, 5f);
                    if (i < 2)
                    {
                        t.Until(() => starts > 0, 5f);
                    }
                }
            }, Settle: 30),
            new("last-life", 540, 960, false, s => Save(s, 4, 1, []), t =>
            {
                t.Drawable();
                t.KnockOut();
                int starts = 0;
                t.World.GameManager.LevelStarted += _ => starts++;
                t.Until(() => starts > 0, 5f);
            }, Settle: 70),
            new("giant", 540, 960, false, s => Save(s, 2, 3, [], skin: BodyTypes.Large), t => t.Drawable()),
        };

        // Play on the arena the issue named, at each screen shape.
        foreach (var (name, w, h) in Shapes)
        {
            shots.Add(new($"level27-{name}", w, h, false, s => Save(s, 26, 3, []), t =>
            {
                t.Drawable();
                t.Frames(60);
            }));
        }

        return shots;
    }

    // The player runs into the nearest enemy, with the damage numbers shown in the given style.
    private static void Hits(Tour t, DamageNumberStyle style)
    {
        t.World.Settings.SetDamageNumbers(style);
        t.Drawable();
        if (t.NearestEnemy() is { } enemy)
        {
            t.Stroke(enemy.Transform.Position);
        }

        t.Until(() => t.Scene.FindAll<Rushline.Game.Presentation.DamageText>().Count(d => d.Target != null) >= 1, 6f);
    }

    /// <summary>The screen shapes the game is shown at: portrait 9:16 and narrower, and the landscape ones.</summary>
    public static readonly (string Name, int Width, int Height)[] Shapes =
    [
        ("360x640", 360, 640),
        ("360x800", 360, 800),
        ("540x960", 540, 960),
        ("16x9", 1280, 720),
        ("16x10", 1280, 800),
        ("21x9", 1260, 540),
        ("4x3", 1024, 768),
    ];

    private static int LastLevel => LevelTableCount() - 1;

    /// <summary>Takes <paramref name="shots"/> into <paramref name="folder"/>; false if any picture could not be saved.</summary>
    public static bool Take(IReadOnlyList<Shot> shots, string folder, TextWriter stdout)
    {
        Directory.CreateDirectory(folder);
        var previousSave = PlayData.Storage;
        var previousAds = OndralAdWrapper.Storage;
        var scratch = Path.Combine(Path.GetTempPath(), "rushline-shots-" + Guid.NewGuid().ToString("N"));
        bool ok = true;
        DesktopHost? host = null;
        var scenes = new List<Scene>();
        try
        {
            foreach (var shot in shots)
            {
                // A private folder per shot: its save, records and settings and nothing else.
                var dir = Path.Combine(scratch, shot.Name);
                Directory.CreateDirectory(dir);
                var storage = new PersistentStorage(dir);
                PlayData.Storage = storage;
                OndralAdWrapper.Storage = storage;
                GameSettings.Override(null);
                var scene = new Scene(1234);
                scenes.Add(scene);
                scene.Screen.Width = shot.Width;
                scene.Screen.Height = shot.Height;
                if (host == null)
                {
                    host = DesktopHost.Open(scene, new DesktopHostSettings
                    {
                        Width = shot.Width,
                        Height = shot.Height,
                        Title = "Rushline screenshots",
                        Audio = false,
                        VSync = false,
                        AntiAliasing = AntiAliasing.Off,
                        EscapeQuits = false,
                    });
                }

                Resize(host, shot.Width, shot.Height);
                shot.Prepare?.Invoke(storage);
                scene.MakeCurrent();
                host.DrawEnabled = false;
                host.ReplaceScene(scene);
                var world = GameWorld.Build(scene, host: new TourHost(), frontEnd: shot.FrontEnd);
                var tour = new Tour(scene, world);
                tour.Frames(2);
                shot.Stage?.Invoke(tour);
                tour.Frames(shot.Settle);
                var path = Path.Combine(folder, shot.Name + ".png");
                host.DrawEnabled = true;
                host.CaptureNextFrame(path);
                host.Redraw();
                bool saved = File.Exists(path);
                ok &= saved;
                stdout.WriteLine(saved
                    ? string.Create(CultureInfo.InvariantCulture, $"{path} ({shot.Width}x{shot.Height})")
                    : $"{path}: not saved");
            }
        }
        finally
        {
            host?.Dispose();
            foreach (var scene in scenes)
            {
                scene.Dispose();
            }

            PlayData.Storage = previousSave;
            OndralAdWrapper.Storage = previousAds;
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (IOException e)
            {
                Log.Warning($"Could not remove {scratch}: {e.Message}");
            }
        }

        return ok;
    }

    // The window takes its new size once the system has seen the request.
    private static void Resize(DesktopHost host, int width, int height)
    {
        host.SetWindowSize(width, height);
        for (int i = 0; i < 30 && host.WindowSize != (width, height); i++)
        {
            host.Redraw();
        }

        // The drawing surface follows the window a frame or two later.
        for (int i = 0; i < 3; i++)
        {
            host.Redraw();
        }
    }

    private static void Save(PersistentStorage storage, int levelIndex, int life, string[] abilities, string skin = BodyTypes.Normal)
    {
        using var scratch = new Scene(levelIndex);
        var previous = PlayData.Storage;
        PlayData.Storage = storage;
        new PlayData { levelIndex = levelIndex, life = life, hp = 420, skin = skin, bonusAbilityIds = [.. abilities] }.Save();
        PlayData.Storage = previous;
    }

    private static void Records(PersistentStorage storage, int best, int runs) =>
        new RecordsStore(storage).Save(new PlayerRecords { bestLevel = best, runs = runs, levelsWon = best * runs, runSeconds = 754f });

    private static int LevelTableCount()
    {
        using var scene = new Scene(1);
        return scene.Assets.Load<LevelTable>(GameWorld.LevelTablePath)?.Count ?? 1;
    }

    /// <summary>A developer key pressed in one frame (the draft's B), for staging.</summary>
    private sealed class PressOnce(DebugKey key) : IDebugKeys
    {
        private bool _done;

        public bool WasPressed(DebugKey k)
        {
            if (k != key || _done)
            {
                return false;
            }

            _done = true;
            return true;
        }

        public bool WasReleased(DebugKey k) => false;
    }
}
