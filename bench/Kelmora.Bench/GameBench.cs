namespace Kelmora.Bench;

/// <summary>
/// The stock raid level headless, logging on: the player standing next to the player walking a square loop near
/// the start (the four soldiers patrol, the sniper and the boss watch), timed in turns in one run.
/// </summary>
public sealed class GameBench : IBenchmark
{
    public string Name => "game";

    public void Run(BenchReport report)
    {
        using var still = new Raid(walking: false);
        using var walking = new Raid(walking: true);
        // Past the compiler's tier-up: it recompiles hot code only after a while, in the background.
        Console.WriteLine($"  compiler warm after {Raid.WarmUntilCompiled(new[] { still, walking })} ms of frames");
        var us = SideBySide.Medians(new[] { still, walking }, rounds: 15, frames: 240, out var cpu);
        report.Figure("raid frame, player still (headless, logging on)", us[0], "µs/frame (median of 15 × 240, in turns)");
        report.Figure("raid frame, player walking", us[1], "µs/frame");
        report.Figure("walking / still", us[1] / us[0], "×");
        report.Figure("processor time per frame, still", cpu[0], "µs/frame");
        report.Figure("processor time per frame, walking", cpu[1], "µs/frame");
        report.Figure("raid allocation, player still", SideBySide.BytesPerFrame(still, 1200), "bytes/frame");
        report.Figure("raid allocation, player walking", SideBySide.BytesPerFrame(walking, 1200), "bytes/frame");
        report.Figure("navigation bakes while walking, so far", walking.Engine.Navigation.Bakes, "bakes");
        report.Figure("objects in the scene", still.Engine.Objects.Count, "objects");
        report.Figure("still in the raid", still.InRaid && walking.InRaid ? 1 : 0, "(1 = yes)");
    }
}
