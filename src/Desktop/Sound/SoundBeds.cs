using Kelmora.Desktop.Sound.Synth;

namespace Kelmora.Desktop.Sound;

/// <summary>
/// The raid's bed: the wind loop in both ears, each drifting slowly in speed on its own cycle so neither ear hears the
/// same stretch the same way twice, and now and then a far-off event from a random side. No event clip comes back
/// within a minute.
/// </summary>
public sealed class AmbienceBed
{
    public static readonly SoundCue[] Events = [SoundCue.Gust, SoundCue.Machinery, SoundCue.FarGunfire, SoundCue.Dog];
    /// <summary>Seconds between events, least and most.</summary>
    public const float MinGap = 3.5f, MaxGap = 8f;
    /// <summary>No event clip plays again sooner than this (seconds).</summary>
    public const float NoRepeat = 60f;

    private readonly double[] _used = new double[Events.Length * 3];
    private int _left = -1, _right = -1;
    private double _next = double.NaN;
    private uint _rng = 0x2545F491u;

    /// <summary>What started last: the cue, its variant and when (for tests and the export).</summary>
    public (SoundCue cue, int variant, double at) Last { get; private set; }

    public AmbienceBed() => Array.Fill(_used, double.NegativeInfinity);

    /// <summary>Keeps the bed going while <paramref name="on"/>; returns the cue it started now, if any.</summary>
    public SoundCue? Update(SoundMixer mixer, SoundBank bank, double now, bool on)
    {
        if (!on)
        {
            if (_left >= 0) { mixer.Stop(_left); mixer.Stop(_right); }
            _left = _right = -1;
            _next = double.NaN;
            return null;
        }
        SoundCue? started = null;
        if (!mixer.IsPlaying(_left) || !mixer.IsPlaying(_right))
        {
            mixer.Stop(_left);
            mixer.Stop(_right);
            var clip = bank.Clip(SoundCue.Ambience, 0);
            var s = VoiceStart.Ear(SoundDirector.Loudness(SoundCue.Ambience), VoiceClass.Bed);
            s.Loop = true;
            s.Pan = -0.85f;
            _left = mixer.Play(clip, s);
            s.Pan = 0.85f;
            s.Rate = 0.94f;
            _right = mixer.Play(clip, s);
            started = SoundCue.Ambience;
            Last = (SoundCue.Ambience, 0, now);
        }
        // Each ear's wind drifts a few percent in speed on its own slow cycle, so the two never meet the same way again.
        mixer.SetRate(_left, 1f + 0.03f * MathF.Sin((float)(2 * Math.PI * now / 37)));
        mixer.SetRate(_right, 0.94f + 0.03f * MathF.Sin((float)(2 * Math.PI * now / 53) + 1f));
        if (double.IsNaN(_next)) _next = now + Gap();
        if (now < _next) return started;
        int pick = Pick(now);
        _next = now + Gap();
        if (pick < 0) return started;
        var cue = Events[pick / 3];
        var e = VoiceStart.Ear(SoundDirector.Loudness(cue) * (0.6f + 0.4f * Unit()), VoiceClass.Bed);
        e.Pan = Unit() * 1.8f - 0.9f;
        e.Rate = 0.92f + 0.16f * Unit();
        if (mixer.Play(bank.Clip(cue, pick % 3), e) < 0) return started;
        _used[pick] = now;
        Last = (cue, pick % 3, now);
        return cue;
    }

    // A clip not heard for a minute, chosen at random; -1 if every one was.
    private int Pick(double now)
    {
        int start = (int)(Next() % (uint)_used.Length);
        for (int k = 0; k < _used.Length; k++)
        {
            int i = (start + k) % _used.Length;
            if (now - _used[i] >= NoRepeat) return i;
        }
        return -1;
    }

    private float Gap() => MinGap + (MaxGap - MinGap) * Unit();

    private float Unit() => (Next() >> 8) / 16777216f;

    private uint Next()
    {
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        return _rng;
    }
}
