/*
 * Turns pointer presses and drags, or points given by code, into a flat ribbon mesh on the ground.
 * A press empties the ribbon and starts a new one, and each drag event may append a point. Screen
 * positions go through `TryAdd`, which finds the ground point, and then `Add`, which clamps it and
 * checks the spacing. `Rebuild` regenerates the strip from the points kept so far, reusing the
 * same buffers and mesh.
 */
using System.Numerics;
using Rushline.Engine;
using Rushline.Engine.Input;
using Rushline.Engine.Rendering;

namespace Rushline.Desktop.Demo;

/// <summary>
/// Press on the ground and drag to lay a ribbon: points every <see cref="Spacing"/> units along
/// the pointer's path on the ground plane, drawn as a flat strip mesh rebuilt in place.
/// </summary>
internal sealed class RibbonPainter : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Sizes the buffers: two vertices per point and six indices per gap between points. A full
    /// ribbon ignores further points until the next press.
    /// </summary>
    private const int MaxPoints = 400;
    private const float HalfWidth = 0.22f;
    private const float Lift = 0.02f;

    private readonly Vector3[] _points = new Vector3[MaxPoints];
    private readonly Vector3[] _vertices = new Vector3[MaxPoints * 2];
    private readonly Vector3[] _normals = new Vector3[MaxPoints * 2];
    private readonly int[] _triangles = new int[(MaxPoints - 1) * 6];
    private int _count;
    private Mesh? _mesh;

    public float Spacing { get; set; } = 0.25f;

    /// <summary>Half extents of the area points are kept in (the ground's top face).</summary>
    public Vector2 Area { get; set; } = new(4f, 8f);

    public Vector3 AreaCenter { get; set; }

    public MeshFilter? Target { get; set; }

    public int PointCount => _count;

    public void OnPointerDown(PointerEventData eventData)
    {
        _count = 0;
        TryAdd(eventData.Position, force: true);
        // Runs even if no point was added: with fewer than two points it clears the mesh, so the
        // old ribbon disappears on the press.
        Rebuild();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (TryAdd(eventData.Position, force: false))
        {
            Rebuild();
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    /// <summary>Adds a ground point to the current ribbon, if far enough from the last one.</summary>
    public void AddPoint(Vector3 world)
    {
        if (Add(world, force: false))
        {
            Rebuild();
        }
    }

    private bool TryAdd(Vector2 screen, bool force)
    {
        var camera = Scene.MainCamera;
        if (camera == null || _count >= MaxPoints)
        {
            return false;
        }

        // Meet the ground plane even when the pointer slides past the ground's edge.
        var ray = camera.ScreenPointToRay(screen);
        // A ray almost level with the ground would make the division below blow up.
        if (MathF.Abs(ray.Direction.Y) < 1e-4f)
        {
            return false;
        }

        // Solves origin.Y + t * direction.Y = 0: from height 12.5 with direction.Y -0.5, t is 25.
        // Zero or less means the plane is not ahead of the camera.
        float t = -ray.Origin.Y / ray.Direction.Y;
        if (t <= 0f)
        {
            return false;
        }

        return Add(ray.Origin + (ray.Direction * t), force);
    }

    private bool Add(Vector3 p, bool force)
    {
        if (_count >= MaxPoints)
        {
            return false;
        }

        // Clamping comes before the spacing check, so a drag outside the area slides along its
        // edge, and one held past a corner adds no repeated points.
        p.X = Math.Clamp(p.X, AreaCenter.X - Area.X, AreaCenter.X + Area.X);
        p.Z = Math.Clamp(p.Z, AreaCenter.Z - Area.Y, AreaCenter.Z + Area.Y);
        p.Y = Lift;
        if (!force && _count > 0 && Vector3.DistanceSquared(p, _points[_count - 1]) < Spacing * Spacing)
        {
            return false;
        }

        _points[_count++] = p;
        return true;
    }

    private void Rebuild()
    {
        if (Target == null)
        {
            return;
        }

        if (_mesh == null)
        {
            _mesh = new Mesh("Ribbon");
            _mesh.MarkDynamic();
            // The target receives the mesh only here, when it is first created; later rebuilds
            // change that mesh in place.
            Target.SharedMesh = _mesh;
        }

        if (_count < 2)
        {
            _mesh.Clear();
            return;
        }

        for (int i = 0; i < _count; i++)
        {
            // The direction runs from the previous to the next point, which smooths the bends; the
            // two ends use their single neighbour.
            var prev = _points[Math.Max(0, i - 1)];
            var next = _points[Math.Min(_count - 1, i + 1)];
            var along = next - prev;
            along.Y = 0f;
            // For a ribbon running along +Z the side is +X, 0.22 long. Coinciding neighbours have
            // no direction to normalise, so X stands in.
            var side = along.LengthSquared() > 1e-8f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along)) * HalfWidth : Vector3.UnitX * HalfWidth;
            _vertices[i * 2] = _points[i] - side;
            _vertices[(i * 2) + 1] = _points[i] + side;
            _normals[i * 2] = Vector3.UnitY;
            _normals[(i * 2) + 1] = Vector3.UnitY;
        }

        int n = 0;
        for (int i = 0; i < _count - 1; i++)
        {
            // Each gap becomes two triangles; the first uses vertices 0, 1, 2 and 1, 3, 2.
            int a = i * 2;
            _triangles[n++] = a;
            _triangles[n++] = a + 1;
            _triangles[n++] = a + 2;
            _triangles[n++] = a + 1;
            _triangles[n++] = a + 3;
            _triangles[n++] = a + 2;
        }

        _mesh.Clear();
        // The buffers are larger than the ribbon, so the counts limit what is taken from them.
        _mesh.SetVertices(_vertices, _count * 2);
        _mesh.SetNormals(_normals, _count * 2);
        _mesh.SetTriangles(_triangles, n);
    }
}
