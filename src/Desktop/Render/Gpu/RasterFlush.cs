using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kelmora.Desktop.Render.Gpu;

/// <summary>
/// When to hand the graphics library's queued draws to its rasteriser while the frame is still being drawn. A
/// software renderer shades nothing until a scene is flushed, so without this its threads idle while this thread
/// submits the whole frame, and then this thread idles while they shade it. The work queued is measured by what it
/// cost this thread to hand over (the library's vertex work and binning, and its per-draw state changes, whose
/// shares differ from scene to scene: the spawn yard is many small draws, a crowd many vertices): a flush once that
/// reaches a budget. Each flush starts a new scene in the library, so flushing after every draw costs more than it
/// overlaps.
/// </summary>
public sealed class RasterFlush
{
    /// <summary>
    /// This thread's time handing draws over between flushes when nothing else says; tuned on the software renderer at
    /// 720p on 15 threads, where 500–2,500 µs measured alike and 250 (best on 7 threads) lost 5–10 %: each flush ends
    /// in all threads meeting, which more threads pay for more often.
    /// </summary>
    public const double DefaultMicroseconds = 1000;

    private long _since = -1, _budget;
    private bool _pending;
    private double _microseconds;

    public RasterFlush() => Microseconds = DefaultMicroseconds;

    /// <summary>Time handing over draws before a flush; 0 flushes only at the ends of passes, less than 0 never (the frame's end alone).</summary>
    public double Microseconds
    {
        get => _microseconds;
        set => (_microseconds, _budget) = (value, value <= 0 ? long.MaxValue : (long)(value * Stopwatch.Frequency / 1e6));
    }

    /// <summary>Flushes in the frame so far (since <see cref="BeginFrame"/>), the draws and the vertices handed over.</summary>
    public int Flushes { get; private set; }
    public int Draws { get; private set; }
    public long Submitted { get; private set; }

    public void BeginFrame() => (_since, _pending, Flushes, Draws, Submitted) = (-1, false, 0, 0, 0);

    /// <summary>A pass starts handing over draws at <paramref name="now"/> (stopwatch ticks); the time between passes is not theirs.</summary>
    public void PassBegun(long now) => _since = now;

    /// <summary>
    /// A draw of <paramref name="vertices"/> was queued, ending at <paramref name="now"/> (stopwatch ticks): true when
    /// the queue should go to the rasteriser now.
    /// </summary>
    public bool Queued(long vertices, long now)
    {
        if (vertices <= 0) return false;
        Submitted += vertices;
        Draws++;
        _pending = true;
        if (_since < 0) _since = now;
        if (now - _since < _budget) return false;
        (_since, _pending) = (now, false);
        Flushes++;
        return true;
    }

    /// <summary>
    /// A pass ended: true when anything was queued since the last flush, or <paramref name="drewElsewhere"/> (the
    /// library drew without telling this).
    /// </summary>
    public bool PassEnded(bool drewElsewhere = false)
    {
        _since = -1;
        if ((!_pending && !drewElsewhere) || _microseconds < 0) return false;
        _pending = false;
        Flushes++;
        return true;
    }

    [DllImport("libGL.so.1")] private static extern void glFlush();
    private static bool _noFlush;

    /// <summary>Sends the library's own batch and everything queued to the rasteriser, without waiting for it.</summary>
    public static void Now()
    {
        Rlgl.DrawRenderBatchActive();
        if (_noFlush) return;
        try { glFlush(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { _noFlush = true; }
    }
}
