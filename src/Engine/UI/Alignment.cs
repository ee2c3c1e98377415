namespace Rushline.Engine.UI;

/// <summary>Where content sits in a box: three columns by three rows.</summary>
public enum Alignment
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>Fractions of an <see cref="Alignment"/>: x 0 left to 1 right, y 0 bottom to 1 top.</summary>
public static class AlignmentExtensions
{
    public static float Horizontal(this Alignment a) => (int)a % 3 * 0.5f;

    public static float Vertical(this Alignment a) => 1f - (int)a / 3 * 0.5f;
}
