using Kelmora.Platform;

[assembly: CollectionBehavior(DisableTestParallelization = true)] // the game's statics are process-wide

namespace Kelmora.Game.Tests;

/// <summary>
/// A headless engine with the game installed, statics back at their process-start values,
/// an in-memory store (or the one given), a fixed seed and every log line recorded.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const float Dt = 1f / 60f;

    public Engine Engine { get; }
    public List<string> Log { get; }

    public TestWorld(int seed = 1, KeyValueStore? store = null, Action<KeyValueStore>? storeBeforeStart = null)
    {
        CrossSceneState.ResetToProcessStart();
        var s = store ?? KeyValueStore.InMemory();
        storeBeforeStart?.Invoke(s);
        Engine = new Engine(new EngineOptions { Seed = seed, Store = s });
        Log = Engine.Log.Record();
        KelmoraGame.Install(Engine);
    }

    public KeyValueStore Store => Engine.Store;

    public TestWorld Load(string scene)
    {
        Engine.Scenes.LoadNow(scene);
        return this;
    }

    public TestWorld Frames(int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) Engine.Step(dt);
        return this;
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
    public TestWorld Seconds(float seconds, float dt = Dt) => Frames((int)MathF.Ceiling(seconds / dt - 1e-4f), dt);

    public SceneObject Obj(string name) => Engine.FindAny(name) ?? throw new Xunit.Sdk.XunitException($"no object named \"{name}\"");

    public T Script<T>() where T : Script => Engine.FindScript<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} in the scene");

    /// <summary>Fails the test if any engine call failed.</summary>
    public void AssertNoErrors() => Assert.True(Engine.ErrorCount == 0, "contained errors: " + string.Join(" | ", Engine.Errors));

    public void Dispose() => Engine.Dispose();
}
