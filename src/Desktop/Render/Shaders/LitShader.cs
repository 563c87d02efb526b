using System.Numerics;
using Kelmora.Desktop.Render.Gather;
using Kelmora.Desktop.Render.Gpu;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.Desktop.Render.Shaders;

/// <summary>The lit shader and its settings: what a frame sets once, and what each batch sets.</summary>
public sealed unsafe class LitShader : IDisposable
{
    public const int ShadowSlot = 5;
    public readonly Shader Shader;
    public readonly int Flashes;
    /// <summary>Whether a normal map bends its light.</summary>
    public readonly bool Relief;
    private readonly int _light, _lightColour, _ambient, _ground, _fog, _fogRange, _eye, _lightVP, _shadowTexel,
        _tile, _round, _offset, _flashPos, _flashColour, _viewProj, _bakeOrigin, _bakeSize;
    private readonly Vector4[] _flashPosition;
    private readonly Vector4[] _flashTint;
    private float _lastTile = -1;
    private int _lastRound = -1;
    private float _lastExposure = 1f;

    /// <param name="instanced">False for one draw per object, as the bare benchmark loop draws.</param>
    /// <param name="shadowTaps">Filtered compares of the sun's map per pixel: 0 (no shadows), 1 or 4.</param>
    /// <param name="probes">Texture probes per pixel: 1, or 2 along the footprint for grazing ground.</param>
    /// <param name="relief">Whether a normal map bends the light.</param>
    /// <param name="flashes">How many flashes light it (always that many, the unused ones dark).</param>
    /// <param name="grade">The colour grade of its output; null shows the light as it comes.</param>
    /// <param name="baked">Whether it reads the level's baked light (else all of the sun and sky reach everything).</param>
    /// <param name="worn">Whether the edges of boxes show a worn band.</param>
    public LitShader(bool instanced, int shadowTaps, int probes, bool relief = false, int flashes = 0, ColourGrade? grade = null, bool baked = true, bool worn = true)
    {
        Flashes = flashes;
        Relief = relief;
        _flashPosition = new Vector4[flashes];
        _flashTint = new Vector4[flashes];
        var (vertex, fragment) = Sources(instanced, shadowTaps, probes, relief, flashes, grade != null, baked, worn);
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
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
        _bakeOrigin = Raylib.GetShaderLocation(Shader, "bakeOrigin");
        _bakeSize = Raylib.GetShaderLocation(Shader, "bakeSize");
        SceneShaders.SetGrade(Shader, grade);
        _lastExposure = 1f;
        int volume = Raylib.GetShaderLocation(Shader, "bakedLight");
        if (volume >= 0) Raylib.SetShaderValue(Shader, volume, BakedLightTexture.Slot, ShaderUniformDataType.Int);
        int map = Raylib.GetShaderLocation(Shader, "shadowMap");
        if (map >= 0) Raylib.SetShaderValue(Shader, map, ShadowSlot, ShaderUniformDataType.Int);
    }

    /// <summary>The program's two sources for these settings (see the constructor).</summary>
    public static (string vertex, string fragment) Sources(bool instanced, int shadowTaps, int probes, bool relief, int flashes, bool grade, bool baked = true, bool worn = true)
    {
        var defines = new[] { ("SHADOW_TAPS", shadowTaps), ("PROBES", probes), ("RELIEF", relief ? 1 : 0), ("FLASHES", flashes), ("GRADE", grade ? 1 : 0), ("BAKED", baked ? 1 : 0), ("WORN", worn ? 1 : 0) };
        return (SceneShaders.With(instanced ? SceneShaders.LitVertex : SceneShaders.PerObject(SceneShaders.LitVertex), defines),
            SceneShaders.With(SceneShaders.LitFragment, defines));
    }

    public bool Ready => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();

    private static Vector3 Rgb(Colour c) => new(c.r, c.g, c.b);

    /// <summary>What stays the same for a whole frame.</summary>
    public void SetFrame(Environment3D env, Vector3 lightGl, Vector3 eyeGl, Matrix4x4 viewProjection, Matrix4x4 lightVP, int shadowSize, float shadowDistance,
        Vector3 bakeOrigin, Vector3 bakeSize, float exposure = 1f)
    {
        Raylib.SetShaderValue(Shader, _bakeOrigin, bakeOrigin, ShaderUniformDataType.Vec3);
        if (exposure != _lastExposure) SceneShaders.SetExposure(Shader, _lastExposure = exposure);
        Raylib.SetShaderValue(Shader, _bakeSize, bakeSize, ShaderUniformDataType.Vec3);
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
