using Rushline.Desktop.Replays;
using Rushline.Desktop.Tests.Support;
using Rushline.Engine;
using Rushline.Engine.Replays;
using Rushline.Engine.Storage;
using Rushline.Game;
using Rushline.Studio.Ads;

namespace Rushline.Desktop.Tests.Replays;

/// <summary>What a run leaves in its replay file, and how the replay folder names, keeps and prunes runs.</summary>
[Collection(InProcessGame.Name)]
public class ReplayWriterTests
{
    [Fact]
    public void AReplayTakenRightAfterAGameOverPlaysBackAndMatches()
    {
        var dir = TestPaths.NewTempDir("game-over");
        var storage = new PersistentStorage(dir);
        PlayData.Storage = storage;
        OndralAdWrapper.Storage = storage;
        using (new Scene(1))
        {
            // The last life and one hit point: the first hit ends the run, and the game clears the save in that frame.
            new PlayData { levelIndex = 2, life = 0, hp = 1 }.Save();
        }

        string file = Path.Combine(dir, "run.rlreplay");
        byte[]? afterGameOver = null;
        using (var scene = new Scene(9))
        {
            var options = new Rushline.Desktop.Options { Headless = true, Autoplay = true, Seed = 9, RecordReplayPath = file };
            using var session = new GameSession(scene, options, TextWriter.Null, keyboard: null, seed: 9);
            bool over = false;
            session.World.GameManager.LevelEnded += won => over |= !won;
            var host = new HeadlessHost(scene);
            Assert.True(host.RunUntil(() => over, 60 * 120), "the run never lost");

            // What a crash at the start of the next frame would leave.
            host.RunFrame();
            afterGameOver = File.ReadAllBytes(file);
            host.RunFrames(30);
        }

        var replay = Replay.Read(afterGameOver);
        Assert.Null(replay.FinalRecord);
        using var playScene = new Scene(replay.Seed);
        var output = new StringWriter();
        using var playback = ReplayPlayback.Start(playScene, replay, output);
        while (playback.Player.RunFrame())
        {
        }

        var errors = new StringWriter();
        Assert.True(playback.Report(errors) == 0, errors.ToString());
        Assert.Contains("replay matches", output.ToString());
    }

    [Fact]
    public void APlaybackSendsNothingAndKeepsOnlyTheSaveInItsScratchFolder()
    {
        var (_, file, _) = ReplayProcessTests.Record();
        var replay = Replay.ReadFile(file);
        using var scene = new Scene(replay.Seed);
        string folder;
        using (var playback = ReplayPlayback.Start(scene, replay, TextWriter.Null))
        {
            for (int i = 0; i < 600 && playback.Player.RunFrame(); i++)
            {
            }

            var ads = playback.World.AdWrapper;
            Assert.True(ads.Offline);
            Assert.Null(ads.Keys);
            Assert.Null(ads.AttributionSdk);
            Assert.Null(ads.MediationSdk);
            folder = PlayData.Storage.DataPath;
            Assert.Equal([PlayData.FileName, PlayData.BackupName], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            }
        }

        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void TwoRunsInOneSecondGetTwoFiles()
    {
        var folder = TestPaths.NewTempDir("claims");
        var at = new DateTime(2027, 1, 4, 9, 0, 0, DateTimeKind.Utc);
        var names = Enumerable.Range(0, 3).Select(_ => Path.GetFileName(ReplayFolder.Claim(folder, at))).ToArray();
        Assert.Equal(["run-20270104T090000Z.rlreplay", "run-20270104T090000Z-2.rlreplay", "run-20270104T090000Z-3.rlreplay"], names);
        Assert.All(names, n => Assert.True(ReplayFolder.IsRecent(n), n));

        // A claim never written (a run with no frame) goes again.
        ReplayFolder.Release(Path.Combine(folder, names[2]));
        Assert.Equal(2, Directory.GetFiles(folder).Length);
    }

    [Fact]
    public void PruningKeepsTheNewestRecentRunsAndNeverTouchesKeptOnes()
    {
        var folder = TestPaths.NewTempDir("prune");
        var start = new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < ReplayFolder.Keep + 5; i++)
        {
            File.WriteAllText(ReplayFolder.Claim(folder, start.AddMinutes(i)), "x");
        }

        string[] kept = ["run-my-best.rlreplay", "kept-20260101T000000Z.rlreplay", "run-20260101T000000Z copy.rlreplay", "best.rlreplay"];
        foreach (var name in kept)
        {
            File.WriteAllText(Path.Combine(folder, name), "x");
        }

        // A run in progress has claimed its name but written nothing yet: it is not counted.
        string inProgress = ReplayFolder.Claim(folder, start.AddYears(-1));

        // The player keeps one of the oldest runs before the prune.
        string marked = ReplayFolder.MarkKept(Path.Combine(folder, "run-20270101T000100Z.rlreplay"));
        Assert.Equal("kept-20270101T000100Z.rlreplay", Path.GetFileName(marked));
        Assert.Equal(marked, ReplayFolder.MarkKept(marked));

        ReplayFolder.Prune(folder);
        var left = Directory.GetFiles(folder).Select(Path.GetFileName).ToHashSet();
        var recent = left.Where(n => ReplayFolder.IsRecent(n!) && new FileInfo(Path.Combine(folder, n!)).Length > 0).ToList();
        Assert.Equal(ReplayFolder.Keep, recent.Count);
        Assert.Contains("run-20270101T002400Z.rlreplay", recent);
        Assert.DoesNotContain("run-20270101T000400Z.rlreplay", left);
        Assert.Contains("run-20270101T000500Z.rlreplay", recent);
        Assert.All(kept, n => Assert.Contains(n, left));
        Assert.Contains(Path.GetFileName(marked), left);
        Assert.Contains(Path.GetFileName(inProgress), left);
    }
}
