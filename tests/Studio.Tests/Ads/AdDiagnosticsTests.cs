/*
 * Runs the ad wrapper inside a headless rig and reads what its diagnostics report: status texts,
 * recent entries and masked keys. Events and revenue enter through the wrapper and the manual
 * mediation SDK, then come back out of Diagnostics.Recent. The last test takes a captured log
 * entry and writes it through the console sink to compare the short notice with the full message.
 */
using Rushline.Engine.Logging;
using Rushline.Studio.Ads;
using Rushline.Studio.Ads.Sdk;

namespace Rushline.Studio.Tests.Ads;

public class AdDiagnosticsTests
{
    /// <summary>
    /// A 6-character key shows its length alone, while a 20-character one also shows its last four,
    /// WXYZ. Null and empty give the same text.
    /// </summary>
    [Theory]
    [InlineData(null, "not set")]
    [InlineData("", "not set")]
    [InlineData("ab12cd", "set (6 characters)")]
    [InlineData("0123456789abcdefWXYZ", "set, …WXYZ (20 characters)")]
    public void KeysAreMaskedNeverShownInFull(string? key, string expected) => Assert.Equal(expected, AdDiagnostics.Mask(key));

    [Fact]
    public void TheLastTwentyReportsAreKeptOldestFirstAndNoTokenIsInThem()
    {
        var mediation = new ManualMediationSdk();
        using var rig = new AdRig(new TestKeys { Mediation = "mediation-key-0001", SessionStart = "sess01", LevelEnd = "lvl042" }, mediation);
        rig.Host.RunFrame();
        Assert.Equal("starting", rig.Wrapper.Diagnostics.MediationStatus);
        Assert.Equal("started without an app token: nothing is attributed", rig.Wrapper.Diagnostics.AttributionStatus);
        // One session start, 25 level ends and one revenue report are more than the buffer holds,
        // so the oldest entries must drop out.
        for (int i = 0; i < 25; i++)
        {
            rig.Wrapper.OnLevelEnd(false);
        }

        mediation.CompleteInitialization();
        Assert.Equal("started", rig.Wrapper.Diagnostics.MediationStatus);
        mediation.Pay("banner", "unit-7", new AdInfo(0.0125, "net", "unit-7", "p"));

        var recent = rig.Wrapper.Diagnostics.Recent;
        Assert.Equal(AdDiagnostics.Capacity, recent.Count);
        // Everything but the newest entry has to be a level end, which proves the session start
        // from the first frame was evicted.
        Assert.All(recent.Take(recent.Count - 1), e => Assert.Equal((OndralAdWrapper.LevelEndEventName, "event"), (e.Text, e.Kind)));
        Assert.Equal(("revenue", "0.0125 USD from net, unit-7"), (recent[^1].Kind, recent[^1].Text));
        Assert.True(recent[0].Time <= recent[^1].Time);
        Assert.DoesNotContain(recent, e => e.Text.Contains("lvl042") || e.Text.Contains("sess01"));
    }

    [Fact]
    public void WithoutKeysTheConsoleGetsOnePlainNoticeAndTheLogKeepsTheMessage()
    {
        using var rig = new AdRig(new AdKeys(), new ManualMediationSdk());
        rig.Host.RunFrame();
        var entry = Assert.Single(rig.Log.Entries, e => e.Message == OndralAdWrapper.NoMediationSdkKeyMessage);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Equal(OndralAdWrapper.NoKeysNotice, entry.Notice);
        Assert.Equal("not started: no SDK key", rig.Wrapper.Diagnostics.MediationStatus);

        var console = new StringWriter();
        var previous = Console.Error;
        // Console.Error is shared by the whole process, so the finally block puts the previous
        // writer back even if the sink throws.
        Console.SetError(console);
        try
        {
            new ConsoleLogSink().Write(entry);
        }
        finally
        {
            Console.SetError(previous);
        }

        Assert.Equal(OndralAdWrapper.NoKeysNotice + Environment.NewLine, console.ToString());
    }
}
