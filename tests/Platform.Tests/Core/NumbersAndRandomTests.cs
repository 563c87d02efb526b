/*
 * Pins down number formatting and random draws, the two places where results could differ between
 * machines or runs. Formatting is checked under a German culture, whose decimal separator is a
 * comma, through both Fmt and ConsoleLog. The random tests use fixed seeds, so a pass or failure
 * repeats.
 */
using System.Globalization;
using Kelmora.Platform;

namespace Kelmora.Platform.Tests.Core;

public class NumbersAndRandomTests
{
    [Fact]
    public void Numbers_read_the_same_on_a_comma_decimal_machine()
    {
        // Restored in the finally block even when an assertion throws, so the German culture does
        // not outlive this test.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("4.9", Fmt.Num(4.9f));
            Assert.Equal("17/17", Fmt.Num(17f) + "/" + Fmt.Num(17f));
            Assert.Equal("2.5", Fmt.OneDecimal(2.46f));
            Assert.Equal("20000", Fmt.Num(20000));
            var log = new ConsoleLog();
            var lines = log.Record();
            log.Log("x", -0.5f);
            log.Log(1.25f);
            Assert.Equal(new[] { "x-0.5", "1.25" }, lines);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Theory]
    [InlineData(59.4f, "59")]
    [InlineData(59.6f, "60")]
    [InlineData(83.6f, "84")]
    [InlineData(59.5f, "60")]
    public void Whole_seconds_round_to_the_nearest(float v, string shown) => Assert.Equal(shown, Fmt.Whole(v));

    [Fact]
    public void Random_floats_include_both_ends_and_integers_exclude_the_top()
    {
        var r = new GameRandom(7);
        float lo = float.MaxValue, hi = float.MinValue;
        var ints = new HashSet<int>();
        // Enough draws to come near both ends: about 40 of 200,000 should fall below 0.001 in a
        // range of 5.
        for (int i = 0; i < 200_000; i++)
        {
            float f = r.Range(0f, 5f);
            Assert.InRange(f, 0f, 5f);
            lo = Math.Min(lo, f);
            hi = Math.Max(hi, f);
            ints.Add(r.Range(1, 6));
        }
        Assert.True(lo < 0.001f && hi > 4.999f);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, ints.Order());
        // An empty integer range returns its lower bound and does not throw.
        Assert.Equal(3, r.Range(3, 3));
    }

    [Fact]
    public void The_same_seed_gives_the_same_numbers()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (int i = 0; i < 100; i++) Assert.Equal(a.Range(-1f, 1f), b.Range(-1f, 1f));
    }
}
