using Kelmora.Desktop.Scripting;
using Kelmora.Game;
using Kelmora.Game.Scenes;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.Desktop;

/// <summary>The native window: opens it, runs frames until it is closed or the game quits, then closes it.</summary>
public static class WindowHost
{
    public const string Title = "Kelmora";

    /// <summary>True if a display server is named in the environment.</summary>
    public static bool HasDisplay(Func<string, string?> env) =>
        !string.IsNullOrWhiteSpace(env("DISPLAY")) || !string.IsNullOrWhiteSpace(env("WAYLAND_DISPLAY"));

    public static int Run(Options o)
    {
        if (DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine($"kelmora: {problem}; run with --headless to play without a window");
            return 1;
        }
        if (o.Screenshot != null && o.Frames == null && o.Script == null)
        {
            Console.Error.WriteLine("kelmora: --screenshot needs --frames N (or --script FILE)");
            return 2;
        }
        string? shot = o.Screenshot != null ? Path.GetFullPath(o.Screenshot) : null;

        using var engine = Program.CreateEngine(o, install: o.Script == null);
        var source = OpenSource(engine, o, shot);
        if (source == null) return 2;

        string screenshots = Path.Combine(DataPaths.DataFolder(o.DataDir), "screenshots");
        // Only a run a person plays remembers settings; captures and scripts stay reproducible.
        bool live = shot == null && o.Script == null;
        var session = new Window.WindowSession(o, live, line => Console.Error.WriteLine("kelmora: " + line));
        if (!OpenWindow(session.Width, session.Height, session.Fullscreen, screenshots, vsync: session.Settings.Vsync)) return 1;
        session.FitWindow();
        try
        {
            using var loop = new Window.HostLoop(engine, screenshots, audio: shot == null, session.Settings) { CapFrames = live };
            loop.SettingsClosed += session.Save;
            return Play(engine, o, source, loop, shot);
        }
        finally
        {
            session.Finish(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode), Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.CloseWindow();
        }
    }

    /// <summary>Why the window cannot open on this machine's display, or null when it can.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        return HasDisplay(Environment.GetEnvironmentVariable)
            ? Window.DisplayProbe.Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            : "no display (DISPLAY and WAYLAND_DISPLAY are unset)";
    }

    /// <summary>Where the frames come from (a script or the player), with the start scene loaded; null after reporting why not.</summary>
    private static Window.IFrameSource? OpenSource(Engine engine, Options o, string? shot)
    {
        Window.IFrameSource source;
        try { source = o.Script != null ? Window.ScriptFrames.Open(engine, o) : new Window.LiveFrames(o.Frames, fixedStep: shot != null); }
        catch (ScriptException ex)
        {
            Console.Error.WriteLine($"kelmora: {o.Script}: {ex.Message}");
            return null;
        }
        if (o.Script != null) return source;
        string scene = o.Scene ?? GameScenes.Start;
        if (!engine.Scenes.Has(scene))
        {
            Console.Error.WriteLine($"kelmora: scene \"{scene}\" does not exist (known: {string.Join(", ", engine.Scenes.Names)})");
            return null;
        }
        engine.Scenes.LoadNow(scene);
        return source;
    }

    /// <summary>Runs frames until the window closes, the game quits or the source ends; returns the exit code.</summary>
    private static int Play(Engine engine, Options o, Window.IFrameSource source, Window.HostLoop loop, string? shot)
    {
        bool finished = false;
        while (!Raylib.WindowShouldClose())
        {
            if (!source.Next(Raylib.GetFrameTime(), out float dt)) { finished = true; break; }
            if (shot != null && source.IsLast) loop.CaptureAtEndOfFrame(shot);
            loop.Frame(dt, source.FeedsDevice);
            if (engine.QuitRequested || source.IsLast) break;
        }
        if (shot != null && loop.LastScreenshot == null && !Raylib.WindowShouldClose())
        {
            loop.CaptureAtEndOfFrame(shot);
            loop.Redraw();
        }
        return ExitCode(engine, o, source, loop, shot, finished, Console.Out, Console.Error);
    }

    /// <summary>The exit code from how the run ended: a missing or failed screenshot, the script's outcome, a script cut short.</summary>
    public static int ExitCode(Engine engine, Options o, Window.IFrameSource source, Window.HostLoop? loop, string? shot, bool finished, TextWriter output, TextWriter error)
    {
        int code = 0;
        if (shot != null)
        {
            if (loop?.LastScreenshot == null) { error.WriteLine($"kelmora: the window closed before the screenshot {shot}"); code = 1; }
            else if (loop.LastScreenshotFailed) code = 1;
        }
        code = Math.Max(code, source.ExitCode);
        if (o.Script != null && source.ExitCode == 0 && !engine.QuitRequested)
        {
            if (finished) output.WriteLine($"script passed: {o.Script}");
            else { error.WriteLine($"kelmora: the window closed before {o.Script} finished"); code = Math.Max(code, 1); }
        }
        return code;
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
        try { Raylib.InitWindow(width, height, Title); }
        finally { if (moved) Directory.SetCurrentDirectory(cwd); }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("kelmora: could not open a window on this display; run with --headless to play without a window");
            return false;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 200);
        if (fullscreen) Raylib.ToggleBorderlessWindowed();
        return true;
    }
}
