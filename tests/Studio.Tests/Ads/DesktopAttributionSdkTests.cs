using System.Text.Json;
using Rushline.Engine;
using Rushline.Engine.Storage;
using Rushline.Studio.Ads;
using Rushline.Studio.Ads.Sdk;

namespace Rushline.Studio.Tests.Ads;

public sealed class DesktopAttributionSdkTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "rushline-attribution-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void TheLogHasOneJsonLinePerCallWithNamesAndHashesButNoSecret()
    {
        var sdk = new DesktopAttributionSdk(new PersistentStorage(folder));
        sdk.Start(new AttributionConfig("apptoken1234", AttributionEnvironment.Production));
        sdk.TrackEvent("sess01", "session_start");
        var revenue = new AdRevenue("mediation_sdk") { Network = "NetworkX", AdUnit = "unit", Placement = "p" };
        revenue.SetRevenue(0.5, "USD");
        sdk.TrackAdRevenue(revenue);
        sdk.CheckForNewTrackingAuthorizationStatus();

        var text = File.ReadAllText(Path.Combine(folder, DesktopAttributionSdk.LogFileName));
        Assert.DoesNotContain("apptoken1234", text);
        Assert.DoesNotContain("sess01", text);

        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["start", "event", "ad_revenue", "tracking_authorization_check"], lines.Select(l => l.GetProperty("kind").GetString()));
        Assert.Equal("production", lines[0].GetProperty("environment").GetString());
        Assert.Equal(DesktopAttributionSdk.ShortHash("apptoken1234"), lines[0].GetProperty("app_token").GetString());
        Assert.Equal("session_start", lines[1].GetProperty("event").GetString());
        Assert.Equal(DesktopAttributionSdk.ShortHash("sess01"), lines[1].GetProperty("token").GetString());
        Assert.Equal(0.5, lines[2].GetProperty("revenue").GetDouble());
        Assert.Equal(("mediation_sdk", "USD"), (lines[2].GetProperty("source").GetString(), lines[2].GetProperty("currency").GetString()));

        // A second SDK appends rather than replacing the file.
        new DesktopAttributionSdk(new PersistentStorage(folder)).TrackEvent("lvend1", "level_end");
        Assert.Equal(5, File.ReadAllLines(Path.Combine(folder, DesktopAttributionSdk.LogFileName)).Length);
    }

    [Fact]
    public void ShortHashTellsTokensApartAndHasNoneForNoToken()
    {
        var a = DesktopAttributionSdk.ShortHash("abc123");
        Assert.Matches("^[0-9a-f]{8}$", a);
        Assert.Equal(a, DesktopAttributionSdk.ShortHash("abc123"));
        Assert.NotEqual(a, DesktopAttributionSdk.ShortHash("abc124"));
        Assert.Null(DesktopAttributionSdk.ShortHash(null));
        Assert.Null(DesktopAttributionSdk.ShortHash(""));
    }

    [Fact]
    public void TheWrapperLogsToItsStorageFolderByDefault()
    {
        OndralAdWrapper.Storage = new PersistentStorage(folder);
        try
        {
            using var scene = new Scene();
            var wrapper = new SceneObject("Ads").AddComponent<OndralAdWrapper>();
            wrapper.Keys = new TestKeys { SessionStart = "sess01", LevelEnd = "lvend1" };
            scene.RunFrame(1f / 60f);
            wrapper.OnLevelEnd(false);
            var sdk = Assert.IsType<DesktopAttributionSdk>(wrapper.AttributionSdk);
            Assert.Equal(3, sdk.Records.Count);
            var lines = File.ReadAllLines(Path.Combine(folder, DesktopAttributionSdk.LogFileName));
            Assert.Equal(3, lines.Length);
            Assert.Contains("\"event\":\"level_end\"", lines[2]);
        }
        finally
        {
            OndralAdWrapper.Storage = null!;
        }
    }
}
