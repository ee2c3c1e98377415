namespace Rushline.Studio.Ads;

/// <summary>A provider whose mediation key and ad unit ids are given in code; it has no attribution token or event tokens.</summary>
public class AdKeysManual : AdKeys
{
    private readonly string? mediationSdkKey;
    private readonly string? interstitialAdUnitId;
    private readonly string? rewardedAdUnitId;
    private readonly string? bannerAdUnitId;

    public AdKeysManual(string? mediationSdkKey, string? interstitialAdUnitId, string? rewardedAdUnitId, string? bannerAdUnitId)
    {
        this.mediationSdkKey = mediationSdkKey;
        this.interstitialAdUnitId = interstitialAdUnitId;
        this.rewardedAdUnitId = rewardedAdUnitId;
        this.bannerAdUnitId = bannerAdUnitId;
    }

    public override string? MediationSdkKey => mediationSdkKey;

    public override string? InterstitialAdUnitId => interstitialAdUnitId;

    public override string? RewardedAdUnitId => rewardedAdUnitId;

    public override string? BannerAdUnitId => bannerAdUnitId;

    public override string? AttributionAppToken => null;
}
