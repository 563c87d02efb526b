/*
 * Checks the enemies of the real game scene rather than of a test yard: where they stand, what
 * they are wired to, and whether patrols work. Most tests load the scene with a fixed seed and
 * step one frame before looking, so that set-up has run. Near supports the placement test by
 * measuring clearance from solid boxes, while the navigation test asks the agents themselves for a
 * path.
 */
using System.Numerics;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Enemies;

public class LevelEnemiesTests
{
    [Fact]
    public void Enemies_built_without_the_player_fail_the_scene_build_instead_of_leaving_an_empty_level()
    {
        using var w = new TestWorld();
        var ex = Assert.Throws<ArgumentNullException>(() => GameSceneEnemies.Build(w.Engine, null!, new GameTemplates()));
        Assert.Contains("player", ex.Message);
        // The missing player must be noticed before the first enemy is created, or a half-built
        // level would remain.
        Assert.Empty(w.Engine.All<Enemy>());
    }

    [Fact]
    public void The_game_scene_has_patrols_on_open_ground_a_sniper_on_its_post_and_a_boss_in_its_corner()
    {
        using var w = new TestWorld(3).Load(GameScenes.Game);
        w.Frames(1);
        var soldiers = w.Engine.All<NPCMove>().ToList();
        Assert.True(soldiers.Count >= 3);
        // Near ignores height, so the ground would count as touching every waypoint; triggers are
        // left out because they do not block walking.
        var solids = w.Engine.All<BoxCollider>().Where(c => !c.IsTrigger && c.Object.Name != "Ground").ToList();
        foreach (var n in soldiers)
        {
            Assert.True(n.waypoints.Count >= 3, n.Object.Name);
            Assert.Equal(SceneKit.EnemyLayer, n.Object.Layer);
            foreach (var wp in n.waypoints.Select(o => o.Position).Append(n.Object.Position))
                foreach (var c in solids)
                    Assert.False(Near(c, wp, 1.5f), $"{n.Object.Name}: {wp} is inside or against {c.Object.Name}");
            Assert.NotNull(n.slider);
            Assert.NotNull(n.muzzleFlashObject);
            Assert.NotNull(n.hitSource);
            Assert.NotNull(n.impactEffect);
            Assert.Equal("M1PickUp", n.m1PickUp.Name);
        }

        var sniper = w.Script<sniperNPC>();
        Assert.Equal(11.2f, sniper.Object.Position.Y);
        var post = w.Obj("Sniper Post");
        // The post's position is its box's centre, so half the height leads to the upper face.
        float top = post.Position.Y + post.Get<BoxCollider>()!.Size.Y / 2f;
        // Its feet rest on the post (the body hangs from the held point and tilts as the sniper aims).
        Assert.Equal(top, sniper.Object.Position.Y - sniper.theNPC.LocalPosition.Length(), 3);
        var boss = w.Script<BossNPC>();
        Assert.Equal(1.9f, boss.Object.Position.Y);
        Assert.Equal("FalPickUp", boss.falPickUp.Name);
        Assert.Equal(SceneKit.EnemyLayer, sniper.Object.Layer);
        Assert.Equal(SceneKit.EnemyLayer, boss.Object.Layer);
        Assert.Same(soldiers[0], w.Script<PlayerMovement>().npcScript);
        w.AssertNoErrors();
    }

    [Fact]
    public void Every_soldier_can_walk_exactly_onto_each_of_its_waypoints()
    {
        using var w = new TestWorld(3).Load(GameScenes.Game);
        w.Frames(1);
        foreach (var n in w.Engine.All<NPCMove>())
        {
            var agent = n.Object.Get<NavigationAgent>()!;
            foreach (var wp in n.waypoints)
            {
                Assert.True(agent.SetDestination(wp.Position), $"{n.Object.Name} -> {wp.Name}");
                // An accepted destination could still end at a nearby point, so the path's end
                // must match exactly; the Y of this Vector2 holds the world Z.
                Assert.Equal(new Vector2(wp.Position.X, wp.Position.Z), agent.PathEnd);
            }
        }
    }

    [Fact]
    public void A_minute_of_the_raid_runs_without_errors_and_the_soldiers_patrol()
    {
        using var w = new TestWorld(5).Load(GameScenes.Game);
        w.Frames(1);
        // Positions are stored as values, so they stay at the start while the soldiers move on.
        var start = w.Engine.All<NPCMove>().ToDictionary(n => n, n => n.Object.Position);
        w.Seconds(60f);
        // One soldier more than a unit from its start is enough, since others may be pausing or
        // back where they began.
        Assert.Contains(start, kv => Vector3.Distance(kv.Key.Object.Position, kv.Value) > 1f);
        Assert.Contains("idle", w.Log);
        w.AssertNoErrors();
    }

    /// <summary>Whether <paramref name="p"/> lies within <paramref name="margin"/> of the box, in its own axes (height ignored).</summary>
    private static bool Near(BoxCollider c, Vector3 p, float margin)
    {
        // Undoing the box's rotation lets a turned box be tested along its own axes. With a width
        // of 2 and a margin of 1.5 the limit is 1 + 1.5 = 2.5 from the centre; a point at exactly
        // 2.5 is not near.
        var local = Vector3.Transform(p - c.WorldCentre, Quaternion.Inverse(c.Object.Rotation));
        var half = c.Size / 2f + new Vector3(margin);
        return MathF.Abs(local.X) < half.X && MathF.Abs(local.Z) < half.Z;
    }
}
