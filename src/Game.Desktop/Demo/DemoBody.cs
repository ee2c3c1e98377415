/*
 * Gives each dropped body its colour and its reaction to a hit: `Init` sets the starting colour, a
 * hard enough collision is counted, recolours the body and plays a sound, and a body that falls
 * below the ground destroys itself.
 */
using Rushline.Engine;
using Rushline.Engine.Physics;
using Rushline.Engine.Rendering;

namespace Rushline.Desktop.Demo;

/// <summary>A falling body that takes the next colour and thumps when it hits something hard enough.</summary>
internal sealed class DemoBody : Component, ICollisionEnterHandler
{
    private static readonly Color[] _palette =
    [
        new(0.95f, 0.36f, 0.30f),
        new(0.98f, 0.74f, 0.25f),
        new(0.35f, 0.78f, 0.45f),
        new(0.30f, 0.60f, 0.95f),
        new(0.72f, 0.45f, 0.90f),
    ];

    private MeshRenderer? _renderer;
    private int _colour;

    public DemoSounds? Sounds { get; set; }

    public DemoClips? Clips { get; set; }

    public int Hits { get; private set; }

    public static int TotalHits { get; set; }

    public void Init(int colour)
    {
        // Wraps the running number into the palette: with five colours, 6 gives index 1. A
        // negative number would give a negative index, so callers must pass zero or more.
        _colour = colour % _palette.Length;
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer != null)
        {
            _renderer.Material.Color = _palette[_colour];
        }
    }

    public void OnCollisionEnter(Collision collision)
    {
        float speed = collision.RelativeVelocity.Length();
        if (speed < 1.2f)
        {
            return;
        }

        Hits++;
        TotalHits++;
        _colour = (_colour + 1) % _palette.Length;
        if (_renderer != null)
        {
            _renderer.Material.Color = _palette[_colour];
        }

        // Speed 1.2 gives 0.12, raised to 0.15; 7 and above stay at 0.7. While the clip is null
        // the hit still counts, without a sound.
        float volume = Math.Clamp(speed / 10f, 0.15f, 0.7f);
        Sounds?.Play(Clips?.Hit, volume, Scene.Random.Range(0.8f, 1.2f));
    }

    protected override void OnUpdate()
    {
        // Fell off the ground.
        if (Transform.Position.Y < -12f)
        {
            SceneObject.Destroy();
        }
    }
}
