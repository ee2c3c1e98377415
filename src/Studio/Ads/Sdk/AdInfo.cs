namespace Rushline.Studio.Ads.Sdk;

/// <summary>One paid ad impression as the mediation SDK describes it; revenue in US dollars.</summary>
public sealed record AdInfo(double Revenue, string NetworkName, string AdUnitIdentifier, string Placement);
