using System.Numerics;
using Kelmora.Desktop.Render.Gather;
using Kelmora.Desktop.Render.Gpu;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.Desktop.Render.Shaders;

/// <summary>
/// The renderer's shaders. The instance matrix sits at a fixed attribute location in every instanced shader,
/// since an instanced draw rewires the mesh's vertex array there for good.
/// </summary>
public static class SceneShaders
{
    public const int InstanceLocation = 10;

    /// <summary>
    /// Per-pixel sun with a shadow map, sky and ground ambient, muzzle-flash lights, textures tiled in metres, fog
    /// matched to the sky. Compiled per use: SHADOW_TAPS (0, 1 or 4 filtered compares), PROBES (1, or 2 along the
    /// footprint on grazing ground) and RELIEF (1: a normal map on texture2 bends the light). The software renderer
    /// runs both sides of every branch, so what a preset does not use is left out of the program rather than
    /// switched off.
    /// </summary>
    public const string LitVertex = """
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
            if (roundMesh == 1) uv = vertexTexCoord * vec2(3.14159 * max(s.x, s.z), s.y);
            fragUv = uv * tileScale;
            fragPos = world.xyz;
            fragNormal = n;
            #if SHADOW_TAPS > 0
            vec4 sp = lightVP * vec4(world.xyz + n * normalOffset, 1.0);
            fragShadow = sp.xyz * 0.5 + 0.5;
            #endif
            gl_Position = mvp * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUv;
        flat in vec4 fragColour;
        uniform sampler2D texture0;
        uniform vec3 lightDir;
        uniform vec3 lightColour;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColour;
        uniform vec2 fogRange;
        uniform vec3 eye;
        #if FLASHES > 0
        uniform vec4 flashPos[FLASHES];
        uniform vec4 flashColour[FLASHES];
        #endif
        out vec4 finalColor;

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
            // The alpha slot: alpha, + 2 unlit, + 4 soft. A soft one (a puff, a flash) thins out towards its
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
            vec3 albedo = t.rgb * mix(vec3(1.0), min(fragColour.rgb, vec3(1.0)), t.a);
            vec3 n = normalize(fragNormal);
            #if RELIEF
            // The face itself decides whether the sun reaches it; the relief only shades within it.
            float facing = dot(n, -lightDir);
            n = relief(n);
            float ndl = facing > 0.0 ? max(dot(n, -lightDir), 0.0) : 0.0;
            #else
            float ndl = max(dot(n, -lightDir), 0.0);
            #endif
            #if SHADOW_TAPS > 0
            float sh = ndl > 0.0 ? sunShadow() : 1.0;
            #else
            float sh = 1.0;
            #endif
            vec3 light = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) + lightColour * (ndl * sh);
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
            finalColor = vec4(mix(albedo * light, fogc, fog), alpha);
        }
        """;

    /// <summary>A shader's source with its compile-time settings, e.g. ("SHADOW_TAPS", 4).</summary>
    public static string With(string source, params (string name, int value)[] defines)
    {
        var head = string.Concat(defines.Select(d => $"#define {d.name} {d.value}\n"));
        int line = source.IndexOf('\n') + 1;
        return source[..line] + head + source[line..];
    }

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
            // On the far plane: drawn after everything else, only where nothing stands in front.
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w * 0.999999, p.w);
        }
        """;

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
        """;

    /// <summary>
    /// A shader's source for one draw per object instead of instances: the packed matrix comes as a uniform and the
    /// view × projection apart (the library would fold the packed matrix into its own).
    /// </summary>
    public static string PerObject(string instanced) => instanced
        .Replace("layout(location = 10) in mat4 instanceTransform;", "uniform mat4 instanceTransform;\n        uniform mat4 viewProj;")
        .Replace("gl_Position = mvp * world;", "gl_Position = viewProj * world;")
        .Replace("gl_Position = mvp * (m * vec4(vertexPosition, 1.0));", "gl_Position = viewProj * (m * vec4(vertexPosition, 1.0));");
}

/// <summary>The lit shader and its settings: what a frame sets once, and what each batch sets.</summary>
public sealed unsafe class LitShader : IDisposable
{
    public const int ShadowSlot = 5;
    public readonly Shader Shader;
    public readonly int Flashes;
    /// <summary>Whether a normal map bends its light.</summary>
    public readonly bool Relief;
    private readonly int _light, _lightColour, _ambient, _ground, _fog, _fogRange, _eye, _lightVP, _shadowTexel,
        _tile, _round, _offset, _flashPos, _flashColour, _viewProj;
    private readonly Vector4[] _flashPosition;
    private readonly Vector4[] _flashTint;
    private float _lastTile = -1;
    private int _lastRound = -1;

    /// <param name="instanced">False for one draw per object, as the bare benchmark loop draws.</param>
    /// <param name="shadowTaps">Filtered compares of the sun's map per pixel: 0 (no shadows), 1 or 4.</param>
    /// <param name="probes">Texture probes per pixel: 1, or 2 along the footprint for grazing ground.</param>
    /// <param name="relief">Whether a normal map bends the light.</param>
    /// <param name="flashes">How many flashes light it (always that many, the unused ones dark).</param>
    public LitShader(bool instanced, int shadowTaps, int probes, bool relief = false, int flashes = 0)
    {
        Flashes = flashes;
        Relief = relief;
        _flashPosition = new Vector4[flashes];
        _flashTint = new Vector4[flashes];
        var defines = new[] { ("SHADOW_TAPS", shadowTaps), ("PROBES", probes), ("RELIEF", relief ? 1 : 0), ("FLASHES", flashes) };
        string vertex = SceneShaders.With(instanced ? SceneShaders.LitVertex : SceneShaders.PerObject(SceneShaders.LitVertex), defines);
        Shader = Raylib.LoadShaderFromMemory(vertex, SceneShaders.With(SceneShaders.LitFragment, defines));
        Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanced ? SceneShaders.InstanceLocation : Raylib.GetShaderLocation(Shader, "instanceTransform");
        _light = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColour = Raylib.GetShaderLocation(Shader, "lightColour");
        _ambient = Raylib.GetShaderLocation(Shader, "skyAmbient");
        _ground = Raylib.GetShaderLocation(Shader, "groundAmbient");
        _fog = Raylib.GetShaderLocation(Shader, "fogColour");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _eye = Raylib.GetShaderLocation(Shader, "eye");
        _lightVP = Raylib.GetShaderLocation(Shader, "lightVP");
        _shadowTexel = Raylib.GetShaderLocation(Shader, "shadowTexel");
        _tile = Raylib.GetShaderLocation(Shader, "tileScale");
        _round = Raylib.GetShaderLocation(Shader, "roundMesh");
        _offset = Raylib.GetShaderLocation(Shader, "normalOffset");
        _flashPos = Raylib.GetShaderLocation(Shader, "flashPos");
        _flashColour = Raylib.GetShaderLocation(Shader, "flashColour");
        _viewProj = Raylib.GetShaderLocation(Shader, "viewProj");
        int map = Raylib.GetShaderLocation(Shader, "shadowMap");
        if (map >= 0) Raylib.SetShaderValue(Shader, map, ShadowSlot, ShaderUniformDataType.Int);
    }

    public bool Ready => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();

    private static Vector3 Rgb(Colour c) => new(c.r, c.g, c.b);

    /// <summary>What stays the same for a whole frame.</summary>
    public void SetFrame(Environment3D env, Vector3 lightGl, Vector3 eyeGl, Matrix4x4 viewProjection, Matrix4x4 lightVP, int shadowSize, float shadowDistance)
    {
        Raylib.SetShaderValue(Shader, _light, lightGl, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColour, Rgb(env.LightColour), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, Rgb(env.Ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ground, Rgb(env.GroundAmbient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fog, Rgb(env.FogColour), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, new Vector2(env.FogStart, env.FogEnd), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _eye, eyeGl, ShaderUniformDataType.Vec3);
        if (_viewProj >= 0) Raylib.SetShaderValueMatrix(Shader, _viewProj, ViewMath.ToLibrary(viewProjection));
        if (_lightVP >= 0)
        {
            Raylib.SetShaderValueMatrix(Shader, _lightVP, ViewMath.ToLibrary(lightVP));
            Raylib.SetShaderValue(Shader, _shadowTexel, 1f / shadowSize, ShaderUniformDataType.Float);
            // Push the receiving point off its surface by about a texel and a half, so a face never shadows itself.
            Raylib.SetShaderValue(Shader, _offset, shadowDistance / shadowSize * 1.5f, ShaderUniformDataType.Float);
        }
        _lastTile = -1;
        _lastRound = -1;
    }

    /// <summary>This frame's glowing things as point lights.</summary>
    // How strongly a flash lights what it reaches.
    private const float Strength = 1.6f;

    public void SetFlashes(SceneCollector.Light[] lights, int n)
    {
        if (Flashes == 0) return;
        n = Math.Min(n, Flashes);
        for (int i = 0; i < Flashes; i++)
        {
            float reach = i < n ? MathF.Max(0.1f, lights[i].Reach) : 1f;
            _flashPosition[i] = new Vector4(i < n ? lights[i].Position : Vector3.Zero, 1f / (reach * reach));
            _flashTint[i] = i < n ? new Vector4(lights[i].Colour.r, lights[i].Colour.g, lights[i].Colour.b, 1f) * Strength : Vector4.Zero;
        }
        fixed (Vector4* p = _flashPosition) Raylib.SetShaderValueV(Shader, _flashPos, p, ShaderUniformDataType.Vec4, Flashes);
        fixed (Vector4* c = _flashTint) Raylib.SetShaderValueV(Shader, _flashColour, c, ShaderUniformDataType.Vec4, Flashes);
    }

    /// <summary>A material's tiling and how a mesh is wrapped (round meshes use their own coordinates).</summary>
    public void SetSurface(Platform.Material m, MeshKind mesh)
    {
        float tile = 1f / MaterialTextures.TileMetres(m);
        int round = mesh is MeshKind.Box or MeshKind.Plane ? 0 : 1;
        if (tile != _lastTile) Raylib.SetShaderValue(Shader, _tile, _lastTile = tile, ShaderUniformDataType.Float);
        if (round != _lastRound) Raylib.SetShaderValue(Shader, _round, _lastRound = round, ShaderUniformDataType.Int);
    }

    public static void BindShadow(uint texture)
    {
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(texture);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Unbinds the map: it must not stay bound while it is drawn into, nor for the UI.</summary>
    public static void UnbindShadow()
    {
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}

/// <summary>
/// The lit programs of one quality: one for every surface; when the quality filters the ground anisotropically,
/// one for the ground materials that probes along each pixel's footprint (the library's own anisotropic filter
/// costs the software renderer about a third of the frame; these probes a few per cent); and when it asks for
/// relief, one with normal maps for the materials that have them. Each comes twice, with the frame's flashes and
/// without, for the frames in which no flash reaches anything seen (most of them).
/// </summary>
public sealed class LitShading : IDisposable
{
    private sealed record Programs(LitShader Surface, LitShader Ground, LitShader Relief)
    {
        public LitShader[] Distinct { get; } = new[] { Surface, Ground, Relief }.Distinct().ToArray();
    }

    private readonly Programs _dark, _flashing;
    private Programs _now;

    public LitShading(bool instanced, RenderQuality quality, bool shadows)
    {
        int taps = !shadows ? 0 : quality.ShadowTaps >= 4 ? 4 : 1;
        Programs Make(int flashes)
        {
            var surface = new LitShader(instanced, taps, 1, flashes: flashes);
            return new Programs(surface,
                quality.Anisotropy > 1 ? new LitShader(instanced, taps, quality.Anisotropy, flashes: flashes) : surface,
                quality.Relief ? new LitShader(instanced, taps, 1, relief: true, flashes: flashes) : surface);
        }
        _dark = Make(0);
        _flashing = quality.Flashes > 0 ? Make(quality.Flashes) : _dark;
        _now = _dark;
    }

    /// <summary>This frame's program for most surfaces (see <see cref="SetFlashes"/>).</summary>
    public LitShader Surface => _now.Surface;

    private IEnumerable<LitShader> Every => _dark.Distinct.Concat(_flashing.Distinct).Distinct();

    public bool Ready => Every.All(s => s.Ready);

    /// <summary>Whether this frame's programs are the ones lit by flashes.</summary>
    public bool Flashing => _now == _flashing;

    public LitShader For(Platform.Material m) => For(m, Flashing);

    /// <summary>A material's program of the set with flashes or without, whichever this frame uses.</summary>
    public LitShader For(Platform.Material m, bool flashes)
    {
        var set = flashes ? _flashing : _dark;
        return MaterialTextures.IsGround(m) ? set.Ground : MaterialTextures.HasRelief(m) ? set.Relief : set.Surface;
    }

    /// <summary>Picks this frame's programs by whether any flash lights it: call before <see cref="SetFrame"/>.</summary>
    public void SetFlashes(SceneCollector.Light[] lights, int n)
    {
        _now = n > 0 ? _flashing : _dark;
        foreach (var s in _now.Distinct) s.SetFlashes(lights, n);
    }

    public void SetFrame(Environment3D env, Vector3 lightGl, Vector3 eyeGl, Matrix4x4 viewProjection, Matrix4x4 lightVP, int shadowSize, float shadowDistance)
    {
        foreach (var s in _now.Distinct) s.SetFrame(env, lightGl, eyeGl, viewProjection, lightVP, shadowSize, shadowDistance);
    }

    public void Dispose()
    {
        foreach (var s in Every) s.Dispose();
    }
}

/// <summary>
/// The sky dome round the eye, drawn after the opaque things where nothing stands. Only the upper half and a
/// skirt below the horizon: under it the ground stands, or the clear colour, which is the horizon's.
/// </summary>
public sealed unsafe class SkyDome : IDisposable
{
    private readonly Shader _shader;
    private Raylib_cs.Material _material;
    private readonly Mesh _mesh;
    private readonly int _light, _lightColour, _sky, _fog;

    public SkyDome()
    {
        _shader = Raylib.LoadShaderFromMemory(SceneShaders.SkyVertex, SceneShaders.SkyFragment);
        _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_shader, "mvp");
        _light = Raylib.GetShaderLocation(_shader, "lightDir");
        _lightColour = Raylib.GetShaderLocation(_shader, "lightColour");
        _sky = Raylib.GetShaderLocation(_shader, "skyColour");
        _fog = Raylib.GetShaderLocation(_shader, "fogColour");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _mesh = Dome(24, 10, -0.12f);
    }

    /// <summary>A dome of unit radius from <paramref name="lowest"/> radians of elevation up to the zenith.</summary>
    public static Mesh Dome(int slices, int rings, float lowest)
    {
        int verts = slices * rings + 1, tris = slices * (2 * rings - 1);
        var mesh = new Mesh { VertexCount = verts, TriangleCount = tris };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(verts * 3 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(tris * 3 * sizeof(ushort)));
        int v = 0;
        for (int r = 0; r < rings; r++)
        {
            float e = lowest + (MathF.PI / 2 - lowest) * r / rings, y = MathF.Sin(e), c = MathF.Cos(e);
            for (int k = 0; k < slices; k++)
            {
                float a = MathF.Tau * k / slices;
                mesh.Vertices[v++] = c * MathF.Cos(a);
                mesh.Vertices[v++] = y;
                mesh.Vertices[v++] = c * MathF.Sin(a);
            }
        }
        mesh.Vertices[v++] = 0; mesh.Vertices[v++] = 1; mesh.Vertices[v] = 0;
        int i = 0, top = slices * rings;
        for (int r = 0; r < rings; r++)
            for (int k = 0; k < slices; k++)
            {
                int a = r * slices + k, b = r * slices + (k + 1) % slices;
                if (r + 1 < rings)
                {
                    int a2 = a + slices, b2 = b + slices;
                    mesh.Indices[i++] = (ushort)a; mesh.Indices[i++] = (ushort)a2; mesh.Indices[i++] = (ushort)b;
                    mesh.Indices[i++] = (ushort)b; mesh.Indices[i++] = (ushort)a2; mesh.Indices[i++] = (ushort)b2;
                }
                else { mesh.Indices[i++] = (ushort)a; mesh.Indices[i++] = (ushort)top; mesh.Indices[i++] = (ushort)b; }
            }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Draws the dome behind what is already drawn; the view and projection must be set.</summary>
    public void Draw(Environment3D env, Vector3 lightGl, Vector3 eyeGl, float far)
    {
        Raylib.SetShaderValue(_shader, _light, lightGl, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _lightColour, new Vector3(env.LightColour.r, env.LightColour.g, env.LightColour.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _sky, new Vector3(env.SkyColour.r, env.SkyColour.g, env.SkyColour.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _fog, new Vector3(env.FogColour.r, env.FogColour.g, env.FogColour.b), ShaderUniformDataType.Vec3);
        float r = MathF.Min(far * 0.25f, 75f);
        var model = ViewMath.ToLibrary(Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(eyeGl));
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_mesh, _material, model);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_mesh);
        Raylib.UnloadShader(_shader);
    }
}

/// <summary>The depth-only shader of the sun's pass.</summary>
public sealed unsafe class DepthShader : IDisposable
{
    public readonly Raylib_cs.Material Material;
    private readonly int _viewProj;

    public DepthShader(bool instanced)
    {
        var shader = instanced
            ? Raylib.LoadShaderFromMemory(SceneShaders.DepthVertex, SceneShaders.DepthFragment)
            : Raylib.LoadShaderFromMemory(SceneShaders.PerObject(SceneShaders.DepthVertex), SceneShaders.DepthFragment);
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanced ? SceneShaders.InstanceLocation : Raylib.GetShaderLocation(shader, "instanceTransform");
        _viewProj = Raylib.GetShaderLocation(shader, "viewProj");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = shader;
    }

    /// <summary>
    /// Opens the pass into the map with the sun's matrices; cull front faces, so that lit faces lie in front of
    /// what is stored and never shadow themselves.
    /// </summary>
    public void Begin(ShadowMap map, Matrix4x4 lightView, Matrix4x4 lightProj)
    {
        Raylib.BeginTextureMode(map.Target);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.SetMatrixProjection(ViewMath.ToLibrary(lightProj));
        Rlgl.SetMatrixModelView(ViewMath.ToLibrary(lightView));
        if (_viewProj >= 0) Raylib.SetShaderValueMatrix(Material.Shader, _viewProj, ViewMath.ToLibrary(lightView * lightProj));
        Rlgl.SetCullFace(0);
    }

    public static void End()
    {
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    public void Dispose() => Raylib.UnloadShader(Material.Shader);
}
