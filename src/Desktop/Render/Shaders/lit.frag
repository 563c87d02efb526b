#version 330
in vec3 fragPos;
in vec3 fragNormal;
in vec2 fragUv;
flat in vec4 fragColour;
flat in vec2 fragHalf;
uniform float tileScale;
uniform sampler2D texture0;
uniform vec3 lightDir;
uniform vec3 lightColour;
uniform vec3 skyAmbient;
uniform vec3 groundAmbient;
uniform vec3 fogColour;
uniform vec2 fogRange;
uniform vec3 eye;
// The level's baked light (sun, sky) over its box in the game's world space (x mirrored from ours).
uniform sampler3D bakedLight;
uniform vec3 bakeOrigin;
uniform vec3 bakeSize;
#if FLASHES > 0
uniform vec4 flashPos[FLASHES];
uniform vec4 flashColour[FLASHES];
#endif
out vec4 finalColor;
#include "grade.glsl"

#if SHADOW_TAPS > 0
in vec3 fragShadow;
uniform sampler2DShadow shadowMap;
uniform float shadowTexel;
float sunShadow()
{
    vec3 p = fragShadow;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    #if SHADOW_TAPS >= 4
    // Four filtered compares half a texel apart: a soft edge a few texels wide.
    float o = shadowTexel * 0.75;
    float s = 0.25 * (texture(shadowMap, p + vec3(-o, -o, 0.0)) + texture(shadowMap, p + vec3(o, -o, 0.0))
                    + texture(shadowMap, p + vec3(-o, o, 0.0)) + texture(shadowMap, p + vec3(o, o, 0.0)));
    #else
    float s = texture(shadowMap, p);
    #endif
    // Fade out towards the edge of the map rather than stop on a line.
    vec2 e = abs(p.xy * 2.0 - 1.0);
    return mix(s, 1.0, smoothstep(0.85, 1.0, max(e.x, e.y)));
}
#endif

#if RELIEF
uniform sampler2D texture2;
// The normal map's frame from the screen derivatives of position and texture coordinates: no tangents
// stored in the meshes, and right on every face whatever way its coordinates run.
vec3 relief(vec3 n)
{
    vec3 dp1 = dFdx(fragPos), dp2 = dFdy(fragPos);
    vec2 duv1 = dFdx(fragUv), duv2 = dFdy(fragUv);
    vec3 dp2perp = cross(dp2, n), dp1perp = cross(n, dp1);
    vec3 t = dp2perp * duv1.x + dp1perp * duv2.x;
    vec3 b = dp2perp * duv1.y + dp1perp * duv2.y;
    float k = inversesqrt(max(max(dot(t, t), dot(b, b)), 1e-24));
    vec3 m = texture(texture2, fragUv).xyz * 2.0 - 1.0;
    return normalize(t * (m.x * k) + b * (m.y * k) + n * m.z);
}
#endif

// Corners get knocked: a worn, paler band along a box's edges, a few centimetres wide (narrower on small parts),
// broken up by the picture's own grain.
vec3 worn(vec3 albedo, vec4 t)
{
    #if WORN
    vec2 e = (fragHalf - abs(fragUv)) / tileScale;
    float band = min(0.045, 0.25 * min(fragHalf.x, fragHalf.y) / tileScale);
    float edge = 1.0 - smoothstep(0.0, band, min(e.x, e.y));
    edge *= smoothstep(0.25, 0.6, t.g + 0.2 * t.a);
    // Not round the rims of what lies flat on the ground (patches, road paint), where it would read as a kerb.
    edge *= 1.0 - 0.8 * step(0.7, fragNormal.y);
    return mix(albedo, albedo * 1.45 + 0.03, edge * 0.55);
    #else
    return albedo;
    #endif
}

vec4 surface()
{
    #if PROBES > 1
    // Trilinear probes spread along the long axis of the pixel's footprint, each taking its level from its
    // share of that axis: the ground keeps its grain towards the horizon without blurring or shimmering.
    vec2 dx = dFdx(fragUv), dy = dFdy(fragUv);
    bool alongX = dot(dx, dx) > dot(dy, dy);
    vec2 major = alongX ? dx : dy;
    const float k = 1.0 / float(PROBES);
    vec2 gx = alongX ? dx * k : dx, gy = alongX ? dy : dy * k;
    vec4 t = vec4(0.0);
    for (int i = 0; i < PROBES; i++) t += textureGrad(texture0, fragUv + major * ((float(i) + 0.5) * k - 0.5), gx, gy);
    return t * k;
    #else
    return texture(texture0, fragUv);
    #endif
}

void main()
{
    // The alpha slot: alpha, + 2 unlit, + 4 soft. Unlit things glow: they are shown as they are, past the grade. A soft one (a puff, a flash) thins out towards its
    // outline, so it reads as dust or light rather than as a ball.
    float alpha = fragColour.a;
    float soft = step(3.5, alpha);
    alpha -= 4.0 * soft;
    float unlit = step(1.5, alpha);
    alpha -= 2.0 * unlit;
    vec3 toEye = eye - fragPos;
    float dist = length(toEye);
    float toward = abs(dot(normalize(fragNormal), toEye / dist));
    alpha *= mix(1.0, toward * toward, soft);
    if (unlit > 0.5) { finalColor = vec4(mix(fragColour.rgb, vec3(1.0), 0.5 * soft * toward * toward), alpha); return; }
    vec4 t = surface();
    vec3 albedo = worn(t.rgb * mix(vec3(1.0), min(fragColour.rgb, vec3(1.0)), t.a), t);
    vec3 n = normalize(fragNormal);
    // Read a third of a metre out from the face, in the air before it: a cell inside a wall holds its neighbours' light.
    #if BAKED
    vec3 bp = fragPos + n * 0.35;
    vec2 baked = texture(bakedLight, (vec3(-bp.x, bp.y, bp.z) - bakeOrigin) / bakeSize).rg;
    #else
    vec2 baked = vec2(1.0);
    #endif
    // Sky seen against what a face turned this way sees in the open: all of it facing up, half on a wall.
    float open = clamp(baked.g / max(0.5 + 0.5 * n.y, 0.25), 0.0, 1.0);
    // The cells are half a metre: narrowing the sun's ramp between them keeps the baked shadows' edges from spreading.
    float bakedSun = smoothstep(0.2, 0.8, baked.r);
    #if RELIEF
    // The face itself decides whether the sun reaches it; the relief only shades within it.
    float facing = dot(n, -lightDir);
    n = relief(n);
    float ndl = facing > 0.0 ? max(dot(n, -lightDir), 0.0) : 0.0;
    #else
    float ndl = max(dot(n, -lightDir), 0.0);
    #endif
    #if SHADOW_TAPS > 0
    float sh = ndl > 0.0 ? min(sunShadow(), bakedSun) : 1.0;
    #else
    float sh = bakedSun;
    #endif
    vec3 light = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) * mix(0.4, 1.0, open) + lightColour * (ndl * sh);
    #if FLASHES > 0
    // A fixed count, unrolled, with unused slots dark: a loop to a count the renderer only learns per frame
    // costs the software renderer more on every pixel than the lights themselves.
    for (int i = 0; i < FLASHES; i++)
    {
        // w: one over the reach squared; the colour comes scaled by the flash's strength.
        vec3 d = flashPos[i].xyz - fragPos;
        float dd = dot(d, d);
        float a = max(1.0 - dd * flashPos[i].w, 0.0);
        float facing = max(dot(n, d), 0.0) * inversesqrt(max(dd, 1e-8));
        light += flashColour[i].rgb * (a * a) * (0.3 + 0.7 * facing);
    }
    #endif
    // A flash lights what is in shade and barely adds to sunlit things: it never washes a surface out.
    light = min(light, vec3(1.45));
    float sun = max(dot(-toEye / dist, -lightDir), 0.0);
    sun *= sun; sun *= sun; sun *= sun;
    vec3 fogc = fogColour + lightColour * (sun * 0.2);
    float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    fog = fog * fog * (3.0 - 2.0 * fog);
    finalColor = vec4(grade(mix(albedo * light, fogc, fog)), alpha);
}
