using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Rendering;
using Rushline.Engine.Tweens;

namespace Rushline.Game.Presentation.Effects;

/// <summary>
/// One group of identical pieces of an <see cref="Effect"/>: what they look like, where they start,
/// how they fly and how they shrink and fade. Distances are in the effect object's local units,
/// so scaling the effect scales the whole burst.
/// </summary>
public sealed class EffectEmitter
{
    /// <summary>Directions the pieces leave in.</summary>
    public enum Spread
    {
        /// <summary>Straight out along +z (speed along the effect's forward).</summary>
        Forward,

        /// <summary>Any direction.</summary>
        Sphere,

        /// <summary>Any direction with a non-negative y.</summary>
        UpperHemisphere,

        /// <summary>Within <see cref="ConeAngle"/> degrees of +z.</summary>
        Cone,

        /// <summary>Outwards in the x–z plane.</summary>
        Flat,
    }

    /// <summary>How a piece is turned.</summary>
    public enum Facing
    {
        /// <summary>A random start orientation, then spinning.</summary>
        Tumble,

        /// <summary>Turned like the main camera, so quads face the viewer; rolls with the spin.</summary>
        Camera,

        /// <summary>Its +z along its velocity (stretched sparks).</summary>
        Velocity,

        /// <summary>Kept as the effect object is turned (ground rings, muzzle cones).</summary>
        Fixed,
    }

    public required Mesh Mesh { get; init; }

    public Texture2D? Texture { get; init; }

    /// <summary>Start colours; each piece takes one at random.</summary>
    public required Color[] Colors { get; init; }

    /// <summary>Colour the pieces turn to by the end of their life (alpha is driven by the fade); none keeps the start colour.</summary>
    public Color? EndColor { get; init; }

    public bool Unlit { get; init; } = true;

    public bool Transparent { get; init; } = true;

    public bool DoubleSided { get; init; }

    public int RenderQueue { get; init; }

    public int Count { get; init; } = 1;

    /// <summary>Seconds after the start before the pieces appear.</summary>
    public float Delay { get; init; }

    public float LifeMin { get; init; } = 0.3f;

    public float LifeMax { get; init; } = 0.3f;

    public Spread Direction { get; init; } = Spread.Sphere;

    public float ConeAngle { get; init; } = 30f;

    public float SpeedMin { get; init; }

    public float SpeedMax { get; init; }

    /// <summary>Start positions lie within this distance of <see cref="Offset"/>.</summary>
    public float SpawnRadius { get; init; }

    public Vector3 Offset { get; init; }

    /// <summary>Uniform size at the start of life.</summary>
    public float SizeMin { get; init; } = 0.2f;

    public float SizeMax { get; init; } = 0.2f;

    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float EndSize { get; init; }

    public Ease SizeEase { get; init; } = Ease.Linear;

    /// <summary>Per-axis stretch of the piece's scale.</summary>
    public Vector3 Aspect { get; init; } = Vector3.One;

    /// <summary>Alpha at the start of life.</summary>
    public float Alpha { get; init; } = 1f;

    /// <summary>Fraction of the life after which the alpha falls to 0.</summary>
    public float FadeFrom { get; init; }

    /// <summary>Linear drag per second (velocity × 1 / (1 + drag·dt) each frame).</summary>
    public float Drag { get; init; }

    /// <summary>Downward acceleration in world units per second²; negative rises.</summary>
    public float Gravity { get; init; }

    /// <summary>Largest spin in degrees per second (each piece takes a random amount and sense).</summary>
    public float Spin { get; init; }

    /// <summary>Sideways sway of falling paper, in units per second.</summary>
    public float Flutter { get; init; }

    public Facing Orientation { get; init; } = Facing.Tumble;

    /// <summary>The longest a piece of this group can last, delay included.</summary>
    public float Span => Delay + MathF.Max(LifeMin, LifeMax);
}
