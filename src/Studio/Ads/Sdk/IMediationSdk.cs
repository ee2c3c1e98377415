namespace Rushline.Studio.Ads.Sdk;

/// <summary>The ad-mediation SDK as the ad wrapper uses it. Its events are raised on the main thread.</summary>
public interface IMediationSdk
{
    /// <summary>Raised once the SDK has finished initialising.</summary>
    event Action<MediationConfiguration>? Initialized;

    /// <summary>Ad revenue paid for an interstitial: the ad unit id and the ad's info.</summary>
    event Action<string, AdInfo>? InterstitialRevenuePaid;

    event Action<string, AdInfo>? RewardedRevenuePaid;

    event Action<string, AdInfo>? BannerRevenuePaid;

    void SetSdkKey(string sdkKey);

    void InitializeSdk();

    void ShowMediationDebugger();
}
