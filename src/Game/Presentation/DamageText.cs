namespace Rushline.Game.Presentation;

/// <summary>A floating damage or heal number over a fighter.</summary>
public sealed partial class DamageText : Rushline.Engine.Component
{
    /// <summary>Where a number drifts.</summary>
    public enum Position
    {
        Center = 0,
        Left = 1,
        Right = 2,
    }
}
