#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
layout(location = 10) in mat4 instanceTransform;
uniform mat4 mvp;
uniform float tileScale;
uniform int roundMesh;
out vec3 fragPos;
out vec3 fragNormal;
out vec2 fragUv;
// One colour per instance: not interpolated, which spares the software renderer four inputs a pixel.
flat out vec4 fragColour;
// Half the face's size in texture units: how far its edges are from its middle (round meshes have none).
flat out vec2 fragHalf;
#if SHADOW_TAPS > 0
uniform mat4 lightVP;
uniform float normalOffset;
out vec3 fragShadow;
#endif
void main()
{
    mat4 m = instanceTransform;
    fragColour = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
    m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
    vec4 world = m * vec4(vertexPosition, 1.0);
    mat3 r = mat3(m);
    vec3 s2 = vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2]));
    vec3 n = normalize(r * (vertexNormal / s2));
    // Texture coordinates in metres across the face, so a pattern keeps its size whatever the object's.
    vec3 s = sqrt(s2);
    vec3 lp = vertexPosition * s;
    vec3 an = abs(vertexNormal);
    vec2 uv = an.x > 0.5 ? vec2(lp.z, -lp.y) : (an.y > 0.5 ? lp.xz : vec2(lp.x, -lp.y));
    fragHalf = 0.5 * tileScale * (an.x > 0.5 ? s.zy : (an.y > 0.5 ? s.xz : s.xy));
    if (roundMesh == 1) { uv = vertexTexCoord * vec2(3.14159 * max(s.x, s.z), s.y); fragHalf = vec2(1e6); }
    fragUv = uv * tileScale;
    fragPos = world.xyz;
    fragNormal = n;
    #if SHADOW_TAPS > 0
    vec4 sp = lightVP * vec4(world.xyz + n * normalOffset, 1.0);
    fragShadow = sp.xyz * 0.5 + 0.5;
    #endif
    gl_Position = mvp * world;
}
