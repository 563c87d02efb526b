/*
 * Checks the two enemies that hold a post, the sniper and the boss: aiming and holstering,
 * turning, being held in place, and what their deaths count and drop. Each test builds an EnemyRig
 * whose callback stores the enemy, then moves the player or calls TakeDamage and reads the public
 * state, animators, log and scene objects. Effects expected within a call are asserted before any
 * frame runs, and the rest after Frames. The quest counters are static, so the expected value of 1
 * relies on their being zero when a test starts.
 */
using System.Numerics;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Enemies;

public class SniperAndBossTests
{
    [Fact]
    public void Sniper_holds_its_post_aims_every_frame_in_range_and_holsters_once_when_the_player_leaves()
    {
        sniperNPC s = null!;
        using var rig = new EnemyRig((r, e) => s = r.Sniper(e), playerAt: new Vector3(0, 1, -80));
        var at = s.Object.Position;
        Assert.Equal(EnemyRig.SniperAt.X, at.X);
        Assert.Equal(11.2f, at.Y);
        Assert.Equal(25f, s.health);
        Assert.False(s.playerInRange); // 130 away in z: outside the 100 either side
        // From the post at (50, 50) this is 50 off in x and 90 in z: inside the box, but about 103
        // away and so past the sniper's rays. It therefore aims without deciding to shoot.
        rig.PlayerAt(0, -40);
        rig.Frames(3);
        Assert.True(s.playerInRange);
        Assert.True(s.hasAimed);
        Assert.False(s.weaponInHolster);
        Assert.Equal("aim", s.anim.CurrentState);
        Assert.Equal("m1aim", s.m1anim.CurrentState);
        Assert.Equal(at.X, s.Object.Position.X);
        Assert.Equal(at.Z, s.Object.Position.Z);
        Assert.Equal(11.2f, s.Object.Position.Y);

        // Now 101 off in z, just outside the box, so a single frame must be enough to holster.
        rig.PlayerAt(0, -51);
        rig.Frames(1);
        Assert.False(s.playerInRange);
        Assert.Equal("holster", s.anim.CurrentState);
        Assert.Equal("m1holster", s.m1anim.CurrentState);
        Assert.True(s.weaponInHolster);
        long plays = s.anim.PlayCount;
        // An unchanged play count shows that the holster animation is not started again on each
        // frame out of range.
        rig.Frames(10);
        Assert.Equal(plays, s.anim.PlayCount);
        Assert.DoesNotContain("shoot1", rig.W.Log); // no clear line of fire, no decision
        rig.W.AssertNoErrors();
    }

    [Theory]
    [InlineData(false, 11.2f)]
    [InlineData(true, 1.9f)]
    public void Sniper_and_boss_are_held_at_their_height_every_frame_and_never_move_across(bool boss, float held)
    {
        Script enemy = null!;
        using var rig = new EnemyRig((r, e) => enemy = boss ? r.Boss(e) : r.Sniper(e), playerAt: new Vector3(0, 1, 0));
        var o = enemy.Object;
        o.Position = new Vector3(o.Position.X + 3, 30f, o.Position.Z - 2); // knocked somewhere
        var at = o.Position;
        rig.Frames(60);
        // Only the height is restored. The shifted x and z stay as they are, since nothing pulls
        // the enemy back to its post.
        Assert.Equal(new Vector3(at.X, held, at.Z), o.Position);
        rig.W.AssertNoErrors();
    }

    [Fact]
    public void Sniper_turns_towards_the_player_at_most_fifteen_radians_a_second()
    {
        sniperNPC s = null!;
        using var rig = new EnemyRig((r, e) => s = r.Sniper(e), playerAt: new Vector3(50, 11.2f, 30));
        s.Object.Rotation = VectorMath.LookRotation(new Vector3(0, 0, 1)); // facing away
        var before = s.Object.Forward;
        rig.Frames(1);
        float turned = VectorMath.Angle(before, s.Object.Forward);
        // 15 radians a second is 0.25 rad in a frame of 1/60 s, about 14.3 degrees. The lower
        // bound makes sure it turns at nearly full speed, not merely below the limit.
        Assert.InRange(turned, 14.0f, 15 * TestWorld.Dt * VectorMath.Rad2Deg + 0.01f);
        // At that speed the half turn needs about 13 frames, so 30 leave time to settle on the
        // player.
        rig.Frames(30);
        Assert.True(Vector3.Dot(s.Object.Forward, new Vector3(0, 0, -1)) > 0.999f);
    }

    [Fact]
    public void Sniper_kill_counts_quest_two_keeps_its_bar_maximum_and_drops_nothing()
    {
        sniperNPC s = null!;
        using var rig = new EnemyRig((r, e) => s = r.Sniper(e));
        Assert.Equal(25f, s.slider.maxValue);
        s.TakeDamage(10);
        Assert.Equal(15f, s.slider.value);
        // 15 from 15 leaves exactly zero, which already counts as dead.
        s.TakeDamage(15);
        Assert.True(s.gameOver);
        Assert.Equal(1, QuestScript.quest2Progress);
        Assert.Equal(1, rig.W.Store.GetInt("Quest2Progress", 0));
        // Counted after the killing hit but before the next frame, so the later drop in the count
        // shows what the death removes once frames run.
        int objects = rig.E.Objects.Count(o => !o.IsDestroyed);
        rig.Frames(2);
        Assert.Equal("die", s.anim.CurrentState);
        Assert.True(s.mosin.IsDestroyed);
        Assert.False(s.NPCCollider.Enabled);
        Assert.Equal(11.2f, s.Object.Position.Y);
        Assert.DoesNotContain(rig.E.Objects, o => !o.IsDestroyed && o.Name.EndsWith("PickUp(Clone)"));
        Assert.True(rig.E.Objects.Count(o => !o.IsDestroyed) < objects); // only the rifle model went
        // A hit on the dead sniper must not count the quest a second time.
        s.TakeDamage(50);
        Assert.Equal(1, QuestScript.quest2Progress);
        rig.W.AssertNoErrors();
    }

    [Fact]
    public void Boss_sets_its_bar_to_150_logs_each_hit_and_drops_its_fixed_loot_inside_the_killing_hit_once()
    {
        BossNPC b = null!;
        using var rig = new EnemyRig((r, e) => b = r.Boss(e));
        var at = b.Object.Position;
        Assert.Equal(1.9f, at.Y);
        Assert.Equal(150f, b.slider.maxValue);
        Assert.Equal(150f, b.slider.value);
        b.TakeDamage(100);
        Assert.Equal("50", rig.W.Log[^1]);
        Assert.Equal(0, rig.Count("FalPickUp(Clone)"));
        // 50 less 60 gives -10: health is logged without being cut off at zero, and the loot line
        // comes after it. No frame runs before the checks below, so the loot has to appear within
        // this call.
        b.TakeDamage(60);
        Assert.Equal("-10", rig.W.Log[^2]);
        Assert.Equal("dropping items", rig.W.Log[^1]);
        Assert.Equal(1, QuestScript.quest3Progress);
        Assert.Equal(1, rig.W.Store.GetInt("Quest3Progress", 0));

        float x = at.X, z = at.Z;
        Assert.Equal(new Vector3(x, 0.5f, z), rig.E.FindAny("FalPickUp(Clone)")!.Position);
        Assert.Equal(new[] { new Vector3(x + 1, 1, z), new Vector3(x + 2, 1, z) }, Positions(rig, "Armor(Clone)"));
        Assert.Equal(new[] { new Vector3(x - 1, 1, z), new Vector3(x - 2, 1, z) }, Positions(rig, "Medkit(Clone)"));
        Assert.Equal(new[] { new Vector3(x, 1, z + 1), new Vector3(x, 1, z + 1.5f), new Vector3(x, 1, z + 2) }, Positions(rig, "Rubles(Clone)"));

        // Another hit on the dead boss must neither drop loot nor count the quest again.
        b.TakeDamage(10);
        rig.Frames(30);
        Assert.Equal(1, rig.Count("FalPickUp(Clone)"));
        Assert.Equal(2, rig.Count("Armor(Clone)"));
        Assert.Equal(1, QuestScript.quest3Progress);
        Assert.False(b.NPCCollider.Enabled);
        Assert.True(b.mosin.IsDestroyed);
        Assert.Equal("die", b.anim.CurrentState);
        rig.W.AssertNoErrors();
    }

    /// <summary>
    /// Positions come in the order of rig.E.Objects, so the arrays they are compared with depend on
    /// the order in which the loot is created.
    /// </summary>
    private static Vector3[] Positions(EnemyRig rig, string name) =>
        rig.E.Objects.Where(o => !o.IsDestroyed && o.Name == name).Select(o => o.Position).ToArray();

    [Fact]
    public void Boss_aims_with_its_own_states_and_holsters_with_falholster()
    {
        BossNPC b = null!;
        using var rig = new EnemyRig((r, e) => b = r.Boss(e), playerAt: new Vector3(-40, 1, 40));
        rig.Frames(2);
        Assert.Equal("FALaim", b.falanim.CurrentState);
        Assert.Equal("aim", b.anim.CurrentState);
        // That is 112 away in x from the boss's post at -52, outside its box, and both the body
        // and the gun must switch within one frame.
        rig.PlayerAt(60, 40);
        rig.Frames(1);
        Assert.Equal("FALholster", b.falanim.CurrentState);
        Assert.Equal("holster", b.anim.CurrentState);
        rig.W.AssertNoErrors();
    }
}
