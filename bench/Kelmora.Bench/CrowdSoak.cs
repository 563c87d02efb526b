using System.Diagnostics;
using System.Globalization;

namespace Kelmora.Bench;

/// <summary>
/// Soldiers engaged round the walking player for a long stretch (KELMORA_CROWD soldiers in all, 200 unset; set
/// KELMORA_CROWD_WALKING for the patrolling case, KELMORA_CROWD_CLOSING for the pathing crowd), one figure per 300
/// frames: for a profiler to sample, and to see how the engaged frame drifts as the firefight goes on. The compiler
/// is warmed on a smaller raid of the same kind first, so that the first blocks time the game and not the compiler.
/// </summary>
public sealed class CrowdSoak : IBenchmark, IOnlyWhenNamed
{
    public string Name => "crowd";

    private static long Expanded(Kelmora.Platform.Engine e)
    {
        long sum = 0;
        foreach (var g in e.Navigation.Grids) sum += g.Expanded;
        return sum;
    }

    public void Run(BenchReport report)
    {
        var inv = CultureInfo.InvariantCulture;
        int n = int.TryParse(Environment.GetEnvironmentVariable("KELMORA_CROWD"), out var v) ? v : 200;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("KELMORA_CROWD_SEED"), out var s) ? s : 1;
        int blocks = int.TryParse(Environment.GetEnvironmentVariable("KELMORA_CROWD_BLOCKS"), out var b) ? b : 20;
        var crowd = Environment.GetEnvironmentVariable("KELMORA_CROWD_WALKING") != null ? Crowd.Patrolling
            : Environment.GetEnvironmentVariable("KELMORA_CROWD_CLOSING") != null ? Crowd.Closing : Crowd.Engaged;
        using (var warm = new Raid(walking: true, soldiers: 94, crowd: crowd, seed: seed + 100))
            Console.WriteLine(string.Format(inv, "  compiler warm after {0} ms of frames", Raid.WarmUntilCompiled(new[] { warm })));
        using var raid = new Raid(walking: true, soldiers: n - 6, crowd: crowd, seed: seed);
        Raid.WaitForCompiler();
        var sw = new Stopwatch();
        for (int block = 0; block < blocks; block++)
        {
            var e = raid.Engine;
            long plans = e.Navigation.Plans, rays = e.Physics.Rays, passes = e.Physics.Passes, refits = e.Physics.Refits, esc = e.Physics.Escapes;
            long expanded = Expanded(e);
            var fire = raid.Fire;
            sw.Restart();
            for (int f = 0; f < 300; f++) raid.Step();
            sw.Stop();
            var now = raid.Fire;
            Console.WriteLine(string.Format(inv, "crowd N={0} {1} frames {2}-{3}: {4:0.0} µs/frame; per frame: {5:0.0} plans, {6:0.0} rays, {7:0.0} sync passes; {8:0} cells per plan, {9} bakes, {10:0.00} refits {11:0.00} escapes; {12:0.0} shots {13:0.0} hits a second",
                n, crowd.ToString().ToLowerInvariant(), block * 300, block * 300 + 299, sw.Elapsed.TotalMilliseconds * 1000.0 / 300,
                (e.Navigation.Plans - plans) / 300.0, (e.Physics.Rays - rays) / 300.0, (e.Physics.Passes - passes) / 300.0,
                (Expanded(e) - expanded) / (double)Math.Max(1, e.Navigation.Plans - plans), e.Navigation.Bakes,
                (e.Physics.Refits - refits) / 300.0, (e.Physics.Escapes - esc) / 300.0,
                (now.shots - fire.shots) / (300 * Raid.Dt), (now.hits - fire.hits) / (300 * Raid.Dt)));
        }
    }
}
