/*
 * Checks what shots leave behind: holes and puffs where they hit, and casings thrown from the gun.
 * Impacts is driven as in a frame: Begin takes in the engine's current state, Hit and Eject add to
 * its fixed stores, and Emit hands the shapes to a sink, here one that counts them. One test goes
 * through SceneCollector instead, where playing particle effects produce the hits and casings.
 * Most tests share the small yard of colliders built by Yard, whose surfaces the hit points are
 * chosen to lie on.
 */
using System.Numerics;
using Kelmora.Desktop.Render.Gather;
using Kelmora.Platform;

namespace Kelmora.Desktop.Tests.Render;

public class ImpactsTests
{
    /// <summary>
    /// Sorts emitted shapes by form, since the sink is told nothing of what they stand for.
    /// </summary>
    private sealed class Count : IInstanceSink
    {
        public int Discs, Puffs, Casings;
        public Vector3 LastCasing;
        public void Add(Primitive shape, Matrix4x4 model, Colour colour, bool unlit, bool soft)
        {
            // The matrix's second row is the cylinder's scaled axis, so its length is the height.
            // Over 1 cm it is a casing, flatter it is a disc of a mark; other shapes count as
            // puffs.
            if (shape == Primitive.Cylinder && new Vector3(model.M21, model.M22, model.M23).Length() > 0.01f) { Casings++; LastCasing = model.Translation; }
            else if (shape == Primitive.Cylinder) Discs++;
            else Puffs++;
        }
    }

    // A floor, a wall at z = 5 and a soldier (tagged) in front of it.
    private static Engine Yard()
    {
        var e = new Engine();
        var floor = e.CreateObject("Floor");
        // Half the 1 m thickness below zero puts the floor's top at y = 0; likewise the wall's
        // near face is at 5.5 − 0.5 = 5.
        floor.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.Add(new BoxCollider { Size = new Vector3(40, 1, 40) });
        var wall = e.CreateObject("Wall");
        wall.LocalPosition = new Vector3(0, 2, 5.5f);
        wall.Add(new BoxCollider { Size = new Vector3(10, 4, 1) });
        var soldier = e.CreateObject("Soldier");
        soldier.Tag = "Enemy";
        soldier.LocalPosition = new Vector3(3, 1, 2);
        // The collider sits on a child while the tag is on the parent, so a hit has to be traced
        // upwards to be known as an enemy. Its front face is at z = 2 − 0.3 = 1.7.
        e.CreateObject("Body", soldier).Add(new BoxCollider { Size = new Vector3(0.6f, 2, 0.6f) });
        e.Step(0.02f);
        return e;
    }

    [Fact]
    public void Holes_belong_to_their_raid_a_new_scene_of_the_same_name_starts_clean()
    {
        var e = Yard();
        // Loaded twice under one name, so the name alone cannot tell Begin that a new raid has
        // started.
        e.Scenes.Register("yard", _ => { });
        e.Scenes.LoadNow("yard");
        var fx = new Impacts(marks: 4, casings: 2);
        fx.Begin(e);
        fx.Hit(new Vector3(0, 1.5f, 5), -Vector3.UnitZ);
        e.Step(0.02f);
        fx.Begin(e);
        Assert.Equal(1, fx.MarkCount); // a frame later it is still there
        e.Scenes.LoadNow("yard");       // the next raid
        fx.Begin(e);
        Assert.Equal(0, fx.MarkCount);
    }

    [Fact]
    public void A_wall_keeps_a_hole_a_figure_only_a_puff_and_the_oldest_hole_makes_room()
    {
        var e = Yard();
        var fx = new Impacts(marks: 4, casings: 2);
        fx.Begin(e);
        fx.Hit(new Vector3(3, 1, 1.7f), -Vector3.UnitZ);    // the soldier's front
        Assert.Equal(0, fx.MarkCount);
        // Six hits, at x = −3 to 2, into room for four: the count stops at 4.
        for (int i = 0; i < 6; i++) fx.Hit(new Vector3(i - 3, 1.5f, 5), -Vector3.UnitZ);
        Assert.Equal(4, fx.MarkCount);
        var sink = new Count();
        fx.Emit(sink);
        Assert.Equal(8, sink.Discs);  // a hole and its ring each
        Assert.True(sink.Puffs > 0);

        // Puffs fade; holes stay.
        e.Step(Impacts.PuffSeconds + 0.1f);
        fx.Begin(e);
        sink = new Count();
        fx.Emit(sink);
        Assert.Equal((8, 0), (sink.Discs, sink.Puffs));
    }

    [Fact]
    public void An_effect_leaves_its_marks_once_however_long_it_plays_and_shots_allocate_nothing()
    {
        var e = Yard();
        var hit = e.CreateObject("Impact");
        hit.LocalPosition = new Vector3(0, 1.5f, 5);
        // The effect's forward axis points out of the wall, the same direction the other tests
        // pass to Hit as the normal.
        hit.LocalRotation = VectorMath.LookRotation(-Vector3.UnitZ);
        hit.Add(new ParticleEffect { Kind = ParticleKind.Impact, Duration = 0.4f });
        var c = new SceneCollector { Impacts = new Impacts(marks: 8, casings: 4) };
        // Ten steps of 0.02 s cover 0.2 s of a 0.4 s effect, so it is still playing at each
        // Collect and could leave a mark each time.
        for (int i = 0; i < 10; i++) { e.Step(0.02f); c.Collect(e, Vector3.Zero); }
        Assert.Equal(1, c.Impacts.MarkCount);

        var gun = e.CreateObject("Gun");
        gun.LocalPosition = new Vector3(0, 1.4f, 0);
        var casings = gun.Add(new ParticleEffect { Kind = ParticleKind.Casings, PlayOnStart = false, Duration = 0.4f });
        var effect = hit.Get<ParticleEffect>()!;
        // Effects start inside the engine's frame, as the game's scripts start them.
        for (int i = 0; i < 30; i++) { e.Step(0.1f); effect.Play(); casings.Play(); c.Collect(e, Vector3.Zero); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) { e.Step(0.1f); effect.Play(); casings.Play(); c.Collect(e, Vector3.Zero); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal((8, 4), (c.Impacts.MarkCount, c.Impacts.CasingCount));
    }

    [Fact]
    public void A_casing_falls_to_the_floor_below_it_and_lies_there()
    {
        var e = Yard();
        var fx = new Impacts(marks: 1, casings: 1);
        fx.Begin(e);
        fx.Eject(new Vector3(-5, 1.4f, 0), Quaternion.Identity, new Colour(1f, 0.8f, 0.3f));
        // Two seconds, ample for a drop of 1.4 m, which takes about half a second in free fall.
        for (int i = 0; i < 120; i++) { e.Step(1f / 60f); fx.Begin(e); }
        var sink = new Count();
        fx.Emit(sink);
        Assert.Equal(1, sink.Casings);
        Assert.InRange(sink.LastCasing.Y, 0f, 0.02f);
        Assert.True(sink.LastCasing.X > -5f, "thrown out to the right");
        var at = sink.LastCasing;
        for (int i = 0; i < 60; i++) { e.Step(1f / 60f); fx.Begin(e); }
        sink = new Count();
        fx.Emit(sink);
        // Compared exactly: a casing at rest must not creep or jitter.
        Assert.Equal(at, sink.LastCasing);
        // After a while it is gone.
        for (int i = 0; i < 25; i++) { e.Step(1f); fx.Begin(e); }
        sink = new Count();
        fx.Emit(sink);
        Assert.Equal(0, sink.Casings);
    }
}
