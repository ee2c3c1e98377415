using System.Globalization;
using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Physics;
using Rushline.Engine.Resources;
using Rushline.Game.Fighters;
using Rushline.Game.Levels;

namespace Rushline.Game.Content;

/// <summary>The rules a level instance keeps at start (see <see cref="ContentCheck.CheckLevel(SceneObject, string)"/>).</summary>
internal static class LevelRules
{
    // Footprints may touch; they overlap when closer than their radii by more than this.
    private const float Tolerance = 1e-3f;

    /// <summary>A fighter whose centre is this close to where the ground ends stands on the edge, half over the void.</summary>
    public const float EdgeClearance = 0.05f;

    // Eight ways around a point on the ground plane.
    private static readonly Vector2[] _around =
    [
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.70710677f, 0.70710677f), new(-0.70710677f, 0.70710677f), new(0.70710677f, -0.70710677f), new(-0.70710677f, -0.70710677f),
    ];

    private readonly record struct Piece(string Name, Vector3 Position, float Radius);

    public static void Check(SceneObject root, string file, int groundMask, IReadOnlyList<Template> playerBodies, List<ContentProblem> problems)
    {
        var rootName = root.Name;
        if (root.GetComponent<Level>() == null)
        {
            problems.Add(new(file, rootName + ".components", "expected a Level component on the root; the game cannot play it"));
        }

        var grounds = CollectGround(root, file, groundMask, problems);
        if (grounds.Count == 0)
        {
            problems.Add(new(file, rootName, "no ground: expected at least one object with a Ground component and a collider on a ground layer"));
        }

        var pieces = new List<Piece>();
        var markers = root.GetComponentsInChildren<PlayerMarker>();
        if (markers.Count != 1)
        {
            problems.Add(new(file, rootName, markers.Count == 0
                ? $"no player marker: a level has exactly one (the template \"{Bootstrap.GameContent.PlayerMarker}\")"
                : $"{markers.Count} player markers ({string.Join(", ", markers.Select(m => PathOf(m.SceneObject, root)))}); a level has exactly one"));
        }

        foreach (var marker in markers)
        {
            var at = PathOf(marker.SceneObject, root);
            var p = marker.Transform.Position;
            if (grounds.Count > 0 && !IsOverGround(p, grounds))
            {
                problems.Add(new(file, at + ".position", $"the player marker at {Format(p)} is not over ground"));
            }

            else if (grounds.Count > 0 && OnEdge(p, grounds))
            {
                problems.Add(new(file, at + ".position", $"the player marker at {Format(p)} is on the edge of the ground: the player would stand half over the void; move it inward"));
            }

            if (playerBodies.Count > 0 && markers.Count == 1)
            {
                pieces.Add(new Piece($"the player (at {at})", p, playerBodies.Max(FootprintOf)));
            }
        }

        int enemies = 0;
        foreach (var fighter in root.GetComponentsInChildren<Fighter>())
        {
            var at = PathOf(fighter.SceneObject, root);
            var p = fighter.Transform.Position;
            enemies += fighter.Enemy ? 1 : 0;
            if (grounds.Count > 0 && !IsOverGround(p, grounds))
            {
                problems.Add(new(file, at + ".position", $"the fighter at {Format(p)} is not over ground at start"));
            }
            else if (grounds.Count > 0 && OnEdge(p, grounds))
            {
                problems.Add(new(file, at + ".position", $"the fighter at {Format(p)} is on the edge of the ground: it would stand half over the void; move it inward"));
            }

            pieces.Add(new Piece(at, p, Footprint(fighter.SceneObject)));
        }

        foreach (var bomb in root.GetComponentsInChildren<Bomb>())
        {
            var at = PathOf(bomb.SceneObject, root);
            var p = bomb.Transform.Position;
            if (grounds.Count > 0 && !IsOverGround(p, grounds))
            {
                problems.Add(new(file, at + ".position", $"the bomb at {Format(p)} is not over ground at start"));
            }

            pieces.Add(new Piece(at, p, Footprint(bomb.SceneObject)));
        }

        if (enemies == 0)
        {
            problems.Add(new(file, rootName, "no enemy: the level would be won at the first move; place at least one (a template under \"Enemies/\")"));
        }

        for (int i = 0; i < pieces.Count; i++)
        {
            for (int j = i + 1; j < pieces.Count; j++)
            {
                var a = pieces[i];
                var b = pieces[j];
                float distance = Vector2.Distance(new Vector2(a.Position.X, a.Position.Z), new Vector2(b.Position.X, b.Position.Z));
                float needed = a.Radius + b.Radius;
                if (distance < needed - Tolerance)
                {
                    // Reported on the later object: the one a designer most likely placed last.
                    problems.Add(new(file, b.Name + ".position",
                        $"overlaps {a.Name} at start: {distance.ToString("0.##", CultureInfo.InvariantCulture)} apart, they need {needed.ToString("0.##", CultureInfo.InvariantCulture)}"));
                }
            }
        }
    }

    private static List<Collider> CollectGround(SceneObject root, string file, int groundMask, List<ContentProblem> problems)
    {
        var colliders = new List<Collider>();
        foreach (var ground in root.GetComponentsInChildren<Ground>())
        {
            var obj = ground.SceneObject;
            bool any = false;
            foreach (var collider in obj.GetComponentsInChildren<Collider>())
            {
                if (collider.IsTrigger)
                {
                    continue;
                }

                any = true;
                if ((groundMask & (1 << collider.SceneObject.Layer)) == 0)
                {
                    problems.Add(new(file, PathOf(collider.SceneObject, root) + ".layer",
                        $"ground on layer {collider.SceneObject.Layer}, which the settings' ground mask ({groundMask}) leaves out: routes cannot be drawn on it"));
                    continue;
                }

                colliders.Add(collider);
            }

            if (!any)
            {
                problems.Add(new(file, PathOf(obj, root) + ".components", "a Ground piece without a collider: nothing stands on it"));
            }
        }

        return colliders;
    }

    /// <summary>True when the vertical line through <paramref name="p"/> meets one of the ground colliders.</summary>
    private static bool IsOverGround(Vector3 p, List<Collider> grounds)
    {
        foreach (var collider in grounds)
        {
            if (collider is BoxCollider box)
            {
                // In the box's own space, so turned and scaled slabs are exact.
                var t = collider.Transform;
                var local = t.InverseTransformPoint(p) - box.Center;
                var up = t.InverseTransformVector(Vector3.UnitY);
                var half = box.Size * 0.5f;
                if (VerticalLineMeetsBox(local, up, half))
                {
                    return true;
                }
            }
            else
            {
                var b = collider.Bounds;
                if (p.X >= b.Min.X && p.X <= b.Max.X && p.Z >= b.Min.Z && p.Z <= b.Max.Z)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>True when a point over ground has the void within <see cref="EdgeClearance"/> of it, in any direction on the plane.</summary>
    private static bool OnEdge(Vector3 p, List<Collider> grounds)
    {
        foreach (var direction in _around)
        {
            var q = p + new Vector3(direction.X, 0f, direction.Y) * EdgeClearance;
            if (!IsOverGround(q, grounds))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether the line local + s·up (any s) passes through the box of half extents <paramref name="half"/> centred at zero.</summary>
    private static bool VerticalLineMeetsBox(Vector3 local, Vector3 up, Vector3 half)
    {
        float lo = float.NegativeInfinity;
        float hi = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = local[axis];
            float d = up[axis];
            float h = half[axis];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < -h - 1e-5f || o > h + 1e-5f)
                {
                    return false;
                }

                continue;
            }

            float s1 = (-h - o) / d;
            float s2 = (h - o) / d;
            lo = MathF.Max(lo, MathF.Min(s1, s2));
            hi = MathF.Min(hi, MathF.Max(s1, s2));
        }

        return lo <= hi + 1e-5f;
    }

    /// <summary>Radius on the ground plane of an object's body collider.</summary>
    private static float Footprint(SceneObject obj)
    {
        var scale = Vector3.Abs(obj.Transform.LossyScale);
        float flat = MathF.Max(scale.X, scale.Z);
        foreach (var collider in obj.GetComponents<Collider>())
        {
            if (collider.IsTrigger)
            {
                continue;
            }

            switch (collider)
            {
                case CapsuleCollider capsule:
                    return capsule.Radius * flat;
                case SphereCollider sphere:
                    return sphere.Radius * MathF.Max(flat, scale.Y);
                case BoxCollider box:
                    return new Vector2(box.Size.X * scale.X, box.Size.Z * scale.Z).Length() * 0.5f;
            }
        }

        return 0f;
    }

    private static float FootprintOf(Template player)
    {
        var scale = Vector3.Abs(player.RootScale);
        float flat = MathF.Max(scale.X, scale.Z);
        if (player.Peek<CapsuleCollider>() is { } capsule)
        {
            return capsule.Radius * flat;
        }

        return player.Peek<SphereCollider>() is { } sphere ? sphere.Radius * flat : 0f;
    }

    /// <summary>"Level05/Runner1": the object's path from the level root, as template files name objects.</summary>
    internal static string PathOf(SceneObject obj, SceneObject root)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            names.Add(t.SceneObject.Name);
            if (t.SceneObject == root)
            {
                break;
            }
        }

        names.Reverse();
        return string.Join('/', names);
    }

    private static string Format(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.##}, {p.Y:0.##}, {p.Z:0.##})");
}
