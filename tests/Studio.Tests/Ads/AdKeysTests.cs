using Rushline.Engine.Logging;
using Rushline.Engine.Storage;
using Rushline.Studio.Ads;

namespace Rushline.Studio.Tests.Ads;

public sealed class AdKeysTests : IDisposable
{
    private readonly string _folder = TempFolder.NewPath("adkeys");

    public void Dispose()
    {
        TempFolder.Delete(_folder);
    }

    private abstract class AbstractKeys : AdKeys
    {
    }

    private sealed class NeedsArguments(string key) : AdKeys
    {
        public override string? MediationSdkKey => key;
    }

    private sealed class FirstKeys : AdKeys
    {
        public override string? MediationSdkKey => "first";
    }

    private sealed class SecondKeys : AdKeys
    {
    }

    [Fact]
    public void WithNoProviderSubclassTheErrorIsLoggedAndTheBaseIsUsed()
    {
        using var log = Log.Capture();
        var keys = AdKeys.Instantiate([typeof(AdKeys), typeof(string), typeof(AdKeysManual), typeof(AbstractKeys), typeof(NeedsArguments)]);
        Assert.Equal(typeof(AdKeys), keys.GetType());
        Assert.Contains("AdKeys の派生クラスが見当たりません。", log.MessagesOf(LogLevel.Error));
        Assert.Null(keys.MediationSdkKey);
        Assert.Null(keys.AttributionAppToken);
        Assert.Null(keys.SessionStartEventToken);
    }

    [Fact]
    public void TheFirstProviderSubclassInOrderIsPicked()
    {
        using var log = Log.Capture();
        var keys = AdKeys.Instantiate([typeof(AdKeysManual), typeof(FirstKeys), typeof(SecondKeys)]);
        Assert.IsType<FirstKeys>(keys);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void TheProgramsOwnProviderIsFound()
    {
        // Hermetic: the settings file is looked for in an empty folder.
        OndralAdWrapper.Storage = new PersistentStorage(_folder);
        try
        {
            Assert.IsType<AdKeysXXX>(AdKeys.Instantiate());
        }
        finally
        {
            OndralAdWrapper.Storage = null!;
        }
    }

    [Fact]
    public void ManualKeysComeFromTheConstructorAndHaveNoAttribution()
    {
        var keys = new AdKeysManual("sdk", "inter", "reward", "banner");
        Assert.Equal(("sdk", "inter", "reward", "banner"), (keys.MediationSdkKey, keys.InterstitialAdUnitId, keys.RewardedAdUnitId, keys.BannerAdUnitId));
        Assert.Null(keys.AttributionAppToken);
        Assert.Null(keys.LevelEndEventToken);
        Assert.Null(keys.LevelLoopEventToken);
    }

    [Fact]
    public void ShippedProviderHasNoKeysUntilTheDeploymentConfiguresThem()
    {
        var keys = new AdKeysXXX(AdKeySettings.Load(_ => null, new PersistentStorage(_folder)));
        Assert.Null(keys.MediationSdkKey);
        Assert.Null(keys.AttributionAppToken);
        Assert.Null(keys.LevelEndEventToken);
        Assert.Null(keys.EngagementEventToken);
        Assert.Null(keys.SessionStartEventToken);
        Assert.Null(keys.LevelLoopEventToken);
        Assert.Equal(("", "", ""), (keys.InterstitialAdUnitId, keys.RewardedAdUnitId, keys.BannerAdUnitId));
    }

    [Fact]
    public void ShippedProviderReadsTheEnvironmentBeforeTheSettingsFile()
    {
        var storage = new PersistentStorage(_folder);
        storage.WriteAllText(AdKeySettings.FileName, """
            {
              "RUSHLINE_MEDIATION_SDK_KEY": "from-file",
              "RUSHLINE_ATTRIBUTION_APP_TOKEN": "filetoken123",
              "RUSHLINE_EVENT_TOKEN_LEVEL_LOOP": "loop01"
            }
            """);
        var environment = new Dictionary<string, string>
        {
            [AdKeySettings.MediationSdkKeyVariable] = "from-environment",
            [AdKeySettings.LevelEndEventTokenVariable] = "lvend1",
            [AdKeySettings.EngagementEventTokenVariable] = "engag1",
            [AdKeySettings.SessionStartEventTokenVariable] = "sess01",
            [AdKeySettings.LevelLoopEventTokenVariable] = "", // empty: the file's value stands
        };
        var keys = new AdKeysXXX(AdKeySettings.Load(n => environment.GetValueOrDefault(n), storage));
        Assert.Equal("from-environment", keys.MediationSdkKey);
        Assert.Equal("filetoken123", keys.AttributionAppToken);
        Assert.Equal(("lvend1", "engag1", "sess01", "loop01"), (keys.LevelEndEventToken, keys.EngagementEventToken, keys.SessionStartEventToken, keys.LevelLoopEventToken));
    }

    [Fact]
    public void ANameTheFileMadeUpIsNeverEchoedOnlyTheKnownVariables()
    {
        var storage = new PersistentStorage(_folder);
        storage.WriteAllText(AdKeySettings.FileName, """{ "sk_live_9f8e7d6c5b4a": 1, "RUSHLINE_MEDIATION_SDK_KEY": 2, "sk_live_pasted": "also secret" }""");
        using var log = Log.Capture();
        var keys = new AdKeysXXX(AdKeySettings.Load(_ => null, storage));
        Assert.Null(keys.MediationSdkKey);
        var warnings = log.MessagesOf(LogLevel.Warning).ToArray();
        Assert.Equal(2, warnings.Length);
        Assert.Contains(warnings, w => w.Contains(AdKeySettings.MediationSdkKeyVariable));
        Assert.All(log.Messages, m => Assert.DoesNotContain("sk_live", m));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[\"RUSHLINE_MEDIATION_SDK_KEY\"]")]
    [InlineData("{ \"RUSHLINE_MEDIATION_SDK_KEY\": \"sk_live_\\udde8\" }")] // an escape that makes no text
    [InlineData("{ \"\\udde8\": \"x\" }")]
    public void ABrokenSettingsFileIsAWarningAndNoKeys(string content)
    {
        var storage = new PersistentStorage(_folder);
        storage.WriteAllText(AdKeySettings.FileName, content);
        using var log = Log.Capture();
        var keys = new AdKeysXXX(AdKeySettings.Load(_ => null, storage));
        Assert.Null(keys.MediationSdkKey);
        Assert.Single(log.MessagesOf(LogLevel.Warning));
        Assert.Empty(log.MessagesOf(LogLevel.Exception));
    }
}
