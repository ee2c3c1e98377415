namespace Rushline.Studio.Ads;

/// <summary>
/// The shipped game's provider. Its keys are deployment settings (<see cref="AdKeySettings"/>:
/// environment variables or the data folder's settings file), so the source tree holds no secret.
/// Unset keys are null and the actions that need them are skipped; the ad unit ids are empty unless set.
/// </summary>
public class AdKeysXXX : AdKeys
{
    private readonly string? mediationSdkKey;
    private readonly string interstitialAdUnitId;
    private readonly string rewardedAdUnitId;
    private readonly string bannerAdUnitId;
    private readonly string? attributionAppToken;
    private readonly string? levelEndEventToken;
    private readonly string? engagementEventToken;
    private readonly string? sessionStartEventToken;
    private readonly string? levelLoopEventToken;

    public AdKeysXXX()
        : this(AdKeySettings.Load())
    {
    }

    public AdKeysXXX(AdKeySettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        mediationSdkKey = settings.Get(AdKeySettings.MediationSdkKeyVariable);
        interstitialAdUnitId = settings.Get(AdKeySettings.InterstitialAdUnitIdVariable) ?? "";
        rewardedAdUnitId = settings.Get(AdKeySettings.RewardedAdUnitIdVariable) ?? "";
        bannerAdUnitId = settings.Get(AdKeySettings.BannerAdUnitIdVariable) ?? "";
        attributionAppToken = settings.Get(AdKeySettings.AttributionAppTokenVariable);
        levelEndEventToken = settings.Get(AdKeySettings.LevelEndEventTokenVariable);
        engagementEventToken = settings.Get(AdKeySettings.EngagementEventTokenVariable);
        sessionStartEventToken = settings.Get(AdKeySettings.SessionStartEventTokenVariable);
        levelLoopEventToken = settings.Get(AdKeySettings.LevelLoopEventTokenVariable);
    }

    public override string? MediationSdkKey => mediationSdkKey;

    public override string? InterstitialAdUnitId => interstitialAdUnitId;

    public override string? RewardedAdUnitId => rewardedAdUnitId;

    public override string? BannerAdUnitId => bannerAdUnitId;

    public override string? AttributionAppToken => attributionAppToken;

    public override string? LevelEndEventToken => levelEndEventToken;

    public override string? EngagementEventToken => engagementEventToken;

    public override string? SessionStartEventToken => sessionStartEventToken;

    public override string? LevelLoopEventToken => levelLoopEventToken;
}
