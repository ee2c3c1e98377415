/*
 * Names the start environment; the desktop log writes any non-Production value as sandbox.
 */
namespace Rushline.Studio.Ads.Sdk;

public enum AttributionEnvironment
{
    Sandbox,
    Production,
}
