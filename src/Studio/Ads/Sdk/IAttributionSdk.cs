namespace Rushline.Studio.Ads.Sdk;

/// <summary>The mobile attribution SDK as the ad wrapper uses it.</summary>
public interface IAttributionSdk
{
    void Start(AttributionConfig config);

    /// <summary>Tracks the event <paramref name="eventToken"/>; <paramref name="eventName"/> is a readable label for logs.</summary>
    void TrackEvent(string eventToken, string eventName);

    void TrackAdRevenue(AdRevenue revenue);

    void CheckForNewTrackingAuthorizationStatus();
}
