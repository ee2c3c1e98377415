namespace Rushline.Editor.Levels;

/// <summary>What a placed object of a level is.</summary>
public enum ItemKind
{
    /// <summary>A box of ground.</summary>
    Slab,

    /// <summary>A box of ground with a rectangular hole in the middle (four boxes around it).</summary>
    HoledSlab,

    /// <summary>The player's start; a level has exactly one.</summary>
    PlayerMarker,

    /// <summary>An enemy fighter, made from one of the enemy templates.</summary>
    Enemy,

    Bomb,

    /// <summary>A node the editor does not model; kept as read, and only moved.</summary>
    Other,
}
