/*
 * Drives the ad wrapper frame by frame and checks what it sends to attribution and mediation.
 * Start-up happens in the first frame after the rig is built: attribution starts, the session
 * start goes out, and mediation is initialised if there is a key. After that, engagement events
 * follow game time, level events come from OnLevelEnd, revenue is relayed from the mediation SDK's
 * events, and a hidden tap sequence opens the debugger. Keys, SDKs and any HiddenCommand of the
 * test's own must therefore be in place before the first frame.
 */
using Rushline.Engine.Logging;
using Rushline.Studio.Ads;
using Rushline.Studio.Ads.Sdk;

namespace Rushline.Studio.Tests.Ads;

public class OndralAdWrapperTests
{
    [Fact]
    public void EngagementGoesOutInTheFrameGameTimeReachesEachPeriodWithoutDrift()
    {
        using var rig = new AdRig(new TestKeys { Engagement = "engage" });
        for (int period = 1; period <= 20; period++)
        {
            // One period is 1800 frames, or 30 seconds at 60 frames a second. Checking at 1799 and
            // again one frame later pins the event to its exact frame, and 20 periods (36,000
            // frames) give rounding errors time to add up and shift it.
            rig.Host.RunFrames(1799);
            Assert.Equal(period - 1, rig.EventNames().Count);
            rig.Host.RunFrame();
            Assert.Equal(period, rig.EventNames().Count);
        }

        Assert.All(rig.Attribution.Records.Where(r => r.Kind == AttributionRecordKind.Event), r =>
        {
            Assert.Equal(OndralAdWrapper.EngagementEventName, r.Name);
            Assert.Equal("engage", r.Token);
        });
    }

    /// <summary>
    /// Both cases come to the same 30 seconds of game time: 3600 frames / 60 × 0.5 and 7200 / 60 ×
    /// 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 3600)]
    [InlineData(0.25f, 7200)]
    public void EngagementClockRunsOnScaledTime(float timeScale, int framesToEvent)
    {
        using var rig = new AdRig(new TestKeys { Engagement = "engage" });
        rig.Scene.Time.TimeScale = timeScale;
        rig.Host.RunFrames(framesToEvent - 1);
        Assert.Empty(rig.EventNames());
        rig.Host.RunFrame();
        Assert.Single(rig.EventNames());
    }

    [Fact]
    public void EngagementClockStopsWhileTimeScaleIsZero()
    {
        using var rig = new AdRig(new TestKeys { Engagement = "engage" });
        // 900 frames are 15 seconds, half a period. The 3600 paused frames must add nothing, so
        // the event is due after exactly 900 more.
        rig.Host.RunFrames(900);
        rig.Scene.Time.TimeScale = 0f;
        rig.Host.RunFrames(3600);
        Assert.Empty(rig.EventNames());
        // Shows that the half period is held during the pause, neither growing nor reset.
        Assert.Equal(15.0, rig.Wrapper.EngagementTime, 4);
        rig.Scene.Time.TimeScale = 1f;
        rig.Host.RunFrames(899);
        Assert.Empty(rig.EventNames());
        rig.Host.RunFrame();
        Assert.Single(rig.EventNames());
    }

    [Fact]
    public void NoEngagementTokenSendsNothingButTheClockRuns()
    {
        using var rig = new AdRig(new TestKeys { Engagement = "" });
        // Goes past frame 1800, where an event would have been sent had there been a token.
        rig.Host.RunFrames(1900);
        Assert.Empty(rig.EventNames());
    }

    /// <summary>
    /// The columns are the level end token, the level loop token, the justLooped argument, the
    /// event names expected in order, and whether the loop message is logged. An empty token
    /// behaves like a null one, and the message appears only when a loop event is really sent.
    /// </summary>
    public static TheoryData<string?, string?, bool, string[], bool> LevelEndCases => new()
    {
        { "end", "loop", false, [OndralAdWrapper.LevelEndEventName], false },
        { "end", "loop", true, [OndralAdWrapper.LevelEndEventName, OndralAdWrapper.LevelLoopEventName], true },
        { "end", "", true, [OndralAdWrapper.LevelEndEventName], false },
        { "end", null, true, [OndralAdWrapper.LevelEndEventName], false },
        { "", "loop", true, [OndralAdWrapper.LevelLoopEventName], true },
        { null, null, true, [], false },
    };

    [Theory]
    [MemberData(nameof(LevelEndCases))]
    public void LevelEndThenLevelLoopInThisOrder(string? levelEnd, string? levelLoop, bool justLooped, string[] expected, bool loopLogged)
    {
        using var rig = new AdRig(new TestKeys { LevelEnd = levelEnd, LevelLoop = levelLoop });
        rig.Host.RunFrame();
        // Start-up logs an error here because these keys have no mediation key. Without clearing
        // it, the check for an empty log below would fail.
        rig.Log.Clear();
        rig.Wrapper.OnLevelEnd(justLooped);
        Assert.Equal(expected, rig.EventNames());
        Assert.Equal(loopLogged, rig.Log.Contains(OndralAdWrapper.LevelLoopMessage));
        if (!loopLogged)
        {
            Assert.Empty(rig.Log.Entries);
        }

        var tokens = rig.Attribution.Records.Where(r => r.Kind == AttributionRecordKind.Event).Select(r => r.Token);
        // Maps each expected name back to its own token, so two events sent with swapped tokens
        // would fail even though their names are right.
        Assert.Equal(expected.Select(n => n == OndralAdWrapper.LevelEndEventName ? levelEnd : levelLoop), tokens);
    }

    /// <summary>
    /// Stands in for an SDK whose error message repeats the token it was given; its other calls do
    /// nothing, so the exceptions come from TrackEvent alone.
    /// </summary>
    private sealed class QuotingSdk : IAttributionSdk
    {
        public void Start(AttributionConfig config)
        {
        }

        public void TrackEvent(string eventToken, string eventName) => throw new ArgumentException($"token '{eventToken}' is not valid");

        public void TrackAdRevenue(AdRevenue revenue)
        {
        }

        public void CheckForNewTrackingAuthorizationStatus()
        {
        }
    }

    [Fact]
    public void AnSdkThatQuotesTheTokenInItsErrorDoesNotPutItInTheLog()
    {
        using var rig = new AdRig(new TestKeys { SessionStart = "sess01", LevelEnd = "lvend1" });
        rig.Wrapper.AttributionSdk = new QuotingSdk();
        rig.Host.RunFrame();
        rig.Wrapper.OnLevelEnd(false);
        // One from the session start in the first frame and one from the level end. Neither
        // escapes to the caller: the wrapper catches them and logs an entry that leaves the token
        // out.
        Assert.Equal(2, rig.Log.MessagesOf(LogLevel.Exception).Count());
        Assert.All(rig.Log.Messages, m => Assert.False(m.Contains("sess01") || m.Contains("lvend1"), m));
    }

    [Fact]
    public void StartUpStartsAttributionInProductionAndSendsTheSessionStart()
    {
        using var rig = new AdRig(new TestKeys { AppToken = "apptoken1234", SessionStart = "sess01" });
        rig.Host.RunFrame();
        var records = rig.Attribution.Records;
        // Start has to be recorded before the first event.
        Assert.Equal(AttributionRecordKind.Start, records[0].Kind);
        Assert.Equal(new AttributionConfig("apptoken1234", AttributionEnvironment.Production), rig.Attribution.Config);
        Assert.Equal(AttributionRecordKind.Event, records[1].Kind);
        Assert.Equal((OndralAdWrapper.SessionStartEventName, "sess01"), (records[1].Name, records[1].Token));
        // More frames must not send the session start again.
        rig.Host.RunFrames(10);
        Assert.Single(rig.EventNames());
    }

    [Fact]
    public void WithoutAnyKeysMediationIsSkippedAttributionStartsWithNullTokenAndNothingIsSent()
    {
        var mediation = new ManualMediationSdk();
        using var rig = new AdRig(new AdKeys(), mediation);
        rig.Host.RunFrame();
        // Having no key counts as complete, otherwise whatever waits for initialisation would wait
        // forever.
        Assert.True(rig.Wrapper.MediationInitComplete);
        Assert.Contains(OndralAdWrapper.NoMediationSdkKeyMessage, rig.Log.MessagesOf(LogLevel.Error));
        Assert.Null(mediation.SdkKey);
        Assert.Equal(0, mediation.InitializeCalls);
        // Attribution is started even with a null app token, unlike mediation, which is not
        // touched at all.
        Assert.Equal(new AttributionConfig(null, AttributionEnvironment.Production), rig.Attribution.Config);

        // Runs past one engagement period and then ends a looped level, so each kind of event has
        // had its chance to go out.
        rig.Host.RunFrames(1900);
        rig.Wrapper.OnLevelEnd(true);
        Assert.Empty(rig.EventNames());

        // Not subscribed, so revenue from the SDK goes nowhere.
        mediation.Pay("banner", "unit", new AdInfo(1, "n", "unit", "p"));
        Assert.DoesNotContain(rig.Attribution.Records, r => r.Kind == AttributionRecordKind.AdRevenue);
    }

    [Fact]
    public void WithAKeyMediationStartsAndCompletesOnTheDesktopSdksNextFrame()
    {
        using var rig = new AdRig(new TestKeys { Mediation = "mediation-key" });
        rig.Host.RunFrame();
        // Initialisation is requested in the first frame, but the desktop SDK reports back in the
        // next one.
        Assert.False(rig.Wrapper.MediationInitComplete);
        Assert.DoesNotContain(OndralAdWrapper.NoMediationSdkKeyMessage, rig.Log.Messages);
        var desktop = Assert.IsType<DesktopMediationSdk>(rig.Wrapper.MediationSdk);
        Assert.True(desktop.HasSdkKey);
        Assert.DoesNotContain(rig.Attribution.Records, r => r.Kind == AttributionRecordKind.TrackingAuthorizationCheck);

        rig.Host.RunFrame();
        Assert.True(rig.Wrapper.MediationInitComplete);
        // The tracking authorisation check waits for mediation to complete, and the five frames
        // after it show that it is done once.
        Assert.Single(rig.Attribution.Records, r => r.Kind == AttributionRecordKind.TrackingAuthorizationCheck);
        rig.Host.RunFrames(5);
        Assert.Single(rig.Attribution.Records, r => r.Kind == AttributionRecordKind.TrackingAuthorizationCheck);
    }

    [Fact]
    public void TheHiddenSequenceOpensTheDebuggerOnlyOnceInitialisationIsComplete()
    {
        var mediation = new ManualMediationSdk();
        using var rig = new AdRig(new TestKeys { Mediation = "mediation-key" }, mediation);
        rig.Host.RunFrame();
        Assert.Equal("mediation-key", mediation.SdkKey);
        Assert.Equal(1, mediation.InitializeCalls);
        Assert.NotNull(rig.Wrapper.HiddenCommand);
        Assert.Equal(OndralAdWrapper.DefaultPassword, rig.Wrapper.HiddenCommand!.Password);

        // The full sequence is tapped while initialisation is still open. It must be ignored, not
        // remembered and acted on when CompleteInitialization is called.
        Pointer.TapDigits(rig.Scene, OndralAdWrapper.DefaultPassword);
        Assert.Equal(0, mediation.DebuggerCalls);

        mediation.CompleteInitialization();
        Assert.True(rig.Wrapper.MediationInitComplete);
        Pointer.TapDigits(rig.Scene, OndralAdWrapper.DefaultPassword);
        Assert.Equal(1, mediation.DebuggerCalls);
    }

    [Fact]
    public void WithoutAKeyTheSequenceStillAsksTheSdkForItsDebugger()
    {
        using var rig = new AdRig(new AdKeys());
        rig.Host.RunFrame();
        // The extra leading tap must not spoil the match. With no key, initialisation already
        // counts as complete after the first frame, so the debugger may open.
        Pointer.TapDigits(rig.Scene, "1" + OndralAdWrapper.DefaultPassword);
        var desktop = Assert.IsType<DesktopMediationSdk>(rig.Wrapper.MediationSdk);
        Assert.Equal(1, desktop.DebuggerShowCount);
        Assert.Contains(DesktopMediationSdk.DebuggerMessage, rig.Log.Messages);
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    [InlineData("banner")]
    public void RevenueOfEveryFormatIsForwardedAsMediationSdkRevenueInUsd(string format)
    {
        var mediation = new ManualMediationSdk();
        using var rig = new AdRig(new TestKeys { Mediation = "mediation-key" }, mediation);
        rig.Host.RunFrame();
        // The ad unit passed to the event differs from the one in AdInfo, so the assertion on
        // unit-b shows that the wrapper forwards the value from AdInfo. Payment comes before
        // CompleteInitialization, which shows the wrapper subscribes during start-up.
        mediation.Pay(format, "unit-a", new AdInfo(0.0125, "NetworkX", "unit-b", "level_end"));
        var record = Assert.Single(rig.Attribution.Records, r => r.Kind == AttributionRecordKind.AdRevenue);
        var revenue = record.Revenue!;
        Assert.Equal(("mediation_sdk", 0.0125, "USD"), (revenue.Source, revenue.Revenue, revenue.Currency));
        Assert.Equal(("NetworkX", "unit-b", "level_end"), (revenue.Network, revenue.AdUnit, revenue.Placement));
    }

    [Fact]
    public void UsesAHiddenCommandAlreadyOnItsObject()
    {
        var mediation = new ManualMediationSdk();
        using var rig = new AdRig(new AdKeys(), mediation);
        // Added before the first frame so that start-up finds it. The wrapper then keeps this
        // component and its password, as the match on 55 shows.
        var own = rig.Wrapper.SceneObject.AddComponent<HiddenCommand>();
        own.Password = "55";
        rig.Host.RunFrame();
        Assert.Same(own, rig.Wrapper.HiddenCommand);
        Pointer.TapDigits(rig.Scene, "55");
        Assert.Equal(1, mediation.DebuggerCalls);
    }
}
