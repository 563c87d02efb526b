namespace Kelmora.Desktop.Sound.Synth;

/// <summary>The fight's short sounds: impacts, feedback, steps, the UI.</summary>
internal static class Recipes
{
    private const float Sr = SoundSynth.SampleRate;

    public static void FlyBy(float[] buf, ref SynthNoise rng)
    {
        var f = new Svf();
        float from = rng.Range(2600f, 3400f), to = rng.Range(700f, 1000f), len = buf.Length / Sr;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / Sr, u = t / len;
            f.Tune(from + (to - from) * u, 2.5f);
            float env = MathF.Pow(MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.4f)), 2f);
            buf[i] = f.Band(rng.Next()) * env;
        }
    }

    /// <summary>Three surfaces: concrete chips, a ricochet that whines off, a metal plate that rings.</summary>
    public static void WallHit(float[] buf, ref SynthNoise rng, int variant)
    {
        var hp = new OnePole();
        float a = OnePole.Coefficient(1500f);
        float whineFrom = rng.Range(4200f, 5000f), whineTo = rng.Range(1800f, 2400f);
        double ph = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / Sr, n = rng.Next();
            float x = hp.High(n, a) * Env.Hit(t, 0f, 0.0002f, 0.004f) + MathF.Sin(2f * MathF.PI * 210f * t) * Env.Hit(t, 0f, 0.001f, 0.02f) * 0.6f;
            // Grit falling after the strike.
            if (t < 0.12f && rng.Next() > 0.985f) x += n * 0.5f * Env.Decay(t, 0.05f);
            switch (variant % 3)
            {
                case 1:
                    float u = MathF.Min(1f, t / 0.3f);
                    ph += 2.0 * Math.PI * (whineFrom + (whineTo - whineFrom) * u) * (1f + 0.01f * MathF.Sin(2f * MathF.PI * 35f * t)) / Sr;
                    x += 0.35f * MathF.Sin((float)ph) * Env.Hit(t, 0.004f, 0.01f, 0.12f);
                    break;
                case 2:
                    x += 0.3f * (MathF.Sin(2f * MathF.PI * 1830f * t) + 0.7f * MathF.Sin(2f * MathF.PI * 2970f * t) + 0.5f * MathF.Sin(2f * MathF.PI * 4610f * t))
                         * Env.Hit(t, 0f, 0.0005f, 0.09f);
                    break;
            }
            buf[i] = x;
        }
    }

    /// <summary>A bullet passing close: the supersonic crack first, then the whiz falling in pitch.</summary>
    public static void NearMiss(float[] buf, ref SynthNoise rng)
    {
        int nw = (int)(0.0004f * Sr);
        var f = new Svf();
        var hp = new OnePole();
        float a = OnePole.Coefficient(3000f), from = rng.Range(4500f, 5500f), to = rng.Range(1100f, 1500f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / Sr, n = rng.Next();
            float x = i < nw ? 1f - 2f * i / nw : 0f;
            x += hp.High(n, a) * Env.Decay(t, 0.002f) * 0.8f;
            float u = MathF.Min(1f, t / 0.3f);
            f.Tune(from + (to - from) * MathF.Sqrt(u), 3f);
            x += f.Band(n) * Env.Hit(t, 0.002f, 0.015f, 0.09f) * 1.6f;
            buf[i] = x;
        }
    }

    /// <summary>A round striking a body: a slap and a dull thump, heard from the target.</summary>
    public static void BodyHit(float[] buf, ref SynthNoise rng)
    {
        var lp = new OnePole();
        var f = new Svf();
        f.Tune(rng.Range(700f, 950f), 1.2f);
        float a = OnePole.Coefficient(2500f), hz = rng.Range(130f, 170f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / Sr, n = rng.Next();
            buf[i] = lp.Low(n, a) * Env.Hit(t, 0f, 0.0003f, 0.008f) * 1.2f + f.Band(n) * Env.Hit(t, 0f, 0.001f, 0.03f) * 2f
                     + MathF.Sin(2f * MathF.PI * hz * t) * Env.Hit(t, 0f, 0.002f, 0.04f);
        }
    }

    /// <summary>The player's hit landing: a short bright tick well above the guns' bodies, so a shot cannot hide it.</summary>
    public static void HitConfirm(float[] buf, ref SynthNoise rng)
    {
        var hp = new OnePole();
        float a = OnePole.Coefficient(5000f), f1 = rng.Range(3000f, 3250f), f2 = f1 * 1.52f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / Sr;
            buf[i] = (MathF.Sin(2f * MathF.PI * f1 * t) + 0.6f * MathF.Sin(2f * MathF.PI * f2 * t)) * Env.Hit(t, 0f, 0.0008f, 0.022f)
                     + hp.High(rng.Next(), a) * Env.Decay(t, 0.0015f) * 0.7f;
        }
    }

    /// <summary>A kill: a thump and two falling bell notes, longer and lower than a hit.</summary>
    public static void Kill(float[] buf, ref SynthNoise rng)
    {
        float hi = rng.Range(1540f, 1620f), lo = hi * 0.749f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / Sr;
            float x = MathF.Sin(2f * MathF.PI * 95f * t) * Env.Hit(t, 0f, 0.002f, 0.06f) * 0.8f;
            x += (MathF.Sin(2f * MathF.PI * hi * t) + 0.3f * MathF.Sin(2f * MathF.PI * hi * 2.76f * t)) * Env.Hit(t, 0f, 0.001f, 0.09f) * 0.6f;
            x += (MathF.Sin(2f * MathF.PI * lo * t) + 0.3f * MathF.Sin(2f * MathF.PI * lo * 2.76f * t)) * Env.Hit(t, 0.11f, 0.001f, 0.16f) * 0.7f;
            buf[i] = x;
        }
    }

    /// <summary>The player hurt: an impact and a short voiced grunt (pulses through two formants).</summary>
    public static void Hurt(float[] buf, ref SynthNoise rng)
    {
        var f1 = new Svf();
        var f2 = new Svf();
        f1.Tune(rng.Range(560f, 700f), 5f);
        f2.Tune(rng.Range(1000f, 1200f), 6f);
        float pitch = rng.Range(95f, 125f);
        double ph = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / Sr, n = rng.Next();
            ph += pitch * (1f - 0.25f * t) / Sr;
            float frac = (float)(ph - Math.Floor(ph));
            float pulse = (frac < 0.08f ? 1f : 0f) + n * 0.15f;
            float voice = (f1.Band(pulse) * 2f + f2.Band(pulse) * 1.4f) * Env.Window(t, 0.02f, 0.3f);
            float thud = MathF.Sin(2f * MathF.PI * 85f * t) * Env.Hit(t, 0f, 0.001f, 0.05f) + n * Env.Decay(t, 0.006f) * 0.4f;
            buf[i] = voice * 1.5f + thud;
        }
    }

    /// <summary>
    /// A footstep: a heel thud, then the sole scuffing grit (the part a small speaker plays). The enemies' boots are
    /// heavier and their kit rattles, so the player can tell his own steps from theirs.
    /// </summary>
    public static void Step(float[] buf, ref SynthNoise rng, bool heavy)
    {
        var scuff = new Svf();
        var grit = new OnePole();
        scuff.Tune(heavy ? rng.Range(800f, 1100f) : rng.Range(1500f, 2200f), heavy ? 1.1f : 0.9f);
        float ga = OnePole.Coefficient(2000f), heel = heavy ? rng.Range(75f, 95f) : rng.Range(110f, 140f);
        float scuffAt = rng.Range(0.006f, 0.014f), rattle = rng.Range(2700f, 3100f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / Sr, n = rng.Next();
            float x = MathF.Sin(2f * MathF.PI * heel * t) * Env.Hit(t, 0f, 0.002f, heavy ? 0.03f : 0.02f) * (heavy ? 0.9f : 0.5f);
            x += scuff.Band(n) * Env.Hit(t, scuffAt, 0.004f, heavy ? 0.04f : 0.03f) * 2.2f;
            if (t < 0.09f && rng.Next() > 0.97f) x += grit.High(n, ga) * 0.6f * Env.Decay(t, 0.04f);
            if (heavy)
                x += (MathF.Sin(2f * MathF.PI * rattle * t) + MathF.Sin(2f * MathF.PI * rattle * 1.41f * t)) * Env.Hit(t, 0.03f, 0.0005f, 0.02f) * 0.2f;
            buf[i] = x;
        }
    }

    public static void Jump(float[] buf, ref SynthNoise rng)
    {
        var push = new Svf();
        var cloth = new Svf();
        push.Tune(rng.Range(1000f, 1400f), 1f);
        cloth.Tune(rng.Range(2800f, 3600f), 0.8f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / Sr, n = rng.Next();
            buf[i] = push.Band(n) * Env.Hit(t, 0f, 0.003f, 0.04f) * 2f
                     + cloth.Band(n) * Env.Window(t, 0.02f, 0.2f) * (0.6f + 0.4f * MathF.Sin(2f * MathF.PI * 23f * t)) * 0.9f;
        }
    }

    public static void Land(float[] buf, ref SynthNoise rng)
    {
        var scuff = new Svf();
        var grit = new OnePole();
        scuff.Tune(rng.Range(900f, 1200f), 0.9f);
        float ga = OnePole.Coefficient(2500f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / Sr, n = rng.Next();
            float x = (MathF.Sin(2f * MathF.PI * 70f * t) + 0.6f * MathF.Sin(2f * MathF.PI * 140f * t)) * Env.Hit(t, 0f, 0.002f, 0.05f);
            x += scuff.Band(n) * Env.Hit(t, 0.004f, 0.004f, 0.06f) * 2.5f;
            if (t < 0.15f && rng.Next() > 0.95f) x += grit.High(n, ga) * 0.7f * Env.Decay(t, 0.06f);
            buf[i] = x;
        }
    }

    public static void Click(float[] buf, ref SynthNoise rng)
    {
        var hp = new OnePole();
        float a = OnePole.Coefficient(4000f), hz = rng.Range(2100f, 2400f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / Sr;
            buf[i] = MathF.Sin(2f * MathF.PI * hz * t) * Env.Hit(t, 0f, 0.0005f, 0.006f) + hp.High(rng.Next(), a) * Env.Decay(t, 0.001f) * 0.5f;
        }
    }
}

/// <summary>Reloads as a run of mechanical events timed inside each weapon's reload time, ending before it does.</summary>
internal static class Reloads
{
    private const float Sr = SoundSynth.SampleRate;

    internal enum Motion { Clack, Slide, Rustle }

    /// <summary>One event: a clack (ring time in <c>Length</c>), a slide or a rustle (their length), from <c>At</c> seconds.</summary>
    internal readonly record struct Part(Motion What, float At, float Length, float Hz = 0f, float Gain = 0f);

    internal static Part C(float at, float hz, float gain, float tau) => new(Motion.Clack, at, tau, hz, gain);
    internal static Part S(float at, float length, float hz, float gain) => new(Motion.Slide, at, length, hz, gain);
    internal static Part R(float at, float length) => new(Motion.Rustle, at, length);

    // Release, magazine out, magazine in and seated, slide or bolt back and home; the Mosin is loaded round by round.
    private static readonly Part[][] Guns =
    [
        [C(0.18f, 3600f, 0.5f, 0.004f), S(0.25f, 0.2f, 1800f, 0.4f), C(1.12f, 2500f, 1f, 0.006f), C(1.22f, 3300f, 0.6f, 0.004f), S(1.55f, 0.08f, 2600f, 0.6f), C(1.66f, 2900f, 1f, 0.007f)],
        [C(0.3f, 2200f, 0.8f, 0.006f), S(0.42f, 0.22f, 1500f, 0.7f), C(0.66f, 2600f, 0.9f, 0.006f),
            .. Enumerable.Range(0, 5).SelectMany(k => new[] { S(1.2f + k * 0.55f, 0.1f, 2400f, 0.35f), C(1.3f + k * 0.55f, 3800f, 0.55f, 0.003f) }),
            S(3.9f, 0.12f, 3200f, 0.5f), S(4.2f, 0.2f, 1500f, 0.7f), C(4.42f, 2400f, 1f, 0.007f), C(4.62f, 2000f, 0.9f, 0.008f)],
        [C(0.3f, 3000f, 0.6f, 0.004f), S(0.4f, 0.2f, 1600f, 0.5f), R(0.8f, 0.8f), C(2.05f, 2100f, 1f, 0.008f), C(2.16f, 3100f, 0.6f, 0.004f), S(2.75f, 0.15f, 2000f, 0.6f), C(2.95f, 2400f, 1f, 0.008f)],
        [C(0.25f, 3300f, 0.6f, 0.004f), S(0.33f, 0.17f, 1900f, 0.5f), R(0.7f, 0.7f), C(1.7f, 2300f, 1f, 0.007f), S(2.3f, 0.1f, 2300f, 0.6f), C(2.45f, 2700f, 1f, 0.008f)],
    ];

    /// <summary>The reload of gun 0..3 (Glock, Mosin, FAL, MAC-11).</summary>
    public static void Render(float[] b, ref SynthNoise r, int gun) => Render(b, ref r, Guns[gun]);

    /// <summary>Any run of mechanical events: the reloads and the other handling sounds are made alike.</summary>
    public static void Render(float[] b, ref SynthNoise r, Part[] parts)
    {
        foreach (var p in parts)
        {
            switch (p.What)
            {
                case Motion.Clack: Clack(b, ref r, p.At, p.Hz, p.Gain, p.Length); break;
                case Motion.Slide: Slide(b, ref r, p.At, p.Length, p.Hz, p.Gain); break;
                default: Rustle(b, ref r, p.At, p.Length); break;
            }
        }
    }

    /// <summary>Metal on metal: a noise strike and two inharmonic rings.</summary>
    private static void Clack(float[] b, ref SynthNoise r, float at, float hz, float gain, float tau)
    {
        hz *= r.Jitter(0.04f);
        var hp = new OnePole();
        float a = OnePole.Coefficient(1200f);
        int from = (int)(at * Sr), to = Math.Min(b.Length, from + (int)(tau * 12f * Sr));
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / Sr;
            b[i] += gain * (hp.High(r.Next(), a) * Env.Decay(t, tau * 0.3f)
                            + 0.5f * (MathF.Sin(2f * MathF.PI * hz * t) + 0.7f * MathF.Sin(2f * MathF.PI * hz * 1.58f * t)) * Env.Hit(t, 0f, 0.0003f, tau));
        }
    }

    /// <summary>Parts sliding against each other: band-passed noise under a smooth window.</summary>
    private static void Slide(float[] b, ref SynthNoise r, float at, float length, float hz, float gain)
    {
        var f = new Svf();
        f.Tune(hz * r.Jitter(0.05f), 1.5f);
        int from = (int)(at * Sr), to = Math.Min(b.Length, from + (int)(length * Sr));
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / Sr;
            b[i] += gain * 2f * f.Band(r.Next()) * Env.Window(t, 0f, length) * (0.7f + 0.3f * MathF.Sin(2f * MathF.PI * 60f * t));
        }
    }

    /// <summary>Hands and pouches: soft, wide, slowly wavering.</summary>
    private static void Rustle(float[] b, ref SynthNoise r, float at, float length)
    {
        var f = new Svf();
        f.Tune(3000f, 0.7f);
        int from = (int)(at * Sr), to = Math.Min(b.Length, from + (int)(length * Sr));
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / Sr;
            b[i] += 0.25f * f.Band(r.Next()) * Env.Window(t, 0f, length) * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 9f * t));
        }
    }
}

/// <summary>The raid's steady bed: wind that wanders and a distant hum; the events over it are played apart.</summary>
internal static class Ambience
{
    private const float Sr = SoundSynth.SampleRate;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void Render(float[] buf, ref SynthNoise rng)
    {
        float len = buf.Length / Sr;
        // The noise runs a second past the end and fades back in over the start, so the loop has no seam.
        int over = (int)Sr;
        var wind = new float[buf.Length + over];
        var f = new Svf();
        var rumble = new OnePole();
        float ra = OnePole.Coefficient(90f);
        float gust = 0f;
        for (int i = 0; i < wind.Length; i++)
        {
            // Modulations are whole cycles of the loop, so they meet themselves too; slow enough to step every 32 samples.
            if ((i & 31) == 0)
            {
                float w = 2f * MathF.PI * (i / Sr) / len;
                // Only a gentle wander: the gusts that stand out are played over it at random.
                gust = 0.7f + 0.12f * MathF.Sin(w * 2f) + 0.08f * MathF.Sin(w * 5f + 1.3f) + 0.03f * MathF.Sin(w * 11f + 0.4f);
                f.Tune(420f + 220f * MathF.Sin(w * 3f + 0.7f) + 80f * MathF.Sin(w * 7f), 1.3f);
            }
            float n = rng.Next();
            wind[i] = f.Band(n) * gust * 1.1f + rumble.Low(n, ra) * 4f;
        }
        for (int i = 0; i < buf.Length; i++) buf[i] = wind[i];
        for (int i = 0; i < over; i++)
        {
            float u = i / (float)over;
            buf[i] = wind[i] * MathF.Sin(0.5f * MathF.PI * u) + wind[buf.Length + i] * MathF.Cos(0.5f * MathF.PI * u);
        }
        // 55 Hz and its partials are whole cycles in twelve seconds.
        var hum = MusicLoop.Table(1f, 0.5f, 0.3f, 0f, 0f, 0.12f);
        double phase = 0, step = 55.0 * MusicLoop.TableSize / Sr;
        for (int i = 0; i < buf.Length; i++)
        {
            int k = (int)phase;
            float v = hum[k] + (hum[k + 1] - hum[k]) * (float)(phase - k);
            buf[i] += v * 0.08f * (0.8f + 0.2f * MathF.Sin(12f * MathF.PI * (i / Sr) / len));
            phase += step;
            if (phase >= MusicLoop.TableSize) phase -= MusicLoop.TableSize;
        }
    }
}

/// <summary>
/// A slow minor piece of a minute: pad, bass, arpeggio and a soft pulse at 96 beats a minute over 24 bars, in three
/// passes (the theme, a turn to D minor and E, the theme again with the arpeggio an octave up), made in stereo with the
/// pad's two voices apart and the arpeggio moving side to side. Notes that ring past the end are folded onto the
/// start, so the loop plays on without a seam.
/// </summary>
internal static class MusicLoop
{
    private const float Sr = SoundSynth.SampleRate;
    private const float Beat = 60f / 96f;
    internal const int TableSize = 4096;

    private static readonly float[] PadTable = Table(1f, 0.35f, 0.15f, 0.08f);
    private static readonly float[] PluckTable = Table(1f, 0f, 0.18f, 0f, 0.06f);
    private static readonly float[] BassTable = Table(1f, 0.45f, 0.12f);

    // Two bars each: A minor, F, C, G; D minor, A minor, F, E; the first four again.
    private static readonly int[] Roots = [57, 53, 48, 55, 50, 57, 53, 52, 57, 53, 48, 55];
    private static readonly int[] Minor = [0, 3, 7], Major = [0, 4, 7];
    private static readonly int[][] Chords = [Minor, Major, Major, Major, Minor, Minor, Major, Major, Minor, Major, Major, Major];

    public static void Render(float[] buf)
    {
        int tail = (int)(4f * Sr);
        float bar = 4f * Beat;
        // The sections are made side by side, each in its own stretch of samples, then laid over one another.
        var parts = new float[Roots.Length][];
        Parallel.For(0, Roots.Length, c => parts[c] = Section(c, bar, (int)(2f * bar * Sr) + tail));
        int length = buf.Length;
        for (int c = 0; c < parts.Length; c++)
        {
            int at = 2 * (int)(c * 2f * bar * Sr);
            var part = parts[c];
            // Whatever rings past the loop's end folds onto its start.
            int inside = Math.Min(part.Length, length - at);
            for (int i = 0; i < inside; i++) buf[at + i] += part[i];
            for (int i = inside; i < part.Length; i++) buf[at + i - length] += part[i];
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float[] Section(int c, float bar, int frames)
    {
        var s = new float[frames * 2];
        int pass = c / 4;
        foreach (int step in Chords[c])
        {
            float hz = Hz(Roots[c] + step);
            Tone(s, PadTable, 0f, 2f * bar + 1.2f, hz * 0.997f, 0.075f, 0.8f, 6f, -0.6f);
            Tone(s, PadTable, 0f, 2f * bar + 1.2f, hz * 1.003f, 0.075f, 0.8f, 6f, 0.6f);
        }
        ReadOnlySpan<int> pattern = pass == 1 ? [0, 2, 1, 2, 0, 1, 2, 1] : [0, 1, 2, 1, 0, 2, 1, 2];
        int octave = pass == 2 ? 24 : 12;
        for (int b = 0; b < 2; b++)
        {
            float at = b * bar;
            Tone(s, BassTable, at, 1.2f, Hz(Roots[c] - 12), 0.22f, 0.008f, 0.6f, 0f);
            Tone(s, BassTable, at + 2.5f * Beat, 0.9f, Hz(Roots[c] - 12), 0.15f, 0.008f, 0.5f, 0f);
            if (pass == 1) Tone(s, BassTable, at + 3.5f * Beat, 0.4f, Hz(Roots[c] - 5), 0.12f, 0.008f, 0.3f, 0f);
            for (int k = 0; k < 8; k++)
            {
                int step = Chords[c][pattern[k]] + (k >= 4 && pattern[k] == 0 ? 12 : 0);
                float pan = MathF.Sin((b * 8 + k) * MathF.PI / 8f) * 0.5f;
                Tone(s, PluckTable, at + k * Beat * 0.5f, 0.7f, Hz(Roots[c] + octave + step), pass == 2 ? 0.07f : 0.09f, 0.004f, 0.25f, pan);
            }
            if (pass != 1) for (int k = 0; k < 4; k++) Hat(s, at + (k + 0.5f) * Beat, (uint)(c * 8 + b * 4 + k + 1));
        }
        return s;
    }

    private static float Hz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    internal static float[] Table(params float[] harmonics)
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++)
            for (int h = 0; h < harmonics.Length; h++)
                t[i] += harmonics[h] * MathF.Sin(2f * MathF.PI * (h + 1) * i / TableSize);
        return t;
    }

    /// <summary>One note from a wave table into interleaved stereo at <paramref name="pan"/>, its envelope as <see cref="Env.Note"/> but stepped.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Tone(float[] s, float[] table, float at, float length, float hz, float gain, float attack, float tau, float pan)
    {
        int from = (int)(at * Sr), n = Math.Min((int)(length * Sr), s.Length / 2 - from);
        int rise = Math.Max(1, (int)(attack * Sr)), release = Math.Max(1, (int)(MathF.Min(0.05f, length * 0.3f) * Sr));
        double phase = 0, step = hz * TableSize / (double)Sr;
        float decay = MathF.Exp(-1f / (tau * Sr)), e = gain;
        float angle = (pan + 1f) * (MathF.PI / 4f), gl = MathF.Cos(angle) * 1.4142f, gr = MathF.Sin(angle) * 1.4142f;
        // The rise and the release's raised cosines turned step by step (a rotation) rather than a cosine a sample.
        double rc = 1, rs = 0, rStepC = Math.Cos(Math.PI / rise), rStepS = Math.Sin(Math.PI / rise);
        int total = (int)(length * Sr);
        double qc = Math.Cos(Math.PI * Math.Min(release, total) / release), qs = Math.Sin(Math.PI * Math.Min(release, total) / release);
        double qStepC = Math.Cos(Math.PI / release), qStepS = -Math.Sin(Math.PI / release);
        for (int i = 0; i < n; i++)
        {
            int k = (int)phase;
            float frac = (float)(phase - k);
            float v = (table[k] + (table[k + 1] - table[k]) * frac) * e;
            if (i < rise)
            {
                v *= (float)(0.5 - 0.5 * rc);
                (rc, rs) = (rc * rStepC - rs * rStepS, rs * rStepC + rc * rStepS);
            }
            int left = total - i;
            if (left < release)
            {
                (qc, qs) = (qc * qStepC - qs * qStepS, qs * qStepC + qc * qStepS);
                v *= (float)(0.5 - 0.5 * qc);
            }
            else if (left == release) (qc, qs) = (-1, 0);
            s[2 * (from + i)] += v * gl;
            s[2 * (from + i) + 1] += v * gr;
            e *= decay;
            phase += step;
            if (phase >= TableSize) phase -= TableSize;
        }
    }

    private static void Hat(float[] s, float at, uint seed)
    {
        var rng = new SynthNoise(seed * 2654435761u);
        var hp = new OnePole();
        float a = OnePole.Coefficient(6000f);
        int from = (int)(at * Sr), n = (int)(0.06f * Sr);
        for (int i = 0; i < n && from + i < s.Length / 2; i++)
        {
            float v = hp.High(rng.Next(), a) * 0.05f * Env.Note(i / Sr, 0.06f, 0.001f, 0.02f);
            s[2 * (from + i)] += v * 0.8f;
            s[2 * (from + i) + 1] += v * 1.2f;
        }
    }
}
