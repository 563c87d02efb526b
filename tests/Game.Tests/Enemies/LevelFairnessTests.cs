using System.Numerics;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Enemies;

/// <summary>
/// The raid level gives the player a fair start and a fair way out: nobody sees the spawn, the sniper's rays never
/// reach the spawn or the last stretch before the exit, and cover is never far along the way out or the patrols.
/// </summary>
public class LevelFairnessTests
{
    /// <summary>Points of a standing player's body above its feet: shins, middle, eyes.</summary>
    private static readonly float[] Body = { 0.3f, 1f, 1.7f };

    /// <summary>Half the side of the largest perception box a soldier can draw.</summary>
    private const float LargestSoldierRange = 20f;

    [Fact]
    public void At_raid_start_no_enemy_has_the_spawn_in_its_box_with_a_clear_line_and_nobody_shoots_at_a_player_who_waits()
    {
        using var w = new TestWorld(2).Load(GameScenes.Game);
        w.Frames(1);
        var spawn = Feet(GameScene.PlayerStart);
        foreach (var n in w.Engine.All<NPCMove>())
        {
            var d = n.Object.Position - spawn;
            Assert.True(MathF.Abs(d.X) >= LargestSoldierRange || MathF.Abs(d.Z) >= LargestSoldierRange, $"{n.Object.Name} has the spawn in its box");
        }
        foreach (var enemy in Enemies(w.Engine))
            foreach (var h in Body)
                Assert.False(ClearLine(w.Engine, enemy, spawn + new Vector3(0, h, 0)), $"{enemy.Name} sees the spawn at height {h}");

        // The proof: a player who stands still at the start is left alone while the patrols walk.
        w.Seconds(20f);
        var pm = w.Script<PlayerMovement>();
        Assert.Equal(125f, pm.health);
        Assert.DoesNotContain("shoot1", w.Log);
        w.AssertNoErrors();
    }

    [Fact]
    public void The_snipers_rays_reach_neither_the_spawn_nor_the_last_twenty_units_before_the_exit()
    {
        using var w = new TestWorld(2).Load(GameScenes.Game);
        w.Frames(1);
        var sniper = w.Script<sniperNPC>().Object;
        var path = Route(w.Engine, Flat(GameScene.PlayerStart), Flat(GameScene.ExitZoneCentre));
        Assert.Equal(Flat(GameScene.ExitZoneCentre), path[^1]);

        var watched = new List<Vector2> { Flat(GameScene.PlayerStart) };
        // The approach: the last 20 units of the way in, and a step to either side of it.
        float left = 20f;
        for (int i = path.Count - 1; i > 0 && left > 0; i--, left -= 0.5f)
        {
            var side = Vector2.Normalize(new Vector2(-(path[i] - path[i - 1]).Y, (path[i] - path[i - 1]).X));
            watched.AddRange(new[] { path[i], path[i] + side * 2f, path[i] - side * 2f });
        }
        foreach (var p in watched)
            foreach (var h in Body)
                Assert.False(ClearLine(w.Engine, sniper, new Vector3(p.X, h, p.Y)), $"the sniper sees ({p.X}, {h}, {p.Y})");
    }

    public static TheoryData<string> Routes() => new() { "spawn to exit", "Soldier 1", "Soldier 2", "Soldier 3", "Soldier 4" };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Along_the_way_out_and_every_patrol_cover_is_never_more_than_fifteen_units_away(string route)
    {
        using var w = new TestWorld(2).Load(GameScenes.Game);
        w.Frames(1);
        var legs = new List<(Vector2 from, Vector2 to)>();
        if (route == "spawn to exit") legs.Add((Flat(GameScene.PlayerStart), Flat(GameScene.ExitZoneCentre)));
        else
        {
            var stops = GameSceneEnemies.Soldiers.Single(s => s.name == route).waypoints;
            for (int i = 0; i < stops.Length; i++) legs.Add((stops[i], stops[(i + 1) % stops.Length]));
        }
        var cover = w.Engine.All<BoxCollider>().Where(IsCover).ToList();
        foreach (var (from, to) in legs)
            foreach (var p in Route(w.Engine, from, to))
            {
                float nearest = cover.Min(c => FlatDistance(c, p));
                Assert.True(nearest <= 15f, $"{route}: no cover within 15 of ({p.X}, {p.Y}), nearest {nearest}");
            }
    }

    [Fact]
    public void From_behind_the_checkpoint_sandbags_the_free_pistol_kills_the_soldier_who_comes_at_the_player()
    {
        using var w = new TestWorld(3).Load(GameScenes.Game);
        w.Frames(1);
        var pm = w.Script<PlayerMovement>();
        var soldier = w.Engine.All<NPCMove>().Single(n => n.Object.Name == "Soldier 1");
        // South of the nest's south wall, the way a player comes up from the spawn.
        pm.Object.Position = new Vector3(-60, 1, -39.6f);
        var input = w.Engine.Input;
        var mag = typeof(PlayerMovement).GetField("currentMag", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        for (int f = 0; f < 60 * 40 && !soldier.gameOver && pm.health > 0; f++)
        {
            // Aim at the soldier's chest as a player would, a little each frame.
            var eye = pm.fpsCam.Object.Position;
            var to = soldier.Object.Position + new Vector3(0, -0.5f, 0) - eye;
            var forward = pm.fpsCam.Object.Forward;
            float yawError = Angle(new Vector2(forward.X, forward.Z), new Vector2(to.X, to.Z));
            float pitchNow = MathF.Asin(forward.Y) * VectorMath.Rad2Deg, pitchWanted = MathF.Asin(to.Y / to.Length()) * VectorMath.Rad2Deg;
            input.Turn(yawError * 0.5f / input.LookDegreesPerPixel, (pitchNow - pitchWanted) * 0.5f / input.LookDegreesPerPixel);
            // Fire a round every quarter second while facing it, reload when empty.
            if (f % 15 == 0 && MathF.Abs(yawError) < 3f) input.Press((float)mag.GetValue(pm)! > 0 ? Key.E : Key.R);
            else { input.Release(Key.E); input.Release(Key.R); }
            w.Frames(1);
        }
        Assert.True(soldier.gameOver, $"the soldier lives with {soldier.health}; the player has {pm.health}");
        Assert.True(pm.health > 0);
        w.AssertNoErrors();
    }

    /// <summary>Signed degrees from <paramref name="from"/> to <paramref name="to"/>, positive turning right (towards +x from +z).</summary>
    private static float Angle(Vector2 from, Vector2 to) =>
        (MathF.Atan2(to.X, to.Y) - MathF.Atan2(from.X, from.Y)) * VectorMath.Rad2Deg is var a ? (a + 540f) % 360f - 180f : 0f;

    // ---------- helpers ----------

    private static Vector3 Feet(Vector3 playerCentre) => new(playerCentre.X, 0f, playerCentre.Z);
    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    private static IEnumerable<SceneObject> Enemies(Engine e) =>
        e.All<NPCMove>().Select(n => n.Object).Concat(e.All<sniperNPC>().Select(s => s.Object)).Concat(e.All<BossNPC>().Select(b => b.Object));

    /// <summary>Whether the enemy's ray from its own point reaches <paramref name="target"/> before anything but a player.</summary>
    private static bool ClearLine(Engine e, SceneObject enemy, Vector3 target)
    {
        var d = target - enemy.Position;
        if (!EnemyAim.Ray(e.Physics, enemy, enemy.Position, d, d.Length(), out var hit)) return true;
        return hit.Object.Layer == SceneKit.PlayerLayer || hit.Object.Layer == SceneKit.PickupLayer || hit.Collider.IsTrigger;
    }

    /// <summary>The walking route from one point to another, as points half a unit apart.</summary>
    private static List<Vector2> Route(Engine e, Vector2 from, Vector2 to)
    {
        var walker = e.CreateObject("Route Walker");
        walker.LocalPosition = new Vector3(from.X, SoldierHeight, from.Y);
        var agent = walker.Add(new NavigationAgent { Radius = 0.5f, Height = 2f });
        var corners = new List<Vector2>();
        Assert.True(e.Navigation.FindPath(agent, walker.Position, new Vector3(to.X, SoldierHeight, to.Y), corners), $"no way from {from} to {to}");
        Assert.Equal(to, corners[^1]);
        var points = new List<Vector2> { from };
        var at = from;
        foreach (var c in corners)
        {
            float len = Vector2.Distance(at, c);
            for (float s = 0.5f; s < len; s += 0.5f) points.Add(Vector2.Lerp(at, c, s / len));
            points.Add(c);
            at = c;
        }
        e.Destroy(walker);
        return points;
    }

    private const float SoldierHeight = GameSceneEnemies.SoldierHeldHeight;

    /// <summary>Something solid a standing player can hide the body behind.</summary>
    private static bool IsCover(BoxCollider c) =>
        !c.IsTrigger && c.Object.Layer == SceneKit.GroundLayer && c.Object.Name != "Ground"
        && c.WorldCentre.Y - c.Size.Y / 2f < 0.5f && c.WorldCentre.Y + c.Size.Y / 2f >= 1.1f;

    /// <summary>Distance on the ground from <paramref name="p"/> to the box (0 inside), in the box's own axes.</summary>
    private static float FlatDistance(BoxCollider c, Vector2 p)
    {
        var local = Vector3.Transform(new Vector3(p.X, c.WorldCentre.Y, p.Y) - c.WorldCentre, Quaternion.Inverse(c.Object.Rotation));
        float dx = MathF.Max(0f, MathF.Abs(local.X) - c.Size.X / 2f);
        float dz = MathF.Max(0f, MathF.Abs(local.Z) - c.Size.Z / 2f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
