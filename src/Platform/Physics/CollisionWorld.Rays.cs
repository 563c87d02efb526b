using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kelmora.Platform;

public sealed partial class CollisionWorld
{
    // Rays go through two grids of their own rather than the library's tree: in a packed crowd a ray walked the tree
    // through dozens of walkers' widened boxes, while a grid walked cell by cell stops once the nearest hit lies
    // behind it. Every collider in the tree is in exactly one grid, kept in step wherever a body is posed.
    // A walker is filed with room round it and filed again only once it walks out of that, as the tree does it.
    private readonly RayGrid _moverRays = new(2f, pad: 1f);
    private readonly RayGrid _levelRays = new(12f, pad: 0f);

    /// <summary>Puts a body into the grid of its kind at its present pose, or takes it out when it is not in the tree.</summary>
    private void Index(ColliderBody e)
    {
        if (!e.InTree || e.Gone)
        {
            e.RayGrid?.Remove(e);
            return;
        }
        var grid = e.Moves ? _moverRays : _levelRays;
        if (e.RayGrid != grid) e.RayGrid?.Remove(e);
        else if (e.HasTight && grid.Holds(e.RaySlot, in e.Tight))
        {
            grid.Tighten(e.RaySlot, in e.Tight);
            return;
        }
        grid.Put(e);
    }

    /// <summary>
    /// The nearest hit a ray meets as the tree's own query would find it: the shapes' own ray tests, the same filters,
    /// a hit only when nearer than the nearest so far.
    /// </summary>
    private bool CastGrids(in JVector origin, in JVector dir, float maxDistance, out ColliderBody? hitBody, out JVector normal, out float lambda)
    {
        var q = new RayQuery(this, origin, dir, maxDistance);
        _moverRays.Cast(ref q); // in a crowd the nearest walker cuts the level's ray short
        _levelRays.Cast(ref q);
        hitBody = q.Hit;
        normal = q.Normal;
        lambda = q.Best;
        return q.Hit != null;
    }

    // The tree and the grids asked alike: the world in step, only the mask filtering.
    private void PlainFilter(uint mask)
    {
        Sync();
        _mask = mask;
        _ignore = null;
        _triggersToo = false;
        _ignoreTree = null;
    }

    /// <summary>The same ray through the library's tree: what the grids must agree with.</summary>
    internal bool CastTree(Vector3 origin, Vector3 dir, float maxDistance, uint mask, out ColliderBody? hitBody, out float lambda)
    {
        PlainFilter(mask);
        bool found = _world.DynamicTree.RayCast(new JVector(origin.X, origin.Y, origin.Z), new JVector(dir.X, dir.Y, dir.Z), maxDistance, _rayPre, _rayPost,
            out var proxy, out _, out lambda);
        hitBody = found && proxy is RigidBodyShape { RigidBody.Tag: ColliderBody e } ? e : null;
        return hitBody != null;
    }

    /// <summary>The grids' ray with the same plain filter as <see cref="CastTree"/>.</summary>
    internal bool CastGridsPlain(Vector3 origin, Vector3 dir, float maxDistance, uint mask, out ColliderBody? hitBody, out float lambda)
    {
        PlainFilter(mask);
        return CastGrids(new JVector(origin.X, origin.Y, origin.Z), new JVector(dir.X, dir.Y, dir.Z), maxDistance, out hitBody, out _, out lambda);
    }

    internal struct RayQuery
    {
        public readonly CollisionWorld World;
        public readonly JVector Origin, Dir;
        public float Best;
        public ColliderBody? Hit;
        public JVector Normal;
        // The ray's slopes turned round once: every box of every walker it passes is tested against them.
        private readonly float _invX, _invY, _invZ;

        public RayQuery(CollisionWorld world, JVector origin, JVector dir, float maxDistance)
        {
            World = world;
            Origin = origin;
            Dir = dir;
            Best = maxDistance;
            Hit = null;
            Normal = default;
            _invX = 1f / dir.X;
            _invY = 1f / dir.Y;
            _invZ = 1f / dir.Z;
        }

        /// <summary>
        /// Whether the ray meets <paramref name="box"/> before its nearest hit so far. Only a cull ahead of the
        /// shape's own test, which alone decides a hit: boxes carry a margin far above the rounding here.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private readonly bool Reaches(in JBoundingBox box)
        {
            float enter = 0f, exit = Best;
            return Slab(Origin.X, Dir.X, _invX, box.Min.X, box.Max.X, ref enter, ref exit)
                && Slab(Origin.Y, Dir.Y, _invY, box.Min.Y, box.Max.Y, ref enter, ref exit)
                && Slab(Origin.Z, Dir.Z, _invZ, box.Min.Z, box.Max.Z, ref enter, ref exit);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool Slab(float o, float d, float inv, float min, float max, ref float enter, ref float exit)
        {
            if (d == 0f) return o >= min && o <= max;
            float a = (min - o) * inv, b = (max - o) * inv;
            if (a > b) (a, b) = (b, a);
            if (a > enter) enter = a;
            if (b < exit) exit = b;
            return enter <= exit;
        }

        public void Test(ColliderBody e, in JBoundingBox box)
        {
            if (!Reaches(in box)) return;
            var shape = e.Shape;
            if (!World.BodyAccepts(e)) return;
            if (!shape.RayCast(in Origin, in Dir, out var n, out float l) || !(l < Best)) return;
            if (!(n.LengthSquared() > 0f)) return; // a ray starting inside a shape does not see it
            Best = l;
            Hit = e;
            Normal = n;
        }
    }

    /// <summary>
    /// Bodies filed by the cell of the middle of their bounds in a hashed grid over x and z; bodies wider than a
    /// cell are kept aside and looked at by every ray. A ray walks the cells it crosses in order and looks at the
    /// bodies filed in each one's neighbours, and stops at the first cell that begins beyond its nearest hit.
    /// </summary>
    internal sealed class RayGrid
    {
        private const int Buckets = 4096;
        private const int Aside = Buckets; // the list of wide bodies
        /// <summary>Bounds are widened by this, and the walk's reckoning allowed as much again: a hit on a face is never missed.</summary>
        private const float Margin = 0.02f;
        private readonly float _cell, _perCell, _pad;
        private readonly int[] _heads = new int[Buckets + 1];
        private ColliderBody[] _items = new ColliderBody[64];
        private JBoundingBox[] _boxes = new JBoundingBox[64]; // as filed, with the room round it
        private JBoundingBox[] _tight = new JBoundingBox[64]; // where it is now: what a ray is tested against
        private int[] _next = new int[64], _prev = new int[64], _bucket = new int[64], _stamp = new int[64];
        private readonly Stack<int> _free = new();
        private int _used;
        private int _round;
        // Every filed body's middle has lain within these since the grid began (they only grow).
        private float _minX = float.PositiveInfinity, _minZ = float.PositiveInfinity, _maxX = float.NegativeInfinity, _maxZ = float.NegativeInfinity;

        public RayGrid(float cell, float pad)
        {
            _cell = cell;
            _pad = pad;
            _perCell = 1f / cell;
            Array.Fill(_heads, -1);
        }

        /// <summary>Room for this many bodies, made as a scene is built so that play never grows it.</summary>
        public void Reserve(int count)
        {
            if (_items.Length >= count) return;
            int n = Math.Max(count, 2 * _items.Length);
            Array.Resize(ref _items, n);
            Array.Resize(ref _boxes, n);
            Array.Resize(ref _tight, n);
            Array.Resize(ref _next, n);
            Array.Resize(ref _prev, n);
            Array.Resize(ref _bucket, n);
            Array.Resize(ref _stamp, n);
            _free.EnsureCapacity(n);
        }

        private int Cell(float v) => (int)MathF.Floor(v * _perCell);
        private static int BucketOf(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (Buckets - 1));

        public void Put(ColliderBody e)
        {
            int slot = e.RaySlot;
            if (e.RayGrid != this)
            {
                if (_free.Count > 0) slot = _free.Pop();
                else
                {
                    if (_used == _items.Length) Reserve(_used + 1);
                    slot = _used++;
                }
                e.RayGrid = this;
                e.RaySlot = slot;
                _items[slot] = e;
                _bucket[slot] = -1;
                _stamp[slot] = 0;
            }
            ref var data = ref e.Body.Data;
            JBoundingBox box;
            if (e.Shape is RayExactCapsuleShape capsule) capsule.TightBounds(in data.Orientation, in data.Position, out box); // a new shape may not be on its body yet
            else e.Shape.CalculateBoundingBox(in data.Orientation, in data.Position, out box);
            Tighten(slot, in box);
            var m = new JVector(Margin + _pad, Margin + _pad, Margin + _pad);
            box = new JBoundingBox(box.Min - m, box.Max + m);
            _boxes[slot] = box;
            int bucket;
            // Reaching further from its middle than a cell (less the walk's allowance), a hit on it could lie beyond
            // the cells next to its middle's: kept aside.
            if (box.Max.X - box.Min.X > 2f * (_cell - 2f * Margin) || box.Max.Z - box.Min.Z > 2f * (_cell - 2f * Margin) || !float.IsFinite(box.Min.X + box.Max.X + box.Min.Z + box.Max.Z))
                bucket = Aside;
            else
            {
                float x = 0.5f * (box.Min.X + box.Max.X), z = 0.5f * (box.Min.Z + box.Max.Z);
                bucket = BucketOf(Cell(x), Cell(z));
                _minX = MathF.Min(_minX, x);
                _maxX = MathF.Max(_maxX, x);
                _minZ = MathF.Min(_minZ, z);
                _maxZ = MathF.Max(_maxZ, z);
            }
            if (bucket == _bucket[slot]) return;
            Unlink(slot);
            _bucket[slot] = bucket;
            int head = _heads[bucket];
            _next[slot] = head;
            _prev[slot] = -1;
            if (head >= 0) _prev[head] = slot;
            _heads[bucket] = slot;
        }

        /// <summary>The body's bounds still lie within those it was filed with.</summary>
        public bool Holds(int slot, in JBoundingBox tight) => JBoundingBox.Contains(in _boxes[slot], in tight);

        /// <summary>Takes the body's bounds now, still within those it was filed with.</summary>
        public void Tighten(int slot, in JBoundingBox tight)
        {
            var m = new JVector(Margin, Margin, Margin);
            _tight[slot] = new JBoundingBox(tight.Min - m, tight.Max + m);
        }

        public void Remove(ColliderBody e)
        {
            if (e.RayGrid != this) return;
            int slot = e.RaySlot;
            Unlink(slot);
            _items[slot] = null!;
            _free.Push(slot);
            e.RayGrid = null;
            e.RaySlot = -1;
        }

        private void Unlink(int slot)
        {
            int b = _bucket[slot];
            if (b < 0) return;
            int p = _prev[slot], n = _next[slot];
            if (p >= 0) _next[p] = n;
            else _heads[b] = n;
            if (n >= 0) _prev[n] = p;
            _bucket[slot] = -1;
        }

        public void Cast(ref RayQuery q)
        {
            if (++_round == int.MaxValue)
            {
                Array.Clear(_stamp);
                _round = 1;
            }
            for (int j = _heads[Aside]; j >= 0; j = _next[j]) q.Test(_items[j], in _tight[j]);
            if (_minX > _maxX) return;
            float ox = q.Origin.X, oz = q.Origin.Z, dx = q.Dir.X, dz = q.Dir.Z;
            // The stretch of the ray over the cells round every middle filed.
            float t0 = 0f, t1 = q.Best;
            if (!Clip(ox, dx, _minX - 2f * _cell, _maxX + 2f * _cell, ref t0, ref t1)) return;
            if (!Clip(oz, dz, _minZ - 2f * _cell, _maxZ + 2f * _cell, ref t0, ref t1)) return;
            int cx = Cell(ox + dx * t0), cz = Cell(oz + dz * t0);
            int sx = dx > 0f ? 1 : -1, sz = dz > 0f ? 1 : -1;
            float tx = dx != 0f ? ((cx + (dx > 0f ? 1 : 0)) * _cell - ox) / dx : float.PositiveInfinity;
            float tz = dz != 0f ? ((cz + (dz > 0f ? 1 : 0)) * _cell - oz) / dz : float.PositiveInfinity;
            float stepX = dx != 0f ? _cell / MathF.Abs(dx) : float.PositiveInfinity;
            float stepZ = dz != 0f ? _cell / MathF.Abs(dz) : float.PositiveInfinity;
            for (int z = -1; z <= 1; z++)
                for (int x = -1; x <= 1; x++) Visit(cx + x, cz + z, ref q);
            for (int guard = 0; guard < 1 << 20; guard++)
            {
                float next = MathF.Min(tx, tz);
                if (!(next < t1 + Margin) || next >= q.Best + Margin) return;
                if (tx < tz)
                {
                    cx += sx;
                    tx += stepX;
                    for (int z = -1; z <= 1; z++) Visit(cx + sx, cz + z, ref q);
                }
                else
                {
                    cz += sz;
                    tz += stepZ;
                    for (int x = -1; x <= 1; x++) Visit(cx + x, cz + sz, ref q);
                }
            }
        }

        private void Visit(int x, int z, ref RayQuery q)
        {
            int round = _round;
            for (int j = _heads[BucketOf(x, z)]; j >= 0; j = _next[j])
            {
                if (_stamp[j] == round) continue;
                _stamp[j] = round;
                q.Test(_items[j], in _tight[j]);
            }
        }

        /// <summary>Narrows [t0, t1] to where the ray's coordinate lies within [min, max]; false when nothing is left.</summary>
        private static bool Clip(float o, float d, float min, float max, ref float t0, ref float t1)
        {
            if (d == 0f) return o >= min && o <= max;
            float a = (min - o) / d, b = (max - o) / d;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            return t0 <= t1;
        }
    }
}
