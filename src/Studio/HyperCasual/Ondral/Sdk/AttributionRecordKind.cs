/*
 * Tells four record kinds apart, numbered 0 to 3 by declaration order.
 */
namespace Rushline.Studio.HyperCasual.Ondral.Sdk;

public enum AttributionRecordKind
{
    Start,
    Event,
    AdRevenue,
    TrackingAuthorizationCheck,
}
