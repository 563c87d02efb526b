using System.Globalization;

namespace Kelmora.Bench;

/// <summary>
/// The raid level with more soldiers: N enemies in all (the level's own six plus added soldiers), the player
/// walking a loop near the start, three ways (<see cref="Crowd"/>). "walking": the added soldiers patrol the
/// industrial yard, out of range. "engaged": they stand within 14 m of the player's walk with nothing of the level
/// in their line of fire, so they aim and fire at him (the shots and hits a second say how much). "closing", the
/// pathing crowd: within 14 m too but with a wall between, so they all walk round to him. Each case is taken over
/// three placements (seeds 1 to 3), the three cases of a placement stepped in turns.
/// </summary>
public sealed class ScaleBench : IBenchmark
{
    public string Name => "scale";

    private static readonly int[] Counts = (Environment.GetEnvironmentVariable("KELMORA_SCALE_COUNTS") ?? "100,200,400,800")
        .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(int.Parse).ToArray();
    /// <summary>The placements: seeds 1, 2 and 3, or those listed in KELMORA_SCALE_SEEDS (say "4,5,6", to see others).</summary>
    private static readonly int[] Seeds = (Environment.GetEnvironmentVariable("KELMORA_SCALE_SEEDS") ?? "1,2,3")
        .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(int.Parse).ToArray();
    /// <summary>Frames every raid runs before it is timed: 4 s of game time, by which the engaged soldiers have turned and started firing.</summary>
    private const int SettleFrames = 240;
    /// <summary>Frames after the timing over which allocation, shots and hits are counted: 10 s of game time.</summary>
    private const int CountFrames = 600;
    private const int Rounds = 9, FramesPerRound = 60;
    private static readonly Crowd[] Cases = { Crowd.Patrolling, Crowd.Engaged, Crowd.Closing };

    public void Run(BenchReport report)
    {
        var inv = CultureInfo.InvariantCulture;
        // Every path of every case compiled past its last tier before anything is timed. Pinned to one core, the
        // compiler's background thread takes its turns with the frames and goes quiet for seconds between
        // batches: a shorter quiet spell timed the first N at up to three times its steady cost.
        var warm = Cases.Select(c => new Raid(walking: true, soldiers: 94, crowd: c)).ToArray();
        Console.WriteLine(string.Format(inv, "  compiler warm after {0} ms of frames", Raid.WarmUntilCompiled(warm, quietMs: 5_000, maxMs: 60_000)));
        foreach (var w in warm) w.Dispose();

        var logN = new List<double>();
        var logs = Cases.Select(_ => new List<double>()).ToArray();
        foreach (int n in Counts)
        {
            // One placement at a time, its cases in turns; the figure is the median of all their rounds.
            var rounds = Cases.Select(_ => new List<double>()).ToArray();
            var byPlacement = new List<string>();
            var cpuSum = new double[Cases.Length];
            var shots = new double[Cases.Length];
            var hits = new double[Cases.Length];
            double alloc = 0, plans = 0, cells = 0, inRange = 0, closingIn = 0;
            foreach (int seed in Seeds)
            {
                var raids = Cases.Select(c => new Raid(walking: true, soldiers: n - 6, crowd: c, seed: seed)).ToArray();
                try
                {
                    foreach (var r in raids) r.Frames(SettleFrames);
                    Raid.WaitForCompiler();
                    var nav = raids[2].Engine.Navigation;
                    long plans0 = nav.Plans, cells0 = Expanded(raids[2]);
                    var us = SideBySide.Medians(raids, Rounds, FramesPerRound, out var cpu, out var samples);
                    plans += (nav.Plans - plans0) / (double)(Rounds * FramesPerRound) / Seeds.Length;
                    cells += (Expanded(raids[2]) - cells0) / (double)Math.Max(1, nav.Plans - plans0) / Seeds.Length;
                    for (int k = 0; k < raids.Length; k++)
                    {
                        rounds[k].AddRange(samples[k]);
                        cpuSum[k] += cpu[k] / Seeds.Length;
                        var before = raids[k].Fire;
                        alloc = Math.Max(alloc, SideBySide.BytesPerFrame(raids[k], CountFrames));
                        var after = raids[k].Fire;
                        double seconds = CountFrames * Raid.Dt * Seeds.Length;
                        shots[k] += (after.shots - before.shots) / seconds;
                        hits[k] += (after.hits - before.hits) / seconds;
                    }
                    var eng = raids[1].Engagement;
                    inRange += eng.inRange / (double)Seeds.Length;
                    closingIn += eng.closing / (double)Seeds.Length;
                    byPlacement.Add(string.Format(inv, "{0:0.0}/{1:0.0}/{2:0.0}", us[0], us[1], us[2]));
                }
                finally
                {
                    foreach (var r in raids) r.Dispose();
                }
            }
            var med = rounds.Select(Median).ToArray();
            Console.WriteLine(string.Format(inv, "scale N={0} walking={1:0.0} engaged={2:0.0} shots={3:0.0} hits={4:0.0} alloc={5:0}",
                n, med[0], med[1], shots[1], hits[1], alloc));
            Console.WriteLine(string.Format(inv, "  pathing crowd N={0} closing={1:0.0} shots={2:0.0} hits={3:0.0} plans={4:0.0}/frame cells={5:0}/plan",
                n, med[2], shots[2], hits[2], plans, cells));
            Console.WriteLine(string.Format(inv, "  engaged at the end: {0:0} of {1} in range, {2:0} of them closing in; by placement (walking/engaged/closing): {3}; processor time {4:0.0}/{5:0.0}/{6:0.0}",
                inRange, n - 2, closingIn, string.Join(", ", byPlacement), cpuSum[0], cpuSum[1], cpuSum[2]));
            logN.Add(Math.Log(n));
            for (int k = 0; k < Cases.Length; k++) logs[k].Add(Math.Log(med[k]));
        }
        if (logN.Count > 1)
            Console.WriteLine(string.Format(inv, "scale exponent over {0}-{1}: walking={2:0.00} engaged={3:0.00} closing={4:0.00}",
                Counts[0], Counts[^1], Slope(logN, logs[0]), Slope(logN, logs[1]), Slope(logN, logs[2])));
    }

    private static long Expanded(Raid raid)
    {
        long sum = 0;
        foreach (var g in raid.Engine.Navigation.Grids) sum += g.Expanded;
        return sum;
    }

    private static double Median(List<double> samples)
    {
        var all = samples.ToArray();
        Array.Sort(all);
        return all[all.Length / 2];
    }

    /// <summary>Least-squares slope of y on x.</summary>
    private static double Slope(List<double> x, List<double> y)
    {
        double mx = x.Average(), my = y.Average(), sxy = 0, sxx = 0;
        for (int i = 0; i < x.Count; i++)
        {
            sxy += (x[i] - mx) * (y[i] - my);
            sxx += (x[i] - mx) * (x[i] - mx);
        }
        return sxy / sxx;
    }
}
