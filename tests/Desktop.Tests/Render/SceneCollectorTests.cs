using System.Numerics;
using Kelmora.Desktop.Render;
using Kelmora.Desktop.Render.Culling;
using Kelmora.Desktop.Render.Gather;
using Kelmora.Platform;

namespace Kelmora.Desktop.Tests.Render;

public class SceneCollectorTests
{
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
        Assert.Equal((1, 2), (c.OpaqueCount(Primitive.Cylinder), c.OpaqueCount(Primitive.Sphere)));
        Assert.Equal(0, c.OpaqueCount(Primitive.Box));
    }

    [Fact]
    public void A_glow_is_soft_and_blended_while_an_unlit_bar_stays_solid()
    {
        var e = new Engine();
        var flash = e.CreateObject("Flash");
        flash.LocalPosition = new Vector3(0, 1, 3);
        flash.Add(new Visual(Primitive.Sphere, new Vector3(0.1f), new Colour(1f, 0.8f, 0.3f)) { Unlit = true, Glow = 4f });
        e.CreateObject("Health bar").Add(new Visual(Primitive.Box, new Vector3(0.8f, 0.08f, 0.08f), Colour.White) { Unlit = true });

        var c = new SceneCollector();
        c.Collect(e, Vector3.Zero);
        Assert.Equal(1, c.SeeThroughCount);
        Assert.Equal(7f, c.SeeThroughItems.First().Instance.M44, 4);  // opaque + unlit + soft: blended, not a solid ball
        Assert.Equal(3f, c.Batches.Single(b => b.Count > 0).Instances[0].M44, 4);
    }

    // A glow straight ahead of an eye at the origin: how far, how big, whether it is unlit, whether halos are asked
    // for; the halo's radius (0: none).
    [Theory]
    [InlineData(3f, 0.1f, true, true, 0.15f)]      // near: three times its glow's width
    [InlineData(100f, 0.1f, true, true, 0.6f)]     // far: still a hundredth and a half of its distance across
    [InlineData(3f, 0.1f, false, true, 0f)]        // a lit thing that lights others is no glow to look at
    [InlineData(3f, 0.1f, true, false, 0f)]        // the preset affords none
    [InlineData(0.3f, 0.1f, true, true, 0f)]       // it would reach the eye
    public void A_glow_gets_a_halo_between_it_and_the_eye_where_the_preset_affords_one(float distance, float size, bool unlit, bool halos, float radius)
    {
        var e = new Engine();
        var flash = e.CreateObject("Flash");
        flash.LocalPosition = new Vector3(0, 0, distance);
        flash.Add(new Visual(Primitive.Sphere, new Vector3(size), new Colour(1f, 0.8f, 0.3f)) { Unlit = unlit, Glow = 4f });

        var c = new SceneCollector { Halos = halos };
        c.Collect(e, Vector3.Zero);
        Assert.Equal(radius > 0 ? 1 : 0, c.HaloCount);
        if (radius == 0) return;
        var halo = c.HaloInstances[0];
        Assert.Equal(2f * radius, new Vector3(halo.M11, halo.M21, halo.M31).Length(), 3);
        // Brought towards the eye by its radius: what stands round the glow does not cut it.
        Assert.Equal(new Vector3(0, 0, distance - radius), WorldOf(halo));
        Assert.True(halo.M44 > 6f, "an unlit, soft halo");
        c.Collect(e, Vector3.Zero);
        Assert.Equal(1, c.HaloCount);  // one a frame, not one more each frame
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
        e.Step(0.5f);
        c.Collect(e, Vector3.Zero);
        Assert.Equal(0, c.Total);
        fx.Play();
        c.Collect(e, Vector3.Zero);
        Assert.True(c.Total > 3);
    }

    [Fact]
    public void Batches_hold_one_mesh_and_material_each_with_large_surfaces_last_and_flat_or_thin_things_casting_nothing()
    {
        var e = new Engine();
        void Thing(string name, Primitive shape, Vector3 at, Vector3 size, Material m)
        {
            var o = e.CreateObject(name);
            o.LocalPosition = at;
            o.Add(new Visual(shape, size, Colour.White) { Material = m });
        }
        Thing("Ground", Primitive.Box, new Vector3(0, -0.5f, 0), new Vector3(180, 1, 180), Material.Gravel);
        Thing("Long Wall", Primitive.Box, new Vector3(0, 2, 90), new Vector3(180, 4, 1), Material.Concrete);
        Thing("Wall", Primitive.Box, new Vector3(5, 2, 10), new Vector3(4, 4, 0.3f), Material.Brick);
        Thing("Crate", Primitive.Box, new Vector3(3, 0.5f, 6), Vector3.One, Material.CrateWood);
        Thing("Slat", Primitive.Box, new Vector3(3, 1.2f, 6), new Vector3(1, 0.02f, 0.1f), Material.CrateWood);
        Thing("Near Head", Primitive.Sphere, new Vector3(0, 1.7f, 5), new Vector3(0.3f), Material.Skin);
        Thing("Far Head", Primitive.Sphere, new Vector3(0, 1.7f, 80), new Vector3(0.3f), Material.Skin);
        var flash = e.CreateObject("Flash");
        flash.LocalPosition = new Vector3(2, 1, 3);
        flash.Add(new Visual(Primitive.Sphere, new Vector3(0.1f), new Colour(1f, 0.8f, 0.3f)) { Unlit = true, Glow = 4f });
        var bar = e.CreateObject("Bar");
        bar.LocalPosition = new Vector3(-2, 2, 4);
        bar.Add(new Visual(Primitive.Box, new Vector3(0.8f, 0.1f, 0.1f), Colour.White) { Unlit = true });

        var c = new SceneCollector();
        c.Collect(e, Vector3.Zero);
        var used = c.Batches.Where(b => b.Count > 0).ToList();
        Assert.Equal(used.Count, used.Select(b => (b.Mesh, b.Material, b.Large)).Distinct().Count());
        var large = used.Where(b => b.Large).ToList();
        Assert.Equal(new[] { Material.Gravel, Material.Concrete }.Order(), large.Select(b => b.Material).Order());
        Assert.True(used.FindIndex(b => b.Large) > used.FindLastIndex(b => !b.Large), "large surfaces come last: " + string.Join(", ", used.Select(b => $"{b.Mesh}/{b.Material}/{b.Large}")));
        Assert.Equal(2, used.Single(b => b.Material == Material.CrateWood).Count);
        Assert.Equal(2, used.Single(b => b.Material == Material.Skin && b.Mesh == MeshKind.Sphere).Count);
        // Nothing is drawn lower than the ground's underside: no shadow can fall below it.
        Assert.Equal(-1f, c.Floor, 4);

        bool Casts(Material m, int i = 0) => used.First(b => b.Material == m).Bounds[i].W > 0;
        Assert.False(Casts(Material.Gravel));                        // the flat ground would fill the map
        Assert.True(Casts(Material.Concrete));                       // a long wall still throws its shadow
        Assert.True(Casts(Material.Brick));
        var crates = used.Single(b => b.Material == Material.CrateWood);
        Assert.Equal(1, Enumerable.Range(0, 2).Count(i => crates.Bounds[i].W > 0));  // the slat is too thin
        Assert.False(Casts(Material.Default));                       // unlit things cast nothing

        Assert.Equal(1, c.LightCount);
        Assert.Equal(ViewMath.ToGl(new Vector3(2, 1, 3)), c.Lights[0].Position);
        Assert.Equal(4f, c.Lights[0].Reach);
        // The bounding sphere holds the whole box.
        var wall = used.Single(b => b.Material == Material.Brick);
        Assert.Equal(0.5f * new Vector3(4, 4, 0.3f).Length(), wall.Bounds[0].W, 4);
    }

    private sealed class Walks : Script { }

    [Theory]
    // distance, the thing, the preset, drawn
    [InlineData(3f, "brick", QualityLevel.Low, true)]       // litter at the player's feet is always drawn
    [InlineData(20f, "brick", QualityLevel.Low, true)]      // a brick 20 m off: 4 pixels of radius at 720p
    [InlineData(45f, "brick", QualityLevel.Low, false)]     // under three pixels: gone at low
    [InlineData(45f, "brick", QualityLevel.High, true)]     // high keeps it to a pixel and a half
    [InlineData(100f, "brick", QualityLevel.High, false)]
    [InlineData(100f, "hand", QualityLevel.Low, true)]      // a moving part as small is kept to three quarters of a pixel
    [InlineData(100f, "crate", QualityLevel.Low, true)]     // still, but no small decor
    public void Small_still_decor_is_dropped_by_its_size_on_screen_and_nothing_else_is(float distance, string thing, QualityLevel level, bool drawn)
    {
        var e = new Engine();
        var o = e.CreateObject(thing);
        o.LocalPosition = new Vector3(0, 0.1f, distance);
        o.Add(new Visual(Primitive.Box, thing == "crate" ? new Vector3(1.5f) : new Vector3(0.22f, 0.07f, 0.11f), Colour.White) { Material = Material.Brick });
        if (thing == "hand") o.Add(new Walks());
        var c = new SceneCollector();
        c.Still.Find(e);
        c.Collect(e, Vector3.Zero);
        var b = c.Batches.Single(x => x.Count > 0);
        Assert.Equal(thing == "brick", b.Small);
        // 720p, 60° tall: the focal length in pixels.
        float focal = 360f / MathF.Tan(MathF.PI / 6f);
        var view = Frustum.Of(ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Perspective(60, 16f / 9f, 0.05f, 400f));
        var s = b.Bounds[0];
        Assert.Equal(drawn, view.Shows(new Vector3(s.X, s.Y, s.Z), MathF.Abs(s.W), Vector3.Zero, Detail.SmallestSeen(b, RenderQuality.Of(level), focal)));
    }
}
