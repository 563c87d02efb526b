using System.Diagnostics;

namespace Kelmora.Bench;

/// <summary>One benchmark: a name and a run that prints its figures.</summary>
public interface IBenchmark
{
    string Name { get; }
    void Run(BenchReport report);
}

/// <summary>Collects figures as "name: value unit" lines.</summary>
public sealed class BenchReport
{
    public void Figure(string name, double value, string unit) =>
        Console.WriteLine($"{name}: {value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} {unit}");

    /// <summary>
    /// Median of <paramref name="rounds"/> timings of <paramref name="iterations"/> calls, in microseconds per call,
    /// taken once the calls run compiled past the last tier.
    /// </summary>
    public static double MedianMicros(int rounds, int iterations, Action body)
    {
        WarmUntilCompiled(body);
        var samples = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < iterations; i++) body();
            sw.Stop();
            samples[r] = sw.Elapsed.TotalMilliseconds * 1000.0 / iterations;
        }
        Array.Sort(samples);
        return samples[rounds / 2];
    }

    /// <summary>
    /// Calls <paramref name="body"/> until the compiler has compiled nothing new for <paramref name="quietMs"/> (it
    /// recompiles hot code in stages, in the background, and a method met for the first time puts that off), or for
    /// at most <paramref name="maxMs"/>. Returns the milliseconds it took.
    /// </summary>
    public static long WarmUntilCompiled(Action body, int quietMs = 500, int maxMs = 10_000)
    {
        var sw = Stopwatch.StartNew();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        long quietSince = 0;
        while (sw.ElapsedMilliseconds < maxMs)
        {
            body();
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                quietSince = sw.ElapsedMilliseconds;
            }
            else if (sw.ElapsedMilliseconds - quietSince >= quietMs) break;
        }
        return sw.ElapsedMilliseconds;
    }

    /// <summary>Bytes allocated on this thread per call, over <paramref name="iterations"/> calls after a warm-up.</summary>
    public static double BytesPerCall(int iterations, Action body)
    {
        for (int i = 0; i < 100; i++) body();
        // This counter covers the current thread only, so what the body allocates on other threads
        // is not in the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < iterations; i++) body();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)iterations;
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        // Names must match exactly, case included. Arguments that match nothing are ignored as
        // long as one does, so a benchmark can have options of its own. The run follows name
        // order, not argument order.
        var chosen = args.Length == 0 ? all.Where(b => b is not IOnlyWhenNamed).ToList() : all.Where(b => args.Contains(b.Name)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"bench: no benchmark named {string.Join(", ", args)}; known: {string.Join(", ", all.Select(b => b.Name))}");
            return 2;
        }
        var report = new BenchReport();
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}");
            b.Run(report);
        }
        return 0;
    }
}
