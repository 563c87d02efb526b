/*
 * Checks the recap shown after a death, first as text and then in a running raid. The cases hand
 * made-up hits to DeathRecapView.From and compare the killer's sentence, the line for each
 * attacker and the killing frame. The last test uses DeathRecapView.Of on a real engine, where a
 * recap may exist only once the player has died in the current raid.
 */
using System.Numerics;
using Kelmora.Desktop.GameView;
using Kelmora.Game;

namespace Kelmora.Desktop.Tests.GameView;

[Collection("game statics")]
public class DeathRecapTests
{
    /// <summary>
    /// Builds a hit from its time in seconds, counting 60 frames to the second, so 12 s is frame
    /// 720. Name of kind and weapon follow from the attacker's kind, and the damage is armour and
    /// health together: 25 + 1 = 26.
    /// </summary>
    private static RecapHit Hit(double at, string who, AttackerKind kind, float armour, float health, float left, float distance = 12, float bearing = 0) =>
        new((long)(at * 60), at, who, DamageRecord.KindName(kind), DamageRecord.WeaponOf(kind), distance, bearing, armour + health);

    /// <summary>
    /// The numbers are sums over one attacker: six hits of 26 make 156, and two of 25.8 make 51.6,
    /// shown as 52. A bearing below zero is to the left, above zero to the right, and near zero
    /// ahead. In the third case the hit at 1 s lies 20.2 s before the death at 21.2 s, so Soldier 2
    /// gets no line.
    /// </summary>
    public static TheoryData<string, RecapHit[], string, string[]> Cases => new()
    {
        {
            "one soldier, the whole fight",
            [Hit(10, "Soldier 1", AttackerKind.Soldier, 25, 1, 124, 6, -90), Hit(12, "Soldier 1", AttackerKind.Soldier, 0, 26, 98, 6, -90),
             Hit(14, "Soldier 1", AttackerKind.Soldier, 0, 26, 72, 6, -90), Hit(16, "Soldier 1", AttackerKind.Soldier, 0, 26, 46, 6, -90),
             Hit(18, "Soldier 1", AttackerKind.Soldier, 0, 26, 20, 6, -90), Hit(19.9, "Soldier 1", AttackerKind.Soldier, 0, 26, -6, 5.6f, -95)],
            "Killed by Soldier 1 (soldier) with a Mosin-Nagant from 6 m, on your left",
            ["Soldier 1 (soldier): 6 hits, 156 damage, 6 m left"]
        },
        {
            // The burst a newcomer could not read: a soldier he saw and a sniper he did not.
            "a soldier and the unseen sniper, most damage first",
            [Hit(5.85, "Sniper", AttackerKind.Sniper, 25, 25, 100, 45.9f, 140), Hit(9.02, "Soldier 4", AttackerKind.Soldier, 0, 25.8f, 74.2f, 13.3f, 150),
             Hit(10.82, "Soldier 4", AttackerKind.Soldier, 0, 25.8f, 48.5f, 13.3f, 150), Hit(10.85, "Sniper", AttackerKind.Sniper, 0, 50, -1.5f, 45.9f, 140)],
            "Killed by Sniper (sniper) with a scoped Mosin-Nagant from 46 m, behind you on the right",
            ["Sniper (sniper): 2 hits, 100 damage, 46 m behind right", "Soldier 4 (soldier): 2 hits, 52 damage, 13 m behind right"]
        },
        {
            "hits older than ten seconds are left out",
            [Hit(1, "Soldier 2", AttackerKind.Soldier, 25, 1, 124), Hit(20, "Boss", AttackerKind.Boss, 0, 20, 104, 30, 10),
             Hit(20.2, "Boss", AttackerKind.Boss, 0, 20, 84, 30, 10), Hit(20.4, "Boss", AttackerKind.Boss, 0, 20, 64, 30, 10),
             Hit(20.6, "Boss", AttackerKind.Boss, 0, 20, 44, 30, 10), Hit(20.8, "Boss", AttackerKind.Boss, 0, 20, 24, 30, 10),
             Hit(21, "Boss", AttackerKind.Boss, 0, 20, 4, 30, 10), Hit(21.2, "Boss", AttackerKind.Boss, 0, 20, -16, 30, 10)],
            "Killed by Boss (boss) with an FN FAL from 30 m, in front of you",
            ["Boss (boss): 7 hits, 140 damage, 30 m ahead"]
        },
        {
            "a hit no enemy dealt",
            [Hit(3, "unknown", AttackerKind.Other, 25, 175, -75, 0)],
            "Killed by a hit from no one in the raid",
            ["1 hit, 200 damage"]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_recap_names_the_killer_and_the_last_seconds_by_attacker(string why, RecapHit[] hits, string killedBy, string[] lines)
    {
        var recap = DeathRecapView.From(hits);
        Assert.True(killedBy == recap.KilledBy, why + ": " + recap.KilledBy);
        Assert.Equal(lines, recap.Lines);
        // The last hit is the killing one, so the list has to run from oldest to newest.
        Assert.Equal(hits[^1].Frame, recap.KillingFrame);
    }

    [Fact]
    public void Only_a_raid_that_ended_in_a_death_has_a_recap()
    {
        using var e = new Kelmora.Platform.Engine(new Kelmora.Platform.EngineOptions { Seed = 1, Store = Kelmora.Platform.KeyValueStore.InMemory() });
        KelmoraGame.Install(e);
        // Loads the scene again on the same engine, which begins a new raid, and steps it twice
        // before anyone looks at it.
        void Raid()
        {
            e.Scenes.LoadNow(Kelmora.Game.Scenes.GameScenes.Game);
            e.Step(1f / 60);
            e.Step(1f / 60);
        }
        Raid();
        var player = e.FindScript<PlayerMovement>()!;
        player.TakeDamage(30);
        Assert.Null(DeathRecapView.Of(e)); // hurt, alive
        player.TakeDamage(200);
        var recap = DeathRecapView.Of(e);
        Assert.NotNull(recap);
        // No attacker is passed, so the line has no name or distance. The earlier wound counts
        // too: 30 + 200 = 230.
        Assert.Equal(["2 hits, 230 damage"], recap!.Lines);

        // A new raid: the last one's death is not this one's.
        Raid();
        Assert.Null(DeathRecapView.Of(e));
    }
}
