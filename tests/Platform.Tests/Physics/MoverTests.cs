/*
 * Drives a character mover through small levels by calling Move with fixed steps, without a game
 * loop, and checks where it ends up. Standing and falling go through GravityStep, where the caller
 * keeps the vertical speed and hands it back for the next step. The expected numbers share one
 * geometry: the mover's radius is 0.5 and its position lies 1 above its feet, so standing on a
 * floor at 0 reads as a Y of 1, and it stops 0.5 short of a wall's face. Where rest is the point,
 * positions are compared bit for bit, so even the slowest creep fails.
 */
using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Platform.Tests.Physics;

public class MoverTests
{
    private const float Gravity = -9.81f;

    /// <summary>The player's vertical step: grounded and falling resets to -2, then gravity, then the move.</summary>
    private static float GravityStep(Level l, CharacterMover m, float vy, float dt)
    {
        // Only layer 8 counts as ground here; a body on another layer does not reset the fall.
        var feet = m.Object.Position - new Vector3(0, 1, 0);
        bool grounded = l.Physics.CheckSphere(feet, 0.4f, LayerMask.Of(8));
        // Resetting to -2 and not 0 keeps a standing mover pressed down: at dt 0.1 the move is (-2
        // - 0.981) * 0.1, about -0.3, which the floor has to absorb.
        if (grounded && vy < 0) vy = -2f;
        vy += Gravity * dt;
        m.Move(new Vector3(0, vy * dt, 0));
        return vy;
    }

    [Theory]
    [InlineData(1f / 240f)]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    public void Standing_on_the_floor_keeps_the_position_bit_for_bit(float dt)
    {
        using var l = new Level();
        l.Floor();
        var m = l.Mover(Vector3.Zero); // feet exactly on the floor: the first step settles it
        float vy = 0;
        for (int i = 0; i < 5; i++) vy = GravityStep(l, m, vy, dt);
        var rest = m.Object.Position;
        Assert.InRange(rest.Y, 1.0f, 1.05f);
        for (int i = 0; i < 300; i++)
        {
            vy = GravityStep(l, m, vy, dt);
            Assert.True(Bits.Same(rest, m.Object.Position), $"frame {i}: {m.Object.Position} moved from {rest}");
        }
        Assert.True(m.IsGrounded);
    }

    [Theory]
    [InlineData(0f, 1f / 60f)]
    [InlineData(0f, 0.1f)]
    [InlineData(90f, 1f / 240f)]
    [InlineData(30f, 1f / 60f)]
    public void A_push_straight_into_a_wall_leaves_the_position_unchanged(float yaw, float dt)
    {
        using var l = new Level();
        l.Floor();
        // Yaw turns the wall and the walk together, so at 30 degrees the contact lies along no
        // world axis.
        var facing = Vector3.Transform(Vector3.UnitZ, VectorMath.Euler(0, yaw, 0));
        l.Box("Wall", facing * 5f + new Vector3(0, 2, 0), new Vector3(20, 4, 1), yaw);
        var m = l.Mover(Vector3.Zero);
        for (int i = 0; i < 5; i++) m.Move(new Vector3(0, -0.05f, 0));
        // One second at 12 a second asks for 12 units, three times the way to the wall.
        for (int i = 0; i < (int)(1f / dt); i++) m.Move(facing * 12f * dt);
        var atWall = m.Object.Position;
        Assert.InRange(Vector3.Dot(atWall, facing), 3.9f, 4.0f); // wall face at 4.5, radius 0.5
        for (int i = 0; i < 100; i++)
        {
            // Wall and floor are pressed by turns: resolving one contact must not nudge the mover
            // off the other.
            m.Move(facing * 12f * dt);
            m.Move(new Vector3(0, -2f * dt, 0));
            Assert.True(Bits.Same(atWall, m.Object.Position), $"push {i}: {m.Object.Position} moved from {atWall}");
        }
    }

    [Fact]
    public void Walking_at_45_degrees_into_a_wall_slides_along_it_at_the_same_height()
    {
        using var l = new Level();
        l.Floor();
        l.Box("Wall", new Vector3(0, 2, 5), new Vector3(40, 4, 1));
        var m = l.Mover(Vector3.Zero);
        m.Move(new Vector3(0, -0.05f, 0));
        float y = m.Object.Position.Y;
        var dir = Vector3.Normalize(new Vector3(1, 0, 1));
        // 120 steps of 0.2 make 24 units, about 17 of them along X: beyond the 10 asked for below,
        // yet short of the wall's end at 20.
        for (int i = 0; i < 120; i++) m.Move(dir * 12f / 60f);
        var p = m.Object.Position;
        Assert.InRange(p.Z, 3.95f, 4.0f);          // kept off the wall by the skin
        Assert.True(p.X > 10f, $"slid only to {p}"); // moved along it
        // Exact equality: sliding must not turn any of the push into height.
        Assert.Equal(y, p.Y);
    }

    [Fact]
    public void Pushing_into_a_corner_stops_in_it_without_passing_either_wall()
    {
        using var l = new Level();
        l.Floor();
        l.Box("North", new Vector3(0, 2, 5), new Vector3(20, 4, 1));
        l.Box("East", new Vector3(5, 2, 0), new Vector3(1, 4, 20));
        var m = l.Mover(Vector3.Zero);
        m.Move(new Vector3(0, -0.05f, 0));
        // The slant favours X, so the east wall is met first, at a Z of about 2.4, and the mover
        // then slides along it to the north wall.
        var dir = Vector3.Normalize(new Vector3(1, 0, 0.6f));
        for (int i = 0; i < 120; i++) m.Move(dir * 12f / 60f);
        var corner = m.Object.Position;
        Assert.InRange(corner.X, 3.95f, 4.0f);
        Assert.InRange(corner.Z, 3.95f, 4.0f);
        // With both walls touched there is nowhere left to slide, so one more step must change
        // nothing.
        m.Move(dir * 12f / 60f);
        Assert.True(Bits.Same(corner, m.Object.Position));
    }

    [Theory]
    [InlineData(1f / 240f)]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    public void Walking_never_passes_through_a_thin_wall(float dt)
    {
        using var l = new Level();
        l.Floor();
        l.Box("Sheet", new Vector3(0, 2, 3), new Vector3(20, 4, 0.05f));
        var m = l.Mover(Vector3.Zero);
        // At dt 0.1 a step is 1.2, more than the mover's width of 1 and 24 times the sheet's
        // thickness, so a check at the end of the step alone could miss the wall.
        for (int i = 0; i < (int)(3f / dt); i++) m.Move(new Vector3(0, 0, 12f * dt));
        // The sheet's near face is at 2.975, which stops the centre near 2.475; the limit of 2.5
        // leaves a little room.
        Assert.True(m.Object.Position.Z < 3f - 0.5f, $"ended at {m.Object.Position}");
    }

    [Theory]
    [InlineData(1f / 240f, 30f)]
    [InlineData(0.1f, 30f)]
    [InlineData(0.1f, 400f)]
    public void A_fall_of_any_height_lands_on_a_thin_floor(float dt, float height)
    {
        using var l = new Level();
        l.Box("Slab", new Vector3(0, -0.05f, 0), new Vector3(10, 0.1f, 10), layer: 8);
        var m = l.Mover(new Vector3(0, height, 0));
        float vy = 0;
        // Twelve seconds outlast the longest drop: 400 units take about 9, and by then a step of
        // 0.1 covers nearly 9 units against a slab 0.1 thick.
        for (float t = 0; t < 12f; t += dt) vy = GravityStep(l, m, vy, dt);
        Assert.InRange(m.Object.Position.Y, 1f, 1.05f);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 240f)]
    public void The_players_jump_rises_about_three_units(float dt)
    {
        using var l = new Level();
        l.Floor();
        var m = l.Mover(Vector3.Zero);
        float vy = 0;
        for (int i = 0; i < 10; i++) vy = GravityStep(l, m, vy, dt);
        float rest = m.Object.Position.Y, top = rest;
        // The launch speed for a rise of 3, from v * v = 2 * g * h: the root of 58.86, about 7.67.
        vy = MathF.Sqrt(3f * -2f * Gravity);
        // Two seconds outlast a flight of about 1.56. The speed is not reset on landing, so the
        // last steps press harder and harder into the floor.
        for (int i = 0; i < (int)(2f / dt); i++)
        {
            vy += Gravity * dt;
            m.Move(new Vector3(0, vy * dt, 0));
            top = MathF.Max(top, m.Object.Position.Y);
        }
        // Gravity is added before each move, so the top falls short of 3 by about v * dt / 2:
        // 0.064 at 60 steps a second, 0.016 at 240.
        Assert.InRange(top - rest, 2.85f, 3.05f);
        Assert.InRange(m.Object.Position.Y - rest, -0.001f, 0.001f); // back down, on the floor
    }

    [Fact]
    public void A_mover_that_starts_inside_a_box_is_pushed_out()
    {
        using var l = new Level();
        l.Floor();
        l.Box("Crate", new Vector3(0, 0.75f, 1.1f), new Vector3(1.5f, 1.5f, 1.5f));
        var m = l.Mover(Vector3.Zero); // its front overlaps the crate by 0.15
        // The step is purely sideways, so a change in Z can only come from the push out.
        m.Move(new Vector3(0.01f, 0, 0));
        // The crate's face is at 1.1 - 0.75 = 0.35, so a radius of 0.5 is clear of it at a Z of
        // -0.15; 0.001 is left for rounding.
        Assert.True(m.Object.Position.Z < 0.35f - 0.5f + 0.001f, $"still inside at {m.Object.Position}");
        Assert.False(l.Physics.CheckSphere(m.Object.Position + new Vector3(0, 0.3f, 0), 0.5f, LayerMask.Of(0)));
    }

    [Fact]
    public void A_mover_walks_through_layers_it_does_not_collide_with_and_blocks_other_movers()
    {
        using var l = new Level();
        l.Floor();
        l.Box("Pickup", new Vector3(0, 0.5f, 3), Vector3.One, layer: 11);
        var m = l.Mover(Vector3.Zero);
        m.CollidesWith = new LayerMask(~(1u << 11));
        // Sixty steps of 0.1 lead to a Z of 6, straight through the box at 3.
        for (int i = 0; i < 60; i++) m.Move(new Vector3(0, 0, 0.1f));
        Assert.True(m.Object.Position.Z > 5.9f);

        var other = l.Mover(new Vector3(0, 0, 10), layer: 10, watches: false);
        for (int i = 0; i < 60; i++) m.Move(new Vector3(0, 0, 0.1f));
        // Two radii of 0.5 stop it at 10 - 1 = 9, though the steps ask for 12.
        Assert.InRange(m.Object.Position.Z, 8.9f, 9.0f);
        Assert.Equal(new Vector3(0, 1, 10), other.Object.Position); // pushing does not shove the other one
    }

    [Theory]
    [InlineData("bearing down from every side", 0f)]
    [InlineData("leaning in against a wall", 1.2f)]
    [InlineData("upright against a wall", 1.2f)]
    public void A_crowd_pressing_in_shoves_the_mover_but_never_through_the_floor_or_a_wall(string how, float wallAt)
    {
        using var l = new Level();
        l.Floor();
        // A wallAt of 0 stands for no wall.
        bool wall = wallAt > 0f;
        if (wall) l.Box("Wall", new Vector3(wallAt + 0.1f, 1.5f, 0), new Vector3(0.2f, 3, 20)); // thin: its face at wallAt
        var m = l.Mover(Vector3.Zero);
        // The first word of the case's name picks the pose, so renaming a case changes what it
        // tests: "leaning" tips the bodies, "bearing" raises them to 2.1, and other names leave
        // them upright at 1.3.
        bool lean = how.StartsWith("leaning");
        var walkers = new List<SceneObject>();
        for (int i = 0; i < 10; i++)
        {
            // A ring of walkers' bodies, tipped towards the mover as a soldier aiming down at him is, closing in.
            float a = wall ? MathF.PI * (0.5f + i / 9f) : 2f * MathF.PI * i / 10f;
            var o = l.Engine.CreateObject("Walker " + i);
            o.Layer = 4;
            // Bearing down: standing higher (on a step, say), their lower ends press on the mover's shoulders.
            o.Position = new Vector3(MathF.Cos(a) * 1.6f, how.StartsWith("bearing") ? 2.1f : 1.3f, MathF.Sin(a) * 1.6f);
            o.Add(new CapsuleCollider { Radius = 0.45f, Height = 1.8f, Moves = true });
            walkers.Add(o);
        }
        float vy = 0f;
        for (int f = 0; f < 300; f++)
        {
            var at = m.Object.Position;
            foreach (var o in walkers)
            {
                var to = new Vector3(at.X - o.Position.X, 0, at.Z - o.Position.Z);
                // Walkers close in by 0.03 a frame until 0.3 away, well inside the 0.95 at which
                // the two radii touch, so they go on pressing into the mover.
                if (to.Length() > 0.3f) o.Position += Vector3.Normalize(to) * 0.03f;
                // The quarter turn lays the capsule's long Y axis along the look direction. The
                // drop of 0.8 is fixed, so a body tips more steeply as it nears: about 27 degrees
                // below level at a distance of 1.6, about 69 at 0.3.
                if (lean) o.Rotation = VectorMath.LookRotation(Vector3.Normalize(to + new Vector3(0, -0.8f, 0)), Vector3.UnitY) * VectorMath.Euler(90, 0, 0);
            }
            vy = GravityStep(l, m, vy, 1f / 60f);
            m.Move(new Vector3(0.01f, 0, 0)); // and the player pushes towards the wall
            var feet = m.Object.Position.Y - 1f;
            Assert.True(feet > -0.05f, $"{how}: frame {f}, feet at {feet}: pushed into the floor");
            // Touching the wall puts the centre at 1.2 - 0.5 = 0.7, so 0.05 of give is allowed, as
            // with the floor. Checking in each frame catches a passage that is later undone.
            if (wall) Assert.True(m.Object.Position.X < wallAt - 0.45f, $"{how}: frame {f}, at {m.Object.Position}: pushed into the wall");
        }
    }
}
