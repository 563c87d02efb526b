/*
 * Checks the hits that an engine's DamageRecord notes: how each splits between armour and health,
 * who fired it and from where, how many are kept, and how angles turn into words. Plain damage
 * goes straight to a PlayerRig's player; shots come from an enemy in an EnemyRig, turned towards
 * the player, with its spread set to zero before Shoot runs. The record is then read through
 * DamageRecord.Of with the same engine that took the hit, since records are kept per engine.
 */
using System.Numerics;
using Kelmora.Game.Tests.Enemies;
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Player;

public class DamageRecordTests
{
    /// <summary>
    /// Armour takes the hit first and health the rest, from a starting health of 125: a hit of 50
    /// on 25 armour costs 25 of each and leaves 100.
    /// </summary>
    [Theory]
    [InlineData(25f, 10f, 10f, 0f, 125f)]
    [InlineData(25f, 50f, 25f, 25f, 100f)]   // the sniper's hit through a fresh plate
    [InlineData(0f, 26f, 0f, 26f, 99f)]
    [InlineData(0f, 200f, 0f, 200f, -75f)]   // overkill is noted as taken, left goes below zero
    public void A_hit_notes_what_armour_and_health_each_took(float armour, float amount, float armourTaken, float healthTaken, float left)
    {
        using var r = new PlayerRig(0);
        r.P.armor = armour;
        r.P.TakeDamage(amount);
        var hit = DamageRecord.Of(r.E).Last!.Value;
        Assert.Equal((armourTaken, healthTaken, left), (hit.Armour, hit.Health, hit.HealthLeft));
        Assert.Equal(left <= 0, hit.Killed);
        Assert.Equal(AttackerKind.Other, hit.Kind); // no shot, no attacker
    }

    [Theory]
    [InlineData(0f, 10f, 10f, 0f, 0f)]      // ahead, north
    [InlineData(10f, 0f, 10f, 90f, 90f)]    // right, east
    [InlineData(0f, -6f, 6f, 180f, 180f)]   // behind
    [InlineData(-8f, 0f, 8f, 270f, -90f)]   // left, west
    public void A_soldiers_shot_names_it_with_its_weapon_distance_and_side(float dx, float dz, float distance, float heading, float bearing)
    {
        NPCMove n = null!;
        using var rig = new EnemyRig((r, e) => n = r.Soldier(e, "Soldier 7", new Vector2(dx, -80 + dz)));
        // With the player facing north, bearing equals heading, except that the west reads 270 as
        // a heading and -90 as a bearing.
        rig.P.Object.Rotation = Quaternion.Identity; // facing north
        n.Object.Rotation = VectorMath.LookRotation(rig.P.Object.Position - n.Object.Position);
        n.maxDeviation = 0;
        rig.E.Call(n, "Shoot");
        var record = DamageRecord.Of(rig.E);
        Assert.Equal(1, record.Count);
        var hit = record[0];
        Assert.Equal(("Soldier 7", AttackerKind.Soldier, "Mosin-Nagant"), (hit.Attacker, hit.Kind, hit.Weapon));
        Assert.Equal(distance, hit.Distance, 0.7f); // the soldier's centre stands a little higher than the player's
        Assert.Equal(heading, hit.Heading, 0.5f);
        // The difference is wrapped before it is compared, because straight behind may come out
        // near -180 or 180: -180 against 180 differs by -360, which wraps to 0.
        Assert.InRange(MathF.Abs(DamageRecord.Wrap(hit.Bearing - bearing)), 0f, 0.5f);
        Assert.Equal(n.damage, hit.Total, 0.001f);
    }

    [Theory]
    [InlineData(AttackerKind.Sniper, "scoped Mosin-Nagant", 30f, 50f)]
    [InlineData(AttackerKind.Boss, "FN FAL", -30f, 20f)]
    public void The_sniper_and_the_boss_are_told_apart_and_each_hit_is_logged(AttackerKind kind, string weapon, float x, float damage)
    {
        Enemy enemy = null!;
        using var rig = new EnemyRig((r, e) => enemy = kind == AttackerKind.Sniper ? r.Sniper(e) : r.Boss(e), playerAt: new Vector3(x, 1, 30));
        enemy.Object.Rotation = VectorMath.LookRotation(rig.P.Object.Position - enemy.Object.Position);
        enemy.maxDeviation = 0;
        rig.E.Call(enemy, "Shoot");
        var hit = DamageRecord.Of(rig.E).Last!.Value;
        Assert.Equal((kind, weapon, damage), (hit.Kind, hit.Weapon, hit.Total));
        var line = Assert.Single(rig.W.Log, l => l.StartsWith("hit by "));
        Assert.StartsWith($"hit by {enemy.Object.Name} ({DamageRecord.KindName(kind)}, {weapon}) ", line);
        // The player starts with 25 armour, so the sniper's 50 reads as armour 25, health 25, and
        // the boss's 20 as armour 20, health 0.
        Assert.Contains($": armour {MathF.Min(25, damage)}, health {MathF.Max(0, damage - 25)}, ", line);
        // No frame runs after the shot, so the clock still shows the time that was logged. The
        // invariant culture keeps the decimal point on every machine.
        Assert.EndsWith(" left, at " + rig.E.Clock.LevelTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s", line);
    }

    [Fact]
    public void The_list_keeps_the_newest_hits_and_each_raid_numbers_its_own()
    {
        using var r = new PlayerRig(0);
        var record = DamageRecord.Of(r.E);
        int raid = record.Raid;
        r.P.armor = 0;
        // Without armour each hit's health loss equals its number in the loop, which identifies it
        // later; the huge health keeps the player alive through them all.
        r.P.maxHealth = r.P.health = 1e6f;
        for (int i = 1; i <= DamageRecord.Capacity + 5; i++) r.P.TakeDamage(i);
        Assert.Equal(DamageRecord.Capacity, record.Count);
        Assert.Equal(DamageRecord.Capacity + 5, record.Total);
        Assert.Equal(6f, record[0].Health);                       // the five oldest dropped out
        Assert.Equal(DamageRecord.Capacity + 5f, record.Last!.Value.Health);
        Assert.All(Enumerable.Range(0, record.Count), i => Assert.Equal(raid, record[i].Raid));
        Assert.Throws<ArgumentOutOfRangeException>(() => record[record.Count]);
    }

    /// <summary>
    /// Each name covers 45 degrees centred on its direction: 22.5 still counts as ahead, while 30
    /// is nearer to 45 and reads ahead right.
    /// </summary>
    [Theory]
    [InlineData(0f, "ahead")]
    [InlineData(22.5f, "ahead")]
    [InlineData(30f, "ahead right")]
    [InlineData(-90f, "left")]
    [InlineData(120f, "behind right")]
    [InlineData(-179f, "behind")]
    [InlineData(180f, "behind")]
    public void Sides_read_as_a_player_says_them(float bearing, string side) => Assert.Equal(side, DamageRecord.Side(bearing));

    [Theory]
    [InlineData(0f, "north")]
    [InlineData(359f, "north")]
    [InlineData(44f, "north-east")]
    [InlineData(135f, "south-east")]
    [InlineData(270f, "west")]
    public void Headings_read_as_the_nearest_compass_point(float heading, string point) => Assert.Equal(point, DamageRecord.CompassPoint(heading));

    [Fact]
    public void Two_engines_keep_two_records()
    {
        // Both engines are alive at once, so a record shared between them would show the hit on b
        // as well.
        using var a = new PlayerRig(0);
        using var b = new PlayerRig(0);
        a.P.TakeDamage(5);
        Assert.Equal(1, DamageRecord.Of(a.E).Count);
        Assert.Equal(0, DamageRecord.Of(b.E).Count);
    }
}
