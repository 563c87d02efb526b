/*
 * Feeds InputFeeder and MenuInputReader from a device set by hand and checks what reaches the
 * engine's input, the joysticks and the buttons. Most tests build a Rig, which sets up a small
 * scene, lays it out at 1280 by 720 and keeps one feeder for the whole test. A test changes the
 * device, calls Frame to apply it and step the engine, then reads the result. Held keys, pad
 * buttons, stick positions and the cursor lock last from frame to frame, while presses, releases
 * and mouse travel last for one. A full click is therefore Click, Frame, Release, Frame.
 */
using System.Numerics;
using Kelmora.Desktop.Config;
using Kelmora.Desktop.Devices;
using Kelmora.Desktop.Ui;
using Kelmora.Platform;

namespace Kelmora.Desktop.Tests.Devices;

/// <summary>A device the test sets by hand.</summary>
internal sealed class FakeDevice : IRawDevice
{
    /// <summary>
    /// Independent of Held: a key listed here but not held is a tap that ended before the frame,
    /// and a key that goes down and stays down belongs in both. Queue order matters, since
    /// MenuInputReader reports the first key.
    /// </summary>
    public readonly List<Key> PressedQueue = new();
    public readonly HashSet<Key> Held = new();
    public readonly HashSet<PadButton> Pad = new();
    public int PressedCount => PressedQueue.Count;
    public Key Pressed(int index) => PressedQueue[index];
    public bool IsHeld(Key key) => Held.Contains(key);
    public Vector2 MousePosition { get; set; }
    public Vector2 MouseDelta { get; set; }
    public bool MouseLeftHeld { get; set; }
    public bool MouseLeftPressed { get; set; }
    public bool MouseLeftReleased { get; set; }
    public bool MouseRightHeld { get; set; }
    public bool PadPresent { get; set; }
    public Vector2 LeftStick { get; set; }
    public Vector2 RightStick { get; set; }
    public bool PadHeld(PadButton button) => Pad.Contains(button);

    /// <summary>
    /// Sets the press edge and the held state together and clears any release, so a frame never
    /// sees both edges from this call. The button stays held until the test releases it.
    /// </summary>
    public void Click(Vector2 at) { MousePosition = at; MouseLeftPressed = true; MouseLeftHeld = true; MouseLeftReleased = false; }
}

/// <summary>
/// Counts the calls that a UiButton makes to Down and Up, which are hooked up by method name.
/// Counts only grow, so a test sees repeated presses as well as missing ones.
/// </summary>
public class Presses : Script
{
    public int down, up;
    public void Down() => down++;
    public void Up() => up++;
}

public class InputFeederTests
{
    private sealed class Rig
    {
        public readonly Engine Engine = new();
        public readonly FakeDevice Device = new();
        public readonly InputFeeder Feeder = new();
        public readonly UiLayout Layout = new();
        public readonly Presses Fire, Reload;
        public readonly Joystick Move, Look;

        /// <summary>
        /// Without a camera the scene has no 3D view, which lets a test check that a click then
        /// leaves the cursor unlocked.
        /// </summary>
        public Rig(bool camera = true)
        {
            var e = Engine;
            if (camera) e.CreateObject("Camera").Add(new ViewCamera());
            var hud = e.CreateObject("HUD");
            hud.Add(new UiRect { Stretch = true });
            var target = e.CreateObject("Target");
            Fire = target.Add(new Presses());
            Reload = e.CreateObject("Target 2").Add(new Presses());
            Button("Fire Button", hud, new Vector2(1000, 600), Fire);
            Button("Reload Button", hud, new Vector2(1000, 450), Reload);
            Move = Stick("Move Joystick", hud, new Vector2(140, 580));
            Look = Stick("Look Joystick", hud, new Vector2(1140, 580));
            // The scene runs one frame before it is laid out, so the layout is built from objects
            // that the engine has already stepped.
            e.Step(1 / 60f);
            Layout.ShowTouchControls = true;  // the touch screen's way of playing, which most cases here drive
            // Build must follow the flag, because the flag decides whether buttons and sticks
            // appear in Items. A test that changes it has to call Build again.
            Layout.Build(e, 1280, 720);
        }

        private void Button(string name, SceneObject hud, Vector2 centre, Presses p)
        {
            var o = Engine.CreateObject(name, hud);
            // With the anchor at zero and the pivot in the middle, Offset is the centre of the
            // button. Reload at (1000, 450) covers x 940 to 1060 and y 390 to 510. The look
            // stick's square starts at x 1040 and overlaps that edge, so tests click on the
            // centres.
            o.Add(new UiRect { Anchor = Vector2.Zero, Pivot = new(0.5f, 0.5f), Offset = centre, Size = new(120, 120) });
            o.Add(new FillImage());
            o.Add(new UiButton()).OnPress(p, nameof(Presses.Down)).OnRelease(p, nameof(Presses.Up));
        }

        private Joystick Stick(string name, SceneObject hud, Vector2 centre)
        {
            var o = Engine.CreateObject(name, hud);
            o.Add(new UiRect { Anchor = Vector2.Zero, Pivot = new(0.5f, 0.5f), Offset = centre, Size = new(200, 200) });
            o.Add(new FillImage { Round = true });
            return o.Add(new Joystick());
        }

        /// <summary>One window frame: the device into input, then the engine's frame; the one-frame edges are cleared after.</summary>
        public void Frame()
        {
            // Apply comes before Step so that the engine's frame runs on this frame's input.
            Feeder.Apply(Engine, Device, Layout);
            Engine.Step(1 / 60f);
            // Without this clearing, one press would count again in each later frame and one mouse
            // movement would go on turning the view. Held keys, pad buttons and sticks are left
            // for the test to change.
            Device.PressedQueue.Clear();
            Device.MouseLeftPressed = false;
            Device.MouseLeftReleased = false;
            Device.MouseDelta = Vector2.Zero;
        }

        /// <summary>
        /// Only sets the device state; the release reaches the game at the next Frame.
        /// </summary>
        public void Release() { Device.MouseLeftHeld = false; Device.MouseLeftReleased = true; }
    }

    [Fact]
    public void A_tap_between_two_frames_counts_as_one_press_and_held_keys_stay_down()
    {
        var r = new Rig();
        r.Device.PressedQueue.Add(Key.R);  // down and up again before the frame
        r.Device.PressedQueue.Add(Key.W);
        r.Device.Held.Add(Key.W);
        r.Frame();
        var input = r.Engine.Input;
        Assert.True(input.GetKeyDown(Key.R));
        // R was queued but is not held, so the game sees the press edge without a held key. W is
        // in both places and gets both.
        Assert.False(input.GetKey(Key.R));
        Assert.True(input.GetKey(Key.W));
        Assert.Equal(1f, input.GetAxis("Vertical"));
        // The queue is now empty and W is still held, so W stays down without a new press.
        r.Frame();
        Assert.False(input.GetKeyDown(Key.R));
        Assert.True(input.GetKey(Key.W));
        r.Device.Held.Remove(Key.W);
        r.Frame();
        Assert.True(input.GetKeyUp(Key.W));
        Assert.Equal(0f, input.GetAxis("Vertical"));
    }

    [Fact]
    public void With_a_free_cursor_buttons_take_the_click_and_the_3D_view_takes_the_lock()
    {
        var r = new Rig();
        r.Device.Click(new Vector2(1000, 450));  // the reload button
        r.Frame();
        Assert.Equal(1, r.Reload.down);
        Assert.False(r.Engine.Input.CursorLocked);
        r.Release();
        r.Frame();
        Assert.Equal(1, r.Reload.up);

        // This point lies outside both buttons and both sticks, so the click falls through to the
        // view.
        r.Device.Click(new Vector2(640, 200));  // open 3D view
        r.Frame();
        Assert.True(r.Engine.Input.CursorLocked);
        Assert.Equal(0, r.Fire.down);  // the locking click does not shoot
    }

    [Fact]
    public void Without_on_screen_controls_a_click_where_they_would_be_takes_the_view()
    {
        var r = new Rig();
        r.Layout.ShowTouchControls = false;
        // Rig built its layout with touch controls on, so the changed flag needs a second Build
        // before the click.
        r.Layout.Build(r.Engine, 1280, 720);
        Assert.DoesNotContain(r.Layout.Items, it => it.Button != null || it.Stick != null);
        r.Device.Click(new Vector2(1000, 450));  // where the reload button is drawn on a touch screen
        r.Frame();
        Assert.Equal(0, r.Reload.down);
        Assert.True(r.Engine.Input.CursorLocked);
    }

    [Fact]
    public void A_click_locks_nothing_on_a_screen_without_a_3D_view()
    {
        var r = new Rig(camera: false);
        // The same point locks the cursor in a scene with a camera, so the missing camera makes
        // the difference here.
        r.Device.Click(new Vector2(640, 200));
        r.Frame();
        Assert.False(r.Engine.Input.CursorLocked);
    }

    [Fact]
    public void After_the_window_changes_size_the_pointers_jump_back_to_the_centre_does_not_turn_the_view()
    {
        var r = new Rig();
        r.Engine.Input.CursorLocked = true;
        // The first locked frame drops its mouse travel anyway. Spending it here means that the
        // zeros below come from IgnoreMouseTravel.
        r.Frame();
        // The argument counts frames: the two jumps in the loop are swallowed, and the third
        // movement, (5, 1), passes in full.
        r.Feeder.IgnoreMouseTravel(2);  // F11
        foreach (var jump in new[] { new Vector2(-640, 200), new Vector2(12, -3) })
        {
            r.Device.MouseDelta = jump;
            r.Frame();
            Assert.Equal(Vector2.Zero, r.Engine.Input.LookTravel);
        }
        r.Device.MouseDelta = new Vector2(5, 1);
        r.Frame();
        Assert.Equal(new Vector2(5, 1), r.Engine.Input.LookTravel);
    }

    [Fact]
    public void Locked_mouse_motion_becomes_look_travel_after_the_first_frame_and_the_left_button_fires()
    {
        var r = new Rig();
        r.Engine.Input.CursorLocked = true;
        r.Device.MouseDelta = new Vector2(300, 300);  // the jump to the window centre on capture
        r.Frame();
        Assert.Equal(Vector2.Zero, r.Engine.Input.LookTravel);
        r.Device.MouseDelta = new Vector2(700, -40);
        r.Frame();
        Assert.Equal(new Vector2(700, -40), r.Engine.Input.LookTravel);  // all of it, in this frame
        Assert.Equal((0f, 0f), (r.Look.Horizontal, r.Look.Vertical));  // the stick is not the mouse's path
        // Frame cleared the movement, so travel falls back to zero: it is the amount for one frame
        // and does not add up.
        r.Frame();
        Assert.Equal(Vector2.Zero, r.Engine.Input.LookTravel);
        r.Feeder.InvertY = true;
        r.Device.MouseDelta = new Vector2(0, 25);
        r.Frame();
        // InvertY flips the vertical part only in sign: 25 becomes -25 with no scaling.
        Assert.Equal(new Vector2(0, -25), r.Engine.Input.LookTravel);

        r.Device.Click(new Vector2(1000, 450));  // over the reload button, but locked: it is the trigger
        r.Frame();
        // While the cursor is locked the pointer's position does not choose a button, so Fire gets
        // the press although the click lies on Reload.
        Assert.Equal((1, 0), (r.Fire.down, r.Reload.down));
        r.Release();
        r.Frame();
        Assert.Equal(1, r.Fire.up);
    }

    [Fact]
    public void The_right_stick_keeps_the_stick_path_with_dead_zone_speed_and_invert()
    {
        var r = new Rig();
        r.Device.PadPresent = true;
        r.Device.RightStick = new Vector2(0.5f, -0.8f);  // the library's y is down
        r.Frame();
        // Only y changes sign. The default dead zone leaves values outside it as they are and does
        // not stretch them, so 0.5 and 0.8 arrive exactly.
        Assert.Equal((0.5f, 0.8f), (r.Look.Horizontal, r.Look.Vertical));
        r.Feeder.InvertY = true;
        r.Feeder.PadLookSpeed = 0.5f;
        r.Frame();
        // Both settings apply together: (0.5, 0.8) at half speed is (0.25, 0.4), and the inversion
        // makes y -0.4.
        Assert.Equal((0.25f, -0.4f), (r.Look.Horizontal, r.Look.Vertical));
        // The stick's length is about 0.94, which is below 0.99, so this dead zone silences it
        // completely.
        r.Feeder.PadDeadZone = 0.99f;
        r.Frame();
        Assert.Equal((0f, 0f), (r.Look.Horizontal, r.Look.Vertical));
    }

    [Fact]
    public void A_joystick_follows_a_drag_from_its_base_and_springs_back_on_release()
    {
        var r = new Rig();
        r.Device.Click(new Vector2(140, 580));
        r.Frame();
        r.Device.MousePosition = new Vector2(140 + 50, 580 - 400);  // half right, far up: kept in the unit circle
        r.Frame();
        Assert.True(r.Move.Dragging);
        // The drag is 50 right and 400 up. Over a radius of 100 that is (0.5, 4), and scaling it
        // to length 1 gives about (0.12, 0.99), which is why the limit for X below is as low as
        // 0.1.
        var v = new Vector2(r.Move.Horizontal, r.Move.Vertical);
        Assert.Equal(1f, v.Length(), 3);
        Assert.True(v.Y > 0.9f && v.X > 0.1f);
        // A press that begins on a stick belongs to the stick, so it does not lock the cursor even
        // when the drag leaves the base.
        Assert.False(r.Engine.Input.CursorLocked);
        r.Release();
        r.Frame();
        Assert.Equal((0f, 0f), (r.Move.Horizontal, r.Move.Vertical));
        Assert.False(r.Move.Dragging);
    }

    [Fact]
    public void The_gamepad_drives_sticks_keys_fire_and_reload()
    {
        var r = new Rig();
        r.Device.PadPresent = true;
        r.Device.LeftStick = new Vector2(0.5f, -1f);  // the library's y is down
        r.Device.RightStick = new Vector2(0.05f, 0.05f);  // inside the dead zone
        r.Device.Pad.Add(PadButton.South);
        r.Device.Pad.Add(PadButton.RightTrigger);
        r.Device.Pad.Add(PadButton.West);
        r.Frame();
        Assert.Equal((0.5f, 1f), (r.Move.Horizontal, r.Move.Vertical));
        Assert.Equal((0f, 0f), (r.Look.Horizontal, r.Look.Vertical));
        Assert.True(r.Engine.Input.GetButtonDown("Jump"));
        Assert.Equal(1, r.Fire.down);
        // West gives Reload its press and release within one frame, unlike the trigger, whose
        // release comes only once it is let go.
        Assert.Equal((1, 1), (r.Reload.down, r.Reload.up));
        r.Frame();
        Assert.True(r.Engine.Input.GetKey(Key.Space));  // held on the pad, not on the keyboard
        // Clearing the pad releases what it held: Space gets its key-up edge and Fire its release
        // in the next frame.
        r.Device.Pad.Clear();
        r.Frame();
        Assert.True(r.Engine.Input.GetKeyUp(Key.Space));
        Assert.Equal(1, r.Fire.up);
    }

    [Fact]
    public void A_rebound_key_does_the_action_and_the_old_key_no_longer_does()
    {
        var r = new Rig();
        Assert.Null(r.Feeder.Bindings.Bind(GameAction.Forward, Key.I));
        Assert.Null(r.Feeder.Bindings.Bind(GameAction.Jump, Key.W));  // W moves on to another action
        r.Device.Held.Add(Key.I);
        r.Frame();
        var input = r.Engine.Input;
        Assert.True(input.GetKey(Key.W));  // the game still reads its own key
        Assert.False(input.GetKey(Key.I));
        r.Device.Held.Clear();
        r.Device.PressedQueue.Add(Key.W);
        r.Device.Held.Add(Key.W);
        r.Frame();
        // Physical W now arrives as Space, which the Jump button reads, so the game must no longer
        // see W itself.
        Assert.True(input.GetButtonDown("Jump"));
        Assert.False(input.GetKey(Key.W));
        // W has to go first, so that the axis value of 1 can come from the Up key alone.
        r.Device.Held.Clear();
        r.Device.Held.Add(Key.Up);  // keys no action owns pass as they are
        r.Frame();
        Assert.Equal(1f, input.GetAxis("Vertical"));

        r.Device.Held.Clear();
        r.Device.Held.Add(Key.Space);  // Space lost its action when Jump moved: nothing
        r.Frame();
        Assert.False(input.GetKey(Key.Space));
    }

    [Fact]
    public void An_open_inventory_frees_the_pointer_for_a_plain_click()
    {
        var r = new Rig();
        r.Engine.Input.CursorLocked = true;
        r.Frame();
        r.Device.Click(new Vector2(1000, 450));  // the reload button
        // Apply is called directly to pass pointerFree. The counts are checked without an engine
        // step, so the button's handler has already run inside Apply. Without the flag, this click
        // on a locked cursor would go to Fire.
        r.Feeder.Apply(r.Engine, r.Device, r.Layout, pointerFree: true);
        Assert.Equal((1, 0), (r.Reload.down, r.Fire.down));
        Assert.True(r.Engine.Input.CursorLocked);  // the game's own state is left as it was
    }

    [Fact]
    public void The_pads_d_pad_A_and_B_drive_menus_once_per_press_and_the_arrows_Enter_and_Escape_too()
    {
        var d = new FakeDevice { PadPresent = true };
        // The same reader has to serve all the reads, because it remembers which pad buttons were
        // already down and reports only new ones.
        var reader = new MenuInputReader();
        d.Pad.Add(PadButton.DpadDown);
        d.Pad.Add(PadButton.South);
        var m = reader.Read(d);
        Assert.True(m.Down && m.Accept && !m.Up && !m.Back);
        m = reader.Read(d);  // still held: not a second press
        Assert.False(m.Down || m.Accept);
        d.Pad.Clear();
        d.Pad.Add(PadButton.East);
        Assert.True(reader.Read(d).Back);
        // East is let go before the keys are queued, so Back in the next read can come only from
        // Escape.
        d.Pad.Clear();
        d.PressedQueue.AddRange([Key.Up, Key.Enter, Key.Escape]);
        m = reader.Read(d);
        Assert.True(m.Up && m.Accept && m.Back);
        // Three keys were queued, and FirstKey is the one at the front of the queue.
        Assert.Equal(Key.Up, m.FirstKey);
    }
}
