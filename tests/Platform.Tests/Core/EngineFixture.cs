/*
 * Gives the engine tests a seeded engine with log recording on, and a Journal script whose
 * entries, written to one list shared by several scripts, show the order in which the engine
 * called them.
 */
using Kelmora.Platform;

namespace Kelmora.Platform.Tests.Core;

/// <summary>A script that writes what happens to it into a shared journal.</summary>
internal class Journal : Script
{
    /// <summary>
    /// Must be set before the first step, since set-up already writes to it; AddJournal does so.
    /// </summary>
    public List<string> Entries = null!;
    public string Tag = "";
    public Action<Journal>? OnSetUp, OnFrame;

    /// <summary>
    /// The entry is written before the hook runs, so it is there even if the hook throws.
    /// </summary>
    protected internal override void SetUpStep() { Entries.Add($"{Tag}.setup"); OnSetUp?.Invoke(this); }
    protected internal override void FrameStep() { Entries.Add($"{Tag}.frame"); OnFrame?.Invoke(this); }

    /// <summary>
    /// The frame number tells in which frame a delayed call ran, as in "A.tick@1".
    /// </summary>
    public void Tick() => Entries.Add($"{Tag}.tick@{Engine.Clock.FrameCount}");
    public void Other() => Entries.Add($"{Tag}.other@{Engine.Clock.FrameCount}");
    public void Boom() => throw new InvalidOperationException("boom");

    /// <summary>
    /// These wrappers let a test or a hook schedule calls, routines and loads in this script's
    /// name.
    /// </summary>
    public void Later(string op, float s) => CallLater(op, s);
    public Routine Begin(IEnumerator<float> r) => StartRoutine(r);
    public void Stop(Routine r) => StopRoutine(r);
    public void Load(string scene) => Scenes.Load(scene);
}

internal static class EngineFixture
{
    public const float Dt = 1f / 60f;

    public static (Engine engine, List<string> journal) Create(int seed = 1)
    {
        var e = new Engine(new EngineOptions { Seed = seed });
        e.Log.Record();
        return (e, new List<string>());
    }

    public static Journal AddJournal(this Engine e, List<string> journal, string name, string? tag = null)
    {
        var o = e.CreateObject(name);
        return o.Add(new Journal { Entries = journal, Tag = tag ?? name });
    }

    public static void Frames(this Engine e, int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) e.Step(dt);
    }
}
