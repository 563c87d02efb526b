using System.Globalization;

namespace Kelmora.Bench;

/// <summary>
/// The raid level with more soldiers: N enemies in all (the level's own six plus added soldiers), the player
/// walking a loop near the start. "walking": the added soldiers patrol the north half, out of range;
/// "engaged": they stand around the player, all aiming, firing and closing in. Both timed in turns per N.
/// </summary>
public sealed class ScaleBench : IBenchmark
{
    public string Name => "scale";

    private static readonly int[] Counts = { 6, 25, 50, 100, 200 };

    public void Run(BenchReport report)
    {
        var inv = CultureInfo.InvariantCulture;
        var logN = new List<double>();
        var logWalk = new List<double>();
        var logEngaged = new List<double>();
        bool first = true;
        foreach (int n in Counts)
        {
            using var walking = new Raid(walking: true, soldiers: n - 6, engaged: false);
            using var engaged = new Raid(walking: true, soldiers: n - 6, engaged: true);
            // The first pair warms the compiler past its tier-up; later ones only settle their own buffers.
            walking.WarmFor(first ? 2000 : 400);
            engaged.WarmFor(first ? 2000 : 400);
            first = false;
            var us = SideBySide.Medians(new[] { walking, engaged }, rounds: 9, frames: 60, out var cpu);
            double alloc = Math.Max(SideBySide.BytesPerFrame(walking, 300), SideBySide.BytesPerFrame(engaged, 300));
            Console.WriteLine(string.Format(inv, "scale N={0} walking={1:0.0} engaged={2:0.0} alloc={3:0}", n, us[0], us[1], alloc));
            Console.WriteLine(string.Format(inv, "  processor time: walking={0:0.0} engaged={1:0.0}", cpu[0], cpu[1]));
            if (n >= 25)
            {
                logN.Add(Math.Log(n));
                logWalk.Add(Math.Log(us[0]));
                logEngaged.Add(Math.Log(us[1]));
            }
        }
        Console.WriteLine(string.Format(inv, "scale exponent over 25-200: walking={0:0.00} engaged={1:0.00}",
            Slope(logN, logWalk), Slope(logN, logEngaged)));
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
