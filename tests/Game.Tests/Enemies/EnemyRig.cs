using System.Numerics;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Enemies;

/// <summary>
/// A bare yard: the real player (held still, no gravity) and enemies placed where a test wants them.
/// Soldiers whose only waypoint is their own start stand still until the test moves something.
/// </summary>
public sealed class EnemyRig : IDisposable
{
    public const string Scene = "enemy rig";

    public TestWorld W { get; }
    public PlayerMovement P { get; private set; } = null!;
    public GameTemplates T { get; private set; } = null!;
    private readonly Action<EnemyRig, Engine> _build;

    public EnemyRig(Action<EnemyRig, Engine> build, Vector3? playerAt = null, int seed = 1, Action<KeyValueStore>? store = null)
    {
        _build = build;
        W = new TestWorld(seed, storeBeforeStart: store);
        var at = playerAt ?? new Vector3(0, 1, -80);
        W.Engine.Scenes.Register(Scene, e =>
        {
            T = new GameTemplates();
            P = GameScene.Player(e, T, at);
            P.gravity = 0;
            _build(this, e);
            P.npcScript ??= e.FindScript<NPCMove>()!;
        });
        W.Load(Scene);
        W.Frames(1);
    }

    public Engine E => W.Engine;

    public NPCMove Soldier(Engine e, string name, Vector2 at, params Vector2[] waypoints) =>
        GameSceneEnemies.Soldier(e, T, P.Object, name, at, waypoints.Length == 0 ? new[] { at } : waypoints);

    /// <summary>The rig's sniper stands in its north-east corner facing the yard, the boss in the north-west with two crates.</summary>
    public static readonly Vector2 SniperAt = new(50, 50);
    public static readonly Vector2 BossAt = new(-52, 52);

    public sniperNPC Sniper(Engine e) => GameSceneEnemies.Sniper(e, T, P.Object, SniperAt, new Vector3(-1, 0, -1));

    public BossNPC Boss(Engine e)
    {
        foreach (var c in new Vector2[] { new(-47, 52), new(-52, 47) }) SceneKit.Crate(e, c.X, c.Y);
        return GameSceneEnemies.Boss(e, T, P.Object, BossAt, new Vector3(1, 0, -1));
    }

    /// <summary>Puts the player somewhere (only x and z matter to the boxes).</summary>
    public void PlayerAt(float x, float z, float y = 1f) => P.Object.Position = new Vector3(x, y, z);

    public int Count(string name) => E.Objects.Count(o => !o.IsDestroyed && o.Name == name);

    public void Frames(int n) => W.Frames(n);
    public void Seconds(float s) => W.Seconds(s);

    public void Dispose() => W.Dispose();
}
