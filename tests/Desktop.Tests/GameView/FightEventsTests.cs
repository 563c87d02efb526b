/*
 * Checks the events that FightEvents reads out of a running fight. Arena builds a small scene with
 * a player and a soldier, and its Frame steps the engine and then observes it, so Fight.Events
 * holds what that frame brought. A test causes damage or a shot, runs a frame and compares the
 * kinds; one more frame must leave the list empty again.
 */
using System.Numerics;
using System.Reflection;
using Kelmora.Desktop.GameView;
using Kelmora.Game;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Desktop.Tests.GameView;

[Collection("game statics")]
public class FightEventsTests
{
    /// <summary>Ground, the player at the origin and one soldier 10 m ahead of him, switched off so only the test fires.</summary>
    internal sealed class Arena : IDisposable
    {
        public readonly Engine E = new(new EngineOptions { Seed = 3 });
        public readonly FightEvents Fight = new();
        /// <summary>
        /// Filled in while the scene loads, hence the null-forgiving start; valid once the
        /// constructor is done.
        /// </summary>
        public PlayerMovement Player = null!;
        public NPCMove Soldier = null!;

        public Arena()
        {
            KelmoraGame.Install(E);
            E.Scenes.Register("arena", e =>
            {
                var t = new GameTemplates();
                SceneKit.Block(e, "Ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), Colour.White, layer: SceneKit.GroundLayer);
                Player = GameScene.Player(e, t, new Vector3(0, 1.02f, 0));
                Soldier = GameSceneEnemies.Soldier(e, t, Player.Object, "Soldier", new Vector2(0, 10), [new Vector2(0, 10)]);
            });
            E.Scenes.LoadNow("arena");
            Frame();
            Soldier.Enabled = false;
            // The field is private, so it is set by reflection, and a rename would show up here as
            // a failing test rather than a build error. Without spread, the shot goes exactly
            // where ShootAt points it.
            typeof(NPCMove).GetField("maxDeviation", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(Soldier, 0f);
        }

        public void Frame()
        {
            E.Step(1 / 60f);
            Fight.Observe(E);
        }

        /// <summary>
        /// Sorted by enum value so that the order of events within a frame does not matter; an
        /// expected list must be sorted the same way.
        /// </summary>
        public FightEventKind[] Kinds() => Fight.Events.Select(e => e.Kind).OrderBy(k => k).ToArray();

        /// <summary>The soldier aims at a point <paramref name="aside"/> metres to the player's side of his head and fires once.</summary>
        public void ShootAt(float aside)
        {
            var head = Player.mainCamera.Position + new Vector3(aside, 0, 0);
            Soldier.Object.Rotation = VectorMath.LookRotation(head - Soldier.Object.Position);
            // The disabled soldier does not fire by himself, so Shoot is called by name, and the
            // assertion makes sure the call took place.
            Assert.True(E.Call(Soldier, nameof(NPCMove.Shoot)));
            Frame();
        }

        public void Dispose() => E.Dispose();
    }

    [Fact]
    public void The_players_shots_show_as_hits_and_one_kill_and_nothing_happens_by_itself()
    {
        using var a = new Arena();
        a.Frame();
        Assert.Empty(a.Fight.Events);
        a.Soldier.TakeDamage(10);
        a.Frame();
        var hit = Assert.Single(a.Fight.Events);
        Assert.Equal((FightEventKind.EnemyHit, 10f), (hit.Kind, hit.Amount));
        a.Soldier.TakeDamage(100);
        a.Frame();
        // The fatal blow shows as a kill alone, with no hit beside it.
        Assert.Equal([FightEventKind.EnemyKilled], a.Kinds());
        a.Soldier.TakeDamage(100);  // the body is still hittable for a moment; dead once is enough
        a.Frame();
        Assert.Empty(a.Fight.Events);
    }

    /// <summary>
    /// Aimed straight at the head the shot hurts, one metre aside it passes near, and four metres
    /// aside it is just a shot.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { FightEventKind.PlayerHurt, FightEventKind.EnemyShot })]
    [InlineData(1.0f, new[] { FightEventKind.EnemyShot, FightEventKind.NearMiss })]
    [InlineData(4f, new[] { FightEventKind.EnemyShot })]
    public void An_enemy_shot_hurts_passes_near_or_goes_wide(float aside, FightEventKind[] expected)
    {
        using var a = new Arena();
        float before = a.Player.health + a.Player.armor;
        a.ShootAt(aside);
        Assert.Equal(expected.OrderBy(k => k).ToArray(), a.Kinds());
        if (aside == 0)
        {
            var hurt = a.Fight.Events.Single(e => e.Kind == FightEventKind.PlayerHurt);
            Assert.Equal(before - a.Player.health - a.Player.armor, hurt.Amount, 3);  // armour is spent first: the loss counts both
            Assert.Equal(a.Soldier.Object.Position, hurt.From);
        }
        // An event lasts one frame: with no new shot, the next observation has nothing to report.
        a.Frame();
        Assert.Empty(a.Fight.Events);
    }
}
