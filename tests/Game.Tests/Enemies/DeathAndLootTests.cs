/*
 * Checks what follows when an enemy's health runs out: the kill count, the health bar, the body
 * and the loot. The tests call TakeDamage directly and then step frames, because sound, bar value
 * and quest count change within the call while collider, rifle and loot change in the next frame.
 * Quest progress lives in three places that must agree: a field on the enemy at load, static
 * counters on QuestScript, and the key-value store. Loot depends on one draw per kind, which a
 * test can overwrite before the kill to fix the outcome.
 */
using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Enemies;

public class DeathAndLootTests
{
    /// <summary>
    /// The npc variable is filled while the EnemyRig constructor loads the scene, so it must not be
    /// read before that returns. The caller owns the rig and has to dispose it.
    /// </summary>
    private static (EnemyRig rig, NPCMove npc) Soldier(Vector2 at, int seed = 1, Action<KeyValueStore>? store = null)
    {
        NPCMove npc = null!;
        var rig = new EnemyRig((r, e) => npc = r.Soldier(e, "Soldier", at), seed: seed);
        return (rig, npc);
    }

    [Fact]
    public void A_hit_to_exactly_zero_kills_counts_and_stores_once_and_the_death_steps_follow_next_frame()
    {
        var (rig, n) = Soldier(new Vector2(10, 20));
        using var _ = rig;
        // The counter is static, so another test may have left a value in it; setting 4 here makes
        // the 5 below certain.
        QuestScript.quest1Progress = 4; // as loaded from the store at install
        long hits = n.hitSource.PlaySerial;
        n.TakeDamage(20);
        // Health starts at 50, so 50 - 20 - 30 lands on exactly 0. A death check that waited for
        // less than zero would miss this kill.
        n.TakeDamage(30);
        Assert.Equal(0f, n.health);
        Assert.True(n.gameOver);
        // Both hits must sound, the fatal one included.
        Assert.Equal(hits + 2, n.hitSource.PlaySerial);
        Assert.Same(n.npcHitSound, n.hitSource.clip);
        Assert.Equal(5, QuestScript.quest1Progress);
        Assert.Equal(5, rig.W.Store.GetInt("Quest1Progress", 0));
        // Loot and the collider wait for the next frame step.
        Assert.Equal(0, rig.Count("M1PickUp(Clone)"));
        Assert.True(n.NPCCollider.Enabled);

        // Shots that land before the body is switched off must not count the kill again.
        n.TakeDamage(30);
        // The soldier is already dead but its collider is still on, so a further hit can arrive;
        // the count has to stay at 5.
        Assert.Equal(5, QuestScript.quest1Progress);
        Assert.Equal(0f, n.slider.value);

        rig.Frames(1);
        Assert.False(n.NPCCollider.Enabled);
        Assert.Equal("die", n.anim.CurrentState);
        Assert.True(n.m1garand.IsDestroyed);
        Assert.True(n.Object.Get<NavigationAgent>()!.isStopped);
        var rifle = rig.E.FindAny("M1PickUp(Clone)")!;
        Assert.Equal(new Vector3(10, 0.5f, 20), rifle.Position);
        Assert.Equal(Quaternion.Identity, rifle.Rotation);

        // A death step that repeated each frame would show up here as a second rifle or a collider
        // switched on again.
        rig.Frames(60);
        Assert.False(n.NPCCollider.Enabled); // switched once, not toggled back
        Assert.Equal(1, rig.Count("M1PickUp(Clone)"));
        Assert.Equal(5, QuestScript.quest1Progress);
        Assert.Equal(1.65f, n.Object.Position.Y);
        Assert.False(n.Object.IsDestroyed); // the body stays
        rig.W.AssertNoErrors();
    }

    [Fact]
    public void The_bar_follows_health_through_the_gradient_and_stops_changing_after_death()
    {
        var (rig, n) = Soldier(Vector2.Zero);
        using var _ = rig;
        Assert.Equal(50f, n.slider.maxValue); // the scene's maximum; set-up does not touch it
        n.TakeDamage(25);
        Assert.Equal(25f, n.slider.value);
        Assert.Equal(n.gradient.Evaluate(0.5f), n.fill.colour);
        // Slider value and fill colour change inside TakeDamage, but the visible bar is only
        // brought into line by a frame step.
        rig.Frames(1);
        var shown = n.fill.Object.Get<Visual>()!; // what the world shows of the bar
        Assert.Equal(0.4f, shown.Size.X, 4);
        Assert.Equal(n.fill.colour, shown.Colour);
        // Health would be 25 - 40 = -15, which the slider holds at its lower end.
        n.TakeDamage(40);
        Assert.Equal(0f, n.slider.value); // far below zero shows the minimum
        Assert.Equal(n.gradient.Evaluate(0f), n.fill.colour);
        // SetMaxHealth refills the bar to the new maximum even for a dead soldier, and its log
        // line must be the latest one.
        n.SetMaxHealth(80);
        Assert.Equal(80f, n.slider.value);
        Assert.Equal("80", rig.W.Log[^1]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_kill_continues_the_stored_count_in_a_run_that_never_opened_the_quest_board(int kind)
    {
        NPCMove n = null!;
        sniperNPC s = null!;
        BossNPC b = null!;
        // The store is filled before the world starts, so the enemies already find these numbers
        // when they are set up.
        using var rig = new EnemyRig((r, e) => { n = r.Soldier(e, "Soldier", Vector2.Zero); s = r.Sniper(e); b = r.Boss(e); },
            store: st => { st.SetInt("Quest1Progress", 4); st.SetInt("Quest2Progress", 2); st.SetInt("Quest3Progress", 7); });
        Assert.Equal((4, 2, 7), (n.quest1Progress, s.quest2Progress, b.quest3Progress));
        if (kind == 1) n.TakeDamage(50);
        else if (kind == 2) s.TakeDamage(25);
        else b.TakeDamage(150);
        // For kind 2 the expected counts become 4, 3, 7. Comparing all three also catches a kill
        // that writes to, or resets, another enemy's count.
        var expected = new[] { 4, 2, 7 };
        expected[kind - 1]++;
        Assert.Equal(expected, new[] { 1, 2, 3 }.Select(k => rig.W.Store.GetInt($"Quest{k}Progress", 0)).ToArray());
        Assert.Equal(expected, new[] { QuestScript.quest1Progress, QuestScript.quest2Progress, QuestScript.quest3Progress });
        rig.W.AssertNoErrors();
    }

    // A draw of 1..5 per kind: 1 or 2 one item, 5 two, 3 or 4 none.
    [Theory]
    [InlineData(1, 1, "drop 1 armor", "drop 1 helth", "drop 1 ruble")]
    [InlineData(2, 1, "drop 1 armor", "drop 1 helth", "drop 1 ruble")]
    [InlineData(3, 0, null, null, null)]
    [InlineData(4, 0, null, null, null)]
    [InlineData(5, 2, "drop 2 armor", "drop 2 helth", "drop 2 ruble")]
    public void Each_draw_gives_its_items_at_their_places(int draw, int items, string? armorLine, string? healthLine, string? rubleLine)
    {
        var (rig, n) = Soldier(new Vector2(10, 20));
        using var _ = rig;
        // The draws are already made when the soldier is set up, so they must be overwritten
        // before the kill for the loot to follow them.
        n.armorDrop = n.healthDrop = n.rubleDrop = draw;
        n.TakeDamage(100);
        rig.Frames(1);
        var armour = Clones(rig, "Armor(Clone)");
        var medkits = Clones(rig, "Medkit(Clone)");
        var rubles = Clones(rig, "Rubles(Clone)");
        Assert.Equal(items, armour.Count);
        Assert.Equal(items, medkits.Count);
        Assert.Equal(items, rubles.Count);
        // Each kind logs its drop line, if it has one, and then its draw: a draw of 5 gives "drop
        // 2 armor", "5", "drop 2 helth", "5" and so on, a draw of 3 just "3" three times.
        var expected = new List<string>();
        foreach (var line in new[] { armorLine, healthLine, rubleLine })
        {
            if (line != null) expected.Add(line);
            expected.Add(draw.ToString());
        }
        Assert.Equal(expected, rig.W.Log.Where(l => l.StartsWith("drop") || l == draw.ToString()).ToList());
        if (items >= 1)
        {
            // The body lies at x 10, z 20: armour goes to the +x side, medkits to the -x side and
            // rubles towards +z.
            Assert.Contains(new Vector3(11, 1, 20), armour);
            Assert.Contains(new Vector3(9, 1, 20), medkits);
        }
        if (items == 1) Assert.Equal(new Vector3(10, 1, 21), rubles[0]);
        if (items == 2)
        {
            Assert.Contains(new Vector3(12, 1, 20), armour);
            Assert.Contains(new Vector3(8, 1, 20), medkits);
            // Unlike armour and medkits, the two rubles share one spot, and it is two units out,
            // so none lies at z 21.
            Assert.All(rubles, p => Assert.Equal(new Vector3(10, 1, 22), p));
        }
        // The loose loot is what the player's trigger handling recognises.
        Assert.All(rig.E.Objects.Where(o => !o.IsDestroyed && o.Name.EndsWith("(Clone)") && o.Name != "M1PickUp(Clone)" && o.Name != "ImpactEffect(Clone)"),
            o => Assert.True(o.Get<Collider>()!.IsTrigger && o.Tag == o.Name[..^"(Clone)".Length]));
    }

    private static List<Vector3> Clones(EnemyRig rig, string name) =>
        rig.E.Objects.Where(o => !o.IsDestroyed && o.Name == name).Select(o => o.Position).ToList();

    [Fact]
    public void Loot_draws_over_many_soldiers_match_the_odds()
    {
        const int soldiers = 3000;
        var rig = new EnemyRig((r, e) =>
        {
            // Integer division puts the soldiers on a grid of 50 columns and 60 rows, one unit
            // apart, so no two share a place.
            for (int i = 0; i < soldiers; i++) r.Soldier(e, "Soldier " + i, new Vector2(i % 50, i / 50));
        }, seed: 7);
        using var _ = rig;
        var all = rig.E.All<NPCMove>().ToList();
        Assert.Equal(soldiers, all.Count);
        foreach (var pick in new Func<NPCMove, int>[] { n => n.armorDrop, n => n.healthDrop, n => n.rubleDrop })
        {
            var draws = all.Select(pick).ToList();
            double none = draws.Count(d => d is 3 or 4) / (double)soldiers;
            double one = draws.Count(d => d is 1 or 2) / (double)soldiers;
            double two = draws.Count(d => d == 5) / (double)soldiers;
            // Five equally likely draws give 0.4 none, 0.4 one and 0.2 two. With 3000 soldiers the
            // spread is about 0.009, so the 0.03 allowed is over three times that, and the fixed
            // seed keeps the result repeatable.
            Assert.InRange(none, 0.37, 0.43);
            Assert.InRange(one, 0.37, 0.43);
            Assert.InRange(two, 0.17, 0.23);
            // Without this a stray 0 or 6 would slip by, since the shares above tolerate a few
            // missing draws.
            Assert.Equal(soldiers, draws.Count(d => d is >= 1 and <= 5));
        }
    }
}
