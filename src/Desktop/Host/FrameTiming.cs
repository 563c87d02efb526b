using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kelmora.Desktop.Host;

/// <summary>
/// Where one window frame's time goes on the main thread, phase by phase: what the host, the renderer and the
/// benches all read. Each phase runs from the last <see cref="From"/> or <see cref="End"/> to its own end, so the
/// phases of a drawing add up to it. On a software renderer the drawing phases are the handing over of work (and
/// the renderer's vertex work); its pixels are mostly shaded in <see cref="Phase.Present"/>.
/// </summary>
public sealed class FrameTiming
{
    public enum Phase { Engine, Gather, SunMap, LitOpaque, SkyAndSeeThrough, Ui, Present }

    public const int PhaseCount = 7;
    private static readonly string[] Names = { "engine frame stepped", "scene gathered", "sun's map drawn", "lit pass drawn", "sky and see-through drawn", "UI drawn", "frame presented" };

    private readonly long[] _ticks = new long[PhaseCount];
    private long _since;

    /// <summary>Waits for the graphics library at the end of each phase, so that a phase is charged its own drawing (the start-up timeline's first frames).</summary>
    public bool WaitForPasses { get; set; }
    /// <summary>Told of each phase as it ends (the start-up timeline).</summary>
    public Action<Phase>? Ended { get; set; }

    /// <summary>What a phase is called in the start-up timeline.</summary>
    public static string Name(Phase p) => Names[(int)p];

    /// <summary>The next phase is timed from now.</summary>
    public void From() => _since = Stopwatch.GetTimestamp();

    /// <summary>Ends <paramref name="p"/> now.</summary>
    public void End(Phase p)
    {
        if (WaitForPasses) Finish();
        long now = Stopwatch.GetTimestamp();
        _ticks[(int)p] = now - _since;
        _since = now;
        Ended?.Invoke(p);
    }

    /// <summary>
    /// From the library's reading of the input to the end of the swap that shows the first frame stepped with it, in
    /// the last frame; 0 before two frames were shown. The library reads the input as the frame's end returns
    /// (after the swap and any wait for the frame cap) and the next frame steps with it: this is the time between
    /// those two returns, which counts the showing frame's wait for the cap too; exact uncapped (the benches).
    /// </summary>
    public double InputToPhotonMs { get; private set; }
    private long _inputRead;

    /// <summary>The frame's end has returned: it swapped, and the library read the input the next frame steps with.</summary>
    public void Presented()
    {
        long now = Stopwatch.GetTimestamp();
        if (_inputRead != 0) InputToPhotonMs = (now - _inputRead) * 1000.0 / Stopwatch.Frequency;
        _inputRead = now;
    }

    /// <summary>A phase that did not run this frame (a replay's catch-up draws without stepping).</summary>
    public void Skip(Phase p) => _ticks[(int)p] = 0;

    /// <summary>The phase's milliseconds in the last frame that ran it.</summary>
    public double Ms(Phase p) => _ticks[(int)p] * 1000.0 / Stopwatch.Frequency;

    /// <summary>The phases from <paramref name="first"/> to <paramref name="last"/>, both included.</summary>
    public double Ms(Phase first, Phase last)
    {
        long t = 0;
        for (int i = (int)first; i <= (int)last; i++) t += _ticks[i];
        return t * 1000.0 / Stopwatch.Frequency;
    }

    [DllImport("libGL.so.1")] private static extern void glFinish();

    private static void Finish()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        try { glFinish(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
