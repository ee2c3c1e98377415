using System.Numerics;
using Rushline.Editor.Levels;

namespace Rushline.Tools.LevelDesign;

/// <summary>
/// The room a level's layout leaves around its fights, measured on the ground's rectangles. A fighter
/// that meets an enemy running at it keeps its speed and slides on for about five units, so an
/// enemy wants that much ground behind it on the line the player comes from, and every fighter wants
/// a few units of ground all round.
/// </summary>
public sealed record LayoutRoom(float Width, float Depth, float StartClearance, IReadOnlyList<LayoutRoom.EnemyRoom> Enemies, IReadOnlyList<(Vector2 At, float Clearance)> Bombs)
{
    /// <summary>Ground wanted behind an enemy, on the line from the start.</summary>
    public const float WantedBehind = 5f;

    /// <summary>Ground wanted all round a bomb: its push sends whoever touches it a few units.</summary>
    public const float WantedBombClearance = 4f;

    /// <summary>Ground wanted all round an enemy.</summary>
    public const float WantedClearance = 3.5f;

    public sealed record EnemyRoom(string Kind, Vector2 At, float Distance, float Clearance, float Behind);

    public static LayoutRoom Of(LevelDocument doc)
    {
        var rects = doc.Items.Where(i => i.IsSlab).SelectMany(i => i.GroundRects()).ToList();
        bool Ground(Vector2 p) => rects.Any(r => r.Contains(p));
        float min = float.MaxValue, max = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var r in rects)
        {
            for (int corner = 0; corner < 4; corner++)
            {
                var local = new Vector2(corner % 2 == 0 ? -r.HalfSize.X : r.HalfSize.X, corner < 2 ? -r.HalfSize.Y : r.HalfSize.Y);
                var p = r.Center + LevelItem.Rotate(local, r.Yaw);
                (min, max, minZ, maxZ) = (MathF.Min(min, p.X), MathF.Max(max, p.X), MathF.Min(minZ, p.Y), MathF.Max(maxZ, p.Y));
            }
        }

        var start = doc.Items.FirstOrDefault(i => i.Kind == ItemKind.PlayerMarker)?.Position ?? Vector3.Zero;
        var from = new Vector2(start.X, start.Z);
        var enemies = new List<EnemyRoom>();
        foreach (var item in doc.Items.Where(i => i.Kind == ItemKind.Enemy))
        {
            var at = new Vector2(item.Position.X, item.Position.Z);
            var way = at - from;
            float behind = way.LengthSquared() > 1e-6f ? Run(Ground, at, Vector2.Normalize(way)) : Clearance(Ground, at);
            enemies.Add(new EnemyRoom(item.Template?.Split('/')[^1] ?? "?", at, way.Length(), Clearance(Ground, at), behind));
        }

        var bombs = doc.Items.Where(i => i.Kind == ItemKind.Bomb)
            .Select(i => (new Vector2(i.Position.X, i.Position.Z), Clearance(Ground, new Vector2(i.Position.X, i.Position.Z)))).ToList();
        return new LayoutRoom(max - min, maxZ - minZ, Clearance(Ground, from), enemies, bombs);
    }

    // Ground along a direction, a quarter unit at a time, up to 12 units.
    private static float Run(Func<Vector2, bool> ground, Vector2 at, Vector2 direction)
    {
        for (float t = 0.25f; t <= 12f; t += 0.25f)
        {
            if (!ground(at + direction * t))
            {
                return t - 0.25f;
            }
        }

        return 12f;
    }

    // The nearest edge over sixteen directions.
    private static float Clearance(Func<Vector2, bool> ground, Vector2 at)
    {
        float nearest = 12f;
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8f;
            nearest = MathF.Min(nearest, Run(ground, at, new Vector2(MathF.Cos(a), MathF.Sin(a))));
        }

        return nearest;
    }
}
