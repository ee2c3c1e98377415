using System.Numerics;
using Raylib_cs;

namespace Rushline.Engine.Raylib.Rendering;

/// <summary>
/// The surface shader: material colour × texture × vertex colour, a directional light plus
/// ambient (skipped when unlit) and linear fog by distance from the camera. <see cref="Palette"/>
/// is its variant for batches of rigid untextured parts placed on the GPU (Shaders/palette.vert).
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly int _viewPos;
    private readonly int _lightDir;
    private readonly int _lightColor;
    private readonly int _ambient;
    private readonly int _fogColor;
    private readonly int _fogParams;
    private readonly int _unlit;
    private readonly int _uvTransform;
    private readonly int _palette;
    private Vector4 _lastUv = new(float.NaN);
    private float _lastUnlit = float.NaN;

    public LitShader()
        : this(ShaderSource.Read("lit.vert"), ShaderSource.Read("lit.frag"))
    {
    }

    private LitShader(string vertexSource, string fragmentSource)
    {
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
        if (!Raylib_cs.Raylib.IsShaderValid(Shader))
        {
            throw new InvalidOperationException("The surface shader failed to compile (needs OpenGL 3.3).");
        }

        // raylib fills the usual attribute and matrix slots; these two it leaves to us.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Loc("matModel");
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Loc("matNormal");
        _viewPos = Loc("viewPos");
        Shader.Locs[(int)ShaderLocationIndex.VectorView] = _viewPos;
        _lightDir = Loc("lightDir");
        _lightColor = Loc("lightColor");
        _ambient = Loc("ambientColor");
        _fogColor = Loc("fogColor");
        _fogParams = Loc("fogParams");
        _unlit = Loc("unlit");
        _uvTransform = Loc("uvTransform");
        _palette = Loc("palette");

        Material = Raylib_cs.Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader;

    /// <summary>Parts one palette draw can place (0 for the plain surface shader).</summary>
    public int PaletteParts { get; private init; }

    /// <summary>A material whose diffuse map colour and texture are set per draw.</summary>
    public Material Material;

    /// <summary>Per-frame values: camera position, light, ambient and fog.</summary>
    public void SetFrame(Vector3 viewPos, Vector3 lightDir, Vector3 lightColor, Vector3 ambient, bool fog, float fogStart, float fogEnd, Vector3 fogColor)
    {
        SetVec3(_viewPos, viewPos);
        SetVec3(_lightDir, lightDir);
        SetVec3(_lightColor, lightColor);
        SetVec3(_ambient, ambient);
        SetVec3(_fogColor, fogColor);
        var p = new Vector4(fogStart, fogEnd, fog ? 1f : 0f, 0f);
        Raylib_cs.Raylib.SetShaderValue(Shader, _fogParams, &p, ShaderUniformDataType.Vec4);
    }

    /// <summary>Per-draw values; unchanged ones are not sent again.</summary>
    public void SetSurface(bool unlit, Vector2 uvScale, Vector2 uvOffset, Raylib_cs.Color color, Texture2D texture)
    {
        float u = unlit ? 1f : 0f;
        if (u != _lastUnlit)
        {
            _lastUnlit = u;
            Raylib_cs.Raylib.SetShaderValue(Shader, _unlit, &u, ShaderUniformDataType.Float);
        }

        var uv = new Vector4(uvScale, uvOffset.X, uvOffset.Y);
        if (uv != _lastUv)
        {
            _lastUv = uv;
            Raylib_cs.Raylib.SetShaderValue(Shader, _uvTransform, &uv, ShaderUniformDataType.Vec4);
        }

        var map = &Material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = color;
        map->Texture = texture;
    }

    /// <summary>
    /// The palette variant with room for <paramref name="parts"/> parts; GL 3.3 promises 256
    /// vertex uniform vectors, so a caller sizes it from what the driver reports.
    /// </summary>
    public static LitShader Palette(int parts)
    {
        string vertex = ShaderSource.Read("palette.vert").Replace(
            "#version 330\n", $"#version 330\n#define PALETTE_VECTORS {parts * DrawBatcher.VectorsPerPart}\n", StringComparison.Ordinal);
        return new LitShader(vertex, ShaderSource.Read("palette.frag")) { PaletteParts = parts };
    }

    /// <summary>Sends the first <paramref name="parts"/> parts of a palette.</summary>
    public void SetPalette(Vector4[] palette, int parts)
    {
        fixed (Vector4* p = palette)
        {
            Raylib_cs.Raylib.SetShaderValueV(Shader, _palette, p, ShaderUniformDataType.Vec4, parts * DrawBatcher.VectorsPerPart);
        }
    }

    public void Dispose()
    {
        if (Material.Maps != null)
        {
            // UnloadMaterial would also unload the shader and the textures last bound to it.
            Raylib_cs.Raylib.MemFree(Material.Maps);
            Material.Maps = null;
        }

        if (Shader.Id != 0)
        {
            Raylib_cs.Raylib.UnloadShader(Shader);
            Shader = default;
        }
    }

    private void SetVec3(int loc, Vector3 v) => Raylib_cs.Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

    private int Loc(string name) => Raylib_cs.Raylib.GetShaderLocation(Shader, name);
}
