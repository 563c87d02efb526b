/*
 * Measures what the engine spends on a frame when the scripts do almost nothing. Run fills one
 * engine with three kinds of script, steps it until it has settled, then times the steps and
 * counts their allocations. Ticker and Looper renew their own waits, so the load stays level
 * however many frames are run.
 */
using Kelmora.Platform;

namespace Kelmora.Bench;

/// <summary>Engine overhead per frame: 1,000 scripted objects with empty frame steps, 100 timed calls, 100 routines.</summary>
public sealed class EngineBench : IBenchmark
{
    public string Name => "engine";

    private sealed class Empty : Script
    {
        protected internal override void FrameStep() { }
    }

    private sealed class Ticker : Script
    {
        public float delay;
        protected internal override void SetUpStep() => CallLater(nameof(Tick), delay);
        /// <summary>
        /// Books its successor by name, so each ticker keeps one call pending.
        /// </summary>
        private void Tick() => CallLater(nameof(Tick), delay);
    }

    private sealed class Looper : Script
    {
        public float wait;
        protected internal override void SetUpStep() => StartRoutine(Loop());
        private IEnumerator<float> Loop()
        {
            while (true) yield return wait;
        }
    }

    public void Run(BenchReport report)
    {
        using var e = new Engine(new EngineOptions { Seed = 1 });
        for (int i = 0; i < 1000; i++) e.CreateObject("Obj" + i).Add(new Empty());
        // Delays run from 0.05 to 0.347 s, and the routines' waits below from 0.04 to 0.238 s,
        // which spreads the due times over different frames.
        for (int i = 0; i < 100; i++) e.CreateObject("Timer" + i).Add(new Ticker { delay = 0.05f + i * 0.003f });
        for (int i = 0; i < 100; i++) e.CreateObject("Routine" + i).Add(new Looper { wait = 0.04f + i * 0.002f });
        const float dt = 1f / 60f;
        for (int i = 0; i < 2000; i++) e.Step(dt); // warm-up: JIT, heap and buffers at their steady size

        double us = BenchReport.MedianMicros(rounds: 9, iterations: 2000, () => e.Step(dt));
        double bytes = BenchReport.BytesPerCall(20000, () => e.Step(dt));
        report.Figure("engine frame, 1000 scripts + 100 timed calls + 100 routines", us, "µs/frame (median of 9 × 2000)");
        report.Figure("engine frame allocation", bytes, "bytes/frame");
        report.Figure("timed calls and routine waits pending", e.Scheduler.Pending, "entries");
    }
}
