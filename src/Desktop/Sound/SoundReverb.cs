using Kelmora.Desktop.Sound.Synth;

namespace Kelmora.Desktop.Sound;

/// <summary>
/// The listener's room: early reflections spaced by the room's size, then a diffuse tail (four damped combs into two
/// all-passes a side) whose length and level follow the room. Its buffers are made once; a quiet room costs nothing.
/// </summary>
internal sealed class Reverb
{
    private const int Sr = SoundSynth.SampleRate;
    private static readonly int[] CombLengths = [1549, 1627, 1693, 1761];
    private static readonly int[] PassLengths = [607, 479, 631, 503];
    // Reflections (ms at size 1) and their levels; even ones to the left, odd to the right, as strong on each side.
    private static readonly float[] TapMs = [4.7f, 8.3f, 12.9f, 17.6f, 23.8f, 31.1f];
    private static readonly float[] TapGain = [0.75f, 0.72f, 0.5f, 0.52f, 0.33f, 0.35f];

    private readonly float[] _line = new float[16384];
    private int _write;
    private readonly float[][] _combs = CombLengths.Select(n => new float[n]).ToArray();
    private readonly int[] _combAt = new int[4];
    private readonly float[] _combLow = new float[4];
    private readonly float[][] _passes = PassLengths.Select(n => new float[n]).ToArray();
    private readonly int[] _passAt = new int[4];
    private float _size = Room.Open.Size, _decay = Room.Open.Decay, _wet = Room.Open.Wet;
    private int _quiet = int.MaxValue;

    public Room Target = Room.Open;

    public void Process(ReadOnlySpan<float> send, Span<float> output, int frames)
    {
        // Half a second to a new room, whatever the buffer size.
        float ease = 1f - MathF.Exp(-frames / (0.5f * Sr));
        _size += (Target.Size - _size) * ease;
        _decay += (Target.Decay - _decay) * ease;
        _wet += (Target.Wet - _wet) * ease;
        float peak = 0f;
        for (int f = 0; f < frames; f++) peak = MathF.Max(peak, MathF.Abs(send[f]));
        if (peak < 1e-7f)
        {
            // Three seconds with nothing sent: the tail is gone; start clean next time.
            if (_quiet > 3 * Sr) return;
            _quiet += frames;
            if (_quiet > 3 * Sr) { Clear(); return; }
        }
        else _quiet = 0;

        Span<int> taps = stackalloc int[TapMs.Length];
        for (int k = 0; k < taps.Length; k++) taps[k] = (int)(TapMs[k] * _size * 0.001f * Sr);
        int pre = (int)(_size * 0.012f * Sr);
        Span<float> fb = stackalloc float[4];
        for (int k = 0; k < 4; k++) fb[k] = MathF.Pow(10f, -3f * CombLengths[k] / (MathF.Max(0.1f, _decay) * Sr));
        // Big spaces lose their highs sooner: the air and soft far walls.
        float damp = Math.Clamp(0.2f + 0.22f * _size, 0.1f, 0.7f), keep = 1f - damp;
        float er = 0.6f * _wet, tail = 0.28f * _wet;
        int mask = _line.Length - 1;
        for (int f = 0; f < frames; f++)
        {
            float x = send[f];
            _line[_write] = x;
            float el = 0f, erR = 0f;
            for (int k = 0; k < taps.Length; k += 2) el += _line[(_write - taps[k]) & mask] * TapGain[k];
            for (int k = 1; k < taps.Length; k += 2) erR += _line[(_write - taps[k]) & mask] * TapGain[k];
            float cin = _line[(_write - pre) & mask];
            _write = (_write + 1) & mask;
            float l = 0f, r = 0f;
            for (int k = 0; k < 4; k++)
            {
                var comb = _combs[k];
                int at = _combAt[k];
                float y = comb[at];
                _combLow[k] = y * keep + _combLow[k] * damp;
                comb[at] = cin + _combLow[k] * fb[k];
                _combAt[k] = at + 1 == comb.Length ? 0 : at + 1;
                if ((k & 1) == 0) l += y; else r += y;
            }
            l = Pass(0, Pass(1, l));
            r = Pass(2, Pass(3, r));
            output[2 * f] += el * er + l * tail;
            output[2 * f + 1] += erR * er + r * tail;
        }
    }

    public void Arrive() => (_size, _decay, _wet) = (Target.Size, Target.Decay, Target.Wet);

    private float Pass(int k, float x)
    {
        var p = _passes[k];
        int at = _passAt[k];
        float b = p[at];
        p[at] = x + b * 0.5f;
        _passAt[k] = at + 1 == p.Length ? 0 : at + 1;
        return b - x;
    }

    private void Clear()
    {
        Array.Clear(_line);
        foreach (var c in _combs) Array.Clear(c);
        foreach (var p in _passes) Array.Clear(p);
        Array.Clear(_combLow);
    }
}
