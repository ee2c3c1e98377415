using System.Numerics;
using Rushline.Editor.Levels;
using Rushline.Editor.Preview;
using Rushline.Engine;
using Rushline.Engine.Rendering;
using Rushline.Game.Content;

namespace Rushline.Editor.View;

/// <summary>Which of the game's frames the view shows over the level.</summary>
public enum FrameShown
{
    Off,
    Portrait,
    Landscape,
}

/// <summary>
/// Draws on the ground what the game shows of the level: the outline of its screen where it meets
/// the ground, and the strip its HUD covers, shaded; and rings round the objects the problems list
/// names (red: the save refuses it, amber: worth a look).
/// </summary>
internal sealed class FrameOverlay
{
    private const float Y = 0.07f;
    private const float LineWidth = 0.09f;

    private static readonly Color _frameColor = new(1f, 1f, 1f, 0.9f);
    private static readonly Color _hudColor = new(0.95f, 0.3f, 0.35f, 0.28f);

    private readonly Transform _frame;
    private readonly Transform _rings;
    private readonly Mesh _hudMesh = new("HudStrip");

    public FrameOverlay(Transform frame, Transform rings)
    {
        _frame = frame;
        _rings = rings;
        _hudMesh.MarkDynamic();
    }

    /// <summary>The frame drawn last, or null (off, or not measured yet).</summary>
    public GameFrame? Shown { get; private set; }

    /// <summary>The ground corners of the frame drawn last (bottom left, bottom right, top right, top left), empty when none.</summary>
    public IReadOnlyList<Vector3> Corners { get; private set; } = [];

    public void Draw(GameFrame? frame)
    {
        Clear(_frame);
        Shown = frame;
        Corners = [];
        if (frame == null)
        {
            return;
        }

        float w = frame.Shape.Width, h = frame.Shape.Height, hud = frame.HudBottom;
        var corners = new[] { new Vector2(0f, 0f), new Vector2(w, 0f), new Vector2(w, h), new Vector2(0f, h) };
        var ground = new Vector3[4];
        for (int i = 0; i < 4; i++)
        {
            // A corner above the horizon is drawn where the ground leaves the view, far off.
            ground[i] = frame.GroundAt(corners[i]) ?? frame.GroundAt(corners[i] with { Y = MathF.Min(corners[i].Y, h * 0.5f) }) ?? Vector3.Zero;
        }

        Corners = ground;
        for (int i = 0; i < 4; i++)
        {
            Segment("Frame", ground[i], ground[(i + 1) % 4], _frameColor);
        }

        if (frame.GroundAt(new Vector2(0f, hud)) is { } left && frame.GroundAt(new Vector2(w, hud)) is { } right)
        {
            Segment("HudEdge", left, right, _hudColor with { A = 0.9f });
            var strip = new SceneObject(_frame.SceneObject.Scene, "HudStrip", _frame);
            _hudMesh.SetVertices([left with { Y = Y }, right with { Y = Y }, ground[2] with { Y = Y }, ground[3] with { Y = Y }]);
            _hudMesh.SetTriangles([0, 2, 1, 0, 3, 2]);
            _hudMesh.RecalculateNormals();
            strip.AddComponent<MeshFilter>().SharedMesh = _hudMesh;
            strip.AddComponent<MeshRenderer>().SharedMaterial = new Material("HudStrip") { Color = _hudColor, Unlit = true, Transparent = true, DoubleSided = true, RenderQueue = 25 };
        }
    }

    /// <summary>Rings round every object a problem names.</summary>
    public void Mark(IReadOnlyList<LevelProblem> problems)
    {
        Clear(_rings);
        var done = new HashSet<LevelItem>(ReferenceEqualityComparer.Instance);
        foreach (var problem in problems.OrderByDescending(p => p.Blocks))
        {
            if (problem.Item is not { } item || !done.Add(item))
            {
                continue;
            }

            var color = problem.Blocks ? new Color(1f, 0.25f, 0.2f, 0.95f) : new Color(1f, 0.65f, 0.1f, 0.95f);
            if (item.IsSlab)
            {
                foreach (var rect in item.GroundRects())
                {
                    var c = new Vector3[4];
                    for (int k = 0; k < 4; k++)
                    {
                        var local = new Vector2(k is 0 or 3 ? -rect.HalfSize.X : rect.HalfSize.X, k < 2 ? -rect.HalfSize.Y : rect.HalfSize.Y);
                        var p = rect.Center + LevelItem.Rotate(local, rect.Yaw);
                        c[k] = new Vector3(p.X, 0f, p.Y);
                    }

                    for (int k = 0; k < 4; k++)
                    {
                        Segment("Ring", c[k], c[(k + 1) % 4], color, _rings);
                    }
                }
            }
            else
            {
                const int Sides = 12;
                const float R = 0.9f;
                var centre = item.Position with { Y = 0f };
                for (int k = 0; k < Sides; k++)
                {
                    var a = LevelItem.Rotate(new Vector2(0f, R), k * 360f / Sides);
                    var b = LevelItem.Rotate(new Vector2(0f, R), (k + 1) * 360f / Sides);
                    Segment("Ring", centre + new Vector3(a.X, 0f, a.Y), centre + new Vector3(b.X, 0f, b.Y), color, _rings);
                }
            }
        }
    }

    private void Segment(string name, Vector3 a, Vector3 b, Color color, Transform? parent = null)
    {
        var d = b - a;
        float length = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (length < 1e-4f)
        {
            return;
        }

        var box = View.Draw.Box(name, parent ?? _frame, ((a + b) * 0.5f) with { Y = Y }, new Vector3(LineWidth, 0.02f, length + LineWidth), color);
        box.Transform.LocalRotation = Mathf.Euler(0f, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, 0f);
    }

    private static void Clear(Transform parent)
    {
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            parent.SceneObject.Scene.DestroyImmediate(parent.GetChild(i).SceneObject);
        }
    }
}
