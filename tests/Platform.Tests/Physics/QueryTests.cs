/*
 * Checks what rays and sphere tests report about the colliders in a Level. Most tests place a few
 * boxes along one line, cast along it and compare the object met, the distance or the normal with
 * values worked out from the layout. Many change an object between two queries without running a
 * frame, so a query must take in moves, switches, parent changes and destruction by itself. The
 * second class covers positions that are not numbers, use after disposal, and colliders that move
 * on every frame.
 */
using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Platform.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void Ray_gives_the_nearest_of_several_with_point_normal_and_distance()
    {
        using var l = new Level();
        // The nearest box is created between the other two, so neither the first nor the last one
        // created is the right answer.
        l.Box("Far", new Vector3(0, 1, 20), new Vector3(2, 2, 2));
        var near = l.Box("Near", new Vector3(0, 1, 10), new Vector3(2, 2, 2));
        l.Box("Middle", new Vector3(0, 1, 15), new Vector3(2, 2, 2));

        // The direction has length 2, yet the distance must come out as 9 in world units: the face
        // at z 9, not 4.5 multiples of the direction.
        Assert.True(l.Physics.Raycast(new Vector3(0, 1, 0), new Vector3(0, 0, 2), 100f, out var hit));
        Assert.Same(near, hit.Object);
        Assert.Equal(9f, hit.Distance, 4);
        Assert.Equal(9f, hit.Point.Z, 4);
        Assert.Equal(new Vector3(0, 0, -1), hit.Normal);
        // The same face is at 9, so a limit of 8.9 ends the ray just before it.
        Assert.False(l.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 8.9f, out _));
    }

    /// <summary>
    /// Each case takes the front box out of the ray's way by a different means. The ray must then
    /// go on to the box behind, not merely report a miss.
    /// </summary>
    [Theory]
    [InlineData("trigger")]
    [InlineData("masked")]
    [InlineData("switched off")]
    [InlineData("inactive")]
    [InlineData("destroyed")]
    [InlineData("moved away")]
    public void Ray_passes_what_it_must_not_see(string how)
    {
        using var l = new Level();
        var behind = l.Box("Behind", new Vector3(0, 1, 20), new Vector3(2, 2, 2), layer: 8);
        var front = l.Box("Front", new Vector3(0, 1, 10), new Vector3(2, 2, 2), layer: 3, trigger: how == "trigger");
        // Stays null except in the masked case, so in the others the front box must be hidden by
        // its own state or place, not by its layer.
        LayerMask? mask = null;
        switch (how)
        {
            case "masked": mask = LayerMask.Of(8); break;
            case "switched off": front.Get<BoxCollider>()!.Enabled = false; break;
            case "inactive": front.SetActive(false); break;
            case "destroyed": l.Engine.DestroyNow(front); break;
            case "moved away": front.Position = new Vector3(10, 1, 10); break;
        }
        Assert.True(l.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 100f, out var hit, mask));
        Assert.Same(behind, hit.Object);
    }

    /// <summary>
    /// In order along the ray: the gun up to z 1.1, the wall from 1.11, the zone from 4 and the
    /// crate from 7. The expected name is the first of these that the options leave visible.
    /// </summary>
    [Theory]
    [InlineData("solids", "Gun")]             // the shooter's own gun is a solid like any other
    [InlineData("triggers", "Gun")]
    [InlineData("ignore shooter", "Wall")]    // looks through its body and gun, however close the wall beyond
    [InlineData("ignore shooter, triggers", "Wall")]
    [InlineData("ignore shooter, no wall", "Crate")]
    [InlineData("ignore shooter, triggers, no wall", "Zone")]
    public void Ray_options_let_triggers_count_or_look_through_a_tree(string options, string first)
    {
        using var l = new Level();
        // The rays start at this box's centre. A ray doesn't meet the collider it starts in, so
        // even with no options the first hit is the gun, not the shooter.
        var shooter = l.Box("Shooter", new Vector3(0, 1, 0), new Vector3(1, 2, 1));
        var gun = l.Box("Gun", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.6f));
        gun.SetParent(shooter);
        gun.LocalPosition = new Vector3(0, 0, 0.8f);                                  // out to z 1.1
        var wall = l.Box("Wall", new Vector3(0, 1, 1.12f), new Vector3(4, 4, 0.02f)); // 0.01 beyond it
        l.Box("Zone", new Vector3(0, 1, 5), new Vector3(4, 4, 2), trigger: true);
        l.Box("Crate", new Vector3(0, 1, 8), new Vector3(2, 2, 2));
        if (options.Contains("no wall")) wall.Get<BoxCollider>()!.Enabled = false;
        // Ignore names only the shooter, and the gun is skipped as its child. The two options are
        // set independently, so the table can combine them.
        var opts = new RayOptions { IncludeTriggers = options.Contains("triggers"), Ignore = options.Contains("ignore shooter") ? shooter : null };

        Assert.True(l.Physics.Raycast(shooter.Position, Vector3.UnitZ, 50f, out var hit, options: opts));
        Assert.Equal(first, hit.Object.Name);
        Assert.True(l.Physics.Raycast(shooter.Position, Vector3.UnitZ, 50f, out hit)); // options last one cast
        Assert.Equal("Gun", hit.Object.Name);
    }

    [Fact]
    public void A_collider_switched_back_on_is_seen_again_where_its_object_now_is()
    {
        using var l = new Level();
        var box = l.Box("Box", new Vector3(0, 1, 10), new Vector3(2, 2, 2));
        box.SetActive(false);
        // Moved while inactive, so switching it on must bring the collider to the new place. The
        // near face is then at 5 - 1 = 4, where the old place would give 9.
        box.Position = new Vector3(0, 1, 5);
        box.SetActive(true);
        Assert.True(l.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 100f, out var hit));
        Assert.Equal(4f, hit.Distance, 4);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(-45f)]
    [InlineData(60f)]
    public void Normal_on_a_rotated_box_is_its_turned_face(float yaw)
    {
        using var l = new Level();
        l.Box("Turned", new Vector3(0, 1, 10), new Vector3(4, 2, 1), yaw);
        Assert.True(l.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 100f, out var hit));
        // The box is wide and shallow, so at these angles a ray through its centre enters by the
        // local -Z face. At 60 degrees that face is 1 unit before the centre along the ray, and
        // the side face about 2.3.
        var face = Vector3.Transform(-Vector3.UnitZ, VectorMath.Euler(0, yaw, 0));
        Assert.True(Vector3.Distance(face, hit.Normal) < 1e-4f, $"normal {hit.Normal}, face {face}");
        // the hit point lies on that face's plane
        Assert.Equal(-0.5f, Vector3.Dot(hit.Point - new Vector3(0, 1, 10), -face), 3);
    }

    [Fact]
    public void Ray_from_inside_a_collider_sees_what_lies_beyond_it()
    {
        using var l = new Level();
        var player = l.Mover(Vector3.Zero);
        var wall = l.Box("Wall", new Vector3(0, 1, 10), new Vector3(4, 2, 1));
        // The ray starts at the middle of the mover's capsule, which must not count as a hit at
        // distance 0.
        Assert.True(l.Physics.Raycast(player.Object.Position, Vector3.UnitZ, 100f, out var hit));
        Assert.Same(wall, hit.Object);
    }

    [Fact]
    public void Aim_rays_hit_the_movers_capsule_and_other_shapes()
    {
        using var l = new Level();
        var player = l.Mover(new Vector3(0, 0, 10));
        // Height 1.5 is where the capsule's straight side ends and its upper half-sphere begins,
        // so the normal is still level and the surface is at 10 - 0.5.
        Assert.True(l.Physics.Raycast(new Vector3(0, 1.5f, 0), Vector3.UnitZ, 50f, out var hit));
        Assert.Same(player.Object, hit.Object);
        Assert.Equal(9.5f, hit.Distance, 2);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-4f, $"normal {hit.Normal}");
        Assert.True(l.Physics.Raycast(new Vector3(0.3f, 1.5f, 0), Vector3.UnitZ, 50f, out hit)); // off the axis
        // At 0.3 off the axis the surface of radius 0.5 lies 0.4 in front of it, as the root of
        // 0.25 - 0.09, so the expected normal is (0.6, 0, -0.8).
        var expected = Vector3.Normalize(new Vector3(0.3f, 0, -MathF.Sqrt(0.25f - 0.09f)));
        Assert.True(Vector3.Distance(expected, hit.Normal) < 1e-3f, $"normal {hit.Normal}, expected {expected}");

        var ball = l.Engine.CreateObject("Ball");
        ball.Position = new Vector3(5, 1, 0);
        ball.Add(new SphereCollider { Radius = 1f });
        Assert.True(l.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, 50f, out hit));
        Assert.Same(ball, hit.Object);
        Assert.Equal(4f, hit.Distance, 4);
        Assert.Equal(-1f, hit.Normal.X, 4);
    }

    /// <summary>
    /// The sphere has radius 0.4 and the edge is at x 2, so contact ends at x 2.4, or at 0.4 above
    /// the top.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]       // standing on the ledge
    [InlineData(2.3f, 0f, true)]     // over its edge, sphere still overlaps
    [InlineData(2.399f, 0f, true)]   // a millimetre of overlap counts
    [InlineData(2.41f, 0f, false)]   // just past it
    [InlineData(6f, 0f, false)]      // well off the ledge, over the drop
    [InlineData(0f, 0.41f, false)]   // hovering just above it
    public void Ground_test_on_and_off_a_ledge(float x, float above, bool expected)
    {
        using var l = new Level();
        l.Box("Ledge", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), layer: 8); // top at y = 0, edge at x = 2
        l.Box("Wall", new Vector3(0, 0, 5), new Vector3(40, 40, 1), layer: 0);  // on another layer, never counts
        Assert.Equal(expected, l.Physics.CheckSphere(new Vector3(x, above, 0), 0.4f, LayerMask.Of(8)));
    }

    [Fact]
    public void Sphere_test_ignores_triggers_and_other_layers_and_the_turned_corner_of_a_box()
    {
        using var l = new Level();
        l.Box("Zone", Vector3.Zero, new Vector3(10, 10, 10), layer: 8, trigger: true);
        l.Box("Other", new Vector3(20, 0, 0), new Vector3(2, 2, 2), layer: 3);
        // The sphere lies wholly inside the zone and the mask admits all layers, so only the
        // trigger flag can make this false.
        Assert.False(l.Physics.CheckSphere(Vector3.Zero, 1f, LayerMask.All));
        Assert.False(l.Physics.CheckSphere(new Vector3(20, 0, 0), 1f, LayerMask.Of(8)));
        Assert.True(l.Physics.CheckSphere(new Vector3(20, 0, 0), 1f, LayerMask.Of(3)));

        // A box turned 45 degrees: its bounds reach the sphere, the box does not.
        l.Box("Diamond", new Vector3(40, 0, 0), new Vector3(2, 2, 2), 45f);
        // The turned box's bounds reach about 1.41 from its centre on both axes, so they contain
        // this sphere's centre at (1.2, 1.2). The slanted face is still about 0.7 away, more than
        // the radius of 0.3.
        Assert.False(l.Physics.CheckSphere(new Vector3(41.2f, 0, 1.2f), 0.3f, LayerMask.All));
        Assert.True(l.Physics.CheckSphere(new Vector3(41.3f, 0, 0), 0.3f, LayerMask.All));
    }

    [Fact]
    public void Colliders_follow_their_parents_and_copies_get_their_own_bodies()
    {
        using var l = new Level();
        var parent = l.Engine.CreateObject("Cart");
        var child = l.Engine.CreateObject("Load", parent);
        child.LocalPosition = new Vector3(0, 1, 0);
        child.Add(new BoxCollider { Size = Vector3.One });
        // The parent moves after the collider was added to the child, so the body must follow to z
        // 10 and show its face at 9.5.
        parent.Position = new Vector3(0, 0, 10);
        Assert.True(l.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 50f, out var hit));
        Assert.Same(child, hit.Object);
        Assert.Equal(9.5f, hit.Distance, 4);

        // The copy stands at z 5 and its child keeps the local offset of 1 up, so it now blocks
        // the same ray before the first load.
        var copy = l.Engine.CopyOf(parent, new Vector3(0, 0, 5), Quaternion.Identity);
        Assert.True(l.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 50f, out hit));
        Assert.Same(copy.Children[0], hit.Object);
        l.Engine.DestroyNow(copy);
        Assert.True(l.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 50f, out hit));
        Assert.Same(child, hit.Object); // the original's body was not taken with the copy
    }

    /// <summary>
    /// Only what sits on or below an object that moved is looked at again: a collider must still follow a move of
    /// any parent, also after it changed parents or a sibling branch went.
    /// </summary>
    [Fact]
    public void A_collider_follows_every_move_above_it_through_changes_of_parent()
    {
        using var l = new Level();
        // These stand at z -30, clear of all the probes below, and give the world more shapes to
        // sort through than the load and the spare.
        for (int k = 0; k < 8; k++) l.Box("Post " + k, new Vector3(-40 + 10 * k, 1, -30), new Vector3(0.5f, 2, 0.5f));
        var cart = l.Engine.CreateObject("Cart");
        var rack = l.Engine.CreateObject("Rack", cart);
        var load = l.Engine.CreateObject("Load", rack);
        load.LocalPosition = new Vector3(0, 1, 0);
        load.Add(new BoxCollider { Size = Vector3.One });
        var spare = l.Engine.CreateObject("Spare", cart);
        spare.Add(new SphereCollider { Radius = 0.2f });
        var trolley = l.Engine.CreateObject("Trolley");
        var down = new Vector3(0, -1, 0);
        // Looks straight down from y 10 to y -10 and demands that the object is the first thing
        // met. Only X and Z of the point are used.
        bool MetAt(Vector3 p, SceneObject o) => l.Physics.Raycast(new Vector3(p.X, 10, p.Z), down, 20f, out var h) && h.Object == o;

        l.Frames(1);
        // The moves build on each other, so their order matters and each expected place assumes
        // all the earlier ones. The rack's local offset of 4 in Z gives (6, 0, 4) under the cart,
        // then (0, 0, 4) under the trolley at the origin, because changing parent keeps the local
        // pose. Turning the rack moves nothing sideways, as the load sits on its axis.
        foreach (var (what, move, at) in new (string, Action, Vector3)[]
        {
            ("the top parent moved", () => cart.Position = new Vector3(6, 0, 0), new Vector3(6, 0, 0)),
            ("the middle parent turned", () => rack.LocalRotation = VectorMath.Euler(0, 90, 0), new Vector3(6, 0, 0)),
            ("the middle parent moved", () => rack.LocalPosition = new Vector3(0, 0, 4), new Vector3(6, 0, 4)),
            ("its branch put under another object", () => rack.SetParent(trolley), new Vector3(0, 0, 4)),
            ("the new parent moved", () => trolley.Position = new Vector3(-7, 0, 0), new Vector3(-7, 0, 4)),
            ("the old parent moved: nothing follows it", () => cart.Position = new Vector3(20, 0, 0), new Vector3(-7, 0, 4)),
            ("a sibling branch destroyed, then the parent moved", () => { l.Engine.DestroyNow(spare); trolley.Position = new Vector3(-3, 0, 8); }, new Vector3(-3, 0, 12)),
        })
        {
            // No frame runs between the move and the query, so the query itself must notice the
            // change.
            move();
            Assert.True(MetAt(at, load), $"{what}: the load is not met at {at}");
        }
        Assert.False(MetAt(new Vector3(20, 0, 0), load), "the load still rides on its old cart");
    }

    /// <summary>
    /// A direction of zero length, a limit that is not a number and a negative limit. The last two
    /// point straight at the box, so only the limit can prevent a hit.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 10f)]
    [InlineData(0f, 0f, 1f, float.NaN)]
    [InlineData(0f, 0f, 1f, -1f)]
    public void Degenerate_rays_hit_nothing(float dx, float dy, float dz, float max)
    {
        using var l = new Level();
        l.Box("Box", new Vector3(0, 0, 5), Vector3.One);
        Assert.False(l.Physics.Raycast(Vector3.Zero, new Vector3(dx, dy, dz), max, out _));
    }

    [Fact]
    public void Endless_rays_are_cut_short_not_refused()
    {
        using var l = new Level();
        l.Box("Box", new Vector3(0, 0, 500), Vector3.One);
        // An infinite limit is accepted, and whatever length is used instead must still reach the
        // face at 500 - 0.5.
        Assert.True(l.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, out var hit));
        Assert.Equal(499.5f, hit.Distance, 2);
    }
}

public class BadPoseTests
{
    [Fact]
    public void An_object_moved_to_not_a_number_does_not_spoil_queries_or_moves()
    {
        // Disposed by hand further down, because the last checks need the level after its engine
        // is gone.
        var l = new Level();
        l.Floor();
        var lost = l.Box("Lost", new Vector3(0, 1, 5), Vector3.One);
        var wall = l.Box("Wall", new Vector3(0, 1, 10), new Vector3(10, 2, 1));
        lost.Position = new Vector3(float.NaN, 0, 0);
        // Cast at x 3, beside the place the lost box had, so the wall must be found although
        // another collider has no usable position.
        Assert.True(l.Physics.Raycast(new Vector3(3, 1, 0), Vector3.UnitZ, 50f, out var hit));
        Assert.Same(wall, hit.Object);
        var m = l.Mover(new Vector3(3, 0, 0));
        m.Move(new Vector3(float.NaN, 0, 0)); // refused
        // Exactly the starting place: feet at 0 put the centre at 1, and no part of the bad move
        // may get through.
        Assert.Equal(new Vector3(3, 1, 0), m.Object.Position);
        l.Engine.Dispose();
        m.Move(new Vector3(0, 0, 1)); // after the world is gone: nothing, and no crash
        Assert.False(l.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, out _));
    }

    [Theory]
    [InlineData("box", false)]
    [InlineData("sphere", false)]
    [InlineData("capsule", false)]
    [InlineData("capsule", true)] // carried by a walking agent
    [InlineData("box", true)]
    public void A_collider_that_keeps_moving_and_turning_is_met_where_it_is_never_where_it_was(string kind, bool onAgent)
    {
        using var l = new Level();
        // Other shapes far off: with one shape alone the tree is a single leaf and never culls anything.
        for (int k = 0; k < 8; k++) l.Box("Post " + k, new Vector3(-40 + 10 * k, 1, -30), new Vector3(0.5f, 2, 0.5f));
        var o = l.Engine.CreateObject("Walker");
        o.Position = new Vector3(0, 1, 0);
        // The type argument gives the three unlike arms of the switch one common type.
        o.Add<Collider>(kind switch
        {
            "box" => new BoxCollider { Size = new Vector3(0.8f, 2f, 0.8f) },
            "sphere" => new SphereCollider { Radius = 0.4f, Centre = new Vector3(0, 0.2f, 0) },
            _ => new CapsuleCollider { Radius = 0.4f, Height = 2f },
        });
        if (onAgent) o.Add(new NavigationAgent());
        l.Frames(1);
        var down = new Vector3(0, -1, 0);
        for (int i = 1; i <= 150; i++)
        {
            // Steps small and large, walking and turning, as movers and scripted props do.
            float step = i % 10 == 0 ? 2.5f : 0.07f;
            var was = o.Position;
            o.Position += new Vector3(step, 0, step * 0.5f);
            o.Rotation = VectorMath.Euler(0, i * 7f, 0);
            // A frame runs after each move, so anything a step does to the colliders is part of
            // the test as well.
            l.Frames(1);
            var at = o.Position;
            Assert.True(l.Physics.Raycast(new Vector3(at.X, 10, at.Z), down, 20f, out var hit), $"{kind}: not met at step {i}");
            Assert.Same(o, hit.Object);
            // A small sphere at the object's own position lies inside each of the shapes, even the
            // ball, whose centre is 0.2 higher.
            Assert.True(l.Physics.CheckSphere(at, 0.1f, LayerMask.All));
            // Only the long step of 2.5, taken every tenth time, carries the shape clear of its
            // old place. After a step of 0.07 it still covers the old point, so a hit there would
            // be right.
            if (step > 1f)
            {
                Assert.False(l.Physics.Raycast(new Vector3(was.X, 10, was.Z), down, 20f, out _), $"{kind}: still met where it was at step {i}");
                // Raised by 0.2 to the centre of the ball, which is also well inside where the box
                // or capsule stood, so a body left behind would be met.
                Assert.False(l.Physics.CheckSphere(was + new Vector3(0, 0.2f, 0), 0.1f, LayerMask.All));
            }
        }
    }
}
