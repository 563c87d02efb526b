/*
 * Checks how keys and sticks become walking, turning, pitch, animation, cursor state and log
 * lines. Most tests start from Floating, which takes gravity away so that distance and direction
 * come from the horizontal moves alone; the jump test uses a plain rig because it needs a fall. A
 * key or stick stays in force until it is released or reset, so tests set the input, run frames
 * and then read the result. A frame is 1/60 second, so 60 frames make one second of walking.
 */
using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Player;

public class MovementTests
{
    /// <summary>A player with no gravity, so only the horizontal moves change its position.</summary>
    private static PlayerRig Floating(int weapon = 0)
    {
        var r = new PlayerRig(weapon);
        r.P.gravity = 0;
        // The rig has already run a frame with gravity on; without this reset, any falling speed
        // from that frame would stay, since zero gravity no longer changes it.
        r.Set("velocity", Vector3.Zero);
        r.Frames(1);
        return r;
    }

    [Theory]
    [InlineData(1f, 0f, 1f, 0f, 2f)]   // keyboard and stick forward add up
    [InlineData(0f, 1f, 0f, 0f, 1f)]   // keyboard only
    [InlineData(0f, 0f, 0f, 1f, 1f)]   // stick only
    [InlineData(1f, 0f, -1f, 0f, 0f)]  // opposite inputs cancel
    public void Keyboard_and_stick_add_up(float keysForward, float keysRight, float stickForward, float stickRight, float speeds)
    {
        using var r = Floating();
        if (keysForward > 0) r.Input.Press(Key.W);
        if (keysRight > 0) r.Input.Press(Key.D);
        // The stick takes sideways first and forward second, the reverse of this test's parameter
        // order.
        r.P.movementJoystick.SetValues(stickRight, stickForward);
        var start = r.P.Object.Position;
        r.Frames(60);
        float travelled = Vector3.Distance(start, r.P.Object.Position);
        // One second of walking covers speeds × speed. In the first row W and a full stick give 2
        // × speed, so the sum is not capped at one; in the fourth, +1 and -1 give no travel.
        Assert.Equal(speeds * r.P.speed, travelled, 2);
        Assert.Equal(speeds > 0, r.B("walking"));
        Assert.Equal(speeds > 0 ? "walk" : "idle", r.P.pAnim.CurrentState);
    }

    [Fact]
    public void Moves_follow_the_body_turned_by_the_look_stick()
    {
        using var r = Floating();
        r.W.Obj("Look Joystick").Get<Joystick>()!.SetValues(1, 0);
        r.Frames(60); // 60 × 1.5 degrees
        // The stick is centred before the start point is taken; otherwise the body would go on
        // turning and the path would curve.
        r.W.Obj("Look Joystick").Get<Joystick>()!.SetValues(0, 0);
        r.Frames(1);
        var start = r.P.Object.Position;
        r.Input.Press(Key.W);
        r.Frames(30);
        var d = Vector3.Normalize(r.P.Object.Position - start);
        Assert.Equal(90f, VectorMath.Angle(VectorMath.Forward, d), 2); // turned right: now walking +x
        Assert.True(d.X > 0.99f);
    }

    [Fact]
    public void During_a_reload_neither_walk_nor_idle_plays_and_walking_keeps_its_value()
    {
        using var r = Floating();
        r.Input.Press(Key.W);
        r.Frames(2);
        r.Tap(Key.E);
        r.Call(nameof(PlayerMovement.mobileReload));
        r.Input.Release(Key.W);
        // Half a second is well inside the Glock's two-second reload, so the flag and the
        // animation still show the walk although W is up.
        r.Frames(30);
        Assert.True(r.B("walking"));
        Assert.Equal("walk", r.P.pAnim.CurrentState);
        // About 2.5 seconds after the start the reload is over, and with no key held the player
        // falls back to idle.
        r.Seconds(2f);
        Assert.False(r.B("walking"));
        Assert.Equal("idle", r.P.pAnim.CurrentState);
    }

    [Fact]
    public void Pitch_never_passes_ninety_either_way()
    {
        using var r = Floating();
        var look = r.W.Obj("Look Joystick").Get<Joystick>()!;
        var mouse = r.W.Obj("Player Camera").Get<MouseLook>()!;
        var pitch = typeof(MouseLook).GetField("xRotation", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        look.SetValues(0, 1);
        r.Frames(200);
        Assert.Equal(-90f, (float)pitch.GetValue(mouse)!);
        Assert.True(r.P.fpsCam.Object.Forward.Y > 0.999f); // stick up raises the view
        look.SetValues(0, -1);
        // From one limit to the other is 180 degrees, twice the first trip, hence twice the
        // frames.
        r.Frames(400);
        Assert.Equal(90f, (float)pitch.GetValue(mouse)!);
        Assert.True(r.P.fpsCam.Object.Forward.Y < -0.999f);
    }

    [Fact]
    public void Q_held_frees_the_cursor_and_stops_the_look_but_not_the_walk()
    {
        using var r = Floating();
        var look = r.W.Obj("Look Joystick").Get<Joystick>()!;
        r.Input.Press(Key.Q);
        r.Frames(1);
        Assert.False(r.E.Input.CursorLocked);
        Assert.True(r.B("screenLockInactive"));
        var facing = r.P.Object.Rotation;
        // Look and walk are driven together, so the same 30 frames show one blocked and the other
        // working.
        look.SetValues(1, 0);
        r.Input.Press(Key.W);
        var start = r.P.Object.Position;
        r.Frames(30);
        Assert.Equal(facing, r.P.Object.Rotation);
        Assert.NotEqual(start, r.P.Object.Position);

        r.Input.Release(Key.Q);
        // The look stick is still pushed, so the body turns again once Q is up.
        r.Frames(2);
        Assert.True(r.E.Input.CursorLocked);
        Assert.NotEqual(facing, r.P.Object.Rotation);
    }

    [Fact]
    public void A_jump_is_refused_in_the_air_from_either_input()
    {
        using var r = new PlayerRig(0);
        r.P.Object.Position = new Vector3(0, 40, 0);
        r.Frames(2);
        Assert.False(r.B("isGrounded"));
        float falling = r.Get<Vector3>("velocity").Y;
        r.Call(nameof(PlayerMovement.jumpButton));
        Assert.Equal(falling, r.Get<Vector3>("velocity").Y);
        r.Tap(Key.Space);
        // Call runs no frame, so the refused button leaves the speed exactly equal. Tap runs one,
        // in which gravity adds to the fall, so here the speed must be lower still.
        Assert.True(r.Get<Vector3>("velocity").Y < falling);
    }

    [Fact]
    public void Movement_logs_the_stick_twice_and_the_axes()
    {
        using var r = Floating();
        r.P.movementJoystick.SetValues(0, 0.5f);
        r.Input.Press(Key.D);
        r.W.Log.Clear();
        r.Frames(1);
        // The filter keeps order and repeats, so this checks both. The axes are the keyboard's
        // alone: D gives x1, and z stays 0 although the stick points forward.
        Assert.Equal(new[] { "0.5", "0.5", "x1", "z0" }, r.W.Log.Where(l => l is "0.5" or "x1" or "z0"));
    }
}
