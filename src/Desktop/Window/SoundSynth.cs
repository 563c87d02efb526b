/*
 * Synthesises game sounds as arrays of 16-bit samples. Render sizes a float buffer from Seconds,
 * fills it with decaying sines and noise according to the kind, and converts it to PCM at the end.
 * Shot and Music fill whole buffers, and LowPass then softens some of the noisy kinds in place.
 * Noise advances a seed passed by reference, so the order and number of its calls decide the
 * samples.
 */
using Kelmora.Platform;

namespace Kelmora.Desktop.Window;

/// <summary>
/// Makes every clip kind from code into 16-bit mono PCM: the same samples on every run (noise from a fixed seed per
/// kind and variant), so no audio files are needed.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;
    /// <summary>
    /// Render does not check its variant against this. Footstep, FlyBy and WallHit shift pitch with
    /// the variant, shots and BodyHit change only their noise, and the remaining kinds sound the
    /// same for each variant.
    /// </summary>
    public const int Variants = 3;

    /// <summary>How long each kind's samples run; music is a loop of this length.</summary>
    public static float Seconds(SoundKind kind) => kind switch
    {
        SoundKind.PistolShot => 0.35f,
        SoundKind.RifleShot => 0.6f,
        SoundKind.Footstep => 0.14f,
        SoundKind.FlyBy => 0.4f,
        SoundKind.WallHit => 0.25f,
        SoundKind.HitMarker => 0.09f,
        SoundKind.BodyHit => 0.18f,
        SoundKind.Music => 8f,
        SoundKind.Click => 0.04f,
        _ => 0.2f,
    };

    public static short[] Render(SoundKind kind, int variant)
    {
        // The cast drops a partial sample: 0.35 s gives 7717 samples, not 7717.5.
        int n = (int)(Seconds(kind) * SampleRate);
        var buf = new float[n];
        // The final OR keeps the seed from being zero, a state the xorshift in Noise could never
        // leave.
        uint seed = (uint)((int)kind * 7919 + variant * 104729 + 12345) | 1u;
        float v = variant;
        switch (kind)
        {
            case SoundKind.PistolShot: Shot(buf, ref seed, 0.035f, 140f, 0.9f); break;
            case SoundKind.RifleShot: Shot(buf, ref seed, 0.07f, 90f, 1f); break;
            case SoundKind.Footstep:
                for (int i = 0; i < n; i++)
                {
                    float t = i / (float)SampleRate;
                    buf[i] = (Noise(ref seed) * 0.5f + MathF.Sin(2 * MathF.PI * (70 + 10 * v) * t)) * MathF.Exp(-t * 40f) * 0.5f;
                }
                LowPass(buf, 0.15f);
                break;
            case SoundKind.FlyBy:
                for (int i = 0; i < n; i++)
                {
                    float t = i / (float)SampleRate, u = t / Seconds(kind);
                    // Half a sine over the clip, squared below, so the sound swells from silence
                    // and returns to it without a click at either end.
                    float env = MathF.Sin(MathF.PI * u);
                    float pitch = 900f + 300f * v - 500f * u;
                    buf[i] = (Noise(ref seed) * 0.6f + 0.4f * MathF.Sin(2 * MathF.PI * pitch * t)) * env * env * 0.5f;
                }
                LowPass(buf, 0.3f);
                break;
            case SoundKind.WallHit:
                for (int i = 0; i < n; i++)
                {
                    float t = i / (float)SampleRate;
                    buf[i] = (Noise(ref seed) * MathF.Exp(-t * 30f) + 0.5f * MathF.Sin(2 * MathF.PI * (320f + 80f * v) * t) * MathF.Exp(-t * 18f)) * 0.6f;
                }
                break;
            case SoundKind.HitMarker:
                for (int i = 0; i < n; i++)
                {
                    float t = i / (float)SampleRate;
                    buf[i] = MathF.Sin(2 * MathF.PI * 2100f * t) * MathF.Exp(-t * 45f) * 0.5f;
                }
                break;
            case SoundKind.BodyHit:
                for (int i = 0; i < n; i++)
                {
                    float t = i / (float)SampleRate;
                    buf[i] = (MathF.Sin(2 * MathF.PI * 110f * t) + Noise(ref seed) * 0.3f) * MathF.Exp(-t * 22f) * 0.6f;
                }
                LowPass(buf, 0.2f);
                break;
            case SoundKind.Music: Music(buf); break;
            default:
                for (int i = 0; i < n; i++)
                {
                    float t = i / (float)SampleRate;
                    buf[i] = MathF.Sin(2 * MathF.PI * 1500f * t) * MathF.Exp(-t * 120f) * 0.4f;
                }
                break;
        }
        var pcm = new short[n];
        // Clamping comes first because the mixes can pass 1, and an unclamped value could overflow
        // the cast to short. A sample of 1.2 becomes 32000, just under the limit of 32767.
        for (int i = 0; i < n; i++) pcm[i] = (short)(Math.Clamp(buf[i], -1f, 1f) * 32000f);
        return pcm;
    }

    /// <summary>
    /// crack is the noise's decay time in seconds: after 0.035 s a pistol's noise is down to about
    /// 37%. thump is the starting frequency in hertz of the low tone.
    /// </summary>
    private static void Shot(float[] buf, ref uint seed, float crack, float thump, float gain)
    {
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float body = Noise(ref seed) * MathF.Exp(-t / crack);
            // The t * (1 - t) phase makes the tone drop as it fades: its frequency is thump * (1 -
            // 2t), so a pistol goes from 140 Hz to 42 Hz at 0.35 s.
            float low = MathF.Sin(2 * MathF.PI * thump * t * (1f - t)) * MathF.Exp(-t * 12f);
            buf[i] = (body * 0.8f + low * 0.7f) * gain;
        }
        LowPass(buf, 0.5f);
    }

    // A slow minor progression, arpeggiated, whose end meets its start.
    private static void Music(float[] buf)
    {
        ReadOnlySpan<float> roots = [110f, 87.31f, 130.81f, 98f];
        float bar = Seconds(SoundKind.Music) / roots.Length;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Four roots over 8 s give 2 s bars; the Min keeps rounding near the end from indexing
            // past the last root.
            int b = Math.Min(roots.Length - 1, (int)(t / bar));
            float inBar = t - b * bar;
            float root = roots[b];
            // Eight steps of 0.25 s per bar, running twice through four notes. At t = 2.6 the bar
            // is 1, inBar is 0.6 and the step is 2, so the note is 87.31 * 3, about 262 Hz.
            int step = (int)(inBar / (bar / 8f)) % 4;
            float note = root * (step switch { 0 => 2f, 1 => 2.378f, 2 => 3f, _ => 4f });
            float inNote = inBar % (bar / 8f);
            float pad = 0.25f * (MathF.Sin(2 * MathF.PI * root * t) + 0.5f * MathF.Sin(2 * MathF.PI * root * 1.5f * t));
            float arp = 0.3f * MathF.Sin(2 * MathF.PI * note * t) * MathF.Exp(-inNote * 6f);
            // Ramps over 20 ms at both ends, so the loop joins at near silence.
            float fade = MathF.Min(1f, MathF.Min(t, Seconds(SoundKind.Music) - t) * 50f);
            buf[i] = (pad + arp) * 0.5f * fade;
        }
    }

    /// <summary>
    /// One-pole filter: each output moves a fraction k towards the input, so a smaller k sounds
    /// duller and 1 would change nothing.
    /// </summary>
    private static void LowPass(float[] buf, float k)
    {
        float y = 0;
        for (int i = 0; i < buf.Length; i++) { y += k * (buf[i] - y); buf[i] = y; }
    }

    private static float Noise(ref uint s)
    {
        // The low 16 bits map 0 to -1 and 65535 to 1.
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return (s & 0xFFFF) / 32767.5f - 1f;
    }
}
