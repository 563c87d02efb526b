/*
 * Walks navigation agents through small levels and checks their paths, their exact arrival and how
 * often the navigation grid is baked. AgentTests steps the level frame by frame and, where
 * obstacles matter, checks after every frame that the agent is not inside one. BakingTests counts
 * bakes while solids move, appear or turn, and also checks straight walks and the walkable area.
 * Each test builds and disposes its own Level. Sixty frames are one second, so distances follow
 * from speed.
 */
using System.Numerics;
using Kelmora.Platform;
using Kelmora.Platform.Tests.Physics;

namespace Kelmora.Platform.Tests.Navigation;

public class AgentTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Callers place it at a height of 1.5, half the capsule's height of 3. The agent is added
    /// last, after the position and the collider are in place.
    /// </summary>
    private static NavigationAgent Soldier(Level l, Vector3 at, float speed = 3.5f)
    {
        var o = l.Engine.CreateObject("Soldier");
        o.Position = at;
        o.Layer = 10;
        o.Add(new CapsuleCollider { Radius = 0.5f, Height = 3f }); // on the agent: not an obstacle to itself
        return o.Add(new NavigationAgent { speed = speed });
    }

    /// <summary>
    /// Compares x and z alone and ignores height. The bounds are strict, so standing exactly on a
    /// face counts as outside.
    /// </summary>
    private static bool Inside(Vector3 p, Vector3 centre, Vector3 half) =>
        MathF.Abs(p.X - centre.X) < half.X && MathF.Abs(p.Z - centre.Z) < half.Z;

    /// <summary>
    /// The wall stands square in one row and turned by 30 degrees in the other, so that the path
    /// cannot rely on walls along the axes.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    public void Reaches_a_waypoint_behind_an_obstacle_exactly_and_stays(float yaw)
    {
        using var l = new Level();
        l.Floor();
        var wallCentre = new Vector3(0, 1.5f, 0);
        l.Box("Wall", wallCentre, new Vector3(10, 3, 1), yaw);
        var a = Soldier(l, new Vector3(0.3f, 1.5f, -6f));
        var waypoint = new Vector3(-0.77f, 7f, 6.13f); // its height is not the agent's
        Assert.True(a.SetDestination(waypoint));
        // Undoes the wall's turn, so the agent's offset can be tested against a plain box of half
        // sizes 5 and 0.5.
        var inv = Quaternion.Conjugate(VectorMath.Euler(0, yaw, 0));
        bool arrived = false;
        // At most 20 seconds; the loop ends early on arrival.
        for (int i = 0; i < 60 * 20 && !arrived; i++)
        {
            l.Frames(1);
            var local = Vector3.Transform(a.Object.Position - wallCentre, inv);
            Assert.False(Inside(local, Vector3.Zero, new Vector3(5f, 0, 0.5f)), $"walked through the wall at {a.Object.Position}");
            // Compared without tolerance: the last step must land on the waypoint itself and not
            // merely near it.
            arrived = a.Object.Position.X == waypoint.X && a.Object.Position.Z == waypoint.Z;
        }
        Assert.True(arrived, $"ended at {a.Object.Position}");
        // The waypoint's height of 7 is ignored, and the agent stays at the height it started
        // from.
        Assert.Equal(1.5f, a.Object.Position.Y);
        Assert.Equal(0f, a.RemainingDistance);
        var there = a.Object.Position;
        l.Frames(60);
        Assert.Equal(there, a.Object.Position); // pauses on the waypoint
        // Arriving does not clear the destination, so HasDestination cannot be used to ask whether
        // an agent is still walking.
        Assert.True(a.HasDestination);
    }

    /// <summary>
    /// Separation may push walkers off their line on the way but must not spoil the arrival, and it
    /// must never move a stopped agent.
    /// </summary>
    [Fact]
    public void Agents_walking_side_by_side_ease_apart_yet_each_arrives_exactly_and_a_stopped_one_is_never_pushed()
    {
        using var l = new Level();
        l.Floor();
        var a = Soldier(l, new Vector3(0, 1.5f, 0));
        // Starts 0.3 from the first, so their capsules of radius 0.5 overlap and the two have to
        // ease apart.
        var b = Soldier(l, new Vector3(0.3f, 1.5f, 0));
        var stopped = Soldier(l, new Vector3(-0.6f, 1.5f, 2f));
        // Has somewhere to go and stands beside the first walker's line, so only isStopped holds
        // it in place.
        stopped.SetDestination(new Vector3(-0.6f, 1.5f, 9f));
        stopped.isStopped = true;
        a.SetDestination(new Vector3(0, 1.5f, 12));
        b.SetDestination(new Vector3(0.3f, 1.5f, 12));
        float widest = 0f;
        // In two seconds at 3.5 units a second they cover about 7 of the 12 units, so the gap is
        // measured while both walk.
        for (int i = 0; i < 60 * 2; i++)
        {
            l.Frames(1);
            widest = MathF.Max(widest, MathF.Abs(a.Object.Position.X - b.Object.Position.X));
            Assert.Equal(new Vector3(-0.6f, 1.5f, 2f), stopped.Object.Position);
        }
        Assert.True(widest > 0.8f, $"they walked {widest} apart at most");
        l.Frames(60 * 4);
        Assert.Equal(new Vector3(0, 1.5f, 12), a.Object.Position);
        Assert.Equal(new Vector3(0.3f, 1.5f, 12), b.Object.Position);
    }

    [Fact]
    public void A_stopped_agent_halts_keeps_its_destination_and_resumes()
    {
        using var l = new Level();
        l.Floor();
        var a = Soldier(l, new Vector3(0, 1.5f, 0), speed: 3f);
        a.SetDestination(new Vector3(0, 1.5f, 10));
        l.Frames(60);
        // One second at speed 3 is 3 units, checked to two decimals because 60 steps add up
        // rounding.
        Assert.Equal(3f, a.Object.Position.Z, 2);
        a.isStopped = true;
        var held = a.Object.Position;
        l.Frames(60);
        Assert.Equal(held, a.Object.Position);
        Assert.Equal(new Vector3(0, 1.5f, 10), a.Destination);
        a.isStopped = false;
        // 200 frames at speed 3 allow 10 units, more than the 7 that are left, so the agent
        // arrives on the destination it kept.
        l.Frames(200);
        Assert.Equal(10f, a.Object.Position.Z);
        Assert.Equal(0f, a.Object.Position.X);
    }

    [Fact]
    public void An_agent_turns_to_face_where_it_walks()
    {
        using var l = new Level();
        l.Floor();
        var a = Soldier(l, new Vector3(0, 1.5f, 0));
        a.SetDestination(new Vector3(10, 1.5f, 0));
        l.Frames(30);
        Assert.True(Vector3.Distance(a.Object.Forward, Vector3.UnitX) < 1e-3f, $"facing {a.Object.Forward}");
        // The walk must not curve while the agent turns, so z stays exactly 0.
        Assert.Equal(0f, a.Object.Position.Z);
    }

    [Fact]
    public void An_unreachable_destination_ends_at_the_nearest_reachable_point()
    {
        using var l = new Level();
        l.Floor();
        // A closed pen around (0, 0, 10); the agent starts outside it.
        l.Box("Pen North", new Vector3(0, 1.5f, 13), new Vector3(11, 3, 1));
        l.Box("Pen South", new Vector3(0, 1.5f, 7), new Vector3(11, 3, 1));
        l.Box("Pen East", new Vector3(5, 1.5f, 10), new Vector3(1, 3, 7));
        l.Box("Pen West", new Vector3(-5, 1.5f, 10), new Vector3(1, 3, 7));
        var a = Soldier(l, new Vector3(0, 1.5f, 0));
        // Returns true although the point cannot be reached: the agent is sent to the nearest
        // reachable point instead.
        Assert.True(a.SetDestination(new Vector3(0, 1.5f, 9)));
        l.Frames(60 * 10);
        var p = a.Object.Position;
        // The south wall's outer face is at z = 6.5. Less the agent's radius of 0.5 that gives
        // about 6, with some room for the grid.
        Assert.InRange(p.Z, 5.4f, 6.5f); // just short of the pen's south wall, the side nearest the target
        Assert.InRange(p.X, -0.6f, 0.6f);
        // Measured to the end of the path and not to the point asked for, so it reaches 0 outside
        // the pen.
        Assert.Equal(0f, a.RemainingDistance);
    }

    [Fact]
    public void A_destination_inside_a_crate_ends_beside_it()
    {
        using var l = new Level();
        l.Floor();
        l.Box("Crate", new Vector3(5, 0.75f, 0), new Vector3(1.5f, 1.5f, 1.5f));
        var a = Soldier(l, new Vector3(0, 1.5f, 0));
        a.SetDestination(new Vector3(4.8f, 0, 0));
        l.Frames(60 * 5);
        // The crate begins at x = 4.25, the face nearest the target. Less the radius of 0.5 the
        // agent should stop near 3.75.
        Assert.InRange(a.Object.Position.X, 3.4f, 4.3f);
        Assert.InRange(MathF.Abs(a.Object.Position.Z), 0f, 0.3f);
    }

    [Fact]
    public void Agents_replan_when_the_level_changes_and_copies_walk_on_their_own()
    {
        using var l = new Level();
        l.Floor();
        var a = Soldier(l, new Vector3(0, 1.5f, 0));
        a.SetDestination(new Vector3(0, 1.5f, 10));
        // Half a second covers about 1.75 units, so the agent is still short of the gate's near
        // face at z = 4.5.
        l.Frames(30);
        var gate = l.Box("Gate", new Vector3(0, 1.5f, 5), new Vector3(6, 3, 1)); // dropped in its way
        for (int i = 0; i < 60 * 8; i++)
        {
            l.Frames(1);
            Assert.False(Inside(a.Object.Position, new Vector3(0, 0, 5), new Vector3(3f, 0, 0.5f)), $"walked through the gate at {a.Object.Position}");
        }
        Assert.Equal(new Vector3(0, 1.5f, 10), a.Object.Position);

        // Copies an agent that has already walked, so any path state shared between the two would
        // make the original move as well.
        var copy = l.Engine.CopyOf(a.Object, new Vector3(0, 1.5f, 10), Quaternion.Identity).Get<NavigationAgent>()!;
        copy.SetDestination(new Vector3(8, 1.5f, 10));
        l.Frames(60 * 4);
        Assert.Equal(new Vector3(8, 1.5f, 10), copy.Object.Position);
        Assert.Equal(new Vector3(0, 1.5f, 10), a.Object.Position);
        _ = gate;
    }

    /// <summary>
    /// Height decides what blocks: a kerb 0.2 high is walked over, a post 2 high is walked around.
    /// </summary>
    [Fact]
    public void Floors_and_low_kerbs_do_not_block_but_posts_do()
    {
        using var l = new Level();
        l.Floor();
        l.Box("Kerb", new Vector3(0, 0.1f, 5), new Vector3(10, 0.2f, 1));
        var post = l.Box("Post", new Vector3(0, 1f, 10), new Vector3(3, 2, 3));
        var a = Soldier(l, new Vector3(0, 1.5f, 0));
        a.SetDestination(new Vector3(0, 1.5f, 7));
        for (int i = 0; i < 60 * 3; i++)
        {
            l.Frames(1);
            Assert.Equal(0f, a.Object.Position.X); // straight over the kerb
        }
        Assert.Equal(7f, a.Object.Position.Z);
        // The post fills z from 8.5 to 11.5 on the straight line from 7 to 20, so a detour is
        // needed.
        a.SetDestination(new Vector3(0, 1.5f, 20));
        for (int i = 0; i < 60 * 8; i++)
        {
            l.Frames(1);
            Assert.False(Inside(a.Object.Position, post.Position, new Vector3(1.5f, 0, 1.5f)), $"walked through the post at {a.Object.Position}");
        }
        Assert.Equal(20f, a.Object.Position.Z);
    }
}

/// <summary>
/// Guards the cost of navigation by counting how often the grid is baked, and checks the answers
/// that grid gives.
/// </summary>
public class BakingTests
{
    /// <summary>
    /// The first move of a solid causes a rebake. After that it is known to move and no longer
    /// causes any, or a cart under way would cost a bake every frame.
    /// </summary>
    [Fact]
    public void A_box_scripted_to_move_every_frame_costs_one_rebake_then_stops_counting()
    {
        using var l = new Level();
        l.Floor();
        var cart = l.Box("Cart", new Vector3(5, 1, 5), new Vector3(2, 2, 2));
        var o = l.Engine.CreateObject("Soldier");
        o.Position = new Vector3(0, 1.5f, 0);
        var a = o.Add(new NavigationAgent());
        a.SetDestination(new Vector3(0, 1.5f, 40));
        // Asking for the first path is what bakes the grid.
        Assert.Equal(1, l.Engine.Navigation.Bakes);
        for (int i = 0; i < 120; i++)
        {
            cart.Position += new Vector3(0, 0, 0.05f);
            l.Frames(1);
        }
        Assert.Equal(2, l.Engine.Navigation.Bakes);
        l.Frames(600);
        Assert.Equal(new Vector3(0, 1.5f, 40), o.Position);
        Assert.Equal(2, l.Engine.Navigation.Bakes);
    }

    [Fact]
    public void Solids_appearing_on_a_layer_navigation_ignores_cause_no_rebake()
    {
        using var l = new Level();
        l.Floor();
        // Every layer but 11 blocks: the mask has all bits set except that one.
        l.Engine.Navigation.BlockingLayers = new LayerMask(~(1u << 11));
        var o = l.Engine.CreateObject("Soldier");
        o.Position = new Vector3(0, 1.5f, 0);
        o.Add(new NavigationAgent()).SetDestination(new Vector3(0, 1.5f, 30));
        l.Frames(1);
        Assert.Equal(1, l.Engine.Navigation.Bakes);
        l.Box("Dropped rifle", new Vector3(3, 0.5f, 3), new Vector3(1.2f, 0.3f, 0.3f), layer: 11);
        l.Frames(1);
        Assert.Equal(1, l.Engine.Navigation.Bakes);
        // Layer 8 is in the mask, so this crate does cause a rebake, which shows that the count
        // still responds to new solids.
        l.Box("New crate", new Vector3(-3, 0.75f, 3), new Vector3(1.5f, 1.5f, 1.5f), layer: 8);
        l.Frames(1);
        Assert.Equal(2, l.Engine.Navigation.Bakes);
    }

    /// <summary>
    /// Two ways for a solid to stay out of the bake. The high one spans 9.5 to 12.5, above the
    /// agent, and does not declare that it moves; the low one is in reach and is left out by its
    /// Moves flag.
    /// </summary>
    [Theory]
    [InlineData(11f, false)] // a sniper on its post, over every walker's head: never taken in
    [InlineData(1.5f, true)] // a turret at floor level that says it turns
    public void A_solid_turning_every_frame_at_run_time_never_rebakes(float height, bool saysItMoves)
    {
        using var l = new Level();
        l.Floor();
        var turret = l.Box("Turret", new Vector3(6, height, 6), new Vector3(1, 3, 1));
        turret.Get<BoxCollider>()!.Moves = saysItMoves;
        var o = l.Engine.CreateObject("Soldier");
        o.Position = new Vector3(0, 1.5f, 0);
        var a = o.Add(new NavigationAgent());
        l.Frames(2);
        a.SetDestination(new Vector3(0, 1.5f, 40));
        for (int i = 0; i < 720; i++)
        {
            // Swings the pitch by up to 5 degrees and turns 3 degrees a frame, so the pose changes
            // on every frame of the walk.
            turret.Rotation = VectorMath.Euler(5f * MathF.Sin(i * 0.1f), i * 3f, 0);
            l.Frames(1);
        }
        Assert.Equal(new Vector3(0, 1.5f, 40), o.Position);
        Assert.Equal(1, l.Engine.Navigation.Bakes);
    }

    /// <summary>A wall along x from −5 to 5 at z = 3 (1 thick), an agent of radius 0.5 beside it.</summary>
    [Theory]
    [InlineData(0f, 0f, 4f, 0f, 4f, 0f, 0f)] // along the wall: nothing in the way
    [InlineData(0f, 0f, 0f, 8f, 0f, 2.0f, 2.5f)] // through it: stops short, the agent's radius before its face
    [InlineData(0f, 2.7f, 0f, 8f, 0f, 2.7f, 2.7f)] // pressed against it: no walk at all, and never out behind it
    [InlineData(-8f, -2f, 8f, 8f, -8f, -5f, 8f)] // aslant past its end: a corner in the way
    public void A_straight_walk_ends_where_the_first_wall_begins(float fx, float fz, float tx, float tz, float minX, float minZ, float maxZ)
    {
        using var l = new Level();
        l.Floor();
        // Fills z from 3 to 4, so an agent of radius 0.5 coming from z = 0 must stop with its
        // centre near 2.5.
        l.Box("Wall", new Vector3(0, 1.5f, 3.5f), new Vector3(10, 3, 1));
        var o = l.Engine.CreateObject("Soldier");
        // Far from the walks tested: StraightWalk is given both ends, so the agent's own position
        // must not affect the answer.
        o.Position = new Vector3(20, 1.5f, -20);
        var a = o.Add(new NavigationAgent());
        var end = l.Engine.Navigation.StraightWalk(a, new Vector3(fx, 1.5f, fz), new Vector3(tx, 1.5f, tz));
        Assert.Equal(1.5f, end.Y);
        // True only for the row along the wall, where the whole walk is free and must end exactly
        // on the target.
        if (minX == tx && tz == fz)
        {
            Assert.Equal(new Vector3(tx, 1.5f, tz), end);
            return;
        }
        Assert.InRange(end.Z, minZ, maxZ);
        Assert.True(end.X >= minX - 0.01f, $"ended at {end}");
        // What it gives is always on the line it was asked about.
        var d = new Vector2(tx - fx, tz - fz);
        var e = new Vector2(end.X - fx, end.Z - fz);
        // The cross product is the distance off the line times the line's length, so the tolerance
        // grows with that length.
        Assert.True(MathF.Abs(d.X * e.Y - d.Y * e.X) < 1e-3f * d.Length() + 1e-3f, $"ended off the line at {end}");
    }

    [Fact]
    public void A_declared_walkable_area_bounds_the_grid_and_walks_end_inside_it()
    {
        using var l = new Level();
        l.Floor(100f);
        // 20 by 20 units around the origin, much smaller than the floor beneath it.
        l.Engine.Navigation.Area = new WalkableArea(new Vector2(-10, -10), new Vector2(10, 10));
        var o = l.Engine.CreateObject("Soldier");
        o.Position = new Vector3(0, 1.5f, 0);
        var a = o.Add(new NavigationAgent());
        Assert.True(a.SetDestination(new Vector3(5, 1.5f, 5)));
        Assert.Equal(new Vector2(5, 5), a.PathEnd);
        var grid = l.Engine.Navigation.GridFor(a, 1.5f)!;
        // Grid cells are half a unit wide, so 20 units take 40 cells, and up to 48 are allowed
        // with the padding.
        Assert.InRange(grid.Width * 0.5f, 20f, 24f); // the area and its padding, not the 200-wide floor
        a.SetDestination(new Vector3(60, 1.5f, 0));
        // The target at 60 lies outside the area, so the path ends near its edge at x = 10.
        Assert.InRange(a.PathEnd.X, 9f, 12f);
        // Both destinations are answered from the same grid, the one outside the area included.
        Assert.Equal(1, l.Engine.Navigation.Bakes);
    }
}
