using System.Diagnostics;
using System.Numerics;
using Kelmora.Desktop;
using Kelmora.Desktop.Window;
using Kelmora.Game.Scenes;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.RenderBench;

/// <summary>
/// Frames per second of the game scene in the window, against a bare raylib loop drawing the same primitives in the
/// same numbers (one DrawMesh each with the default material; no engine, no UI), in alternating rounds of one run.
/// Run it under Xvfb: it restarts itself under xvfb-run when there is no display.
/// </summary>
public static unsafe class RenderBench
{
    public static int Main(string[] args)
    {
        int rounds = 30;
        float seconds = 0.5f;
        bool verbose = args.Contains("--verbose");
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1]);
            else if (args[i] == "--seconds") seconds = float.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        }
        if (!WindowHost.HasDisplay(Environment.GetEnvironmentVariable)) return UnderXvfb(args);

        var data = Directory.CreateTempSubdirectory("kelmora-renderbench").FullName;
        var shots = Path.Combine(data, "screenshots");
        var options = Options.Parse(new[] { "--data-dir", data, "--seed", "1" });
        using var engine = Program.CreateEngine(options);
        engine.Scenes.LoadNow(GameScenes.Game);
        if (!WindowHost.OpenWindow(1280, 720, false, shots, vsync: false)) return 1;
        var loop = new HostLoop(engine, shots, audio: false);
        for (int i = 0; i < 120; i++) loop.Frame(Raylib.GetFrameTime(), feedDevice: false);
        ProbeLibraryCapture(shots);
        var bare = BareScene.Snapshot(engine, loop.Scene.Collector);
        Console.WriteLine($"scene: {engine.Objects.Count} objects, {bare.Count} primitives drawn");

        if (args.Contains("--parts")) { Parts(engine, loop, bare, seconds); return 0; }
        // Short slices in alternating order: the shared machine drifts, so neighbours are compared.
        var ours = new List<double>();
        var theirs = new List<double>();
        long hostBytes = 0, hostFrames = 0;
        for (int r = 0; r < rounds; r++)
        {
            if (engine.Scenes.ActiveScene != GameScenes.Game)
            {
                engine.Scenes.LoadNow(GameScenes.Game);
                for (int i = 0; i < 30; i++) loop.Frame(Raylib.GetFrameTime(), false);
            }
            for (int half = 0; half < 2; half++)
            {
                bool oursNow = (r + half) % 2 == 0;
                for (int i = 0; i < 5; i++) { if (oursNow) loop.Frame(Raylib.GetFrameTime(), false); else bare.Frame(); }
                var sw = Stopwatch.StartNew();
                int frames = 0;
                while (sw.Elapsed.TotalSeconds < seconds)
                {
                    if (oursNow)
                    {
                        loop.Frame(Raylib.GetFrameTime(), false);
                        hostBytes += loop.HostBytesLastFrame;
                        hostFrames++;
                    }
                    else bare.Frame();
                    frames++;
                }
                (oursNow ? ours : theirs).Add(frames / sw.Elapsed.TotalSeconds);
            }
            if (verbose) Console.WriteLine($"round {r + 1}: ours {ours[^1]:F0} fps, bare {theirs[^1]:F0} fps, ratio {ours[^1] / theirs[^1]:F2}");
        }
        double mo = Median(ours), mb = Median(theirs);
        var ratios = ours.Zip(theirs, (a, b) => a / b).ToList();
        Console.WriteLine($"median: ours {mo:F0} fps, bare {mb:F0} fps, ratio of medians {mo / mb:F2}, median ratio {Median(ratios):F2}");
        Console.WriteLine($"host allocation: {(double)hostBytes / Math.Max(1, hostFrames):F1} bytes per frame over {hostFrames} frames (engine frame excluded)");
        bool pass = mo / mb >= 0.8 && mo >= 120;
        Console.WriteLine(pass ? "targets met (ratio >= 0.8, ours >= 120 fps)" : "TARGETS MISSED (ratio >= 0.8, ours >= 120 fps)");
        loop.Dispose();
        bare.Dispose();
        Raylib.CloseWindow();
        Directory.Delete(data, true);
        return 0;
    }

    /// <summary>Where our frame's time goes: with and without UI, and the engine's part.</summary>
    private static void Parts(Engine engine, HostLoop loop, BareScene bare, float seconds)
    {
        for (int r = 0; r < 3; r++)
        {
            foreach (bool ui in new[] { true, false })
            {
                loop.DrawUi = ui;
                if (engine.Scenes.ActiveScene != GameScenes.Game) engine.Scenes.LoadNow(GameScenes.Game);
                var sw = Stopwatch.StartNew();
                int frames = 0;
                double step = 0;
                while (sw.Elapsed.TotalSeconds < seconds) { loop.Frame(Raylib.GetFrameTime(), false); step += loop.StepSeconds; frames++; }
                Console.WriteLine($"ui {ui}: {frames / sw.Elapsed.TotalSeconds:F0} fps, engine {step / frames * 1000:F3} ms/frame");
            }
            var sb = Stopwatch.StartNew();
            int bf = 0;
            while (sb.Elapsed.TotalSeconds < seconds) { bare.Frame(); bf++; }
            Console.WriteLine($"bare: {bf / sb.Elapsed.TotalSeconds:F0} fps");
        }
    }

    /// <summary>The library's own capture (F12) writes beside the folder current when the window opened: check it is the screenshots folder.</summary>
    private static void ProbeLibraryCapture(string shots)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        Raylib.TakeScreenshot("capture-probe.png");
        bool inShots = File.Exists(Path.Combine(shots, "capture-probe.png"));
        bool inCwd = File.Exists(Path.Combine(Environment.CurrentDirectory, "capture-probe.png"));
        Console.WriteLine($"library capture lands in the screenshots folder: {inShots}; in the current folder: {inCwd}");
        if (inCwd) File.Delete(Path.Combine(Environment.CurrentDirectory, "capture-probe.png"));
    }

    private static int UnderXvfb(string[] args)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo("xvfb-run", new[] { "-a", "-s", "-screen 0 1280x720x24", self }.Concat(
            self.EndsWith("dotnet", StringComparison.Ordinal) ? new[] { typeof(RenderBench).Assembly.Location } : Array.Empty<string>()).Concat(args))
        { UseShellExecute = false };
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("renderbench: no display and no xvfb-run; install xvfb");
            return 1;
        }
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}

/// <summary>The same primitives as raylib users draw them: a mesh per primitive, DrawMesh per object, a coloured default material.</summary>
internal sealed unsafe class BareScene : IDisposable
{
    private readonly List<(int shape, Matrix4x4 transform, Color colour)> _items = new();
    private readonly Mesh[] _meshes = new Mesh[5];
    private Raylib_cs.Material _material;
    private Camera3D _camera;

    public int Count => _items.Count;

    public static BareScene Snapshot(Engine engine, SceneCollector collector)
    {
        var b = new BareScene();
        foreach (var batch in collector.Batches)
            for (int i = 0; i < batch.Count; i++) b.Add((int)SceneCollector.ShapeOf(batch.Mesh), batch.Instances[i]);
        for (int i = 0; i < collector.SeeThroughCount; i++) b.Add((int)SceneCollector.ShapeOf(collector.SeeThroughItems[i].Mesh), collector.SeeThroughItems[i].Instance);
        var cam = SceneView.MainCamera(engine)!;
        var pos = ViewMath.ToGl(cam.Object.Position);
        var fwd = ViewMath.ToGl(cam.Object.Forward);
        b._camera = new Camera3D(pos, pos + fwd, ViewMath.ToGl(cam.Object.Up), cam.FieldOfView, CameraProjection.Perspective);
        return b;
    }

    private BareScene()
    {
        _meshes[(int)Primitive.Box] = Raylib.GenMeshCube(1, 1, 1);
        _meshes[(int)Primitive.Sphere] = Raylib.GenMeshSphere(0.5f, 12, 18);
        _meshes[(int)Primitive.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 18);
        _meshes[(int)Primitive.Capsule] = _meshes[(int)Primitive.Sphere];
        _meshes[(int)Primitive.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        _material = Raylib.LoadMaterialDefault();
    }

    private void Add(int shape, Matrix4x4 instance)
    {
        var c = new Color((byte)(Math.Clamp(instance.M41, 0, 1) * 255), (byte)(Math.Clamp(instance.M42, 0, 1) * 255), (byte)(Math.Clamp(instance.M43, 0, 1) * 255), (byte)(Math.Clamp(instance.M44 % 2f, 0, 1) * 255));
        instance.M41 = instance.M42 = instance.M43 = 0;
        instance.M44 = 1;
        _items.Add((shape, instance, c));
    }

    public void Frame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(140, 166, 191, 255));
        Raylib.BeginMode3D(_camera);
        foreach (var (shape, transform, colour) in _items)
        {
            _material.Maps[(int)MaterialMapIndex.Diffuse].Color = colour;
            Raylib.DrawMesh(_meshes[shape], _material, transform);
        }
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    public void Dispose() { }
}
