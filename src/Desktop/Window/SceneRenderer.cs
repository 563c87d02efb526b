using System.Diagnostics;
using System.Numerics;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.Desktop.Window;

/// <summary>
/// Draws the scene from its main camera: each batch of one mesh and one material in one instanced draw (colour
/// packed into the instance matrix), culled to the view, large surfaces last, then the sky dome where nothing
/// stands, then the see-through ones back to front. Light is worked out per pixel: the sun with its shadow map, sky and ground
/// ambient, muzzle flashes, and fog that fades into the sky's horizon.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private readonly LitShading _lit;
    private readonly DepthShader _depth;
    private readonly SkyDome _sky;
    private Raylib_cs.Material _material;
    private readonly Mesh[] _meshes = new Mesh[SceneCollector.MeshCount];
    private readonly Texture2D[] _textures = new Texture2D[MaterialTextures.Count];
    private readonly ShadowMap? _shadowMap;
    private readonly Environment3D _defaults = new();
    private Matrix4x4[] _scratch = new Matrix4x4[256];
    private float _minCaster;

    public SceneCollector Collector { get; } = new();
    public RenderQuality Quality { get; }

    /// <summary>This frame's view × projection (System.Numerics convention, library space), for placing UI over 3D objects.</summary>
    public Matrix4x4 ViewProjection { get; private set; }
    public bool HasCamera { get; private set; }
    /// <summary>The camera's world position this frame.</summary>
    public Vector3 Eye { get; private set; }
    /// <summary>This frame's view and projection alone, and the sun's (identity without shadows).</summary>
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }
    public Matrix4x4 SunViewMatrix { get; private set; }
    public Matrix4x4 SunProjection { get; private set; }

    /// <summary>Start-up cost of the materials' pictures: making (or reading) them, and handing them to the graphics library.</summary>
    public double TextureMakeMs { get; }
    public double TextureUploadMs { get; }
    /// <summary>How long the renderer waited for the pictures (they are read or made on workers meanwhile).</summary>
    public double TextureWaitMs { get; }
    /// <summary>Why shadows are off although the quality asks for them; null when they are on or not asked for.</summary>
    public string? ShadowProblem { get; }
    /// <summary>Instances drawn in the last frame's view and shadow passes, after culling.</summary>
    public int DrawnLastFrame { get; private set; }
    public int ShadowCastersLastFrame { get; private set; }

    /// <summary>Switches culling off (to measure what it saves).</summary>
    public bool Culling { get; set; } = true;

    /// <param name="preload">Pictures already being read or made on workers; used when they are of this quality's size.</param>
    public SceneRenderer(RenderQuality? quality = null, string? cacheDir = null, Action<string>? report = null, HostPreload? preload = null)
    {
        Quality = quality ?? RenderQuality.High;
        Collector.DetailDistance = Quality.DetailDistance;
        Collector.Impacts = new Impacts(Quality.Decals, Quality.Casings);
        // A caster smaller than a texel of the map leaves no mark in it.
        _minCaster = Quality.Shadows ? 0.5f * Quality.ShadowDistance / Quality.ShadowSize : 0f;
        if (Quality.Shadows)
        {
            _shadowMap = ShadowMap.Create(Quality.ShadowSize, out var problem);
            ShadowProblem = problem;
            if (problem != null) report?.Invoke("shadows off: " + problem);
        }
        StartupTimeline.Note("shadow map made");
        // The lit programs are built for the shadows there are.
        _lit = new LitShading(instanced: true, Quality, _shadowMap != null);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit.Surface.Shader;
        _depth = new DepthShader(instanced: true);
        _sky = new SkyDome();
        StartupTimeline.Note("scene shaders compiled");
        var meshes = MakeMeshes();
        Array.Copy(meshes, _meshes, meshes.Length);

        var sw = Stopwatch.StartNew();
        if (preload == null || preload.TextureSize != Quality.TextureSize) preload = HostPreload.Begin(Quality, cacheDir, report);
        var (pictures, made) = preload.Pictures.GetAwaiter().GetResult();
        TextureMakeMs = made;
        TextureWaitMs = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        LoadTextures(pictures);
        TextureUploadMs = sw.Elapsed.TotalMilliseconds;
        StartupTimeline.Note("pictures uploaded");
    }

    /// <summary>One mesh per <see cref="MeshKind"/>: the primitives, and coarse spheres and cylinders for far away.</summary>
    public static Mesh[] MakeMeshes()
    {
        var m = new Mesh[SceneCollector.MeshCount];
        m[(int)MeshKind.Box] = Raylib.GenMeshCube(1, 1, 1);
        m[(int)MeshKind.Sphere] = Raylib.GenMeshSphere(0.5f, 12, 18);
        m[(int)MeshKind.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 18);
        m[(int)MeshKind.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        m[(int)MeshKind.SphereFar] = Raylib.GenMeshSphere(0.5f, 6, 8);
        m[(int)MeshKind.CylinderFar] = Raylib.GenMeshCylinder(0.5f, 1f, 8);
        return m;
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
            // Anisotropy, where the quality asks for it, is the ground shader's own probes (see LitShading).
            Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
            _textures[i] = t;
        }
    }

    public bool ShaderReady => _lit.Ready;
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
        View = view;
        Projection = proj;
        ViewProjection = view * proj;
        Collector.Collect(engine, pos);
        var light = LightOf(env);

        Matrix4x4 lightVP = Matrix4x4.Identity;
        if (_shadowMap != null)
        {
            var (lv, lp) = SunBox(pos, rot, light, Quality.ShadowDistance, _shadowMap.Size);
            SunViewMatrix = lv;
            SunProjection = lp;
            lightVP = lv * lp;
            ShadowPass(lv, lp, lightVP);
            StartupTimeline.NoteDrawn("shadow pass drawn");
        }
        else ShadowCastersLastFrame = 0;

        Raylib.ClearBackground(UiRenderer.ToColor(env.FogColour, 1f));
        Raylib.BeginMode3D(Placeholder);
        BeginLit(_lit, _shadowMap, env, light, ViewMath.ToGl(pos), view, proj, lightVP, Collector.Lights, Collector.LightCount);

        var frustum = Frustum.Of(ViewProjection);
        // A part whose radius is under a pixel and a half of screen at its distance is not drawn.
        float focal = height * 0.5f / MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        float minRadius = 0.75f / MathF.Max(focal, 1f);
        var eyeGl = ViewMath.ToGl(pos);
        int drawn = 0;
        var batches = Collector.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count == 0) continue;
            int n = Culling ? Visible(b, frustum, eyeGl, minRadius) : Copy(b);
            if (n == 0) continue;
            Bind(_lit, ref _material, b.Material, b.Mesh);
            fixed (Matrix4x4* m = _scratch) Raylib.DrawMeshInstanced(_meshes[(int)b.Mesh], _material, m, n);
            drawn += n;
        }
        StartupTimeline.NoteDrawn("lit pass drawn");
        _sky.Draw(env, light, ViewMath.ToGl(pos), far);
        int see = Collector.SeeThroughCount;
        if (see > 0)
        {
            Rlgl.DisableDepthMask();
            var items = Collector.SeeThroughItems;
            for (int i = 0; i < see; i++)
            {
                var inst = items[i].Instance;
                Bind(_lit, ref _material, items[i].Material, items[i].Mesh);
                Raylib.DrawMeshInstanced(_meshes[(int)items[i].Mesh], _material, &inst, 1);
            }
            Rlgl.EnableDepthMask();
            drawn += see;
        }
        if (_shadowMap != null) LitShader.UnbindShadow();
        DrawnLastFrame = drawn;
        Raylib.EndMode3D();
        StartupTimeline.NoteDrawn("sky and see-through drawn");
    }

    /// <summary>The direction sunlight travels, in library space.</summary>
    public static Vector3 LightOf(Environment3D env) =>
        ViewMath.ToGl(env.LightDirection.LengthSquared() > 0 ? Vector3.Normalize(env.LightDirection) : -Vector3.UnitY);

    /// <summary>The sun's box for a camera at a world pose: it reaches ahead of the eye along the ground, where the player looks.</summary>
    public static (Matrix4x4 view, Matrix4x4 projection) SunBox(Vector3 eye, Quaternion rotation, Vector3 lightGl, float distance, int texels)
    {
        var ahead = Vector3.Transform(VectorMath.Forward, rotation);
        ahead.Y = 0;
        ahead = ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(ahead) : Vector3.Zero;
        float reach = distance * 0.5f;
        return SunView.Of(ViewMath.ToGl(eye + ahead * reach * 0.6f), lightGl, reach, texels);
    }

    /// <summary>
    /// Sets up a lit pass for a frame at this renderer's quality: the library's matrices, the frame's light, the
    /// flashes and the sun's map. The benchmark's bare loop draws through it too, so both shade alike.
    /// </summary>
    public void BeginLit(LitShading lit, ShadowMap? map, Environment3D env, Vector3 lightGl, Vector3 eyeGl, Matrix4x4 view, Matrix4x4 proj,
        Matrix4x4 lightVP, SceneCollector.Light[] lights, int lightCount)
    {
        Rlgl.SetMatrixProjection(ViewMath.ToLibrary(proj));
        Rlgl.SetMatrixModelView(ViewMath.ToLibrary(view));
        lit.SetFrame(env, lightGl, eyeGl, view * proj, lightVP, Quality.ShadowSize, Quality.ShadowDistance);
        lit.SetFlashes(lights, lightCount);
        if (map != null) LitShader.BindShadow(map.Texture);
    }

    /// <summary>Puts a material's program, picture and tiling on <paramref name="drawWith"/> for a mesh.</summary>
    public void Bind(LitShading lit, ref Raylib_cs.Material drawWith, Platform.Material m, MeshKind mesh)
    {
        var shader = lit.For(m);
        drawWith.Shader = shader.Shader;
        drawWith.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures[(int)m];
        shader.SetSurface(m, mesh);
    }

    private void ShadowPass(Matrix4x4 lightView, Matrix4x4 lightProj, Matrix4x4 lightVP)
    {
        _depth.Begin(_shadowMap!, lightView, lightProj);
        int casters = 0;
        var batches = Collector.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count == 0) continue;
            int n = Casters(b, lightVP);
            if (n == 0) continue;
            fixed (Matrix4x4* m = _scratch) Raylib.DrawMeshInstanced(_meshes[(int)b.Mesh], _depth.Material, m, n);
            casters += n;
        }
        DepthShader.End();
        ShadowCastersLastFrame = casters;
    }

    private void Grow(int n)
    {
        if (_scratch.Length < n) _scratch = new Matrix4x4[Math.Max(n, _scratch.Length * 2)];
    }

    private int Visible(SceneCollector.Batch b, Frustum f, Vector3 eye, float minRadius)
    {
        Grow(b.Count);
        int n = 0;
        for (int i = 0; i < b.Count; i++)
        {
            var s = b.Bounds[i];
            if (f.Shows(new Vector3(s.X, s.Y, s.Z), MathF.Abs(s.W), eye, minRadius)) _scratch[n++] = b.Instances[i];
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
            if (s.W <= 0 || (Culling && s.W < _minCaster)) continue;
            if (!Culling || SunView.Covers(lightVP, new Vector3(s.X, s.Y, s.Z), s.W)) _scratch[n++] = b.Instances[i];
        }
        return n;
    }

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        uint white = Rlgl.GetTextureIdDefault();
        foreach (var t in _textures) if (t.Id != 0 && t.Id != white) Rlgl.UnloadTexture(t.Id);
        _shadowMap?.Dispose();
        _lit.Dispose();
        _depth.Dispose();
        _sky.Dispose();
    }
}
