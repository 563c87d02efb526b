using System.Numerics;
using Kelmora.Desktop.Render;
using Kelmora.Desktop.Render.Culling;
using Kelmora.Desktop.Render.Gather;
using Kelmora.Desktop.Render.Gpu;
using Kelmora.Platform;

namespace Kelmora.Desktop.Tests.Render;

public class CullingTests
{
    // A camera at the origin looking along +z (world), 90° tall, 16:9, 0.1..100.
    private static readonly Frustum View = Frustum.Of(ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Perspective(90, 16f / 9f, 0.1f, 100f));

    [Theory]
    [InlineData(0, 0, 10, 0.5f, true)]      // straight ahead
    [InlineData(0, 0, -10, 0.5f, false)]    // behind
    [InlineData(0, 0, -1, 1.5f, true)]      // behind, but big enough to reach past the eye
    [InlineData(0, 0, 120, 5f, false)]      // beyond the far plane
    [InlineData(0, 0, 103, 5f, true)]       // straddling it
    [InlineData(30, 0, 10, 1f, false)]      // far off to the side
    [InlineData(-17.5f, 0, 10, 1f, true)]   // just inside the left edge (half-width 17.8 at 10)
    [InlineData(0, 12, 10, 1f, false)]      // above the top edge (half-height 10 at 10)
    public void The_view_sees_a_sphere_unless_it_is_wholly_outside_one_plane(float x, float y, float z, float r, bool seen) =>
        Assert.Equal(seen, View.Sees(ViewMath.ToGl(new Vector3(x, y, z)), r));

    [Theory]
    [InlineData(2f, 0.05f, true)]     // a hand near by
    [InlineData(40f, 0.05f, false)]   // the same hand far away: under the size asked for
    [InlineData(40f, 0.5f, true)]     // a body far away
    public void Parts_too_small_for_their_distance_are_not_shown(float z, float r, bool shown) =>
        Assert.Equal(shown, View.Shows(ViewMath.ToGl(new Vector3(0, 0, z)), r, Vector3.Zero, 1f / 400f));

    [Theory]
    [InlineData(0, 0, 10, true)]     // in view
    [InlineData(0, 8, -3, true)]     // behind and above the eye, its shadow thrown forward into view
    [InlineData(0, 0, -30, false)]   // well behind: its shadow ends long before the view begins
    [InlineData(40, 0, 10, false)]   // off to the side, the light throwing its shadow further away
    [InlineData(-21, 0, 10, true)]   // off to the other side, its shadow thrown into view
    [InlineData(0, 30, 10, true)]    // high above the view: its shadow falls into it
    public void A_caster_out_of_view_is_kept_only_when_its_shadow_can_reach_the_view(float x, float y, float z, bool kept)
    {
        // Light falling steeply forward and to the world's +x (the library mirrors x).
        var light = ViewMath.ToGl(Vector3.Normalize(new Vector3(1, -1.4f, 1)));
        var c = ViewMath.ToGl(new Vector3(x, y, z));
        Assert.Equal(kept, View.SeesSwept(c, Detail.ShadowEnd(c, 1f, light, floor: -1f), 1f));
    }

    [Theory]
    [InlineData(0f, true, true)]       // straight ahead
    [InlineData(5f, false, true)]      // 5° past the right edge (half-width 60.6° at 16:9): seen once turned 10°
    [InlineData(-5f, false, true)]     // and past the left
    [InlineData(15f, false, false)]    // 15° past it: not even then
    public void A_widened_view_sees_what_a_turn_of_its_margin_brings_in(float degreesOffEdge, bool now, bool widened)
    {
        var view = ViewMath.View(Vector3.Zero, Quaternion.Identity);
        var wide = Frustum.Widened(view, 90, 16f / 9f, 0.1f, 100f, 10f);
        float edge = MathF.Atan(16f / 9f) * 180f / MathF.PI, a = (MathF.Sign(degreesOffEdge) * edge + degreesOffEdge) * MathF.PI / 180f;
        if (degreesOffEdge == 0) a = 0;
        var p = ViewMath.ToGl(new Vector3(20 * MathF.Sin(a), 0, 20 * MathF.Cos(a)));
        Assert.Equal(now, View.Sees(p, 0.1f));
        Assert.Equal(widened, wide.Sees(p, 0.1f));
    }

    [Fact]
    public void A_shadow_reaches_down_to_the_floor_and_far_when_the_light_skims_the_ground()
    {
        var down = Vector3.Normalize(new Vector3(0, -1, 1));
        // The caster's top (9 + 1) comes down to the floor at 0 ten metres on.
        var end = Detail.ShadowEnd(new Vector3(0, 9, 0), 1f, down, floor: 0f);
        Assert.Equal(-1f, end.Y, 3);
        Assert.Equal(10f, end.Z, 3);
        Assert.Equal(new Vector3(0, 2, 0), Detail.ShadowEnd(new Vector3(0, 2, 0), 1f, down, floor: 5f));
        Assert.True(Detail.ShadowEnd(Vector3.Zero, 1f, Vector3.UnitZ, 0f).Z >= 1000f);
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("cylinder")]
    [InlineData("sphere", 1f)]    // as low quality allows
    [InlineData("cylinder", 1f)]
    public void The_level_drawn_for_a_size_keeps_its_facets_within_the_pixels_allowed_of_the_outline(string kind, float facets = 0.5f)
    {
        // A looser bound must buy coarser levels, or it is not used.
        if (facets > 0.5f) Assert.True(Detail.Level(6f, facets) > Detail.Level(6f));
        for (float pixels = 0.5f; pixels < 40f; pixels += 0.25f)
        {
            int level = Detail.Level(pixels, facets);
            if (level == 0) continue;  // the finest level is what was always drawn
            var m = kind == "sphere"
                ? RoundMeshes.Sphere(RoundMeshes.SphereLevels[level].rings, RoundMeshes.SphereLevels[level].slices)
                : RoundMeshes.Cylinder(RoundMeshes.CylinderLevels[level]);
            // How far inside the true round surface (radius 0.5) a facet's plane comes, as a share of the radius.
            float worst = 0;
            for (int t = 0; t < m.TriangleCount; t++)
            {
                Vector3 a = m.Positions[m.Indices[3 * t]], b = m.Positions[m.Indices[3 * t + 1]], c = m.Positions[m.Indices[3 * t + 2]];
                var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                if (kind == "cylinder" && MathF.Abs(n.Y) > 0.5f) continue;  // the flat caps are exact
                var axis = kind == "sphere" ? Vector3.Zero : new Vector3(0, a.Y, 0);
                worst = MathF.Max(worst, (0.5f - Vector3.Dot(a - axis, n)) / 0.5f);
            }
            // The renderer measures a round part by its bounding sphere, never smaller than its true radius.
            Assert.True(worst * pixels <= 1.1f * facets, $"{kind} of {pixels} px at level {level}: facets {worst * pixels:F2} px inside");
        }
    }

    [Fact]
    public void The_sun_box_moves_only_in_whole_texels_and_covers_what_is_round_its_focus()
    {
        var light = Vector3.Normalize(new Vector3(0.5f, -0.62f, 0.45f));
        const float reach = 30f;
        const int texels = 1024;
        float texel = 2 * reach / texels;
        var (v0, p0) = SunView.Of(new Vector3(3, 0, 4), light, reach, texels);
        // A step of a fraction of a texel leaves the map where it is: shadows do not crawl as the player moves.
        var (v1, p1) = SunView.Of(new Vector3(3, 0, 4) + new Vector3(0.2f, 0, 0.1f) * texel, light, reach, texels);
        Assert.Equal(v0, v1);
        Assert.Equal((p0.M11, p0.M22, p0.M41, p0.M42), (p1.M11, p1.M22, p1.M41, p1.M42));
        // A longer step moves it by a whole number of texels.
        var (_, p2) = SunView.Of(new Vector3(3, 0, 4) + new Vector3(7.3f, 0, 2.1f) * texel, light, reach, texels);
        float dx = (p2.M41 - p0.M41) / (2f / (2 * reach)) / texel, dy = (p2.M42 - p0.M42) / (2f / (2 * reach)) / texel;
        Assert.Equal(MathF.Round(dx), dx, 3);
        Assert.Equal(MathF.Round(dy), dy, 3);
        Assert.NotEqual(0f, MathF.Abs(dx) + MathF.Abs(dy));

        var vp = v0 * p0;
        Assert.True(SunView.Covers(vp, new Vector3(3, 0, 4), 0.5f));
        Assert.False(SunView.Covers(vp, new Vector3(3 + 3 * reach, 0, 4 + 3 * reach), 1f));
        // Whatever stands between the sun and the box still throws its shadow into it.
        Assert.True(SunView.Covers(vp, new Vector3(3, 0, 4) - light * 80f, 1f));
    }

    private static SceneCollector.Light Glow(float x, float y, float z, float reach) =>
        new() { Position = ViewMath.ToGl(new Vector3(x, y, z)), Colour = new Colour(1, 0.8f, 0.3f), Reach = reach };

    private static float[] PickedZ(params SceneCollector.Light[] lights)
    {
        var into = new SceneCollector.Light[4];
        // As the raid's camera: seeing far beyond the fog.
        var view = Frustum.Of(ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Perspective(90, 16f / 9f, 0.1f, 400f));
        int n = LightPick.Pick(lights, lights.Length, view, Vector3.Zero, LightPick.SeenWithin(25f, 160f), into, new float[into.Length]);
        return into.Take(n).Select(l => l.Position.Z).ToArray();
    }

    [Theory]
    [InlineData(0, 0, 10, 4f, true)]       // a flash ahead
    [InlineData(0, 0, -10, 4f, false)]     // behind: it lights nothing seen
    [InlineData(0, 0, -3, 4f, true)]       // behind, but it reaches past the eye into the view
    [InlineData(30, 0, 10, 5f, false)]     // off to the side, out of reach of the view
    [InlineData(0, 0, 168, 9f, false)]     // a flare across the level: what it lights is lost in the fog
    [InlineData(0, 0, 150, 9f, true)]      // nearer, it still shows through the fog
    public void A_light_shades_the_frame_only_when_it_reaches_something_seen(float x, float y, float z, float reach, bool kept) =>
        Assert.Equal(kept, PickedZ(Glow(x, y, z, reach)).Length == 1);

    [Fact]
    public void The_nearest_lights_shade_the_frame_whatever_order_they_come_in()
    {
        // The far flare comes first, as the level's lights come before the fight's; six flashes at 6 m apart.
        var lights = new[] { Glow(0, 0, 150, 9f) }.Concat(new[] { 40f, 10f, 28f, 4f, 22f, 16f }.Select(z => Glow(0, 0, z, 5f))).ToArray();
        Assert.Equal(new[] { 4f, 10f, 16f, 22f }, PickedZ(lights));
        Assert.Empty(PickedZ());
    }

    [Fact]
    public void Lights_count_as_far_as_they_are_seen_without_fog() =>
        Assert.Equal(float.PositiveInfinity, LightPick.SeenWithin(50f, 50f));

    // A wall 20 wide, 4 high and 0.5 thick, its near face 10 ahead of an eye at the origin (all in the library's space).
    private static Matrix4x4 Box(Vector3 centre, Vector3 size) =>
        ViewMath.Instance(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre), new Colour(0.5f, 0.5f, 0.5f), unlit: false);

    private static Occluders Wall(Vector3 eye)
    {
        var o = new Occluders();
        o.Begin(eye);
        var wall = Box(new Vector3(0, 0, 10.25f), new Vector3(20, 4, 0.5f));
        o.Offer(wall, 0.5f * new Vector3(20, 4, 0.5f).Length(), 0.15f);
        return o;
    }

    [Theory]
    [InlineData(0, 0, 20, 1f, true)]        // straight behind it
    [InlineData(8, 1, 14, 0.5f, true)]      // behind it, off to one side
    [InlineData(0, 0, 5, 1f, false)]        // in front of it
    [InlineData(0, 0, 10.8f, 1f, false)]    // reaching through to its near face
    [InlineData(0, 3, 20, 1f, false)]       // above its top edge as the eye sees it
    [InlineData(30, 0, 40, 1f, true)]       // far behind it: the eye sees its end at 45°
    [InlineData(12, 0, 12, 1f, false)]      // straddling that line
    [InlineData(30, 0, 20, 1f, false)]      // past its end
    public void A_wall_hides_only_what_lies_wholly_behind_it(float x, float y, float z, float r, bool hidden) =>
        Assert.Equal(hidden, Wall(Vector3.Zero).Hides(new Vector3(x, y, z), r));

    [Fact]
    public void A_box_the_eye_stands_in_hides_nothing_and_small_or_far_boxes_are_not_kept()
    {
        var o = new Occluders();
        o.Begin(new Vector3(0, 0, 10.2f));  // inside the wall
        o.Offer(Box(new Vector3(0, 0, 10.25f), new Vector3(20, 4, 0.5f)), 10.2f, 0.15f);
        Assert.Equal(0, o.Count);
        o.Begin(Vector3.Zero);
        o.Offer(Box(new Vector3(0, 0, 10), new Vector3(1, 1, 1)), 0.87f, 0.15f);    // a crate: too small
        o.Offer(Box(new Vector3(0, 0, 300), new Vector3(20, 4, 0.5f)), 10.2f, 0.15f); // a wall far off
        Assert.Equal(0, o.Count);
    }

    [Fact]
    public void The_occluders_that_look_largest_are_kept()
    {
        var o = new Occluders();
        o.Begin(Vector3.Zero);
        var size = new Vector3(20, 4, 0.5f);
        float r = 0.5f * size.Length();
        // Walls off to one side, each further than the last, then the nearest of all: it must take a place.
        for (int i = 0; i < Occluders.Max; i++) o.Offer(Box(new Vector3(30, 0, 40 + 5 * i), size), r, 0.1f);
        Assert.Equal(Occluders.Max, o.Count);
        Assert.False(o.Hides(new Vector3(0, 0, 20), 1f));
        o.Offer(Box(new Vector3(0, 0, 10.25f), size), r, 0.1f);
        Assert.Equal(Occluders.Max, o.Count);
        Assert.True(o.Hides(new Vector3(0, 0, 20), 1f));
    }
}
