using System.Numerics;
using System.Reflection;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Player;

/// <summary>
/// The smallest raid a player rule needs: ground, the real player with its HUD from the level builder, a
/// switched-off soldier to receive the loot flags, and whatever the case adds. The first frame (set-up) has run.
/// </summary>
public sealed class PlayerRig : IDisposable
{
    public const string Scene = "playerRig";

    public TestWorld W { get; }
    public PlayerMovement P { get; private set; } = null!;
    public NPCMove Npc { get; private set; } = null!;
    public GameTemplates T { get; private set; } = null!;

    /// <param name="disk">A store of the test's own (on disk) instead of one in memory.</param>
    public PlayerRig(int weapon = 0, Action<Engine, PlayerRig>? add = null, int seed = 1, Action<KeyValueStore>? store = null, bool start = true, KeyValueStore? disk = null)
    {
        W = new TestWorld(seed, store: disk, storeBeforeStart: store);
        PlayerMovement.weaponActive = weapon;
        W.Engine.Scenes.Register(Scene, e =>
        {
            T = new GameTemplates();
            SceneKit.Block(e, "Ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), Colour.White, layer: SceneKit.GroundLayer);
            P = GameScene.Player(e, T, new Vector3(0, 1.02f, 0));
            Npc = e.CreateObject("Soldier").Add(new NPCMove { Enabled = false });
            P.npcScript = Npc;
            add?.Invoke(e, this);
        });
        W.Load(Scene);
        if (start) W.Frames(1);
    }

    public Engine E => W.Engine;
    public Input Input => W.Engine.Input;
    public float Now => W.Engine.Clock.GameTime;

    // ---- private state, read and written by the names the rules use ----

    private static FieldInfo Field(string name) =>
        typeof(PlayerMovement).GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
        ?? throw new Xunit.Sdk.XunitException($"PlayerMovement has no field {name}");

    public T Get<T>(string field) => (T)Field(field).GetValue(P)!;
    public float F(string field) => Get<float>(field);
    public bool B(string field) => Get<bool>(field);
    public int I(string field) => Get<int>(field);
    public void Set(string field, object? value) => Field(field).SetValue(P, value);

    /// <summary>A public or private no-argument operation, run as a button press would.</summary>
    public void Call(string operation) => Assert.True(E.Call(P, operation), $"{operation} failed: " + string.Join(" | ", E.Errors));

    /// <summary>Calls the trigger handler as the engine does when the player's collider meets <paramref name="volume"/>.</summary>
    public void Touch(SceneObject volume, bool leave = false)
    {
        var m = typeof(PlayerMovement).GetMethod(leave ? "TriggerLeft" : "TriggerEntered", BindingFlags.Instance | BindingFlags.NonPublic)!;
        m.Invoke(P, new object[] { volume.Get<Collider>()! });
    }

    // ---- input ----

    public PlayerRig Tap(Key k)
    {
        Input.Press(k);
        W.Frames(1);
        Input.Release(k);
        return this;
    }

    public PlayerRig Frames(int n, float dt = TestWorld.Dt) { W.Frames(n, dt); return this; }
    public PlayerRig Seconds(float s, float dt = TestWorld.Dt) { W.Seconds(s, dt); return this; }

    /// <summary>Frames until game time reaches <paramref name="time"/>.</summary>
    public PlayerRig Until(float time)
    {
        while (Now < time - 1e-5f) W.Frames(1);
        return this;
    }

    public float Mag => F("currentMag");
    public int Gun => I("gunSelected");

    public string Text(string objectName) => W.Obj(objectName).Get<TextLabel>()!.text;
    public bool Shown(string objectName) => W.Obj(objectName).IsActive;

    public void Dispose() => W.Dispose();
}
