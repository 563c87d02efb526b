using System.Numerics;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Enemies;

/// <summary>What the raid costs to keep going, in work that does not show: grid bakes and allocation.</summary>
public class RaidUpkeepTests
{
    /// <summary>A point on the cross road inside the sniper's and the boss's boxes (the spawn is in neither).</summary>
    private static readonly Vector3 Engaged = new(12, 1, -14);

    /// <summary>The stock raid with the player on the cross road and its four soldiers brought round; the player kept alive.</summary>
    private static TestWorld EngagedRaid()
    {
        var w = new TestWorld(4).Load(GameScenes.Game);
        w.Frames(1);
        var start = Engaged;
        w.Script<PlayerMovement>().Object.Position = start;
        int k = 0;
        foreach (var n in w.Engine.All<NPCMove>())
        {
            float a = k++ * MathF.PI / 2f;
            n.Object.Position = new Vector3(start.X + 8f * MathF.Cos(a), n.Object.Position.Y, start.Z + 4f + 8f * MathF.Sin(a));
        }
        return w;
    }

    /// <summary>
    /// The engaged raid with a crowd: thirty more soldiers on clear ground round the player's walk, every one
    /// with the player in its box, aiming, firing and closing in.
    /// </summary>
    private static TestWorld CrowdRaid()
    {
        var w = EngagedRaid();
        var e = w.Engine;
        var player = w.Script<PlayerMovement>().Object;
        var templates = new GameTemplates();
        var solids = new LayerMask(~(1u << SceneKit.GroundLayer | 1u << SceneKit.PickupLayer | 1u << SceneKit.EnemyLayer | 1u << player.Layer));
        int made = 0;
        for (int k = 0; made < 30 && k < 300; k++)
        {
            float a = k * 2.4f, r = 4f + 9f * MathF.Sqrt(k / 300f * 4f);
            var at = new Vector2(Engaged.X + 2f + r * MathF.Cos(a), Engaged.Z + 2f + r * MathF.Sin(a));
            if (e.Physics.CheckSphere(new Vector3(at.X, 1.5f, at.Y), 1.2f, solids)) continue;
            GameSceneEnemies.Soldier(e, templates, player, "Crowd Soldier " + ++made, at, new[] { at });
        }
        Assert.Equal(30, made);
        return w;
    }

    /// <summary>One frame of a player walking a square loop (keys held, as a player would), kept alive.</summary>
    private static void WalkFrame(TestWorld w, int frame)
    {
        const int side = 40;
        if (frame % side == 0)
        {
            w.Engine.Input.ReleaseAll();
            w.Engine.Input.Press((frame / side % 4) switch { 0 => Key.W, 1 => Key.D, 2 => Key.S, _ => Key.A });
        }
        w.Script<PlayerMovement>().health = 1e9f;
        w.Frames(1);
    }

    [Fact]
    public void A_minute_of_walking_with_every_enemy_engaged_bakes_the_grid_once()
    {
        using var w = EngagedRaid();
        var player = w.Script<PlayerMovement>().Object;
        var start = player.Position;
        bool moved = false, allEngaged = true;
        for (int f = 0; f < 60 * 60; f++)
        {
            WalkFrame(w, f);
            moved |= Vector3.Distance(player.Position, start) > 1f;
            if (f > 30)
                allEngaged &= w.Engine.All<NPCMove>().All(n => n.playerInRange)
                    && w.Script<sniperNPC>().playerInRange && w.Script<BossNPC>().playerInRange;
        }
        Assert.True(moved, "the player never walked");
        Assert.True(allEngaged, "some enemy lost the player");
        Assert.Equal(GameScenes.Game, w.Engine.Scenes.ActiveScene);
        Assert.Equal(1, w.Engine.Navigation.Bakes);
        w.AssertNoErrors();
    }

    /// <summary>Keeps the log as a log file does: every line formatted and dropped, none kept as a string.</summary>
    private sealed class DiscardingSink : ILogSink
    {
        public void Write(ReadOnlySpan<char> line) { }
        public void Flush() { }
    }

    [Theory]
    [InlineData("still")]
    [InlineData("walking")]
    [InlineData("engaged")]
    [InlineData("crowd")]
    public void The_steady_raid_allocates_nothing_frame_after_frame(string how)
    {
        using var w = how switch
        {
            "engaged" => EngagedRaid(),
            "crowd" => CrowdRaid(),
            _ => new TestWorld(4).Load(GameScenes.Game),
        };
        w.Engine.Log.AddSink(new DiscardingSink());
        w.Engine.Log.StopRecording();
        // Buffers and pools grow to their steady size (the most routines and impacts alive at once) first.
        const int warm = 1500;
        for (int f = 0; f < warm; f++) Frame(w, how, f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = warm; f < warm + 600; f++) Frame(w, how, f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(GameScenes.Game, w.Engine.Scenes.ActiveScene);
        Assert.True(bytes == 0, $"{how}: {bytes} bytes over 600 frames");
    }

    private static void Frame(TestWorld w, string how, int f)
    {
        if (how != "still") WalkFrame(w, f);
        else
        {
            w.Script<PlayerMovement>().health = 1e9f;
            w.Frames(1);
        }
    }
}
