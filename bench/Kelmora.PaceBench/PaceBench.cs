using System.Diagnostics;
using Kelmora.Desktop;
using Kelmora.Desktop.Host;
using Kelmora.Desktop.Ui;
using Kelmora.Game.Scenes;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.PaceBench;

/// <summary>
/// The window's frame pacing and the menu's cost, in one run under the virtual screen:
/// 1. the raid at the default frame cap (the monitor's rate), the player walking and turning: frame-time mean,
///    standard deviation and worst frame;
/// 2. the menu at the default cap against the menu uncapped, in alternating rounds: the process's CPU time per
///    second of wall clock, and frames per second.
/// It restarts itself under xvfb-run when there is no display.
/// </summary>
public static class PaceBench
{
    public static int Main(string[] args)
    {
        int rounds = 3;
        double seconds = 3;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1]);
            else if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        }
        if (!WindowHost.HasDisplay(Environment.GetEnvironmentVariable)) return VirtualScreen.Rerun("pacebench", typeof(PaceBench).Assembly, args);

        var data = Directory.CreateTempSubdirectory("kelmora-pacebench").FullName;
        var shots = Path.Combine(data, "screenshots");
        using var engine = Program.CreateEngine(Options.Parse(["--data-dir", data, "--seed", "1"]));
        if (!WindowHost.OpenWindow(1280, 720, false, shots, vsync: true)) return 1;
        using var loop = new HostLoop(engine, shots, audio: false) { CapFrames = true };
        int monitor = HostLoop.MonitorRate();
        Console.WriteLine($"monitor rate {monitor} Hz (reported {Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())}); default cap: raid {HostLoop.FrameCapFor(loop.Settings, monitor, false)}, menu {HostLoop.FrameCapFor(loop.Settings, monitor, true)}");

        // 1. The raid, the player walking in a circle.
        engine.Scenes.LoadNow(GameScenes.Game);
        engine.Input.Press(Key.W);
        var frames = new List<double>();
        for (int i = 0; i < 180; i++) RaidFrame(engine, loop);
        for (int r = 0; r < rounds; r++)
        {
            long last = Stopwatch.GetTimestamp();
            var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < until)
            {
                RaidFrame(engine, loop);
                long now = Stopwatch.GetTimestamp();
                frames.Add((now - last) * 1000.0 / Stopwatch.Frequency);
                last = now;
            }
        }
        engine.Input.Release(Key.W);
        double mean = frames.Average(), sd = Math.Sqrt(frames.Sum(f => (f - mean) * (f - mean)) / frames.Count);
        var sorted = frames.OrderBy(f => f).ToList();
        Console.WriteLine($"raid at the default cap: {frames.Count} frames, mean {mean:0.00} ms ({1000 / mean:0} fps), sd {sd:0.00} ms, p99 {sorted[(int)(sorted.Count * 0.99)]:0.00} ms, worst {sorted[^1]:0.00} ms");

        // 2. The menu, capped and uncapped, side by side.
        engine.Scenes.LoadNow(GameScenes.Menu);
        for (int i = 0; i < 120; i++) loop.Frame(Raylib.GetFrameTime(), feedDevice: false);
        double cappedCpu = 0, freeCpu = 0, cappedFps = 0, freeFps = 0;
        for (int r = 0; r < rounds; r++)
        {
            var (c, f) = Menu(engine, loop, capped: true, seconds);
            cappedCpu += c; cappedFps += f;
            (c, f) = Menu(engine, loop, capped: false, seconds);
            freeCpu += c; freeFps += f;
        }
        cappedCpu /= rounds; freeCpu /= rounds; cappedFps /= rounds; freeFps /= rounds;
        Console.WriteLine($"menu at the default cap: {cappedFps:0} fps, CPU {cappedCpu * 100:0} % of a core");
        Console.WriteLine($"menu uncapped:           {freeFps:0} fps, CPU {freeCpu * 100:0} % of a core");
        Console.WriteLine($"menu CPU capped / uncapped: {cappedCpu / freeCpu:0.00}");
        Raylib.CloseWindow();
        Directory.Delete(data, true);
        return 0;
    }

    private static void RaidFrame(Engine engine, HostLoop loop)
    {
        // A slow steady turn on the look stick while walking: the view and the level change every frame.
        engine.Find(ControlNames.LookJoystick)?.Get<Joystick>()?.SetValues(0.3f, 0);
        loop.Frame(Raylib.GetFrameTime(), feedDevice: false);
    }

    /// <summary>CPU seconds per wall second and frames per second of the menu for <paramref name="seconds"/>.</summary>
    private static (double cpu, double fps) Menu(Engine engine, HostLoop loop, bool capped, double seconds)
    {
        loop.CapFrames = capped;
        if (!capped) Raylib.SetTargetFPS(0);
        for (int i = 0; i < 30; i++) loop.Frame(Raylib.GetFrameTime(), feedDevice: false);
        var p = Process.GetCurrentProcess();
        p.Refresh();
        var cpu0 = p.TotalProcessorTime;
        long t0 = Stopwatch.GetTimestamp();
        int n = 0;
        while (Stopwatch.GetElapsedTime(t0).TotalSeconds < seconds) { loop.Frame(Raylib.GetFrameTime(), feedDevice: false); n++; }
        double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        p.Refresh();
        return ((p.TotalProcessorTime - cpu0).TotalSeconds / wall, n / wall);
    }
}
