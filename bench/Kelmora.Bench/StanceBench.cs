using Kelmora.Game;

namespace Kelmora.Bench;

/// <summary>
/// The stock raid with the player walking his square loop, plain and aimed down the sights and crouched all the
/// way, timed in turns in one run: what the added aim and crouch cost a frame, and that they allocate nothing.
/// </summary>
public sealed class StanceBench : IBenchmark
{
    public string Name => "stance";

    public void Run(BenchReport report)
    {
        using var plain = new Raid(walking: true);
        using var stance = new Raid(walking: true) { Held = new[] { PlayerMovement.AimKey, PlayerMovement.CrouchKey } };
        Console.WriteLine($"  compiler warm after {Raid.WarmUntilCompiled(new[] { plain, stance })} ms of frames");
        var us = SideBySide.Medians(new[] { plain, stance }, rounds: 15, frames: 240, out var cpu);
        report.Figure("raid frame, walking", us[0], "µs/frame (median of 15 × 240, in turns)");
        report.Figure("raid frame, walking aimed and crouched", us[1], "µs/frame");
        report.Figure("aimed and crouched / plain", us[1] / us[0], "×");
        report.Figure("allocation, walking", SideBySide.BytesPerFrame(plain, 1200), "bytes/frame");
        report.Figure("allocation, walking aimed and crouched", SideBySide.BytesPerFrame(stance, 1200), "bytes/frame");
        var pm = stance.Engine.FindScript<PlayerMovement>()!;
        report.Figure("aimed and crouched at the end (1 = yes)", pm.Aiming && pm.Crouching ? 1 : 0, "");
    }
}
