using System.Numerics;
using Kelmora.Desktop.Render;
using Kelmora.Platform;

namespace Kelmora.Desktop.Tests.Render;

/// <summary>The two conversions to the graphics library: row-vector to its layout, left-handed world to its space.</summary>
public class ViewMathTests
{
    private static Vector2? Screen(Vector3 camPos, Quaternion camRot, Vector3 world)
    {
        var vp = ViewMath.View(camPos, camRot) * ViewMath.Perspective(60, 16f / 9f, 0.1f, 100f);
        return SceneView.Project(vp, world, 1280, 720);
    }

    [Fact]
    public void Library_layout_applies_the_same_transform_as_System_Numerics()
    {
        var m = Matrix4x4.CreateScale(2, 3, 4) * Matrix4x4.CreateFromYawPitchRoll(0.3f, -0.7f, 1.1f) * Matrix4x4.CreateTranslation(5, -6, 7);
        var p = new Vector4(1.5f, -2f, 0.25f, 1f);
        var expected = Vector4.Transform(p, m);
        var actual = ViewMath.ApplyLibrary(ViewMath.ToLibrary(m), p);
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
        Assert.Equal(expected.W, actual.W, 4);
        // The library keeps a translation in its last column.
        var t = ViewMath.ToLibrary(Matrix4x4.CreateTranslation(1, 2, 3));
        Assert.Equal((1f, 2f, 3f), (t.M14, t.M24, t.M34));
    }

    [Theory]
    [InlineData(0f, 5f, 0f, 10f, "right")]
    [InlineData(0f, -5f, 0f, 10f, "left")]
    [InlineData(0f, 0f, 5f, 10f, "up")]
    [InlineData(90f, 10f, 0f, 0f, "centre")]   // +yaw turns right: facing +x
    [InlineData(90f, 10f, 0f, -3f, "right")]    // and then -z is on the right hand
    [InlineData(-90f, -10f, 0f, 0f, "centre")]
    public void The_world_is_seen_the_way_the_game_means(float yaw, float x, float y, float z, string where)
    {
        var p = Screen(Vector3.Zero, VectorMath.Euler(0, yaw, 0), new Vector3(x, y, z));
        Assert.NotNull(p);
        var s = p!.Value;
        switch (where)
        {
            case "right": Assert.True(s.X > 700, $"expected right of centre, got {s}"); break;
            case "left": Assert.True(s.X < 580, $"expected left of centre, got {s}"); break;
            case "up": Assert.True(s.Y < 300, $"expected above centre, got {s}"); break;
            default: Assert.InRange(s.X, 635, 645); Assert.InRange(s.Y, 355, 365); break;
        }
    }

    [Fact]
    public void A_point_behind_the_camera_is_not_placed_and_pitching_down_lowers_the_view()
    {
        Assert.Null(Screen(Vector3.Zero, Quaternion.Identity, new Vector3(0, 0, -5)));
        // Tilted forward-down by 30 degrees, a point straight ahead at eye height moves up the screen.
        var p = Screen(Vector3.Zero, VectorMath.Euler(30, 0, 0), new Vector3(0, 0, 10));
        Assert.True(p!.Value.Y < 300, $"got {p}");
    }

    [Fact]
    public void Perspective_maps_near_and_far_to_the_library_depth_range()
    {
        var proj = ViewMath.Perspective(70, 1.5f, 0.5f, 200f);
        var near = Vector4.Transform(new Vector4(0, 0, -0.5f, 1), proj);
        var far = Vector4.Transform(new Vector4(0, 0, -200f, 1), proj);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 3);
    }

    [Fact]
    public void Instance_packs_the_colour_in_the_bottom_row_and_keeps_the_mirrored_pose()
    {
        var model = ViewMath.Model(new Vector3(3, 1, 4), VectorMath.Euler(0, 40, 0), new Vector3(0, 0.5f, 0), new Vector3(2, 1, 1));
        var inst = ViewMath.Instance(model, new Colour(0.1f, 0.2f, 0.3f, 0.5f), unlit: true);
        Assert.Equal((0.1f, 0.2f, 0.3f, 2.5f), (inst.M41, inst.M42, inst.M43, inst.M44));
        // What the shader does: put 0,0,0,1 back, apply as a column vector.
        inst.M41 = inst.M42 = inst.M43 = 0; inst.M44 = 1;
        var local = new Vector3(0.5f, -0.5f, 0.5f);
        var got = ViewMath.ApplyLibrary(inst, new Vector4(ViewMath.ToGl(local), 1));
        var want = ViewMath.ToGl(Vector3.Transform(local, model));
        Assert.Equal(want.X, got.X, 4);
        Assert.Equal(want.Y, got.Y, 4);
        Assert.Equal(want.Z, got.Z, 4);
        // Still a proper (not reflected) transform, so triangle winding and culling are unchanged.
        Assert.True(ViewMath.MirrorPose(model).GetDeterminant() > 0);
    }
}
