/*
 * Fills a mono float buffer with one synthesised sound per call, at the rate of
 * `SoundSynth.SampleRate`. Each recipe draws its random parameters from the caller's generator,
 * then shapes noise, sines or pulses with envelopes and filters sample by sample. The generator
 * comes by reference and moves on with each draw, so adding or reordering draws changes the sounds
 * that follow. `Gust` and `Machinery` overwrite the buffer, while `FarGunfire` and `Dog` add to it
 * and then process all of it, so those two need it zeroed first.
 */
namespace Kelmora.Desktop.Sound.Synth;

/// <summary>The raid's far-off events, laid over the wind now and then: gusts, machinery, gunfire, dogs.</summary>
internal static class Beds
{
    private const float Sr = SoundSynth.SampleRate;

    /// <summary>A gust: wind swelling and falling, its pitch rising with its strength.</summary>
    public static void Gust(float[] b, ref SynthNoise r)
    {
        var f = new Svf();
        var g = new Svf();
        float len = b.Length / Sr, peakAt = r.Range(0.35f, 0.6f), lo = r.Range(250f, 380f), hi = r.Range(700f, 1100f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / Sr, u = t / len;
            // Quarter sine up, quarter cosine down: both reach 1 at `peakAt`, so the halves join
            // without a step. Squaring flattens the slope at both ends.
            float swell = u < peakAt ? MathF.Sin(0.5f * MathF.PI * u / peakAt) : MathF.Cos(0.5f * MathF.PI * (u - peakAt) / (1f - peakAt));
            swell *= swell;
            // Retuning every 32 samples saves work; sample 0 is included, so both filters are
            // tuned before their first use.
            if ((i & 31) == 0)
            {
                f.Tune(lo + (hi - lo) * swell, 1.6f);
                g.Tune(2.3f * (lo + (hi - lo) * swell), 2.5f);
            }
            float n = r.Next();
            b[i] = (f.Band(n) + 0.3f * g.Band(n)) * swell;
        }
    }

    /// <summary>Distant machinery: a metal clank that rings, and a slow grinding screech.</summary>
    public static void Machinery(float[] b, ref SynthNoise r)
    {
        float hz = r.Range(260f, 420f), screech = r.Range(900f, 1400f), at = r.Range(0.05f, 0.3f);
        var lp = new OnePole();
        float a = OnePole.Coefficient(1800f);
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / Sr;
            float x = 0.8f * (MathF.Sin(2f * MathF.PI * hz * t) + 0.6f * MathF.Sin(2f * MathF.PI * hz * 2.31f * t) + 0.3f * MathF.Sin(2f * MathF.PI * hz * 3.7f * t)) * Env.Hit(t, 0f, 0.002f, 0.35f);
            // The frequency moves, so phase is summed per sample; multiplying it by `t` would bend
            // the pitch wrongly.
            ph += 2.0 * Math.PI * screech * (1f + 0.02f * MathF.Sin(2f * MathF.PI * 5.5f * t) - 0.08f * t) / Sr;
            x += 0.25f * MathF.Sin((float)ph) * Env.Window(t, at + 0.6f, 1.8f) + 0.2f * r.Next() * Env.Window(t, at + 0.6f, 1.8f);
            b[i] = lp.Low(x, a);
        }
    }

    /// <summary>A far-off exchange: a few dull reports, each rolling back off the district's walls.</summary>
    public static void FarGunfire(float[] b, ref SynthNoise r)
    {
        // The cast truncates, giving 2 to 5 shots.
        int shots = 2 + (int)r.Range(0f, 3.99f);
        float gap = r.Range(0.09f, 0.2f);
        for (int k = 0; k < shots; k++)
        {
            var lp = new OnePole();
            var lp2 = new OnePole();
            float a = OnePole.Coefficient(r.Range(500f, 800f));
            // Jitter scales only the `k * gap` part, so the first shot stays at 0.02 s.
            int from = (int)((0.02f + k * gap * r.Jitter(0.2f)) * Sr);
            for (int i = from; i < b.Length; i++)
            {
                float t = (i - from) / Sr;
                float e = Env.Hit(t, 0f, 0.002f, 0.03f) + 0.25f * Env.Hit(t, 0.01f, 0.02f, 0.35f);
                // The time test keeps a near-zero level at the onset from ending the shot early.
                if (e < 1e-4f && t > 0.1f) break;
                b[i] += lp2.Low(lp.Low(r.Next(), a), a) * e * 6f;
            }
        }
        SoundSynth.Echo(b, 0.5f, r.Range(180f, 260f));
    }

    /// <summary>A dog barking a few streets away: voiced barks through two formants, dulled by distance.</summary>
    public static void Dog(float[] b, ref SynthNoise r)
    {
        int barks = 2 + (int)r.Range(0f, 2.99f);
        float pitch = r.Range(380f, 520f);
        var lp = new OnePole();
        float a = OnePole.Coefficient(2200f);
        for (int k = 0; k < barks; k++)
        {
            var f1 = new Svf();
            var f2 = new Svf();
            f1.Tune(r.Range(650f, 800f), 4f);
            f2.Tune(r.Range(1400f, 1700f), 5f);
            // Barks may overlap, hence the adding below.
            float at = 0.05f + k * r.Range(0.32f, 0.5f), len = r.Range(0.12f, 0.18f);
            int from = (int)(at * Sr), to = Math.Min(b.Length, from + (int)(len * Sr));
            double ph = 0;
            for (int i = from; i < to; i++)
            {
                float t = (i - from) / Sr, u = t / len;
                // Phase counts cycles, not radians. A 400 Hz pitch reaches 460 Hz mid-bark and
                // ends near 320 Hz.
                ph += pitch * (1f + 0.25f * MathF.Sin(MathF.PI * u) - 0.2f * u) / Sr;
                float frac = (float)(ph - Math.Floor(ph));
                float pulse = (frac < 0.12f ? 1f : 0f) + 0.2f * r.Next();
                b[i] += (f1.Band(pulse) * 2f + f2.Band(pulse)) * Env.Window(t, 0f, len);
            }
        }
        for (int i = 0; i < b.Length; i++) b[i] = lp.Low(b[i], a);
    }
}
