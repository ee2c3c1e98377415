using System.Globalization;

namespace Rushline.Engine.Resources;

/// <summary>The numbers a serialized member accepts; a NaN bound is no bound.</summary>
public readonly record struct NumberRange(double Min, double Max)
{
    public static readonly NumberRange Any = new(double.NaN, double.NaN);

    /// <summary>Positions and sizes: far beyond any arena, well inside what single-precision physics handles.</summary>
    public const double GeometryLimit = 10000;

    public static readonly NumberRange Geometry = new(-GeometryLimit, GeometryLimit);

    public bool IsBounded => !double.IsNaN(Min) || !double.IsNaN(Max);

    public bool Contains(double value) => !(value < Min) && !(value > Max);

    /// <summary>"from 0 to 60", "of at least 1", "of at most 5", or "" with no bounds.</summary>
    public string Describe()
    {
        bool low = !double.IsNaN(Min);
        bool high = !double.IsNaN(Max);
        return (low, high) switch
        {
            (true, true) => $"from {Format(Min)} to {Format(Max)}",
            (true, false) => $"of at least {Format(Min)}",
            (false, true) => $"of at most {Format(Max)}",
            _ => "",
        };
    }

    private static string Format(double v) => v.ToString("G", CultureInfo.InvariantCulture);
}
