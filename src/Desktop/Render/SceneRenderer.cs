using System.Diagnostics;
using System.Numerics;
using Kelmora.Desktop.Host;
using Kelmora.Desktop.Render.Culling;
using Kelmora.Desktop.Render.Gather;
using Kelmora.Desktop.Render.Gpu;
using Kelmora.Desktop.Render.Shaders;
using Kelmora.Desktop.Ui;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.Desktop.Render;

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
    // The library's own meshes, drawn as they come when culling is off; and ours, indexed, in levels of detail.
    private readonly Mesh[] _meshes = new Mesh[SceneCollector.MeshCount];
    private readonly Mesh[][] _detail = new Mesh[SceneCollector.MeshCount][];
    private readonly Texture2D[] _textures = new Texture2D[MaterialTextures.Count];
    private readonly Texture2D[] _reliefs = new Texture2D[MaterialTextures.Count];
    private readonly ShadowMap? _shadowMap;
    // Two maps taking turns, each with the sun's matrix it was drawn with; the second only when lighting a frame
    // with the map of the frame before.
    private readonly ShadowMap?[] _maps = new ShadowMap?[2];
    private readonly Matrix4x4[] _mapVP = new Matrix4x4[2];
    private readonly bool[] _mapDrawn = new bool[2];
    private int _drawInto;
    private Vector3 _lastEye, _lastForward;
    private bool _seen;
    private readonly Environment3D _defaults = new();
    private readonly InstanceStream _stream = new();
    private readonly Occluders _occluders = new();
    private Matrix4x4[] _scratch = new Matrix4x4[256];
    private readonly Matrix4x4[][] _byLevel = new Matrix4x4[Detail.Levels][];
    private readonly int[] _levelCount = new int[Detail.Levels];
    private readonly float[][] _keys = new float[Detail.Levels][];
    private float _minCaster;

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
    /// <summary>
    /// The last frame's work on this thread in milliseconds: gathering the scene, and handing the sun's pass and the
    /// view's opaque batches to the library (a software renderer works out every vertex there; the view's part
    /// includes waiting for the sun's map to be drawn).
    /// </summary>
    public double GatherMs { get; private set; }
    public double ShadowMs { get; private set; }
    public double ViewMs { get; private set; }

    /// <summary>
    /// Switches culling, levels of detail and ordering off (to measure what they save): every instance is drawn, into
    /// the view and into the sun's map, with the library's own meshes at full detail, in the order gathered.
    /// </summary>
    public bool Culling { get; set; } = true;

    /// <param name="preload">Pictures already being read or made on workers; used when they are of this quality's size.</param>
    public SceneRenderer(RenderQuality? quality = null, string? cacheDir = null, Action<string>? report = null, HostPreload? preload = null)
    {
        Quality = quality ?? RenderQuality.High;
        _frameLights = new SceneCollector.Light[Quality.Flashes];
        _lightNearness = new float[Quality.Flashes];
        Collector.Impacts = new Impacts(Quality.Decals, Quality.Casings);
        // A caster smaller than a texel of the map leaves no mark in it.
        _minCaster = Quality.Shadows ? 0.5f * Quality.ShadowDistance / Quality.ShadowSize : 0f;
        if (Quality.Shadows)
        {
            _shadowMap = ShadowMap.Create(Quality.ShadowSize, out var problem);
            _maps[0] = _shadowMap;
            if (_shadowMap != null) _maps[1] = ShadowMap.Create(Quality.ShadowSize, out _);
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
        for (int k = 0; k < _detail.Length; k++)
        {
            var kind = (MeshKind)k;
            int levels = kind switch { MeshKind.Sphere => RoundMeshes.SphereLevels.Length, MeshKind.Cylinder => RoundMeshes.CylinderLevels.Length, _ => 1 };
            _detail[k] = Enumerable.Range(0, levels).Select(l => OurMesh(kind, l)).ToArray();
        }
        for (int i = 0; i < Detail.Levels; i++) { _byLevel[i] = new Matrix4x4[256]; _keys[i] = new float[256]; }

        var sw = Stopwatch.StartNew();
        if (preload == null || preload.TextureSize != Quality.TextureSize || (Quality.Relief && preload.Reliefs == null)) preload = HostPreload.Begin(Quality, cacheDir, report);
        var (pictures, made) = preload.Pictures.GetAwaiter().GetResult();
        TextureMakeMs = made;
        TextureWaitMs = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        LoadTextures(pictures);
        TextureUploadMs = sw.Elapsed.TotalMilliseconds;
        StartupTimeline.Note("pictures uploaded");
        if (Quality.Relief && preload.Reliefs != null)
        {
            var reliefs = preload.Reliefs.GetAwaiter().GetResult();
            for (int i = 0; i < reliefs.Length; i++) if (reliefs[i] is { } r) _reliefs[i] = Upload(r);
            StartupTimeline.Note("normal maps uploaded");
        }
    }

    /// <summary>One mesh per <see cref="MeshKind"/> as the library makes it, at full detail.</summary>
    public static Mesh[] MakeMeshes()
    {
        var m = new Mesh[SceneCollector.MeshCount];
        m[(int)MeshKind.Box] = Raylib.GenMeshCube(1, 1, 1);
        m[(int)MeshKind.Sphere] = Raylib.GenMeshSphere(0.5f, 12, 18);
        m[(int)MeshKind.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 18);
        m[(int)MeshKind.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        return m;
    }

    /// <summary>One mesh per <see cref="MeshKind"/> as this renderer draws it close up: its own round meshes at their finest.</summary>
    public static Mesh[] FinestMeshes() => Enumerable.Range(0, SceneCollector.MeshCount).Select(k => OurMesh((MeshKind)k, 0)).ToArray();

    /// <summary>This renderer's mesh of a kind at a level of detail (0 the finest; boxes and planes have one).</summary>
    private static Mesh OurMesh(MeshKind kind, int level) => kind switch
    {
        MeshKind.Sphere => RoundMeshes.Upload(RoundMeshes.Sphere(RoundMeshes.SphereLevels[level].rings, RoundMeshes.SphereLevels[level].slices)),
        MeshKind.Cylinder => RoundMeshes.Upload(RoundMeshes.Cylinder(RoundMeshes.CylinderLevels[level])),
        MeshKind.Plane => Raylib.GenMeshPlane(1, 1, 1, 1),
        _ => Raylib.GenMeshCube(1, 1, 1),
    };

    /// <summary>Draws the instances gathered per level (or all in <see cref="_scratch"/> with culling off).</summary>
    private void DrawLevels(MeshKind kind, Raylib_cs.Material material, int n)
    {
        if (!Culling)
        {
            fixed (Matrix4x4* m = _scratch) Raylib.DrawMeshInstanced(_meshes[(int)kind], material, m, n);
            return;
        }
        var levels = _detail[(int)kind];
        for (int l = 0; l < Detail.Levels; l++)
        {
            if (_levelCount[l] == 0) continue;
            fixed (Matrix4x4* m = _byLevel[l]) _stream.Draw(levels[Math.Min(l, levels.Length - 1)], material, m, _levelCount[l]);
        }
    }

    private void LoadTextures(byte[]?[] pictures)
    {
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        for (int i = 0; i < pictures.Length; i++)
        {
            var data = pictures[i];
            _textures[i] = data == null ? white : Upload(data);
        }
    }

    /// <summary>A square picture with its mip chain, repeating, filtered as the quality says.</summary>
    private Texture2D Upload(byte[] data)
    {
        int size = Quality.TextureSize, levels = MaterialTextures.MipLevels(size);
        uint id;
        fixed (byte* p = data) id = Rlgl.LoadTexture(p, size, size, PixelFormat.UncompressedR8G8B8A8, levels);
        var t = new Texture2D { Id = id, Width = size, Height = size, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        // Anisotropy, where the quality asks for it, is the ground shader's own probes (see LitShading).
        // Bilinear with mipmaps takes the nearest level: half the texture reads of trilinear, a visible step
        // between levels on the ground in exchange.
        Raylib.SetTextureFilter(t, Quality.BlendMips ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        return t;
    }

    public bool ShaderReady => _lit.Ready;
    public bool ShadowsOn => _shadowMap != null;

    /// <summary>
    /// Light this frame with the sun's map drawn the frame before (true, the default): the software renderer then
    /// draws this frame's map while the view is being handed to it, instead of first finishing the map. Shadows
    /// trail what moves by one frame.
    /// </summary>
    public bool ShadowsOneFrameBehind { get; set; } = true;

    private static readonly Camera3D Placeholder = new(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective);

    /// <summary>Where to look from instead of the scene's camera (the kill-cam), or null.</summary>
    public ViewOverride? Override { get; set; }

    /// <summary>Clears and draws the 3D view; without a camera (or an override) only the clear colour shows.</summary>
    public void Draw(Engine engine, int width, int height)
    {
        var cam = SceneView.MainCamera(engine);
        var over = Override;
        HasCamera = cam != null || over != null;
        if (!HasCamera)
        {
            Raylib.ClearBackground(new Color(18, 20, 24, 255));
            return;
        }
        var env = SceneView.Environment(engine) ?? _defaults;
        var pos = over?.Eye ?? cam!.Object.Position;
        var rot = over?.Look ?? cam!.Object.Rotation;
        float fov = Math.Clamp(over?.FieldOfView ?? cam!.FieldOfView, 1f, 179f);
        Eye = pos;
        var view = ViewMath.View(pos, rot);
        float nearClip = cam?.NearClip ?? 0.05f, farClip = cam?.FarClip ?? 400f;
        float near = MathF.Max(1e-3f, nearClip), far = MathF.Max(nearClip + 1e-2f, farClip);
        float aspect = width / (float)Math.Max(1, height);
        var proj = ViewMath.Perspective(fov, aspect, near, far);
        View = view;
        Projection = proj;
        ViewProjection = view * proj;
        long t0 = Stopwatch.GetTimestamp();
        _stream.BeginFrame();
        Collector.Collect(engine, pos);
        var frustum = Frustum.Of(ViewProjection);
        GatherMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var light = LightOf(env);

        Matrix4x4 lightVP = Matrix4x4.Identity;
        var sampled = _shadowMap;
        if (_shadowMap != null)
        {
            var (lv, lp) = SunBox(pos, rot, light, Quality.ShadowDistance, _shadowMap.Size);
            SunViewMatrix = lv;
            SunProjection = lp;
            lightVP = lv * lp;
            bool behind = ShadowsOneFrameBehind && _maps[1] != null;
            int into = behind ? _drawInto : 0, from = behind && _mapDrawn[1 - into] && !Moved(_mapVP[1 - into], lightVP, ViewMath.ToGl(pos)) ? 1 - into : into;
            // A map that lights the next frame must hold the shadows that frame may see: its view turned and its eye
            // moved on by twice this frame's turn and step, at most as far as the sun's box allows before it counts
            // as moved (a twentieth of the box: about ten degrees of turn, or that many metres).
            var forward = Vector3.Transform(VectorMath.Forward, rot);
            float turn = _seen ? MathF.Acos(Math.Clamp(Vector3.Dot(forward, _lastForward), -1f, 1f)) * 180f / MathF.PI : float.MaxValue;
            float step = _seen ? Vector3.Distance(pos, _lastEye) : float.MaxValue;
            (_lastForward, _lastEye, _seen) = (forward, pos, true);
            var casterView = behind ? Frustum.Widened(view, fov, aspect, near, far, MathF.Min(10f, 2f + 2f * turn)) : frustum;
            float margin = behind ? MathF.Min(0.05f * Quality.ShadowDistance, 0.25f + 2f * step) : 0f;
            t0 = Stopwatch.GetTimestamp();
            ShadowPass(_maps[into]!, lv, lp, lightVP, casterView, margin, light);
            (_mapVP[into], _mapDrawn[into], _drawInto) = (lightVP, true, 1 - into);
            sampled = _maps[from];
            lightVP = _mapVP[from];
            ShadowMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            StartupTimeline.NoteDrawn("shadow pass drawn");
        }
        else (ShadowCastersLastFrame, ShadowMs) = (0, 0);

        Raylib.ClearBackground(UiRenderer.ToColor(env.FogColour, 1f));
        Raylib.BeginMode3D(Placeholder);
        FrameLightCount = LightPick.Pick(Collector.Lights, Collector.LightCount, frustum, ViewMath.ToGl(pos), LightPick.SeenWithin(env.FogStart, env.FogEnd), _frameLights, _lightNearness);
        BeginLit(_lit, sampled, env, light, ViewMath.ToGl(pos), view, proj, lightVP, _frameLights, FrameLightCount);

        // A part whose radius is under a pixel and a half of screen at its distance is not drawn.
        float focal = height * 0.5f / MathF.Tan(fov * MathF.PI / 360f);
        float minRadius = 0.75f / MathF.Max(focal, 1f);
        var eyeGl = ViewMath.ToGl(pos);
        FindOccluders(frustum, eyeGl);
        int drawn = 0;
        t0 = Stopwatch.GetTimestamp();
        var batches = Collector.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count == 0) continue;
            int n = Culling ? Visible(b, frustum, eyeGl, minRadius, focal) : Copy(b);
            if (n == 0) continue;
            Bind(_lit, ref _material, b.Material, b.Mesh);
            DrawLevels(b.Mesh, _material, n);
            drawn += n;
            Warm(b.Material, b.Mesh);
        }
        ViewMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        StartupTimeline.NoteDrawn("lit pass drawn");
        _sky.Draw(env, light, ViewMath.ToGl(pos), far);
        int see = Collector.SeeThroughCount;
        if (see > 0)
        {
            // Drawn far to near with depth writes left on: they hide nothing drawn after them, and switching
            // writes off would make the software renderer compile another program variant (150 ms on the first
            // frame or the first shot).
            // Neighbours in that order of one mesh and material go in one draw, which keeps their order: a
            // firefight's flashes and puffs would otherwise cost a draw each.
            var items = Collector.SeeThroughItems;
            Grow(see);
            for (int i = 0; i < see;)
            {
                var (mesh, material) = (items[i].Mesh, items[i].Material);
                int run = 0;
                while (i < see && items[i].Mesh == mesh && items[i].Material == material) _scratch[run++] = items[i++].Instance;
                Bind(_lit, ref _material, material, mesh);
                fixed (Matrix4x4* m = _scratch) DrawFinest(mesh, m, run);
                Warm(material, mesh);
            }
            drawn += see;
        }
        if (_shadowMap != null) LitShader.UnbindShadow();
        DrawnLastFrame = drawn;
        Raylib.EndMode3D();
        StartupTimeline.NoteDrawn("sky and see-through drawn");
    }

    // The software renderer builds a program for each kind of draw the first time it meets it, which on a machine's
    // first run takes up to a second at high. The first time a kind (material and mesh) is drawn, the program of the
    // other set (with flashes or without) draws it too, with a nothing-sized instance that draws no pixel, so that
    // the first flash does not stall. Per kind, not on the first frame: the game opens on screens with nothing to draw.
    private readonly bool[] _warmed = new bool[SceneCollector.MaterialCount * SceneCollector.MeshCount];
    private static readonly Matrix4x4 Nothing = default;

    private void Warm(Platform.Material m, MeshKind mesh)
    {
        ref bool warmed = ref _warmed[(int)m * SceneCollector.MeshCount + (int)mesh];
        if (warmed) return;
        warmed = true;
        Bind(_lit, ref _material, m, mesh, _lit.For(m, !_lit.Flashing));
        var inst = Nothing;
        DrawFinest(mesh, &inst, 1);
    }

    /// <summary>
    /// Instances at the finest level, in their order, in one draw; with culling off as the renderer drew before it,
    /// the library's mesh one instance at a time.
    /// </summary>
    private void DrawFinest(MeshKind mesh, Matrix4x4* instances, int n)
    {
        if (Culling) _stream.Draw(_detail[(int)mesh][0], _material, instances, n);
        else for (int i = 0; i < n; i++) Raylib.DrawMeshInstanced(_meshes[(int)mesh], _material, instances + i, 1);
    }

    // Last frame's map will not do after a jump or a flick that moved the sun's box by more than a twentieth of itself.
    private static bool Moved(Matrix4x4 before, Matrix4x4 now, Vector3 eyeGl)
    {
        var a = Vector4.Transform(new Vector4(eyeGl, 1), before);
        var b = Vector4.Transform(new Vector4(eyeGl, 1), now);
        return MathF.Abs(a.X - b.X) > 0.1f || MathF.Abs(a.Y - b.Y) > 0.1f;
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
        lit.SetFlashes(lights, lightCount);
        lit.SetFrame(env, lightGl, eyeGl, view * proj, lightVP, Quality.ShadowSize, Quality.ShadowDistance);
        if (map != null) LitShader.BindShadow(map.Texture);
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

    private void ShadowPass(ShadowMap into, Matrix4x4 lightView, Matrix4x4 lightProj, Matrix4x4 lightVP, Frustum view, float margin, Vector3 light)
    {
        _depth.Begin(into, lightView, lightProj);
        int casters = 0;
        var batches = Collector.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count == 0) continue;
            int n = Culling ? Casters(b, lightVP, view, margin, light) : AllCasters(b);
            if (n == 0) continue;
            DrawLevels(b.Mesh, _depth.Material, n);
            casters += n;
        }
        DepthShader.End();
        ShadowCastersLastFrame = casters;
    }

    private void Grow(int n)
    {
        if (_scratch.Length < n) _scratch = new Matrix4x4[Math.Max(n, _scratch.Length * 2)];
    }

    private void GrowLevels(int n)
    {
        Array.Clear(_levelCount);
        if (_byLevel[0].Length >= n) return;
        for (int l = 0; l < Detail.Levels; l++) { _byLevel[l] = new Matrix4x4[Math.Max(n, _byLevel[l].Length * 2)]; _keys[l] = new float[_byLevel[l].Length]; }
    }

    /// <summary>
    /// Files an instance under the level of detail for its round radius at <paramref name="pixelsPerMetre"/>, its facets
    /// within <paramref name="facets"/> pixels of the outline; boxes and planes have only the one.
    /// </summary>
    private void Keep(SceneCollector.Batch b, int i, float pixelsPerMetre, float key = 0, float facets = 0.5f)
    {
        ref var m = ref b.Instances[i];
        int l = b.Mesh switch
        {
            MeshKind.Sphere => Detail.Level(pixelsPerMetre * Detail.RoundRadius(m, sphere: true), facets),
            MeshKind.Cylinder => Detail.Level(pixelsPerMetre * Detail.RoundRadius(m, sphere: false), facets),
            _ => 0,
        };
        _keys[l][_levelCount[l]] = key;
        _byLevel[l][_levelCount[l]++] = m;
    }

    private int Visible(SceneCollector.Batch b, Frustum f, Vector3 eye, float minRadius, float focal)
    {
        GrowLevels(b.Count);
        int n = 0;
        for (int i = 0; i < b.Count; i++)
        {
            var s = b.Bounds[i];
            var c = new Vector3(s.X, s.Y, s.Z);
            float r = MathF.Abs(s.W);
            if (!f.Shows(c, r, eye, minRadius) || _occluders.Hides(c, r)) continue;
            float d = Vector3.Distance(c, eye);
            Keep(b, i, focal / MathF.Max(d - r, 1e-3f), d, Quality.Facets);
            n++;
        }
        // Near to far: what stands in front hides the pixels behind it before they are shaded.
        for (int l = 0; l < Detail.Levels; l++) if (_levelCount[l] > 1) Array.Sort(_keys[l], _byLevel[l], 0, _levelCount[l]);
        return n;
    }

    // The big boxes in view that may hide other things this frame (none with culling off).
    private void FindOccluders(Frustum f, Vector3 eye)
    {
        _occluders.Begin(eye);
        if (!Culling) return;
        var batches = Collector.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Mesh != MeshKind.Box) continue;
            for (int k = 0; k < b.Count; k++)
            {
                var s = b.Bounds[k];
                float r = MathF.Abs(s.W);
                if (f.Sees(new Vector3(s.X, s.Y, s.Z), r)) _occluders.Offer(b.Instances[k], r, OccluderSize);
            }
        }
    }

    // An occluder's radius over its distance: about a sixth of the view's height at the least.
    private const float OccluderSize = 0.15f;

    private int Copy(SceneCollector.Batch b)
    {
        Grow(b.Count);
        Array.Copy(b.Instances, _scratch, b.Count);
        return b.Count;
    }

    /// <summary>
    /// The casters of a batch that can mark the map where the view sees it: inside the sun's box, at least half a
    /// texel across, and with a shadow that reaches into the view; each at a level of detail for its size in texels.
    /// </summary>
    private int Casters(SceneCollector.Batch b, Matrix4x4 lightVP, Frustum view, float margin, Vector3 light)
    {
        GrowLevels(b.Count);
        float texel = Quality.ShadowDistance / Quality.ShadowSize, floor = Collector.Floor;
        int n = 0;
        for (int i = 0; i < b.Count; i++)
        {
            var s = b.Bounds[i];
            if (s.W <= 0 || s.W < _minCaster) continue;
            var c = new Vector3(s.X, s.Y, s.Z);
            if (!SunView.Covers(lightVP, c, s.W) || !view.SeesSwept(c, Detail.ShadowEnd(c, s.W, light, floor), s.W + margin)) continue;
            // A level finer than its size in texels asks: a shadow falling aslant stretches its outline over the ground.
            Keep(b, i, 2f / texel);
            n++;
        }
        return n;
    }

    private int AllCasters(SceneCollector.Batch b)
    {
        Grow(b.Count);
        int n = 0;
        for (int i = 0; i < b.Count; i++)
            if (b.Bounds[i].W > 0) _scratch[n++] = b.Instances[i];
        return n;
    }

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        foreach (var m in _detail.SelectMany(l => l)) Raylib.UnloadMesh(m);
        uint white = Rlgl.GetTextureIdDefault();
        foreach (var t in _textures) if (t.Id != 0 && t.Id != white) Rlgl.UnloadTexture(t.Id);
        foreach (var t in _reliefs) if (t.Id != 0) Rlgl.UnloadTexture(t.Id);
        foreach (var m in _maps.Distinct()) m?.Dispose();
        _lit.Dispose();
        _depth.Dispose();
        _stream.Dispose();
        _sky.Dispose();
    }
}

/// <summary>An eye placed by the window itself: where it is, where it looks (forward is +z of the rotation), how wide.</summary>
public readonly record struct ViewOverride(Vector3 Eye, Quaternion Look, float FieldOfView);
