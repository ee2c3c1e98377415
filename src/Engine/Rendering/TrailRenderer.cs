using System.Numerics;

namespace Rushline.Engine.Rendering;

/// <summary>
/// A streak behind a moving object: after every frame it records the object's world position
/// (when it has moved at least <see cref="MinVertexDistance"/>), drops points older than
/// <see cref="Lifetime"/> seconds of scaled game time, and draws a camera-facing ribbon through
/// the points and the object's current position. Width and colour run from the Start values at
/// the object to the End values at the oldest point. Without a material it is unlit and blended;
/// it always draws both sides.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly Mesh _mesh = new("Trail");
    private readonly Material _drawMaterial = new("Trail");
    private Vector3[] _points = new Vector3[32];
    private float[] _times = new float[32];
    private int _head;
    private int _count;
    private Vector3[] _vertices = new Vector3[64];
    private Vector3[] _normals = new Vector3[64];
    private Vector2[] _uv = new Vector2[64];
    private Color[] _colors = new Color[64];
    private int[] _indices = new int[186];

    public TrailRenderer()
    {
        _mesh.MarkDynamic();
    }

    /// <summary>Seconds (scaled game time) a point lives.</summary>
    public float Lifetime { get; set; } = 0.5f;

    public float StartWidth { get; set; } = 0.2f;

    public float EndWidth { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Minimum distance the object moves before a new point is recorded.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>When false no new points are recorded; the existing ones still fade out.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Recorded points, oldest first (the object's live position is not counted).</summary>
    public int PointCount => _count;

    /// <summary>The trail's ribbon in world space, as last built for drawing.</summary>
    public Mesh Mesh => _mesh;

    public override Bounds Bounds => _mesh.VertexCount > 0 ? _mesh.Bounds : new Bounds(Transform.Position, Vector3.Zero);

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        return _points[(_head + index) % _points.Length];
    }

    /// <summary>Forgets every point, so no streak joins the old positions to the next ones.</summary>
    public void Clear()
    {
        _head = 0;
        _count = 0;
        _mesh.Clear();
    }

    protected override void OnLateUpdate()
    {
        float now = Scene.Time.Time;
        DropExpired(now);
        if (!Emitting)
        {
            return;
        }

        var p = Transform.Position;
        if (_count == 0 || Vector3.Distance(p, Newest) >= MinVertexDistance)
        {
            Push(p, now);
        }
    }

    public override bool GetDrawData(Vector3 viewPosition, out Mesh mesh, out Material? material, out Matrix4x4 localToWorld)
    {
        mesh = _mesh;
        localToWorld = Matrix4x4.Identity;
        material = null;
        float now = Scene.Time.Time;
        DropExpired(now);
        if (!Build(viewPosition, now))
        {
            return false;
        }

        var shared = SharedMaterial;
        if (shared != null)
        {
            _drawMaterial.CopyFrom(shared);
        }
        else
        {
            _drawMaterial.Color = Color.White;
            _drawMaterial.Unlit = true;
            _drawMaterial.Transparent = true;
        }

        _drawMaterial.DoubleSided = true;
        material = _drawMaterial;
        return true;
    }

    private Vector3 Newest => _points[(_head + _count - 1) % _points.Length];

    private void DropExpired(float now)
    {
        while (_count > 0 && now - _times[_head] > Lifetime)
        {
            _head = (_head + 1) % _points.Length;
            _count--;
        }
    }

    private void Push(Vector3 p, float time)
    {
        if (_count == _points.Length)
        {
            var points = new Vector3[_points.Length * 2];
            var times = new float[_points.Length * 2];
            for (int i = 0; i < _count; i++)
            {
                points[i] = _points[(_head + i) % _points.Length];
                times[i] = _times[(_head + i) % _points.Length];
            }

            _points = points;
            _times = times;
            _head = 0;
        }

        int slot = (_head + _count) % _points.Length;
        _points[slot] = p;
        _times[slot] = time;
        _count++;
    }

    private bool Build(Vector3 view, float now)
    {
        var live = Transform.Position;
        bool withLive = Emitting && IsActiveAndEnabled && (_count == 0 || Vector3.DistanceSquared(live, Newest) > 1e-8f);
        int n = _count + (withLive ? 1 : 0);
        if (n < 2)
        {
            _mesh.Clear();
            return false;
        }

        EnsureCapacity(n);
        float life = Lifetime > 1e-6f ? Lifetime : 1e-6f;
        var side = Vector3.UnitY;
        for (int k = 0; k < n; k++)
        {
            var p = PointAt(k, live);
            var tangent = PointAt(Math.Min(k + 1, n - 1), live) - PointAt(Math.Max(k - 1, 0), live);
            var across = Vector3.Cross(tangent, view - p);
            float len = across.Length();
            if (len > 1e-8f)
            {
                side = across / len;
            }

            float age = k < _count ? Mathf.Clamp01((now - _times[(_head + k) % _points.Length]) / life) : 0f;
            float halfWidth = Mathf.LerpUnclamped(StartWidth, EndWidth, age) * 0.5f;
            var color = Color.LerpUnclamped(StartColor, EndColor, age);
            var normal = Mathf.Normalize(view - p);
            float u = 1f - (float)k / (n - 1);
            _vertices[2 * k] = p - side * halfWidth;
            _vertices[2 * k + 1] = p + side * halfWidth;
            _normals[2 * k] = normal;
            _normals[2 * k + 1] = normal;
            _uv[2 * k] = new Vector2(u, 0f);
            _uv[2 * k + 1] = new Vector2(u, 1f);
            _colors[2 * k] = color;
            _colors[2 * k + 1] = color;
        }

        int idx = 0;
        for (int k = 0; k + 1 < n; k++)
        {
            int a = 2 * k;
            _indices[idx++] = a;
            _indices[idx++] = a + 2;
            _indices[idx++] = a + 1;
            _indices[idx++] = a + 1;
            _indices[idx++] = a + 2;
            _indices[idx++] = a + 3;
        }

        int vc = 2 * n;
        _mesh.SetVertices(_vertices, vc);
        _mesh.SetNormals(_normals, vc);
        _mesh.SetUVs(_uv, vc);
        _mesh.SetColors(_colors, vc);
        _mesh.SetTriangles(_indices, idx);
        return true;
    }

    private Vector3 PointAt(int k, Vector3 live) => k < _count ? _points[(_head + k) % _points.Length] : live;

    private void EnsureCapacity(int points)
    {
        int vc = points * 2;
        if (_vertices.Length >= vc)
        {
            return;
        }

        int size = Math.Max(vc, _vertices.Length * 2);
        _vertices = new Vector3[size];
        _normals = new Vector3[size];
        _uv = new Vector2[size];
        _colors = new Color[size];
        _indices = new int[(size / 2) * 6];
    }
}
