/*
 * Checks which objects of an engine scene SceneCollector turns into draw instances, and where it
 * places them. Each test builds a small scene in a new Engine, calls Collect with the origin as
 * the viewpoint, then reads the counts, batches or see-through list. The results describe the last
 * Collect, so a test that changes the scene has to collect again before it looks.
 */
using System.Numerics;
using Kelmora.Desktop.Window;
using Kelmora.Platform;

namespace Kelmora.Desktop.Tests;

public class SceneCollectorTests
{
    /// <summary>
    /// The instance matrix keeps its translation in the fourth column with x negated, so the sign
    /// is turned back here to compare with engine coordinates.
    /// </summary>
    private static Vector3 WorldOf(Matrix4x4 instance) => new(-instance.M14, instance.M24, instance.M34);

    [Fact]
    public void Only_live_visuals_are_drawn_and_children_compose_with_their_parents()
    {
        var e = new Engine();
        var body = e.CreateObject("Body");
        body.LocalPosition = new Vector3(10, 0, 0);
        body.LocalRotation = VectorMath.Euler(0, 90, 0);  // facing +x
        var gun = e.CreateObject("Gun", body);
        gun.LocalPosition = new Vector3(0, 1, 2);
        gun.Add(new Visual(Primitive.Box, Vector3.One, Colour.Red));
        var hidden = e.CreateObject("Hidden", body);
        hidden.Add(new Visual(Primitive.Sphere, Vector3.One, Colour.Red));
        hidden.SetActive(false);
        var off = e.CreateObject("Off");
        off.Add(new Visual(Primitive.Sphere, Vector3.One, Colour.Red)).Enabled = false;
        var gone = e.CreateObject("Gone");
        gone.Add(new Visual(Primitive.Sphere, Vector3.One, Colour.Red));
        e.DestroyNow(gone);
        var parentHidden = e.CreateObject("Hidden Parent");
        e.CreateObject("Under", parentHidden).Add(new Visual(Primitive.Plane, Vector3.One, Colour.Red));
        parentHidden.SetActive(false);

        var c = new SceneCollector();
        c.Collect(e, Vector3.Zero);
        // Only the gun qualifies: the others are inactive, disabled, destroyed or under an
        // inactive parent. Its local z of 2 points along +x once the body is turned, so x is 10 +
        // 2 = 12.
        Assert.Equal(1, c.Total);
        Assert.Equal(1, c.OpaqueCount(Primitive.Box));
        var at = WorldOf(c.Batches.Single(b => b.Count > 0).Instances[0]);
        Assert.Equal(12f, at.X, 4);  // two ahead of a body facing +x
        Assert.Equal(1f, at.Y, 4);
        Assert.Equal(0f, at.Z, 4);
    }

    [Fact]
    public void See_through_visuals_are_drawn_apart_far_to_near_and_capsules_keep_round_ends()
    {
        var e = new Engine();
        // Made in the order 5, 50, 20, so neither creation order nor its reverse passes for far to
        // near.
        foreach (var z in new[] { 5f, 50f, 20f })
        {
            var o = e.CreateObject("Zone " + z);
            o.LocalPosition = new Vector3(0, 0, z);
            o.Add(new Visual(Primitive.Box, Vector3.One, new Colour(0, 1, 0, 0.2f)) { Unlit = true });
        }
        e.CreateObject("Soldier").Add(new Visual(Primitive.Capsule, new Vector3(1, 2, 1), Colour.White));
        e.CreateObject("Invisible").Add(new Visual(Primitive.Box, Vector3.One, Colour.Clear));

        var c = new SceneCollector();
        c.Collect(e, Vector3.Zero);
        Assert.Equal(3, c.SeeThroughCount);
        Assert.Equal(new[] { 50f, 20f, 5f }, c.SeeThroughItems.Take(3).Select(s => WorldOf(s.Instance).Z));
        Assert.All(c.SeeThroughItems.Take(3), s => Assert.Equal(2.2f, s.Instance.M44, 4));  // alpha + unlit mark
        // The one capsule is split into a cylinder and two spheres, and the clear box is in
        // neither list.
        Assert.Equal((1, 2), (c.OpaqueCount(Primitive.Cylinder), c.OpaqueCount(Primitive.Sphere)));
        Assert.Equal(0, c.OpaqueCount(Primitive.Box));
    }

    [Fact]
    public void A_playing_effect_shows_particles_and_a_finished_one_none()
    {
        var e = new Engine();
        var o = e.CreateObject("Impact");
        var fx = o.Add(new ParticleEffect { Kind = ParticleKind.Impact, Duration = 0.5f });
        var c = new SceneCollector();
        e.Step(0.1f);
        c.Collect(e, Vector3.Zero);
        Assert.True(c.Total > 3);
        // The effect has now run 0.1 + 0.5 = 0.6 s, past its 0.5 s duration.
        e.Step(0.5f);
        c.Collect(e, Vector3.Zero);
        Assert.Equal(0, c.Total);
        // No step follows, so a replayed effect has to show particles at once.
        fx.Play();
        c.Collect(e, Vector3.Zero);
        Assert.True(c.Total > 3);
    }
}
