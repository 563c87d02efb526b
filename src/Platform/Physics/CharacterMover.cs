using System.Numerics;

namespace Kelmora.Platform;

/// <summary>
/// An upright capsule that moves its object by a displacement with collision, sliding along what it meets.
/// It keeps <see cref="SkinWidth"/> between itself and what it touches, so that a move that is blocked — the
/// gravity step of a mover standing on the floor, a push straight into a wall — leaves the position exactly as it was.
/// Other queries see it as a capsule collider on its object's layer.
/// </summary>
public sealed class CharacterMover : UprightCapsule
{
    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth = 0.02f;
    /// <summary>The layers it cannot pass through.</summary>
    public LayerMask CollidesWith = LayerMask.All;

    internal override bool MovesItsObject => true;

    /// <summary>Surfaces steeper than this (cosine of the slope) are walls: the mover slides along them.</summary>
    private const float WalkableNormalY = 0.7f;
    /// <summary>Travel below this is sweep noise and is not taken: resting contact must not creep.</summary>
    private const float MinTravel = 1e-4f;
    private const float MinRemaining = 1e-5f;
    private const int MaxSlides = 5;

    /// <summary>Touched walkable ground while moving down in the last move.</summary>
    public bool IsGrounded { get; internal set; }

    /// <summary>Moves by <paramref name="displacement"/>; a blocked move leaves the position exactly as it was.</summary>
    public void Move(Vector3 displacement)
    {
        if (displacement == Vector3.Zero || !float.IsFinite(displacement.X) || !float.IsFinite(displacement.Y) || !float.IsFinite(displacement.Z)) return;
        if (physicsHandle is not ColliderBody self || Object.Engine == null)
        {
            Object.Position += displacement; // not in a scene: nothing to meet
            return;
        }
        var world = Object.Engine.Physics;
        if (!IsLive || world.IsDisposed) return;
        world.Sync();

        float r = MathF.Max(1e-4f, Radius);
        float half = MathF.Max(0f, Height * 0.5f - r);
        float skin = MathF.Max(1e-4f, SkinWidth);
        uint mask = CollidesWith.Bits;
        var start = WorldCentre;
        var c = start;
        bool moved = false;
        bool grounded = false;
        var remaining = displacement;
        var firstNormal = Vector3.Zero;
        int planes = 0, depenetrations = 0;

        for (int i = 0; i < MaxSlides; i++)
        {
            float dist = remaining.Length();
            if (dist < MinRemaining) break;
            var dir = remaining / dist;
            if (!world.SweepCapsule(self, r, half, c, dir, dist + skin, mask, out var other, out var point, out var towards, out float lambda))
            {
                c += remaining;
                moved = true;
                break;
            }
            if (towards == Vector3.Zero)
            {
                // Started touching or inside something: push out to the skin gap, then try again.
                if (depenetrations++ >= 2 || !world.DeepestOverlap(self, r + skin * 0.5f, half, c, mask, out var push, out float depth, out bool byWalker)) break;
                if (byWalker && !WalkerPush(world, self, r, half, skin, c, mask, ref push, depth)) break;
                c += push * (depth + skin * 0.5f);
                moved = true;
                i--;
                continue;
            }

            var n = SurfaceNormal(other!, point, -Vector3.Normalize(towards));
            bool ground = n.Y > WalkableNormalY;
            if (!ground && n.Y > -WalkableNormalY)
            {
                // Walls count as upright so that sliding along one never lifts or sinks the mover.
                n.Y = 0f;
                float l = n.Length();
                n = l > 1e-6f ? n / l : -dir;
            }
            float into = -Vector3.Dot(dir, n);
            float travel = into > 1e-6f ? lambda - skin / into : lambda;
            travel = MathF.Min(travel, dist);
            if (travel >= MinTravel)
            {
                c += dir * travel;
                moved = true;
            }
            else travel = 0f;

            var left = dir * (dist - travel);
            if (ground && dir.Y < 0f)
            {
                grounded = true;
                left.Y = 0f; // no sliding down what one can stand on
                if (Vector3.Dot(left, n) < 0f) left -= n * Vector3.Dot(left, n);
            }
            else left -= n * Vector3.Dot(left, n);

            if (planes > 0 && Vector3.Dot(left, firstNormal) < 0f)
            {
                // Between two surfaces: only the crease between them is free.
                var crease = Vector3.Cross(firstNormal, n);
                float cl = crease.Length();
                left = cl > 1e-6f ? crease / cl * Vector3.Dot(left, crease / cl) : Vector3.Zero;
            }
            if (planes == 0) firstNormal = n;
            planes++;
            if (Vector3.Dot(left, displacement) <= 0f) break; // never turned back against the push
            remaining = left;
        }

        IsGrounded = grounded;
        if (!moved) return;
        bool wasInSync = world.InSync;
        long epoch = Object.Engine.TransformEpoch;
        Object.Position += c - start;
        world.MoverMoved(self, wasInSync, epoch);
    }

    /// <summary>A push out of a walker's body with more than this share downwards loses its downward part.</summary>
    private const float DownwardPush = 1e-3f;

    /// <summary>
    /// Something that walks pressed into the capsule: it may shove it about, never down into the floor nor into a
    /// wall (a crowd closing in once pushed the mover through the level, a little each frame). False: no push.
    /// </summary>
    private static bool WalkerPush(CollisionWorld world, ColliderBody self, float r, float half, float skin, Vector3 c, uint mask, ref Vector3 push, float depth)
    {
        if (push.Y < -DownwardPush)
        {
            var flat = new Vector3(push.X, 0f, push.Z);
            float l = flat.Length();
            if (!(l > 1e-6f)) return false;
            push = flat / l;
        }
        var to = c + push * (depth + skin * 0.5f);
        // A hair narrower, as in FitsAtHeight: the floor and walls it rests against at its skin gap do not count.
        return !world.CapsuleOverlapsLevel(self, MathF.Max(1e-4f, r - skin * 0.5f), half, to + new Vector3(0, skin * 0.5f, 0), mask);
    }

    /// <summary>
    /// True when the capsule, its feet where they are now, would have room at <paramref name="height"/>: nothing it
    /// collides with overlaps it (a crouching player standing up under a low roof does not).
    /// </summary>
    public bool FitsAtHeight(float height)
    {
        if (physicsHandle is not ColliderBody self || Object.Engine == null || !IsLive) return true;
        var world = Object.Engine.Physics;
        if (world.IsDisposed) return true;
        float r = MathF.Max(1e-4f, Radius);
        float h = MathF.Max(2f * r, height);
        var feet = WorldCentre.Y - MathF.Max(2f * r, Height) * 0.5f;
        var centre = new Vector3(WorldCentre.X, feet + h * 0.5f, WorldCentre.Z);
        // A hair narrower than itself: the walls and floor it rests against at its skin gap do not count.
        float skin = MathF.Max(1e-4f, SkinWidth);
        return !world.CapsuleOverlaps(self, MathF.Max(1e-4f, r - skin * 0.5f), MathF.Max(0f, h * 0.5f - r), centre + new Vector3(0, skin * 0.5f, 0), CollidesWith.Bits);
    }

    /// <summary>
    /// The outward normal of <paramref name="other"/> at <paramref name="point"/>, exact on box faces, spheres and
    /// capsules (the sweep's own normal is only approximate, and a slightly tilted one makes resting contact creep).
    /// </summary>
    internal static Vector3 SurfaceNormal(ColliderBody other, Vector3 point, Vector3 fallback)
    {
        var centre = CollisionWorld.ToV(other.Body.Position);
        var jq = other.Body.Orientation;
        var rot = new Quaternion(jq.X, jq.Y, jq.Z, jq.W);
        switch (other.Owner)
        {
            case BoxCollider box:
            {
                var local = Vector3.Transform(point - centre, Quaternion.Conjugate(rot));
                var h = Vector3.Abs(box.Size) * 0.5f;
                const float tol = 1e-3f;
                int faces = 0;
                var n = Vector3.Zero;
                if (MathF.Abs(MathF.Abs(local.X) - h.X) < tol) { faces++; n = new Vector3(MathF.Sign(local.X), 0, 0); }
                if (MathF.Abs(MathF.Abs(local.Y) - h.Y) < tol) { faces++; n = new Vector3(0, MathF.Sign(local.Y), 0); }
                if (MathF.Abs(MathF.Abs(local.Z) - h.Z) < tol) { faces++; n = new Vector3(0, 0, MathF.Sign(local.Z)); }
                return faces == 1 ? Vector3.Transform(n, rot) : fallback;
            }
            case SphereCollider:
            {
                var d = point - centre;
                float l = d.Length();
                return l > 1e-6f ? d / l : fallback;
            }
            case UprightCapsule capsule:
            {
                float hl = MathF.Max(0f, capsule.Height * 0.5f - capsule.Radius);
                var axis = Vector3.Transform(Vector3.UnitY, rot);
                float t = Math.Clamp(Vector3.Dot(point - centre, axis), -hl, hl);
                var d = point - (centre + axis * t);
                float l = d.Length();
                return l > 1e-6f ? d / l : fallback;
            }
            default:
                return fallback;
        }
    }
}
