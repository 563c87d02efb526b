using System.Numerics;
using Kelmora.Desktop.Render.Gpu;
using Kelmora.Platform;

namespace Kelmora.Desktop.Render.Gather;

/// <summary>The meshes the renderer draws; spheres and cylinders come in levels of detail it picks as it draws.</summary>
public enum MeshKind { Box, Sphere, Cylinder, Plane }

/// <summary>
/// Gathers this frame's primitives from the scene into batches of one mesh and one material each (instances in
/// library layout, colour packed in the bottom row, with a bounding sphere beside each), see-through ones apart
/// to be drawn back to front, and the glowing ones as lights. Large surfaces (the ground) go in batches of their
/// own, drawn last so that what stands on them hides their pixels first. Inactive, destroyed or switched-off
/// things are skipped. Buffers grow and are reused, so a steady frame allocates nothing.
/// </summary>
public sealed class SceneCollector : IInstanceSink
{
    public const int MeshCount = 4;
    public static readonly int MaterialCount = MaterialTextures.Count;
    /// <summary>Bounding radius from which a surface counts as large.</summary>
    public const float LargeRadius = 40f;
    /// <summary>Bounding radius under which a still thing counts as small decor (litter, rubble, a brick): drawn only while it is a few pixels across.</summary>
    public const float SmallRadius = 0.35f;

    public struct SeeThrough
    {
        public MeshKind Mesh;
        public Material Material;
        public Matrix4x4 Instance;
        public float Distance;
    }

    /// <summary>One mesh and material: its instances and, per instance, centre (library space) and radius (negative: casts no shadow).</summary>
    public sealed class Batch
    {
        public readonly MeshKind Mesh;
        public readonly Material Material;
        public readonly bool Large;
        /// <summary>Small still things only (see <see cref="SmallRadius"/>).</summary>
        public readonly bool Small;
        public Matrix4x4[] Instances = new Matrix4x4[16];
        public Vector4[] Bounds = new Vector4[16];
        public int Count;

        public Batch(MeshKind mesh, Material material, bool large, bool small = false)
        {
            Mesh = mesh;
            Material = material;
            Large = large;
            Small = small;
        }
    }

    public struct Light
    {
        public Vector3 Position;  // library space
        public Colour Colour;
        public float Reach;
    }

    private readonly Batch?[] _batches = new Batch?[3 * MeshCount * MaterialTextures.Count];
    private readonly List<Batch> _used = new();
    // Room for a firefight's flashes and puffs from the start, so that one does not grow it mid-fight.
    private SeeThrough[] _seeThrough = new SeeThrough[1024];
    // Every glow of a frame, so that the ones the view needs can be picked from them: a firefight's flashes and the exit's flare.
    private readonly Light[] _lights = new Light[64];
    private Vector3 _eye;
    private Material _material;

    /// <summary>
    /// Whether each glow (a flash, the exit's flare) gets a halo: bloom without a blur pass. A soft ball round it,
    /// added to what is behind, never narrower than about a hundredth of its distance, so that a far flash still
    /// reads as a point of light.
    /// </summary>
    public bool Halos { get; set; }
    private Matrix4x4[] _halos = new Matrix4x4[64];
    public int HaloCount { get; private set; }
    /// <summary>This frame's halos (spheres, default material, unlit and soft); the first <see cref="HaloCount"/>.</summary>
    public Matrix4x4[] HaloInstances => _halos;
    // How much wider than its glow a halo is, and how strongly it adds.
    private const float HaloWidth = 3f, HaloStrength = 0.3f;

    /// <summary>Marks and casings left by shots; null draws none.</summary>
    public Impacts? Impacts { get; set; }
    /// <summary>Poses the figures and first-person guns as they are drawn.</summary>
    public FigurePoser Poser { get; } = new();

    public int SeeThroughCount { get; private set; }
    public SeeThrough[] SeeThroughItems => _seeThrough;
    public int LightCount { get; private set; }
    public Light[] Lights => _lights;
    /// <summary>The scene's still things (see <see cref="StillThings"/>).</summary>
    public StillThings Still { get; } = new();
    /// <summary>Still things cast no shadow in the live map: their shadows are baked.</summary>
    public bool StillShadowsBaked { get; set; }
    /// <summary>Gather the still things' solids (world model matrices of unit boxes) into <see cref="StillSolids"/> this frame.</summary>
    public bool RecordStill { get; set; }
    public List<System.Numerics.Matrix4x4> StillSolids { get; } = new();
    private bool _isStill;

    /// <summary>The lowest point of anything drawn this frame: no shadow falls below it.</summary>
    public float Floor { get; private set; }

    /// <summary>Batches that ever held something, small ones first; check <see cref="Batch.Count"/>.</summary>
    public IReadOnlyList<Batch> Batches => _used;

    public int Total
    {
        get
        {
            int n = SeeThroughCount;
            foreach (var b in _used) n += b.Count;
            return n;
        }
    }

    /// <summary>Opaque instances of a primitive shape, at every level of detail and material.</summary>
    public int OpaqueCount(Primitive p)
    {
        int n = 0;
        foreach (var b in _used)
            if (ShapeOf(b.Mesh) == p) n += b.Count;
        return n;
    }

    public static Primitive ShapeOf(MeshKind m) => m switch
    {
        MeshKind.Box => Primitive.Box,
        MeshKind.Sphere => Primitive.Sphere,
        MeshKind.Cylinder => Primitive.Cylinder,
        _ => Primitive.Plane,
    };

    // Cylinders are built standing on y = 0; visuals are centred on their object.
    private static readonly Matrix4x4 CylinderFix = Matrix4x4.CreateTranslation(0, -0.5f, 0);

    public void Collect(Engine engine, Vector3 eye)
    {
        foreach (var b in _used) b.Count = 0;
        SeeThroughCount = 0;
        HaloCount = 0;
        LightCount = 0;
        Floor = float.PositiveInfinity;
        _eye = eye;
        if (RecordStill) StillSolids.Clear();
        Impacts?.Begin(engine);
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.IsActive) continue;
            var components = o.Components;
            for (int c = 0; c < components.Count; c++)
            {
                switch (components[c])
                {
                    case Visual v when v.Enabled: AddVisual(o, v); break;
                    case ParticleEffect fx when fx.Enabled && fx.IsLive:
                        Impacts?.Observe(fx);
                        // Casings are drawn by the impacts once thrown; without them, as particles.
                        if (fx.Kind != ParticleKind.Casings || Impacts == null) Particles.Emit(fx, this);
                        break;
                }
            }
        }
        Impacts?.Emit(this);
        SortSeeThrough();
    }

    private void AddVisual(SceneObject o, Visual v)
    {
        // Where a visual's world pose is settled: a posed part (figures, first-person guns) is drawn where the poser
        // put it, without working out the scene's own pose through its parents first.
        if (!Poser.TryGet(o, out var pos, out var rot))
        {
            pos = o.Position;
            rot = o.Rotation;
        }
        _material = v.Material;
        _isStill = Still.Count > 0 && Still.Contains(v);
        if (v.Glow > 0 && LightCount < _lights.Length)
            _lights[LightCount++] = new Light { Position = ViewMath.ToGl(pos + Vector3.Transform(v.Offset, rot)), Colour = v.Colour, Reach = v.Glow };
        if (v.Glow > 0 && v.Unlit && Halos) AddHalo(pos + Vector3.Transform(v.Offset, rot), v);
        if (v.Shape == Primitive.Capsule)
        {
            // Hemispheres keep their roundness whatever the height: a cylinder and two spheres.
            float d = MathF.Max(v.Size.X, v.Size.Z);
            float body = MathF.Max(0f, v.Size.Y - d);
            if (body > 0) Add(Primitive.Cylinder, ViewMath.Model(pos, rot, v.Offset, new Vector3(v.Size.X, body, v.Size.Z)), v.Colour, v.Unlit);
            var sphere = new Vector3(v.Size.X, MathF.Min(d, v.Size.Y), v.Size.Z);
            Add(Primitive.Sphere, ViewMath.Model(pos, rot, v.Offset + new Vector3(0, body / 2f, 0), sphere), v.Colour, v.Unlit);
            Add(Primitive.Sphere, ViewMath.Model(pos, rot, v.Offset - new Vector3(0, body / 2f, 0), sphere), v.Colour, v.Unlit);
        }
        else Add(v.Shape, ViewMath.Model(pos, rot, v.Offset, v.Size), v.Colour, v.Unlit, soft: v.Glow > 0 && v.Unlit);
        _material = Material.Default;
        _isStill = false;
    }

    private void AddHalo(Vector3 at, Visual v)
    {
        var toEye = _eye - at;
        float dist = toEye.Length();
        float radius = MathF.Max(0.5f * HaloWidth * MathF.Max(v.Size.X, MathF.Max(v.Size.Y, v.Size.Z)), 0.006f * dist);
        // Drawn with the depth test, it would cut a hard line where it meets a surface round the glow: brought
        // towards the eye by its radius, only what stands in front of the glow cuts it.
        if (dist <= 2f * radius + 0.1f) return;
        var centre = at + toEye * (radius / dist);
        if (HaloCount == _halos.Length) Array.Resize(ref _halos, _halos.Length * 2);
        _halos[HaloCount++] = ViewMath.Instance(Matrix4x4.CreateScale(2f * radius) * Matrix4x4.CreateTranslation(centre),
            v.Colour with { a = HaloStrength }, unlit: true, soft: true);
    }

    /// <summary>Adds a primitive in the material of the visual being gathered (particles and marks: the default).</summary>
    public void Add(Primitive shape, Matrix4x4 model, Colour colour, bool unlit, bool soft = false)
    {
        if (colour.a <= 0.002f) return;
        if (shape == Primitive.Capsule) shape = Primitive.Sphere;
        // Round things go into the bake as their boxes.
        if (_isStill && RecordStill && shape != Primitive.Plane && !unlit && colour.a >= 0.999f) StillSolids.Add(model);
        if (shape == Primitive.Cylinder) model = CylinderFix * model;
        var inst = ViewMath.Instance(model, colour, unlit, soft);
        var centre = new Vector3(inst.M14, inst.M24, inst.M34);
        float sx = new Vector3(model.M11, model.M12, model.M13).Length();
        float sy = new Vector3(model.M21, model.M22, model.M23).Length();
        float sz = new Vector3(model.M31, model.M32, model.M33).Length();
        float radius = 0.5f * MathF.Sqrt(sx * sx + sy * sy + sz * sz);
        var mesh = shape switch
        {
            Primitive.Box => MeshKind.Box,
            Primitive.Plane => MeshKind.Plane,
            Primitive.Cylinder => MeshKind.Cylinder,
            _ => MeshKind.Sphere,
        };
        // The meshes span ±0.5 about the instance's origin.
        Floor = MathF.Min(Floor, model.M42 - 0.5f * (MathF.Abs(model.M12) + MathF.Abs(model.M22) + MathF.Abs(model.M32)));
        if (colour.a < 0.999f || soft)
        {
            if (SeeThroughCount == _seeThrough.Length) Array.Resize(ref _seeThrough, _seeThrough.Length * 2);
            _seeThrough[SeeThroughCount++] = new SeeThrough { Mesh = mesh, Material = _material, Instance = inst, Distance = Vector3.DistanceSquared(model.Translation, _eye) };
            return;
        }
        // Very thin things (marks, casings, slats) speckle in the shadow map, and a flat ground has nothing to
        // shadow below it (it would fill the whole map): neither casts.
        bool casts = !unlit && MathF.Min(sx, MathF.Min(sy, sz)) >= 0.04f && !(radius >= LargeRadius && sy < 0.05f * MathF.Min(sx, sz));
        if (_isStill && StillShadowsBaked) casts = false;
        var b = BatchFor(mesh, _material, radius >= LargeRadius, _isStill && radius < SmallRadius);
        if (b.Count == b.Instances.Length)
        {
            Array.Resize(ref b.Instances, b.Count * 2);
            Array.Resize(ref b.Bounds, b.Count * 2);
        }
        b.Instances[b.Count] = inst;
        b.Bounds[b.Count++] = new Vector4(centre, casts ? radius : -radius);
    }

    private Batch BatchFor(MeshKind mesh, Material material, bool large, bool small)
    {
        int m = Math.Clamp((int)material, 0, MaterialCount - 1);
        int k = ((large ? MeshCount : small ? 2 * MeshCount : 0) + (int)mesh) * MaterialCount + m;
        var b = _batches[k];
        if (b != null) return b;
        b = _batches[k] = new Batch(mesh, (Material)m, large, small && !large);
        // Keep the large ones at the end: the renderer draws in this order.
        int at = large ? _used.Count : _used.FindIndex(x => x.Large);
        _used.Insert(at < 0 ? _used.Count : at, b);
        return b;
    }

    // Far to near, so blending looks right; insertion sort keeps it allocation-free and the few items mostly sorted.
    private void SortSeeThrough()
    {
        for (int i = 1; i < SeeThroughCount; i++)
        {
            var x = _seeThrough[i];
            int j = i - 1;
            while (j >= 0 && _seeThrough[j].Distance < x.Distance) { _seeThrough[j + 1] = _seeThrough[j]; j--; }
            _seeThrough[j + 1] = x;
        }
    }
}
