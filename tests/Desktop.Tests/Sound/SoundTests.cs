/*
 * Builds and exports the sounds once for the class, then measures the files: levels, spectra, loop
 * seams, reload timing and stereo width. The fixture holds the folder and the bank; its Read
 * checks a file's header and returns raw samples, on which the tests work with Bands, Correlation
 * and Fft. Other tests go past the single clips and render a shot with its hit confirm, run the
 * raid's ambience against a mixer for five minutes, or build the bank again from a cache folder.
 * Tests that need to damage files make a folder of their own, so the shared export stays as it
 * was.
 */
using System.Buffers.Binary;
using System.Numerics;
using Kelmora.Desktop.Sound;
using Kelmora.Desktop.Sound.Synth;

namespace Kelmora.Desktop.Tests.Sound;

/// <summary>The sound check: every exported clip measured, the guns told apart by their spectra, the loops closed.</summary>
public class SoundTests : IClassFixture<SoundTests.Exported>
{
    public sealed class Exported : IDisposable
    {
        /// <summary>
        /// The random part gives each fixture its own folder, so test classes running side by side
        /// do not write over or delete each other's files.
        /// </summary>
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "kelmora-sounds-" + Guid.NewGuid().ToString("N"));
        public readonly SoundBank Bank = SoundBank.Build();
        public readonly List<string> Files;

        /// <summary>
        /// Field initialisers run before the constructor body, so Dir and Bank are ready when the
        /// export begins.
        /// </summary>
        public Exported() => Files = Bank.Export(Dir);

        /// <summary>
        /// Checks the rate and channel count against the synth before handing out samples. A stereo
        /// cue comes back interleaved, left first, and the array length counts values, not frames:
        /// 8 bytes of stereo data give 4 values, which is 2 frames.
        /// </summary>
        public short[] Read(SoundCue cue, int variant)
        {
            var bytes = File.ReadAllBytes(Path.Combine(Dir, SoundBank.FileName(cue, variant)));
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal(SoundSynth.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
            Assert.Equal(SoundSynth.Channels(cue), BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
            int n = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)) / 2;
            var pcm = new short[n];
            for (int i = 0; i < n; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i));
            return pcm;
        }

        public void Dispose()
        {
            // A folder that cannot be removed because of an IOException stays in the temp
            // directory, and the test run does not fail over it.
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    private readonly Exported _x;

    public SoundTests(Exported x) => _x = x;

    [Fact]
    public void Every_cue_and_variant_is_exported_audible_and_without_clipping()
    {
        foreach (var cue in SoundSynth.Cues)
        {
            int variants = SoundSynth.Variants(cue);
            // One of each for the loops and what the player does now and then; three for everything heard often.
            bool rare = cue is SoundCue.Music or SoundCue.Ambience or SoundCue.WeaponPickup or SoundCue.Medkit or SoundCue.Armour || cue.ToString().EndsWith("Reload");
            Assert.True(variants >= 3 || rare, $"{cue} has {variants} variants");
            var seen = new List<short[]>();
            for (int v = 0; v < variants; v++)
            {
                var pcm = _x.Read(cue, v);
                Assert.Equal(SoundSynth.Length(cue), pcm.Length);
                int peak = 0, run = 0, longest = 0;
                foreach (short s in pcm)
                {
                    // Widened to int first because Math.Abs throws on the lowest short.
                    int a = Math.Abs((int)s);
                    peak = Math.Max(peak, a);
                    // Counts consecutive samples at 32000 or above; a quieter sample sets the run
                    // back to 0. The longest run goes into the failure message, where it tells a
                    // flat top from a single spike.
                    run = a >= 32000 ? run + 1 : 0;
                    longest = Math.Max(longest, run);
                }
                Assert.True(peak > 8000, $"{cue} {v} is nearly silent (peak {peak})");
                Assert.True(peak < 32000 && longest == 0, $"{cue} {v} clips (peak {peak}, {longest} samples at full scale)");
                // Each variant is compared with those before it, so two variants with identical
                // samples fail the test.
                Assert.DoesNotContain(seen, s => s.AsSpan().SequenceEqual(pcm));
                seen.Add(pcm);
            }
        }
        // The clips, the fight, the bed and the listening set.
        Assert.Equal(SoundSynth.Cues.Sum(SoundSynth.Variants) + 2 + SoundCheck.Places.Length, _x.Files.Count);
        // The same samples on every run.
        Assert.Equal(_x.Bank.Clip(SoundCue.FalShot, 1), SoundSynth.Render(SoundCue.FalShot, 1));
    }

    /// <summary>Each gun's shape across octave bands (dB, its own mean taken out), so loudness alone cannot tell them apart.</summary>
    internal static double[] Bands(short[] pcm, int n = 2048, int length = int.MaxValue)
    {
        // Ten edges make nine bands; a band includes its lower edge and excludes its upper. Index
        // 6 is 4000 to 8000 Hz, which the crack check relies on.
        var edges = new[] { 60.0, 125, 250, 500, 1000, 2000, 4000, 8000, 16000, 24000 };
        var energy = new double[edges.Length - 1];
        var re = new double[n];
        var im = new double[n];
        // Windows overlap by half, and just those that fit whole are used. With n and length both
        // 1024 there is exactly one, at 0, because the next would end at 1536. A clip shorter than
        // n gives no window at all, and each band then comes out as 0.
        for (int start = 0; start + n <= Math.Min(pcm.Length, length); start += n / 2)
        {
            for (int i = 0; i < n; i++)
            {
                // The raised-cosine taper brings the window's start and end down to zero, so the
                // cut edges do not smear energy across the bands.
                re[i] = pcm[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n));
                im[i] = 0;
            }
            Fft(re, im);
            for (int k = 1; k < n / 2; k++)
            {
                double hz = k * (double)SoundSynth.SampleRate / n;
                for (int b = 0; b < energy.Length; b++)
                    if (hz >= edges[b] && hz < edges[b + 1]) energy[b] += re[k] * re[k] + im[k] * im[k];
            }
        }
        // The tiny addend keeps an empty band finite; the logarithm of 0 would be minus infinity
        // and would spoil the mean for the other bands.
        var db = energy.Select(e => 10 * Math.Log10(e + 1e-9)).ToArray();
        double mean = db.Average();
        // Doubling a clip's amplitude adds about 6 dB to each band and to the mean alike, so it
        // cancels here.
        return db.Select(d => d - mean).ToArray();
    }

    /// <summary>
    /// Forward transform in place, without scaling. The length must be a power of two, because the
    /// passes double from 2 up to n, and im must be as long as re. Callers compare energies from
    /// equal window sizes, so the missing scale factor cancels.
    /// </summary>
    internal static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        // Puts the input in bit-reversed order, with j as i's mirror image. For n = 8, i = 1 pairs
        // with 4 and i = 3 with 6. Swapping only when i < j keeps a pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        // Each pass joins neighbouring transforms of half the length into one of length len, until
        // a single one spans the whole array.
        for (int len = 2; len <= n; len <<= 1)
        {
            double a = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(a * k), wi = Math.Sin(a * k);
                    int p = i + k, q = p + len / 2;
                    double xr = re[q] * wr - im[q] * wi, xi = re[q] * wi + im[q] * wr;
                    // The upper half is written first because it needs the old values at p, which
                    // the next line overwrites.
                    re[q] = re[p] - xr; im[q] = im[p] - xi;
                    re[p] += xr; im[p] += xi;
                }
        }
    }

    [Fact]
    public void Each_gun_has_its_own_spectrum_and_a_crack_above_five_kilohertz()
    {
        SoundCue[] guns = [SoundCue.GlockShot, SoundCue.MosinShot, SoundCue.FalShot, SoundCue.MacShot, SoundCue.SoldierShot, SoundCue.SniperShot, SoundCue.BossShot];
        var bands = guns.ToDictionary(g => g, g => Bands(_x.Read(g, 0)));
        var close = new List<string>();
        for (int i = 0; i < guns.Length; i++)
            for (int j = i + 1; j < guns.Length; j++)
            {
                // The root mean square difference over the nine bands, in dB. Both shapes have had
                // their mean removed, so this is a difference in colour and not in level.
                double rms = Math.Sqrt(bands[guns[i]].Zip(bands[guns[j]], (a, b) => (a - b) * (a - b)).Average());
                if (rms < 2.5) close.Add($"{guns[i]}/{guns[j]} {rms:0.0} dB");
            }
        Assert.True(close.Count == 0, "guns that sound alike across the bands: " + string.Join(", ", close));
        // Variants of one gun stay that gun: closer to each other than to any other gun.
        var v1 = Bands(_x.Read(SoundCue.FalShot, 1));
        // The limit for variants, 2.0 dB, lies below the 2.5 dB that two different guns must keep
        // between them.
        double own = Math.Sqrt(v1.Zip(bands[SoundCue.FalShot], (a, b) => (a - b) * (a - b)).Average());
        Assert.True(own < 2.0, $"FAL variants differ by {own:0.0} dB");
        foreach (var g in guns.Where(g => g != SoundCue.MacShot))
        {
            // In the first 20 ms the 4-8 kHz band is within 25 dB of the loudest: the crack is there (the suppressed MAC-11 has little).
            var b = Bands(_x.Read(g, 0), 1024, 1024);
            // Index 6 is the 4-8 kHz band. Bands has already taken the mean out, but that shifts
            // both sides equally and leaves their difference alone.
            Assert.True(b[6] > b.Max() - 25, $"{g} has no crack: 4-8 kHz at {b[6] - b.Max():0} dB");
        }
    }

    [Theory]
    [InlineData(SoundCue.Music)]
    [InlineData(SoundCue.Ambience)]
    public void A_loop_ends_where_it_starts(SoundCue cue)
    {
        var all = _x.Read(cue, 0);
        // Stereo samples are interleaved, so the last value belongs to the right ear and the first
        // to the left. The channels are separated first, or the seam would compare one ear with
        // the other.
        int channels = SoundSynth.Channels(cue);
        // Each ear's channel must meet itself.
        for (int ch = 0; ch < channels; ch++) Seamless(cue, all.Where((_, i) => i % channels == ch).ToArray());
    }

    private static void Seamless(SoundCue cue, short[] pcm)
    {
        Assert.True(pcm.Length > 8 * SoundSynth.SampleRate);
        // The step across the seam is no bigger than the steps the loop takes anyway.
        var steps = new int[pcm.Length - 1];
        for (int i = 1; i < pcm.Length; i++) steps[i - 1] = Math.Abs(pcm[i] - pcm[i - 1]);
        Array.Sort(steps);
        // The 99th percentile is used instead of the largest step, so one rare jump inside the
        // loop cannot excuse a jump at the seam.
        int typical = steps[(int)(steps.Length * 0.99)];
        int seam = Math.Abs(pcm[0] - pcm[^1]);
        Assert.True(seam <= typical, $"{cue} jumps by {seam} at the seam (99% of its steps are within {typical})");
        // And no dip: the level around the seam is like the level elsewhere.
        double Rms(int from, int count)
        {
            double s = 0;
            // The index wraps round the loop, and adding the length first keeps it from going
            // negative. With from at -w / 2, half of the window lies before the seam and half
            // after it.
            for (int i = 0; i < count; i++) { double v = pcm[(from + i + pcm.Length) % pcm.Length]; s += v * v; }
            return Math.Sqrt(s / count);
        }
        int w = SoundSynth.SampleRate / 10;
        double around = Rms(-w / 2, w), whole = Rms(0, pcm.Length);
        // The limits are about 8 dB either way, which leaves room for the music's own swells but
        // not for a fade to silence at the seam.
        Assert.InRange(around / whole, 0.4, 2.5);
    }

    [Fact]
    public void Reloads_run_as_long_as_the_weapons_reload_and_finish_before_it_ends()
    {
        for (int gun = 0; gun < 4; gun++)
        {
            var cue = SoundDirector.ReloadCue(gun);
            var pcm = _x.Read(cue, 0);
            Assert.Equal(SoundSynth.ReloadSeconds(gun), pcm.Length / (float)SoundSynth.SampleRate, 3);
            // FindLastIndex gives -1 when no sample is louder than 3000, and the time then falls
            // below the range checked next, so a silent reload fails.
            int lastLoud = Array.FindLastIndex(pcm, s => Math.Abs((int)s) > 3000);
            float at = lastLoud / (float)SoundSynth.SampleRate;
            // For a reload of 2 s the last loud sound must fall between 1.5 and 1.94 s: late
            // enough to fill the action, early enough to be over before it ends.
            Assert.InRange(at, SoundSynth.ReloadSeconds(gun) * 0.75f, SoundSynth.ReloadSeconds(gun) * 0.97f);
        }
    }

    /// <summary>Energy between two frequencies in <paramref name="n"/> frames of a stereo mix from <paramref name="start"/>, both channels summed.</summary>
    private static double BandEnergy(float[] stereo, int start, int n, double lo, double hi)
    {
        // A single tapered window, so n must be a power of two for Fft, and the mix must hold at
        // least start + n frames.
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < n; i++) re[i] = (stereo[2 * (start + i)] + stereo[2 * (start + i) + 1]) * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n));
        Fft(re, im);
        double e = 0;
        for (int k = 1; k < n / 2; k++)
        {
            double hz = k * (double)SoundSynth.SampleRate / n;
            if (hz >= lo && hz < hi) e += re[k] * re[k] + im[k] * im[k];
        }
        return e;
    }

    [Theory]
    [InlineData(SoundCue.GlockShot)]
    [InlineData(SoundCue.MosinShot)]
    [InlineData(SoundCue.FalShot)]
    [InlineData(SoundCue.MacShot)]
    public void A_hit_confirm_stands_out_of_the_players_own_shot(SoundCue gun)
    {
        var shot = new SoundCheck.Cue(0f, gun, 0, VoiceStart.Ear(SoundDirector.Loudness(gun), VoiceClass.Player));
        var hit = new SoundCheck.Cue(0.1f, SoundCue.HitConfirm, 0, VoiceStart.Ear(SoundDirector.Loudness(SoundCue.HitConfirm), VoiceClass.Player));
        // The same shot is rendered with and without the confirm, so the ratio between the two
        // shows what the confirm adds. The 0.3 s length covers the window of 2048 frames that
        // starts at 0.1 s.
        var alone = SoundCheck.Render(_x.Bank, [shot], 0.3f);
        var both = SoundCheck.Render(_x.Bank, [shot, hit], 0.3f);
        // The confirm starts at 0.1 s; its first 40 ms, where it matters, between 2.5 and 6 kHz.
        int at = (int)(0.1f * SoundSynth.SampleRate);
        double gain = 10 * Math.Log10(BandEnergy(both, at, 2048, 2500, 6000) / BandEnergy(alone, at, 2048, 2500, 6000));
        Assert.True(gain > 6, $"the hit adds only {gain:0.0} dB over the {gun}");
    }

    [Fact]
    public void The_exported_fight_is_loud_but_never_clips()
    {
        var bytes = File.ReadAllBytes(Path.Combine(_x.Dir, SoundBank.MixFile));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        int peak = 0;
        // Steps through the 16-bit values after the header, so both channels count towards one
        // peak. The test on i + 1 keeps the read inside the array.
        for (int i = 44; i + 1 < bytes.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i))));
        Assert.InRange(peak / 32767f, 0.5f, SoundMixer.Ceiling + 0.001f);
    }

    [Fact]
    public void The_cache_gives_the_same_sounds_back_and_a_damaged_or_unwritable_one_is_passed_over()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kelmora-sound-cache-" + Guid.NewGuid().ToString("N"));
        try
        {
            var made = SoundBank.Build(dir);
            var read = SoundBank.Build(dir);
            // The first build finds no cache in the new folder and writes one; the second must
            // load it.
            Assert.Equal((false, true), (made.FromCache, read.FromCache));
            Assert.Equal(_x.Bank.Clip(SoundCue.FalShot, 2), read.Clip(SoundCue.FalShot, 2));
            Assert.Equal(_x.Bank.Clip(SoundCue.Music, 0), read.Clip(SoundCue.Music, 0));
            var path = SoundBank.CachePath(dir);
            var good = File.ReadAllBytes(path);
            // Two kinds of damage: a file cut to half its length, and one of full length whose
            // first four bytes are wrong. Either must be noticed and lead to a fresh build.
            foreach (var damaged in new[] { good[..(good.Length / 2)], [.. "XXXX"u8, .. good[4..]] })
            {
                File.WriteAllBytes(path, damaged);
                var again = SoundBank.Build(dir);
                Assert.False(again.FromCache);
                Assert.Equal(_x.Bank.Clip(SoundCue.GlockShot, 1), again.Clip(SoundCue.GlockShot, 1));
                // A byte-for-byte match requires the rebuilt cache to hold the same data in the
                // same order, with nothing in it that varies from build to build.
                Assert.Equal(good, File.ReadAllBytes(path));  // made again and kept
            }
            // A file where the folder should be: the sounds are made all the same.
            var blocked = Path.Combine(dir, "blocked");
            // A file now sits at the path given as the cache folder, so no folder can be made
            // there. Build must still return sounds and not throw.
            File.WriteAllText(blocked, "");
            Assert.Equal(_x.Bank.Clip(SoundCue.Kill, 0), SoundBank.Build(blocked).Clip(SoundCue.Kill, 0));
        }
        finally
        {
            // Runs after a failed assertion too. The check covers a failure that came before the
            // folder was made.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Even positions are left and odd ones right, scaled to the range -1 to just under 1. The
    /// input needs an even count, so that both arrays have the same length.
    /// </summary>
    private static (float[] left, float[] right) Stereo(short[] pcm) =>
        (pcm.Where((_, i) => i % 2 == 0).Select(v => v / 32768f).ToArray(), pcm.Where((_, i) => i % 2 == 1).Select(v => v / 32768f).ToArray());

    /// <summary>
    /// Similarity without regard to level: 1 for the same signal, 0 for unrelated ones, -1 for one
    /// turned upside down. The small addend makes silence give 0. The loop runs over a's length, so
    /// b must be at least as long.
    /// </summary>
    private static double Correlation(float[] a, float[] b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++) { ab += a[i] * b[i]; aa += a[i] * a[i]; bb += b[i] * b[i]; }
        return ab / Math.Sqrt(aa * bb + 1e-12);
    }

    [Fact]
    public void The_music_is_a_minute_of_stereo()
    {
        var (l, r) = Stereo(_x.Read(SoundCue.Music, 0));
        Assert.True(l.Length >= 60 * SoundSynth.SampleRate, $"{l.Length / (float)SoundSynth.SampleRate:0.0} s");
        double c = Correlation(l, r);
        // Identical channels would give 1, so the upper limit rules out mono. The lower limit asks
        // that the two sides still belong to the same piece.
        Assert.InRange(c, 0.3, 0.97);
    }

    [Fact]
    public void The_raids_bed_is_stereo_and_no_event_comes_back_within_a_minute()
    {
        // The bed's own choices over five minutes of play.
        var m = new SoundMixer();
        var bed = new AmbienceBed();
        // Room for 800 stereo frames, which at 48,000 a second is one game frame of a sixtieth, so
        // the sound and the bed's clock advance together.
        var buf = new float[1600];
        var heard = new List<(SoundCue cue, int variant, double at)>();
        for (int f = 0; f < 300 * 60; f++)
        {
            bed.Update(m, _x.Bank, f / 60.0, true);
            // Last is compared with its time included, so the same cue chosen again later is
            // logged as a new event, while an unchanged value seen on later frames is not. The
            // count is tested first because heard[^1] throws on an empty list.
            if (heard.Count == 0 || bed.Last != heard[^1]) heard.Add(bed.Last);
            m.Mix(buf, 800);
        }
        var events = heard.Where(h => h.cue != SoundCue.Ambience).ToList();
        // The loop may appear once in the log: it starts at the beginning and is not restarted
        // during the five minutes.
        Assert.Single(heard, h => h.cue == SoundCue.Ambience);
        // The gap limits bound the count. Gaps between 10 and 20 s, say, would allow 15 to 30
        // events in the 300 s.
        Assert.InRange(events.Count, 300 / AmbienceBed.MaxGap, 300 / AmbienceBed.MinGap);
        // Sorting both sides ignores the order of play: each listed event must have been heard at
        // least once, and nothing outside the list.
        Assert.Equal(AmbienceBed.Events.OrderBy(c => c), events.Select(e => e.cue).Distinct().OrderBy(c => c));
        // Grouped by cue and variant, so the waiting time applies to one exact sound; another
        // variant of the same cue may come sooner.
        foreach (var g in events.GroupBy(e => (e.cue, e.variant)))
        {
            var times = g.Select(e => e.at).ToList();
            for (int i = 1; i < times.Count; i++) Assert.True(times[i] - times[i - 1] >= AmbienceBed.NoRepeat, $"{g.Key} again after {times[i] - times[i - 1]:0} s");
        }

        // The exported bed: both ears, alike in level, not the same signal.
        var bytes = File.ReadAllBytes(Path.Combine(_x.Dir, SoundBank.BedFile));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        var pcm = new short[(bytes.Length - 44) / 2];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i));
        var (l, r) = Stereo(pcm);
        Assert.True(l.Length >= 60 * SoundSynth.SampleRate);
        // Samples are squared as double and summed per ear. Limits of 3 dB mean neither ear has
        // more than about twice the other's energy.
        double level = 10 * Math.Log10(l.Sum(v => (double)v * v) / r.Sum(v => (double)v * v));
        Assert.InRange(level, -3, 3);
        // Values near 0 mean the ears carry largely unrelated sound; a mono bed would give 1 and
        // fail.
        Assert.InRange(Correlation(l, r), -0.5, 0.5);
    }
}
