#version 330
// Rigid parts placed on the GPU: each vertex carries its part's index (texture coordinate 2, x)
// into a palette of seven vectors per part: the three rows of its model matrix, the three of its
// normal matrix and its colour. PALETTE_VECTORS is defined when the shader is loaded.
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec2 vertexTexCoord2;
uniform mat4 mvp;
uniform vec4 palette[PALETTE_VECTORS];
out vec3 fragWorld;
out vec3 fragNormal;
flat out vec4 fragColor;
void main()
{
    int b = int(vertexTexCoord2.x + 0.5) * 7;
    vec4 p = vec4(vertexPosition, 1.0);
    vec3 w = vec3(dot(palette[b], p), dot(palette[b + 1], p), dot(palette[b + 2], p));
    fragWorld = w;
    fragNormal = vec3(dot(palette[b + 3].xyz, vertexNormal), dot(palette[b + 4].xyz, vertexNormal), dot(palette[b + 5].xyz, vertexNormal));
    fragColor = palette[b + 6];
    gl_Position = mvp * vec4(w, 1.0);
}
