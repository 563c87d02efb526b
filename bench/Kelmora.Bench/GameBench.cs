using Kelmora.Game;
using Kelmora.Platform;

namespace Kelmora.Bench;

/// <summary>The raid level headless: the player standing, four soldiers patrolling, the sniper and the boss watching.</summary>
public sealed class GameBench : IBenchmark
{
    public string Name => "game";

    public void Run(BenchReport report)
    {
        CrossSceneState.ResetToProcessStart();
        var log = new ConsoleLog();
        log.AddSink(new NullSink()); // a log file is always open in real runs: pay for the formatting
        using var e = new Engine(new EngineOptions { Seed = 1, Log = log });
        KelmoraGame.Install(e);
        e.Scenes.LoadNow("game");
        const float dt = 1f / 60f;
        for (int i = 0; i < 600; i++) e.Step(dt);

        double us = BenchReport.MedianMicros(rounds: 9, iterations: 300, () => e.Step(dt));
        double bytes = BenchReport.BytesPerCall(1200, () => e.Step(dt));
        report.Figure("game scene frame (headless, logging on)", us, "µs/frame (median of 9 × 300)");
        report.Figure("game scene allocation", bytes, "bytes/frame");
        report.Figure("objects in the scene", e.Objects.Count, "objects");
        report.Figure("still in the raid", e.Scenes.ActiveScene == "game" ? 1 : 0, "(1 = yes)");
    }

    private sealed class NullSink : ILogSink
    {
        public void Write(ReadOnlySpan<char> line) { }
        public void Flush() { }
    }
}
