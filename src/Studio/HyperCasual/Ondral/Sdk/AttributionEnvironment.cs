/*
 * Selects one of two environments; an unset value is Sandbox, numbered 0.
 */
namespace Rushline.Studio.HyperCasual.Ondral.Sdk;

public enum AttributionEnvironment
{
    Sandbox,
    Production,
}
