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
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var problem = HasDisplay(Environment.GetEnvironmentVariable)
                ? Window.DisplayProbe.Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                : "no display (DISPLAY and WAYLAND_DISPLAY are unset)";
            if (problem != null)
            {
                Console.Error.WriteLine($"kelmora: {problem}; run with --headless to play without a window");
                return 1;
            }
        }
        if (o.Screenshot != null && o.Frames == null && o.Script == null)
        {
            Console.Error.WriteLine("kelmora: --screenshot needs --frames N (or --script FILE)");
            return 2;
        }
        string? shot = o.Screenshot != null ? Path.GetFullPath(o.Screenshot) : null;

        using var engine = Program.CreateEngine(o, install: o.Script == null);
        Window.IFrameSource source;
        try { source = o.Script != null ? Window.ScriptFrames.Open(engine, o) : new Window.LiveFrames(o.Frames, fixedStep: shot != null); }
        catch (ScriptException ex)
        {
            Console.Error.WriteLine($"kelmora: {o.Script}: {ex.Message}");
            return 2;
        }
        if (o.Script == null)
        {
            string scene = o.Scene ?? GameScenes.Start;
            if (!engine.Scenes.Has(scene))
            {
                Console.Error.WriteLine($"kelmora: scene \"{scene}\" does not exist (known: {string.Join(", ", engine.Scenes.Names)})");
                return 2;
            }
            engine.Scenes.LoadNow(scene);
        }

        string dataFolder = DataPaths.DataFolder(o.DataDir);
        string screenshots = Path.Combine(dataFolder, "screenshots");
        // Only a run a person plays remembers how the window was left; captures and scripts stay reproducible.
        bool remember = shot == null && o.Script == null;
        Action<string> report = line => Console.Error.WriteLine("kelmora: " + line);
        var settings = remember ? Window.WindowSettings.Load(dataFolder, report) : Window.WindowSettings.Default;
        int width = o.Width ?? settings.Width, height = o.Height ?? settings.Height;
        if (!OpenWindow(width, height, o.Fullscreen ?? settings.Fullscreen, screenshots, vsync: true)) return 1;
        int code = 0;
        try
        {
            using var loop = new Window.HostLoop(engine, screenshots, audio: shot == null,
                Window.RenderQuality.Of(o.Quality ?? Window.QualityLevel.High), Path.Combine(dataFolder, "cache"));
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
            if (shot != null)
            {
                if (loop.LastScreenshot == null) { Console.Error.WriteLine($"kelmora: the window closed before the screenshot {shot}"); code = 1; }
                else if (loop.LastScreenshotFailed) code = 1;
            }
            code = Math.Max(code, source.ExitCode);
            if (o.Script != null && source.ExitCode == 0 && !engine.QuitRequested)
            {
                if (finished) Console.WriteLine($"script passed: {o.Script}");
                else { Console.Error.WriteLine($"kelmora: the window closed before {o.Script} finished"); code = Math.Max(code, 1); }
            }
        }
        finally
        {
            if (remember)
            {
                bool fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
                // A borderless window is the monitor's size; keep the windowed size it came from.
                var left = fullscreen ? settings with { Fullscreen = true }
                                      : new Window.WindowSettings(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
                if (left != settings) left.Save(dataFolder, report);
            }
            Raylib.CloseWindow();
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
