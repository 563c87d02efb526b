using System.Globalization;
using Kelmora.Desktop;
using Kelmora.Desktop.Recording;
using Kelmora.Game;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.RecordBench;

/// <summary>
/// From "Watch" to the first kill-cam frame: the run's recording of a ten-minute raid (the player pacing the spawn
/// yard, then walking out to the checkpoint where Soldier 1 kills him) replayed unseen up to six seconds before
/// the killing hit. The recording is made once; each round starts a kill-cam from it.
/// </summary>
public static class KillCamStart
{
    public static int Run(int rounds)
    {
        var (text, killing, frames) = TenMinuteRaid();
        var scenes = HeadlessRunner.GameSceneNames();
        var times = new double[rounds];
        long skipped = 0;
        using (var warm = KillCam.Start(text, killing, scenes, out var problem))
        {
            if (warm == null) { Console.WriteLine("kill-cam failed: " + problem); return 1; }
        }
        for (int i = 0; i < rounds; i++)
        {
            using var cam = KillCam.Start(text, killing, scenes, out _)!;
            times[i] = cam.StartTime.TotalMilliseconds;
            skipped = cam.SkippedFrames;
        }
        Array.Sort(times);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++) Kelmora.Desktop.Scripting.ScriptParser.Parse(text, scenes.ToHashSet());
        double parse = sw.Elapsed.TotalMilliseconds / rounds;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"ten-minute raid:       {frames} frames, {killing.LevelTime:0} s in the raid, recording {text.Length / 1024} KiB"));
        Console.WriteLine(string.Create(inv, $"kill-cam start:        {times[rounds / 2]:0} ms median of {rounds} (fastest {times[0]:0}, slowest {times[^1]:0}); target under 1000 ms"));
        Console.WriteLine(string.Create(inv, $"of which reading:      {parse:0} ms (the recording parsed into commands)"));
        Console.WriteLine(string.Create(inv, $"re-simulated:          {skipped} frames unseen, {times[rounds / 2] * 1000 / Math.Max(1, skipped):0.0} µs a frame with the recording's checks"));
        return 0;
    }

    private static (string text, DamageHit killing, long frames) TenMinuteRaid()
    {
        var engine = new Engine(new EngineOptions { Seed = 1 });
        engine.Store.SetInt(Keys.Rubles, 1500);
        var writer = new StringWriter { NewLine = "\n" };
        var recorder = new Recorder(engine, writer);
        KelmoraGame.Install(engine);
        recorder.SceneLoading(GameScenes.Game);
        engine.Scenes.LoadNow(GameScenes.Game);
        var input = engine.Input;
        // Ten minutes of pacing: forward, back, a turn of the view now and then, all inside the yard's walls.
        for (int f = 0; f < 600 * 60; f++)
        {
            if (f % 240 == 0) { input.Release(Key.S); input.Press(Key.W); }
            if (f % 240 == 60) { input.Release(Key.W); input.Press(Key.S); }
            if (f % 240 == 120) input.Release(Key.S);
            if (f % 90 == 0) input.Turn(f % 180 == 0 ? 40 : -40, 0);
            engine.Step(1f / 60);
        }
        input.Release(Key.W);
        input.Release(Key.S);
        // Then out to the checkpoint, facing north as at the start.
        var look = engine.FindScript<PlayerMovement>()!.Object.Rotation;
        input.Press(Key.W);
        for (int f = 0; f < 360; f++) engine.Step(1f / 60);
        input.Release(Key.W);
        for (int f = 0; f < 120 * 60 && engine.Scenes.ActiveScene == GameScenes.Game; f++) engine.Step(1f / 60);
        var record = DamageRecord.Of(engine);
        if (engine.Scenes.ActiveScene != GameScenes.DeathScreen || record.Last is not { Killed: true } killing)
            throw new InvalidOperationException($"the raid did not end in a death (scene {engine.Scenes.ActiveScene}, {record.Count} hits, facing {look})");
        return (recorder.SoFar()!, killing, engine.Clock.FrameCount);
    }
}
