using System.Numerics;

namespace Rushline.Engine.Rendering;

/// <summary>Per-scene lighting and fog.</summary>
public sealed class RenderSettings
{
    /// <summary>Light added to every lit surface whatever its facing.</summary>
    public Color AmbientColor { get; set; } = new(0.4f, 0.4f, 0.42f, 1f);

    /// <summary>Linear fog by distance from the camera.</summary>
    public bool FogEnabled { get; set; }

    public Color FogColor { get; set; } = new(0.75f, 0.8f, 0.85f, 1f);

    /// <summary>Distance from the camera where fog begins.</summary>
    public float FogStartDistance { get; set; }

    /// <summary>Distance from the camera from which surfaces are pure fog colour.</summary>
    public float FogEndDistance { get; set; } = 300f;

    /// <summary>Direction the light travels when the scene has no enabled <see cref="Light"/>.</summary>
    public Vector3 DefaultLightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.45f));

    public Color DefaultLightColor { get; set; } = new(0.75f, 0.75f, 0.72f, 1f);

    /// <summary>
    /// Fog blend at a distance: 0 is the surface colour, 1 pure fog colour (0 when fog is off).
    /// </summary>
    public float FogAmount(float distance)
    {
        if (!FogEnabled)
        {
            return 0f;
        }

        float range = FogEndDistance - FogStartDistance;
        if (range <= 1e-4f)
        {
            return distance >= FogEndDistance ? 1f : 0f;
        }

        return Mathf.Clamp01((distance - FogStartDistance) / range);
    }
}
