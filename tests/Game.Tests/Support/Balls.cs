using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Physics;
using Rushline.Engine.Rendering;
using Rushline.Engine.Resources;
using Rushline.Game.Fighters;
using Rushline.Game.Skins;

namespace Rushline.Game.Tests.Support;

/// <summary>Ball fighters: a sphere body with a ball skin and one material per condition.</summary>
internal static class Balls
{
    public const string PlayerBody = "TestBall";
    public const string EnemyPath = "Test/BallEnemy";

    public static readonly Material Normal = new("Normal");
    public static readonly Material Battle = new("Battle");
    public static readonly Material Damaged = new("Damaged");
    public static readonly Material DeadLook = new("Dead");
    public static readonly Material Falling = new("Falling");
    public static readonly Material Victory = new("Victory");

    /// <summary>Registers a player ball body of sphere radius <paramref name="radius"/> and uniform scale <paramref name="scale"/>, and a plain enemy ball.</summary>
    public static void Register(float radius = 0.5f, float scale = 1f)
    {
        TestContent.Ensure();
        var player = new FighterSetup { Enemy = false, Power = 300, Speed = 20f, Radius = radius };
        TemplateLibrary.Register(PlayerFighterData.PrefabRoot + PlayerBody, root => Build<PlayerFighter>(root, player, scale));
        TemplateLibrary.Register(EnemyPath, root => Build<Fighter>(root, new FighterSetup { Radius = radius }, scale));
    }

    public static T Build<T>(SceneObject root, FighterSetup setup, float scale)
        where T : Fighter, new()
    {
        root.Layer = Layers.Fighter;
        root.Transform.LocalPosition = setup.Position;
        root.Transform.LocalScale = new Vector3(scale);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = setup.Mass;
        body.Drag = 3f;
        body.AngularDrag = 0f;
        var sphere = root.AddComponent<SphereCollider>();
        sphere.Radius = setup.Radius;
        var mesh = new SceneObject(root.Scene, "Mesh", root.Transform);
        mesh.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Sphere;
        var renderer = mesh.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = Normal;
        root.AddComponent<BallSkin>()
            .Set("_meshTransform", mesh.Transform)
            .Set("_meshRenderer", renderer)
            .Set("_battleMaterial", Battle)
            .Set("_damagedMaterial", Damaged)
            .Set("_deadMaterial", DeadLook)
            .Set("_fallingMaterial", Falling)
            .Set("_victoryMaterial", Victory)
            .Set("_collider", sphere);
        var muzzle = new SceneObject(root.Scene, "Muzzle", root.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0f, setup.Radius + 0.2f);
        return root.AddComponent<T>()
            .Set("_enemy", setup.Enemy)
            .Set("_maxHp", setup.MaxHp)
            .Set("_power", setup.Power)
            .Set("_speed", setup.Speed)
            .Set("_muzzle", muzzle.Transform)
            .Set("_bulletPrefab", TestContent.Bullet);
    }

    /// <summary>An arena whose player is the registered ball, with a record that names its body.</summary>
    public static Arena Arena(LevelLayout layout, float radius = 0.5f, float scale = 1f, bool cameraManager = false)
    {
        var arena = new Arena(layout, cameraManager: cameraManager, start: false);
        Register(radius, scale);
        new PlayData { skin = PlayerBody, hp = 500, life = 2 }.Save();
        arena.Start();
        return arena;
    }
}
