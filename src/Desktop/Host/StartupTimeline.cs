using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace Kelmora.Desktop.Host;

/// <summary>
/// Where the time to the first raid frame goes: a few named steps of start-up (any thread) and the phases of the
/// first frames (<see cref="FrameTiming"/>), with the compiler's running total beside each, printed once the second
/// raid frame is on the screen (--timeline), or when the run ends before it. The second frame is there to compare
/// with: what the first costs more is start-up. With KELMORA_TIMELINE_PASSES=1 as well, those frames wait for the
/// graphics library after each phase, so a pass's drawing (and the software renderer's compiling of its shaders) is
/// charged to it rather than to a later mark.
/// </summary>
public enum StartupStep
{
    ProgramEntered, EngineMade, WindowOpen, SceneBuilt, PicturesReady, GlyphsReady, GraphicsReady, HostReady, SoundsReady, FirstFrameShown, LightReady,
}

public static class StartupTimeline
{
    private static readonly string[] Steps =
    {
        "program entered", "engine made", "window and GL context open", "scene \"{0}\" built", "pictures read or made", "font glyphs made",
        "shaders compiled, pictures and fonts uploaded", "host ready", "sounds ready{0}", "first frame shown (not a raid)", "the level's light {0}",
    };

    private readonly record struct Mark(string What, long At, double JitMs, long Methods, int Thread);

    private static readonly long Origin = Stopwatch.GetTimestamp();
    private static readonly List<Mark> Marks = new(48);
    private static bool _done, _printed;
    private static int _raidFrames;

    /// <summary>The line written the moment the first raid frame is shown (with the timeline on).</summary>
    public const string FirstFrameLine = "start-up: the first raid frame is on the screen";

    /// <summary>Print the marks when the first raid frame is shown.</summary>
    public static bool Enabled { get; set; }
    /// <summary>Wait for the graphics library at each pass (see the class).</summary>
    public static bool WaitForPasses { get; set; } = Environment.GetEnvironmentVariable("KELMORA_TIMELINE_PASSES") == "1";
    /// <summary>The marks are still being taken (the second raid frame has not been shown).</summary>
    public static bool Open => !_done;
    /// <summary>Where the marks go (standard error unless a test says otherwise).</summary>
    public static TextWriter? Output { get; set; }

    /// <summary>Notes that a step has just finished; <paramref name="detail"/> fills the step's blank (the scene's name).</summary>
    public static void Note(StartupStep step, string detail = "") =>
        Note(string.Format(CultureInfo.InvariantCulture, Steps[(int)step], detail));

    private static void Note(string what)
    {
        if (_done) return;
        var m = new Mark(what, Stopwatch.GetTimestamp(), JitInfo.GetCompilationTime().TotalMilliseconds,
            JitInfo.GetCompiledMethodCount(), Environment.CurrentManagedThreadId);
        // A run that never reaches a raid stops taking marks after a while.
        lock (Marks) if (Marks.Count < 64) Marks.Add(m);
    }

    private static Action<FrameTiming.Phase>? _phaseEnded;

    /// <summary>
    /// Takes the phases of the frame about to be drawn as marks when <paramref name="on"/> (the first frame and the
    /// first raid frames), waiting for the graphics library at each if asked; lets go of them otherwise.
    /// </summary>
    public static void Follow(FrameTiming timing, bool on)
    {
        bool follow = on && !_done && Enabled;
        timing.WaitForPasses = follow && WaitForPasses;
        // The frame's showing is a mark of its own.
        timing.Ended = follow ? _phaseEnded ??= p => { if (p != FrameTiming.Phase.Present) Note(FrameTiming.Name(p)); } : null;
    }

    /// <summary>A raid frame is on the screen; after the second the marks are printed when asked for.</summary>
    public static void RaidFrameShown()
    {
        if (_done) return;
        _raidFrames++;
        Note(_raidFrames == 1 ? "FIRST RAID FRAME SHOWN" : "second raid frame shown");
        // Said at once, so a program watching from outside can time it by its own clock.
        if (_raidFrames == 1 && Enabled)
        {
            var to = Output ?? Console.Error;
            to.WriteLine(FirstFrameLine);
            to.Flush();
        }
        if (_raidFrames >= 2) Close();
    }

    /// <summary>No more marks; printed now if asked for and not yet printed (a run that ends early).</summary>
    public static void Close()
    {
        _done = true;
        if (!Enabled || _printed) return;
        _printed = true;
        Print(Output ?? Console.Error, ProcessAge());
    }

    // How long the process had run when the clock here started: the runtime's own start before any of our code.
    private static double ProcessAge()
    {
        try
        {
            var started = Process.GetCurrentProcess().StartTime;
            double sinceStart = (DateTime.Now - started).TotalMilliseconds;
            return sinceStart - Stopwatch.GetElapsedTime(Origin).TotalMilliseconds;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return double.NaN;
        }
    }

    /// <summary>
    /// One line per mark: milliseconds since the process started, since the mark before, the compiler's time in
    /// between, and the thread. The first line is the runtime's start (process start to the program's first code).
    /// </summary>
    public static void Print(TextWriter to, double processAge)
    {
        Mark[] marks;
        lock (Marks) marks = Marks.OrderBy(m => m.At).ToArray();
        var inv = CultureInfo.InvariantCulture;
        double age = double.IsNaN(processAge) ? 0 : Math.Max(0, processAge);
        to.WriteLine(string.Format(inv, "start-up {0,7:F1} ms {1,7:F1} ms  jit {2,6:F1} ms {3,5}  runtime started{4}", age, age, 0.0, 0,
            double.IsNaN(processAge) ? " (process start unknown)" : ""));
        double last = age, lastJit = 0;
        long lastMethods = 0;
        foreach (var m in marks)
        {
            double at = age + (m.At - Origin) * 1000.0 / Stopwatch.Frequency;
            to.WriteLine(string.Format(inv, "start-up {0,7:F1} ms {1,7:F1} ms  jit {2,6:F1} ms {3,5}  {4} [thread {5}]",
                at, at - last, Math.Max(0, m.JitMs - lastJit), Math.Max(0, m.Methods - lastMethods), m.What, m.Thread));
            last = at;
            lastJit = Math.Max(lastJit, m.JitMs);
            lastMethods = Math.Max(lastMethods, m.Methods);
        }
        to.Flush();
    }
}
