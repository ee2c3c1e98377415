using System.Diagnostics;
using Rushline.Desktop.Replays;
using Rushline.Desktop.Tests.Support;
using Rushline.Engine;
using Rushline.Engine.Replays;
using Rushline.Engine.Resources;
using Rushline.Engine.Storage;
using Rushline.Game;
using Rushline.Game.Screens;
using Rushline.Studio.Ads;

namespace Rushline.Desktop.Tests.Replays;

/// <summary>The Replays screen's host side: what the desktop lists, keeps, deletes, shows and films.</summary>
[Collection(InProcessGame.Name)]
public class ReplayHostTests
{
    /// <summary>A folder with a recorded run (its file claimed as a recent run of last night) and what the list should say of it.</summary>
    private static (string Folder, string Run) FolderWithARun()
    {
        var (_, file, _) = ReplayProcessTests.Record();
        var folder = TestPaths.NewTempDir("library");
        string run = Path.Combine(folder, "run-20270103T213000Z.rlreplay");
        File.Copy(file, run);
        return (folder, run);
    }

    [Fact]
    public void TheListReadsEveryFileNewestFirstAndSaysWhyOneCantPlay()
    {
        var (folder, run) = FolderWithARun();
        var replay = Replay.ReadFile(run);

        // A kept copy made by another version, a damaged file, a claim not yet written, a link and something else.
        using (var other = File.Create(Path.Combine(folder, "kept-20270101T080000Z.rlreplay")))
        {
            replay.WithOrigin("0.9.0", replay.ContentHash).Write(other);
        }

        var damaged = File.ReadAllBytes(run);
        damaged[damaged.Length / 2] ^= 0x10;
        File.WriteAllBytes(Path.Combine(folder, "my best.rlreplay"), damaged);
        File.Create(Path.Combine(folder, "run-20270104T090000Z.rlreplay")).Dispose();
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "x");
        if (!OperatingSystem.IsWindows())
        {
            File.CreateSymbolicLink(Path.Combine(folder, "run-20270104T100000Z.rlreplay"), run);
        }

        var library = new ReplayLibrary(folder, AssetLoader.DefaultRootPath);
        var list = library.List(thisRun: null);
        Assert.Equal(["my best.rlreplay", "run-20270103T213000Z.rlreplay", "kept-20270101T080000Z.rlreplay"], list.Select(e => e.FileName));

        // The damaged file is dated by its own time (it has no stamp in its name) and can't play.
        Assert.Equal("the file is damaged or not a replay", list[0].Problem);
        Assert.True(list[0].Kept);

        var recorded = list[1];
        Assert.True(recorded.CanPlay);
        Assert.False(recorded.Kept);
        Assert.Equal(replay.RecordedUtc, recorded.RecordedUtc);
        var summary = Game.Replays.ReplaySummary.Of(replay);
        Assert.Equal((summary.HighestLevel, summary.LastOutcome, summary.Won, summary.Lost), (recorded.LevelsReached, recorded.Outcome, recorded.Won, recorded.Lost));
        Assert.Equal(replay.Duration, recorded.Length.TotalSeconds, 3);

        Assert.True(list[2].Kept);
        Assert.Equal($"it was made by version 0.9.0 of the game, this is {ReplayWriter.GameVersion}", list[2].Problem);

        // The run being recorded is marked as this run.
        Assert.True(library.List(thisRun: run).Single(e => e.Path == run).ThisRun);
    }

    [Fact]
    public void KeepRenamesTheRunAndTheRunBeingRecordedGoesOnInTheKeptFile()
    {
        var folder = TestPaths.NewTempDir("keep-this-run");
        var storage = new PersistentStorage(folder);
        PlayData.Storage = storage;
        OndralAdWrapper.Storage = storage;
        string recent = Path.Combine(folder, "run-20270104T090000Z.rlreplay");
        using var scene = new Scene(3);
        var options = new Options { Headless = true, Autoplay = true, Seed = 3, RecordReplayPath = recent };
        var host = new DesktopGameHost(folder);
        using var session = new GameSession(scene, options, TextWriter.Null, keyboard: null, seed: 3, host: host);
        host.Attach(window: null, session, dataDir: folder);
        int ends = 0;
        session.World.GameManager.LevelEnded += _ => ends++;
        var frames = new HeadlessHost(scene);
        Assert.True(frames.RunUntil(() => ends == 1, 60 * 120));
        frames.RunFrame();

        var entry = host.ListReplays().Single();
        Assert.True(entry.ThisRun);
        Assert.False(host.DeleteReplay(entry));
        Assert.False(host.PlayLastRun());

        var kept = host.KeepReplay(entry)!;
        Assert.Equal("kept-20270104T090000Z.rlreplay", kept.FileName);
        Assert.True(kept.Kept);
        Assert.False(File.Exists(recent));
        Assert.Equal(kept.Path, session.Replay!.FilePath);

        // The next level end is written into the kept file; no recent run comes back.
        Assert.True(frames.RunUntil(() => ends == 2, 60 * 120));
        frames.RunFrame();
        Assert.Equal(2, Game.Replays.ReplaySummary.Of(Replay.ReadFile(kept.Path)).Outcomes.Count);
        Assert.False(File.Exists(recent));
    }

    [Fact]
    public void WatchThisRunOfARunNotRecordedSaysSoOnScreen()
    {
        var folder = TestPaths.NewTempDir("not-recorded");
        PlayData.Storage = new PersistentStorage(folder);
        using var scene = new Scene(3);
        var host = new DesktopGameHost(folder);
        using var session = new GameSession(scene, new Options { Headless = true, NoReplay = true, Seed = 3 }, TextWriter.Null, keyboard: null, seed: 3, host: host);
        host.Attach(window: null, session, dataDir: folder);
        using var log = Engine.Logging.Log.Capture();
        Assert.False(host.PlayLastRun());
        Assert.Contains(log.Entries, e => e.Notice == "This run was not recorded, so it can't be watched.");
    }

    [Fact]
    public void DeleteTakesOnlyFilesOfTheReplaysFolder()
    {
        var (folder, run) = FolderWithARun();
        var outside = Path.Combine(TestPaths.NewTempDir("outside"), "run-20270103T213000Z.rlreplay");
        File.Copy(run, outside);
        var host = new DesktopGameHost(folder);
        var entry = host.ListReplays().Single();
        Assert.False(host.DeleteReplay(entry with { Path = outside }));
        Assert.True(File.Exists(outside));
        Assert.Null(host.FilmReplay(entry with { Path = outside }));

        Assert.True(host.DeleteReplay(entry));
        Assert.False(File.Exists(run));
        Assert.Empty(host.ListReplays());
    }

    [Theory]
    [InlineData("/home/pat/My Games/replays/run-1.rlreplay")]
    [InlineData("/tmp/a'b\"c;rm -rf ~ $(x)/run-1.rlreplay")]
    public void ShowFileOpensTheFolderWithThePathAsOneArgumentAndNoShell(string path)
    {
        var started = new List<ProcessStartInfo>();
        var host = new DesktopGameHost(Path.GetDirectoryName(path)) { StartProcess = info => { started.Add(info); return null; } };
        host.RevealReplay(new ReplayEntry(path, DateTime.UnixEpoch, Kept: false));
        var info = Assert.Single(started);
        Assert.False(info.UseShellExecute);
        Assert.Empty(info.Arguments);
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("xdg-open", info.FileName);
            Assert.Equal([Path.GetDirectoryName(path)!], info.ArgumentList);
        }
    }

    [Fact]
    public void TheFilmGoesBesideTheReplayUnderANameNotTaken()
    {
        var folder = TestPaths.NewTempDir("film-name");
        string replay = Path.Combine(folder, "run-20270103T213000Z.rlreplay");
        Assert.Equal(Path.Combine(folder, "run-20270103T213000Z.mp4"), ReplayFilmJob.VideoPathFor(replay));
        File.WriteAllText(Path.Combine(folder, "run-20270103T213000Z.mp4"), "x");
        Assert.Equal(Path.Combine(folder, "run-20270103T213000Z-2.mp4"), ReplayFilmJob.VideoPathFor(replay));

        // The child is this program again, each argument one word whatever it holds.
        var command = ReplayFilmJob.SelfCommand(["replay", replay, "--record-video", "/tmp/a b;c.mp4"]);
        Assert.False(command.UseShellExecute);
        Assert.Equal(["replay", replay, "--record-video", "/tmp/a b;c.mp4"], command.ArgumentList.TakeLast(4));
    }
}
