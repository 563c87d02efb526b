/*
 * Builds a soldier in a small simulated world and checks its set-up, its sight of the player, its
 * patrol, and how it engages, flees and dies. Each test creates an EnemyRig whose callback makes
 * the soldier and hands out its NPCMove, then moves the player or deals damage and advances the
 * clock with Frames or Seconds. Several tests also write the soldier's fields directly to reach a
 * state without waiting for it. Timings rest on sixty frames a second, and delayed calls are
 * looked up in the scheduler by method name.
 */
using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Enemies;

public class SoldierTests
{
    /// <summary>
    /// The callback has filled npc by the time the constructor returns, so the null-forgiving start
    /// value is not what callers get. The caller owns the rig and has to dispose it.
    /// </summary>
    private static (EnemyRig rig, NPCMove npc) StandingSoldier(int seed = 1)
    {
        NPCMove npc = null!;
        var rig = new EnemyRig((r, e) => npc = r.Soldier(e, "Soldier", Vector2.Zero), seed: seed);
        return (rig, npc);
    }

    [Fact]
    public void Set_up_draws_its_tuning_inside_the_stated_ranges_and_fills_health()
    {
        // The tuning depends on the seed, so one world would test a single draw. Forty seeds give
        // forty draws, and InRange accepts both end values.
        for (int seed = 1; seed <= 40; seed++)
        {
            var (rig, n) = StandingSoldier(seed);
            using (rig)
            {
                Assert.InRange(n.maxDeviation, 3.5f, 7.5f);
                Assert.InRange(n.fireRate, 1.75f, 2f);
                Assert.InRange(n.spottingRange, 15f, 20f);
                Assert.InRange(n.damage, 25f, 27.5f);
                Assert.InRange(n.armorDrop, 1, 5);
                Assert.InRange(n.healthDrop, 1, 5);
                Assert.InRange(n.rubleDrop, 1, 5);
                // Health is the same for each seed, unlike the drawn values. The hit sizes used in
                // the damage tests are worked out from this 50.
                Assert.Equal(50f, n.health);
                Assert.Same(n.theNPC.Get<AnimationController>(), n.anim);
                Assert.Same(n.Object.Get<Collider>(), n.NPCCollider);
                Assert.Equal(1.65f, n.Object.Position.Y);
                rig.W.AssertNoErrors();
            }
        }
    }

    // The soldier stands at the origin with a spotting range of 16; the player starts in or out of range.
    [Theory]
    [InlineData(15.9f, 15.9f, false, true)]   // a corner of the box, farther away than the range: still in
    [InlineData(15.9f, 0f, false, true)]
    [InlineData(-15.9f, 3f, false, true)]
    [InlineData(16.1f, 0f, true, false)]
    [InlineData(0f, -16.1f, true, false)]
    [InlineData(16f, 0f, true, true)]          // exactly on an edge keeps what it was
    [InlineData(16f, 0f, false, false)]
    [InlineData(0f, -16f, true, true)]
    [InlineData(16f, 16f, false, false)]
    public void Perception_box_is_square_strict_and_keeps_its_value_on_the_edge(float x, float z, bool before, bool after)
    {
        var (rig, n) = StandingSoldier();
        using var _ = rig;
        // Overwrites the drawn range, which lies anywhere from 15 to 20, so that the edge cases
        // fall exactly on 16. For the corner case, (15.9, 15.9) is about 22.5 units away, yet each
        // axis is below 16, so the player counts as in range.
        n.spottingRange = 16f;
        n.playerInRange = before;
        rig.PlayerAt(x, z, y: 40f); // height never matters
        // Called directly, with no frame run, so the result comes from this one check acting on
        // the preset value.
        n.PlayerInRange();
        Assert.Equal(after, n.playerInRange);
    }

    [Fact]
    public void The_height_is_held_every_frame()
    {
        var (rig, n) = StandingSoldier();
        using var _ = rig;
        n.Object.Position = new Vector3(0, 7, 0);
        rig.Frames(1);
        Assert.Equal(1.65f, n.Object.Position.Y);
    }

    [Fact]
    public void Arriving_exactly_on_a_waypoint_pauses_three_seconds_then_walks_on()
    {
        NPCMove n = null!;
        using var rig = new EnemyRig((r, e) => n = r.Soldier(e, "Soldier", Vector2.Zero, new Vector2(3, 4)));
        var agent = n.Object.Get<NavigationAgent>()!;
        // The waypoint's second number becomes Z. The destination's Y is 1.5, while the soldier
        // itself is held at 1.65.
        Assert.Equal(new Vector3(3, 1.5f, 4), agent.Destination);
        Assert.Equal("walk", n.anim.CurrentState);
        // The trip takes about 1.43 s, so the soldier has already been pausing for roughly half a
        // second when the two seconds are over.
        rig.Seconds(2f); // 5 units at 3.5 per second
        Assert.Equal(3f, n.Object.Position.X);
        Assert.Equal(4f, n.Object.Position.Z);
        Assert.True(n.waitingOnWaypoint);
        Assert.Equal("idle", n.anim.CurrentState);
        Assert.Equal("m1idle", n.m1anim.CurrentState);
        // Requires exactly one "idle" entry, which shows that the pause was entered once and not
        // again on each frame spent standing there.
        Assert.Single(rig.W.Log, "idle");
        rig.Seconds(2.9f);
        Assert.True(n.waitingOnWaypoint);
        // This makes 5.1 s in all. With arrival near 1.43 s, the first pause ends near 4.43 s and
        // the second one is running, with its own end not due until about 7.4 s. That is why two
        // entries are expected.
        rig.Seconds(0.2f);
        // The only waypoint is the one it stands on: it walks "to" it and pauses again at once.
        Assert.Equal(2, rig.W.Log.Count(l => l == "idle"));
        Assert.True(n.waitingOnWaypoint);
        rig.W.AssertNoErrors();
    }

    [Fact]
    public void Engaging_stops_the_agent_which_keeps_its_destination_and_resumes_when_the_player_leaves()
    {
        NPCMove n = null!;
        // Thirty units take more than eight seconds to walk, so the soldier is still under way
        // throughout the test and any standstill comes from engaging.
        using var rig = new EnemyRig((r, e) => n = r.Soldier(e, "Soldier", Vector2.Zero, new Vector2(0, 30)));
        var agent = n.Object.Get<NavigationAgent>()!;
        rig.Frames(10);
        // Ten units is inside even the smallest range that can be drawn, 15, and the 80 used
        // further down is outside the largest, 20, so the test holds for whatever range the seed
        // gives.
        rig.PlayerAt(5, 10);
        rig.Frames(2);
        Assert.True(n.playerInRange);
        Assert.True(agent.isStopped);
        float z = n.Object.Position.Z;
        // Half a second of walking at 3.5 would cover 1.75 units, so an agent that had not stopped
        // would fail the equality below.
        rig.Frames(30);
        Assert.Equal(z, n.Object.Position.Z);
        Assert.Equal(new Vector3(0, 1.5f, 30), agent.Destination);

        rig.PlayerAt(5, -80);
        rig.Frames(1);
        Assert.False(n.playerInRange);
        Assert.False(agent.isStopped);
        rig.Frames(10);
        Assert.True(n.Object.Position.Z > z);
        rig.W.AssertNoErrors();
    }

    [Fact]
    public void Leaving_the_box_after_aiming_holsters_then_sets_a_destination_at_0_7_s_and_walks_at_0_8_s()
    {
        NPCMove n = null!;
        using var rig = new EnemyRig((r, e) => n = r.Soldier(e, "Soldier", Vector2.Zero, new Vector2(0, 30)));
        rig.PlayerAt(5, 10);
        rig.Frames(2);
        // Set by hand because the holstering and the two delayed calls checked here belong to
        // leaving after an aim.
        n.hasAimed = true; // as after a shot decision
        rig.PlayerAt(5, -80);
        rig.Frames(1);
        Assert.Equal("holster", n.anim.CurrentState);
        Assert.Equal("m1holster", n.m1anim.CurrentState);
        Assert.True(n.weaponInHolster);
        Assert.False(n.hasAimed);
        // Both calls are queued on the frame that notices the player has left, so the frame counts
        // below start from there: 42 frames make 0.7 s and 48 make 0.8 s.
        Assert.True(rig.E.Scheduler.IsCallPending(n, "SetDestination"));
        Assert.True(rig.E.Scheduler.IsCallPending(n, "startWalking"));
        rig.Frames(41); // 0.683 s
        Assert.True(rig.E.Scheduler.IsCallPending(n, "SetDestination"));
        rig.Frames(1);  // 0.7 s
        Assert.False(rig.E.Scheduler.IsCallPending(n, "SetDestination"));
        rig.Frames(5);
        // At this point 47 frames, or 0.783 s, have passed. The log must still be free of "walk",
        // so the entry found one frame later belongs to the delayed start.
        Assert.DoesNotContain("walk", rig.W.Log);
        rig.Frames(1);  // 0.8 s
        Assert.Contains("walk", rig.W.Log);
        Assert.Equal("m1idle", n.m1anim.CurrentState);
        // Holstering happens once per aim.
        rig.Frames(5);
        Assert.False(rig.E.Scheduler.IsCallPending(n, "SetDestination"));
        rig.W.AssertNoErrors();
    }

    [Fact]
    public void A_pause_that_ends_with_the_player_in_range_sets_no_destination_and_the_pauses_repeat_until_the_player_leaves()
    {
        NPCMove n = null!;
        using var rig = new EnemyRig((r, e) => n = r.Soldier(e, "Soldier", Vector2.Zero));
        var agent = n.Object.Get<NavigationAgent>()!;
        Assert.True(n.waitingOnWaypoint); // it stands on its only waypoint
        var far = rig.E.CreateObject("Far Waypoint");
        far.Position = new Vector3(0, 0, 30);
        // Swapped while the first pause is still running. A destination set at the end of a pause
        // would now have Z 30, so it could not be mistaken for the old one at 0.
        n.waypoints[0] = far;
        // Enough health for the player to outlast more than nine seconds of engagement.
        rig.P.maxHealth = rig.P.health = 100000;
        rig.PlayerAt(5, 5);
        int idles = rig.W.Log.Count(l => l == "idle");
        // Pauses of three seconds end near 3, 6 and 9 s, and each end starts another pause, which
        // gives three more "idle" entries within 9.2 s.
        rig.Seconds(9.2f);
        Assert.Equal(idles + 3, rig.W.Log.Count(l => l == "idle"));
        Assert.Equal(new Vector3(0, 1.5f, 0), agent.Destination);
        Assert.Equal((0f, 0f), (n.Object.Position.X, n.Object.Position.Z));
        Assert.True(n.hasAimed); // it kept engaging from the waypoint

        rig.PlayerAt(5, -80);
        // Falls between the two delays that follow an aim: the destination is set at 0.7 s, and
        // walking starts at 0.8 s.
        rig.Seconds(0.75f);
        Assert.Equal(new Vector3(0, 1.5f, 30), agent.Destination);
        rig.W.AssertNoErrors();
    }

    [Theory]
    [InlineData(30f, false, false)]     // leaves exactly 20: not critical
    [InlineData(30.1f, true, false)]    // leaves 19.9: flees
    [InlineData(49.9f, true, false)]
    [InlineData(50f, false, true)]      // leaves exactly 0: dies, no flight
    [InlineData(80f, false, true)]
    public void A_single_hit_from_full_health_flees_dies_or_neither(float hit, bool flees, bool dies)
    {
        NPCMove n = null!;
        using var rig = new EnemyRig((r, e) => n = r.Soldier(e, "Soldier", Vector2.Zero, new Vector2(0, 30)));
        n.TakeDamage(hit);
        // Checked before any frame runs, so death has to be decided inside TakeDamage. The flight
        // is checked only after the next frame.
        Assert.Equal(dies, n.gameOver);
        rig.Frames(1);
        Assert.Equal(flees, n.runningAway);
        Assert.Equal(flees, rig.W.Log.Contains("walking towards player"));
        if (flees) Assert.Equal(5f, n.Object.Get<NavigationAgent>()!.speed);
        rig.W.AssertNoErrors();
    }

    [Fact]
    public void The_flight_lasts_five_seconds_then_patrols_at_3_5_and_never_repeats()
    {
        NPCMove n = null!;
        using var rig = new EnemyRig((r, e) => n = r.Soldier(e, "Soldier", Vector2.Zero, new Vector2(0, 30), new Vector2(20, 0)));
        var agent = n.Object.Get<NavigationAgent>()!;
        // Differs from both the flight speed of 5 and the patrol speed of 3.5, so finding 3.5
        // later proves that the end of the flight wrote it.
        agent.speed = 2f; // the scene's own speed, until the first flight
        rig.PlayerAt(3, 3);
        rig.Frames(2);
        n.hasAimed = true;
        // Leaves 19 of 50, just under the critical 20.
        n.TakeDamage(31);
        rig.Frames(1);
        Assert.True(n.runOnce && n.runningAway);
        Assert.False(agent.isStopped); // fleeing overrides engaging
        Assert.Equal("holster", n.anim.CurrentState);
        Assert.True(n.weaponInHolster);
        rig.Seconds(4.9f);
        Assert.True(n.runningAway);
        // Together with the 4.9 s above this brackets the five-second end of the flight.
        rig.Seconds(0.2f);
        Assert.False(n.runningAway);
        Assert.True(n.setDestinationAfterPanick);
        Assert.Equal(3.5f, agent.speed);
        n.TakeDamage(10); // further down, still alive
        // Health is now 9, still critical. Six seconds are longer than a whole flight, and the
        // single log entry shows that no second one began.
        rig.Seconds(6f);
        Assert.Single(rig.W.Log, "walking towards player");
        Assert.Equal(3.5f, agent.speed);
        rig.W.AssertNoErrors();
    }

    [Fact]
    public void A_soldier_killed_while_fleeing_dies_normally()
    {
        NPCMove n = null!;
        using var rig = new EnemyRig((r, e) => n = r.Soldier(e, "Soldier", Vector2.Zero, new Vector2(0, 30)));
        n.TakeDamage(40);
        rig.Frames(5);
        Assert.True(n.runningAway);
        // Health goes from 10 to -10, so the soldier dies while the flight's timer is still
        // pending.
        n.TakeDamage(20);
        rig.Frames(1);
        Assert.Equal("die", n.anim.CurrentState);
        Assert.True(n.Object.Get<NavigationAgent>()!.isStopped);
        // One dropped weapon, and one kill counted below, show that death is handled once even
        // though frames keep running afterwards.
        Assert.Equal(1, rig.Count("M1PickUp(Clone)"));
        rig.Seconds(6f); // the flight's end only clears its flag
        Assert.False(n.runningAway);
        // A living soldier has this flag set when its flight ends. It must stay false here, or a
        // corpse could be sent back on patrol.
        Assert.False(n.setDestinationAfterPanick);
        Assert.Equal("die", n.anim.CurrentState);
        Assert.Equal(1, QuestScript.quest1Progress);
        rig.W.AssertNoErrors();
    }

    [Fact]
    public void Empty_waypoints_leave_the_soldier_standing_without_errors()
    {
        NPCMove n = null!;
        using var rig = new EnemyRig((r, e) =>
        {
            n = r.Soldier(e, "Soldier", Vector2.Zero);
            // Emptied inside the callback, so the list has no entries before any of the frames
            // below run.
            n.waypoints.Clear();
        });
        rig.Frames(30);
        // Leaves 15, which starts a flight. The six seconds then cover both its start and its end
        // with no waypoint to choose from.
        n.TakeDamage(35);
        rig.Seconds(6f);
        Assert.Equal(0f, n.Object.Position.X);
        rig.W.AssertNoErrors();
    }
}
