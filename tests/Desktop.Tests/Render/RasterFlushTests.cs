using System.Diagnostics;
using Kelmora.Desktop.Render.Gpu;

namespace Kelmora.Desktop.Tests.Render;

public class RasterFlushTests
{
    private static long Us(double us) => (long)(us * Stopwatch.Frequency / 1e6);

    // A pass of draws, each (vertices, when it was queued in µs from the pass's start): which ones flush.
    [Theory]
    [InlineData(500, new long[] { 100, 100, 100 }, new double[] { 200, 400, 600 }, new[] { false, false, true })]
    [InlineData(500, new long[] { 100, 100, 100, 100 }, new double[] { 500, 600, 900, 1000 }, new[] { true, false, false, true })]
    [InlineData(500, new long[] { 100, 0, 100 }, new double[] { 100, 2000, 2100 }, new[] { false, false, true })]  // a draw of nothing never flushes
    [InlineData(0, new long[] { 100, 100 }, new double[] { 5000, 90000 }, new[] { false, false })]                 // off: only the pass's end
    [InlineData(-1, new long[] { 100 }, new double[] { 5000 }, new[] { false })]
    public void A_pass_flushes_each_time_its_handing_over_reaches_the_budget(double budget, long[] vertices, double[] at, bool[] flushes)
    {
        var f = new RasterFlush { Microseconds = budget };
        f.BeginFrame();
        long start = 1_000_000;
        f.PassBegun(start);
        for (int i = 0; i < vertices.Length; i++) Assert.True(flushes[i] == f.Queued(vertices[i], start + Us(at[i])), $"draw {i}");
        Assert.Equal(vertices.Sum(), f.Submitted);
    }

    [Fact]
    public void The_end_of_a_pass_flushes_only_what_is_still_queued_and_the_time_between_passes_is_not_counted()
    {
        var f = new RasterFlush { Microseconds = 500 };
        f.BeginFrame();
        Assert.False(f.PassEnded());                       // nothing drawn yet
        f.PassBegun(0);
        Assert.True(f.Queued(10, Us(600)));
        Assert.False(f.PassEnded());                       // flushed with its last draw
        // Gathering and the like between passes: the next pass's first draw starts its own count.
        f.PassBegun(Us(5000));
        Assert.False(f.Queued(10, Us(5100)));
        Assert.True(f.PassEnded());
        Assert.Equal(2, f.Flushes);
        f.BeginFrame();
        Assert.Equal((0, 0L), (f.Flushes, f.Submitted));
        Assert.False(f.PassEnded());
        Assert.True(f.PassEnded(drewElsewhere: true));    // the sky, drawn by the library itself
    }

    [Fact]
    public void Below_zero_nothing_is_flushed_before_the_frame_ends()
    {
        var f = new RasterFlush { Microseconds = -1 };
        f.BeginFrame();
        f.PassBegun(0);
        Assert.False(f.Queued(1_000_000, Us(1e6)));
        Assert.False(f.PassEnded(drewElsewhere: true));
        Assert.Equal(0, f.Flushes);
    }
}
