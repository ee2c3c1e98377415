namespace Rushline.Studio.Ads.Sdk;

/// <summary>How the attribution SDK is started. The app token may be null when none is configured.</summary>
public sealed record AttributionConfig(string? AppToken, AttributionEnvironment Environment);
