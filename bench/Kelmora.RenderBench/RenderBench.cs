using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kelmora.Desktop;
using Kelmora.Desktop.Host;
using Kelmora.Desktop.Render;
using Kelmora.Desktop.Render.Culling;
using Kelmora.Desktop.Render.Gather;
using Kelmora.Desktop.Render.Gpu;
using Kelmora.Desktop.Render.Shaders;
using Kelmora.Desktop.Ui;
using Kelmora.Game;
using Kelmora.Game.Scenes;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.RenderBench;

/// <summary>
/// Frames per second of the raid in the window, in alternating slices of one run:
/// - default (--tour): the player walks a square in every district of the raid in turn, each district timed in
///   alternating slices (ours against --versus when given: e.g. --versus high,baked=0,shadow-size=2048,shadow-distance=60
///   is the renderer before its light was baked); prints each district's frame rate and the worst.
/// - --spawn: the walk near the start, ours against two loops drawing one frozen frame of ours with the same meshes, textures, shading and
///   sun shadow pass (no engine, no UI): the naive loop (<see cref="NaiveScene"/>: one DrawMesh per object, nothing
///   culled) and the limit loop (<see cref="LimitScene"/>: instanced, culled, one material per batch), with both ratios;
/// - --culling: ours against ours drawing through <see cref="UnculledDrawing"/> (everything, in the order gathered,
///   at full detail; the same build otherwise), with --crowd N soldiers engaged round the player.
/// --crowd, --culling, --still, --flash and --first-flash are cases at the start and imply --spawn.
/// --quality low|medium|high picks the preset; --shot FILE.png saves a frame instead of timing; --first-flash times the
/// frames after a flash first lights the view; --flash lights every frame with one; --still keeps the player standing
/// (else the player walks a square loop near the start); --marks times the compass strip and the danger marks, with and
/// without them. Run it under Xvfb: it restarts itself under xvfb-run when there is no display.
/// </summary>
public static unsafe class RenderBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Main(string[] args)
    {
        var started = Process.GetCurrentProcess().StartTime;
        int rounds = 20, crowd = 0, width = 1280, height = 720;
        float seconds = 0.5f;
        var level = QualityLevel.High;
        bool verbose = args.Contains("--verbose"), culling = args.Contains("--culling");
        for (int i = 0; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(args[i + 1], Inv); break;
                case "--seconds": seconds = float.Parse(args[i + 1], Inv); break;
                case "--crowd": crowd = int.Parse(args[i + 1], Inv); break;
                case "--width": width = int.Parse(args[i + 1], Inv); break;
                case "--height": height = int.Parse(args[i + 1], Inv); break;
                case "--quality": level = RenderQuality.Parse(args[i + 1]) ?? throw new ArgumentException($"--quality takes low, medium or high, not \"{args[i + 1]}\""); break;
            }
        }
        if (!WindowHost.HasDisplay(Environment.GetEnvironmentVariable)) return VirtualScreen.Rerun("renderbench", typeof(RenderBench).Assembly, args, width, height);

        var data = Directory.CreateTempSubdirectory("kelmora-renderbench").FullName;
        var shots = Path.Combine(data, "screenshots");
        var options = Options.Parse(new[] { "--data-dir", data, "--seed", "1" });
        using var engine = Program.CreateEngine(options);
        engine.Scenes.LoadNow(GameScenes.Game);
        if (!WindowHost.OpenWindow(width, height, false, shots, vsync: false)) return 1;
        var quality = QualityFrom(level.ToString(), args);
        string? versus = null;
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == "--versus") versus = args[i + 1];
        // Without --cache DIR the pictures are made as at a first start.
        string? cache = null;
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == "--cache") cache = args[i + 1];
        var loop = new HostLoop(engine, shots, audio: false, quality: quality, cacheDir: cache);
        var other = versus == null ? null : new HostLoop(engine, shots, audio: false, quality: QualityFrom(versus, Array.Empty<string>()), cacheDir: null);
        // flush=N (µs of handing over draws between flushes to the rasteriser; 0: only at the ends of passes; -1: never, as before) in --flush or --versus.
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == "--flush") loop.Scene.Flush.Microseconds = double.Parse(args[i + 1], Inv);
        if (other != null && FlushFrom(versus!) is double otherFlush) other.Scene.Flush.Microseconds = otherFlush;
        // The other side lights each frame with the map drawn in that frame, as the reference loops do.
        if (other != null && args.Contains("--shadows-same-frame")) SameFrameSun.Into(other.Scene);
        loop.Frame(1f / 60f, feedDevice: false);
        double firstFrame = (DateTime.Now - started).TotalSeconds;
        Console.WriteLine(string.Format(Inv, "start-up: process start to first raid frame {0:F2} s (textures {1:F0} ms made, {2:F0} ms uploaded, {3}² × {4})",
            firstFrame, loop.Scene.TextureMakeMs, loop.Scene.TextureUploadMs, quality.TextureSize, MaterialTextures.Count - 1));
        var player = engine.FindScript<PlayerMovement>();
        if (crowd > 0 && player != null) Crowd(engine, player.Object, crowd);
        if (!args.Contains("--still")) _walker = engine.Input;
        for (int i = 0; i < 120; i++) Frame(loop, player);
        // --first-flash: the frames after a flash first lights the view (the lit programs with flashes must be ready).
        if (args.Contains("--first-flash") && player != null)
        {
            var glow = Flash(engine);
            for (int i = 0; i < 4; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Frame(loop, player);
                Console.WriteLine(string.Format(Inv, "frame {0} with a flash: {1:F1} ms ({2} light)", i + 1, Stopwatch.GetElapsedTime(t0).TotalMilliseconds, loop.Scene.FrameLightCount));
            }
            engine.Destroy(glow);
        }
        // --flash: every timed frame lit by a flash, as in a firefight.
        if (args.Contains("--flash")) Flash(engine);
        string? shot = null;
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == "--shot") shot = args[i + 1];
        if (shot != null) return Shots(engine, loop, player, shot, culling, data, height);
        if (args.Contains("--marks")) return Marks(loop, player, rounds, seconds, width, height);
        var culled = loop.Scene.Drawing;
        using var unculled = culling ? new UnculledDrawing() : null;
        // The tour is the default walk; a case that belongs to one place (a crowd round the start, a frozen frame for the
        // reference loops, culling against none, a standing player) stays at the start.
        bool atStart = args.Contains("--spawn") || crowd > 0 || culling || args.Contains("--still") || args.Contains("--flash") || args.Contains("--first-flash");
        if (args.Contains("--tour") || !atStart) return Tour(engine, loop, other, versus, player, rounds, seconds, level, width, height, data);
        // Two reference loops drawing one frozen frame of ours: the naive one and the leanest (see each).
        var naive = culling || other != null ? null : NaiveScene.Snapshot(engine, loop.Scene);
        var limit = culling || other != null ? null : LimitScene.Snapshot(engine, loop.Scene, height);
        Console.WriteLine($"scene: {engine.Objects.Count} objects, {loop.Scene.Collector.Total} primitives gathered, {loop.Scene.DrawnLastFrame} drawn after culling, "
            + $"{loop.Scene.ShadowCastersLastFrame} shadow casters, {loop.Scene.Flush.Submitted:N0} vertices in {loop.Scene.Flush.Draws} draws and {loop.Scene.Flush.Flushes} flushes; quality {level.ToString().ToLowerInvariant()}, shadows {(loop.Scene.ShadowsOn ? quality.ShadowSize + "²" : "off")}; {width}×{height}; "
            + $"load average {LoadAverage()}");

        long hostBytes = 0, hostFrames = 0;
        // Where our frames' time goes on this thread, per side: the engine, gathering, the sun's pass, the view, the sky and
        // see-through things, what is drawn over the view, and ending the frame.
        var phases = new double[2, 9];
        var a = new List<double>();
        var b = new List<double>();
        var c = new List<double>();
        var delay = new List<double>();
        var delayOther = new List<double>();
        // In turns: ours and the other side, and with the reference loops ours, the naive loop and the limit.
        int sides = naive != null ? 3 : 2;
        for (int r = 0; r < rounds; r++)
        {
            for (int half = 0; half < sides; half++)
            {
                int turn = (r + half) % sides;
                bool first = turn == 0;
                // Without culling also means without levels of detail: every visual at full detail.
                if (culling) loop.Scene.Drawing = first ? culled : unculled!;
                void One()
                {
                    if (first)
                    {
                        Frame(loop, player);
                        delay.Add(loop.Timing.InputToPhotonMs);
                        hostBytes += loop.HostBytesLastFrame;
                        hostFrames++;
                    }
                    else if (culling) Frame(loop, player);
                    else if (other != null)
                    {
                        Frame(other, player);
                        delayOther.Add(other.Timing.InputToPhotonMs);
                    }
                    else if (turn == 1) naive!.Frame();
                    else limit!.Frame();
                }
                for (int i = 0; i < 5; i++) One();
                var sw = Stopwatch.StartNew();
                int frames = 0;
                while (sw.Elapsed.TotalSeconds < seconds)
                {
                    One();
                    frames++;
                    if (!first && !culling && other == null) continue;
                    int side = first ? 0 : 1;
                    var t = (first || culling ? loop : other!).Timing;
                    phases[side, 0] += t.Ms(FrameTiming.Phase.Gather);
                    phases[side, 1] += t.Ms(FrameTiming.Phase.SunMap);
                    phases[side, 2] += t.Ms(FrameTiming.Phase.LitOpaque);
                    phases[side, 3]++;
                    phases[side, 5] += t.Ms(FrameTiming.Phase.Engine);
                    phases[side, 6] += t.Ms(FrameTiming.Phase.SkyAndSeeThrough);
                    phases[side, 7] += t.Ms(FrameTiming.Phase.Ui);
                    phases[side, 8] += t.Ms(FrameTiming.Phase.Present);
                }
                (first ? a : turn == 1 ? b : c).Add(frames / sw.Elapsed.TotalSeconds);
                phases[first ? 0 : 1, 4] += sw.Elapsed.TotalMilliseconds;
            }
            if (verbose) Console.WriteLine($"round {r + 1}: {a[^1]:F0} vs {b[^1]:F0} fps");
        }
        loop.Scene.Drawing = culled;
        double ma = Median(a), mb = Median(b);
        var ratios = a.Zip(b, (x, y) => x / y).ToList();
        string against = culling ? "without culling" : other != null ? versus! : "naive loop";
        Console.WriteLine(string.Format(Inv, "median: ours {0:F1} fps, {1} {2:F1} fps, ratio of medians {3:F2}, median ratio {4:F2}", ma, against, mb, ma / mb, Median(ratios)));
        double mc = c.Count > 0 ? Median(c) : 0;
        if (c.Count > 0)
            Console.WriteLine(string.Format(Inv, "median: ours {0:F1} fps, limit loop {1:F1} fps, ratio of medians {2:F2}, median ratio {3:F2}; ours / naive {4:F2}, ours / limit {2:F2}",
                ma, mc, ma / mc, Median(a.Zip(c, (x, y) => x / y).ToList()), ma / mb));
        for (int side = 0; side < (culling || other != null ? 2 : 1); side++)
        {
            double n = Math.Max(1, phases[side, 3]);
            Console.WriteLine(string.Format(Inv, "{0}: frame {1:F1} ms = engine {2:F1} + gather {3:F1} + sun's pass {4:F1} + view {5:F1} + sky, see-through and the rest of the 3D pass {6:F1} + UI {7:F1} + ending the frame {8:F1} (the pixels, the copy to the screen) + the rest {9:F1}",
                side == 0 ? "ours" : against, phases[side, 4] / n, phases[side, 5] / n, phases[side, 0] / n, phases[side, 1] / n, phases[side, 2] / n,
                phases[side, 6] / n, phases[side, 7] / n, phases[side, 8] / n,
                (phases[side, 4] - phases[side, 0] - phases[side, 1] - phases[side, 2] - phases[side, 5] - phases[side, 6] - phases[side, 7] - phases[side, 8]) / n));
        }
        foreach (var (side, d) in new[] { ("ours", delay), (against, delayOther) })
        {
            if (d.Count == 0) continue;
            d.Sort();
            Console.WriteLine(string.Format(Inv, "{0}: input to photon {1:F1} ms median, {2:F1} ms at the 90th percentile (the library's reading of the input to the swap showing the frame stepped with it)",
                side, d[d.Count / 2], d[d.Count * 9 / 10]));
        }
        Console.WriteLine(string.Format(Inv, "host allocation: {0:F1} bytes per frame over {1} frames (engine frame excluded)", (double)hostBytes / Math.Max(1, hostFrames), hostFrames));
        if (other != null) { }
        else if (!culling)
        {
            double floor = level == QualityLevel.Low ? 144 : 60;
            bool pass = ma >= floor && ma / mc >= 0.8;
            Console.WriteLine(pass ? $"targets met (ours >= {floor} fps, ours / limit >= 0.8)" : $"TARGETS MISSED (ours >= {floor} fps, ours / limit >= 0.8)");
        }
        else Console.WriteLine(ma / mb >= 1.5 ? "target met (culling >= 1.5x)" : "TARGET MISSED (culling >= 1.5x)");
        loop.Dispose();
        other?.Dispose();
        naive?.Dispose();
        limit?.Dispose();
        Raylib.CloseWindow();
        Directory.Delete(data, true);
        return 0;
    }

    /// <summary>
    /// --shot FILE.png: saves the frame after the warm-up and, with --culling, the same frame (not stepped again) drawn
    /// through <see cref="UnculledDrawing"/> beside it as FILE-plain.png, to look at what culling and the coarse meshes change.
    /// </summary>
    private static int Shots(Engine engine, HostLoop loop, PlayerMovement? player, string shot, bool culling, string data, int height)
    {
        // Each drawing lit by its own sun's map, so that the two show the same moment.
        SameFrameSun.Into(loop.Scene);
        loop.CaptureAtEndOfFrame(shot);
        Frame(loop, player);
        Console.WriteLine(loop.LastScreenshot);
        if (culling)
        {
            var culled = loop.Scene.Drawing;
            using var unculled = new UnculledDrawing();
            loop.Scene.Drawing = unculled;
            var plain = Path.ChangeExtension(shot, null) + "-plain" + Path.GetExtension(shot);
            loop.CaptureAtEndOfFrame(plain);
            loop.Redraw();
            Console.WriteLine(loop.LastScreenshot);
            loop.Scene.Drawing = culled;
        }
        else
        {
            // The reference loops' pictures of the same frame, FILE-naive.png and FILE-limit.png: they should match ours.
            using var naive = NaiveScene.Snapshot(engine, loop.Scene);
            using var limit = LimitScene.Snapshot(engine, loop.Scene, height);
            foreach (var (name, frame) in new (string, Action)[] { ("naive", naive.Frame), ("limit", limit.Frame) })
            {
                frame();
                frame();
                var path = Path.ChangeExtension(shot, null) + "-" + name + Path.GetExtension(shot);
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, path);
                Raylib.UnloadImage(image);
                Console.WriteLine(path);
            }
        }
        loop.Dispose();
        Raylib.CloseWindow();
        Directory.Delete(data, true);
        return loop.LastScreenshotFailed ? 1 : 0;
    }

    private static double? FlushFrom(string setting)
    {
        foreach (var p in setting.Split(','))
            if (p.StartsWith("flush=", StringComparison.Ordinal)) return double.Parse(p["flush=".Length..], Inv);
        return null;
    }

    /// <summary>A preset with single settings changed: "high", or "high,shadow-size=1024,anisotropy=1" (also from --shadow-size etc.).</summary>
    private static RenderQuality QualityFrom(string setting, string[] args)
    {
        var parts = setting.Split(',');
        var q = RenderQuality.Of(RenderQuality.Parse(parts[0]) ?? throw new ArgumentException($"no quality \"{parts[0]}\""));
        var settings = parts.Skip(1).Select(p => p.Split('=')).Where(kv => kv[0] != "flush").Select(kv => (kv[0], kv[1])).ToList();
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] is "--shadow-size" or "--texture-size" or "--anisotropy") settings.Add((args[i][2..], args[i + 1]));
        foreach (var (k, text) in settings)
        {
            int v = int.Parse(text, Inv);
            q = k switch
            {
                "shadow-size" => q with { ShadowSize = v, ShadowDistance = v > 0 ? Math.Max(q.ShadowDistance, 40f) : 0f },
                "texture-size" => q with { TextureSize = v },
                "anisotropy" => q with { Anisotropy = v },
                "taps" => q with { ShadowTaps = v },
                "blend-mips" => q with { BlendMips = v != 0, BlendEverywhere = v == 2 },
                "relief" => q with { Relief = v != 0 },
                "flashes" => q with { Flashes = v },
                "baked" => q with { Baked = v != 0 },
                "shadow-distance" => q with { ShadowDistance = v },
                "grade" => q with { Grade = v != 0 ? ColourGrade.Filmic : null },
                "halos" => q with { Halos = v != 0 },
                "decor-pixels" => q with { DecorPixels = v },
                "worn" => q with { Worn = v != 0 },
                _ => throw new ArgumentException($"no setting \"{k}\""),
            };
        }
        return q;
    }

    /// <summary>
    /// --tour: every district in turn, the player walking its square loop from the district's middle; per district
    /// the median of alternating slices, ours and (with --versus) the other side.
    /// </summary>
    private static int Tour(Engine engine, HostLoop loop, HostLoop? other, string? versus, PlayerMovement? player, int rounds, float seconds,
        QualityLevel level, int width, int height, string data)
    {
        if (player == null) { Console.Error.WriteLine("renderbench: no player to walk the tour"); return 1; }
        Console.WriteLine(string.Format(Inv, "tour: {0} {1}×{2}, {3} rounds of {4:F1} s a side per district; load average {5}; the light baked in {6:F0} ms ({7})",
            level.ToString().ToLowerInvariant(), width, height, rounds, seconds, LoadAverage(), loop.Scene.LightBakeMs, loop.Scene.LightFromCache ? "from the cache" : "baked"));
        // Where the frame goes, this thread's time per frame: gather / the sun's pass / the view / sky and see-through / ending the frame.
        Console.WriteLine(other == null ? "| district | ours fps | where |" : $"| district | ours fps | {versus} fps | ratio | ours where | {versus} where |");
        Console.WriteLine(other == null ? "|---|---|---|" : "|---|---|---|---|---|---|");
        double worstOurs = double.MaxValue, worstOther = double.MaxValue;
        string worstAt = "", worstOtherAt = "";
        foreach (var (name, min, max) in RaidLevel.Districts)
        {
            var mid = (min + max) / 2f;
            player.Object.Position = new Vector3(mid.X, 1f, mid.Y);
            for (int i = 0; i < 30; i++) Frame(loop, player);
            var a = new List<double>();
            var b = new List<double>();
            // Per side: gather, the sun's pass, the view, sky and see-through, ending the frame; instances drawn; frames.
            var phases = new double[2, 7];
            // The processor time of all threads (ours and the software renderer's) per frame: the work a frame costs,
            // which moves less than the frame rate when other programs share the cores.
            var ca = new List<double>();
            var cb = new List<double>();
            for (int r = 0; r < rounds; r++)
                for (int half = 0; half < (other == null ? 1 : 2); half++)
                {
                    bool ours = (r + half) % 2 == 0 || other == null;
                    var l = ours ? loop : other!;
                    for (int i = 0; i < 5; i++) Frame(l, player);
                    var sw = Stopwatch.StartNew();
                    var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                    int frames = 0;
                    while (sw.Elapsed.TotalSeconds < seconds)
                    {
                        Frame(l, player);
                        frames++;
                        var t = l.Timing;
                        int side = ours ? 0 : 1;
                        phases[side, 0] += t.Ms(FrameTiming.Phase.Gather);
                        phases[side, 1] += t.Ms(FrameTiming.Phase.SunMap);
                        phases[side, 2] += t.Ms(FrameTiming.Phase.LitOpaque);
                        phases[side, 3] += t.Ms(FrameTiming.Phase.SkyAndSeeThrough);
                        phases[side, 4] += t.Ms(FrameTiming.Phase.Present);
                        phases[side, 5] += l.Scene.DrawnLastFrame;
                        phases[side, 6]++;
                    }
                    (ours ? a : b).Add(frames / sw.Elapsed.TotalSeconds);
                    (ours ? ca : cb).Add((Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / Math.Max(1, frames));
                }
            string Where(int side)
            {
                double n = Math.Max(1, phases[side, 6]);
                return string.Format(Inv, "{0:F1}/{1:F1}/{2:F1}/{3:F1}/{4:F1} ms, {5:F0} drawn, cpu {6:F1} ms", phases[side, 0] / n, phases[side, 1] / n, phases[side, 2] / n, phases[side, 3] / n, phases[side, 4] / n, phases[side, 5] / n,
                    Median(side == 0 ? ca : cb));
            }
            double ma = Median(a);
            if (ma < worstOurs) (worstOurs, worstAt) = (ma, name);
            if (other == null) { Console.WriteLine(string.Format(Inv, "| {0} | {1:F1} | {2} |", name, ma, Where(0))); continue; }
            double mb = Median(b);
            if (mb < worstOther) (worstOther, worstOtherAt) = (mb, name);
            Console.WriteLine(string.Format(Inv, "| {0} | {1:F1} | {2:F1} | {3:F2} | {4} | {5} |", name, ma, mb, ma / mb, Where(0), Where(1)));
        }
        Console.WriteLine(string.Format(Inv, "worst district: ours {0:F1} fps ({1}){2}", worstOurs, worstAt,
            other == null ? "" : string.Format(Inv, ", {0} {1:F1} fps ({2})", versus, worstOther, worstOtherAt)));
        loop.Dispose();
        other?.Dispose();
        Raylib.CloseWindow();
        Directory.Delete(data, true);
        return 0;
    }

    /// <summary>A muzzle flash's glow held 3 m ahead of the camera, lighting what is round it.</summary>
    private static SceneObject Flash(Engine engine)
    {
        var glow = engine.CreateObject("Bench Flash");
        glow.SetParent(SceneView.MainCamera(engine)!.Object);
        glow.LocalPosition = VectorMath.Forward * 3f;
        glow.Add(new Visual(Primitive.Sphere, new Vector3(0.1f), new Colour(1f, 0.8f, 0.3f)) { Unlit = true, Glow = 5f });
        return glow;
    }

    // Unless --still, the player walks a square loop near the start, the keys held as a player would (as in the
    // headless raid benchmark): forward, right, back, left, three quarters of a second each.
    private const int WalkSide = 45;
    private static Input? _walker;
    private static long _walked;

    /// <summary>
    /// --marks: what the compass strip and the danger marks (an arc per attacker, the wind-up, the glint) cost a frame,
    /// frames with them against frames without, alternating in turns; use --crowd N so that enemies engage.
    /// </summary>
    private static int Marks(HostLoop loop, PlayerMovement? player, int rounds, float seconds, int width, int height)
    {
        var on = new List<double>();
        var off = new List<double>();
        var cpu = new List<double>();
        for (int r = 0; r < rounds; r++)
            for (int half = 0; half < 2; half++)
            {
                bool show = (r + half) % 2 == 0;
                loop.DrawMarks = show;
                for (int i = 0; i < 5; i++) Frame(loop, player);
                var frames = new List<double>();
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed.TotalSeconds < seconds)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    Frame(loop, player);
                    frames.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    if (show) cpu.Add(loop.MarksMs);
                }
                (show ? on : off).Add(Median(frames));
            }
        loop.DrawMarks = true;
        double a = Median(on), b = Median(off);
        Console.WriteLine(string.Format(Inv, "{0}x{1}: frame {2:F2} ms with the compass and danger marks, {3:F2} ms without: {4:F3} ms a frame (medians of {5} turns)",
            width, height, a, b, a - b, rounds));
        Console.WriteLine(string.Format(Inv, "their own work on this thread (reading the enemies and the way, drawing the marks): {0:F3} ms a frame median; target under 0.2 ms", Median(cpu)));
        return 0;
    }

    private static void Frame(HostLoop loop, PlayerMovement? player)
    {
        // The raid must not end under the benchmark; a million is still exact to a sixteenth, so a hit shows.
        if (player != null) player.health = 1_000_000f;
        if (_walker != null && _walked++ % WalkSide == 0)
        {
            _walker.ReleaseAll();
            _walker.Press((_walked / WalkSide % 4) switch { 0 => Key.W, 1 => Key.D, 2 => Key.S, _ => Key.A });
        }
        loop.Frame(1f / 60f, false);
    }

    /// <summary>Soldiers standing round the player within their perception boxes, so they turn, walk and shoot.</summary>
    private static void Crowd(Engine e, SceneObject player, int n)
    {
        var t = new GameTemplates();
        var rnd = new Random(1);
        var centre = new Vector2(player.Position.X, player.Position.Z);
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * (float)rnd.NextDouble(), r = 5f + 9f * (float)rnd.NextDouble();
            var at = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            at = Vector2.Clamp(at, new Vector2(-88), new Vector2(88));
            GameSceneEnemies.Soldier(e, t, player, "Bench Soldier " + (i + 1), at, new[] { at, at + new Vector2(2, 0), at + new Vector2(0, 2) });
        }
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}

/// <summary>
/// The naive loop: the same frozen frame as a first raylib program draws it, every object with its own DrawMesh (its
/// own copies of the meshes ours draws close up), the same textures, shading, sky and sun shadow pass, sorted by
/// nothing, culled by nothing, flushed only at the end. Not a limit: a floor any renderer should clear.
/// </summary>
/// <summary>The view, sun and lights of one frame of ours, as the reference loops draw it again.</summary>
internal sealed class FrozenView
{
    public Matrix4x4 View, Proj, SunView, SunProj;
    public Vector3 Eye, Light;
    public Environment3D Env = new();
    public float Far;
    public SceneCollector.Light[] Lights = Array.Empty<SceneCollector.Light>();
    public int LightCount;

    public static FrozenView Of(Engine engine, SceneRenderer ours)
    {
        var f = new FrozenView { Lights = new SceneCollector.Light[ours.Quality.Flashes] };
        // The lights ours shaded its frame with.
        ours.FrameLights.CopyTo(f.Lights);
        f.LightCount = ours.FrameLightCount;
        f.View = ours.View;
        f.Proj = ours.Projection;
        f.SunView = ours.SunViewMatrix;
        f.SunProj = ours.SunProjection;
        f.Eye = ViewMath.ToGl(ours.Eye);
        f.Env = SceneView.Environment(engine) ?? new Environment3D();
        f.Light = SceneRenderer.LightOf(f.Env);
        f.Far = SceneView.MainCamera(engine)?.FarClip ?? 400f;
        return f;
    }
}

internal sealed unsafe class NaiveScene : IDisposable
{
    private readonly List<(MeshKind mesh, Kelmora.Platform.Material material, Matrix4x4 instance, bool casts)> _items = new();
    private readonly Mesh[] _meshes = DetailMeshes.Finest();
    private readonly LitShading _lit;
    private readonly DepthShader _depth = new(instanced: false);
    private readonly SkyDome _sky;
    private Raylib_cs.Material _material;
    private readonly ShadowMap? _map;
    private readonly SceneRenderer _ours;
    private FrozenView _f = null!;

    private NaiveScene(SceneRenderer ours)
    {
        _ours = ours;
        _material = Raylib.LoadMaterialDefault();
        if (ours.ShadowsOn) _map = ShadowMap.Create(ours.Quality.ShadowSize, out _);
        _lit = new LitShading(instanced: false, ours.Quality, _map != null);
        _sky = new SkyDome(ours.Quality.Grade);
    }

    public static NaiveScene Snapshot(Engine engine, SceneRenderer ours)
    {
        var b = new NaiveScene(ours);
        var c = ours.Collector;
        foreach (var batch in c.Batches)
            for (int i = 0; i < batch.Count; i++) b._items.Add((batch.Mesh, batch.Material, batch.Instances[i], batch.Bounds[i].W > 0));
        for (int i = 0; i < c.SeeThroughCount; i++) b._items.Add((c.SeeThroughItems[i].Mesh, c.SeeThroughItems[i].Material, c.SeeThroughItems[i].Instance, false));
        b._f = FrozenView.Of(engine, ours);
        return b;
    }

    public void Frame()
    {
        Raylib.BeginDrawing();
        var lightVP = _f.SunView * _f.SunProj;
        if (_map != null)
        {
            _depth.Begin(_map, _f.SunView, _f.SunProj);
            foreach (var (mesh, _, instance, casts) in _items)
                if (casts) Raylib.DrawMesh(_meshes[(int)mesh], _depth.Material, instance);
            DepthShader.End();
        }
        Raylib.ClearBackground(UiRenderer.ToColor(_f.Env.FogColour, 1f));
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        _ours.BeginLit(_lit, _map, _f.Env, _f.Light, _f.Eye, _f.View, _f.Proj, lightVP, _f.Lights, _f.LightCount);
        foreach (var (mesh, material, instance, _) in _items)
        {
            _ours.Bind(_lit, ref _material, material, mesh);
            Raylib.DrawMesh(_meshes[(int)mesh], _material, instance);
        }
        _sky.Draw(_f.Env, _f.Light, _f.Eye, _f.Far);
        if (_map != null) LitShader.UnbindShadow();
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        _map?.Dispose();
        _lit.Dispose();
        _depth.Dispose();
        _sky.Dispose();
    }
}

/// <summary>
/// The same frozen frame drawn by the leanest loop that does what the renderer's output needs: each batch of one
/// mesh and one material bound once and drawn instanced, only what the view (or the sun's box) holds, each round
/// thing at the level of detail its size on screen asks for, near to far, nothing the big boxes in front hide, lit
/// with the sun's map drawn the frame before, flushed to the rasteriser as it goes. No engine, no gathering, no UI:
/// what ours costs beyond it is the price of all else.
/// </summary>
internal sealed unsafe class LimitScene : IDisposable
{
    private readonly List<(MeshKind mesh, Kelmora.Platform.Material material, Matrix4x4[] instances, Vector4[] bounds)> _batches = new();
    private readonly List<(MeshKind mesh, Kelmora.Platform.Material material, Matrix4x4 instance)> _seeThrough = new();
    private readonly DetailMeshes _meshes = new();
    private readonly InstanceStream _stream = new();
    private readonly RasterFlush _flush = new();
    private readonly Occluders _occluders = new();
    private readonly LitShading _lit;
    private readonly DepthShader _depth = new(instanced: true);
    private readonly SkyDome _sky;
    private Raylib_cs.Material _material;
    // Two maps taking turns, as ours: lighting with the one drawn the frame before lets the software renderer draw
    // this frame's meanwhile (sampling a map the frame itself drew waits for it). The frame is frozen: both hold the same.
    private readonly ShadowMap?[] _maps = new ShadowMap?[2];
    private int _turn, _drawnMaps;
    private readonly SceneRenderer _ours;
    private FrozenView _f = null!;
    private float _focal, _minRadius, _floor;
    private Matrix4x4[] _run = new Matrix4x4[256];
    private readonly int[] _levelCount = new int[Detail.Levels];
    private readonly Matrix4x4[][] _byLevel = new Matrix4x4[Detail.Levels][];
    private readonly float[][] _levelKeys = new float[Detail.Levels][];

    private LimitScene(SceneRenderer ours)
    {
        _ours = ours;
        _material = Raylib.LoadMaterialDefault();
        if (ours.ShadowsOn)
        {
            _maps[0] = ShadowMap.Create(ours.Quality.ShadowSize, out _);
            _maps[1] = ShadowMap.Create(ours.Quality.ShadowSize, out _) ?? _maps[0];
        }
        _lit = new LitShading(instanced: true, ours.Quality, _maps[0] != null);
        _sky = new SkyDome(ours.Quality.Grade);
        for (int l = 0; l < Detail.Levels; l++) { _byLevel[l] = new Matrix4x4[256]; _levelKeys[l] = new float[256]; }
    }

    public static LimitScene Snapshot(Engine engine, SceneRenderer ours, int height)
    {
        var b = new LimitScene(ours);
        b._flush.Microseconds = ours.Flush.Microseconds;
        var c = ours.Collector;
        foreach (var batch in c.Batches)
            if (batch.Count > 0) b._batches.Add((batch.Mesh, batch.Material, batch.Instances[..batch.Count], batch.Bounds[..batch.Count]));
        for (int i = 0; i < c.SeeThroughCount; i++) b._seeThrough.Add((c.SeeThroughItems[i].Mesh, c.SeeThroughItems[i].Material, c.SeeThroughItems[i].Instance));
        b._f = FrozenView.Of(engine, ours);
        var cam = SceneView.MainCamera(engine);
        b._focal = height * 0.5f / MathF.Tan((cam?.FieldOfView ?? 60f) * MathF.PI / 360f);
        b._minRadius = 0.75f / MathF.Max(b._focal, 1f);
        b._floor = c.Floor;
        return b;
    }

    public void Frame()
    {
        Raylib.BeginDrawing();
        _stream.BeginFrame();
        _flush.BeginFrame();
        var lightVP = _f.SunView * _f.SunProj;
        var into = _maps[_turn];
        var map = _drawnMaps > 0 ? _maps[1 - _turn] : into;
        if (into != null)
        {
            float texel = _ours.Quality.ShadowDistance / _ours.Quality.ShadowSize;
            var view = Frustum.Of(_f.View * _f.Proj);
            _flush.PassBegun(Stopwatch.GetTimestamp());
            _depth.Begin(into, _f.SunView, _f.SunProj);
            foreach (var (mesh, _, instances, bounds) in _batches)
            {
                Array.Clear(_levelCount);
                for (int i = 0; i < instances.Length; i++)
                {
                    var s = bounds[i];
                    // Casters that can mark the map where the view sees it, as ours picks them (the frame is still: no margin).
                    var c = new Vector3(s.X, s.Y, s.Z);
                    if (s.W <= 0 || s.W < 0.5f * texel || !SunView.Covers(lightVP, c, s.W) || !view.SeesSwept(c, Detail.ShadowEnd(c, s.W, _f.Light, _floor), s.W)) continue;
                    File(mesh, instances[i], 2f / texel, 0f, 0.5f);
                }
                DrawLevels(mesh, _depth.Material);
            }
            _flush.PassEnded();
            DepthShader.End();
            (_turn, _drawnMaps) = (1 - _turn, _drawnMaps + 1);
        }
        Raylib.ClearBackground(UiRenderer.ToColor(_f.Env.FogColour, 1f));
        _flush.PassBegun(Stopwatch.GetTimestamp());
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        _ours.BeginLit(_lit, map, _f.Env, _f.Light, _f.Eye, _f.View, _f.Proj, lightVP, _f.Lights, _f.LightCount);
        var frustum = Frustum.Of(_f.View * _f.Proj);
        _occluders.Begin(_f.Eye);
        foreach (var (mesh, _, instances, bounds) in _batches)
            if (mesh == MeshKind.Box)
                for (int i = 0; i < instances.Length; i++)
                    if (frustum.Sees(new Vector3(bounds[i].X, bounds[i].Y, bounds[i].Z), MathF.Abs(bounds[i].W))) _occluders.Offer(instances[i], MathF.Abs(bounds[i].W), 0.15f);
        foreach (var (mesh, material, instances, bounds) in _batches)
        {
            Array.Clear(_levelCount);
            for (int i = 0; i < instances.Length; i++)
            {
                var s = bounds[i];
                var c = new Vector3(s.X, s.Y, s.Z);
                float r = MathF.Abs(s.W);
                if (!frustum.Shows(c, r, _f.Eye, _minRadius) || _occluders.Hides(c, r)) continue;
                float d = Vector3.Distance(c, _f.Eye);
                File(mesh, instances[i], _focal / MathF.Max(d - r, 1e-3f), d, _ours.Quality.Facets);
            }
            for (int l = 0; l < Detail.Levels; l++) if (_levelCount[l] > 1) Array.Sort(_levelKeys[l], _byLevel[l], 0, _levelCount[l]);
            _ours.Bind(_lit, ref _material, material, mesh);
            DrawLevels(mesh, _material);
        }
        _sky.Draw(_f.Env, _f.Light, _f.Eye, _f.Far);
        for (int i = 0; i < _seeThrough.Count;)
        {
            var (mesh, material, _) = _seeThrough[i];
            int run = 0;
            while (i < _seeThrough.Count && _seeThrough[i].mesh == mesh && _seeThrough[i].material == material)
            {
                if (run == _run.Length) Array.Resize(ref _run, run * 2);
                _run[run++] = _seeThrough[i++].instance;
            }
            _ours.Bind(_lit, ref _material, material, mesh);
            fixed (Matrix4x4* m = _run) Queued(_stream.Draw(_meshes.At(mesh, 0), _material, m, run));
        }
        if (_flush.PassEnded(drewElsewhere: true)) RasterFlush.Now();
        if (map != null) LitShader.UnbindShadow();
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    private void File(MeshKind mesh, in Matrix4x4 m, float pixelsPerMetre, float key, float facets)
    {
        int l = mesh switch
        {
            MeshKind.Sphere => Detail.Level(pixelsPerMetre * Detail.RoundRadius(m, sphere: true), facets),
            MeshKind.Cylinder => Detail.Level(pixelsPerMetre * Detail.RoundRadius(m, sphere: false), facets),
            _ => 0,
        };
        int n = _levelCount[l];
        if (n == _byLevel[l].Length) { Array.Resize(ref _byLevel[l], n * 2); Array.Resize(ref _levelKeys[l], n * 2); }
        _byLevel[l][n] = m;
        _levelKeys[l][n] = key;
        _levelCount[l] = n + 1;
    }

    private void DrawLevels(MeshKind mesh, Raylib_cs.Material material)
    {
        for (int l = 0; l < Detail.Levels; l++)
            if (_levelCount[l] > 0)
                fixed (Matrix4x4* m = _byLevel[l]) Queued(_stream.Draw(_meshes.At(mesh, l), material, m, _levelCount[l]));
    }

    private void Queued(long vertices)
    {
        if (_flush.Queued(vertices, Stopwatch.GetTimestamp())) RasterFlush.Now();
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _stream.Dispose();
        _maps[0]?.Dispose();
        if (_maps[1] != _maps[0]) _maps[1]?.Dispose();
        _lit.Dispose();
        _depth.Dispose();
        _sky.Dispose();
    }
}

/// <summary>
/// Every instance drawn, into the view and into the sun's map, in the order gathered, with the library's own meshes
/// at full detail and nothing hidden by occluders: the renderer as it was before culling, levels of detail and
/// ordering, to measure what they save.
/// </summary>
/// <summary>One sun's map, drawn and lit with in the same frame (as the reference loops do): no trail behind what moves.</summary>
internal sealed class SameFrameSun : ISunMaps
{
    private readonly ShadowMap _map;

    private SameFrameSun(ShadowMap map) => _map = map;

    /// <summary>Puts one in the renderer's place (the renderer disposes it); nothing changes where it has no shadows.</summary>
    public static void Into(SceneRenderer scene)
    {
        if (scene.Sun == null) return;
        var map = ShadowMap.Create(scene.Sun.Size, out var problem) ?? throw new InvalidOperationException("no shadow map: " + problem);
        scene.Sun = new SameFrameSun(map);
    }

    public int Size => _map.Size;

    public (ShadowMap into, Frustum casterView, float margin) Plan(Vector3 eye, Quaternion rotation, Matrix4x4 lightVP, in Frustum view,
        Matrix4x4 viewMatrix, float fovY, float aspect, float near, float far, float shadowDistance) => (_map, view, 0f);

    public (ShadowMap map, Matrix4x4 lightVP) Drawn(Matrix4x4 lightVP) => (_map, lightVP);

    public void Dispose() => _map.Dispose();
}

internal sealed unsafe class UnculledDrawing : IBatchDrawing
{
    private readonly Mesh[] _meshes = new Mesh[SceneCollector.MeshCount];
    private Matrix4x4[] _scratch = new Matrix4x4[256];
    private int _picked;

    public UnculledDrawing()
    {
        _meshes[(int)MeshKind.Box] = Raylib.GenMeshCube(1, 1, 1);
        _meshes[(int)MeshKind.Sphere] = Raylib.GenMeshSphere(0.5f, 12, 18);
        _meshes[(int)MeshKind.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 18);
        _meshes[(int)MeshKind.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
    }

    public void BeginFrame() { }

    public void BeginView(SceneCollector collector, in Frustum view, Vector3 eye) { }

    public int PickSeen(SceneCollector.Batch b, in Frustum view, Vector3 eye, float minRadius, float focal)
    {
        Grow(b.Count);
        Array.Copy(b.Instances, _scratch, b.Count);
        return _picked = b.Count;
    }

    public int PickCasters(SceneCollector.Batch b, Matrix4x4 lightVP, in Frustum view, float margin, Vector3 light, float floor)
    {
        Grow(b.Count);
        int n = 0;
        for (int i = 0; i < b.Count; i++)
            if (b.Bounds[i].W > 0) _scratch[n++] = b.Instances[i];
        return _picked = n;
    }

    public long DrawPicked(MeshKind mesh, Raylib_cs.Material material)
    {
        fixed (Matrix4x4* m = _scratch) Raylib.DrawMeshInstanced(_meshes[(int)mesh], material, m, _picked);
        return (long)_meshes[(int)mesh].VertexCount * _picked;
    }

    public long DrawInOrder(MeshKind mesh, Raylib_cs.Material material, Matrix4x4* instances, int n)
    {
        for (int i = 0; i < n; i++) Raylib.DrawMeshInstanced(_meshes[(int)mesh], material, instances + i, 1);
        return (long)_meshes[(int)mesh].VertexCount * n;
    }

    private void Grow(int n)
    {
        if (_scratch.Length < n) _scratch = new Matrix4x4[Math.Max(n, _scratch.Length * 2)];
    }

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
    }
}
