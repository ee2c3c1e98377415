using System.Numerics;

namespace Rushline.Engine.Rendering;

/// <summary>
/// Draws a sprite as a textured quad in the object's local XY plane, centred on the sprite's pivot,
/// one world unit per <see cref="Sprite.PixelsPerUnit"/> pixels. Like <see cref="PrimitiveMeshes.Quad"/>
/// its front faces local -z, but sprites draw both sides, so a flat ground marker is simply the
/// object turned 90° about x. Without a material it is unlit and blended.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private static readonly Vector3[] QuadNormals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
    private static readonly int[] QuadTriangles = [0, 1, 2, 2, 3, 0];
    private readonly Mesh _mesh = new("Sprite");
    private readonly Material _drawMaterial = new("Sprite");
    private readonly Vector3[] _corners = new Vector3[4];
    private readonly Vector2[] _uv = new Vector2[4];
    private Sprite? _builtFor;

    public Sprite? Sprite { get; set; }

    /// <summary>Tint multiplied with the material colour; animate its alpha to fade.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The quad in local space (rebuilt when the sprite changes).</summary>
    public Mesh Mesh
    {
        get
        {
            EnsureMesh();
            return _mesh;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            if (Sprite == null)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }

            EnsureMesh();
            return _mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    public override bool GetDrawData(Vector3 viewPosition, out Mesh mesh, out Material? material, out Matrix4x4 localToWorld)
    {
        var sprite = Sprite;
        if (sprite == null)
        {
            mesh = null!;
            material = null;
            localToWorld = default;
            return false;
        }

        EnsureMesh();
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
            _drawMaterial.RenderQueue = 0;
            _drawMaterial.MainTextureScale = Vector2.One;
            _drawMaterial.MainTextureOffset = Vector2.Zero;
        }

        _drawMaterial.DoubleSided = true;
        _drawMaterial.MainTexture = sprite.Texture;
        _drawMaterial.Color *= Color;
        mesh = _mesh;
        material = _drawMaterial;
        localToWorld = Transform.LocalToWorldMatrix;
        return true;
    }

    private void EnsureMesh()
    {
        var sprite = Sprite;
        if (sprite == null || ReferenceEquals(sprite, _builtFor))
        {
            return;
        }

        _builtFor = sprite;
        var (x, y, w, h) = sprite.Rect;
        float ppu = sprite.PixelsPerUnit > 0f ? sprite.PixelsPerUnit : 100f;
        float width = w / ppu, height = h / ppu;
        float left = -sprite.Pivot.X * width, bottom = -sprite.Pivot.Y * height;
        float right = left + width, top = bottom + height;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        // Sprite rectangles count rows from the top; UV v grows upwards.
        float u0 = x / tw, u1 = (x + w) / tw;
        float v1 = 1f - y / th, v0 = 1f - (y + h) / th;

        // Clockwise as seen from -z: bottom-left, top-left, top-right, bottom-right.
        _corners[0] = new Vector3(left, bottom, 0f);
        _corners[1] = new Vector3(left, top, 0f);
        _corners[2] = new Vector3(right, top, 0f);
        _corners[3] = new Vector3(right, bottom, 0f);
        _uv[0] = new Vector2(u0, v0);
        _uv[1] = new Vector2(u0, v1);
        _uv[2] = new Vector2(u1, v1);
        _uv[3] = new Vector2(u1, v0);
        _mesh.SetVertices(_corners);
        _mesh.SetNormals(QuadNormals);
        _mesh.SetUVs(_uv);
        _mesh.SetTriangles(QuadTriangles);
    }
}
