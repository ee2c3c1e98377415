namespace Rushline.Studio.Ads.Sdk;

/// <summary>
/// One call the desktop attribution SDK received. <see cref="Token"/> is the event token (or the app
/// token for a start) and lives in memory only; files only say whether there was one.
/// </summary>
public sealed record AttributionRecord(AttributionRecordKind Kind, string? Name, string? Token, AdRevenue? Revenue, AttributionEnvironment? Environment);
