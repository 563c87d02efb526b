using System.Numerics;
using Kelmora.Desktop.Host;
using Kelmora.Desktop.Render.Baked;
using Kelmora.Desktop.Render.Culling;
using Kelmora.Desktop.Render.Gather;
using Kelmora.Desktop.Render.Gpu;
using Kelmora.Desktop.Render.Shaders;
using Kelmora.Desktop.Ui;
using Kelmora.Platform;
using Raylib_cs;
using Phase = Kelmora.Desktop.Host.FrameTiming.Phase;

namespace Kelmora.Desktop.Render;

/// <summary>
/// Draws the scene from its main camera, pass by pass (<see cref="Draw"/>): the scene gathered into batches of one
/// mesh and one material, the sun's map, the lit opaque batches (each in one instanced draw, colour packed into the
/// instance matrix, culled to the view, large surfaces last), the sky dome where nothing stands, then the see-through
/// things back to front, and at high the glows' halos over all. Light is worked out per pixel: the sun with its shadow
/// map, sky and ground ambient, muzzle flashes, and fog that fades into the sky's horizon; the preset's colour grade
/// ends the lit and sky programs. The UI is drawn over it by its own renderer.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private readonly LitShading _lit;
    private readonly DepthShader _depth;
    private readonly SkyDome _sky;
    private Raylib_cs.Material _material;
    private readonly Texture2D[] _textures = new Texture2D[MaterialTextures.Count];
    private readonly Texture2D[] _reliefs = new Texture2D[MaterialTextures.Count];
    private readonly SunMaps? _ownSun;
    private ISunMaps? _sun;
    private readonly Environment3D _defaults = new();
    private readonly ProgramWarmup _warmup = new();
    private Matrix4x4[] _scratch = new Matrix4x4[256];
    private IBatchDrawing _drawing;
    private readonly BakedLightTexture _baked = new();
    private readonly string? _cacheDir;
    private readonly Action<string>? _report;
    // The scene (by its environment) whose still things' light is baked; a new one is baked at its first frame.
    private object? _bakedFor = Unbaked;
    private static readonly object Unbaked = new();

    public SceneCollector Collector { get; } = new();
    private readonly SceneCollector.Light[] _frameLights;
    private readonly float[] _lightNearness;
    /// <summary>The lights that shaded the last frame, nearest first.</summary>
    public ReadOnlySpan<SceneCollector.Light> FrameLights => _frameLights.AsSpan(0, FrameLightCount);
    public int FrameLightCount { get; private set; }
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
    /// <summary>How long the last scene's light took to bake or read, and whether it was read from the cache.</summary>
    public double LightBakeMs { get; private set; }
    public bool LightFromCache { get; private set; }
    /// <summary>Whether the scene drawn has baked light.</summary>
    public bool LightBaked => _baked.Baked;

    /// <summary>When the frame's draws go to the rasteriser before the frame ends (<see cref="RasterFlush"/>).</summary>
    public RasterFlush Flush { get; } = new();

    /// <summary>Where the frame's time goes: the renderer ends its own phases in it (the host gives it the frame's).</summary>
    public FrameTiming Timing { get; set; } = new();

    /// <summary>How the passes pick and draw a batch's instances (<see cref="CulledDrawing"/>; a bench may put another in).</summary>
    public IBatchDrawing Drawing
    {
        get => _drawing;
        set => _drawing = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <param name="preload">Pictures already being read or made on workers; used when they are of this quality's size.</param>
    public SceneRenderer(RenderQuality? quality = null, string? cacheDir = null, Action<string>? report = null, HostPreload? preload = null)
    {
        Quality = quality ?? RenderQuality.High;
        (_cacheDir, _report) = (cacheDir, report);
        _frameLights = new SceneCollector.Light[Quality.Flashes];
        _lightNearness = new float[Quality.Flashes];
        Collector.Impacts = new Impacts(Quality.Decals, Quality.Casings);
        Collector.Halos = Quality.Halos;
        if (Quality.Shadows)
        {
            _sun = _ownSun = SunMaps.Create(Quality.ShadowSize, out var problem);
            ShadowProblem = problem;
            if (problem != null) report?.Invoke("shadows off: " + problem);
        }
        // The lit programs are built for the shadows there are.
        _lit = new LitShading(instanced: true, Quality, _sun != null);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit.Surface.Shader;
        _depth = new DepthShader(instanced: true);
        _sky = new SkyDome(Quality.Grade);
        _drawing = new CulledDrawing(Quality);

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (preload == null || preload.TextureSize != Quality.TextureSize || (Quality.Relief && preload.Reliefs == null)) preload = HostPreload.Begin(Quality, cacheDir, report);
        var (pictures, made) = preload.Pictures.GetAwaiter().GetResult();
        TextureMakeMs = made;
        TextureWaitMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        LoadTextures(pictures);
        TextureUploadMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (Quality.Relief && preload.Reliefs != null)
        {
            var reliefs = preload.Reliefs.GetAwaiter().GetResult();
            for (int i = 0; i < reliefs.Length; i++) if (reliefs[i] is { } r) _reliefs[i] = Upload(r, i);
        }
    }

    private void LoadTextures(byte[]?[] pictures)
    {
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        for (int i = 0; i < pictures.Length; i++)
        {
            var data = pictures[i];
            _textures[i] = data == null ? white : Upload(data, i);
        }
    }

    /// <summary>A square picture with its mip chain, repeating, filtered as the quality says.</summary>
    private Texture2D Upload(byte[] data, int material)
    {
        int size = Quality.TextureSize, levels = MaterialTextures.MipLevels(size);
        uint id;
        fixed (byte* p = data) id = Rlgl.LoadTexture(p, size, size, PixelFormat.UncompressedR8G8B8A8, levels);
        var t = new Texture2D { Id = id, Width = size, Height = size, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        // Anisotropy, where the quality asks for it, is the ground shader's own probes (see LitShading).
        // Bilinear with mipmaps takes the nearest level: half the texture reads of trilinear, a visible step
        // between levels in exchange. The step shows on the ground, seen aslant into the distance over every level;
        // walls and things face the eye and span a level or two, so only the ground blends them.
        bool blend = Quality.BlendMips && (Quality.BlendEverywhere || MaterialTextures.IsGround((Platform.Material)material));
        Raylib.SetTextureFilter(t, blend ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        return t;
    }


    public bool ShaderReady => _lit.Ready;
    public bool ShadowsOn => _sun != null;

    /// <summary>
    /// Which map the sun's pass draws into and which lights the frame (<see cref="SunMaps"/>). A bench may put
    /// another in, which the renderer then disposes with itself; null puts the renderer's own back. Null where there
    /// are no shadows; it cannot be set then.
    /// </summary>
    public ISunMaps? Sun
    {
        get => _sun;
        set
        {
            if (_ownSun == null) throw new InvalidOperationException("no shadows to light with: " + (ShadowProblem ?? "the quality has none"));
            if (_sun != _ownSun && _sun != value) _sun?.Dispose();
            _sun = value ?? _ownSun;
        }
    }

    private static readonly Camera3D Placeholder = new(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective);

    /// <summary>What one frame sees from its camera, worked out once by <see cref="Gather"/> for the passes after it.</summary>
    private struct FrameView
    {
        public Environment3D Env;
        public Vector3 Eye, EyeGl, Light;
        public Quaternion Rotation;
        public Matrix4x4 View, Projection;
        public Frustum Frustum;
        public float FieldOfView, Aspect, Near, Far;
        public int Height;
    }

    /// <summary>Where to look from instead of the scene's camera (the kill-cam), or null.</summary>
    public ViewOverride? Override { get; set; }

    /// <summary>Clears and draws the 3D view; without a camera (or an override) only the clear colour shows.</summary>
    public void Draw(Engine engine, int width, int height)
    {
        Timing.From();
        if (!Gather(engine, width, height, out var f))
        {
            Raylib.ClearBackground(new Color(18, 20, 24, 255));
            for (var p = Phase.Gather; p <= Phase.SkyAndSeeThrough; p++) Timing.End(p);
            return;
        }
        Timing.End(Phase.Gather);
        var (map, lightVP) = SunMap(f);
        Timing.End(Phase.SunMap);
        DrawnLastFrame = LitOpaque(f, map, lightVP);
        Timing.End(Phase.LitOpaque);
        _sky.Draw(f.Env, f.Light, f.EyeGl, f.Far, Exposure);
        DrawnLastFrame += SeeThrough();
        DrawnLastFrame += Halos(f.Frustum);
        // The rest of the view (the sky too, drawn by the library) shades while the UI is drawn over it.
        if (Flush.PassEnded(drewElsewhere: true)) RasterFlush.Now();
        if (map != null) LitShader.UnbindShadow();
        Raylib.EndMode3D();
        Timing.End(Phase.SkyAndSeeThrough);
    }

    /// <summary>The camera's view of this frame and the scene gathered into batches; false without a camera.</summary>
    private bool Gather(Engine engine, int width, int height, out FrameView f)
    {
        f = default;
        var cam = SceneView.MainCamera(engine);
        var over = Override;
        HasCamera = cam != null || over != null;
        if (!HasCamera) return false;
        var env = SceneView.Environment(engine);
        f.Env = env ?? _defaults;
        f.Eye = Eye = over?.Eye ?? cam!.Object.Position;
        f.Rotation = over?.Look ?? cam!.Object.Rotation;
        f.EyeGl = ViewMath.ToGl(f.Eye);
        f.View = ViewMath.View(f.Eye, f.Rotation);
        float near = cam?.NearClip ?? 0.05f, far = cam?.FarClip ?? 400f;
        f.Near = MathF.Max(1e-3f, near);
        f.Far = MathF.Max(near + 1e-2f, far);
        f.Aspect = width / (float)Math.Max(1, height);
        f.FieldOfView = Math.Clamp(over?.FieldOfView ?? cam!.FieldOfView, 1f, 179f);
        f.Height = height;
        f.Projection = ViewMath.Perspective(f.FieldOfView, f.Aspect, f.Near, f.Far);
        View = f.View;
        Projection = f.Projection;
        ViewProjection = f.View * f.Projection;
        _drawing.BeginFrame();
        Flush.BeginFrame();
        bool fresh = env != _bakedFor;
        if (fresh)
        {
            _bakedFor = env;
            Collector.Still.Find(engine);
            Collector.RecordStill = env != null;
        }
        Collector.Collect(engine, f.Eye);
        if (fresh) BakeLight(f.Env);
        // By the game's own frame time, so a scripted capture or a replay opens the eye as the live run did.
        _eye.Step(EyeAdaptation.Target(_volume, f.Eye), engine.Clock.FrameTime, fresh);
        f.Frustum = Frustum.Of(ViewProjection);
        f.Light = LightOf(f.Env);
        return true;
    }

    /// <summary>
    /// The still things' light for a scene's first frame: read from the cache or baked (on every core; the frame
    /// waits for it). From then on they cast no shadow in the live map.
    /// </summary>
    private void BakeLight(Environment3D env)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var solids = Collector.StillSolids;
        Collector.RecordStill = false;
        if (solids.Count == 0 || !Quality.Baked)
        {
            _baked.Set(null);
            _volume = null;
            Collector.StillShadowsBaked = false;
            return;
        }
        var volume = LightBake.LoadOrBake(solids, env.LightDirection, LightBake.Settings.Default, _cacheDir, _report, out bool cached);
        _baked.Set(volume);
        _volume = volume;
        Collector.StillShadowsBaked = true;
        LightFromCache = cached;
        LightBakeMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        StartupTimeline.Note(StartupStep.LightReady, cached ? "read from the cache" : "baked");
    }

    private LightVolume? _volume;
    private readonly EyeAdaptation _eye = new();

    /// <summary>How far the eye has opened to the light where it stands (see <see cref="EyeAdaptation"/>).</summary>
    public float Exposure => _eye.Exposure;

    /// <summary>Draws the sun's map; the map to light this frame with and its sun's matrix (none without shadows).</summary>
    private (ShadowMap? map, Matrix4x4 lightVP) SunMap(in FrameView f)
    {
        if (_sun == null)
        {
            ShadowCastersLastFrame = 0;
            return (null, Matrix4x4.Identity);
        }
        var (lv, lp) = SunBox(f.Eye, f.Rotation, f.Light, Quality.ShadowDistance, _sun.Size);
        SunViewMatrix = lv;
        SunProjection = lp;
        var lightVP = lv * lp;
        var (into, casterView, margin) = _sun.Plan(f.Eye, f.Rotation, lightVP, f.Frustum, f.View, f.FieldOfView, f.Aspect, f.Near, f.Far, Quality.ShadowDistance);
        Flush.PassBegun(System.Diagnostics.Stopwatch.GetTimestamp());
        _depth.Begin(into, lv, lp);
        int casters = 0;
        var batches = Collector.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count == 0) continue;
            int n = _drawing.PickCasters(b, lightVP, casterView, margin, f.Light, Collector.Floor);
            if (n == 0) continue;
            Queued(_drawing.DrawPicked(b.Mesh, _depth.Material));
            casters += n;
        }
        // The map shades while the view is handed over.
        if (Flush.PassEnded()) RasterFlush.Now();
        DepthShader.End();
        ShadowCastersLastFrame = casters;
        return _sun.Drawn(lightVP);
    }

    /// <summary>Clears to the fog, opens the 3D view and draws the opaque batches lit; returns how many instances.</summary>
    private int LitOpaque(in FrameView f, ShadowMap? map, Matrix4x4 lightVP)
    {
        // Where nothing stands below the sky's skirt: the horizon's colour, graded as the programs grade it.
        var fog = new System.Numerics.Vector3(f.Env.FogColour.r, f.Env.FogColour.g, f.Env.FogColour.b);
        fog *= Exposure;
        if (Quality.Grade != null) fog = Quality.Grade.Apply(fog);
        Raylib.ClearBackground(UiRenderer.ToColor(new Colour(fog.X, fog.Y, fog.Z), 1f));
        Flush.PassBegun(System.Diagnostics.Stopwatch.GetTimestamp());
        Raylib.BeginMode3D(Placeholder);
        FrameLightCount = LightPick.Pick(Collector.Lights, Collector.LightCount, f.Frustum, f.EyeGl, LightPick.SeenWithin(f.Env.FogStart, f.Env.FogEnd), _frameLights, _lightNearness);
        BeginLit(_lit, map, f.Env, f.Light, f.EyeGl, f.View, f.Projection, lightVP, _frameLights, FrameLightCount);

        // A part whose radius is under a pixel and a half of screen at its distance is not drawn, small decor sooner.
        float focal = f.Height * 0.5f / MathF.Tan(f.FieldOfView * MathF.PI / 360f);
        _drawing.BeginView(Collector, f.Frustum, f.EyeGl);
        int drawn = 0;
        var batches = Collector.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count == 0) continue;
            int n = _drawing.PickSeen(b, f.Frustum, f.EyeGl, Detail.SmallestSeen(b, Quality, focal), focal);
            if (n == 0) continue;
            Bind(_lit, ref _material, b.Material, b.Mesh);
            Queued(_drawing.DrawPicked(b.Mesh, _material));
            drawn += n;
            Warm(b.Material, b.Mesh);
        }
        return drawn;
    }

    /// <summary>
    /// The see-through things, far to near with depth writes left on: they hide nothing drawn after them. Neighbours
    /// in that order of one mesh and material go in one draw, which keeps their order: a firefight's flashes and
    /// puffs would otherwise cost a draw each.
    /// </summary>
    private int SeeThrough()
    {
        int see = Collector.SeeThroughCount;
        if (see == 0) return 0;
        var items = Collector.SeeThroughItems;
        if (_scratch.Length < see) _scratch = new Matrix4x4[Math.Max(see, _scratch.Length * 2)];
        for (int i = 0; i < see;)
        {
            var (mesh, material) = (items[i].Mesh, items[i].Material);
            int run = 0;
            while (i < see && items[i].Mesh == mesh && items[i].Material == material) _scratch[run++] = items[i++].Instance;
            Bind(_lit, ref _material, material, mesh);
            fixed (Matrix4x4* m = _scratch) Queued(_drawing.DrawInOrder(mesh, _material, m, run));
            Warm(material, mesh);
        }
        return see;
    }

    /// <summary>The glows' halos in view, added over everything drawn, in one draw: adding needs no order.</summary>
    private int Halos(in Frustum view)
    {
        // Most frames see none (the exit's flare is far off): then the pass costs no draw and no change of blending.
        var halos = Collector.HaloInstances;
        int n = 0;
        for (int i = 0; i < Collector.HaloCount; i++)
        {
            var h = halos[i];
            if (view.Sees(new Vector3(h.M14, h.M24, h.M34), 0.5f * new Vector3(h.M11, h.M21, h.M31).Length())) halos[n++] = h;
        }
        if (n == 0) return 0;
        Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.DisableDepthMask();
        Bind(_lit, ref _material, Platform.Material.Default, MeshKind.Sphere);
        fixed (Matrix4x4* m = Collector.HaloInstances) Queued(_drawing.DrawInOrder(MeshKind.Sphere, _material, m, n));
        Warm(Platform.Material.Default, MeshKind.Sphere);
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        return n;
    }

    private static readonly Matrix4x4 Nothing = default;

    private void Queued(long vertices)
    {
        if (Flush.Queued(vertices, System.Diagnostics.Stopwatch.GetTimestamp())) RasterFlush.Now();
    }

    // See ProgramWarmup for why.
    private void Warm(Platform.Material m, MeshKind mesh)
    {
        if (!_warmup.Due(m, mesh)) return;
        Bind(_lit, ref _material, m, mesh, _lit.For(m, !_lit.Flashing));
        var inst = Nothing;
        _drawing.DrawInOrder(mesh, _material, &inst, 1);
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
    /// flashes and the sun's map. The benchmark's reference loops draw through it too, so all shade alike.
    /// </summary>
    public void BeginLit(LitShading lit, ShadowMap? map, Environment3D env, Vector3 lightGl, Vector3 eyeGl, Matrix4x4 view, Matrix4x4 proj,
        Matrix4x4 lightVP, SceneCollector.Light[] lights, int lightCount)
    {
        Rlgl.SetMatrixProjection(ViewMath.ToLibrary(proj));
        Rlgl.SetMatrixModelView(ViewMath.ToLibrary(view));
        lit.SetFlashes(lights, lightCount);
        lit.SetFrame(env, lightGl, eyeGl, view * proj, lightVP, Quality.ShadowSize, Quality.ShadowDistance, _baked.Origin, _baked.Size, Exposure);
        if (map != null) LitShader.BindShadow(map.Texture);
        _baked.Bind();
    }

    /// <summary>Puts a material's program, picture and tiling on <paramref name="drawWith"/> for a mesh.</summary>
    public void Bind(LitShading lit, ref Raylib_cs.Material drawWith, Platform.Material m, MeshKind mesh, LitShader? program = null)
    {
        var shader = program ?? lit.For(m);
        drawWith.Shader = shader.Shader;
        drawWith.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures[(int)m];
        if (shader.Relief && _reliefs[(int)m].Id != 0) drawWith.Maps[(int)MaterialMapIndex.Normal].Texture = _reliefs[(int)m];
        shader.SetSurface(m, mesh);
    }

    public void Dispose()
    {
        uint white = Rlgl.GetTextureIdDefault();
        foreach (var t in _textures) if (t.Id != 0 && t.Id != white) Rlgl.UnloadTexture(t.Id);
        foreach (var t in _reliefs) if (t.Id != 0) Rlgl.UnloadTexture(t.Id);
        if (_sun != _ownSun) _sun?.Dispose();
        _ownSun?.Dispose();
        _lit.Dispose();
        _depth.Dispose();
        _drawing.Dispose();
        _sky.Dispose();
        _baked.Dispose();
    }
}

/// <summary>An eye placed by the window itself: where it is, where it looks (forward is +z of the rotation), how wide.</summary>
public readonly record struct ViewOverride(Vector3 Eye, Quaternion Look, float FieldOfView);
