namespace Kelmora.Desktop.Sound.Synth;

/// <summary>Small building blocks the recipes are made of: noise, filters and envelopes.</summary>
internal struct SynthNoise
{
    private uint _s;

    public SynthNoise(uint seed) => _s = seed | 1u;

    /// <summary>White noise in [-1, 1).</summary>
    public float Next()
    {
        _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
        return (_s >> 8) * (2f / 16777216f) - 1f;
    }

    public float Range(float lo, float hi) => lo + (Next() * 0.5f + 0.5f) * (hi - lo);

    /// <summary>A value near 1: the per-variant spread of a recipe's numbers.</summary>
    public float Jitter(float amount) => 1f + Next() * amount;
}

/// <summary>One-pole low-pass (and its complement, a high-pass).</summary>
internal struct OnePole
{
    private float _y;

    public static float Coefficient(float hz) => 1f - MathF.Exp(-2f * MathF.PI * hz / SoundSynth.SampleRate);

    public float Low(float x, float a) => _y += a * (x - _y);

    public float High(float x, float a) => x - Low(x, a);
}

/// <summary>A state-variable filter (trapezoidal), for band-passes with a resonance.</summary>
internal struct Svf
{
    private float _ic1, _ic2, _g, _k, _hz;

    public void Tune(float hz, float q)
    {
        if (hz == _hz && _k == 1f / q) return;
        _hz = hz;
        _g = MathF.Tan(MathF.PI * MathF.Min(hz, SoundSynth.SampleRate * 0.45f) / SoundSynth.SampleRate);
        _k = 1f / q;
    }

    /// <summary>Runs one sample; returns the band-pass and gives the low-pass.</summary>
    public float Band(float x, out float low)
    {
        float a1 = 1f / (1f + _g * (_g + _k)), a2 = _g * a1, a3 = _g * a2;
        float v3 = x - _ic2;
        float v1 = a1 * _ic1 + a2 * v3;
        float v2 = _ic2 + a2 * _ic1 + a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        low = v2;
        return v1;
    }

    public float Band(float x) => Band(x, out _);
}

internal static class Env
{
    /// <summary>Exponential decay with time constant <paramref name="tau"/> seconds.</summary>
    public static float Decay(float t, float tau) => t < 0f ? 0f : MathF.Exp(-t / tau);

    /// <summary>A hit at <paramref name="at"/>: a short rise then a decay, zero before it.</summary>
    public static float Hit(float t, float at, float rise, float tau)
    {
        float u = t - at;
        if (u < 0f) return 0f;
        return (u < rise ? u / rise : 1f) * MathF.Exp(-u / tau);
    }

    /// <summary>A raised-cosine window over [start, start+length]: no step at either end.</summary>
    public static float Window(float t, float start, float length)
    {
        float u = (t - start) / length;
        if (u <= 0f || u >= 1f) return 0f;
        return 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * u);
    }

    /// <summary>Note envelope: raised-cosine attack, hold, exponential decay, raised-cosine release to zero at the end.</summary>
    public static float Note(float t, float length, float attack, float tau)
    {
        if (t <= 0f || t >= length) return 0f;
        float a = t < attack ? 0.5f - 0.5f * MathF.Cos(MathF.PI * t / attack) : 1f;
        float release = MathF.Min(0.05f, length * 0.3f);
        float r = t > length - release ? 0.5f - 0.5f * MathF.Cos(MathF.PI * (length - t) / release) : 1f;
        return a * r * MathF.Exp(-t / tau);
    }
}
