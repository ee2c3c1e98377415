using System.Diagnostics;
using Rushline.Desktop.Replays;
using Rushline.Desktop.Video;
using Rushline.Engine;
using Rushline.Engine.Logging;
using Rushline.Engine.Raylib.Host;
using Rushline.Engine.Resources;
using Rushline.Engine.Storage;
using Rushline.Game.Screens;
using Rushline.Studio.Sound;

namespace Rushline.Desktop;

/// <summary>
/// The desktop side of the game's screens: Quit fades the music and closes the window, the level
/// editor opens in place of the game (which comes back on its title screen when the editor
/// closes), and the replays of the data folder are listed, kept, deleted, shown in the file
/// manager, filmed (by this program's replay command in a child process) and watched: the game
/// waits in its window while the replay plays there, with the watching bar, and comes back as it
/// was when the replay ends or the player goes back.
/// </summary>
internal sealed class DesktopGameHost : IGameHost
{
    private DesktopHost? _window;
    private GameSession? _session;
    private string? _dataDir;
    private ReplayLibrary? _library;
    private string? _watchPath;
    private readonly string? _replaysFolder;

    /// <param name="replaysFolder">Where the replays are; the data folder's "replays" when null.</param>
    public DesktopGameHost(string? replaysFolder = null)
    {
        _replaysFolder = replaysFolder;
    }

    /// <summary>What Quit does: set by the window's controls once the window is open.</summary>
    public Action? QuitAction { get; set; }

    /// <summary>True once the player asked for the level editor; the launcher opens it after the window closes.</summary>
    public bool EditorRequested { get; private set; }

    /// <summary>Starts a program for Show file (tests see the command instead); null when none started.</summary>
    public Func<ProcessStartInfo, Process?> StartProcess { get; set; } = Process.Start;

    /// <summary>True while a replay plays in the game's window.</summary>
    public bool Watching { get; private set; }

    /// <summary>The last watch's verdict for the log and tests: "replay matches…" or the first difference.</summary>
    public string? LastWatchReport { get; private set; }

    /// <summary>Joins the host to the window (null headless: nothing is watched) and the game it serves, once both are made.</summary>
    public void Attach(DesktopHost? window, GameSession session, string? dataDir)
    {
        _window = window;
        _session = session;
        _dataDir = dataDir;
    }

    public void Quit() => QuitAction?.Invoke();

    public bool CanOpenLevelEditor => true;

    public void OpenLevelEditor()
    {
        EditorRequested = true;
        Quit();
    }

    public bool CanPlayReplays => true;

    private ReplayLibrary Library => _library ??= new ReplayLibrary(_replaysFolder ?? ReplayFolder.PathIn(PersistentStorage.Default.DataPath), AssetLoader.DefaultRootPath);

    private string? ThisRun => _session?.Replay?.FilePath;

    public IReadOnlyList<ReplayEntry> ListReplays() => Library.List(ThisRun);

    public bool PlayReplay(ReplayEntry replay) => StartWatching(replay.Path);

    public bool PlayLastRun()
    {
        if (_session?.Replay is { } writer && writer.FrameCount > 0 && StartWatching(writer.FilePath))
        {
            return true;
        }

        if (_session != null && _session.Replay == null)
        {
            Log.WithNotice(LogLevel.Info, "Watch this run: the run was not recorded (--no-replay).", "This run was not recorded, so it can't be watched.");
        }

        return false;
    }

    public ReplayEntry? KeepReplay(ReplayEntry replay)
    {
        try
        {
            string kept = ReplayFolder.MarkKept(replay.Path);
            Library.Forget(replay.Path);
            if (IsThisRun(replay.Path))
            {
                _session!.Replay!.MovedTo(kept);
            }

            Log.Info($"Replay kept: {kept}");
            return replay with { Path = kept, Kept = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Can't keep the replay {replay.Path}: {e.Message}");
            return null;
        }
    }

    public bool DeleteReplay(ReplayEntry replay)
    {
        // The run being recorded would only be written again at its next level end.
        if (IsThisRun(replay.Path) || !InLibrary(replay.Path))
        {
            return false;
        }

        try
        {
            File.Delete(replay.Path);
            Library.Forget(replay.Path);
            Log.Info($"Replay deleted: {replay.Path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Can't delete the replay {replay.Path}: {e.Message}");
            return false;
        }
    }

    public void RevealReplay(ReplayEntry replay)
    {
        var command = RevealCommand(replay.Path);
        try
        {
            using var process = StartProcess(command);
            if (process == null)
            {
                Log.Warning($"Can't show {replay.Path}: {command.FileName} did not start.");
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.WithNotice(LogLevel.Warning, $"Can't show {replay.Path}: {command.FileName}: {e.Message}", $"No file manager could be opened: the replay is {replay.Path}");
        }
    }

    /// <summary>
    /// The desktop's file manager on <paramref name="path"/>: the file chosen in Explorer (Windows) and
    /// the Finder (macOS), its folder opened by xdg-open elsewhere. The path is one argument; no shell.
    /// </summary>
    public static ProcessStartInfo RevealCommand(string path)
    {
        var info = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            info.FileName = "explorer";
            info.ArgumentList.Add("/select," + path);
        }
        else if (OperatingSystem.IsMacOS())
        {
            info.FileName = "open";
            info.ArgumentList.Add("-R");
            info.ArgumentList.Add(path);
        }
        else
        {
            info.FileName = "xdg-open";
            info.ArgumentList.Add(Path.GetDirectoryName(Path.GetFullPath(path))!);
        }

        return info;
    }

    public bool CanFilmReplays => VideoRecorder.FindFfmpeg() != null;

    public IReplayFilm? FilmReplay(ReplayEntry replay) => InLibrary(replay.Path) ? ReplayFilmJob.Start(replay.Path, _dataDir) : null;

    private bool IsThisRun(string path) => ThisRun is { } current && string.Equals(Path.GetFullPath(current), Path.GetFullPath(path), StringComparison.Ordinal);

    // Only files of the replays folder (or the run being recorded) are the screens' to touch.
    private bool InLibrary(string path) =>
        IsThisRun(path) || string.Equals(Path.GetDirectoryName(Path.GetFullPath(path)), Path.GetFullPath(Library.Folder), StringComparison.Ordinal);

    private bool StartWatching(string path)
    {
        if (_window == null || _session == null || Watching || _watchPath != null || !InLibrary(path) || (!File.Exists(path) && !IsThisRun(path)))
        {
            return false;
        }

        // Not in the middle of the game's frame: the watch begins with the window's next frame.
        _watchPath = path;
        _window.FrameDriver = BeginWatch;
        return true;
    }

    private bool BeginWatch()
    {
        var window = _window!;
        var session = _session!;
        string path = _watchPath!;
        _watchPath = null;
        window.FrameDriver = null;
        var game = session.World.Scene;

        // The run that just ended: what the writer holds is flushed first, between frames.
        if (IsThisRun(path))
        {
            session.Replay!.Save();
        }

        var refused = new StringWriter();
        var replay = ReplayPlayback.Open(path, force: false, AssetLoader.DefaultRootPath, refused);
        if (replay == null)
        {
            string why = refused.ToString().Trim();
            Log.WithNotice(LogLevel.Warning, why, "That replay can't be played here.");
            return true;
        }

        var sound = SoundManager.Instance;
        var (width, height) = ReplayLauncher.FirstScreenSize(replay);
        var scene = new Scene(replay.Seed);
        scene.Screen.Width = width;
        scene.Screen.Height = height;
        Log.Info($"Watching the replay {path} in the game's window ({replay.FrameCount} frames, {replay.Duration:0.0} s)");
        var playback = ReplayPlayback.Start(scene, replay, TextWriter.Null, printOutcomes: false);
        window.ReplaceScene(scene);
        var watch = new ReplayWatch(window, playback, TextWriter.Null, inGame: true);
        Watching = true;
        window.FrameDriver = () =>
        {
            if (watch.Frame())
            {
                return true;
            }

            var report = new StringWriter();
            var player = watch.Controls.Player;
            if (player.Finished)
            {
                watch.Playback.Report(report);
                LastWatchReport = (report.ToString().Trim().Split('\n').FirstOrDefault() is { Length: > 0 } first ? first : null) ?? "replay matches";
            }
            else
            {
                LastWatchReport = $"replay stopped at frame {player.FramesRun} of {replay.FrameCount}";
            }

            Log.Info($"Back to the game from the replay {Path.GetFileName(path)}: {LastWatchReport}");
            watch.Dispose();
            playback.Dispose();
            window.ReplaceScene(game);
            game.MakeCurrent();
            sound?.MakeCurrent();
            scene.Dispose();
            window.FrameDriver = null;
            Watching = false;
            return true;
        };
        return true;
    }
}
