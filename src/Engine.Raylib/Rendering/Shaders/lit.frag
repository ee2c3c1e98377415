#version 330
// Engine front faces run clockwise on screen, which GL calls back faces; so the side facing
// the viewer is the one with gl_FrontFacing false.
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
