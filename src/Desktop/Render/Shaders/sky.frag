#version 330
in vec3 dir;
uniform vec3 lightDir;
uniform vec3 lightColour;
uniform vec3 skyColour;
uniform vec3 fogColour;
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
    c += lightColour * (s32 * s32 * s32 * 0.45 + smoothstep(0.99955, 0.9998, s) * 1.5);
    finalColor = vec4(c, 1.0);
}
