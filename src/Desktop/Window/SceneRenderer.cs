using System.Diagnostics;
using System.Numerics;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.Desktop.Window;

/// <summary>
/// Draws the scene from its main camera: the sky dome, then each batch of one mesh and one material in one
/// instanced draw (colour packed into the instance matrix), culled to the view, large surfaces last, then the
/// see-through ones back to front. Light is worked out per pixel: the sun with its shadow map, sky and ground
/// ambient, muzzle flashes, and fog that fades into the sky's horizon.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int ShadowSlot = 5;
    private readonly Shader _shader, _depth, _sky;
    private Raylib_cs.Material _material, _depthMaterial, _skyMaterial;
    private readonly Mesh[] _meshes = new Mesh[SceneCollector.MeshCount];
    private readonly Mesh _skyMesh;
    private readonly Texture2D[] _textures = new Texture2D[MaterialTextures.Count];
    private readonly ShadowMap? _shadowMap;
    private readonly int _locLight, _locLightColour, _locAmbient, _locGround, _locFog, _locFogRange, _locEye,
        _locLightVP, _locShadowsOn, _locShadowTexel, _locTile, _locRound, _locOffset, _locFlashCount, _locFlashPos, _locFlashColour,
        _locSkyLight, _locSkyLightColour, _locSkyColour, _locSkyFog;
    private readonly Environment3D _defaults = new();
    private Matrix4x4[] _scratch = new Matrix4x4[256];
    private readonly Vector4[] _flashPos = new Vector4[SceneCollector.MaxLights];
    private readonly Vector4[] _flashColour = new Vector4[SceneCollector.MaxLights];

    public SceneCollector Collector { get; } = new();
    public RenderQuality Quality { get; }

    /// <summary>This frame's view × projection (System.Numerics convention, library space), for placing UI over 3D objects.</summary>
    public Matrix4x4 ViewProjection { get; private set; }
    public bool HasCamera { get; private set; }
    /// <summary>The camera's world position this frame.</summary>
    public Vector3 Eye { get; private set; }

    /// <summary>Start-up cost of the materials' pictures: making (or reading) them, and handing them to the graphics library.</summary>
    public double TextureMakeMs { get; }
    public double TextureUploadMs { get; }
    /// <summary>Why shadows are off although the quality asks for them; null when they are on or not asked for.</summary>
    public string? ShadowProblem { get; }
    /// <summary>Instances drawn in the last frame's view and shadow passes, after culling.</summary>
    public int DrawnLastFrame { get; private set; }
    public int ShadowCastersLastFrame { get; private set; }

    /// <summary>Switches culling off (to measure what it saves).</summary>
    public bool Culling { get; set; } = true;

    public SceneRenderer(RenderQuality? quality = null, string? cacheDir = null, Action<string>? report = null)
    {
        Quality = quality ?? RenderQuality.High;
        Collector.DetailDistance = Quality.DetailDistance;
        Collector.Impacts = new Impacts(Quality.Decals, Quality.Casings);

        _shader = Raylib.LoadShaderFromMemory(SceneShaders.LitVertex, SceneShaders.LitFragment);
        _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_shader, "mvp");
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = SceneShaders.InstanceLocation;
        _locLight = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColour = Raylib.GetShaderLocation(_shader, "lightColour");
        _locAmbient = Raylib.GetShaderLocation(_shader, "skyAmbient");
        _locGround = Raylib.GetShaderLocation(_shader, "groundAmbient");
        _locFog = Raylib.GetShaderLocation(_shader, "fogColour");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _locEye = Raylib.GetShaderLocation(_shader, "eye");
        _locLightVP = Raylib.GetShaderLocation(_shader, "lightVP");
        _locShadowsOn = Raylib.GetShaderLocation(_shader, "shadowsOn");
        _locShadowTexel = Raylib.GetShaderLocation(_shader, "shadowTexel");
        _locTile = Raylib.GetShaderLocation(_shader, "tileScale");
        _locRound = Raylib.GetShaderLocation(_shader, "roundMesh");
        _locOffset = Raylib.GetShaderLocation(_shader, "normalOffset");
        _locFlashCount = Raylib.GetShaderLocation(_shader, "flashCount");
        _locFlashPos = Raylib.GetShaderLocation(_shader, "flashPos");
        _locFlashColour = Raylib.GetShaderLocation(_shader, "flashColour");
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "shadowMap"), ShadowSlot, ShaderUniformDataType.Int);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        _depth = Raylib.LoadShaderFromMemory(SceneShaders.DepthVertex, SceneShaders.DepthFragment);
        _depth.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_depth, "mvp");
        _depth.Locs[(int)ShaderLocationIndex.MatrixModel] = SceneShaders.InstanceLocation;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;

        _sky = Raylib.LoadShaderFromMemory(SceneShaders.SkyVertex, SceneShaders.SkyFragment);
        _sky.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_sky, "mvp");
        _locSkyLight = Raylib.GetShaderLocation(_sky, "lightDir");
        _locSkyLightColour = Raylib.GetShaderLocation(_sky, "lightColour");
        _locSkyColour = Raylib.GetShaderLocation(_sky, "skyColour");
        _locSkyFog = Raylib.GetShaderLocation(_sky, "fogColour");
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _sky;
        _skyMesh = Raylib.GenMeshSphere(0.5f, 16, 16);

        _meshes[(int)MeshKind.Box] = Raylib.GenMeshCube(1, 1, 1);
        _meshes[(int)MeshKind.Sphere] = Raylib.GenMeshSphere(0.5f, 12, 18);
        _meshes[(int)MeshKind.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 18);
        _meshes[(int)MeshKind.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        _meshes[(int)MeshKind.SphereFar] = Raylib.GenMeshSphere(0.5f, 6, 8);
        _meshes[(int)MeshKind.CylinderFar] = Raylib.GenMeshCylinder(0.5f, 1f, 8);

        var sw = Stopwatch.StartNew();
        var pictures = MaterialTextures.All(Quality.TextureSize, cacheDir, report);
        TextureMakeMs = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        LoadTextures(pictures);
        TextureUploadMs = sw.Elapsed.TotalMilliseconds;

        if (Quality.Shadows)
        {
            _shadowMap = ShadowMap.Create(Quality.ShadowSize, out var problem);
            ShadowProblem = problem;
            if (problem != null) report?.Invoke("shadows off: " + problem);
        }
    }

    private void LoadTextures(byte[]?[] pictures)
    {
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        int size = Quality.TextureSize, levels = MaterialTextures.MipLevels(size);
        for (int i = 0; i < pictures.Length; i++)
        {
            var data = pictures[i];
            if (data == null) { _textures[i] = white; continue; }
            uint id;
            fixed (byte* p = data) id = Rlgl.LoadTexture(p, size, size, PixelFormat.UncompressedR8G8B8A8, levels);
            var t = new Texture2D { Id = id, Width = size, Height = size, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureWrap(t, TextureWrap.Repeat);
            Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
            // The library's anisotropic setting (0x3000); it keeps the trilinear minification set above.
            if (Quality.Anisotropy > 1) Rlgl.TextureParameters(id, 0x3000, Quality.Anisotropy);
            _textures[i] = t;
        }
    }

    public bool ShaderReady => _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
    public bool ShadowsOn => _shadowMap != null;

    private static readonly Camera3D Placeholder = new(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective);

    /// <summary>Clears and draws the 3D view; without a camera only the clear colour shows.</summary>
    public void Draw(Engine engine, int width, int height)
    {
        var cam = SceneView.MainCamera(engine);
        HasCamera = cam != null;
        if (cam == null)
        {
            Raylib.ClearBackground(new Color(18, 20, 24, 255));
            return;
        }
        var env = SceneView.Environment(engine) ?? _defaults;
        var pos = cam.Object.Position;
        var rot = cam.Object.Rotation;
        Eye = pos;
        var view = ViewMath.View(pos, rot);
        float near = MathF.Max(1e-3f, cam.NearClip), far = MathF.Max(cam.NearClip + 1e-2f, cam.FarClip);
        var proj = ViewMath.Perspective(Math.Clamp(cam.FieldOfView, 1f, 179f), width / (float)Math.Max(1, height), near, far);
        ViewProjection = view * proj;
        Collector.Collect(engine, pos);
        var light = ViewMath.ToGl(env.LightDirection.LengthSquared() > 0 ? Vector3.Normalize(env.LightDirection) : -Vector3.UnitY);

        Matrix4x4 lightVP = Matrix4x4.Identity;
        if (_shadowMap != null)
        {
            // The box reaches ahead of the eye along the ground, where the player is looking.
            var ahead = Vector3.Transform(VectorMath.Forward, rot);
            ahead.Y = 0;
            ahead = ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(ahead) : Vector3.Zero;
            float reach = Quality.ShadowDistance * 0.5f;
            var focus = ViewMath.ToGl(pos + ahead * reach * 0.6f);
            var (lv, lp) = SunView.Of(focus, light, reach, _shadowMap.Size);
            lightVP = lv * lp;
            ShadowPass(lv, lp, lightVP);
        }
        else ShadowCastersLastFrame = 0;

        Raylib.ClearBackground(UiRenderer.ToColor(env.FogColour, 1f));
        Raylib.BeginMode3D(Placeholder);
        Rlgl.SetMatrixProjection(ViewMath.ToLibrary(proj));
        Rlgl.SetMatrixModelView(ViewMath.ToLibrary(view));
        DrawSky(env, light, ViewMath.ToGl(pos), far);

        Raylib.SetShaderValue(_shader, _locLight, light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColour, Rgb(env.LightColour), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, Rgb(env.Ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locGround, Rgb(env.GroundAmbient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFog, Rgb(env.FogColour), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogRange, new Vector2(env.FogStart, env.FogEnd), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locEye, ViewMath.ToGl(pos), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValueMatrix(_shader, _locLightVP, ViewMath.ToLibrary(lightVP));
        Raylib.SetShaderValue(_shader, _locShadowsOn, _shadowMap == null ? 0 : Quality.Level == QualityLevel.High ? 2 : 1, ShaderUniformDataType.Int);
        if (_shadowMap != null)
        {
            float texel = 1f / _shadowMap.Size;
            Raylib.SetShaderValue(_shader, _locShadowTexel, texel, ShaderUniformDataType.Float);
            // Push the receiving point off its surface by about a texel of the map, so a face never shadows itself.
            Raylib.SetShaderValue(_shader, _locOffset, Quality.ShadowDistance / _shadowMap.Size * 1.5f, ShaderUniformDataType.Float);
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadowMap.Texture);
            Rlgl.ActiveTextureSlot(0);
        }
        SetFlashes();

        var frustum = Frustum.Of(ViewProjection);
        int drawn = 0;
        var batches = Collector.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count == 0) continue;
            int n = Culling ? Visible(b, frustum) : Copy(b);
            if (n == 0) continue;
            Bind(b.Material, b.Mesh);
            fixed (Matrix4x4* m = _scratch) Raylib.DrawMeshInstanced(_meshes[(int)b.Mesh], _material, m, n);
            drawn += n;
        }
        int see = Collector.SeeThroughCount;
        if (see > 0)
        {
            Rlgl.DisableDepthMask();
            var items = Collector.SeeThroughItems;
            for (int i = 0; i < see; i++)
            {
                var inst = items[i].Instance;
                Bind(items[i].Material, items[i].Mesh);
                Raylib.DrawMeshInstanced(_meshes[(int)items[i].Mesh], _material, &inst, 1);
            }
            Rlgl.EnableDepthMask();
            drawn += see;
        }
        if (_shadowMap != null)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        DrawnLastFrame = drawn;
        Raylib.EndMode3D();
    }

    private void Bind(Platform.Material m, MeshKind mesh)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures[(int)m];
        Raylib.SetShaderValue(_shader, _locTile, 1f / MaterialTextures.TileMetres(m), ShaderUniformDataType.Float);
        int round = mesh is MeshKind.Box or MeshKind.Plane ? 0 : 1;
        Raylib.SetShaderValue(_shader, _locRound, round, ShaderUniformDataType.Int);
    }

    private void SetFlashes()
    {
        int n = Collector.LightCount;
        var lights = Collector.Lights;
        for (int i = 0; i < n; i++)
        {
            _flashPos[i] = new Vector4(lights[i].Position, MathF.Max(0.1f, lights[i].Reach));
            _flashColour[i] = new Vector4(lights[i].Colour.r, lights[i].Colour.g, lights[i].Colour.b, 2.2f);
        }
        Raylib.SetShaderValue(_shader, _locFlashCount, n, ShaderUniformDataType.Int);
        if (n == 0) return;
        fixed (Vector4* p = _flashPos) Raylib.SetShaderValueV(_shader, _locFlashPos, p, ShaderUniformDataType.Vec4, n);
        fixed (Vector4* c = _flashColour) Raylib.SetShaderValueV(_shader, _locFlashColour, c, ShaderUniformDataType.Vec4, n);
    }

    private void ShadowPass(Matrix4x4 lightView, Matrix4x4 lightProj, Matrix4x4 lightVP)
    {
        Raylib.BeginTextureMode(_shadowMap!.Target);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.SetMatrixProjection(ViewMath.ToLibrary(lightProj));
        Rlgl.SetMatrixModelView(ViewMath.ToLibrary(lightView));
        // Back faces into the map: lit faces sit in front of the stored depth and never shadow themselves.
        Rlgl.SetCullFace(0);
        int casters = 0;
        var batches = Collector.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count == 0) continue;
            int n = Casters(b, lightVP);
            if (n == 0) continue;
            fixed (Matrix4x4* m = _scratch) Raylib.DrawMeshInstanced(_meshes[(int)b.Mesh], _depthMaterial, m, n);
            casters += n;
        }
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
        ShadowCastersLastFrame = casters;
    }

    private void Grow(int n)
    {
        if (_scratch.Length < n) _scratch = new Matrix4x4[Math.Max(n, _scratch.Length * 2)];
    }

    private int Visible(SceneCollector.Batch b, Frustum f)
    {
        Grow(b.Count);
        int n = 0;
        for (int i = 0; i < b.Count; i++)
        {
            var s = b.Bounds[i];
            if (f.Sees(new Vector3(s.X, s.Y, s.Z), MathF.Abs(s.W))) _scratch[n++] = b.Instances[i];
        }
        return n;
    }

    private int Copy(SceneCollector.Batch b)
    {
        Grow(b.Count);
        Array.Copy(b.Instances, _scratch, b.Count);
        return b.Count;
    }

    private int Casters(SceneCollector.Batch b, Matrix4x4 lightVP)
    {
        Grow(b.Count);
        int n = 0;
        for (int i = 0; i < b.Count; i++)
        {
            var s = b.Bounds[i];
            if (s.W <= 0) continue;
            if (!Culling || SunView.Covers(lightVP, new Vector3(s.X, s.Y, s.Z), s.W)) _scratch[n++] = b.Instances[i];
        }
        return n;
    }

    private void DrawSky(Environment3D env, Vector3 light, Vector3 eye, float far)
    {
        Raylib.SetShaderValue(_sky, _locSkyLight, light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locSkyLightColour, Rgb(env.LightColour), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locSkyColour, Rgb(env.SkyColour), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locSkyFog, Rgb(env.FogColour), ShaderUniformDataType.Vec3);
        float r = MathF.Min(far * 0.5f, 150f);
        var model = ViewMath.ToLibrary(Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(eye));
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_skyMesh, _skyMaterial, model);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
    }

    private static Vector3 Rgb(Colour c) => new(c.r, c.g, c.b);

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        Raylib.UnloadMesh(_skyMesh);
        uint white = Rlgl.GetTextureIdDefault();
        foreach (var t in _textures) if (t.Id != 0 && t.Id != white) Rlgl.UnloadTexture(t.Id);
        _shadowMap?.Dispose();
        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_sky);
    }
}
