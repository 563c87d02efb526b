using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kelmora.Platform;

/// <summary>
/// A capsule whose ray test is worked out exactly (a cylinder and two half-spheres) instead of by the library's
/// general iterative search: a ray through a crowd meets many capsules' boxes, and the exact test is many times
/// cheaper and hits where the surface is, not within a tolerance of it. Sweeps and overlaps are the library's.
/// </summary>
internal sealed class RayExactCapsuleShape : CapsuleShape
{
    public RayExactCapsuleShape(float radius, float length) : base(radius, length) { }

    /// <summary>
    /// Added round its bounds on every side: a body that walks keeps inside its box in the collision tree for a
    /// while, and the tree is re-fitted only when it leaves it.
    /// </summary>
    public float Padding;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        if (Padding > 0f)
        {
            var pad = new JVector(Padding, Padding, Padding);
            box = new JBoundingBox(box.Min - pad, box.Max + pad);
        }
    }

    /// <summary>Its bounds where its body now is, without the padding.</summary>
    public void TightBounds(out JBoundingBox box)
    {
        var body = RigidBody;
        base.CalculateBoundingBox(body.Orientation, body.Position, out box);
    }

    /// <summary>Its bounds at the given pose, without the padding.</summary>
    public void TightBounds(in JQuaternion orientation, in JVector position, out JBoundingBox box) =>
        base.CalculateBoundingBox(orientation, position, out box);

    /// <summary>
    /// In the capsule's own axes (its segment along y, from −Length/2 to +Length/2). A ray that starts inside
    /// meets it at once with no normal, as the library's own test reports it.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        CapsuleRay.Cast(Radius, Length * 0.5f, origin, direction, out normal, out lambda);
}

internal static class CapsuleRay
{
    /// <summary>
    /// The first point where the ray <paramref name="origin"/> + λ <paramref name="direction"/> (λ ≥ 0) meets the
    /// capsule of <paramref name="radius"/> round the segment (0, ±<paramref name="halfLength"/>, 0), with the
    /// outward unit normal there. Inside: true, λ = 0 and a zero normal.
    /// </summary>
    public static bool Cast(float radius, float halfLength, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        float ox = origin.X, oy = origin.Y, oz = origin.Z;
        float r2 = radius * radius;
        float cy = Math.Clamp(oy, -halfLength, halfLength);
        if (ox * ox + (oy - cy) * (oy - cy) + oz * oz <= r2) return true;

        float len = MathF.Sqrt(direction.X * direction.X + direction.Y * direction.Y + direction.Z * direction.Z);
        if (!(len > 0f)) return false;
        float dx = direction.X / len, dy = direction.Y / len, dz = direction.Z / len;
        float best = float.PositiveInfinity;
        float ny = 0f, nx = 0f, nz = 0f;

        // The side: the infinite cylinder round y, kept where the hit lies between the ends.
        float a = dx * dx + dz * dz;
        if (a > 1e-12f)
        {
            float b = ox * dx + oz * dz;
            float c = ox * ox + oz * oz - r2;
            float h = b * b - a * c;
            if (h >= 0f)
            {
                float t = (-b - MathF.Sqrt(h)) / a;
                float y = oy + t * dy;
                if (t >= 0f && y >= -halfLength && y <= halfLength)
                {
                    best = t;
                    nx = (ox + t * dx) / radius;
                    ny = 0f;
                    nz = (oz + t * dz) / radius;
                }
            }
        }

        // The ends: a half-sphere beyond each end of the segment.
        for (int end = -1; end <= 1; end += 2)
        {
            float ey = end * halfLength;
            float py = oy - ey;
            float b = ox * dx + py * dy + oz * dz;
            float c = ox * ox + py * py + oz * oz - r2;
            float h = b * b - c;
            if (h < 0f) continue;
            float t = -b - MathF.Sqrt(h);
            if (t < 0f || t >= best) continue;
            float hy = py + t * dy; // height of the hit above this end's centre
            if (end < 0 ? hy > 0f : hy < 0f) continue; // that part of the sphere is inside the side
            best = t;
            nx = (ox + t * dx) / radius;
            ny = hy / radius;
            nz = (oz + t * dz) / radius;
        }

        if (float.IsPositiveInfinity(best)) return false;
        normal = new JVector(nx, ny, nz);
        lambda = best / len;
        return true;
    }
}
