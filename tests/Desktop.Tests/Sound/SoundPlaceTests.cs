/*
 * Reads the exported stereo files back from disk and checks the cues that tell a listener where a
 * shot came from: level, delay, brightness and ring. Place splits a file into ears, Arrival says
 * at which sample the direct sound is due, and Band and Db turn stretches of it into energy ratios
 * in decibels. Two further tests leave the listening set aside: one measures the shot clips
 * themselves, the other renders a burst of fire and times its onsets. The fixture does the export,
 * so the tests here just read its files and bank.
 */
using System.Buffers.Binary;
using System.Numerics;
using Kelmora.Desktop.Sound;
using Kelmora.Desktop.Sound.Synth;
using Xunit.Abstractions;

namespace Kelmora.Desktop.Tests.Sound;

/// <summary>
/// Where a sound comes from, measured on the exported listening set (the soldier's shot rendered through the mixer at
/// fixed places), and the clips' own onsets, tails and cadence.
/// </summary>
public class SoundPlaceTests : IClassFixture<SoundTests.Exported>
{
    /// <summary>
    /// xUnit builds one fixture for this class and shares it among its tests, so the export runs
    /// once here. SoundTests gets an instance of its own, with its own folder.
    /// </summary>
    private readonly SoundTests.Exported _x;
    private readonly ITestOutputHelper _out;

    public SoundPlaceTests(SoundTests.Exported x, ITestOutputHelper output)
    {
        _x = x;
        _out = output;
    }

    private const int Sr = SoundSynth.SampleRate;

    /// <summary>A listening-set file as left and right.</summary>
    private (float[] left, float[] right) Place(string name)
    {
        var bytes = File.ReadAllBytes(Path.Combine(_x.Dir, SoundBank.PositionsDir, name + ".wav"));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        // Relies on a plain 44-byte WAV header: channel count at byte 22, data size at byte 40,
        // samples from byte 44. A stereo frame takes four bytes, so a data size of 400 gives 100
        // frames, with the right sample two bytes after the left.
        int n = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)) / 4;
        var l = new float[n];
        var r = new float[n];
        for (int i = 0; i < n; i++)
        {
            l[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 4 * i)) / 32768f;
            r[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(46 + 4 * i)) / 32768f;
        }
        return (l, r);
    }

    /// <summary>
    /// Travel time in samples, rounded down: distance over the speed of sound, times the rate.
    /// Measuring from here keeps the silence before the sound arrives out of the windows. Single
    /// throws if the place is missing or listed twice.
    /// </summary>
    private static int Arrival(string name) =>
        (int)(SoundCheck.Places.Single(p => p.Name == name).At.Length() / SoundDirector.SpeedOfSound * Sr);

    /// <summary>Energy between two frequencies from <paramref name="start"/> for <paramref name="length"/> samples, in 4096-sample windows.</summary>
    private static double Band(float[] x, int start, int length, double lo, double hi)
    {
        const int n = 4096;
        var re = new double[n];
        var im = new double[n];
        double e = 0;
        // Windows follow one another without overlap or taper. A length of 5000 takes two: the
        // second holds the last 904 samples and zeros for the rest.
        for (int at = start; at < start + length; at += n)
        {
            for (int i = 0; i < n; i++)
            {
                int k = at + i;
                // Reads beyond the stretch or the end of the file count as silence, so a caller
                // may ask for more than the file holds.
                re[i] = k < x.Length && k < start + length ? x[k] : 0;
                im[i] = 0;
            }
            SoundTests.Fft(re, im);
            // Bin 0, the constant offset, is left out. The bins above n / 2 mirror those below for
            // real input, so they would add nothing new.
            for (int k = 1; k < n / 2; k++)
            {
                double hz = k * (double)Sr / n;
                if (hz >= lo && hz < hi) e += re[k] * re[k] + im[k] * im[k];
            }
        }
        return e;
    }

    private static float[] Sum(float[] a, float[] b) => a.Zip(b, (p, q) => p + q).ToArray();

    /// <summary>
    /// Takes energies, not amplitudes, hence the factor 10: four times the energy is about 6 dB.
    /// </summary>
    private static double Db(double a, double b) => 10 * Math.Log10(a / b);

    [Fact]
    public void A_side_source_reaches_both_ears_the_far_one_later_quieter_and_duller()
    {
        foreach (var (name, nearIsRight) in new[] { ("right", true), ("left", false) })
        {
            var (l, r) = Place(name);
            var (near, far) = nearIsRight ? (r, l) : (l, r);
            int at = Arrival(name), len = Sr / 2;
            double level = Db(Band(far, at, len, 20, 24000), Band(near, at, len, 20, 24000));
            // What the far ear loses in 4-8 kHz beyond its overall loss. If it is 8 dB down
            // overall and 14 dB down in that band, the shade is -6.
            double shade = Db(Band(far, at, len, 4000, 8000), Band(near, at, len, 4000, 8000)) - level;
            // The lag at which the far ear best matches the near one, over the onset.
            int best = 0;
            double top = double.MinValue;
            // Slides the far ear against the near one and keeps the lag with the largest product
            // sum. A positive lag means the far ear hears the sound later; negative lags are tried
            // too, so a swapped delay would show up as a wrong sign.
            for (int lag = -40; lag <= 40; lag++)
            {
                double c = 0;
                // On the change from sample to sample: the crack's edges, not the body's slow swing.
                for (int i = at; i < at + Sr / 50; i++) c += (near[i] - near[i - 1]) * (far[i + lag] - far[i + lag - 1]);
                if (c > top) { top = c; best = lag; }
            }
            _out.WriteLine($"{name}: far ear {level:0.0} dB, its 4-8 kHz a further {shade:0.0} dB, {best / (double)Sr * 1000:0.00} ms later");
            Assert.InRange(level, -16, -3);
            Assert.True(shade < -3, $"{name}: the far ear's highs only {shade:0.0} dB below its level");
            Assert.InRange(best / (double)Sr * 1000, 0.45, 0.7);
        }
        // Ahead: both ears alike, at once.
        var (al, ar) = Place("ahead");
        Assert.InRange(Db(Band(al, 0, al.Length, 20, 24000), Band(ar, 0, ar.Length, 20, 24000)), -1, 1);
    }

    [Theory]
    [InlineData("ahead", "behind", 6)]
    [InlineData("front-right-45", "back-right-135", 4)]
    public void Behind_loses_its_highs(string front, string back, double least)
    {
        var (fl, fr) = Place(front);
        var (bl, br) = Place(back);
        // The ears are added before measuring, so a place off to one side is judged by what both
        // receive together. Both windows have the front file's length.
        double drop = Db(Band(Sum(fl, fr), 0, fl.Length, 4000, 8000), Band(Sum(bl, br), 0, bl.Length, 4000, 8000));
        _out.WriteLine($"{front} over {back} in 4-8 kHz: {drop:0.0} dB");
        Assert.True(drop >= least, $"{back} is only {drop:0.0} dB below {front} in 4-8 kHz");
    }

    [Fact]
    public void Far_away_loses_its_highs_faster_than_its_level_and_is_more_room()
    {
        double Share(string name, out double level, out double room)
        {
            var (l, r) = Place(name);
            var s = Sum(l, r);
            int at = Arrival(name);
            double all = Band(s, at, Sr, 20, 24000);
            level = 10 * Math.Log10(all);
            // Direct is the first 50 ms after arrival; late is a full second that starts 250 ms
            // after it, when what is left is mainly tail.
            double direct = Band(s, at, Sr / 20, 20, 24000), late = Band(s, at + Sr / 4, Sr, 20, 24000);
            room = Db(late, direct);
            // A share of the place's own energy, so distance cannot lower it through loudness
            // alone. Half the energy above 4 kHz gives -3 dB.
            return Db(Band(s, at, Sr, 4000, 24000), all);
        }
        // ToList makes the measurements once; without it each pass over the rows would read and
        // transform the files again. Share is evaluated first in the tuple, which is what sets lv
        // and room before they are used.
        var rows = new[] { 10, 20, 40, 80, 130 }.Select(m => (m, share: Share($"distance-{m}", out double lv, out double room), lv, room)).ToList();
        foreach (var row in rows) _out.WriteLine($"{row.m} m: level {row.lv:0.0} dB, above 4 kHz {row.share:0.0} dB of it, late/direct {row.room:0.0} dB");
        for (int i = 1; i < rows.Count; i++)
        {
            Assert.True(rows[i].share < rows[i - 1].share, $"{rows[i].m} m is as bright as {rows[i - 1].m} m");
            Assert.True(rows[i].lv < rows[i - 1].lv, $"{rows[i].m} m is as loud as {rows[i - 1].m} m");
        }
        double at80 = rows.Single(r => r.m == 80).share, at10 = rows.Single(r => r.m == 10).share;
        Assert.True(at10 - at80 >= 6, $"80 m's share above 4 kHz is only {at10 - at80:0.0} dB below 10 m's");
        Assert.True(rows.Single(r => r.m == 80).room > rows.Single(r => r.m == 10).room + 3, "far away is no more room than near");
    }

    [Fact]
    public void A_wall_muffles_the_shot_from_its_first_sample_and_a_room_rings()
    {
        var (ol, or) = Place("ahead");
        var (wl, wr) = Place("behind-wall");
        // The open place's arrival is used for the wall and the room as well, so the three are
        // compared over the same stretch of time.
        int at = Arrival("ahead"), first = Sr / 20;
        double loss = Db(Band(Sum(ol, or), at, first, 2000, 8000), Band(Sum(wl, wr), at, first, 2000, 8000));
        _out.WriteLine($"behind a wall, first 50 ms, 2-8 kHz: -{loss:0.0} dB");
        Assert.True(loss >= 10, $"a wall takes only {loss:0.0} dB in 2-8 kHz off the first 50 ms");

        var (il, ir) = Place("inside-room");
        // Energy from 150 to 650 ms against that of the first 50 ms. The stretches differ in
        // length, but equally for both places, so the comparison of inside with open holds.
        double Late(float[] s) => Db(Band(s, at + Sr * 3 / 20, Sr / 2, 20, 24000), Band(s, at, first, 20, 24000));
        double inside = Late(Sum(il, ir)), open = Late(Sum(ol, or));
        _out.WriteLine($"150-650 ms after the shot against its first 50 ms: inside {inside:0.0} dB, open {open:0.0} dB");
        Assert.True(inside > open + 6, $"the room adds only {inside - open:0.0} dB of ring");
    }

    [Theory]
    [InlineData(SoundCue.MosinShot)]
    [InlineData(SoundCue.FalShot)]
    [InlineData(SoundCue.GlockShot)]
    [InlineData(SoundCue.SoldierShot)]
    [InlineData(SoundCue.SniperShot)]
    [InlineData(SoundCue.BossShot)]
    public void A_shot_cracks_first_and_dies_away_before_its_clip_ends(SoundCue gun)
    {
        for (int v = 0; v < SoundSynth.Variants(gun); v++)
        {
            var pcm = _x.Read(gun, v);
            // The cast to double comes before Abs because Math.Abs throws on the lowest short,
            // -32768.
            double peak = pcm.Max(s => Math.Abs((double)s)), sq = 0;
            int n = Sr / 20;
            for (int i = 0; i < n; i++) sq += (double)pcm[i] * pcm[i];
            // Crest is the peak over the RMS level in the first 50 ms. At 6 dB the peak is twice
            // the RMS, where a steady sine would give about 3 dB.
            double crest = 20 * Math.Log10(pcm.Take(n).Max(s => Math.Abs((double)s)) / Math.Sqrt(sq / n));
            // The last 20 ms against the clip's peak. The floor of 1 keeps a silent end finite:
            // with a peak of 20000 it reads about -86 dB instead of minus infinity.
            double end = 20 * Math.Log10(Math.Max(1, pcm.Skip(pcm.Length - Sr / 50).Max(s => Math.Abs((double)s))) / peak);
            _out.WriteLine($"{gun} {v}: crest in the first 50 ms {crest:0.0} dB, last 20 ms at {end:0} dB");
            Assert.True(crest >= 6, $"{gun} {v} has a crest of only {crest:0.0} dB in its first 50 ms");
            Assert.True(end <= -50, $"{gun} {v} is still at {end:0} dB when its clip ends");
        }
    }

    [Fact]
    public void A_fast_gun_keeps_its_own_cadence_whatever_buffer_its_shots_fall_in()
    {
        // 1,000 rounds a minute: a shot every 60 ms, against buffers of about 21 ms.
        const float every = 0.06f;
        // The shots differ just in their time, so the distance from a clip's start to its steepest
        // rise is the same for each and drops out of the gaps.
        var shots = Enumerable.Range(0, 16).Select(k => new SoundCheck.Cue(0.05f + k * every, SoundCue.GlockShot, 0, VoiceStart.Ear(0.5f, VoiceClass.Player))).ToList();
        var mix = SoundCheck.Render(_x.Bank, shots, 1.2f);
        var s = new float[mix.Length / 2];
        for (int i = 0; i < s.Length; i++) s[i] = mix[2 * i] + mix[2 * i + 1];
        // Each shot's steepest rise, looked for from a little before it is due.
        var onsets = new List<int>();
        foreach (var c in shots)
        {
            // Each window is one shot interval long and opens 5 ms early, so it holds one onset.
            // The second shot is due at 110 ms and is sought from 105 to 165 ms.
            int from = (int)((c.At - 0.005f) * Sr), to = from + (int)(every * Sr);
            int best = from;
            for (int i = from + 1; i < to; i++) if (s[i] - s[i - 1] > s[best] - s[best - 1]) best = i;
            onsets.Add(best);
        }
        var gaps = onsets.Zip(onsets.Skip(1), (a, b) => (b - a) * 1000.0 / Sr).ToList();
        _out.WriteLine("gaps (ms): " + string.Join(", ", gaps.Select(g => g.ToString("0.0"))));
        // Shots snapped to buffer starts would land about 43 or 64 ms apart, and both fall outside
        // the 58 to 62 ms allowed here.
        Assert.All(gaps, g => Assert.InRange(g, every * 1000 - 2, every * 1000 + 2));
    }
}
