/*
 * Checks how the player takes weapons lying in the level, and how those pickups hover, label
 * themselves and fit their collision boxes. The first class mostly writes the player's private
 * look state through PlayerRig and then calls the on-screen buttons, so it can set up stale or
 * conflicting looks. The second class lets the look ray find the pickup, then presses E or calls a
 * pistol button. A taken pickup is checked for removal after one more frame, so keep that frame
 * between the taking and the check.
 */
using Kelmora.Game.Scenes;
using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Player;

/// <summary>
/// The number given to PlayerRig picks the starting weapon and matches the selected gun: 0 Glock, 1
/// Mosin, 2 FAL, 3 MAC-11.
/// </summary>
public class PickupTests
{
    /// <summary>As if the look ray had just met <paramref name="pickup"/> (the rifle flags gate the buttons).</summary>
    private static void LookedAt(PlayerRig r, SceneObject pickup)
    {
        // Flags are only set here, not cleared, so a second call for the other rifle leaves both
        // true while lookedAtGun holds just the last pickup.
        if (pickup.Name == "M1PickUp(Clone)") r.Set("lookingAtMosin", true);
        if (pickup.Name == "FalPickUp(Clone)") r.Set("lookingAtFal", true);
        r.Set("lookedAtGun", pickup);
    }

    /// <summary>
    /// The copy's name gains "(Clone)", which is the form LookedAt compares with.
    /// </summary>
    private static SceneObject Lay(PlayerRig r, Template t) => r.E.Copy(t, new Vector3(0, 0.6f, 2), Quaternion.Identity);

    [Fact]
    public void Button_swap_takes_the_rifle_drops_the_other_at_height_half_and_selects_the_new_one()
    {
        using var r = new PlayerRig(2); // FAL in hand, Glock as pistol
        var mosin = Lay(r, r.T.M1PickUp);
        LookedAt(r, mosin);
        // Moving the player away from the pickup shows where the dropped rifle lands: at the
        // player's x and z, but at height 0.5 and not at the player's 7.
        r.P.Object.Position = new Vector3(4, 7, -3);
        r.Call(nameof(PlayerMovement.pickUpMosinButton));
        Assert.Equal((true, false), (r.B("hasM1"), r.B("hasFAL")));
        Assert.Equal((1, 8f), (r.Gun, r.Mag));
        Assert.Equal("Mosin-Nagant", r.P.rifleName.text);
        var dropped = r.Get<SceneObject>("falClone");
        Assert.Equal("FalPickUp(Clone)", dropped.Name);
        Assert.Equal(new Vector3(4, 0.5f, -3), dropped.Position);
        Assert.True(r.Npc.pickedUpM1);
        r.Frames(1);
        Assert.False(SceneObject.Exists(mosin));
    }

    [Fact]
    public void A_grant_into_an_empty_slot_leaves_the_weapon_in_hand()
    {
        using var r = new PlayerRig(0);
        var mosin = Lay(r, r.T.M1PickUp);
        LookedAt(r, mosin);
        r.Call(nameof(PlayerMovement.pickUpMosinButton));
        Assert.True(r.B("hasM1"));
        Assert.Equal("Mosin-Nagant", r.P.rifleName.text);
        Assert.Equal((0, 17f), (r.Gun, r.Mag));
        Assert.True(r.P.Glock.ActiveSelf && !r.P.M1.ActiveSelf);
        // The rifle slot was empty, so there was nothing to drop.
        Assert.Null(r.Get<SceneObject?>("falClone"));
        r.Tap(Key.Alpha2);
        Assert.Equal(1, r.Gun);
    }

    [Theory]
    [InlineData(nameof(PlayerMovement.pickUpMosinButton), "M1PickUp")]
    [InlineData(nameof(PlayerMovement.pickUpFalButton), "FalPickUp")]
    public void A_button_gives_nothing_once_the_looked_at_pickup_is_gone(string button, string template)
    {
        using var r = new PlayerRig(3); // MAC only: both rifle slots empty
        var pickup = Lay(r, r.T.Weapon(template));
        LookedAt(r, pickup);
        // The look flag and lookedAtGun still refer to the pickup after it is destroyed, so the
        // button has to check that it exists.
        r.E.DestroyNow(pickup); // taken meanwhile
        r.Call(button);
        Assert.False(r.B("hasM1") || r.B("hasFAL"));
        Assert.Equal("", r.P.rifleName.text);
        r.W.AssertNoErrors();
    }

    [Fact]
    public void A_button_takes_a_pickup_once_and_never_swaps_from_nothing()
    {
        using var r = new PlayerRig(2); // FAL held
        var mosin = Lay(r, r.T.M1PickUp);
        LookedAt(r, mosin);
        r.Call(nameof(PlayerMovement.pickUpMosinButton));
        r.Frames(1);
        // The Mosin is taken; the FAL dropped. The FAL button must not take the Mosin's ghost.
        r.Set("lookingAtFal", true);
        r.Call(nameof(PlayerMovement.pickUpFalButton));
        Assert.Equal((true, false), (r.B("hasM1"), r.B("hasFAL")));
        Assert.Equal(1, r.Gun);
        // Exactly one FAL lies in the level, the one dropped by the swap: the second button
        // neither took it nor dropped another.
        Assert.Single(r.E.Objects, o => o.Name == "FalPickUp(Clone)" && !o.IsDestroyed);
    }

    [Fact]
    public void A_button_does_not_take_a_pickup_of_the_other_rifle()
    {
        using var r = new PlayerRig(0);
        var mosin = Lay(r, r.T.M1PickUp);
        var fal = Lay(r, r.T.FalPickUp);
        LookedAt(r, mosin);
        LookedAt(r, fal); // looked from the Mosin to the FAL: both flags set, the FAL last seen
        // The Mosin's flag is still true, but the pickup last looked at is the FAL, so the flag
        // alone must not grant the rifle.
        r.Call(nameof(PlayerMovement.pickUpMosinButton));
        Assert.False(r.B("hasM1"));
        r.Call(nameof(PlayerMovement.pickUpFalButton));
        Assert.True(r.B("hasFAL"));
    }

    [Fact]
    public void Buttons_refuse_during_a_reload_and_for_a_weapon_already_held()
    {
        using var r = new PlayerRig(1);
        var mosin = Lay(r, r.T.M1PickUp);
        LookedAt(r, mosin);
        r.Call(nameof(PlayerMovement.pickUpMosinButton)); // already held
        var fal = Lay(r, r.T.FalPickUp);
        LookedAt(r, fal);
        r.Call(nameof(PlayerMovement.mobileReload));
        r.Call(nameof(PlayerMovement.pickUpFalButton)); // reloading
        // A removal asked for by either refused press would show after this frame.
        r.Frames(1);
        Assert.True(SceneObject.Exists(mosin) && SceneObject.Exists(fal));
        Assert.Equal((true, false), (r.B("hasM1"), r.B("hasFAL")));
    }

    [Fact]
    public void Hover_rises_half_a_unit_sinks_back_and_repeats_and_stands_still_at_speed_zero()
    {
        using var r = new PlayerRig(0);
        var moving = Lay(r, r.T.GlockPickUp);
        var still = Lay(r, r.T.MacPickUp);
        // Set before the first frame, so this pickup never moves and its position can be compared
        // exactly.
        still.Get<weaponHover>()!.speed = 0;
        r.Frames(1);
        float low = moving.Position.Y, high = low, previous = low, direction = 0;
        int turns = 0;
        for (int i = 0; i < 600; i++)
        {
            r.Frames(1);
            float y = moving.Position.Y;
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
            float d = MathF.Sign(y - previous);
            // Frames without movement are skipped and the first movement has no earlier direction,
            // so only real reversals count as turns.
            if (d != 0 && direction != 0 && d != direction) turns++;
            if (d != 0) direction = d;
            previous = y;
        }
        // It turns on the frame it arrives, so the top seen is within one step (0.4 / 60) of 1.1.
        float step = Kelmora.Game.Scenes.GameTemplates.HoverSpeed * TestWorld.Dt;
        Assert.Equal(0.6f, low, 4);
        Assert.InRange(high, 1.1f - step - 1e-4f, 1.1f + 1e-4f);
        Assert.InRange(turns, 7, 9); // 10 s at 0.4 units/s: a half-way turn every 1.25 s
        Assert.Equal(new Vector3(0, 0.6f, 2), still.Position);
    }

    [Fact]
    public void Label_turns_to_face_the_camera()
    {
        using var r = new PlayerRig(0);
        var pickup = r.E.Copy(r.T.FalPickUp, new Vector3(5, 0.6f, 5), Quaternion.Identity);
        r.Frames(2);
        var label = pickup.Child("Label")!;
        var toCamera = Vector3.Normalize(r.P.fpsCam.Object.Position - label.Position);
        // A dot product above 0.999 allows the label to be about 2.5 degrees off the camera's
        // direction.
        Assert.True(Vector3.Dot(label.Forward, toCamera) > 0.999f);
    }
}

/// <summary>Weapons lying in the level as a player meets them: bobbing on the ground, looked at from where one stands, taken with one E.</summary>
public class PickupOnTheGroundTests
{
    /// <summary>
    /// Each loadout lacks the weapon on the ground. The bob frames vary its height: 40 frames at
    /// 0.4 units per second lift it by about 0.27.
    /// </summary>
    [Theory]
    [InlineData("GlockPickUp", "hasGlock", 3, 1.2f, 0)]
    [InlineData("GlockPickUp", "hasGlock", 3, 2.0f, 40)]
    [InlineData("MacPickUp", "hasMac", 0, 1.2f, 40)]
    [InlineData("MacPickUp", "hasMac", 0, 2.0f, 0)]
    [InlineData("M1PickUp", "hasM1", 0, 1.5f, 0)]
    [InlineData("M1PickUp", "hasM1", 0, 2.1f, 40)]
    [InlineData("FalPickUp", "hasFAL", 0, 1.5f, 40)]
    [InlineData("FalPickUp", "hasFAL", 0, 2.1f, 0)]
    public void A_weapon_on_the_ground_looked_at_is_taken_on_the_first_press(string template, string held, int loadout, float distance, int bobFrames)
    {
        using var r = new PlayerRig(loadout);
        r.Frames(30);
        var pickup = r.E.Copy(r.T.Weapon(template), new Vector3(0, 0.6f, distance), Quaternion.Identity);
        r.Frames(bobFrames);
        // Look near the middle of the model, as a player aims at what they see: a hand's width off to the side and up.
        var eye = r.P.fpsCam.Object.Position;
        var aim = pickup.Position + new Vector3(0.2f, 0.15f, 0);
        float side = MathF.Atan2(aim.X - eye.X, aim.Z - eye.Z) * VectorMath.Rad2Deg;
        float down = MathF.Atan2(eye.Y - aim.Y, new Vector2(aim.X - eye.X, aim.Z - eye.Z).Length()) * VectorMath.Rad2Deg;
        // Angles become mouse pixels, with positive values turning right and down: 5.7 degrees at
        // 0.1 degree per pixel is 57 pixels.
        r.Input.Turn(side / r.Input.LookDegreesPerPixel, down / r.Input.LookDegreesPerPixel);
        r.Frames(1);
        // Looking at the weapon must not take it; only the key press does.
        Assert.False(r.B(held));
        r.Tap(Key.E);
        Assert.True(r.B(held), $"{template} at {distance} was not taken");
        r.Frames(1);
        Assert.False(SceneObject.Exists(pickup));
    }

    [Theory]
    [InlineData("GlockPickUp")]
    [InlineData("MacPickUp")]
    [InlineData("M1PickUp")]
    [InlineData("FalPickUp")]
    public void A_pickups_box_holds_its_whole_model(string template)
    {
        var root = new GameTemplates().Weapon(template).Root;
        var box = root.Get<BoxCollider>()!;
        Assert.True(MathF.Min(box.Size.X, MathF.Min(box.Size.Y, box.Size.Z)) >= GameTemplates.PickupBoxLeast);
        var lo = box.Centre - box.Size / 2f;
        var hi = box.Centre + box.Size / 2f;
        var parts = new Stack<SceneObject>(root.Children);
        int seen = 0;
        while (parts.Count > 0)
        {
            var o = parts.Pop();
            // Children are pushed before the check for a Visual, so parts under a plain grouping
            // object are still visited.
            foreach (var c in o.Children) parts.Push(c);
            var v = o.Get<Visual>();
            if (v == null) continue;
            seen++;
            // Every corner of the part, in the pickup's space.
            for (int k = 0; k < 8; k++)
            {
                // The three low bits of k choose the sign on x, y and z: k = 5 gives +x, -y, +z.
                var corner = new Vector3((k & 1) == 0 ? -0.5f : 0.5f, (k & 2) == 0 ? -0.5f : 0.5f, (k & 4) == 0 ? -0.5f : 0.5f) * v.Size;
                var p = o.Position + Vector3.Transform(corner, o.Rotation);
                Assert.True(p.X >= lo.X && p.Y >= lo.Y && p.Z >= lo.Z && p.X <= hi.X && p.Y <= hi.Y && p.Z <= hi.Z, $"{template}: {o.Name} pokes out of the box at {p}");
            }
        }
        // Guards against a walk that finds few or no parts, which would pass the corner checks
        // without testing much.
        Assert.True(seen > 5, $"{template} has a model of {seen} parts");
    }
    [Theory]
    [InlineData(3, "GlockPickUp", nameof(PlayerMovement.pickUpGlockButton), 0, "MacPickUp(Clone)")]
    [InlineData(0, "MacPickUp", nameof(PlayerMovement.pickUpMacButton), 3, "GlockPickUp(Clone)")]
    public void A_pistol_prompt_button_takes_the_pistol_looked_at_swaps_it_in_and_fires_nothing(int weapon, string template, string button, int inHand, string dropped)
    {
        using var r = new PlayerRig(weapon);
        // Straight ahead of the eye at its own height, so the look ray meets it without any turn
        // of the mouse.
        var pickup = r.E.Copy(r.T.Weapon(template), r.P.fpsCam.Object.Position + new Vector3(0, 0, 1.5f), Quaternion.Identity);
        r.Frames(1); // the look ray meets it
        r.Call(button);
        r.Frames(1);
        Assert.False(SceneObject.Exists(pickup));
        Assert.Equal(inHand, r.Gun);
        // Single also proves that the old pistol was dropped just once and that no other pickup
        // remains.
        Assert.Equal(dropped, r.E.Objects.Single(o => !o.IsDestroyed && o.Name.EndsWith("PickUp(Clone)")).Name);
        Assert.Equal(inHand == 0 ? 17f : 32f, r.Mag); // the new pistol's full magazine: nothing fired
        Assert.DoesNotContain(r.W.Log, l => l == "shooting");
    }

    [Fact]
    public void A_pistol_button_does_nothing_unless_its_pistol_was_looked_at()
    {
        using var r = new PlayerRig(3);
        // Nothing has been looked at yet, so the button has no pickup to take and the MAC-11
        // stays.
        r.Call(nameof(PlayerMovement.pickUpGlockButton));
        Assert.Equal((true, false), (r.B("hasMac"), r.B("hasGlock")));
        var mac = r.E.Copy(r.T.MacPickUp, r.P.fpsCam.Object.Position + new Vector3(0, 0, 1.5f), Quaternion.Identity);
        r.Frames(1);
        r.Call(nameof(PlayerMovement.pickUpGlockButton)); // looking at a MAC-11: the Glock's button gives nothing
        Assert.True(SceneObject.Exists(mac));
        Assert.False(r.B("hasGlock"));
        r.W.AssertNoErrors();
    }
}
