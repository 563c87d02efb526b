using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kelmora.Platform;

namespace Kelmora.Platform.Tests.Physics;

/// <summary>Rays against capsules (enemies' bodies, movers): the exact test against the library's own.</summary>
public class CapsuleRayTests
{
    /// <summary>An enemy's body: radius 0.4, height 1.85, standing at (0, 1, 0), so from y 0.075 to 1.925.</summary>
    [Theory]
    // side on, from the front and at an angle
    [InlineData(0f, 1f, -5f, 0f, 0f, 1f, true, 4.6f, 0f, 0f, -1f)]
    [InlineData(-5f, 1.3f, 0f, 1f, 0f, 0f, true, 4.6f, -1f, 0f, 0f)]
    // onto the top half-sphere from straight above, and onto the bottom one from below
    [InlineData(0f, 9f, 0f, 0f, -1f, 0f, true, 7.075f, 0f, 1f, 0f)]
    [InlineData(0f, -9f, 0f, 0f, 1f, 0f, true, 9.075f, 0f, -1f, 0f)]
    // just past the side, just over the top, pointing away
    [InlineData(0.41f, 1f, -5f, 0f, 0f, 1f, false, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 1.94f, -5f, 0f, 0f, 1f, false, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 1f, -5f, 0f, 0f, -1f, false, 0f, 0f, 0f, 0f)]
    public void A_ray_meets_a_standing_capsule_where_its_surface_is(float ox, float oy, float oz, float dx, float dy, float dz,
        bool hits, float distance, float nx, float ny, float nz)
    {
        using var l = new Level();
        var body = l.Engine.CreateObject("Body");
        body.Position = new Vector3(0, 1, 0);
        body.Add(new CapsuleCollider { Radius = 0.4f, Height = 1.85f });
        bool hit = l.Physics.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), 100f, out var h);
        Assert.Equal(hits, hit);
        if (!hits) return;
        Assert.Equal(distance, h.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(nx, ny, nz), h.Normal) < 1e-3f, $"normal {h.Normal}");
    }

    [Fact]
    public void A_ray_from_inside_a_crowd_meets_the_nearest_body_beyond_the_one_it_starts_in()
    {
        using var l = new Level();
        var bodies = new List<SceneObject>();
        for (int i = 0; i < 5; i++)
        {
            var o = l.Engine.CreateObject("Body " + i);
            o.Position = new Vector3(0, 1, 2f * i);
            o.Rotation = VectorMath.Euler(0, 37f * i, 0);
            o.Add(new CapsuleCollider { Radius = 0.4f, Height = 1.85f, Moves = true });
            bodies.Add(o);
        }
        l.Frames(1);
        Assert.True(l.Physics.Raycast(new Vector3(0, 1.2f, 0), Vector3.UnitZ, 100f, out var h));
        Assert.Same(bodies[1], h.Object);
        Assert.Equal(1.6f, h.Distance, 3);
    }

    /// <summary>
    /// Rays from all round at capsules of all proportions, standing and tilted, each cast exactly and by the
    /// library's general search on a capsule of the same size: the same hits, at the same place within its tolerance.
    /// </summary>
    [Fact]
    public void The_exact_test_agrees_with_the_librarys_own_on_many_rays()
    {
        var rnd = new Random(11);
        int hits = 0;
        for (int i = 0; i < 4000; i++)
        {
            float radius = 0.1f + 0.9f * (float)rnd.NextDouble();
            float length = i % 7 == 0 ? 0f : 3f * (float)rnd.NextDouble();
            var exact = new RayExactCapsuleShape(radius, length);
            var library = new CapsuleShape(radius, length);
            var orientation = JQuaternion.CreateRotationX((float)rnd.NextDouble() * 2f) * JQuaternion.CreateRotationZ((float)rnd.NextDouble());
            var position = new JVector(R(rnd, 3), R(rnd, 3), R(rnd, 3));
            var origin = new JVector(R(rnd, 8), R(rnd, 8), R(rnd, 8));
            // Aim near the capsule most of the time, so that hits, misses and grazes all come up.
            var towards = position + new JVector(R(rnd, 1), R(rnd, 1), R(rnd, 1)) - origin;
            var direction = towards * (0.5f + 2f * (float)rnd.NextDouble());

            var local = JVector.ConjugatedTransform(origin - position, orientation);
            var localDir = JVector.ConjugatedTransform(direction, orientation);
            bool a = exact.LocalRayCast(local, localDir, out var na, out float la);
            bool b = NarrowPhase.RayCast(library, orientation, position, origin, direction, out float lb, out var nb);
            if (a != b)
            {
                // Only a ray that all but grazes the surface may fall either way.
                Assert.True(Graze(exact, local, localDir) < 2e-3f, $"ray {i}: exact {a}, library {b}");
                continue;
            }
            if (!a) continue;
            hits++;
            float scale = direction.Length();
            Assert.True(MathF.Abs(la - lb) * scale < 2e-3f, $"ray {i}: exact at {la * scale}, library at {lb * scale}");
            if (nb.LengthSquared() == 0f)
            {
                Assert.Equal(0f, na.LengthSquared()); // started inside
                continue;
            }
            // The exact normal points straight out from the axis; the library's is only near it.
            var at = local + la * localDir;
            var outward = at - new JVector(0, Math.Clamp(at.Y, -length * 0.5f, length * 0.5f), 0);
            Assert.True((na - JVector.Normalize(outward)).Length() < 1e-3f, $"ray {i}: normal {na} is not the surface's");
            Assert.True((JVector.Transform(na, orientation) - nb).Length() < 0.15f, $"ray {i}: normals {na} and {nb}");
        }
        Assert.True(hits > 1000, $"only {hits} rays hit: the table tests too little");
    }

    private static float R(Random rnd, float half) => ((float)rnd.NextDouble() * 2f - 1f) * half;

    /// <summary>How far the ray's nearest approach to the capsule's axis is from its radius: small only for a graze.</summary>
    private static float Graze(RayExactCapsuleShape c, JVector o, JVector d)
    {
        float hl = c.Length * 0.5f, nearest = float.MaxValue;
        var u = JVector.Normalize(d);
        for (int k = 0; k <= 20000; k++)
        {
            var p = o + u * (k * 0.002f);
            float y = Math.Clamp(p.Y, -hl, hl);
            nearest = MathF.Min(nearest, MathF.Sqrt(p.X * p.X + (p.Y - y) * (p.Y - y) + p.Z * p.Z));
        }
        return MathF.Abs(nearest - c.Radius);
    }
}
