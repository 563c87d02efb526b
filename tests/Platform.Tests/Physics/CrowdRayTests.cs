/*
 * Checks two quick collision answers against a general one. The ray tests build a seeded level and
 * crowd, move the crowd between rounds, then put the same ray to the collision tree and to the ray
 * grids and ask for the same collider at the same distance; one more test sends a walker far away
 * and works its distance out by hand. The push test sets the capsule push beside the library's
 * search over random poses. Seeds are fixed, so a failing case can be met again, but adding or
 * reordering a random draw changes the cases after it.
 */
using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Platform.Tests.Physics;

/// <summary>Rays through a crowd: the ray grids must find what the collision tree finds, bit for bit.</summary>
public class CrowdRayTests
{
    /// <summary>
    /// A level of boxes (turned ones, long walls and the floor among them) and a crowd of walkers' capsules, some
    /// leaning as an aiming soldier's does, a few moving boxes and spheres; everything that moves is moved between
    /// rounds of rays.
    /// </summary>
    private static (Level level, List<SceneObject> movers) Crowd(int seed, int walkers)
    {
        var l = new Level();
        var rnd = new Random(seed);
        l.Floor(60f);
        // Layers 0 to 2 go round the crates in turn, so the later mask of layers 0 and 8 meets
        // crates 0, 3, 6 and so on and looks through the others.
        for (int i = 0; i < 40; i++)
            l.Box("Crate " + i, new Vector3(Next(rnd, -40, 40), Next(rnd, 0.2f, 3), Next(rnd, -40, 40)),
                new Vector3(Next(rnd, 0.3f, 5), Next(rnd, 0.3f, 4), Next(rnd, 0.3f, 5)), yaw: Next(rnd, 0, 360), layer: i % 3);
        l.Box("Long wall", new Vector3(0, 2, 25), new Vector3(70, 4, 0.4f));
        l.Box("Tall tower", new Vector3(-20, 10, -20), new Vector3(3, 20, 3));
        var movers = new List<SceneObject>();
        for (int i = 0; i < walkers; i++)
        {
            var o = l.Engine.CreateObject("Walker " + i);
            o.Layer = 4;
            o.Position = new Vector3(Next(rnd, -12, 12), 1f, Next(rnd, -12, 12));
            // Walkers 0, 4, 8 and so on start with a lean of up to 30 degrees; the rest start
            // upright.
            if (i % 4 == 0) o.Rotation = VectorMath.Euler(Next(rnd, -30, 30), Next(rnd, 0, 360), 0);
            o.Add(new CapsuleCollider { Radius = 0.4f, Height = 1.8f, Centre = new Vector3(0, 0.05f, 0), Moves = true });
            movers.Add(o);
        }
        // The carts follow the walkers in the list: with 60 walkers they are movers 60 to 65,
        // boxes and spheres by turns.
        for (int i = 0; i < 6; i++)
        {
            var o = l.Engine.CreateObject("Cart " + i);
            o.Layer = 5;
            o.Position = new Vector3(Next(rnd, -10, 10), 0.5f, Next(rnd, -10, 10));
            if (i % 2 == 0) o.Add(new BoxCollider { Size = new Vector3(1.5f, 1, 0.8f), Moves = true });
            else o.Add(new SphereCollider { Radius = 0.6f, Moves = true });
            movers.Add(o);
        }
        return (l, movers);
    }

    private static float Next(Random rnd, float min, float max) => min + (max - min) * (float)rnd.NextDouble();

    /// <summary>
    /// Draws 0 to 3 of 8 give the awkward directions; 4 to 7 fall out of the switch to a random
    /// one, so about half the rays are edge cases.
    /// </summary>
    private static Vector3 Direction(Random rnd)
    {
        switch (rnd.Next(8))
        {
            case 0: return Vector3.UnitX * (rnd.Next(2) * 2 - 1); // along a cell edge's direction
            case 1: return -Vector3.UnitY;                          // straight down: never crosses a cell
            case 2: return Vector3.Normalize(new Vector3(1, 0, 1)); // through cell corners
            case 3: return Vector3.Normalize(new Vector3(-1, 1e-7f, 1e-9f)); // all but level: slopes near infinite on two axes
        }
        var d = new Vector3(Next(rnd, -1, 1), Next(rnd, -0.4f, 0.3f), Next(rnd, -1, 1));
        // A draw this close to zero has no dependable direction to normalise, so a fixed one takes
        // its place.
        return d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    [Theory]
    [InlineData(1, 60)]
    [InlineData(2, 300)]
    [InlineData(3, 600)]
    public void Rays_through_a_moving_crowd_meet_what_the_tree_meets(int seed, int walkers)
    {
        var (l, movers) = Crowd(seed, walkers);
        // A name taken from a tuple cannot be declared with using, so a second one sees to the
        // disposal.
        using var level = l;
        var rnd = new Random(seed * 31);
        // In turn: all layers, all but the walkers, only the walkers, and layers 0 and 8. Carts,
        // on layer 5, can be met only under the first two.
        uint[] masks = { uint.MaxValue, ~(1u << 4), 1u << 4, 1u << 0 | 1u << 8 };
        int hits = 0, walkersHit = 0;
        for (int round = 0; round < 12; round++)
        {
            for (int i = 0; i < movers.Count; i++)
            {
                var o = movers[i];
                // Most shuffle a little, some stride a cell or more, a few turn.
                float stride = i % 7 == 0 ? 2.5f : 0.2f;
                o.Position += new Vector3(Next(rnd, -stride, stride), 0, Next(rnd, -stride, stride));
                if (i % 5 == 0) o.Rotation = VectorMath.Euler(Next(rnd, -20, 20), Next(rnd, 0, 360), 0);
            }
            // One walker is switched off and, two rounds later, another destroyed: the grids must
            // drop both just as the tree does.
            if (round == 6) movers[0].SetActive(false);
            if (round == 8) l.Engine.DestroyNow(movers[1]);
            for (int r = 0; r < 300; r++)
            {
                // The draw starts at index 2 because mover 0 is switched off and mover 1 destroyed
                // partway through.
                var origin = rnd.Next(3) == 0
                    ? movers[rnd.Next(2, movers.Count)].Position + new Vector3(0, 0.6f, 0) // from inside a walker, as a soldier aims
                    : new Vector3(Next(rnd, -45, 45), Next(rnd, 0.1f, 6), Next(rnd, -45, 45));
                var dir = Direction(rnd);
                float max = rnd.Next(4) switch { 0 => 0.5f, 1 => 15f, 2 => 80f, _ => CollisionWorld.MaxRayDistance };
                uint mask = masks[rnd.Next(masks.Length)];
                bool tree = l.Physics.CastTree(origin, dir, max, mask, out var treeHit, out float treeLambda);
                bool grid = l.Physics.CastGridsPlain(origin, dir, max, mask, out var gridHit, out float gridLambda);
                Assert.True(tree == grid, $"round {round} ray {r}: tree {tree} grids {grid} from {origin} along {dir}");
                // The two agree by now, so this is a miss for both and there is no hit to compare.
                if (!tree) continue;
                hits++;
                if (treeHit!.Owner is CapsuleCollider) walkersHit++;
                // The very same collider, not just one as far away: where two surfaces tie, both
                // searches must choose alike.
                Assert.True(ReferenceEquals(treeHit, gridHit), $"round {round} ray {r}: tree met {treeHit.Owner.Object.Name}, grids {gridHit!.Owner.Object.Name}");
                // Compared as raw bits, so a difference in the last place already fails.
                Assert.Equal(BitConverter.SingleToInt32Bits(treeLambda), BitConverter.SingleToInt32Bits(gridLambda));
            }
        }
        // Of the 3600 rays, at least 101 must meet capsules and at least 101 something else;
        // otherwise agreement would prove little.
        Assert.True(walkersHit > 100 && hits > walkersHit + 100, $"{hits} hits, {walkersHit} on walkers: the fixture should meet both");
    }

    [Fact]
    public void A_walker_that_strays_far_from_the_crowd_is_still_met()
    {
        var (l, movers) = Crowd(4, 50);
        using var level = l;
        var far = movers[3];
        far.Position = new Vector3(5_000, 1, -3_000); // beyond every cell the crowd used
        far.Rotation = Quaternion.Identity;
        var from = new Vector3(5_000, 1.2f, -2_990);
        Assert.True(l.Physics.Raycast(from, -Vector3.UnitZ, 100f, out var hit));
        Assert.Same(far, hit.Object);
        // The ray starts 10 from the capsule's axis and, at height 1.2, meets its straight side,
        // so the hit lies at 10 - 0.4 = 9.6. Floats near 3000 are about 0.00024 apart, hence three
        // decimals and not bits.
        Assert.Equal(10f - 0.4f, hit.Distance, 3);
        // The same start turned round: nothing stands within 100 that way.
        Assert.False(l.Physics.Raycast(from, Vector3.UnitZ, 100f, out _));
    }
}

/// <summary>The exact push out of a walker's body, against the library's general search.</summary>
public class WalkerPushTests
{
    [Fact]
    public void The_push_out_of_a_walker_agrees_with_the_general_search()
    {
        var rnd = new Random(11);
        var probe = new Jitter2.Collision.Shapes.CapsuleShape(0.51f, 1f);
        int overlaps = 0;
        for (int k = 0; k < 2000; k++)
        {
            var walker = new RayExactCapsuleShape(0.4f, 1f);
            // Offsets reach 0.8 sideways and 1.2 up or down while the two radii sum to 0.91, so
            // the poses run from deep overlap to a clear gap.
            var at = new Jitter2.LinearMath.JVector((float)rnd.NextDouble() * 1.6f - 0.8f, (float)rnd.NextDouble() * 2.4f - 1.2f, (float)rnd.NextDouble() * 1.6f - 0.8f);
            var turn = Jitter2.LinearMath.JQuaternion.CreateFromMatrix(Jitter2.LinearMath.JMatrix.CreateRotationX((float)rnd.NextDouble() - 0.5f))
                * Jitter2.LinearMath.JQuaternion.CreateFromMatrix(Jitter2.LinearMath.JMatrix.CreateRotationY((float)rnd.NextDouble() * 6f));
            var centre = new Vector3(0, 1, 0);
            // The library's capsule was given the whole length of its straight part, 1;
            // CapsulePush takes half of it, 0.5.
            bool exact = CollisionWorld.CapsulePush(centre, 0.51f, 0.5f, walker, at + new Jitter2.LinearMath.JVector(0, 1, 0), turn, out var away, out float depth);
            var identity = Jitter2.LinearMath.JQuaternion.Identity;
            var c = new Jitter2.LinearMath.JVector(0, 1, 0);
            var b = at + new Jitter2.LinearMath.JVector(0, 1, 0);
            bool general = Jitter2.Collision.NarrowPhase.MprEpa(probe, walker, in identity, in turn, in c, in b, out _, out _, out var n, out float pen, 0.01f);
            // A false result has two meanings, told apart by depth: not above zero is a gap
            // between the bodies, above zero is an overlap for which no direction was given.
            if (!exact && !(depth > 0f))
            {
                Assert.True(!general || pen < 0.02f, $"case {k}: apart by the axes, the search says {pen} deep");
                continue;
            }
            if (!exact) continue; // axes meeting: left to the search
            overlaps++;
            Assert.True(general, $"case {k}: {depth} deep by the axes, apart by the search");
            // The least way out: the search's is never shorter (beyond its tolerance), and taking it parts the two.
            Assert.True(depth < pen + 0.01f, $"case {k}: {depth} deep by the axes, only {pen} by the search");
            // The extra 0.002 carries the probe just past touching, so rounding at the surface is
            // not taken for a remaining overlap.
            var moved = c + CollisionWorld.ToJ(away * (depth + 0.002f));
            bool still = Jitter2.Collision.NarrowPhase.MprEpa(probe, walker, in identity, in turn, in moved, in b, out _, out _, out _, out float left, 0.01f);
            Assert.True(!still || left < 0.01f, $"case {k}: pushed {depth} along {away}, still {left} deep");
        }
        Assert.True(overlaps > 500, $"{overlaps} overlaps: the cases should mostly overlap");
    }
}
