using Rushline.Desktop.Tests.Support;
using Rushline.Engine;
using Rushline.Engine.Input;
using Rushline.Engine.Storage;
using Rushline.Game;
using Rushline.Studio.Ads;

namespace Rushline.Desktop.Tests.Replays;

/// <summary>The keys reach the game whether or not the run is recorded.</summary>
[Collection(InProcessGame.Name)]
public class SessionKeysTests
{
    private sealed class PressL : IKeyboard
    {
        public int Frame;

        public bool WasPressed(Key key) => key == Key.L && Frame == 120;

        public bool WasReleased(Key key) => false;

        public bool IsDown(Key key) => key == Key.L && Frame == 120;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADeveloperKeyWorksWithAndWithoutAReplay(bool record)
    {
        using var temp = new TempFolder("session-keys");
        var dir = temp.Path;
        var storage = new PersistentStorage(dir);
        PlayData.Storage = storage;
        OndralAdWrapper.Storage = storage;
        using var scene = new Scene(4);
        var keys = new PressL();
        var options = new Rushline.Desktop.Options { Headless = true, Dev = true, NoReplay = !record, RecordReplayPath = record ? Path.Combine(dir, "r.rlreplay") : null };
        using var session = new GameSession(scene, options, TextWriter.Null, keys, seed: 4);
        var host = new HeadlessHost(scene);
        host.RunFrames(119);
        int lives = session.World.GameManager.PlayData.life;
        keys.Frame = 120;
        host.RunFrame();
        keys.Frame = 121;
        host.RunFrames(5);
        Assert.Equal(lives + 1, session.World.GameManager.PlayData.life);
        Assert.Equal(record, session.Replay != null);
    }
}
