using Kelmora.Desktop.Config;
using Kelmora.Desktop.GameView;
using Kelmora.Desktop.Packaging;
using Kelmora.Desktop.Recording;
using Kelmora.Desktop.Render;
using Kelmora.Desktop.Scripting;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.Desktop.Host;

/// <summary>The native window: opens it, runs frames until it is closed or the game quits, then closes it.</summary>
public static class WindowHost
{
    public const string Title = "Kelmora";

    /// <summary>True if a display server is named in the environment.</summary>
    public static bool HasDisplay(Func<string, string?> env) =>
        !string.IsNullOrWhiteSpace(env("DISPLAY")) || !string.IsNullOrWhiteSpace(env("WAYLAND_DISPLAY"));

    private static string GraphicsLibrary => OperatingSystem.IsWindows() ? "raylib.dll" : OperatingSystem.IsMacOS() ? "libraylib.dylib" : "libraylib.so";

    public static int Run(Options o)
    {
        // A recording that cannot be written fails now, before anything opens.
        TextWriter? recordTo = null;
        if (o.Record != null)
        {
            try { recordTo = Recorder.OpenFile(o.Record); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"kelmora: cannot record to {o.Record}: {ex.Message}");
                return 2;
            }
        }
        try { return RunWindow(o, recordTo); }
        catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            // The graphics library could not be loaded: what the player needs, in one line, and a report for us.
            var line = Glibc.Problem(Glibc.Running()) ?? $"the graphics library ({GraphicsLibrary}) cannot be loaded: {Echo.Message(ex.Message)}. " +
                "Reinstall Kelmora; on Linux it needs glibc 2.35 or newer and OpenGL 3.3";
            Console.Error.WriteLine("kelmora: " + line);
            CrashGuard.Report(ex.ToString(), "start-up", line);
            return 1;
        }
        finally { recordTo?.Dispose(); }
    }

    private static int RunWindow(Options o, TextWriter? recordTo)
    {
        MakePathsWhole(o);
        if ((DisplayProblem() ?? Glibc.Problem(Glibc.Running())) is { } problem)
        {
            // One line for the player; the report beside the logs says the rest (the system, the settings).
            var report = CrashGuard.Report($"the window cannot open: {problem}", "start-up", problem, quiet: true);
            Console.Error.WriteLine($"kelmora: {problem}; run with --headless to play without a window{(report != null ? $" (report in {report})" : "")}");
            return 1;
        }
        CrashGuard.Trip("startup");
        if (o.Screenshot != null && o.Frames == null && o.Script == null && o.Replay == null)
        {
            Console.Error.WriteLine("kelmora: --screenshot needs --frames N (or --script FILE)");
            return 2;
        }
        var run = new RunKind(o);
        string dataFolder = DataPaths.DataFolder(o.DataDir);
        string screenshots = Path.Combine(dataFolder, "screenshots");
        var quality = RenderQuality.Of(o.Quality ?? QualityLevel.High);
        // Opening the window and its graphics context is the longest single step of start-up (a software renderer
        // loads and sets itself up in it), and it needs this thread. Meanwhile workers build the engine with its
        // first scene and read or make the pictures, the fonts' glyphs and then the sounds.
        using var preload = HostPreload.Begin(quality, Path.Combine(dataFolder, "cache"), line => Console.Error.WriteLine("kelmora: " + line));
        var starting = Task.Run(() => StartGame(run, recordTo));
        // Only a run a person plays remembers settings; captures, scripts and replays stay reproducible.
        bool remember = run.Shot == null && run.Live;
        var session = new WindowSession(o, remember, line => Console.Error.WriteLine("kelmora: " + line));
        bool opened = OpenWindow(session.Width, session.Height, session.Fullscreen, screenshots, vsync: session.Settings.Vsync);
        if (opened)
        {
            CrashGuard.Renderer = $"OpenGL {Rlgl.GetVersion()}, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, quality {o.Quality ?? QualityLevel.High}";
            StartupTimeline.Note(StartupStep.WindowOpen);
            preload.OpenGraphics(quality, line => Console.Error.WriteLine("kelmora: " + line));
        }
        var (engine, tail, source, recorder) = starting.GetAwaiter().GetResult();
        // Nothing stored yet: no one has played in this data folder, and the first raid teaches.
        bool firstRun = engine.Store.Values.Count == 0;
        using var ownEngine = engine;
        if (CrashGuard.Renderer is { } renderer) engine.Log.Host(LogLevel.Info, "renderer: " + renderer);
        // A script or scene that cannot be run was reported by the worker; the window it overlapped closes again.
        if (source == null || !opened)
        {
            if (source != null) recorder?.Abandon("no window");
            recorder?.Dispose();
            preload.Dispose();
            if (opened) Raylib.CloseWindow();
            return source == null ? 2 : 1;
        }
        session.FitWindow();
        if (o.MaxFps is { } fps) Raylib.SetTargetFPS(fps);
        int code;
        try
        {
            using var loop = new HostLoop(engine, screenshots, audio: run.Shot == null, session.Settings, quality, preload.CacheDir, preload)
            { CapFrames = remember && o.MaxFps == null, PauseOnFocusLoss = remember, TouchForced = o.Touch };
            loop.SettingsClosed += session.Save;
            // The kill-cam replays the run's own recording, or the script a scripted run plays.
            loop.KillCam.Recording = recorder != null ? recorder.SoFar : run.ScriptPath is { } script ? () => ReadScript(script) : null;
            loop.KillCam.Seed = engine.Random.Seed;
            // Only a person playing is taught; a timed or captured run goes straight on.
            loop.Teacher.Start(session.Settings, firstRun: remember && o.Frames == null && firstRun, forced: o.FirstRun);
            if (recorder != null) loop.LoadingScene += recorder.SceneLoading;
            bool finished = Play(engine, run, source, loop);
            code = ExitCode(engine, run, source, loop, finished, Console.Out, Console.Error);
            recorder?.End();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            recorder?.Abandon($"{ex.GetType().Name}: {ex.Message}");
            code = 1;
            CrashGuard.Report(ex.ToString(), "the frame loop", $"{ex.GetType().Name}: {ex.Message}");
        }
        finally
        {
            session.Finish(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode), Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            recorder?.Dispose();
            Raylib.CloseWindow();
        }
        return code;
    }

    private static string? ReadScript(string path)
    {
        var read = SafeFile.ReadText(path, SafeFile.DefaultCap * 8);
        return read.IsRead ? read.Text : null;
    }

    /// <summary>
    /// The window opens from the screenshots folder (see OpenWindow) while a worker already reads the run's script,
    /// opens its data folder and names its recording: nothing it reads may be left to the folder that is current then.
    /// </summary>
    internal static void MakePathsWhole(Options o)
    {
        o.Script = WholePath(o.Script);
        o.Replay = WholePath(o.Replay);
        o.Record = WholePath(o.Record);
        o.DataDir = WholePath(o.DataDir ?? NonEmpty(Environment.GetEnvironmentVariable("KELMORA_DATA_DIR")));
    }

    private static string? WholePath(string? path)
    {
        if (path == null) return null;
        try { return Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return path; }
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    /// <summary>The engine with the log's tail kept for a crash report, and where the frames come from (no source after reporting why not).</summary>
    private static (Engine engine, LogTail tail, IFrameSource? source, Recorder? recorder) StartGame(RunKind run, TextWriter? recordTo)
    {
        var engine = Program.CreateEngine(run.O, install: false, ownStore: !Program.UsesSave(run.O));
        try
        {
            var tail = new LogTail();
            engine.Log.AddSink(tail);
            Recorder? recording = null;
            CrashGuard.Follow(engine, tail, () =>
            {
                recording?.Checkpoint();
                return recording?.Path;
            });
            var (source, recorder) = OpenFrames(engine, run, recordTo);
            recording = recorder;
            return (engine, tail, source, recorder);
        }
        catch
        {
            engine.Dispose();
            throw;
        }
    }

    /// <summary>What kind of run this is: the player live, a script, or a replay; and the screenshot it ends with.</summary>
    private sealed class RunKind(Options o)
    {
        public Options O { get; } = o;
        public string? Shot { get; } = o.Screenshot != null ? Path.GetFullPath(o.Screenshot) : null;
        public string? ScriptPath => O.Script ?? O.Replay;
        public bool Replaying => O.Replay != null;
        public bool Live => ScriptPath == null;
    }

    /// <summary>Why the window cannot open on this machine's display, or null when it can.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        return HasDisplay(Environment.GetEnvironmentVariable)
            ? DisplayProbe.Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            : "no display (DISPLAY and WAYLAND_DISPLAY are unset)";
    }

    /// <summary>Where the frames come from, with the start scene loaded for a live run; no source after reporting why not.</summary>
    private static (IFrameSource? source, Recorder? recorder) OpenFrames(Engine engine, RunKind run, TextWriter? recordTo)
    {
        var o = run.O;
        Recorder? recorder = null;
        IFrameSource source;
        try
        {
            if (run.Live)
            {
                recorder = StartRecording(engine, o, recordTo);
                source = new LiveFrames(o.Frames, fixedStep: run.Shot != null);
            }
            else
            {
                var frames = ScriptFrames.Open(engine, o, run.ScriptPath!);
                source = run.Replaying && o.Frames is { } cap ? new CappedFrames(frames, cap) : frames;
            }
        }
        catch (ScriptException ex)
        {
            Console.Error.WriteLine($"kelmora: {run.ScriptPath}: {ex.Message}");
            return (null, recorder);
        }
        if (!run.Live) return (source, recorder);
        GameSetup.Install(engine);
        string scene = o.Scene ?? GameSetup.StartScene;
        if (!engine.Scenes.Has(scene))
        {
            Console.Error.WriteLine($"kelmora: scene \"{scene}\" does not exist (known: {string.Join(", ", engine.Scenes.Names)})");
            recorder?.Abandon("no such scene");
            return (null, recorder);
        }
        recorder?.SceneLoading(scene);
        engine.Scenes.LoadNow(scene);
        StartupTimeline.Note(StartupStep.SceneBuilt, scene);
        return (source, recorder);
    }

    /// <summary>Runs frames until the window closes, the game quits or the source ends; true when the source ran out.</summary>
    private static bool Play(Engine engine, RunKind run, IFrameSource source, HostLoop loop)
    {
        bool finished = false;
        // A replay shown to a person keeps its own pace: game time follows the wall clock, several recorded
        // frames to a drawn one or one drawn twice, whatever the display's rate.
        bool paced = run.Replaying && run.Shot == null;
        double ahead = 0;
        float? due = null;
        while (!Raylib.WindowShouldClose())
        {
            if (paced)
            {
                ahead = Math.Min(ahead + Raylib.GetFrameTime(), 0.25);
                for (int steps = 0; steps < 8 && !engine.QuitRequested; steps++)
                {
                    // The next frame is asked for only after the one before it ran: its commands come after it.
                    if (due == null)
                    {
                        if (source.IsLast) break;
                        if (!source.Next(0, out float next)) { finished = true; break; }
                        due = next;
                    }
                    if (due.Value > ahead) break;
                    ahead -= due.Value;
                    CrashGuard.Trip("frame", engine.Clock.FrameCount);
                    loop.StepOnly(due.Value);
                    due = null;
                }
                loop.Show();
                if (finished || engine.QuitRequested || source.IsLast) break;
                continue;
            }
            if (!source.Next(Raylib.GetFrameTime(), out float dt)) { finished = true; break; }
            CrashGuard.Trip("frame", engine.Clock.FrameCount);
            if (run.Shot != null && source.IsLast) loop.CaptureAtEndOfFrame(run.Shot);
            loop.Frame(dt, source.FeedsDevice);
            if (engine.QuitRequested || source.IsLast) break;
        }
        if (run.Shot != null && loop.LastScreenshot == null && !Raylib.WindowShouldClose())
        {
            loop.CaptureAtEndOfFrame(run.Shot);
            loop.Redraw();
        }
        return finished;
    }

    /// <summary>The exit code from how the run ended: a missing or failed screenshot, the script's outcome, a script cut short.</summary>
    private static int ExitCode(Engine engine, RunKind run, IFrameSource source, HostLoop loop, bool finished, TextWriter output, TextWriter error)
    {
        int code = 0;
        if (run.Shot != null)
        {
            if (loop.LastScreenshot == null) { error.WriteLine($"kelmora: the window closed before the screenshot {run.Shot}"); code = 1; }
            else if (loop.LastScreenshotFailed) code = 1;
        }
        code = Math.Max(code, source.ExitCode);
        if (run.ScriptPath != null && source.ExitCode == 0 && !engine.QuitRequested)
        {
            if (finished) output.WriteLine(source is ScriptFrames sf ? sf.Runner.PassedLine(run.ScriptPath) : $"script passed: {run.ScriptPath}");
            else if (source.IsLast) output.WriteLine($"replay stopped after {run.O.Frames} frames: {run.ScriptPath} (its final checks not run)");
            else { error.WriteLine($"kelmora: the window closed before {run.ScriptPath} finished"); code = Math.Max(code, 1); }
        }
        return code;
    }

    /// <summary>
    /// Every run a person plays is recorded: to <c>--record FILE</c>, or else beside the logs (the newest few kept),
    /// so a crash report can carry it. A recording that cannot be opened beside the logs is only a warning.
    /// </summary>
    private static Recorder? StartRecording(Engine engine, Options o, TextWriter? recordTo)
    {
        if (recordTo != null) return new Recorder(engine, recordTo, Path.GetFullPath(o.Record!));
        try
        {
            var path = Recordings.NextInLogFolder(DataPaths.LogFolder(o.DataDir), DateTime.UtcNow);
            return new Recorder(engine, Recorder.OpenFile(path), path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"kelmora: this run is not recorded ({ex.Message})");
            return null;
        }
    }

    /// <summary>
    /// Opens the window. The library's own F12 capture (compiled into it) writes into the folder that is current
    /// while the window opens; opening it from the screenshots folder keeps that out of the player's folder.
    /// </summary>
    public static bool OpenWindow(int width, int height, bool fullscreen, string screenshots, bool vsync)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (vsync ? ConfigFlags.VSyncHint : 0));
        string cwd = Directory.GetCurrentDirectory();
        bool moved = false;
        try
        {
            Directory.CreateDirectory(screenshots);
            Directory.SetCurrentDirectory(screenshots);
            moved = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"kelmora: no screenshots folder ({ex.Message})");
        }
        try
        {
            // A connection of our own keeps the display from resetting while the library connects (see Held); and
            // the library does not stop when its window layer fails to start, so that is watched too.
            if (DisplayProbe.Hold(Environment.GetEnvironmentVariable("DISPLAY"), out var held) is { } refused)
            {
                Console.Error.WriteLine($"kelmora: {refused}; run with --headless to play without a window");
                return false;
            }
            using (held) NativeLog.Opening(() => Raylib.InitWindow(width, height, Title));
        }
        finally { if (moved) Directory.SetCurrentDirectory(cwd); }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("kelmora: could not open a window on this display; run with --headless to play without a window");
            return false;
        }
        SetIcon();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 200);
        if (fullscreen) Raylib.ToggleBorderlessWindowed();
        return true;
    }

    /// <summary>The same code-drawn icon the installer puts in the application menu, on the window's title bar.</summary>
    private static unsafe void SetIcon()
    {
        const int size = 64;
        var pixels = Packaging.Icon.Pixels(size);
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }
}
