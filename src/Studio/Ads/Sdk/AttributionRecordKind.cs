/*
 * Decides which fields the desktop log writes for a record.
 */
namespace Rushline.Studio.Ads.Sdk;

public enum AttributionRecordKind
{
    Start,
    Event,
    AdRevenue,
    TrackingAuthorizationCheck,
}
