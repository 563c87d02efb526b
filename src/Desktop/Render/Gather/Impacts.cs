using System.Numerics;
using Kelmora.Desktop.GameView;
using Kelmora.Desktop.Render.Gpu;
using Kelmora.Platform;

namespace Kelmora.Desktop.Render.Gather;

/// <summary>
/// What shots leave behind, seen from the scene's effects: a hole and a dust cloud where an impact meets a wall,
/// a puff where it meets a figure, and spent casings that fall, bounce once and lie a while. Every kind lives in a
/// fixed ring, the oldest making room for the newest, so a shot allocates nothing.
/// </summary>
public sealed class Impacts
{
    private struct Mark { public Vector3 At; public Quaternion Facing; public float Size; public float Shade; }
    private struct Puff { public Vector3 At; public Vector3 Normal; public double Born; public Colour Colour; public float Size; }
    private struct Casing { public Vector3 At, Velocity; public Quaternion Spin; public Vector3 Axis; public float Floor; public double Born; public bool Bounced, Resting; public Colour Colour; }

    private readonly Mark[] _marks;
    private readonly Puff[] _puffs = new Puff[48];
    private readonly Casing[] _casings;
    private int _markNext, _markCount, _puffNext, _casingNext, _casingCount;
    private EffectWatch _watch;
    private float _step;
    private Engine? _engine;
    private int _loads;

    public const float PuffSeconds = 0.7f;
    public const float CasingSeconds = 20f;
    private const float Gravity = 9.81f;

    public Impacts(int marks, int casings)
    {
        _marks = new Mark[Math.Max(1, marks)];
        _casings = new Casing[Math.Max(1, casings)];
        _watch.Clear();
    }

    public int MarkCount => _markCount;
    public int CasingCount => _casingCount;

    /// <summary>Starts a frame at the engine's game time; effects that began since the last frame are new.</summary>
    public void Begin(Engine engine)
    {
        // Marks belong to their raid: a new scene (or another engine) starts with none.
        if (_engine != engine || _loads != engine.Scenes.Loads) Clear();
        _engine = engine;
        _loads = engine.Scenes.Loads;
        _step = _watch.Begin(engine.Clock.GameTimePrecise);
        Move();
    }

    /// <summary>Forgets every mark, puff and casing (a new scene).</summary>
    public void Clear()
    {
        _markCount = _markNext = _casingCount = _casingNext = 0;
        for (int i = 0; i < _puffs.Length; i++) _puffs[i].Born = double.NegativeInfinity;
        _watch.Clear();
    }

    /// <summary>Looks at one playing effect; the first frame it plays, it leaves its marks.</summary>
    public void Observe(ParticleEffect fx)
    {
        if (!_watch.IsNew(fx)) return;
        var o = fx.Object;
        if (fx.Kind == ParticleKind.Impact) Hit(o.Position, o.Forward);
        else if (fx.Kind == ParticleKind.Casings) Eject(o.Position, o.Rotation, fx.Colour);
    }

    /// <summary>An impact at a point, facing away from the surface: a hole on a wall, a puff on a figure.</summary>
    public void Hit(Vector3 at, Vector3 normal)
    {
        normal = Away(normal);
        bool wall = OnLevel(_engine?.Physics, at, normal);
        if (wall)
        {
            _marks[_markNext] = new Mark
            {
                At = at + normal * 0.004f,
                Facing = FromUp(normal, (float)(_markNext * 2.39996)),
                Size = 0.035f + 0.02f * Jitter(_markNext),
                Shade = 0.08f + 0.06f * Jitter(_markNext + 7),
            };
            _markNext = (_markNext + 1) % _marks.Length;
            _markCount = Math.Min(_markCount + 1, _marks.Length);
        }
        _puffs[_puffNext] = new Puff
        {
            At = at,
            Normal = normal,
            Born = _watch.Now,
            Colour = wall ? new Colour(0.72f, 0.68f, 0.6f, 0.55f) : new Colour(0.45f, 0.08f, 0.06f, 0.75f),
            Size = wall ? 0.35f : 0.22f,
        };
        _puffNext = (_puffNext + 1) % _puffs.Length;
    }

    /// <summary>
    /// Whether an impact at a point, facing away from its surface, met the level (a wall, a crate, the ground) rather
    /// than a figure or a pickup. The sound's wall hits ask the same, so a hole and its crack always go together.
    /// </summary>
    public static bool OnLevel(CollisionWorld? physics, Vector3 at, Vector3 normal)
    {
        normal = Away(normal);
        return physics == null || !physics.Raycast(at + normal * 0.05f, -normal, 0.2f, out var hit) || IsLevel(hit.Object);
    }

    private static Vector3 Away(Vector3 normal) => normal.LengthSquared() < 1e-6f ? Vector3.UnitY : Vector3.Normalize(normal);

    // Walls, crates and the ground carry no tag; enemies and pickups do, and the player has a layer of his own
    // (a shot that met him leaves no hole hanging in the air where he stood).
    private static bool IsLevel(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
            if (o.Tag != "Untagged" || o.Layer == GameNames.PlayerLayer) return false;
        return true;
    }

    /// <summary>A casing thrown out to the right of a gun at this pose; it lands on whatever is below it.</summary>
    public void Eject(Vector3 at, Quaternion rotation, Colour colour)
    {
        var right = Vector3.Transform(VectorMath.Right, rotation);
        var up = Vector3.Transform(VectorMath.Up, rotation);
        var fwd = Vector3.Transform(VectorMath.Forward, rotation);
        float j = Jitter(_casingNext);
        float floor = at.Y - 1.6f;
        if (_engine?.Physics is { } physics && physics.Raycast(at, -Vector3.UnitY, 4f, out var hit, null) && IsLevel(hit.Object))
            floor = hit.Point.Y;
        _casings[_casingNext] = new Casing
        {
            At = at,
            Velocity = right * (1.6f + 0.6f * j) + up * (1.8f + 0.4f * j) - fwd * 0.4f,
            Spin = rotation,
            Axis = Vector3.Normalize(right + up * 0.3f + fwd * j),
            Floor = floor + 0.006f,
            Born = _watch.Now,
            Colour = colour,
        };
        _casingNext = (_casingNext + 1) % _casings.Length;
        _casingCount = Math.Min(_casingCount + 1, _casings.Length);
    }

    private void Move()
    {
        if (_step <= 0) return;
        for (int i = 0; i < _casingCount; i++)
        {
            ref var c = ref _casings[i];
            if (c.Resting) continue;
            c.Velocity.Y -= Gravity * _step;
            c.At += c.Velocity * _step;
            c.Spin = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(c.Axis, 22f * _step) * c.Spin);
            if (c.At.Y > c.Floor) continue;
            c.At.Y = c.Floor;
            if (!c.Bounced && c.Velocity.Y < -1f)
            {
                c.Bounced = true;
                c.Velocity = new Vector3(c.Velocity.X * 0.4f, -c.Velocity.Y * 0.3f, c.Velocity.Z * 0.4f);
                continue;
            }
            // Lie on the side: keep the spin about the vertical, drop the tilt.
            c.Resting = true;
            var ahead = Vector3.Transform(Vector3.UnitZ, c.Spin);
            float yaw = MathF.Atan2(ahead.X, ahead.Z);
            c.Spin = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        }
    }

    /// <summary>Adds this frame's marks, puffs and casings.</summary>
    public void Emit(IInstanceSink sink)
    {
        for (int i = 0; i < _markCount; i++)
        {
            ref var m = ref _marks[i];
            // A round hole in a ring of chipped surface: two flat discs, the hole a hair in front.
            var up = Vector3.Transform(Vector3.UnitY, m.Facing);
            sink.Add(Primitive.Cylinder, Pose(m.At, m.Facing, new Vector3(m.Size * 2.2f, 0.002f, m.Size * 2.2f)), new Colour(0.5f, 0.47f, 0.43f, 1f), false);
            sink.Add(Primitive.Cylinder, Pose(m.At + up * 0.002f, m.Facing, new Vector3(m.Size, 0.002f, m.Size)), new Colour(m.Shade, m.Shade * 0.95f, m.Shade * 0.9f, 1f), false);
        }
        for (int i = 0; i < _puffs.Length; i++)
        {
            ref var p = ref _puffs[i];
            float age = (float)(_watch.Now - p.Born);
            if (!(age >= 0 && age < PuffSeconds)) continue;
            float t = age / PuffSeconds;
            for (int k = 0; k < 3; k++)
            {
                var drift = p.Normal * (0.25f + 0.15f * k) * MathF.Sqrt(t) + Vector3.UnitY * 0.15f * t * k;
                float s = p.Size * (0.5f + 0.8f * t) * (1f - 0.2f * k);
                sink.Add(Primitive.Sphere, Pose(p.At + drift, Quaternion.Identity, new Vector3(s)), p.Colour.WithAlpha(p.Colour.a * (1f - t) * (1f - t)), false, soft: true);
            }
        }
        for (int i = 0; i < _casingCount; i++)
        {
            ref var c = ref _casings[i];
            float age = (float)(_watch.Now - c.Born);
            if (age > CasingSeconds) continue;
            sink.Add(Primitive.Cylinder, Pose(c.At, c.Spin, new Vector3(0.011f, 0.03f, 0.011f)), c.Colour, false);
        }
    }

    private static Matrix4x4 Pose(Vector3 p, Quaternion r, Vector3 s) =>
        Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p);

    /// <summary>A rotation taking +y to <paramref name="up"/>, turned by <paramref name="twist"/> about it.</summary>
    internal static Quaternion FromUp(Vector3 up, float twist)
    {
        var axis = Vector3.Cross(Vector3.UnitY, up);
        float d = Vector3.Dot(Vector3.UnitY, up);
        Quaternion tilt = axis.LengthSquared() < 1e-8f
            ? (d > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI))
            : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(d, -1f, 1f)));
        return tilt * Quaternion.CreateFromAxisAngle(Vector3.UnitY, twist);
    }

    private static float Jitter(int n) => (Noise.Hash((uint)n * 2654435761u + 1u) & 0xFFFF) / 65535f;
}

/// <summary>
/// Which of the scene's effects began since the last look: one whose start lies after the previous look is new, so
/// each is taken once however long it plays. The renderer's marks and the sound's wall hits both read effects this way.
/// </summary>
public struct EffectWatch
{
    private double _seenUpTo, _now;

    /// <summary>The game time of the current look.</summary>
    public readonly double Now => _now;

    /// <summary>Starts a look at this game time; returns the seconds since the last one (0 on the first, at most 0.1).</summary>
    public float Begin(double now)
    {
        float step = _now > 0 && now >= _now ? (float)Math.Min(now - _now, 0.1) : 0f;
        _seenUpTo = _now;
        _now = now;
        return step;
    }

    public void Clear()
    {
        _now = 0;
        _seenUpTo = double.NegativeInfinity;
    }

    /// <summary>Whether this playing effect began since the last look.</summary>
    public readonly bool IsNew(ParticleEffect fx) => fx.IsPlaying && _now - fx.Age > _seenUpTo + 1e-9;
}
