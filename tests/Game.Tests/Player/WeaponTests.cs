/*
 * Checks switching, reloading, firing rate, spread and the effects of a shot for the four weapon
 * codes. The tests share one idea, the gate: nextTimeToFire is the game time before which no shot
 * is fired, and it carries over when the weapon is switched. Fire waits for it, while tests about
 * timing tap or hold the trigger themselves. State is read and sometimes forced by field name
 * through the rig, so renaming a player field breaks these tests at run time.
 */
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Player;

public class WeaponTests
{
    /// <summary>One E press once the gate is open.</summary>
    private static void Fire(PlayerRig r)
    {
        // The wait is needed because a press before the gate opens is dropped, which would leave
        // the round counts in the tests too high.
        r.Until(r.F("nextTimeToFire"));
        r.Tap(Key.E);
    }

    [Fact]
    public void Three_glock_shots_then_rifle_and_back_leaves_fourteen_in_hand()
    {
        using var r = new PlayerRig(1);
        Assert.Equal(1, r.Gun);
        r.Tap(Key.Alpha1);
        Assert.Equal((0, 17f), (r.Gun, r.Mag));
        for (int i = 0; i < 3; i++) Fire(r);
        Assert.Equal(14f, r.Mag);
        r.Tap(Key.Alpha2);
        // The rifle comes up with its own 8 rounds, and the Glock's 14 must be kept aside for the
        // switch back.
        Assert.Equal((1, 8f), (r.Gun, r.Mag));
        r.Tap(Key.Alpha1);
        Assert.Equal((0, 14f), (r.Gun, r.Mag));
        Assert.Equal("14/17", r.Frames(1).P.ammoText.text);
        // Selecting the weapon already in hand keeps its rounds.
        r.Tap(Key.Alpha1);
        Assert.Equal(14f, r.Mag);
        r.W.AssertNoErrors();
    }

    [Fact]
    public void With_only_a_pistol_key_two_does_nothing()
    {
        using var r = new PlayerRig(3);
        r.Tap(Key.Alpha2);
        Assert.Equal(3, r.Gun);
    }

    [Fact]
    public void During_a_reload_keys_do_not_switch_but_the_on_screen_control_does_and_is_the_one_refilled()
    {
        using var r = new PlayerRig(2);
        Fire(r);
        Fire(r);
        // The FAL is left at 18 of 20 and the Glock, below, at 16 of 17, so the test can tell
        // which magazine the reload fills.
        Assert.Equal(18f, r.Mag);
        r.Tap(Key.Alpha1);
        Fire(r);
        Assert.Equal((0, 16f), (r.Gun, r.Mag));
        r.Until(r.F("nextTimeToFire"));

        r.Call(nameof(PlayerMovement.mobileReload)); // the Glock's 2 s
        float started = r.Now;
        r.Tap(Key.Alpha2);
        Assert.Equal(0, r.Gun);
        // Switches while the Glock's reload is still counting. The reload is not cancelled, and
        // when it ends it fills the weapon then in hand: the FAL goes from 18 to 20.
        r.Call(nameof(PlayerMovement.falSelect));
        Assert.Equal((2, 18f), (r.Gun, r.Mag));

        r.Until(started + 2f).Frames(1);
        Assert.False(r.B("reloading"));
        Assert.Equal(20f, r.Mag);
        var anim = r.P.Object.Get<AnimationController>()!;
        Assert.True(anim.GetBool("reloadingGlock")); // only the weapon in hand has its flag cleared
        Assert.False(anim.GetBool("reloadingFal"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Mac_held_fires_on_the_first_frame_the_gate_opens_and_never_sooner(bool onScreen)
    {
        using var r = new PlayerRig(3);
        if (onScreen) r.Call(nameof(PlayerMovement.shootButtonDown));
        else r.Input.Press(Key.E);
        var shots = new List<float>();
        float last = r.Mag;
        for (int i = 0; i < 400 && r.Mag > 0; i++)
        {
            r.Frames(1);
            // A drop in the magazine marks the frame in which a shot was fired, so shot times are
            // known to one frame.
            if (r.Mag < last) shots.Add(r.Now);
            last = r.Mag;
        }
        Assert.Equal(32, shots.Count);
        for (int i = 1; i < shots.Count; i++)
        {
            float gap = shots[i] - shots[i - 1];
            // The gate is 0.12 s, or 7.2 frames of 1/60 s, so the shot falls on the eighth frame,
            // about 0.133 s after the last. The upper limit of one extra frame would catch a shot
            // that came a frame late.
            Assert.InRange(gap, 0.12f - 1e-4f, 0.12f + TestWorld.Dt + 1e-4f);
        }
        // The 32 shots have 31 gaps, so at least 3.72 s must pass. This total is held to a tighter
        // tolerance than 31 single gaps would add up to.
        Assert.True(shots[^1] - shots[0] >= 31 * 0.12f - 1e-3f);
    }

    [Fact]
    public void Semi_automatic_press_before_the_gate_is_lost_and_a_held_button_waits_for_it()
    {
        using var r = new PlayerRig(0);
        r.Tap(Key.E);
        Assert.Equal(16f, r.Mag);
        r.Frames(10);
        r.Tap(Key.E); // 0.18 s after: too early, and not remembered
        // Runs past the moment the gate opens, when a remembered press would have fired.
        r.Seconds(0.6f);
        Assert.Equal(16f, r.Mag);

        r.Call(nameof(PlayerMovement.shootButtonUp));
        Fire(r);
        r.Call(nameof(PlayerMovement.shootButtonDown)); // held while the gate is shut
        // The Glock's gate is still shut 0.4 s after the shot and has opened by 0.6 s, so the two
        // waits stand on either side of it.
        r.Seconds(0.4f);
        Assert.Equal(15f, r.Mag);
        r.Seconds(0.2f);
        Assert.Equal(14f, r.Mag); // fired as the gate opened, then the press was used up
        r.Seconds(1f);
        Assert.Equal(14f, r.Mag);
        Assert.False(r.B("pullingTrigger"));
    }

    /// <summary>
    /// The conditions that must block a shot even though the gate is open.
    /// </summary>
    public enum Refusal { InventoryOpen, Reloading, EmptyMagazine }

    [Theory]
    [InlineData(Refusal.InventoryOpen)]
    [InlineData(Refusal.Reloading)]
    [InlineData(Refusal.EmptyMagazine)]
    public void No_shot_is_fired_and_the_gate_stays_where_it_was(Refusal why)
    {
        using var r = new PlayerRig(0);
        Fire(r);
        // Lets the gate open again, so that a refusal can come only from the condition set up in
        // the switch.
        r.Seconds(0.6f);
        switch (why)
        {
            case Refusal.InventoryOpen: r.Tap(Key.Tab); break;
            case Refusal.Reloading: r.Call(nameof(PlayerMovement.mobileReload)); break;
            case Refusal.EmptyMagazine: r.Set("currentMag", 0f); break;
        }
        // Taken after the switch, so that nothing done there to set up the case is counted as an
        // effect of the trigger.
        float gate = r.F("nextTimeToFire"), rounds = r.Mag;
        long sounds = r.P.audioData.PlaySerial;

        r.Tap(Key.E);
        r.Call(nameof(PlayerMovement.shootButtonDown));
        r.Frames(5);

        Assert.Equal(gate, r.F("nextTimeToFire"));
        Assert.Equal(rounds, r.Mag);
        Assert.Equal(sounds, r.P.audioData.PlaySerial);
    }

    [Theory]
    [InlineData(0, false, 5f)]
    [InlineData(0, true, 10f)]
    [InlineData(1, false, 5f)]
    [InlineData(1, true, 20f)]
    [InlineData(2, false, 5f)]
    [InlineData(2, true, 15f)]
    [InlineData(3, false, 15f)]
    [InlineData(3, true, 22.5f)]
    public void Spread_limit_follows_the_weapon_and_whether_the_player_moved_this_frame(int code, bool moving, float limit)
    {
        using var r = new PlayerRig(code);
        r.P.gravity = 0; // no fall, so standing means the position stays put
        r.Set("velocity", System.Numerics.Vector3.Zero);
        if (moving) r.Input.Press(Key.W);
        r.Frames(2);
        for (int i = 0; i < 20; i++)
        {
            // Forcing the gate open and refilling the magazine lets all twenty taps fire without a
            // wait. Otherwise the Mosin, with 8 rounds, would run dry part way.
            r.Set("nextTimeToFire", 0f);
            r.Set("currentMag", 5f);
            r.Tap(Key.E);
            Assert.Equal(moving, r.B("walking"));
            Assert.Equal(limit, r.F("newMaxDeviation"), 4);
        }
    }

    [Fact]
    public void A_miss_logs_missed_and_plays_a_fly_by_a_tenth_later()
    {
        using var r = new PlayerRig(0);
        // With the mover off and no gravity, the player stays at the height set here and the shot
        // has nothing to hit.
        r.P.Object.Get<CharacterMover>()!.Enabled = false;
        r.P.Object.Position = new System.Numerics.Vector3(0, 30, 0); // nothing in reach
        r.P.gravity = 0;
        long before = r.P.hitSoundSource.PlaySerial;
        r.Tap(Key.E);
        Assert.Contains("missed", r.W.Log);
        // The fly-by is delayed, so the serial must not have moved yet; it goes up by one within
        // the next 0.1 s.
        Assert.Equal(before, r.P.hitSoundSource.PlaySerial);
        r.Seconds(0.1f);
        Assert.Equal(before + 1, r.P.hitSoundSource.PlaySerial);
        Assert.Equal(SoundKind.FlyBy, r.P.hitSoundSource.clip!.Kind);
    }

    [Fact]
    public void Muzzle_flash_shows_for_about_a_tenth_of_a_second()
    {
        using var r = new PlayerRig(0);
        r.Tap(Key.E);
        r.Frames(1);
        Assert.True(r.P.glockMuzzleFlash.ActiveSelf);
        r.Seconds(0.1f);
        Assert.False(r.P.glockMuzzleFlash.ActiveSelf);
        // The timer is back at its full length once the flash has ended, ready for the next shot.
        Assert.Equal(0.1f, r.P.muzzleFlashTimer);
    }

    [Fact]
    public void Switching_during_a_flash_stops_it_without_hiding_it_and_the_next_flash_runs_on_the_rest()
    {
        using var r = new PlayerRig(1); // Mosin in hand, Glock as pistol
        r.Tap(Key.E);
        r.Frames(2);
        // Two frames of the flash have been used, which leaves about 0.067 of the 0.1 s. The
        // switch must freeze this rest, neither spending nor resetting it.
        float left = r.P.muzzleFlashTimer;
        Assert.InRange(left, 0.01f, 0.09f);
        r.Tap(Key.Alpha1);
        Assert.False(r.P.MuzzleFlashEnabled);
        Assert.True(r.P.m1MuzzleFlash.ActiveSelf); // left shown; its model is hidden with it
        Assert.False(r.P.M1.ActiveSelf);
        Assert.Equal(left, r.P.muzzleFlashTimer);
        r.Until(r.F("nextTimeToFire")); // the Mosin's gate holds for the Glock too
        Assert.Equal(left, r.P.muzzleFlashTimer);
        r.Tap(Key.E).Frames(1); // shown from the frame step after the shot
        Assert.True(r.P.glockMuzzleFlash.ActiveSelf);
        // The Glock's flash carries on from the Mosin's rest: one frame has been taken off it, not
        // off a fresh 0.1 s.
        Assert.Equal(left - TestWorld.Dt, r.P.muzzleFlashTimer, 4);
    }
}
