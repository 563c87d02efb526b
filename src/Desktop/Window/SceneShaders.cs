/*
 * Supplies GLSL 3.30 sources in vertex and fragment pairs: one lights and fogs instanced meshes,
 * one draws instances for depth alone, and one paints the sky. An instance matrix also carries a
 * colour in its fourth row, so LitVertex copies that out, then resets the row to 0, 0, 0, 1 before
 * transforming. It divides normals by the squared axis scales, which keeps them perpendicular to
 * unevenly scaled faces. It also passes on a light-space position, which LitFragment compares with
 * the shadow map. LitFragment's fog and SkyFragment's horizon share one formula, so distant
 * geometry fades into the sky behind it.
 */
namespace Kelmora.Desktop.Window;

/// <summary>
/// The renderer's shaders. The instance matrix sits at a fixed attribute location in every instanced shader,
/// since an instanced draw rewires the mesh's vertex array there for good.
/// </summary>
internal static class SceneShaders
{
    /// <summary>
    /// Must equal the literal location in LitVertex and DepthVertex: the shaders are plain strings,
    /// so changing this number alone leaves them at 10. A mat4 attribute takes four consecutive
    /// locations, one per column, so 10 to 13 are all occupied.
    /// </summary>
    public const int InstanceLocation = 10;

    /// <summary>Per-pixel sun with a shadow map, sky and ground ambient, muzzle-flash lights, textures tiled in metres, fog matched to the sky.</summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform float tileScale;
        uniform int roundMesh;
        uniform float normalOffset;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragColour;
        out vec3 fragShadow;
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
            if (roundMesh == 1) uv = vertexTexCoord * vec2(3.14159 * max(s.x, s.z), s.y);
            fragUv = uv * tileScale;
            fragPos = world.xyz;
            fragNormal = n;
            vec4 sp = lightVP * vec4(world.xyz + n * normalOffset, 1.0);
            fragShadow = sp.xyz * 0.5 + 0.5;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// An instance alpha above 1.5 means unlit: the colour goes out directly with 2 taken off, so
    /// 2.5 draws at opacity 0.5 with no texture, light or fog. Otherwise the texture's alpha says
    /// how far the instance colour tints a texel and does not affect opacity. Points outside the
    /// shadow map count as sunlit, and faces turned from the sun skip the lookup. A flash's w is
    /// its reach: at half of it the falloff is (1 - 0.25) squared, about 0.56. The arrays hold four
    /// flashes, so flashCount must not exceed 4.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColour;
        in vec3 fragShadow;
        uniform sampler2D texture0;
        uniform sampler2DShadow shadowMap;
        uniform int shadowsOn;
        uniform float shadowTexel;
        uniform vec3 lightDir;
        uniform vec3 lightColour;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColour;
        uniform vec2 fogRange;
        uniform vec3 eye;
        uniform int flashCount;
        uniform vec4 flashPos[4];
        uniform vec4 flashColour[4];
        out vec4 finalColor;

        float sunShadow()
        {
            vec3 p = fragShadow;
            if (shadowsOn == 0 || p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float s;
            if (shadowsOn == 2)
            {
                // Four filtered compares half a texel apart: a soft edge a few texels wide.
                float o = shadowTexel * 0.75;
                s = 0.25 * (texture(shadowMap, p + vec3(-o, -o, 0.0)) + texture(shadowMap, p + vec3(o, -o, 0.0))
                          + texture(shadowMap, p + vec3(-o, o, 0.0)) + texture(shadowMap, p + vec3(o, o, 0.0)));
            }
            else s = texture(shadowMap, p);
            // Fade out towards the edge of the map rather than stop on a line.
            vec2 e = abs(p.xy * 2.0 - 1.0);
            return mix(s, 1.0, smoothstep(0.85, 1.0, max(e.x, e.y)));
        }

        void main()
        {
            if (fragColour.a > 1.5) { finalColor = vec4(fragColour.rgb, fragColour.a - 2.0); return; }
            vec4 t = texture(texture0, fragUv);
            vec3 albedo = t.rgb * mix(vec3(1.0), min(fragColour.rgb, vec3(1.0)), t.a);
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
            float sh = ndl > 0.0 ? sunShadow() : 1.0;
            vec3 light = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) + lightColour * (ndl * sh);
            for (int i = 0; i < flashCount; i++)
            {
                vec3 d = flashPos[i].xyz - fragPos;
                float r = flashPos[i].w;
                float a = max(1.0 - dot(d, d) / (r * r), 0.0);
                light += flashColour[i].rgb * (a * a * flashColour[i].a) * (0.3 + 0.7 * max(dot(n, normalize(d)), 0.0));
            }
            vec3 toEye = eye - fragPos;
            float dist = length(toEye);
            float sun = pow(max(dot(-toEye / dist, -lightDir), 0.0), 8.0);
            vec3 fogc = fogColour + lightColour * (sun * 0.2);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fog = fog * fog * (3.0 - 2.0 * fog);
            finalColor = vec4(mix(albedo * light, fogc, fog), fragColour.a);
        }
        """;

    /// <summary>
    /// The fourth row is reset here as in LitVertex; left in place, the packed colour would leak
    /// into w and distort the depth image. The position is not pushed along the normal: LitVertex
    /// applies normalOffset only when it looks the shadow up, which keeps a surface from shadowing
    /// itself.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            mat4 m = instanceTransform;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// Empty because there is no colour to output: the depth value comes from gl_Position through
    /// the ordinary depth write.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        void main() { }
        """;

    /// <summary>The sky dome round the eye: horizon in the fog colour, deepening overhead, a sun disc with its glow.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 dir;
        void main()
        {
            dir = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The horizon term repeats LitFragment's fog colour, power 8 and factor 0.2 included, so
    /// change both together or a seam shows where fogged ground meets sky. Directions below the
    /// horizon clamp to 0 and stay horizon-coloured. lightDir points away from the sun, hence the
    /// minus. The disc limits are cosines: full brightness within about 1.1 degrees of the sun,
    /// gone by about 1.7.
    /// </summary>
    public const string SkyFragment = """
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
            float sun = max(dot(d, -lightDir), 0.0);
            vec3 horizon = fogColour + lightColour * (pow(sun, 8.0) * 0.2);
            float up = smoothstep(0.0, 1.0, max(d.y, 0.0));
            vec3 c = mix(horizon, skyColour, pow(up, 0.55));
            c += lightColour * (pow(sun, 96.0) * 0.45 + smoothstep(0.99955, 0.9998, sun) * 1.5);
            finalColor = vec4(c, 1.0);
        }
        """;
}
