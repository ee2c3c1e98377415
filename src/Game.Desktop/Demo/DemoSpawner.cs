/*
 * Drops balls and crates at random places above the ground, three at the start, then one per
 * interval, plus bursts on request. Every drop goes through `Spawn`, which builds the body and
 * queues it, so the queue runs from oldest to newest. At the cap the oldest makes room for the new
 * one.
 */
using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Physics;
using Rushline.Engine.Rendering;

namespace Rushline.Desktop.Demo;

/// <summary>Drops a body every so often (and a burst on request), keeping at most <see cref="MaxBodies"/>.</summary>
internal sealed class DemoSpawner : Component
{
    public const int MaxBodies = 24;
    public const int BodyLayer = 9;

    private readonly Queue<SceneObject> _bodies = new();
    private float _next;
    private int _spawned;

    public DemoSounds? Sounds { get; set; }

    public DemoClips? Clips { get; set; }

    public float Interval { get; set; } = 0.7f;

    public int Count
    {
        get
        {
            Trim();
            return _bodies.Count;
        }
    }

    public void Burst(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Spawn();
        }
    }

    protected override void OnStart() => Burst(3);

    protected override void OnUpdate()
    {
        // Scaled time, so drops slow down with the game. The counter starts at 0, which makes the
        // first update drop a body at once.
        _next -= Time.DeltaTime;
        if (_next <= 0f)
        {
            _next = Interval;
            Spawn();
        }
    }

    private void Spawn()
    {
        Trim();
        if (_bodies.Count >= MaxBodies)
        {
            _bodies.Dequeue().Destroy();
        }

        var random = Scene.Random;
        bool ball = random.Range(0, 2) == 0;
        float size = random.Range(0.6f, 1.1f);
        var obj = new SceneObject(Scene, ball ? "Ball" : "Crate") { Layer = BodyLayer };
        obj.Transform.Position = new Vector3(random.Range(-3f, 3f), random.Range(6f, 9f), random.Range(-1.5f, 5f));
        obj.Transform.Rotation = Mathf.Euler(random.Range(0f, 360f), random.Range(0f, 360f), 0f);
        obj.Transform.LocalScale = new Vector3(size);
        obj.AddComponent<MeshFilter>().SharedMesh = ball ? PrimitiveMeshes.Sphere : PrimitiveMeshes.Box;
        obj.AddComponent<MeshRenderer>();
        var rb = obj.AddComponent<Rigidbody>();
        // Mass grows with volume: size 0.6 gives 0.216, size 1.1 gives 1.331.
        rb.Mass = size * size * size;
        if (ball)
        {
            // Radius 0.5 is in local units, so the object's scale brings it to half the body's
            // size.
            obj.AddComponent<SphereCollider>().Radius = 0.5f;
        }
        else
        {
            obj.AddComponent<BoxCollider>().Size = Vector3.One;
        }

        var body = obj.AddComponent<DemoBody>();
        body.Sounds = Sounds;
        body.Clips = Clips;
        // Must follow the adding of the `MeshRenderer`, which `Init` looks up to colour. The
        // rising number walks through the palette.
        body.Init(_spawned++);
        _bodies.Enqueue(obj);
    }

    private void Trim()
    {
        // Bodies can destroy themselves, so dead ones are dropped from the front until a live one
        // is found.
        while (_bodies.Count > 0 && _bodies.Peek().IsDestroyed)
        {
            _bodies.Dequeue();
        }
    }
}
