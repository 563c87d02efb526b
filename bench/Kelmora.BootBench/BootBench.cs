using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kelmora.Desktop;
using Kelmora.Desktop.Host;
using Kelmora.Desktop.Ui;

namespace Kelmora.BootBench;

/// <summary>
/// Start-up to the first raid frame, from outside: starts the program again and again straight into the raid
/// (--scene game --frames 2 --timeline), alternating between the programs named, and prints per program the time
/// from starting the process to the first raid frame on the screen (its own clock from process start, and the
/// bench's own clock from before the start to the line arriving), then the median of every mark of the timeline.
///
///   dotnet run -c Release --project bench/Kelmora.BootBench [-- --runs 10 --quality high|low --cold --passes
///       --width 1280 --height 720 --scene menu [NAME=]PROGRAM ...]
///
/// PROGRAM is an executable (or a .dll run with dotnet); "dev" is the Release build `dotnet run -c Release --project
/// src/Desktop` makes, "package" the published program in artifacts/kelmora-linux-x64/ (the default: both that exist).
/// Warm runs share one data folder per program (its cache filled by a first run that is not counted); --cold gives
/// each run a fresh one, as at a player's first start. --passes waits for the renderer after each drawing pass of
/// those two frames (KELMORA_TIMELINE_PASSES=1), so the timeline charges each pass its own drawing. --scene menu
/// starts where a player's start does, and times the first frame (the menu) instead.
/// Run it under Xvfb: it restarts itself under xvfb-run when there is no display.
/// </summary>
public static class BootBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static readonly Regex MarkLine = new(@"^start-up\s+([\d.]+) ms\s+([\d.]+) ms\s+jit\s+([\d.]+) ms\s+(\d+)\s+(.*?)(?: \[thread \d+\])?$", RegexOptions.Compiled);
    private const string FirstRaidFrame = "FIRST RAID FRAME SHOWN", FirstOtherFrame = "first frame shown (not a raid)";
    private static string _scene = "game", FirstFrame = FirstRaidFrame;

    private sealed class Program(string name, string path)
    {
        public string Name { get; } = name;
        public string Path { get; } = path;
        public string Data { get; set; } = "";
        public List<double> Own { get; } = new();
        public List<double> Outside { get; } = new();
        public Dictionary<string, (List<double> at, List<double> step, List<double> jit)> Marks { get; } = new();
        public List<string> Order { get; } = new();
        public int Failed { get; set; }
    }

    public static int Main(string[] args)
    {
        int runs = 10, width = 1280, height = 720;
        string quality = "high";
        bool cold = args.Contains("--cold"), passes = args.Contains("--passes");
        var named = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[++i], Inv); break;
                case "--width": width = int.Parse(args[++i], Inv); break;
                case "--height": height = int.Parse(args[++i], Inv); break;
                case "--quality": quality = args[++i]; break;
                case "--scene": _scene = args[++i]; FirstFrame = _scene == "game" ? FirstRaidFrame : FirstOtherFrame; break;
                case "--cold": case "--passes": break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) { Console.Error.WriteLine($"bootbench: unknown option {args[i]}"); return 2; }
                    named.Add(args[i]);
                    break;
            }
        }
        if (!WindowHost.HasDisplay(Environment.GetEnvironmentVariable)) return VirtualScreen.Rerun("bootbench", typeof(BootBench).Assembly, args, width, height);

        var programs = Programs(named);
        if (programs.Count == 0)
        {
            Console.Error.WriteLine("bootbench: no program to start: build src/Desktop in Release or publish the package, or name one");
            return 2;
        }
        var root = Directory.CreateTempSubdirectory("kelmora-bootbench").FullName;
        Console.WriteLine($"start-up to the first {(_scene == "game" ? "raid frame" : $"frame of scene {_scene}")}: {runs} runs each, alternating, {(cold ? "cold (a new data folder each run)" : "cache warm")}, "
            + $"quality {quality}, {width}×{height}{(passes ? ", waiting at each pass" : "")}; {Environment.ProcessorCount} cores for this process, "
            + $"LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}, load average {LoadAverage()}");
        foreach (var p in programs)
        {
            p.Data = Path.Combine(root, p.Name);
            Console.WriteLine($"  {p.Name}: {p.Path}");
            if (!cold) Start(p, p.Data, quality, width, height, passes, count: false);
        }
        for (int r = 0; r < runs; r++)
            for (int k = 0; k < programs.Count; k++)
            {
                // Who goes first changes every round, so a slow moment of the machine does not always fall on one.
                var p = programs[(k + r) % programs.Count];
                Start(p, cold ? Path.Combine(root, $"{p.Name}-{r}") : p.Data, quality, width, height, passes, count: true);
            }
        Report(programs);
        Console.WriteLine($"load average after: {LoadAverage()}");
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return programs.Any(p => p.Own.Count == 0) ? 1 : 0;
    }

    private static List<Program> Programs(List<string> named)
    {
        var repo = Repo();
        string Resolve(string what) => what switch
        {
            "dev" => Path.Combine(repo, "src", "Desktop", "bin", "Release", "net10.0", "Kelmora.Desktop"),
            "package" => Path.Combine(repo, "artifacts", "kelmora-linux-x64", "kelmora"),
            _ => Path.GetFullPath(what),
        };
        var list = new List<Program>();
        if (named.Count == 0) named = new List<string> { "dev", "package" };
        foreach (var n in named)
        {
            int eq = n.IndexOf('=');
            string name = eq > 0 ? n[..eq] : n, path = Resolve(eq > 0 ? n[(eq + 1)..] : n);
            if (!File.Exists(path)) { Console.Error.WriteLine($"bootbench: {name}: no program at {path} (skipped)"); continue; }
            list.Add(new Program(name, path));
        }
        return list;
    }

    private static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kelmora.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    private static void Start(Program p, string data, string quality, int width, int height, bool passes, bool count)
    {
        var args = new List<string> { "--scene", _scene, "--frames", "2", "--timeline", "--windowed", "--seed", "1",
            "--width", width.ToString(Inv), "--height", height.ToString(Inv), "--quality", quality, "--data-dir", data };
        var psi = p.Path.EndsWith(".dll", StringComparison.Ordinal) ? new ProcessStartInfo("dotnet") : new ProcessStartInfo(p.Path);
        if (p.Path.EndsWith(".dll", StringComparison.Ordinal)) psi.ArgumentList.Add(p.Path);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        psi.UseShellExecute = false;
        if (passes) psi.Environment["KELMORA_TIMELINE_PASSES"] = "1";
        var lines = new List<string>();
        double outside = double.NaN;
        var sw = Stopwatch.StartNew();
        using var proc = Process.Start(psi)!;
        proc.OutputDataReceived += (_, _) => { };
        proc.BeginOutputReadLine();
        string? line;
        while ((line = proc.StandardError.ReadLine()) != null)
        {
            if (double.IsNaN(outside) && line == StartupTimeline.FirstFrameLine) outside = sw.Elapsed.TotalMilliseconds;
            lines.Add(line);
        }
        proc.WaitForExit();
        if (!count) return;
        var marks = lines.Select(l => MarkLine.Match(l)).Where(m => m.Success).ToList();
        var first = marks.FirstOrDefault(m => m.Groups[5].Value == FirstFrame);
        if (proc.ExitCode != 0 || first == null)
        {
            p.Failed++;
            Console.Error.WriteLine($"bootbench: {p.Name}: exit code {proc.ExitCode}, no first raid frame; its last lines:");
            foreach (var l in lines.TakeLast(5)) Console.Error.WriteLine("  " + l);
            return;
        }
        p.Own.Add(double.Parse(first.Groups[1].Value, Inv));
        if (!double.IsNaN(outside)) p.Outside.Add(outside);
        bool second = false;
        foreach (var m in marks)
        {
            string what = (second ? "2nd: " : "") + m.Groups[5].Value;
            if (m.Groups[5].Value == FirstFrame) second = true;
            if (!p.Marks.TryGetValue(what, out var s))
            {
                p.Marks[what] = s = (new(), new(), new());
                p.Order.Add(what);
            }
            s.at.Add(double.Parse(m.Groups[1].Value, Inv));
            s.step.Add(double.Parse(m.Groups[2].Value, Inv));
            s.jit.Add(double.Parse(m.Groups[3].Value, Inv));
        }
    }

    private static void Report(List<Program> programs)
    {
        Console.WriteLine();
        Console.WriteLine($"| program | {(_scene == "game" ? "first raid frame" : "first frame")}, from process start (median, min–max) | from before the start, seen from outside | runs |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var p in programs)
            Console.WriteLine(string.Format(Inv, "| {0} | {1:F0} ms ({2:F0}–{3:F0}) | {4:F0} ms | {5}{6} |", p.Name, Median(p.Own), Min(p.Own), Max(p.Own),
                Median(p.Outside), p.Own.Count, p.Failed > 0 ? $", {p.Failed} failed" : ""));
        foreach (var p in programs)
        {
            Console.WriteLine();
            Console.WriteLine($"{p.Name}: medians of each mark (ms since process start, ms since the mark before, compiler ms in between)");
            // Marks from worker threads fall between the main thread's; their step is to whatever came just before.
            foreach (var what in p.Order.OrderBy(w => Median(p.Marks[w].at)))
            {
                var (at, step, jit) = p.Marks[what];
                Console.WriteLine(string.Format(Inv, "  {0,7:F1} {1,7:F1} {2,6:F1}  {3}{4}", Median(at), Median(step), Median(jit), what,
                    at.Count < p.Own.Count ? $" (in {at.Count} runs)" : ""));
            }
        }
    }

    private static double Median(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static double Min(List<double> v) => v.Count == 0 ? double.NaN : v.Min();
    private static double Max(List<double> v) => v.Count == 0 ? double.NaN : v.Max();

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return "unknown"; }
    }
}
