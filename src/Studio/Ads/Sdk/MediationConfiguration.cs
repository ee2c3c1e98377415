namespace Rushline.Studio.Ads.Sdk;

/// <summary>What the mediation SDK reports when it is ready.</summary>
public sealed record MediationConfiguration(bool IsTestMode);
