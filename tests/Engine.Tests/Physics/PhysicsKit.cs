using System.Numerics;
using Rushline.Engine.Physics;

namespace Rushline.Engine.Tests.Physics;

/// <summary>Builds small physics scenes and drives them with real 1/60 s frames.</summary>
internal sealed class PhysicsKit : IDisposable
{
    public const float Dt = 1f / 60f;

    public PhysicsKit(int seed = 0)
    {
        Scene = new Scene(seed);
    }

    public Scene Scene { get; }

    public PhysicsWorld World => Scene.Physics;

    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Scene.RunFrame(Dt);
        }
    }

    /// <summary>A static box whose top face is at y = <paramref name="top"/>.</summary>
    public BoxCollider Ground(float top = 0f, float size = 20f, int layer = 0)
    {
        var obj = new SceneObject(Scene, "Ground") { Layer = layer };
        obj.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        return box;
    }

    public Rigidbody Ball(Vector3 position, float radius = 0.5f, float mass = 1f, bool gravity = true, int layer = 0, string name = "Ball")
    {
        var obj = new SceneObject(Scene, name) { Layer = layer };
        obj.Transform.Position = position;
        var rb = obj.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        obj.AddComponent<SphereCollider>().Radius = radius;
        return rb;
    }

    public void Dispose() => Scene.Dispose();
}

/// <summary>Records every physics callback its object receives.</summary>
internal sealed class ContactLog : Component, ICollisionEnterHandler, ITriggerHandler
{
    public readonly List<Enter> Enters = [];
    public readonly List<Collider> TriggerEnters = [];
    public readonly List<Collider> TriggerExits = [];

    public Action<Collision>? OnEnter { get; set; }
    public Action<Collider>? OnTrigger { get; set; }

    public void OnCollisionEnter(Collision collision)
    {
        var contacts = new ContactPoint[collision.ContactCount];
        for (int i = 0; i < contacts.Length; i++)
        {
            contacts[i] = collision.GetContact(i);
        }

        Enters.Add(new Enter(collision.Collider, collision.Rigidbody, collision.RelativeVelocity, contacts, Time.FrameCount));
        OnEnter?.Invoke(collision);
    }

    public void OnTriggerEnter(Collider other)
    {
        TriggerEnters.Add(other);
        OnTrigger?.Invoke(other);
    }

    public void OnTriggerExit(Collider other) => TriggerExits.Add(other);

    public readonly record struct Enter(Collider Other, Rigidbody? OtherBody, Vector3 RelativeVelocity, ContactPoint[] Contacts, int Frame);
}

/// <summary>Runs an action in every physics step, before the simulation.</summary>
internal sealed class StepHook : Component
{
    public Action<StepHook>? Action;

    public int Steps { get; private set; }

    protected override void OnPhysicsStep()
    {
        Steps++;
        Action?.Invoke(this);
    }
}
