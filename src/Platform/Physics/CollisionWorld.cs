using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kelmora.Platform;

/// <summary>Collision queries over the scene's colliders, and the trigger events of trigger-watching colliders.</summary>
/// <remarks>
/// Every collider owns a static body with one shape in the collision library's tree; a collider that is not live
/// has its shape taken out of the tree. Bodies follow their objects lazily: before each query, if any pose
/// changed since the last one, only colliders whose object (or a parent) was moved since are looked at, and only
/// those whose pose really changed are written back; static level geometry is never re-synced. Sizes and offsets
/// are compared once a frame. Nothing is ever simulated. Rays do not walk the tree: they walk two grids of their
/// own (walkers, and the level), which find what the tree would, bit for bit (CollisionWorld.Rays.cs).
/// Main thread only, and not re-entrant: queries keep their filter state in fields so that no delegate is made per call.
/// </remarks>
public sealed partial class CollisionWorld : IDisposable
{
    /// <summary>Rays longer than this are cut short: the tree's capsule test gives false far hits on unbounded rays.</summary>
    public const float MaxRayDistance = 100_000f;

    private readonly Engine _engine;
    private readonly World _world;
    private readonly List<ColliderBody> _bodies = new(1024);
    private readonly List<ColliderBody> _watchers = new(4);
    private long _syncedEpoch = -1;
    private long _fullCheckFrame = -1;
    /// <summary>Rays cast, tree re-fits and moving bodies re-fitted so far (what the crowd benchmark prints).</summary>
    internal long Rays, Refits, Escapes;
    private long _passes; // sync passes and collider arrivals/departures
    private bool _disposed;
    private bool _moversMoved;
    private readonly List<ColliderBody> _escaped = new(64);

    // Bumped per layer whenever a piece of level geometry (a solid that does not move) appears, goes, switches
    // or changes size: navigation rebakes on the layers it walks around.
    private readonly long[] _layerVersions = new long[32];
    private readonly List<Collider> _startedMoving = new(16);

    private void StaticChanged(ColliderBody e) => _layerVersions[e.Owner.Layer & 31]++;

    /// <summary>Sum of the level versions of the layers in <paramref name="mask"/>.</summary>
    internal long StaticVersionOf(uint mask)
    {
        long v = 0;
        for (int i = 0; i < 32; i++)
            if ((mask & (1u << i)) != 0) v += _layerVersions[i];
        return v;
    }

    /// <summary>
    /// Colliders that were level geometry and then moved at run time, in the order they did: each appears once,
    /// and from then on counts as a mover. Whether that matters is for whoever took them in.
    /// </summary>
    internal IReadOnlyList<Collider> StartedMoving => _startedMoving;

    internal IReadOnlyList<ColliderBody> Bodies => _bodies;

    /// <summary>
    /// Fills <paramref name="into"/> with the level geometry on the layers of <paramref name="mask"/> as it stands
    /// now: live solids that neither move nor ride on anything that moves them, in the order they joined.
    /// </summary>
    internal void LevelSolids(uint mask, List<LevelSolid> into)
    {
        into.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var e = _bodies[i];
            if (!e.InTree || e.Owner.IsTrigger || e.Moves || (mask & (1u << (e.Owner.Object.Layer & 31))) == 0) continue;
            var bb = e.Shape.WorldBoundingBox;
            var q = e.Body.Orientation;
            into.Add(new LevelSolid(e.Owner, ToV(bb.Min), ToV(bb.Max), ToV(e.Body.Position), new Quaternion(q.X, q.Y, q.Z, q.W)));
        }
    }

    /// <summary>Sync passes over the bodies, arrivals and departures so far.</summary>
    internal long Passes => _passes;

    // Filter state of the query running now.
    private uint _mask;
    private ColliderBody? _ignore;
    private bool _triggersToo;
    private SceneObject? _ignoreTree;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly CandidateSink.Buffer _candidates = new();
    private readonly SphereShape _probeSphere = new(0.5f);
    private readonly CapsuleShape _probeCapsule = new(0.5f, 1f);

    internal CollisionWorld(Engine engine)
    {
        _engine = engine;
        _world = new World();
        // Pairs are never stepped; without this the tree records every overlapping pair of static shapes.
        _world.DynamicTree.Filter = static (_, _) => false;
        // Level shapes never move; the few movers re-fit now and then. The library's upkeep on every re-fit (reinserting
        // leaves from the root) costs more than it saves here.
        _world.DynamicTree.EnableAutomaticOptimization = false;
        _rayPre = RayAccepts;
        _rayPost = static r => r.Normal.LengthSquared() > 0f; // a ray starting inside a shape does not see it
        _sweepPre = SolidAccepts;
    }

    internal bool IsDisposed => _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _bodies.Clear();
        _watchers.Clear();
        _startedMoving.Clear();
        _world.Dispose();
    }

    // ---------- colliders joining and leaving ----------

    internal void Add(Collider c)
    {
        if (_disposed) return;
        var e = new ColliderBody(c, _world.CreateRigidBody()) { Carried = UnderMover(c.Object) };
        c.physicsHandle = e;
        c.Object.CountColliders(1);
        _fresh.Add(e);
        e.Body.Tag = e;
        e.Body.MotionType = MotionType.Static;
        e.Rebuild();
        Put(e);
        _bodies.Add(e);
        // Lists that may come to hold every body are made that large as the scene is built, never in play.
        if (_dirty.Capacity < _bodies.Count)
        {
            int room = 2 * _bodies.Count;
            _dirty.Capacity = Math.Max(room, _dirty.Count);
            _touched.Capacity = Math.Max(room, _touched.Count);
            _escaped.Capacity = Math.Max(room, _escaped.Count);
            _moverRays.Reserve(room);
            _levelRays.Reserve(room);
        }
        _passes++;
        if (c.WatchesTriggers) Watch(e, true);
        SetLive(e, c.IsLive);
        if (c.MovesItsObject) MoverAttached(c.Object);
    }

    private static bool UnderMover(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].MovesItsObject) return true;
        }
        return false;
    }

    /// <summary>
    /// Something that moves its object arrived on <paramref name="o"/> (a mover, or a walker of another subsystem's):
    /// its colliders and those below it are movers from now on.
    /// </summary>
    internal void MoverAttached(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { physicsHandle: ColliderBody e } && !e.Carried)
            {
                if (e.InTree && !e.Moves && !e.Owner.IsTrigger) StaticChanged(e); // it was taken for level geometry
                e.Carried = true;
            }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) MoverAttached(children[i]);
    }

    internal void Remove(Collider c)
    {
        if (_disposed || c.physicsHandle is not ColliderBody e || e.Owner != c) return;
        SetLive(e, false);
        c.Object.CountColliders(-1);
        e.Gone = true;
        _bodies.Remove(e);
        _passes++;
        _watchers.Remove(e);
        _world.Remove(e.Body);
        c.physicsHandle = null;
    }

    internal void LiveChanged(Collider c, bool live)
    {
        if (_disposed || c.physicsHandle is not ColliderBody e || e.Owner != c) return;
        SetLive(e, c.IsLive);
    }

    private void Watch(ColliderBody e, bool watch)
    {
        e.Watching = watch;
        if (watch) _watchers.Add(e);
        else
        {
            _watchers.Remove(e);
            e.Overlapping.Clear();
        }
    }

    private void SetLive(ColliderBody e, bool live)
    {
        if (e.InTree == live) return;
        if (live)
        {
            Put(e);
            e.Body.AddShape(e.Shape, MassInertiaUpdateMode.Preserve);
            // The library files shapes as active, to be looked at by every re-fit; here only escaped movers are.
            if (e.Body.MotionType == MotionType.Kinematic) Escaped(e); // widened and then put to rest at the next re-fit
            else if (_world.DynamicTree.IsActive(e.Shape)) _world.DynamicTree.DeactivateProxy(e.Shape);
        }
        else e.Body.RemoveShape(e.Shape, MassInertiaUpdateMode.Preserve);
        e.InTree = live;
        Index(e);
        if (!e.Moves && !e.Owner.IsTrigger) StaticChanged(e);
    }

    /// <summary>
    /// Brings every body to its object's current pose: nothing to do when no pose changed, else a look at the
    /// colliders on and below each object whose pose was set since the last sync, and at colliders not yet put in
    /// place. Sizes and offsets of every collider are looked at in the first sync of each frame.
    /// </summary>
    internal void Sync()
    {
        if (_disposed) return;
        long epoch = _engine.TransformEpoch;
        long frame = _engine.Clock.FrameCount;
        bool full = frame != _fullCheckFrame;
        if (epoch == _syncedEpoch && !full)
        {
            RefitMovers();
            return;
        }
        _syncedEpoch = epoch;
        _fullCheckFrame = frame;
        _passes++;
        TakeTouched();
        if (full)
        {
            var list = _bodies;
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                if (e.Owner.WatchesTriggers != e.Watching) Watch(e, e.Owner.WatchesTriggers);
                if (!e.InTree) continue;
                if (e.ShapeChanged()) { e.Dirty = false; Reshape(e); continue; }
                Follow(e, full: true);
            }
        }
        else
        {
            for (int i = 0; i < _dirty.Count; i++)
                if (!_dirty[i].Gone && _dirty[i].InTree) Follow(_dirty[i], full: false);
            for (int i = 0; i < _fresh.Count; i++)
                if (!_fresh[i].Gone && _fresh[i].InTree) Follow(_fresh[i], full: false);
        }
        for (int i = 0; i < _dirty.Count; i++) _dirty[i].Dirty = false;
        _dirty.Clear();
        int kept = 0;
        for (int i = 0; i < _fresh.Count; i++)
            if (_fresh[i].Fresh && !_fresh[i].Gone) _fresh[kept++] = _fresh[i]; // not in the tree yet: still being put in place
        _fresh.RemoveRange(kept, _fresh.Count - kept);
        RefitMovers();
    }

    /// <summary>One body after a pose change of its object (or a parent), or in the frame's look at every offset.</summary>
    private void Follow(ColliderBody e, bool full)
    {
        // Poses move only when an object above says so; an offset is a plain field, looked at once a frame.
        bool moved = e.Fresh || e.Dirty ? e.PoseChanged() : full && e.CentreChanged();
        e.Dirty = false;
        if (moved)
        {
            Put(e);
            if (!e.Fresh) LevelMoved(e);
            else if (!e.Moves && !e.Owner.IsTrigger) StaticChanged(e); // still being put in place
        }
        e.Fresh = false;
    }

    // Objects whose pose was set since the last sync, while colliders sat on them or below.
    private readonly List<SceneObject> _touched = new(256);
    private int _touchRound = 1;
    private readonly List<ColliderBody> _dirty = new(256);
    private readonly List<ColliderBody> _fresh = new(64);

    /// <summary>An object with colliders on it or below had its pose set: those colliders are looked at by the next sync.</summary>
    internal void PoseTouched(SceneObject o)
    {
        if (o.touchedRound == _touchRound || _disposed) return;
        o.touchedRound = _touchRound;
        _touched.Add(o);
    }

    /// <summary>Marks the colliders on and below every touched object.</summary>
    private void TakeTouched()
    {
        for (int i = 0; i < _touched.Count; i++)
            if (!_touched[i].IsDestroyed) MarkBelow(_touched[i]);
        _touched.Clear();
        if (++_touchRound == int.MaxValue) _touchRound = 1;
    }

    private void MarkBelow(SceneObject o)
    {
        var comps = o.ComponentList;
        int own = 0;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { physicsHandle: ColliderBody e })
            {
                own++;
                if (e.Dirty) continue;
                e.Dirty = true;
                _dirty.Add(e);
            }
        if (own == o.collidersBelow) return; // none below: a soldier's dozens of parts are not looked at
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].collidersBelow > 0) MarkBelow(children[i]);
    }

    /// <summary>A body that moves left its widened box in the tree after its pose went straight into its data: the tree catches up now.</summary>
    private void RefitMovers()
    {
        if (!_moversMoved) return;
        _moversMoved = false;
        var tree = _world.DynamicTree;
        Refits++; Escapes += _escaped.Count;
        tree.Update(false, 1f / 60f);
        for (int i = 0; i < _escaped.Count; i++)
        {
            var e = _escaped[i];
            if (e.InTree && tree.IsActive(e.Shape)) tree.DeactivateProxy(e.Shape);
        }
        _escaped.Clear();
    }

    /// <summary>Brings one body to its object's pose.</summary>
    private void Put(ColliderBody e)
    {
        if (e.SyncPose()) Escaped(e);
        Index(e);
    }

    /// <summary>A mover's shape is active in the tree: the next re-fit takes it in and puts it to rest again.</summary>
    private void Escaped(ColliderBody e)
    {
        _moversMoved = true;
        _escaped.Add(e);
    }

    private void Reshape(ColliderBody e)
    {
        e.Body.RemoveShape(e.Shape, MassInertiaUpdateMode.Preserve);
        e.Rebuild();
        Put(e);
        e.Body.AddShape(e.Shape, MassInertiaUpdateMode.Preserve);
        if (_world.DynamicTree.IsActive(e.Shape)) _world.DynamicTree.DeactivateProxy(e.Shape);
        LevelMoved(e, reshaped: true);
    }

    /// <summary>
    /// A solid moved or changed after it was first put in place. A solid that moves or turns is a mover from then
    /// on and never counts as the level changing, whatever its height; a change of size always counts.
    /// </summary>
    private void LevelMoved(ColliderBody e, bool reshaped = false)
    {
        if (e.Owner.IsTrigger || e.Moves) return;
        if (reshaped)
        {
            StaticChanged(e);
            return;
        }
        e.Moved = true;
        _startedMoving.Add(e.Owner);
    }

    /// <summary>Makes one collider's body follow its object now.</summary>
    internal void SyncOne(ColliderBody e)
    {
        if (_disposed || !e.InTree) return;
        if (e.ShapeChanged()) Reshape(e);
        else Put(e);
    }

    /// <summary>All bodies were in step with their objects as of now.</summary>
    internal bool InSync => !_disposed && _engine.TransformEpoch == _syncedEpoch && _engine.Clock.FrameCount == _fullCheckFrame;

    /// <summary>
    /// A mover moved its own object. If that was the only pose change since the world was last in step and no
    /// other collider hangs below the mover, its own body is all there is to update: the next query needs no pass.
    /// </summary>
    internal void MoverMoved(ColliderBody e, bool wasInSync, long epochBefore)
    {
        SyncOne(e);
        if (wasInSync && _engine.TransformEpoch == epochBefore + 1 && e.Owner.Object.collidersBelow <= 1) _syncedEpoch = _engine.TransformEpoch;
    }

    // ---------- filters ----------

    private bool RayAccepts(IDynamicTreeProxy proxy) => proxy is RigidBodyShape { RigidBody.Tag: ColliderBody e } && BodyAccepts(e);

    private bool BodyAccepts(ColliderBody e) =>
        e != _ignore && (_triggersToo || !e.Owner.IsTrigger)
        && (_mask & (1u << (e.Owner.Object.Layer & 31))) != 0 && (_ignoreTree == null || !Within(e.Owner.Object, _ignoreTree));

    private bool SolidAccepts(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: ColliderBody e } && e != _ignore && !e.Owner.IsTrigger && (_mask & (1u << (e.Owner.Object.Layer & 31))) != 0;

    private static bool Within(SceneObject? o, SceneObject root)
    {
        for (; o != null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    // ---------- queries ----------

    /// <summary>
    /// The nearest collider of <paramref name="mask"/> hit by a ray from <paramref name="origin"/> along
    /// <paramref name="direction"/> within <paramref name="maxDistance"/>: solids only, unless
    /// <paramref name="options"/> lets trigger volumes count or names a tree to look through.
    /// A collider the ray starts inside is not seen.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, LayerMask? mask = null, RayOptions options = default)
    {
        hit = default;
        if (_disposed || !(maxDistance > 0f) || !IsFinite(origin)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        Rays++;
        Sync();
        var dir = direction / len;
        _mask = (mask ?? LayerMask.All).Bits;
        _ignore = null;
        _triggersToo = options.IncludeTriggers;
        _ignoreTree = options.Ignore;
        bool found = CastGrids(ToJ(origin), ToJ(dir), MathF.Min(maxDistance, MaxRayDistance), out var e, out var normal, out var lambda);
        _ignoreTree = null; // a ray must not keep a destroyed object reachable
        if (!found || e == null) return false;
        hit.Collider = e.Owner;
        hit.Object = e.Owner.Object;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = Vector3.Normalize(ToV(normal));
        // The tree's capsule normals are a little off; the exact one is a step from the capsule's axis.
        if (e.Owner is UprightCapsule) hit.Normal = CharacterMover.SurfaceNormal(e, hit.Point, hit.Normal);
        return true;
    }

    /// <summary>True if any non-trigger collider of <paramref name="mask"/> overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 centre, float radius, LayerMask mask)
    {
        if (_disposed || !(radius > 0f) || !IsFinite(centre)) return false;
        Sync();
        _mask = mask.Bits;
        _ignore = null;
        _probeSphere.Radius = radius;
        var c = ToJ(centre);
        var box = new JBoundingBox(new JVector(c.X - radius, c.Y - radius, c.Z - radius), new JVector(c.X + radius, c.Y + radius, c.Z + radius));
        return AnySolidOverlaps(_probeSphere, box, c);
    }

    /// <summary>Live bodies whose bounds meet <paramref name="box"/>, in a list reused by the next query.</summary>
    private List<ColliderBody> Gather(in JBoundingBox box)
    {
        _candidates.Items.Clear();
        var sink = new CandidateSink(_candidates);
        _world.DynamicTree.Query(ref sink, in box);
        return _candidates.Items;
    }

    // ---------- the mover's primitives ----------

    /// <summary>First solid hit of an upright capsule swept from <paramref name="centre"/> along unit <paramref name="dir"/> up to <paramref name="maxDistance"/>.</summary>
    /// <summary>Capsule sweeps made so far.</summary>
    internal long Sweeps;

    internal bool SweepCapsule(ColliderBody self, float radius, float halfLength, Vector3 centre, Vector3 dir, float maxDistance, uint mask,
        out ColliderBody? other, out Vector3 pointOnOther, out Vector3 towardsOther, out float distance)
    {
        Sweeps++;
        RefitMovers();
        _mask = mask;
        _ignore = self;
        var q = JQuaternion.Identity;
        var p = ToJ(centre);
        var d = ToJ(dir);
        bool found = _world.DynamicTree.SweepCastCapsule(radius, halfLength, in q, in p, in d, maxDistance, _sweepPre, null,
            out var proxy, out _, out var pb, out var n, out var lambda);
        other = found && proxy is RigidBodyShape { RigidBody.Tag: ColliderBody e } ? e : null;
        pointOnOther = ToV(pb);
        towardsOther = ToV(n);
        distance = lambda;
        return other != null;
    }

    /// <summary>
    /// The deepest overlap of an upright capsule with a solid collider: the direction that pushes the capsule out
    /// and by how much. False when it overlaps nothing.
    /// </summary>
    internal bool DeepestOverlap(ColliderBody self, float radius, float halfLength, Vector3 centre, uint mask, out Vector3 pushOut, out float depth) =>
        DeepestOverlap(self, radius, halfLength, centre, mask, out pushOut, out depth, out _);

    /// <summary>Readies the probe capsule for an overlap question about an upright capsule: its centre and the box round it.</summary>
    private (JVector centre, JBoundingBox box) ProbeCapsule(ColliderBody self, float radius, float halfLength, Vector3 centre, uint mask)
    {
        RefitMovers();
        _mask = mask;
        _ignore = self;
        _probeCapsule.Radius = radius;
        _probeCapsule.Length = 2f * halfLength;
        var c = ToJ(centre);
        float ext = halfLength + radius;
        return (c, new JBoundingBox(new JVector(c.X - radius, c.Y - ext, c.Z - radius), new JVector(c.X + radius, c.Y + ext, c.Z + radius)));
    }

    /// <summary>The same, saying whether the deepest overlap is with something that moves (a walker) rather than the level.</summary>
    internal bool DeepestOverlap(ColliderBody self, float radius, float halfLength, Vector3 centre, uint mask, out Vector3 pushOut, out float depth, out bool withMover)
    {
        pushOut = default;
        depth = 0f;
        withMover = false;
        var (c, box) = ProbeCapsule(self, radius, halfLength, centre, mask);
        var items = Gather(box);
        var identity = JQuaternion.Identity;
        bool any = false;
        for (int i = 0; i < items.Count; i++)
        {
            var e = items[i];
            if (!SolidAccepts(e.Shape)) continue;
            var bodyPos = e.Body.Position;
            var bodyRot = e.Body.Orientation;
            if (e.Moves && e.Shape is RayExactCapsuleShape walker)
            {
                // A walker's body, worked out exactly: a crowd piled on the mover made the general search the
                // frame's largest cost, deep overlaps being its slowest case.
                if (CapsulePush(centre, radius, halfLength, walker, bodyPos, bodyRot, out var away, out float into))
                {
                    if (into <= depth) continue;
                    depth = into;
                    pushOut = away;
                    withMover = true;
                    any = true;
                    continue;
                }
                if (!(into > 0f)) continue; // apart; axes that meet are left to the general search
            }
            if (!NarrowPhase.MprEpa(_probeCapsule, e.Shape, in identity, in bodyRot, in c, in bodyPos,
                    out _, out _, out var n, out var pen, 0.01f)) continue;
            if (pen <= depth) continue;
            var nv = ToV(n);
            float l = nv.Length();
            if (!(l > 1e-6f)) continue;
            depth = pen;
            pushOut = -nv / l;
            withMover = e.Moves;
            any = true;
        }
        return any;
    }

    /// <summary>
    /// How deep an upright capsule at <paramref name="centre"/> overlaps <paramref name="other"/> (at its body's
    /// pose), and the unit direction that takes it out: from the nearest points of the two axes. False when apart
    /// (depth not above 0), or when the axes meet (no direction to take; depth above 0).
    /// </summary>
    internal static bool CapsulePush(Vector3 centre, float radius, float halfLength, CapsuleShape other, in JVector otherAt, in JQuaternion otherTurn,
        out Vector3 away, out float depth)
    {
        away = default;
        depth = 0f;
        var p1 = centre - new Vector3(0, halfLength, 0);
        var d1 = new Vector3(0, 2f * halfLength, 0);
        var up = ToV(otherTurn.GetBasisY());
        float half2 = other.Length * 0.5f;
        var p2 = ToV(otherAt) - up * half2;
        var d2 = up * (2f * half2);
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps) s = t = 0f;
        else if (a <= eps) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        var between = p1 + d1 * s - (p2 + d2 * t);
        float dist = between.Length();
        depth = radius + other.Radius - dist;
        if (!(depth > 0f) || !(dist > 1e-5f)) return false;
        away = between / dist;
        return true;
    }

    /// <summary>True when an upright capsule at <paramref name="centre"/> would overlap a solid of <paramref name="mask"/> other than <paramref name="self"/>.</summary>
    internal bool CapsuleOverlaps(ColliderBody self, float radius, float halfLength, Vector3 centre, uint mask)
    {
        if (_disposed || !IsFinite(centre)) return false;
        Sync();
        var (c, box) = ProbeCapsule(self, radius, halfLength, centre, mask);
        return AnySolidOverlaps(_probeCapsule, box, c);
    }

    /// <summary>
    /// True when an upright capsule at <paramref name="centre"/> would overlap a piece of the level (a solid of
    /// <paramref name="mask"/> that does not move). Asked within a move, with the world already in step.
    /// </summary>
    internal bool CapsuleOverlapsLevel(ColliderBody self, float radius, float halfLength, Vector3 centre, uint mask)
    {
        if (_disposed || !IsFinite(centre)) return false;
        var (c, box) = ProbeCapsule(self, radius, halfLength, centre, mask);
        return AnySolidOverlaps(_probeCapsule, box, c, levelOnly: true);
    }

    /// <summary>True when <paramref name="probe"/> at <paramref name="c"/> overlaps a solid the current mask and ignore accept.</summary>
    private bool AnySolidOverlaps<T>(T probe, in JBoundingBox box, in JVector c, bool levelOnly = false) where T : RigidBodyShape
    {
        var items = Gather(box);
        var identity = JQuaternion.Identity;
        for (int i = 0; i < items.Count; i++)
        {
            var e = items[i];
            if (!SolidAccepts(e.Shape) || levelOnly && e.Moves) continue;
            var bodyPos = e.Body.Position;
            var bodyRot = e.Body.Orientation;
            if (NarrowPhase.Overlap(probe, e.Shape, in identity, in bodyRot, in c, in bodyPos)) return true;
        }
        return false;
    }

    // ---------- triggers ----------

    /// <summary>Compares each trigger-watching collider's overlapping triggers with the last frame's and reports the changes.</summary>
    internal void UpdateTriggers()
    {
        if (_disposed) return;
        Sync(); // also picks up colliders told to watch since the last frame
        if (_watchers.Count == 0) return;
        for (int w = 0; w < _watchers.Count; w++)
        {
            var watcher = _watchers[w];
            if (!watcher.Owner.IsLive)
            {
                watcher.Overlapping.Clear(); // a watcher that went away starts afresh when it returns
                continue;
            }
            var now = watcher.Scratch;
            now.Clear();
            var bb = watcher.Shape.WorldBoundingBox;
            var items = Gather(bb);
            var wPos = watcher.Body.Position;
            var wRot = watcher.Body.Orientation;
            for (int i = 0; i < items.Count; i++)
            {
                var e = items[i];
                if (e == watcher || !e.Owner.IsTrigger) continue;
                var pos = e.Body.Position;
                var rot = e.Body.Orientation;
                if (NarrowPhase.Overlap(watcher.Shape, e.Shape, in wRot, in rot, in wPos, in pos)) now.Add(e.Owner);
            }
            SortByCreation(now);
            var before = watcher.Overlapping;
            // Leaves first: stepping from one zone straight into a like one must end inside it.
            for (int i = 0; i < before.Count; i++)
                if (!now.Contains(before[i])) Report(watcher, before[i], entered: false);
            for (int i = 0; i < now.Count; i++)
                if (!before.Contains(now[i])) Report(watcher, now[i], entered: true);
            watcher.Overlapping = now;
            watcher.Scratch = before;
        }
    }

    /// <summary>Events of one frame come in the order the zones were made, not in the tree's order.</summary>
    private static void SortByCreation(List<Collider> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Object.id > c.Object.id) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    private void Report(ColliderBody watcher, Collider other, bool entered)
    {
        var obj = watcher.Owner.Object;
        var comps = obj.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not Script s || !s.IsLive) continue;
            // Contained as every engine call is; written out so that an event makes no closure.
            try
            {
                if (entered) s.TriggerEntered(other);
                else s.TriggerLeft(other);
            }
            catch (Exception ex) { _engine.Contain(s, entered ? "TriggerEntered" : "TriggerLeft", ex); }
        }
    }

    // ---------- conversions ----------

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Collects tree candidates without allocating.</summary>
    private struct CandidateSink : ISink<IDynamicTreeProxy>
    {
        // Sized for a crowd round the player, so that a fight never grows it.
        internal sealed class Buffer { public readonly List<ColliderBody> Items = new(1024); }
        private readonly Buffer _buffer;
        public CandidateSink(Buffer buffer) { _buffer = buffer; }
        public void Add(in IDynamicTreeProxy item)
        {
            if (item is RigidBodyShape { RigidBody.Tag: ColliderBody e }) _buffer.Items.Add(e);
        }
    }
}

/// <summary>
/// A piece of level geometry as it stands: its collider, its world bounds, and the pose of its shape (the
/// object's pose with the collider's offset).
/// </summary>
internal readonly record struct LevelSolid(Collider Collider, Vector3 Min, Vector3 Max, Vector3 Position, Quaternion Rotation);

/// <summary>A collider's body and shape in the collision library, with the pose and size they were last given.</summary>
internal sealed class ColliderBody
{
    public readonly Collider Owner;
    public readonly RigidBody Body;
    public RigidBodyShape Shape = null!;
    public bool InTree;
    /// <summary>On an object that something moves about (a mover, a walker), or below one.</summary>
    public bool Carried;
    /// <summary>Moved at run time after its scene was built.</summary>
    public bool Moved;
    /// <summary>Not yet looked at by a sync pass: moves until then are its scene putting it in place.</summary>
    public bool Fresh = true;
    /// <summary>Its object or a parent had its pose set since the last sync.</summary>
    public bool Dirty;
    /// <summary>Taken out of the world.</summary>
    public bool Gone;
    /// <summary>The ray grid it is filed in, and where.</summary>
    public CollisionWorld.RayGrid? RayGrid;
    public int RaySlot = -1;
    /// <summary>Its bounds as the last pose sync of a moving body worked them out (when <see cref="HasTight"/>).</summary>
    public JBoundingBox Tight;
    public bool HasTight;
    /// <summary>Movers, colliders carried by something that moves them and anything that moved at run time: none of it is level geometry.</summary>
    public bool Moves => Carried || Moved || Owner.Moves || _isMover;

    /// <summary>In the world's list of trigger watchers.</summary>
    public bool Watching;
    public List<Collider> Overlapping = new(4);
    public List<Collider> Scratch = new(4);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private Vector3 _pos;
    private Quaternion _rot;
    private Vector3 _centre;
    private Vector3 _dims;

    // What kind of collider it is, told once: every frame's look at each body's size asked it of the type.
    private readonly BoxCollider? _box;
    private readonly SphereCollider? _sphere;
    private readonly UprightCapsule? _capsule;
    private readonly bool _isMover;

    public ColliderBody(Collider owner, RigidBody body)
    {
        Owner = owner;
        Body = body;
        _box = owner as BoxCollider;
        _sphere = owner as SphereCollider;
        _capsule = owner as UprightCapsule;
        _isMover = owner is CharacterMover;
    }

    private Vector3 Dims => _box != null ? _box.Size
        : _sphere != null ? new Vector3(_sphere.Radius, 0, 0)
        : _capsule != null ? new Vector3(_capsule.Radius, _capsule.Height, 0)
        : Vector3.Zero;

    public bool ShapeChanged() => Dims != _dims;

    public bool CentreChanged() => Owner.Centre != _centre;

    public bool PoseChanged()
    {
        var o = Owner.Object;
        return o.Position != _pos || o.Rotation != _rot || Owner.Centre != _centre;
    }

    public void Rebuild()
    {
        _dims = Dims;
        const float min = 1e-4f;
        Shape = Owner switch
        {
            BoxCollider => new BoxShape(new Jitter2.LinearMath.JVector(MathF.Max(min, MathF.Abs(_dims.X)), MathF.Max(min, MathF.Abs(_dims.Y)), MathF.Max(min, MathF.Abs(_dims.Z)))),
            SphereCollider => new SphereShape(MathF.Max(min, _dims.X)),
            _ => new RayExactCapsuleShape(MathF.Max(min, _dims.X), MathF.Max(0f, _dims.Y - 2f * MathF.Max(min, _dims.X))),
        };
    }

    /// <summary>
    /// Gives the body its object's pose, writing only what changed (each write through the body re-fits the
    /// tree at once). A body that moves takes its pose straight into its data instead and is kept active in the
    /// tree with a slack around it, so that the tree re-fits it only when it leaves its slack: true when so written.
    /// </summary>
    public bool SyncPose()
    {
        HasTight = false;
        var o = Owner.Object;
        _pos = o.Position;
        _rot = o.Rotation;
        _centre = Owner.Centre;
        // A pose that is not a number would poison the tree for every query: the body keeps its last good pose.
        if (!Finite(_pos) || !Finite(_centre) || !float.IsFinite(_rot.X) || !float.IsFinite(_rot.Y) || !float.IsFinite(_rot.Z) || !float.IsFinite(_rot.W)) return false;
        // A mover stays upright whatever its object's rotation; a sphere's turn changes nothing but its centre.
        var rot = _isMover ? Quaternion.Identity : _rot;
        var p = CollisionWorld.ToJ(_pos + Vector3.Transform(_centre, _rot));
        var q = CollisionWorld.ToJ(rot);
        bool turn = _sphere == null;
        // The player's mover moves nearly every frame, one body, in step with its own sweeps: written through.
        if (Moves && !_isMover)
        {
            bool first = Body.MotionType != MotionType.Kinematic;
            var capsule = Shape as RayExactCapsuleShape;
            if (first)
            {
                Body.MotionType = MotionType.Kinematic;
                // Never stepped: a velocity only widens its box in the tree, and that only on the side it points to.
                if (capsule == null) Body.Velocity = Slack;
            }
            if (capsule != null) capsule.Padding = Padding; // also on a capsule remade at a new size
            ref var d = ref Body.Data;
            d.Position = p;
            if (turn) d.Orientation = q;
            if (!InTree) return false;
            if (first) return true; // widened and then put to rest at the next re-fit
            // The tree culls by each leaf's widened box: a body still inside its own needs no re-fit at all.
            JBoundingBox box;
            if (capsule != null) capsule.TightBounds(out box);
            else
            {
                Shape.UpdateWorldBoundingBox(0f);
                box = Shape.WorldBoundingBox;
            }
            Tight = box;
            HasTight = true;
            int node = ((IDynamicTreeProxy)Shape).NodePtr;
            var tree = Body.World.DynamicTree;
            if (node >= 0 && node < tree.Nodes.Length && tree.Nodes[node].ExpandedBox.Contains(in box)) return false;
            // Only the bodies that left their boxes are active in the tree, so its re-fit looks at them alone.
            if (!tree.IsActive(Shape)) tree.ActivateProxy(Shape);
            return true;
        }
        var at = Body.Position;
        if (at.X != p.X || at.Y != p.Y || at.Z != p.Z) Body.Position = p;
        var had = Body.Orientation;
        if (turn && (had.X != q.X || had.Y != q.Y || had.Z != q.Z || had.W != q.W)) Body.Orientation = q;
        return false;
    }

    /// <summary>Widens a moving box's or sphere's box in the tree (on the side of +x, +y and +z).</summary>
    private static readonly JVector Slack = new(8f, 8f, 8f);
    /// <summary>Room round a moving capsule's box in the tree: walking, it is re-fitted about every half second.</summary>
    private const float Padding = 1.5f;
}
