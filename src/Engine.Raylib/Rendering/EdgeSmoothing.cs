using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rushline.Engine.Raylib.Rendering;

/// <summary>
/// Fast approximate anti-aliasing as one screen pass: the 3D scene draws into a texture, which is
/// then drawn to the window through a shader that blends across the edges it finds by luminance:
/// five unfiltered reads a pixel, and four filtered ones more on an edge. On a software rasteriser
/// the off-screen texture and the screen pass still cost about as much as multisampling does (see
/// bench/README.md), so the automatic choice leaves both off there. World text marks itself in the alpha channel and is left as drawn;
/// the UI draws afterwards, unfiltered (its text is smooth already).
/// </summary>
internal sealed unsafe class EdgeSmoothing : IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        const float SpanMax = 8.0;
        const float ReduceMul = 1.0 / 8.0;
        const float ReduceMin = 1.0 / 128.0;
        void main()
        {
            const vec3 toLuma = vec3(0.299, 0.587, 0.114);

            // The pixel and its corner neighbours lie on texel centres: read them unfiltered (a
            // filtered read costs a software rasteriser four), the screen and the texture both bottom-up.
            // Clamped to the edge, as the filtered reads are.
            ivec2 p = ivec2(gl_FragCoord.xy);
            ivec2 hi = textureSize(texture0, 0) - 1;
            vec3 nw = texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), hi), 0).rgb;
            vec3 ne = texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), hi), 0).rgb;
            vec3 sw = texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), hi), 0).rgb;
            vec3 se = texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), hi), 0).rgb;
            vec4 centre = texelFetch(texture0, p, 0);
            vec3 m = centre.rgb;

            // World text writes zero alpha: it stays as drawn.
            if (centre.a < 0.5)
            {
                finalColor = vec4(m, 1.0);
                return;
            }

            float lnw = dot(nw, toLuma), lne = dot(ne, toLuma), lsw = dot(sw, toLuma), lse = dot(se, toLuma), lm = dot(m, toLuma);
            float lmin = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float lmax = max(lm, max(max(lnw, lne), max(lsw, lse)));
            if (lmax - lmin < 1.0 / 32.0)
            {
                finalColor = vec4(m, 1.0);
                return;
            }
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * (0.25 * ReduceMul), ReduceMin);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-SpanMax), vec2(SpanMax)) * texel;
            vec3 a = 0.5 * (texture(texture0, fragTexCoord + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, fragTexCoord + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, fragTexCoord - dir * 0.5).rgb + texture(texture0, fragTexCoord + dir * 0.5).rgb);
            float lb = dot(b, toLuma);
            finalColor = vec4((lb < lmin || lb > lmax) ? a : b, 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly int _texelLoc;
    private RenderTexture2D _target;

    public EdgeSmoothing()
    {
        _shader = RL.LoadShaderFromMemory((string?)null, FragmentSource);
        if (!RL.IsShaderValid(_shader))
        {
            throw new InvalidOperationException("The edge smoothing shader failed to compile.");
        }

        _texelLoc = RL.GetShaderLocation(_shader, "texel");
    }

    /// <summary>Starts drawing the scene into the off-screen texture (sized to the window's render size).</summary>
    public void Begin()
    {
        int w = Math.Max(1, RL.GetRenderWidth());
        int h = Math.Max(1, RL.GetRenderHeight());
        if (_target.Id == 0 || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            if (_target.Id != 0)
            {
                RL.UnloadRenderTexture(_target);
            }

            _target = RL.LoadRenderTexture(w, h);
            RL.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            RL.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
            var texel = new Vector2(1f / w, 1f / h);
            RL.SetShaderValue(_shader, _texelLoc, &texel, ShaderUniformDataType.Vec2);
        }

        RL.BeginTextureMode(_target);
        Text.RaylibWorldText.MarkInAlpha = true;
    }

    /// <summary>Ends the off-screen pass and draws it to the window through the filter.</summary>
    public void End()
    {
        Text.RaylibWorldText.MarkInAlpha = false;
        RL.EndTextureMode();
        RL.BeginShaderMode(_shader);
        var tex = _target.Texture;

        // Render textures are stored bottom-up.
        RL.DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), Vector2.Zero, Raylib_cs.Color.White);
        RL.EndShaderMode();
    }

    public void Dispose()
    {
        if (_target.Id != 0)
        {
            RL.UnloadRenderTexture(_target);
            _target = default;
        }

        RL.UnloadShader(_shader);
    }
}
