/*
 * Carries one payment's figures: the source is fixed at construction, while amount and currency
 * stay null until SetRevenue writes both together.
 */
namespace Rushline.Studio.Ads.Sdk;

/// <summary>An ad-revenue record for the attribution SDK.</summary>
public sealed class AdRevenue(string source)
{
    public string Source { get; } = source;

    public double? Revenue { get; private set; }

    public string? Currency { get; private set; }

    public string? Network { get; set; }

    public string? AdUnit { get; set; }

    public string? Placement { get; set; }

    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }
}
