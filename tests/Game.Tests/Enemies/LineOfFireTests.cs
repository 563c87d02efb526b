/*
 * Puts one soldier, sniper or boss on simple ground facing a player, steps the game frame by frame
 * and checks when a shot is decided, when it leaves and what it hits. The callback given to
 * EnemyRig builds the scene and fills the captured enemy variable while the rig is being
 * constructed, so the variable is usable only after that. Many tests start the player far off at z
 * -80 and bring it close with PlayerAt once the scene stands. Decisions are read from
 * nextTimeToFire or from "shoot1" log lines, and shots from the PlaySerial of the gun's sound.
 * Since these are sampled after each frame, times are only as fine as TestWorld.Dt.
 */
using System.Numerics;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Enemies;

/// <summary>Decisions and shots that need real rays: the player stands in front of the enemy on open ground.</summary>
public class LineOfFireTests
{
    /// <summary>
    /// The block is 1 thick and centred at y -0.5, so its top lies exactly at y 0 and the heights
    /// used in the tests are heights above ground. It reaches 150 from the origin each way, which
    /// covers the posts at 50 and the waiting player at -80.
    /// </summary>
    private static void Ground(Engine e) =>
        SceneKit.Block(e, "Ground", new Vector3(0, -0.5f, 0), new Vector3(300, 1, 300), new Colour(0.3f, 0.4f, 0.3f));

    /// <summary>Game time of every shot leaving (the gunshot starting) over <paramref name="seconds"/>.</summary>
    private static List<float> ShotTimes(EnemyRig rig, SoundEmitter gun, float seconds)
    {
        var times = new List<float>();
        long last = gun.PlaySerial;
        int frames = (int)MathF.Ceiling(seconds / TestWorld.Dt);
        for (int i = 0; i < frames; i++)
        {
            rig.Frames(1);
            if (gun.PlaySerial != last) { times.Add(rig.E.Clock.GameTime); last = gun.PlaySerial; }
        }
        return times;
    }

    /// <summary>
    /// Sets a thin wall just past the enemy, or past a plate it carries, and expects the ray to
    /// skip the enemy's own colliders yet still report the wall. The small gaps matter: a ray that
    /// jumped ahead to clear the enemy would pass over the wall and meet the player behind it
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("soldier", false, 0.01f)]
    [InlineData("soldier", true, 0.01f)]
    [InlineData("sniper", true, 0.05f)]
    [InlineData("boss", true, 0.09f)]
    public void An_aim_ray_looks_through_the_enemy_and_what_it_carries_and_meets_the_first_thing_beyond_however_close(string kind, bool carriesSolid, float gap)
    {
        Enemy enemy = null!;
        using var rig = new EnemyRig((r, e) =>
        {
            Ground(e);
            enemy = kind switch { "sniper" => r.Sniper(e), "boss" => r.Boss(e), _ => r.Soldier(e, "Soldier", Vector2.Zero) };
        });
        var self = enemy.Object;
        var forward = self.Forward;
        float yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        float beyond = 0.5f; // past the capsule of every kind
        if (carriesSolid)
        {
            // A thin plate it carries out front, thinner than a step of the old re-cast.
            var plate = rig.E.CreateObject("Carried Plate", self);
            // The plate is 0.04 thick and centred 0.52 ahead, so it fills 0.50 to 0.54. As a child
            // of the enemy it must count as part of it, and the first free point moves to 0.54.
            plate.LocalPosition = new Vector3(0, 0, 0.52f);
            plate.Add(new BoxCollider { Size = new Vector3(0.3f, 0.3f, 0.04f) });
            beyond = 0.54f;
        }
        // The extra 0.01 is half the wall's thickness, which puts its near face exactly at beyond
        // + gap. With a plate and a gap of 0.01 the centre is at 0.56 and the face at 0.55. The
        // yaw turns the wall square to the enemy's forward, so the distance holds for an enemy
        // facing any way on the ground.
        var wall = SceneKit.Block(rig.E, "Close Wall", self.Position + forward * (beyond + gap + 0.01f), new Vector3(2, 3, 0.02f), Colour.White, yaw, SceneKit.DefaultLayer);
        rig.P.Object.Position = self.Position + forward * 6f; // beyond the wall, in the line of fire

        Assert.True(EnemyAim.Ray(rig.E.Physics, self, self.Position, forward, 100f, out var hit));
        Assert.Same(wall, hit.Object);
        // The distance counts from the enemy's centre, not from the point where the ray leaves its
        // body or the plate.
        Assert.Equal(beyond + gap, hit.Distance, 3);
    }

    [Fact]
    public void A_soldier_fires_no_sooner_than_1_5_s_after_facing_and_decides_once_per_fire_rate_and_its_hits_land()
    {
        NPCMove n = null!;
        using var rig = new EnemyRig((r, e) => { Ground(e); n = r.Soldier(e, "Soldier", Vector2.Zero); }, playerAt: new Vector3(0, 1, -80));
        rig.P.maxHealth = 100000; // survives the whole volley
        rig.P.health = 100000;
        rig.PlayerAt(0, 4);
        float facedAt = float.NaN;
        var shots = new List<float>();
        long last = n.audioData.PlaySerial;
        var decisions = new List<float>();
        // The baseline is read before the first frame, so any later change of nextTimeToFire marks
        // one decision to fire.
        float nextTime = n.nextTimeToFire;
        for (int i = 0; i < 600; i++)
        {
            rig.Frames(1);
            // Keeps only the first frame in which the soldier faces the player; NaN means it has
            // not happened yet.
            if (float.IsNaN(facedAt) && EnemyAim.Facing(n.Object, rig.P.Object.Position)) facedAt = rig.E.Clock.GameTime;
            if (n.nextTimeToFire != nextTime) { decisions.Add(rig.E.Clock.GameTime); nextTime = n.nextTimeToFire; }
            if (n.audioData.PlaySerial != last) { shots.Add(rig.E.Clock.GameTime); last = n.audioData.PlaySerial; }
        }
        Assert.False(float.IsNaN(facedAt));
        Assert.True(decisions.Count >= 4);
        Assert.True(shots[0] - facedAt >= 1.5f - 1e-4f);
        // The small tolerance absorbs float rounding in the summed game time, so a gap of exactly
        // fireRate still passes.
        for (int i = 1; i < decisions.Count; i++) Assert.True(decisions[i] - decisions[i - 1] >= n.fireRate - 1e-4f);
        // Shots pair with decisions by index, each 1.5 s later. The loop runs over shots because a
        // decision near the end of the run may still be waiting for its shot.
        for (int i = 0; i < shots.Count; i++) Assert.Equal(decisions[i] + 1.5f, shots[i], 3);
        // A hit may come off health or armour, so a drop in either proves that one landed.
        Assert.True(rig.P.health < 100000 || rig.P.armor < 25);
        Assert.Contains(rig.E.Objects, o => !o.IsDestroyed && o.Name == "ImpactEffect(Clone)");
        rig.W.AssertNoErrors();
    }

    /// <summary>
    /// The boss is followed through its "shoot1" log lines, one for each decision, and its gun's
    /// PlaySerial, one step for each shot. Over 180 frames the decisions must be frequent enough,
    /// at least 10, yet never closer together than 0.2 s.
    /// </summary>
    [Fact]
    public void The_boss_decides_at_most_every_0_2_s_and_each_shot_follows_0_01_s_later()
    {
        BossNPC b = null!;
        using var rig = new EnemyRig((r, e) => { Ground(e); b = r.Boss(e); }, playerAt: new Vector3(-44, 1, 44)); // between its two crates
        rig.P.maxHealth = 100000;
        rig.P.health = 100000;
        var decisions = new List<float>();
        var shots = new List<float>();
        int logged = rig.W.Log.Count(l => l == "shoot1");
        long last = b.audioData.PlaySerial;
        for (int i = 0; i < 180; i++)
        {
            rig.Frames(1);
            int now = rig.W.Log.Count(l => l == "shoot1");
            if (now != logged) { decisions.Add(rig.E.Clock.GameTime); logged = now; }
            if (b.audioData.PlaySerial != last) { shots.Add(rig.E.Clock.GameTime); last = b.audioData.PlaySerial; }
        }
        Assert.True(decisions.Count >= 10);
        for (int i = 1; i < decisions.Count; i++) Assert.True(decisions[i] - decisions[i - 1] >= 0.2f - 1e-4f);
        // 0.01 s is less than a frame: each shot leaves in the frame after its decision.
        foreach (var d in decisions.Take(decisions.Count - 1))
            Assert.Contains(shots, t => t >= d + 0.01f - 1e-4f && t <= d + TestWorld.Dt + 1e-4f);
        // Catches extra shots that the search above would miss, since that only asks for a match
        // to each decision. One shot over the count is allowed, as a shot decided before the
        // counting began could leave during the run.
        Assert.True(shots.Count <= decisions.Count + 1);
        rig.W.AssertNoErrors();
    }

    [Fact]
    public void A_blocked_line_of_fire_makes_the_soldier_close_in_for_a_quarter_second_and_aim_again()
    {
        NPCMove n = null!;
        using var rig = new EnemyRig((r, e) =>
        {
            Ground(e);
            // The cover spans x -3 to 3, y 0 to 4 and z 4.75 to 5.25, so it cuts the straight line
            // from the soldier at z 0 to the player at z 10 but can be walked round.
            SceneKit.Block(e, "Cover", new Vector3(0, 2, 5), new Vector3(6, 4, 0.5f), new Colour(0.5f, 0.5f, 0.5f));
            n = r.Soldier(e, "Soldier", Vector2.Zero);
        }, playerAt: new Vector3(0, 1, -80));
        rig.PlayerAt(0, 10);
        rig.Frames(30);
        Assert.True(n.notSeeingPlayer);
        Assert.DoesNotContain(rig.W.Log, l => l == "shoot1");
        // Still zero because a blocked aim decides no shot and so must not start the fire-rate
        // wait.
        Assert.Equal(0f, n.nextTimeToFire);
        // It has walked towards the player for a while, in quarter-second spurts.
        Assert.True(n.Object.Position.Z > 0.5f);
        // The soldier heads for the player's own x and z, not for a point beside the cover.
        Assert.Equal(new Vector3(0, 1.5f, 10), n.playerLocation);
        // The spurts repeat until it has come round the cover and sees the player.
        rig.Seconds(4f);
        Assert.False(n.notSeeingPlayer);
        Assert.True(n.nextTimeToFire > 0);
        rig.W.AssertNoErrors();
    }

    /// <summary>
    /// Watches walkingTowardsPlayer frame by frame and packs it into runs of equal value, so the
    /// length of each spurt and of each pause between spurts can be checked on its own.
    /// </summary>
    [Fact]
    public void Each_close_in_spurt_lasts_a_quarter_second_and_the_next_aim_follows_at_once()
    {
        NPCMove n = null!;
        using var rig = new EnemyRig((r, e) =>
        {
            Ground(e);
            SceneKit.Block(e, "Cover", new Vector3(0, 2, 5), new Vector3(6, 4, 0.5f), new Colour(0.5f, 0.5f, 0.5f));
            n = r.Soldier(e, "Soldier", Vector2.Zero);
        }, playerAt: new Vector3(0, 1, -80));
        rig.PlayerAt(0, 10);
        var runs = new List<(bool walking, int frames)>();
        for (int i = 0; i < 64; i++) // four spurts, while it still walks straight at the cover and faces the player
        {
            rig.Frames(1);
            // Lengthens the last run while the flag stays the same; a change of the flag starts a
            // new run of one frame. Tuples are values, so the entry has to be written back whole.
            if (runs.Count > 0 && runs[^1].walking == n.walkingTowardsPlayer) runs[^1] = (n.walkingTowardsPlayer, runs[^1].frames + 1);
            else runs.Add((n.walkingTowardsPlayer, 1));
        }
        Assert.True(runs[0].walking); // blocked on the very first engaging frame
        // The last run is left out because the loop may have cut it short.
        var spurts = runs.Take(runs.Count - 1).Where(r => r.walking).ToList();
        Assert.True(spurts.Count >= 3);
        // A spurt ends on the first frame at or after 0.25 s, so it may last up to one frame
        // longer than that.
        Assert.All(spurts, r => Assert.InRange(r.frames * TestWorld.Dt, 0.25f - 1e-4f, 0.25f + TestWorld.Dt + 1e-4f));
        // Between two spurts only the frame that ended the wait: the next frame aims, is blocked and closes in again.
        Assert.All(runs.Skip(1).Take(runs.Count - 2).Where(r => !r.walking), r => Assert.Equal(1, r.frames));
        Assert.Equal(0f, n.nextTimeToFire);
        rig.W.AssertNoErrors();
    }

    [Fact]
    public void Sniper_and_boss_keep_aiming_behind_cover_and_do_nothing_else()
    {
        sniperNPC s = null!;
        BossNPC b = null!;
        using var rig = new EnemyRig((r, e) =>
        {
            Ground(e);
            // The block covers x -45.5 to -42.5, y 0 to 4 and z 42.5 to 45.5, with the player's
            // centre inside it, so rays from either enemy meet a face of the block first.
            SceneKit.Block(e, "Bunker", new Vector3(-44, 2, 44), new Vector3(3, 4, 3), new Colour(0.5f, 0.5f, 0.5f));
            s = r.Sniper(e);
            b = r.Boss(e);
        }, playerAt: new Vector3(-44, 1, 44)); // shut inside the bunker
        var sniperAt = s.Object.Position;
        rig.Frames(300);
        // Aiming depends on the player being in the box and not on a clear line, so both aim while
        // neither logs a "shoot1".
        Assert.True(s.hasAimed && b.hasAimed);
        Assert.DoesNotContain(rig.W.Log, l => l == "shoot1");
        Assert.Equal(sniperAt, s.Object.Position);
        rig.W.AssertNoErrors();
    }

    /// <summary>
    /// The soldier stands 2 units in front of the player, so a single press of the fire key must
    /// hit it. The two sound counters tell a hit on a body from a hit on a wall.
    /// </summary>
    [Fact]
    public void A_players_shot_on_a_soldier_hurts_it_with_its_own_hit_sound_and_no_wall_hit()
    {
        NPCMove n = null!;
        using var rig = new EnemyRig((r, e) => n = r.Soldier(e, "Soldier", new Vector2(0, -78)), playerAt: new Vector3(0, 1, -80));
        long wallHits = rig.P.hitSoundSource.PlaySerial, hits = n.hitSource.PlaySerial;
        rig.E.Input.Press(Key.E);
        rig.Frames(1);
        rig.E.Input.Release(Key.E);
        Assert.True(n.health < 50f);
        Assert.Equal(hits + 1, n.hitSource.PlaySerial);
        // The wall sound is checked after a further 0.2 s, so that one starting a little after the
        // shot would be noticed too.
        rig.Seconds(0.2f);
        Assert.Equal(wallHits, rig.P.hitSoundSource.PlaySerial);
        rig.W.AssertNoErrors();
    }

    [Fact]
    public void After_death_the_players_rays_pass_through_the_body()
    {
        NPCMove n = null!;
        using var rig = new EnemyRig((r, e) => { Ground(e); n = r.Soldier(e, "Soldier", new Vector2(0, 20)); }, playerAt: new Vector3(0, 1, -80));
        var from = new Vector3(0, 1.65f, 10);
        Assert.True(rig.E.Physics.Raycast(from, Vector3.UnitZ, 50, out var hit));
        Assert.Same(n.Object, hit.Object);
        n.TakeDamage(100);
        rig.Frames(1);
        // The ray may meet something else or nothing at all; only the dead soldier itself must not
        // be reported. The same ray found it before the kill, which shows that the aim was right.
        Assert.False(rig.E.Physics.Raycast(from, Vector3.UnitZ, 50, out hit) && hit.Object == n.Object);
    }

    /// <summary>
    /// Calls Shoot directly, without aiming or the 1.5 s delay, to look at the shot's effect alone.
    /// </summary>
    [Fact]
    public void A_shot_into_a_wall_leaves_an_impact_facing_out_of_it_for_two_seconds_and_hurts_no_one()
    {
        NPCMove n = null!;
        using var rig = new EnemyRig((r, e) =>
        {
            Ground(e);
            SceneKit.Block(e, "Wall", new Vector3(0, 2, 4), new Vector3(10, 4, 0.5f), new Colour(0.5f, 0.5f, 0.5f));
            n = r.Soldier(e, "Soldier", Vector2.Zero);
        }, playerAt: new Vector3(0, 1, -80));
        float health = rig.P.health, armour = rig.P.armor;
        rig.E.Call(n, "Shoot");
        var impact = rig.E.FindAny("ImpactEffect(Clone)")!;
        // The wall is centred at z 4 and is 0.5 thick, so the face towards the soldier is at 3.75.
        // The effect must face back along -z, out of that face.
        Assert.Equal(3.75f, impact.Position.Z, 2);
        Assert.True(Vector3.Dot(impact.Forward, -Vector3.UnitZ) > 0.99f);
        // Checks at 1.9 s and again at 2.1 s bracket the two-second lifetime without depending on
        // the exact frame.
        rig.Seconds(1.9f);
        Assert.False(impact.IsDestroyed);
        rig.Seconds(0.2f);
        Assert.True(impact.IsDestroyed);
        Assert.Equal((health, armour), (rig.P.health, rig.P.armor));
        rig.W.AssertNoErrors();
    }

    [Fact]
    public void A_decided_shot_still_leaves_after_the_player_has_left_the_box()
    {
        NPCMove n = null!;
        using var rig = new EnemyRig((r, e) => { Ground(e); n = r.Soldier(e, "Soldier", Vector2.Zero); }, playerAt: new Vector3(0, 1, -80));
        rig.PlayerAt(0, 4);
        // Steps until the decision is made, but for no more than 120 frames, so a soldier that
        // never decides fails the next assertion instead of hanging the test.
        for (int i = 0; i < 120 && n.nextTimeToFire == 0; i++) rig.Frames(1);
        Assert.True(n.nextTimeToFire > 0);
        long shots = n.audioData.PlaySerial;
        rig.PlayerAt(0, -80);
        // 1.6 s is just over the 1.5 s delay. Exactly one more shot shows that the pending one
        // left and that no new one was decided after the player had gone.
        rig.Seconds(1.6f);
        Assert.False(n.playerInRange);
        Assert.Equal(shots + 1, n.audioData.PlaySerial);
        rig.W.AssertNoErrors();
    }

    [Theory]
    [InlineData(100f, false)]  // killed: the shot never leaves
    [InlineData(31f, true)]    // fleeing: it still leaves
    public void A_decided_shot_is_dropped_by_death_alone(float hit, bool fires)
    {
        NPCMove n = null!;
        using var rig = new EnemyRig((r, e) => { Ground(e); n = r.Soldier(e, "Soldier", Vector2.Zero, new Vector2(0, -30)); }, playerAt: new Vector3(0, 1, -80));
        rig.P.maxHealth = rig.P.health = 100000;
        rig.PlayerAt(0, 4);
        for (int i = 0; i < 120 && n.nextTimeToFire == 0; i++) rig.Frames(1);
        Assert.True(n.nextTimeToFire > 0);
        long shots = n.audioData.PlaySerial;
        // The hit lands while the shot is pending. 100 kills the soldier, while 31 leaves it alive
        // and running away, so runningAway matches the expected shot in both cases.
        n.TakeDamage(hit);
        rig.Frames(1);
        Assert.Equal(fires, n.runningAway);
        rig.Seconds(1.6f);
        Assert.Equal(fires ? shots + 1 : shots, n.audioData.PlaySerial);
        rig.W.AssertNoErrors();
    }

    // The sniper stands at (50, 11.2, 50); both places are inside its box of 100 either side.
    [Theory]
    [InlineData(50f, -40f, true)]    // 90.6 away
    [InlineData(-30f, -30f, false)]  // 113 away: in the box, beyond its rays
    public void The_sniper_aims_anywhere_in_its_box_and_its_rays_reach_100(float x, float z, bool fires)
    {
        sniperNPC s = null!;
        using var rig = new EnemyRig((r, e) => { Ground(e); s = r.Sniper(e); }, playerAt: new Vector3(x, 1, z));
        rig.P.maxHealth = rig.P.health = 100000;
        rig.Frames(120);
        // Range is judged on each axis, so the player at (-30, -30) is 80 off on both and still in
        // the box, and the sniper must aim there even though its ray falls short.
        Assert.True(s.playerInRange && s.hasAimed);
        Assert.True(EnemyAim.Facing(s.Object, rig.P.Object.Position));
        Assert.Equal(fires, rig.W.Log.Contains("shoot1"));
        rig.W.AssertNoErrors();
    }

    /// <summary>
    /// Each enemy takes one direct Shoot with its spread removed, and the damage is compared with
    /// its own damage field, so the test still holds when that number is tuned.
    /// </summary>
    [Theory]
    [InlineData("soldier")]
    [InlineData("sniper")]
    [InlineData("boss")]
    public void A_shot_that_reaches_the_player_takes_exactly_the_enemys_damage(string kind)
    {
        Script enemy = null!;
        var playerAt = kind switch
        {
            "soldier" => new Vector3(0, 1.65f, 6),
            "sniper" => new Vector3(50, 11.2f, 44),   // level with the post's top, clear of the post
            _ => new Vector3(-46, 1.9f, 46),           // between the boss's crates
        };
        using var rig = new EnemyRig((r, e) => enemy = kind switch
        {
            "soldier" => r.Soldier(e, "Soldier", Vector2.Zero),
            "sniper" => r.Sniper(e),
            _ => r.Boss(e),
        }, playerAt: new Vector3(0, 1, -80));
        float damage;
        switch (enemy)
        {
            // Without deviation the ray runs straight along the enemy's forward, so the shot
            // cannot miss by chance.
            case NPCMove n: n.maxDeviation = 0; damage = n.damage; break;
            case sniperNPC s: s.maxDeviation = 0; damage = s.damage; break;
            case BossNPC b: b.maxDeviation = 0; damage = b.damage; break;
            default: throw new InvalidOperationException();
        }
        rig.PlayerAt(playerAt.X, playerAt.Z, playerAt.Y);
        // Turns the enemy by hand because no frame runs before the shot, so its own aiming has no
        // time to do it.
        enemy.Object.Rotation = VectorMath.LookRotation(playerAt - enemy.Object.Position);
        // Health and armour are summed because damage may be split between them; only the total
        // must fall by the full damage.
        float before = rig.P.health + rig.P.armor;
        rig.E.Call(enemy, "Shoot");
        Assert.Equal(damage, before - (rig.P.health + rig.P.armor), 3);
        Assert.NotNull(rig.E.FindAny("ImpactEffect(Clone)"));
        rig.W.AssertNoErrors();
    }

    [Theory]
    [InlineData(45f, true)]
    [InlineData(60f, false)]  // inside its box, beyond its rays
    public void The_boss_aims_anywhere_in_its_box_but_fires_only_within_50(float distance, bool fires)
    {
        BossNPC b = null!;
        // A diagonal keeps the offset on each axis small while the distance grows: 60 along it is
        // about 42.4 on x and on z, inside the box though past the reach of 50.
        var towards = Vector3.Normalize(new Vector3(1, 0, -1));
        var at = new Vector3(-52, 1, 52) + towards * distance;
        using var rig = new EnemyRig((r, e) => { Ground(e); b = r.Boss(e); }, playerAt: at);
        rig.Frames(60);
        Assert.True(b.hasAimed);
        Assert.Equal(fires, rig.W.Log.Contains("shoot1"));
        Assert.Equal(-52f, b.Object.Position.X);
        Assert.Equal(52f, b.Object.Position.Z);
        rig.W.AssertNoErrors();
    }
}
