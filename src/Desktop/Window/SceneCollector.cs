using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Desktop.Window;

/// <summary>
/// Gathers this frame's primitives from the scene: per primitive, opaque instances in library layout (colour packed
/// in the bottom row), and see-through ones apart, to be drawn back to front. Inactive, destroyed or switched-off
/// things are skipped. Buffers grow and are reused, so a steady frame allocates nothing.
/// </summary>
public sealed class SceneCollector : IInstanceSink
{
    public const int PrimitiveCount = 5;

    public struct SeeThrough
    {
        public Primitive Shape;
        public Matrix4x4 Instance;
        public float Distance;
    }

    private readonly Matrix4x4[][] _opaque = new Matrix4x4[PrimitiveCount][];
    private readonly int[] _opaqueCount = new int[PrimitiveCount];
    private SeeThrough[] _seeThrough = new SeeThrough[64];
    private Vector3 _eye;

    public SceneCollector()
    {
        for (int i = 0; i < PrimitiveCount; i++) _opaque[i] = new Matrix4x4[64];
    }

    public int SeeThroughCount { get; private set; }
    public SeeThrough[] SeeThroughItems => _seeThrough;
    public Matrix4x4[] Opaque(Primitive p) => _opaque[(int)p];
    public int OpaqueCount(Primitive p) => _opaqueCount[(int)p];
    public int Total { get { int n = SeeThroughCount; foreach (var c in _opaqueCount) n += c; return n; } }

    // Cylinders are built standing on y = 0; visuals are centred on their object.
    private static readonly Matrix4x4 CylinderFix = Matrix4x4.CreateTranslation(0, -0.5f, 0);

    public void Collect(Engine engine, Vector3 eye)
    {
        Array.Clear(_opaqueCount);
        SeeThroughCount = 0;
        _eye = eye;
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
                    case ParticleEffect fx when fx.Enabled: Particles.Emit(fx, this); break;
                }
            }
        }
        SortSeeThrough();
    }

    private void AddVisual(SceneObject o, Visual v)
    {
        var pos = o.Position;
        var rot = o.Rotation;
        if (v.Shape == Primitive.Capsule)
        {
            // Hemispheres keep their roundness whatever the height: a cylinder and two spheres.
            float d = MathF.Max(v.Size.X, v.Size.Z);
            float body = MathF.Max(0f, v.Size.Y - d);
            if (body > 0) Add(Primitive.Cylinder, ViewMath.Model(pos, rot, v.Offset, new Vector3(v.Size.X, body, v.Size.Z)), v.Colour, v.Unlit);
            var sphere = new Vector3(v.Size.X, MathF.Min(d, v.Size.Y), v.Size.Z);
            Add(Primitive.Sphere, ViewMath.Model(pos, rot, v.Offset + new Vector3(0, body / 2f, 0), sphere), v.Colour, v.Unlit);
            Add(Primitive.Sphere, ViewMath.Model(pos, rot, v.Offset - new Vector3(0, body / 2f, 0), sphere), v.Colour, v.Unlit);
            return;
        }
        Add(v.Shape, ViewMath.Model(pos, rot, v.Offset, v.Size), v.Colour, v.Unlit);
    }

    public void Add(Primitive shape, Matrix4x4 model, Colour colour, bool unlit)
    {
        if (colour.a <= 0.002f) return;
        if (shape == Primitive.Capsule) shape = Primitive.Sphere;
        if (shape == Primitive.Cylinder) model = CylinderFix * model;
        var inst = ViewMath.Instance(model, colour, unlit);
        if (colour.a < 0.999f)
        {
            if (SeeThroughCount == _seeThrough.Length) Array.Resize(ref _seeThrough, _seeThrough.Length * 2);
            _seeThrough[SeeThroughCount++] = new SeeThrough { Shape = shape, Instance = inst, Distance = Vector3.DistanceSquared(model.Translation, _eye) };
            return;
        }
        int k = (int)shape;
        if (_opaqueCount[k] == _opaque[k].Length) Array.Resize(ref _opaque[k], _opaque[k].Length * 2);
        _opaque[k][_opaqueCount[k]++] = inst;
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
