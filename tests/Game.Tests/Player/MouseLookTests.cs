using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Player;

public class MouseLookTests
{
    private static float Yaw(PlayerRig r)
    {
        var f = r.P.Object.Forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    private static float Pitch(PlayerRig r) =>
        (float)typeof(MouseLook).GetField("xRotation", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .GetValue(r.W.Obj("Player Camera").Get<MouseLook>())!;

    /// <summary>
    /// Feeds <paramref name="events"/> mouse reports of <paramref name="step"/> pixels, one every millisecond (a
    /// 1000 Hz mouse), into frames of 1/<paramref name="fps"/> seconds: each frame gets the reports made during it.
    /// </summary>
    private static void Move(PlayerRig r, int fps, int events, Vector2 step)
    {
        double frame = 1.0 / fps, t = 0, nextFrame = frame;
        for (int i = 0; i < events; i++)
        {
            r.Input.Turn(step.X, step.Y);
            t += 0.001;
            if (t >= nextFrame) { r.Frames(1, (float)frame); nextFrame += frame; }
        }
        r.Frames(1, (float)frame);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(400)]
    public void A_mouse_turn_keeps_every_pixel_at_any_frame_rate(int fps)
    {
        using var one = new PlayerRig();
        using var many = new PlayerRig();
        float start = Yaw(one);
        Move(one, fps, 1, new Vector2(1000, 0));
        Move(many, fps, 100, new Vector2(10, 0));
        // 0.1 degree per pixel: nothing dropped, nothing capped, however the travel is split.
        Assert.Equal(100f, Yaw(one) - start, 2);
        Assert.Equal(Yaw(one), Yaw(many), 2);

        // A fast flick right and a slow return leave the view where it was.
        Move(many, fps, 1000, new Vector2(-1, 0));
        Assert.Equal(start, Yaw(many), 2);
    }

    [Fact]
    public void Pitch_goes_through_the_same_clamp_and_sensitivity_scales_the_turn()
    {
        using var r = new PlayerRig();
        r.Input.Turn(0, 5000);  // far down: held at the limit, the excess is not banked
        r.Frames(1);
        Assert.Equal(90f, Pitch(r));
        Assert.True(r.P.fpsCam.Object.Forward.Y < -0.999f);  // mouse down looks down
        r.Input.Turn(0, -900);
        r.Frames(1);
        Assert.Equal(0f, Pitch(r), 3);

        r.Input.LookDegreesPerPixel = 0.25f;
        float before = Yaw(r);
        r.Input.Turn(-100, 0);
        r.Frames(1);
        Assert.Equal(-25f, Yaw(r) - before, 2);
    }

    [Fact]
    public void While_Q_is_held_the_mouse_does_not_turn_and_the_travel_is_not_kept_for_later()
    {
        using var r = new PlayerRig();
        float before = Yaw(r);
        r.Input.Press(Key.Q);
        r.Frames(1);
        r.Input.Turn(300, 200);
        r.Frames(1);
        r.Input.Release(Key.Q);
        r.Frames(2);
        Assert.Equal(before, Yaw(r), 3);
        Assert.Equal(0f, Pitch(r));
    }
}
