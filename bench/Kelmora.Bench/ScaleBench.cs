using System.Globalization;

namespace Kelmora.Bench;

/// <summary>
/// The raid level with more soldiers: N enemies in all (the level's own six plus added soldiers), the player
/// walking a loop near the start. "walking": the added soldiers patrol the industrial yard, out of range;
/// "engaged": they stand on clear ground within 14 m of the player, all aiming, firing and closing in. Each case
/// is taken over three placements (seeds 1 to 3), the two cases of a placement stepped in turns.
/// </summary>
public sealed class ScaleBench : IBenchmark
{
    public string Name => "scale";

    private static readonly int[] Counts = { 6, 25, 50, 100, 200 };
    /// <summary>The placements: seeds 1, 2 and 3, or those listed in KELMORA_SCALE_SEEDS (say "4,5,6", to see others).</summary>
    private static readonly int[] Seeds = (Environment.GetEnvironmentVariable("KELMORA_SCALE_SEEDS") ?? "1,2,3")
        .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(int.Parse).ToArray();
    /// <summary>Frames every raid runs before it is timed: 4 s of game time, by which the engaged soldiers have turned and started closing in.</summary>
    private const int SettleFrames = 240;
    private const int Rounds = 9, FramesPerRound = 60, AllocFrames = 600;

    public void Run(BenchReport report)
    {
        var inv = CultureInfo.InvariantCulture;
        // Every path of both cases compiled past its last tier before anything is timed.
        using (var w = new Raid(walking: true, soldiers: 44, engaged: false))
        using (var e = new Raid(walking: true, soldiers: 44, engaged: true))
            Console.WriteLine(string.Format(inv, "  compiler warm after {0} ms of frames", Raid.WarmUntilCompiled(new[] { w, e })));

        var logN = new List<double>();
        var logWalk = new List<double>();
        var logEngaged = new List<double>();
        foreach (int n in Counts)
        {
            // One placement at a time, its two cases in turns; the figure is the median of all their rounds.
            var walkRounds = new List<double>();
            var engagedRounds = new List<double>();
            var byPlacement = new List<string>();
            double alloc = 0, cpuWalk = 0, cpuEngaged = 0;
            foreach (int seed in Seeds)
            {
                using var walking = new Raid(walking: true, soldiers: n - 6, engaged: false, seed: seed);
                using var engaged = new Raid(walking: true, soldiers: n - 6, engaged: true, seed: seed);
                walking.Frames(SettleFrames);
                engaged.Frames(SettleFrames);
                Raid.WaitForCompiler();
                var us = SideBySide.Medians(new[] { walking, engaged }, Rounds, FramesPerRound, out var cpu, out var samples);
                walkRounds.AddRange(samples[0]);
                engagedRounds.AddRange(samples[1]);
                byPlacement.Add(string.Format(inv, "{0:0.0}/{1:0.0}", us[0], us[1]));
                cpuWalk += cpu[0] / Seeds.Length;
                cpuEngaged += cpu[1] / Seeds.Length;
                alloc = Math.Max(alloc, Math.Max(SideBySide.BytesPerFrame(walking, AllocFrames), SideBySide.BytesPerFrame(engaged, AllocFrames)));
            }
            double walk = Median(walkRounds), engagedUs = Median(engagedRounds);
            Console.WriteLine(string.Format(inv, "scale N={0} walking={1:0.0} engaged={2:0.0} alloc={3:0}", n, walk, engagedUs, alloc));
            Console.WriteLine(string.Format(inv, "  by placement (walking/engaged): {0}; processor time {1:0.0}/{2:0.0}",
                string.Join(", ", byPlacement), cpuWalk, cpuEngaged));
            if (n >= 25)
            {
                logN.Add(Math.Log(n));
                logWalk.Add(Math.Log(walk));
                logEngaged.Add(Math.Log(engagedUs));
            }
        }
        Console.WriteLine(string.Format(inv, "scale exponent over 25-200: walking={0:0.00} engaged={1:0.00}",
            Slope(logN, logWalk), Slope(logN, logEngaged)));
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
