using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Animation;
using Rushline.Engine.Physics;
using Rushline.Engine.Rendering;
using Rushline.Engine.Resources;
using Rushline.Game.Fighters;
using Rushline.Game.Levels;
using Rushline.Game.Paths;
using Rushline.Game.Skins;

namespace Rushline.Game.Tests.Support;

/// <summary>What a test fighter is made of.</summary>
internal sealed record FighterSetup
{
    public Vector3 Position { get; init; }
    public bool Enemy { get; init; } = true;
    public bool Shooter { get; init; }
    public bool Dividable { get; init; }
    public int MaxHp { get; init; } = 500;
    public int Power { get; init; } = 100;
    public float Speed { get; init; } = 10f;
    public float Mass { get; init; } = 1f;
    public float Radius { get; init; } = 0.42f;
    public float Height { get; init; } = 1.8f;
    public string? DividedPrefab { get; init; }
}

/// <summary>
/// Code templates and settings shared by every test: the player bodies, a plain enemy, the split
/// half, bullets, blasts and the two route lines. Registered once per process.
/// </summary>
internal static class TestContent
{
    public const string HalfPath = "Test/Half";
    public const string EnemyPath = "Test/Enemy";
    public static readonly FighterSetup Human = new() { Enemy = false, MaxHp = 500, Power = 300, Speed = 20f, Mass = 1f };
    public static readonly FighterSetup HumanL = new() { Enemy = false, MaxHp = 800, Power = 400, Speed = 15f, Mass = 2f, Radius = 0.6f, Height = 2.4f };

    private static readonly object _lock = new();

    /// <summary>The animator states a human skin plays, without clips.</summary>
    public static readonly AnimatorController HumanStates = BuildStates();

    public static Template SolidLine { get; private set; } = null!;
    public static Template DashedLine { get; private set; } = null!;
    public static Template Bullet { get; private set; } = null!;
    public static Template Blast { get; private set; } = null!;

    /// <summary>(Re)registers the test content and settings; other tests in the process may have replaced them.</summary>
    public static void Ensure()
    {
        lock (_lock)
        {
            SolidLine = TemplateLibrary.Register("Test/SolidLine", root => BuildLine(root, 0));
            DashedLine = TemplateLibrary.Register("Test/DashedLine", root => BuildLine(root, 0));
            Bullet = TemplateLibrary.Register("Test/Bullet", BuildBullet);
            Blast = TemplateLibrary.Register("Test/Blast", BuildBlast);
            TemplateLibrary.Register("Players/Human", root => BuildFighter<PlayerFighter>(root, Human));
            TemplateLibrary.Register("Players/Human_L", root => BuildFighter<PlayerFighter>(root, HumanL));
            TemplateLibrary.Register(EnemyPath, root => BuildFighter<Fighter>(root, new FighterSetup()));
            TemplateLibrary.Register(HalfPath, root => BuildFighter<Fighter>(root, new FighterSetup { MaxHp = 100, Radius = 0.3f }));
            GameSettings.Override(GameSettings.Create(solidLine: SolidLine, dashedLine: DashedLine));
        }
    }

    /// <summary>Takes the player bodies and settings back out, so tests of the real content find theirs.</summary>
    public static void Release()
    {
        TemplateLibrary.Unregister("Players/Human");
        TemplateLibrary.Unregister("Players/Human_L");
        GameSettings.Override(null);
    }

    public static void BuildLine(SceneObject root, int endRounding, float width = 0.4f, bool looped = false, float vPerMeter = 1f, float vBegin = 0f)
    {
        root.AddComponent<MeshFilter>();
        root.AddComponent<MeshRenderer>();
        root.AddComponent<PathRenderer>()
            .Set("_width", width)
            .Set("_vPerMeter", vPerMeter)
            .Set("_vBegin", vBegin)
            .Set("_uBegin", 0f)
            .Set("_uEnd", 1f)
            .Set("_endRoundingDivision", endRounding)
            .Set("_looped", looped);
    }

    public static T BuildFighter<T>(SceneObject root, FighterSetup setup)
        where T : Fighter, new()
    {
        root.Layer = Layers.Fighter;
        root.Transform.LocalPosition = setup.Position;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = setup.Mass;
        body.Drag = 3f;
        body.FreezeRotation = true;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = setup.Radius;
        capsule.Height = setup.Height;
        capsule.Center = new Vector3(0f, setup.Height * 0.5f, 0f);
        var model = new SceneObject(root.Scene, "Model", root.Transform);
        model.AddComponent<Animator>().Controller = HumanStates;
        root.AddComponent<HumanSkin>().Set("_humanTransform", model.Transform).Set("_collider", capsule).Set("_animator", model.GetComponent<Animator>());
        var muzzle = new SceneObject(root.Scene, "Muzzle", root.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 1f, setup.Radius + 0.2f);
        var fighter = root.AddComponent<T>()
            .Set("_enemy", setup.Enemy)
            .Set("_shooter", setup.Shooter)
            .Set("_dividable", setup.Dividable)
            .Set("_maxHp", setup.MaxHp)
            .Set("_power", setup.Power)
            .Set("_speed", setup.Speed)
            .Set("_muzzle", muzzle.Transform)
            .Set("_bulletPrefab", Bullet);
        if (setup.DividedPrefab != null)
        {
            fighter.Set("_dividedFighterPrefab", TemplateLibrary.TryGet(setup.DividedPrefab, out var t) ? t : null);
        }

        return fighter;
    }

    private static AnimatorController BuildStates()
    {
        var controller = new AnimatorController("Human");
        foreach (var name in new[] { "Idle", "Run", "Attack", "Shoot", "Damaged", "Falling", "Victory" })
        {
            controller.AddState(name, null);
        }

        return controller;
    }

    private static void BuildBullet(SceneObject root)
    {
        root.Layer = Layers.Bullet;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 0.2f;
        body.UseGravity = false;
        var sphere = root.AddComponent<SphereCollider>();
        sphere.Radius = 0.15f;
        sphere.IsTrigger = true;
        root.AddComponent<Bullet>();
    }

    private static void BuildBlast(SceneObject root)
    {
        var sphere = root.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 1f;
        root.AddComponent<Blast>();
    }

    /// <summary>A static ground box whose top face is at y = 0.</summary>
    public static SceneObject BuildGround(SceneObject parent, Vector3 min, Vector3 max)
    {
        var obj = new SceneObject(parent.Scene, "Ground", parent.Transform) { Layer = Layers.Ground };
        var size = new Vector3(max.X - min.X, 1f, max.Z - min.Z);
        obj.Transform.LocalPosition = new Vector3((min.X + max.X) * 0.5f, -0.5f, (min.Z + max.Z) * 0.5f);
        obj.Transform.LocalScale = size;
        obj.AddComponent<BoxCollider>();
        obj.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Box;
        obj.AddComponent<MeshRenderer>();
        obj.AddComponent<Ground>();
        return obj;
    }
}
