using System.Numerics;
using Raylib_cs;

namespace Rushline.Engine.Raylib.Rendering;

/// <summary>
/// The one surface shader: material colour × texture × vertex colour, a directional light plus
/// ambient (skipped when unlit) and linear fog by distance from the camera.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragColor;
        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Engine front faces run clockwise on screen, which GL calls back faces; so the side facing
    // the viewer is the one with gl_FrontFacing false.
    private const string FragmentSource = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, vec2(fragUv.x, 1.0 - fragUv.y)) * colDiffuse * fragColor;
            if (unlit < 0.5)
            {
                float len = length(fragNormal);
                vec3 n = len > 1e-6 ? fragNormal / len : vec3(0.0, 1.0, 0.0);
                if (gl_FrontFacing) n = -n;
                float ndl = max(dot(n, -lightDir), 0.0);
                c.rgb *= ambientColor + lightColor * ndl;
            }
            if (fogParams.z > 0.5)
            {
                float d = length(fragWorld - viewPos);
                float range = fogParams.y - fogParams.x;
                float f = range > 1e-4 ? clamp((d - fogParams.x) / range, 0.0, 1.0) : (d >= fogParams.y ? 1.0 : 0.0);
                c.rgb = mix(c.rgb, fogColor, f);
            }
            finalColor = c;
        }
        """;

    private readonly int _viewPos;
    private readonly int _lightDir;
    private readonly int _lightColor;
    private readonly int _ambient;
    private readonly int _fogColor;
    private readonly int _fogParams;
    private readonly int _unlit;
    private readonly int _uvTransform;
    private Vector4 _lastUv = new(float.NaN);
    private float _lastUnlit = float.NaN;

    public LitShader()
    {
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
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

        Material = Raylib_cs.Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader;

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
