/*
 * Drives the player through a raid-like world with real colliders, checking standing, jumping,
 * trigger volumes, weapon pickups and shots. Tests usually start from Settled, which returns a rig
 * whose player already rests on the ground, then place objects relative to the camera, run frames
 * and read the player's private state through the rig. The E key both takes a looked-at weapon and
 * fires, so what lies on the look ray decides what a tap does. Object removal is checked a frame
 * after the action that causes it.
 */
using System.Numerics;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Player;

/// <summary>Rules that need the real collision world: the ground, the look and shot rays, trigger volumes.</summary>
public class CollisionPlayTests
{
    /// <summary>
    /// The tag matters to the shot tests: an untagged wall counts as a wall hit, while one tagged
    /// Shop gives only the impact effect.
    /// </summary>
    private static SceneObject Wall(Engine e, Vector3 centre, Vector3 size, string tag = "Untagged")
    {
        var w = SceneKit.Block(e, "Test Wall", centre, size, Colour.White, layer: SceneKit.DefaultLayer);
        w.Tag = tag;
        return w;
    }

    /// <summary>
    /// The weapon code picks the loadout: 0 Glock, 1 Mosin, 2 FAL, 3 MAC-11. Objects that must
    /// exist before the first frame go in through add, since the rig's constructor receives it and
    /// the thirty settling frames run afterwards. The caller owns the rig and disposes it.
    /// </summary>
    private static PlayerRig Settled(int weapon = 0, Action<Engine, PlayerRig>? add = null)
    {
        var r = new PlayerRig(weapon, add);
        r.Frames(30);
        Assert.True(r.B("isGrounded"), "the player should stand on the ground");
        return r;
    }

    // ---------- ground and jumps ----------

    [Fact]
    public void Standing_still_keeps_the_position_to_the_bit_plays_idle_and_presses_down()
    {
        // The position is compared exactly on 300 separate frames, so even a tiny drift or jitter
        // from the downward push fails.
        using var r = Settled();
        var at = r.P.Object.Position;
        for (int i = 0; i < 300; i++)
        {
            r.Frames(1);
            Assert.Equal(at, r.P.Object.Position);
        }
        // The resting fall speed is -2 plus one frame of gravity. It would be far larger after 300
        // frames if it were not reset while grounded.
        Assert.Equal(-2f + -9.81f * TestWorld.Dt, r.Get<Vector3>("velocity").Y, 5);
        Assert.Equal("idle", r.P.pAnim.CurrentState);
        Assert.False(r.B("walking"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_jump_from_the_ground_peaks_about_three_units_up(bool onScreen)
    {
        using var r = Settled();
        float ground = r.P.Object.Position.Y;
        // The on-screen button and the Space key must give the same jump, so both run through the
        // same height check.
        if (onScreen) r.Call(nameof(PlayerMovement.jumpButton));
        else r.Tap(Key.Space);
        float top = ground;
        // 120 frames cover the rise and the landing; the peak is the highest position seen after
        // any of them.
        for (int i = 0; i < 120; i++)
        {
            r.Frames(1);
            top = MathF.Max(top, r.P.Object.Position.Y);
        }
        Assert.InRange(top - ground, 2.9f, 3.15f);
        Assert.Equal(ground, r.P.Object.Position.Y, 2); // back on the ground
    }

    // ---------- triggers ----------

    [Fact]
    public void Walking_into_two_medkits_side_by_side_collects_both_in_one_frame()
    {
        using var r = Settled(0, (e, rig) =>
        {
            e.Copy(rig.T.Medkit, new Vector3(-0.4f, 0.5f, 3), Quaternion.Identity);
            e.Copy(rig.T.Medkit, new Vector3(0.4f, 0.5f, 3), Quaternion.Identity);
        });
        r.Input.Press(Key.W);
        int seen = 0;
        // The loop ends on the first frame that counts a medkit. If the two were taken on separate
        // frames, it would stop with seen at 1 and the assert below would fail.
        for (int i = 0; i < 30 && seen == 0; i++)
        {
            r.Frames(1);
            seen = r.I("medkitsInI");
        }
        Assert.Equal(2, seen);
        Assert.Equal("2", r.P.medkitCount.text);
        // The count goes up first; the picked-up copies are looked for one frame later.
        r.Frames(1);
        Assert.DoesNotContain(r.E.Objects, o => o.Name == "Medkit(Clone)" && !o.IsDestroyed);
    }

    [Fact]
    public void Stepping_into_and_out_of_the_exit_zone_starts_and_resets_the_countdown()
    {
        using var r = Settled(0, (e, rig) => SceneKit.Zone(e, "Exit Zone", "Exit", new Vector3(0, 1.5f, 6), new Vector3(4, 3, 4)));
        // The time limits in both walking loops keep a zone that never reports entry or exit from
        // hanging the test; the asserts after them then fail instead.
        r.Input.Press(Key.W);
        while (!r.B("inExit") && r.Now < 5) r.Frames(1);
        r.Input.Release(Key.W);
        Assert.True(r.B("inExit"));
        r.Seconds(2f);
        Assert.True(r.P.exitTimerBar.ActiveSelf);
        r.Input.Press(Key.S);
        while (r.B("inExit") && r.Now < 10) r.Frames(1);
        r.Input.Release(Key.S);
        r.Frames(1);
        // Leaving puts the time spent back to 0 and the time remaining back to the full 5 seconds.
        Assert.Equal((0f, 5f), (r.F("timeInExit"), r.F("exitCurrentTime")));
        Assert.False(r.P.exitTimerBar.ActiveSelf);
    }

    // ---------- the look ray and weapon pickups ----------

    private static readonly Vector3 InSight = new(0, 0, 2); // ahead of the camera, at its height

    /// <summary>
    /// The offset is measured from the camera's position at the moment of the call, so settle the
    /// player first. Hover speed is set to zero to keep the pickup from moving off the ray.
    /// </summary>
    private static SceneObject Pickup(PlayerRig r, Template t, Vector3 offsetFromCamera)
    {
        var p = r.E.Copy(t, r.P.fpsCam.Object.Position + offsetFromCamera, Quaternion.Identity);
        p.Get<weaponHover>()!.speed = 0;
        return p;
    }

    /// <summary>
    /// The reach ends somewhere between 2.42 and 2.62 units, measured to the near face of the
    /// pickup's box and not to its centre.
    /// </summary>
    [Theory]
    [InlineData(1.7f, true)]
    [InlineData(2.42f, true)]
    [InlineData(2.62f, false)]
    [InlineData(3.2f, false)]
    public void A_pickup_within_reach_on_the_look_ray_shows_its_prompt(float nearFace, bool shown)
    {
        using var r = Settled();
        // Placed so the near face of its box lies at the distance given.
        var box = r.T.M1PickUp.Root.Get<BoxCollider>()!;
        // The near face lies at position plus box centre minus half the depth, solved here for the
        // position. With a centre of 0 and a depth of 1, for example, a face at 1.7 needs the
        // object at 2.2.
        Pickup(r, r.T.M1PickUp, new Vector3(0, 0, nearFace - box.Centre.Z + box.Size.Z / 2f));
        r.Frames(2);
        Assert.Equal(shown, r.P.pickUpMosinPanel.ActiveSelf);
        Assert.Equal(shown, r.B("lookingAtMosin"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]  // the look meets the medkit's volume first: no prompt, and E takes nothing
    public void A_medkit_lying_in_front_of_a_mosin_hides_it_from_the_look(bool medkitInFront, bool seen)
    {
        using var r = Settled();
        Pickup(r, r.T.M1PickUp, InSight);
        // The medkit sits at 1.2 units, in front of the Mosin at 2. It stays uncollected because
        // the player only looks at it and never walks into its volume.
        if (medkitInFront) r.E.Copy(r.T.Medkit, r.P.fpsCam.Object.Position + new Vector3(0, 0, 1.2f), Quaternion.Identity);
        r.Frames(2);
        Assert.Equal(seen, r.P.pickUpMosinPanel.ActiveSelf);
        Assert.Equal(seen, r.B("lookingAtMosin"));
        r.Tap(Key.E);
        Assert.Equal(seen, r.B("hasM1"));
        Assert.Equal(medkitInFront, r.E.Objects.Any(o => o.Name == "Medkit(Clone)" && !o.IsDestroyed)); // not walked into
    }

    [Fact]
    public void A_shot_passes_through_a_medkit_lying_in_front_of_a_wall()
    {
        using var r = Settled(0, (e, rig) => Wall(e, new Vector3(0, 1.7f, 8), new Vector3(10, 6, 1)));
        r.E.Copy(r.T.Medkit, r.P.fpsCam.Object.Position + new Vector3(0, 0, 1.2f), Quaternion.Identity);
        r.Frames(1);
        // No weapon lies in view, so E only fires. Unlike the look ray, the shot ignores the
        // medkit's trigger volume and lands on the wall's near face: centre 8 minus half the depth
        // of 1 gives 7.5.
        r.Tap(Key.E);
        Assert.True(r.B("hitWall"));
        Assert.Equal(7.5f, r.E.Find("ImpactEffect(Clone)")!.Position.Z, 2);
    }

    [Fact]
    public void Looking_from_a_mosin_to_a_wall_keeps_its_prompt_and_the_button_still_takes_it()
    {
        using var r = Settled();
        var mosin = Pickup(r, r.T.M1PickUp, InSight);
        r.Frames(2);
        mosin.Position += new Vector3(5, 0, 0); // out of sight
        // The wall gives the look ray something to hit that is not a pickup. Such a hit leaves the
        // last prompt and its target in place, whereas a ray that hits nothing clears them.
        Wall(r.E, r.P.fpsCam.Object.Position + new Vector3(0, 0, 1.3f), new Vector3(3, 3, 0.2f));
        r.Frames(2);
        Assert.True(r.P.pickUpMosinPanel.ActiveSelf);
        // The button acts on the remembered pickup, so it takes the Mosin even though it now lies
        // five units to the side.
        r.Call(nameof(PlayerMovement.pickUpMosinButton));
        Assert.True(r.B("hasM1"));
        r.Frames(1);
        Assert.False(SceneObject.Exists(mosin));
    }

    [Fact]
    public void Looking_into_empty_space_hides_every_prompt_and_the_rifle_button_then_takes_nothing()
    {
        using var r = Settled(3); // the MAC-11 only: both rifle slots empty
        var mosin = Pickup(r, r.T.M1PickUp, InSight);
        r.Frames(2);
        mosin.Position += new Vector3(5, 0, 0);
        var glock = Pickup(r, r.T.GlockPickUp, InSight);
        r.Frames(2);
        // Moving the look from one pickup to another does not clear the first prompt, so both are
        // shown before the look goes into empty space.
        Assert.True(r.P.pickUpMosinPanel.ActiveSelf && r.P.pickUpGlockPanel.ActiveSelf);
        glock.Position += new Vector3(-5, 0, 0);
        r.Frames(2);
        Assert.False(r.P.pickUpMosinPanel.ActiveSelf || r.P.pickUpFalPanel.ActiveSelf || r.P.pickUpMacPanel.ActiveSelf || r.P.pickUpGlockPanel.ActiveSelf);
        Assert.False(r.B("lookingAtMosin") || r.B("lookingAtFal"));
        // With both rifle slots empty, a held rifle can't be the reason for the refusal; the
        // cleared look target is.
        r.Call(nameof(PlayerMovement.pickUpMosinButton));
        Assert.False(r.B("hasM1"));
        r.Frames(1);
        Assert.True(SceneObject.Exists(mosin));
    }

    [Theory]
    [InlineData(false)] // the Mosin is held already
    [InlineData(true)]  // a reload runs
    public void E_on_a_pickup_during_a_reload_or_for_a_held_weapon_takes_nothing_and_the_prompt_stays(bool reloading)
    {
        // Loadout 1 already holds a Mosin, which blocks taking a second. Loadout 0 has no rifle,
        // so there only the running reload can block it.
        using var r = Settled(reloading ? 0 : 1);
        var mosin = Pickup(r, r.T.M1PickUp, InSight);
        r.Frames(2);
        if (reloading) r.Call(nameof(PlayerMovement.mobileReload));
        int gun = r.Gun;
        r.Tap(Key.E);
        r.Frames(1);
        Assert.True(SceneObject.Exists(mosin));
        Assert.True(r.P.pickUpMosinPanel.ActiveSelf);
        Assert.Equal(!reloading, r.B("hasM1"));
        Assert.Equal(gun, r.Gun);
        // The "or" belongs to the name pattern, so the two conditions after it apply to both
        // names. The pickup placed by the test is left out; any other rifle lying around would
        // mean that one was dropped.
        Assert.DoesNotContain(r.E.Objects, o => o.Name is "M1PickUp(Clone)" or "FalPickUp(Clone)" && o != mosin && !o.IsDestroyed);
    }

    [Fact]
    public void Looking_from_a_mosin_to_a_glock_leaves_both_prompts_shown()
    {
        using var r = Settled(3);
        var mosin = Pickup(r, r.T.M1PickUp, InSight);
        r.Frames(2);
        mosin.Position += new Vector3(5, 0, 0);
        // The ray goes straight from one pickup to the next with no empty frame between, and that
        // is why the Mosin prompt survives.
        Pickup(r, r.T.GlockPickUp, InSight);
        r.Frames(2);
        Assert.True(r.P.pickUpMosinPanel.ActiveSelf && r.P.pickUpGlockPanel.ActiveSelf);
        Assert.False(r.P.pickUpMacPanel.ActiveSelf || r.P.pickUpFalPanel.ActiveSelf);
    }

    [Fact]
    public void E_takes_the_looked_at_rifle_drops_the_held_one_and_fires_the_new_one_in_the_same_frame()
    {
        using var r = Settled(2);
        var mosin = Pickup(r, r.T.M1PickUp, InSight);
        r.Frames(2);
        var feet = r.P.Object.Position;
        // One tap does the whole exchange: the FAL is dropped, the Mosin becomes the active gun,
        // and the same key press fires it. The magazine is read after that shot.
        r.Tap(Key.E);
        Assert.Equal((1, 7f), (r.Gun, r.Mag));
        var fal = r.Get<SceneObject>("falClone");
        // The dropped rifle lands at the player's X and Z, with its height fixed at 0.5.
        Assert.Equal(new Vector3(feet.X, 0.5f, feet.Z), fal.Position);
        r.Frames(1);
        Assert.False(SceneObject.Exists(mosin));
    }

    [Fact]
    public void Pistols_swap_back_and_forth_each_dropping_the_other()
    {
        using var r = Settled(0);
        Pickup(r, r.T.MacPickUp, InSight);
        r.Frames(2);
        r.Tap(Key.E);
        Assert.Equal(3, r.Gun);
        Assert.Contains("picekd up mac", r.W.Log);
        // The Glock just dropped is the object to pick up again. Its hover is stopped and it is
        // moved onto the look ray, so the second tap swaps the pistols back.
        var glock = r.Get<SceneObject>("glockClone");
        glock.Get<weaponHover>()!.speed = 0;
        glock.Position = r.P.fpsCam.Object.Position + InSight;
        r.Frames(2);
        r.Seconds(0.2f);
        r.Tap(Key.E);
        Assert.Equal(0, r.Gun);
        Assert.Equal("MacPickUp(Clone)", r.Get<SceneObject>("macClone").Name);
    }

    // ---------- shots ----------

    [Fact]
    public void An_untagged_wall_gives_an_impact_and_a_wall_hit_other_tags_only_the_impact()
    {
        using var r = Settled(0, (e, rig) => Wall(e, new Vector3(0, 1.7f, 8), new Vector3(10, 6, 1)));
        r.Tap(Key.E);
        Assert.DoesNotContain("missed", r.W.Log);
        var effect = r.E.Find("ImpactEffect(Clone)");
        Assert.NotNull(effect);
        Assert.Equal(7.5f, effect!.Position.Z, 2);
        Assert.True(r.B("hitWall"));
        r.Seconds(0.1f);
        Assert.Equal(SoundKind.WallHit, r.P.hitSoundSource.clip!.Kind);
        // The impact effect removes itself within about two seconds. Waiting for that also ensures
        // that the effect found after the next shot is the new one.
        r.Seconds(2f);
        Assert.False(SceneObject.Exists(effect));

        r.E.Find("Test Wall")!.Tag = "Shop";
        // PlaySerial is noted before the shot at the tagged wall; an unchanged value afterwards
        // shows that no hit sound was started.
        long sounds = r.P.hitSoundSource.PlaySerial;
        r.Tap(Key.E);
        Assert.False(r.B("hitWall") || r.B("hitNothing"));
        Assert.NotNull(r.E.Find("ImpactEffect(Clone)"));
        r.Seconds(0.2f);
        Assert.Equal(sounds, r.P.hitSoundSource.PlaySerial);
    }

    /// <summary>
    /// The limits are angles in degrees away from the camera's forward direction. Moving widens
    /// them for each weapon, for instance from 5 to 20 with the Mosin.
    /// </summary>
    [Theory]
    [InlineData(0, false, 5f)]
    [InlineData(0, true, 10f)]
    [InlineData(1, false, 5f)]
    [InlineData(1, true, 20f)]
    [InlineData(2, false, 5f)]
    [InlineData(2, true, 15f)]
    [InlineData(3, false, 15f)]
    [InlineData(3, true, 22.5f)]
    public void Shots_leave_within_the_spread_limit_and_reach_out_to_it(int code, bool moving, float limit)
    {
        // The wall is 400 units wide so that 150 shots still land on it while the player walks
        // sideways and the spread is at its widest.
        using var r = Settled(code, (e, rig) => Wall(e, new Vector3(0, 1.7f, 8), new Vector3(400, 12, 1)));
        if (moving) r.Input.Press(Key.A);
        r.Frames(2);
        float widest = 0;
        var seen = new HashSet<SceneObject>();
        for (int i = 0; i < 150; i++)
        {
            // Clearing the fire delay and refilling the magazine before each tap makes every tap a
            // shot.
            r.Set("nextTimeToFire", 0f);
            r.Set("currentMag", 5f);
            r.Tap(Key.E);
            Assert.Equal(moving, r.B("walking"));
            // Impact effects outlive the frame that creates them, so those already counted are
            // skipped. Exactly one unseen effect must remain, which ties each tap to one shot.
            var hit = Assert.Single(r.E.Objects, o => o.Name == "ImpactEffect(Clone)" && !o.IsDestroyed && !seen.Contains(o));
            seen.Add(hit);
            // The shot left after this frame's move, from where the camera is now.
            var eye = r.P.fpsCam.Object.Position;
            var ahead = r.P.fpsCam.Object.Forward;
            float angle = VectorMath.Angle(ahead, hit.Position - eye);
            widest = MathF.Max(widest, angle);
        }
        // The upper bound shows that no shot strays past the limit, with half a degree of
        // tolerance. The lower bound shows that the spread really uses its range: for a limit of
        // 5, the widest shot must fall between 4.5 and 5.5.
        Assert.InRange(widest, limit * 0.9f, limit + 0.5f);
    }
}
