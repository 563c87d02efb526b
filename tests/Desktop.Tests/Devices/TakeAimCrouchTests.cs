/*
 * Feeds made-up device input through the same path a window would use and checks what the real
 * raid does with it. Raid owns an engine with the game scene loaded; a test sets fields on Device,
 * and Frame builds the layout, lets Feeder turn the device state into engine input, steps the game
 * and clears the one-frame signals. Held keys, held mouse buttons and pad buttons stay down until
 * the test lifts them. The game keeps state in statics, so the class sits in a shared collection
 * and the constructor resets them before loading the scene.
 */
using System.Numerics;
using Kelmora.Desktop.Config;
using Kelmora.Desktop.Devices;
using Kelmora.Desktop.GameView;
using Kelmora.Desktop.Ui;
using Kelmora.Game;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Desktop.Tests.Devices;

/// <summary>The window's take key, the mouse's fire, and aim and crouch held or toggled, fed into the real raid.</summary>
[Collection("game statics")]
public class TakeAimCrouchTests
{
    private sealed class Raid : IDisposable
    {
        public readonly Engine E;
        public readonly FakeDevice Device = new();
        public readonly InputFeeder Feeder = new();
        public readonly UiLayout Layout = new();
        public readonly List<string> Log;
        /// <summary>
        /// Looked up anew at each use, so it needs a loaded scene that holds a player.
        /// </summary>
        public PlayerMovement P => E.FindScript<PlayerMovement>()!;

        public Raid(int weapon = 0)
        {
            // weaponActive is static and outlives the engine of an earlier test. The reset comes
            // first, so that the weapon set after it is the one the scene starts with.
            CrossSceneState.ResetToProcessStart();
            PlayerMovement.weaponActive = weapon;
            // A fixed seed and a store in memory keep chance and saved settings from changing the
            // outcome between runs.
            E = new Engine(new EngineOptions { Seed = 3, Store = KeyValueStore.InMemory() });
            Log = E.Log.Record();
            KelmoraGame.Install(E);
            E.Scenes.LoadNow(GameScenes.Game);
            E.Input.CursorLocked = true;
            Frame();
        }

        public void Frame()
        {
            // The layout must be current before the feeder reads it, and the feeder must run
            // before the step, or the game would see this frame's input one frame late.
            Layout.Build(E, 1280, 720);
            Feeder.Apply(E, Device, Layout);
            E.Step(1 / 60f);
            // Presses, releases and mouse travel belong to one frame. Left in place, a single
            // press would count again in the next frame.
            Device.PressedQueue.Clear();
            Device.MouseLeftPressed = false;
            Device.MouseLeftReleased = false;
            Device.MouseDelta = Vector2.Zero;
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

        public void Tap(Key k)
        {
            // The key goes into the press queue but not into Held, so this is a press shorter than
            // a frame.
            Device.PressedQueue.Add(k);
            Frame();
        }

        /// <summary>A pickup lying in the look, 1.5 ahead of the eye; the prompt shows after a frame.</summary>
        public SceneObject Lay(string template)
        {
            var cam = P.fpsCam.Object;
            // Lying on the camera's own forward axis, the pickup is in the look without the player
            // having to turn.
            var o = E.Copy(new GameTemplates().Weapon(template), cam.Position + cam.Forward * 1.5f, Quaternion.Identity);
            Frame();
            return o;
        }

        public void Dispose() => E.Dispose();
    }

    [Theory]
    [InlineData(0, "MacPickUp", 3, 32f)]     // Glock in hand: the MAC-11 swaps in, full
    [InlineData(3, "GlockPickUp", 0, 17f)]
    [InlineData(0, "M1PickUp", 0, 17f)]      // an empty rifle slot: the Glock stays in hand, untouched
    [InlineData(2, "M1PickUp", 1, 8f)]       // the FAL swaps for the Mosin
    public void E_takes_the_weapon_looked_at_through_its_prompt_and_the_magazine_in_hand_is_unchanged(int weapon, string template, int inHand, float mag)
    {
        using var r = new Raid(weapon);
        var pickup = r.Lay(template);
        // Checked before the key goes down, so a missing prompt is told apart from a take that
        // failed.
        Assert.True(PlayerStance.TakeButton(r.E) != null, "no take prompt shown");
        r.Tap(Key.E);
        r.Frame();
        Assert.False(SceneObject.Exists(pickup));
        Assert.Equal(inHand, r.P.GunInHand);
        // One number serves both halves of the text: 32f gives "32/32", which also shows that the
        // press did not cost a round.
        Assert.Equal(mag + "/" + mag, r.P.ammoText.text);
        Assert.DoesNotContain("shooting", r.Log);
        Assert.False(r.E.Input.GetKey(Key.E)); // the rules' own E never reached the game
    }

    [Fact]
    public void E_with_no_prompt_does_nothing_and_the_left_button_fires()
    {
        using var r = new Raid(0);
        r.Tap(Key.E);
        Assert.Equal("17/17", r.P.ammoText.text);
        // The press lasts one frame, as Frame clears it, while the held flag stays up until the
        // test lowers it. Three frames in all, yet one round goes: 17 to 16.
        r.Device.MouseLeftPressed = r.Device.MouseLeftHeld = true;
        r.Frame();
        r.Device.MouseLeftHeld = false;
        r.Device.MouseLeftReleased = true;
        r.Frames(2);
        Assert.Equal("16/17", r.P.ammoText.text);
    }

    [Fact]
    public void The_rules_E_stays_as_a_key_one_may_choose_firing_and_taking_at_once()
    {
        using var r = new Raid(0);
        Assert.Null(r.Feeder.Bindings.Bind(GameAction.Fire, Key.F));
        r.Lay("MacPickUp");
        // F is queued once but held for three frames. The MAC-11 comes in with 32 rounds and the
        // text ends at 31/32, so holding on fired no second round.
        r.Device.PressedQueue.Add(Key.F);
        r.Device.Held.Add(Key.F);
        r.Frames(3);
        r.Device.Held.Clear();
        r.Frame();
        Assert.Equal(3, r.P.GunInHand);
        Assert.Equal("31/32", r.P.ammoText.text); // the old way: the same press took and fired
    }

    /// <summary>
    /// The feed has one letter a frame: d presses and holds, u lets go, t presses without holding,
    /// while h and n change nothing. The last string gives the crouch expected after the same
    /// frame, so both lists must be equally long.
    /// </summary>
    [Theory]
    [InlineData(false, "d,h,h,u,n", "1,1,1,0,0")]
    [InlineData(true, "d,h,h,u,n", "1,1,1,1,1")]       // toggled on by the press, stays after the release
    [InlineData(true, "d,u,d,u,n", "1,1,0,0,0")]       // the second press puts it off
    [InlineData(true, "t,n,t,n", "1,1,0,0")]           // taps shorter than a frame count as presses
    public void Crouch_holds_or_toggles_from_C_and_Ctrl_alike(bool toggle, string feed, string crouched)
    {
        foreach (var key in new[] { Key.C, Key.LeftControl })
        {
            // A fresh raid for each key, so a crouch left toggled on by C cannot carry over to
            // Ctrl.
            using var r = new Raid(0);
            r.Feeder.CrouchToggle = toggle;
            var want = crouched.Split(',');
            var steps = feed.Split(',');
            for (int i = 0; i < steps.Length; i++)
            {
                switch (steps[i])
                {
                    case "d": r.Device.PressedQueue.Add(key); r.Device.Held.Add(key); break;
                    case "u": r.Device.Held.Remove(key); break;
                    case "t": r.Device.PressedQueue.Add(key); break;
                }
                r.Frame();
                // The check reads the one crouch key the game listens to, whichever of the two
                // keys the device pressed.
                Assert.True(r.E.Input.GetKey(PlayerStance.CrouchKey) == (want[i] == "1"), $"{key} step {i + 1} ({steps[i]})");
            }
        }
    }

    [Theory]
    [InlineData(PadButton.LeftTrigger, false)]
    [InlineData(PadButton.East, true)]
    [InlineData(PadButton.RightStickClick, true)]
    public void The_pad_aims_on_the_left_trigger_and_crouches_on_B_or_the_right_stick(PadButton button, bool crouch)
    {
        using var r = new Raid(0);
        r.Device.PadPresent = true;
        r.Device.Pad.Add(button);
        // Twenty frames give the stance time to settle, both going in and coming out.
        r.Frames(20);
        Assert.Equal(crouch, r.P.Crouching);
        Assert.Equal(!crouch, r.P.Aiming);
        r.Device.Pad.Clear();
        r.Frames(20);
        Assert.False(r.P.Crouching || r.P.Aiming);
    }

    [Fact]
    public void Aimed_the_mouse_turns_the_view_slower_by_the_zoom_and_a_setting_keeps_it_as_it_was()
    {
        float Turned(bool follows)
        {
            using var r = new Raid(1);
            r.Feeder.AimZoom = 2f;
            r.Feeder.AimLookFollowsZoom = follows;
            r.Device.MouseRightHeld = true;
            // The sights need time to come up. The turn is measured from the direction reached
            // after these frames, so that only the one mouse movement counts.
            r.Frames(30);
            var f0 = r.P.Object.Forward;
            r.Device.MouseDelta = new Vector2(100, 0);
            r.Frame();
            return VectorMath.Angle(f0, r.P.Object.Forward);
        }
        Assert.Equal(10f, Turned(false), 2);  // 100 px × 0.1°
        // At a zoom of 2 the same 100 px turn half as far: 10° / 2 = 5°.
        Assert.Equal(5f, Turned(true), 2);
    }

    /// <summary>
    /// The expected values rise evenly from 1 to the zoom: half way up at a zoom of 2 gives 1 + (2
    /// - 1) × 0.5 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(0.5f, 1.5f)]
    public void The_magnification_follows_the_sights_up(float amount, float magnification) =>
        Assert.Equal(magnification, InputFeeder.Magnification(2f, amount), 4);
    /// <summary>
    /// Magnifying divides the tangent of half the angle, not the angle itself: for 70° at 2, tan
    /// 35° = 0.700, halved 0.350, whose arctangent is 19.3°, so the view is 38.59° and not 35°.
    /// </summary>
    [Theory]
    [InlineData(70f, 1f, 70f)]
    [InlineData(70f, 0.5f, 70f)]   // never wider than the setting
    [InlineData(70f, 2f, 38.59f)]  // half the picture's height in view: twice as large
    [InlineData(110f, 1.5f, 87.19f)]
    public void The_aimed_view_narrows_to_magnify_the_picture(float fov, float magnification, float aimed) =>
        Assert.Equal(aimed, Kelmora.Desktop.Host.HostLoop.AimedFieldOfView(fov, magnification), 2);
}
