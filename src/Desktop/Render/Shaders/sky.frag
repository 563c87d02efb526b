#version 330
in vec3 dir;
uniform vec3 lightDir;
uniform vec3 lightColour;
uniform vec3 skyColour;
uniform vec3 fogColour;
// Clouds: a tiling picture of cover laid on a plane over the level, drifting.
uniform sampler2D texture0;
uniform vec2 cloudDrift;
out vec4 finalColor;
void main()
{
    vec3 d = normalize(dir);
    // Powers by squaring: the software renderer's pow is dear on a third of the screen.
    float s = max(dot(d, -lightDir), 0.0);
    float s8 = s * s; s8 *= s8; s8 *= s8;
    float s32 = s8 * s8; s32 *= s32;
    vec3 horizon = fogColour + lightColour * (s8 * 0.2);
    float up = smoothstep(0.0, 1.0, max(d.y, 0.0));
    vec3 c = mix(horizon, skyColour, sqrt(up));
    // Where the clouds lie: on a plane above, so they crowd and thin out towards the horizon, where the fog takes them.
    vec2 at = d.xz / max(d.y, 0.06) * 0.35 + cloudDrift;
    float cover = smoothstep(0.42, 0.72, texture(texture0, at).r) * smoothstep(0.02, 0.3, d.y);
    vec3 cloud = mix(fogColour * 0.92, vec3(1.0), 0.55 + 0.35 * s) * (0.75 + 0.25 * lightColour);
    c = mix(c, cloud, cover * 0.85);
    // The sun's disc and glow shine through thin cover only.
    c += lightColour * (s32 * s32 * s32 * 0.45 + smoothstep(0.99955, 0.9998, s) * 1.5) * (1.0 - 0.8 * cover);
    finalColor = vec4(c, 1.0);
}
