namespace Rushline.Engine.UI;

/// <summary>An invisible graphic: draws nothing and only takes pointer hits over its rectangle.</summary>
public sealed class HitArea : Graphic
{
}
