using System.Numerics;
using Kelmora.Desktop.Sound.Synth;
using Kelmora.Platform;

namespace Kelmora.Desktop.Sound;

/// <summary>Who wins when voices run out: a higher class is never stolen for a lower one.</summary>
public enum VoiceClass { Step, World, EnemyGun, Player, Bed }

/// <summary>How one sound is to be played.</summary>
public struct VoiceStart
{
    public float Gain;
    /// <summary>Playback speed: 1 plays the samples as made; a few percent either way varies a repeated sound.</summary>
    public float Rate;
    public VoiceClass Class;
    /// <summary>Heard at the listener's ear, the same everywhere.</summary>
    public bool Flat;
    public Vector3 Position;
    /// <summary>Followed while the sound plays; the position stays where it last was if the object goes.</summary>
    public SceneObject? Follow;
    /// <summary>Beyond this distance (metres) the sound is silent, and it is not started at all.</summary>
    public float Range;
    public bool Loop;
    /// <summary>Seconds of silence before the sound starts (sound's travel time from far away).</summary>
    public float Delay;
    /// <summary>Tells the voices of one emitter apart (so the emitter can stop its own), or 0.</summary>
    public int Owner;

    public static VoiceStart At(Vector3 position, float gain, VoiceClass c, float range) =>
        new() { Gain = gain, Rate = 1f, Class = c, Position = position, Range = range };

    public static VoiceStart Ear(float gain, VoiceClass c) => new() { Gain = gain, Rate = 1f, Class = c, Flat = true, Range = float.PositiveInfinity };
}

/// <summary>
/// Mixes the playing sounds into one stereo stream: each voice panned and attenuated from where its source is now,
/// dulled when behind the listener or behind geometry, cut beyond its range, and the sum through a limiter so it
/// never clips. Voices are a fixed pool: nothing is allocated while mixing.
/// </summary>
public sealed class SoundMixer
{
    public const int Pool = 48;
    /// <summary>Voices that may sound at once; the rest of the pool lets stolen voices fade instead of clicking off.</summary>
    public const int Budget = 40;
    /// <summary>Within this distance a source is at full level; beyond, level falls with distance.</summary>
    public const float NearDistance = 3f;
    /// <summary>The mix's ceiling before the output.</summary>
    public const float Ceiling = 0.89f;

    private struct Voice
    {
        public float[]? Samples;
        public double Pos;
        public float Rate, Gain;
        public VoiceClass Class;
        public bool Flat, Loop, Fading, Fresh;
        public Vector3 Position;
        public SceneObject? Follow;
        public float Range;
        public int Owner, Generation;
        public long Order;
        // Where the ramps are (they move to their targets over one mix call).
        public float GainL, GainR, Cut;
        public float Occlusion, OcclusionTarget;
        public float Low;
        public float Loudness;
    }

    private readonly Voice[] _voices = new Voice[Pool];
    private long _order;
    private Vector3 _listener, _right = VectorMath.Right, _forward = VectorMath.Forward;
    private float _limiterGain = 1f;
    private float _peak;

    public float MasterVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    /// <summary>Fixed gain ahead of the limiter: room for a few guns at once before it has to work.</summary>
    public float Headroom { get; set; } = 0.8f;

    /// <summary>The loudest output sample since the last read (for meters and tests).</summary>
    public float TakePeak()
    {
        float p = _peak;
        _peak = 0f;
        return p;
    }

    public float LimiterGain => _limiterGain;
    public Vector3 Listener => _listener;

    public void SetListener(Vector3 position, Quaternion rotation)
    {
        _listener = position;
        // The world is left-handed: x right, z forward.
        _right = Vector3.Transform(VectorMath.Right, rotation);
        _forward = Vector3.Transform(VectorMath.Forward, rotation);
    }

    public int Playing
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Pool; i++) if (_voices[i].Samples != null && !_voices[i].Fading) n++;
            return n;
        }
    }

    /// <summary>What one voice is doing, for tests and the overlay.</summary>
    public readonly record struct VoiceView(bool Active, float[]? Samples, VoiceClass Class, Vector3 Position, float GainL, float GainR, float Cut, float Occlusion, float Rate, int Owner);

    public VoiceView View(int index)
    {
        ref var v = ref _voices[index];
        return new VoiceView(v.Samples != null && !v.Fading, v.Samples, v.Class, v.Position, v.GainL, v.GainR, v.Cut, v.Occlusion, v.Rate, v.Owner);
    }

    /// <summary>Starts a sound; returns its voice, or -1 if it is out of range or every voice is worth more.</summary>
    public int Play(float[] samples, in VoiceStart s)
    {
        if (samples.Length < 2) return -1;
        if (!s.Flat && Vector3.Distance(s.Position, _listener) > s.Range) return -1;
        int slot = -1;
        if (Playing >= Budget)
        {
            int victim = Victim(s.Class);
            if (victim < 0) return -1;
            _voices[victim].Fading = true;
        }
        long oldest = long.MaxValue;
        int fadingOldest = -1;
        for (int i = 0; i < Pool && slot < 0; i++)
        {
            if (_voices[i].Samples == null) slot = i;
            else if (_voices[i].Fading && _voices[i].Order < oldest) { oldest = _voices[i].Order; fadingOldest = i; }
        }
        if (slot < 0) slot = fadingOldest;
        if (slot < 0) return -1;
        ref var v = ref _voices[slot];
        v = new Voice
        {
            Samples = samples, Pos = -Math.Max(0f, s.Delay) * SoundSynth.SampleRate * (s.Rate > 0f ? s.Rate : 1f), Rate = s.Rate > 0f ? s.Rate : 1f, Gain = s.Gain, Class = s.Class, Flat = s.Flat, Loop = s.Loop,
            Position = s.Follow?.Position ?? s.Position, Follow = s.Follow, Range = s.Range, Owner = s.Owner,
            Generation = v.Generation + 1, Order = ++_order, Fresh = true,
        };
        return slot;
    }

    // The cheapest voice at or below the newcomer's class: the lowest class first, then the quietest, then the oldest.
    private int Victim(VoiceClass c)
    {
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < Pool; i++)
        {
            ref var v = ref _voices[i];
            if (v.Samples == null || v.Fading || v.Class > c) continue;
            float score = (int)v.Class * 10f + v.Loudness + v.Order * 1e-9f;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    public bool IsPlaying(int voice) => voice >= 0 && _voices[voice].Samples != null && !_voices[voice].Fading;

    /// <summary>Lets a voice fade out over the next mix.</summary>
    public void Stop(int voice)
    {
        if (IsPlaying(voice)) _voices[voice].Fading = true;
    }

    public void StopOwner(int owner)
    {
        for (int i = 0; i < Pool; i++) if (_voices[i].Owner == owner) Stop(i);
    }

    /// <summary>Whether geometry stands between the listener and the voice; eased in over a few mixes.</summary>
    public void SetOccluded(int voice, bool occluded)
    {
        if (voice >= 0) _voices[voice].OcclusionTarget = occluded ? 1f : 0f;
    }

    /// <summary>Moves followed voices to their objects; call once a frame before mixing.</summary>
    public void Follow()
    {
        for (int i = 0; i < Pool; i++)
        {
            ref var v = ref _voices[i];
            if (v.Samples == null || v.Follow == null) continue;
            if (v.Follow.IsDestroyed) v.Follow = null;
            else v.Position = v.Follow.Position;
        }
    }

    /// <summary>Where a positional voice is (for the occlusion rays), or false for flat and idle ones.</summary>
    public bool Source(int voice, out Vector3 position)
    {
        ref var v = ref _voices[voice];
        position = v.Position;
        return v.Samples != null && !v.Fading && !v.Flat;
    }

    /// <summary>Mixes <paramref name="frames"/> stereo frames into <paramref name="output"/> (interleaved left, right).</summary>
    public void Mix(Span<float> output, int frames)
    {
        output = output[..(frames * 2)];
        output.Clear();
        float bus = MasterVolume * EffectsVolume * Headroom;
        float inv = 1f / Math.Max(1, frames);
        for (int i = 0; i < Pool; i++)
        {
            ref var v = ref _voices[i];
            if (v.Samples == null) continue;
            Targets(ref v, bus, out float tl, out float tr, out float tc);
            if (v.Fresh)
            {
                // A new sound starts at its place at once: a ramp from silence would blunt its attack.
                v.GainL = tl; v.GainR = tr; v.Cut = tc;
                v.Fresh = false;
            }
            if (v.Fading) { tl = 0f; tr = 0f; }
            MixVoice(ref v, output, frames, inv, tl, tr, tc);
            v.Loudness = MathF.Max(tl, tr);
            if (v.Fading) v.Samples = null;
        }
        Limit(output);
    }

    private void Targets(ref Voice v, float bus, out float left, out float right, out float cut)
    {
        v.Occlusion += (v.OcclusionTarget - v.Occlusion) * 0.3f;
        float g = v.Gain * bus;
        cut = 1f;
        if (v.Flat)
        {
            left = right = g * 0.7071f;
            return;
        }
        var d = v.Position - _listener;
        float dist = d.Length();
        if (dist > v.Range) { left = right = 0f; return; }
        g *= NearDistance / MathF.Max(NearDistance, dist);
        // The last quarter of the range fades to silence, so nothing stops with a step at the edge.
        g *= Math.Clamp((v.Range - dist) / (0.25f * v.Range), 0f, 1f);
        float pan = 0f, front = 1f;
        if (dist > 1e-3f)
        {
            var dir = d / dist;
            pan = Vector3.Dot(dir, _right) * MathF.Min(1f, dist / 1.5f);
            front = Vector3.Dot(dir, _forward);
        }
        float behind = Math.Clamp(-front, 0f, 1f);
        float hz = 18000f - 12500f * behind - 40f * dist;
        g *= 1f - 0.2f * behind;
        hz += (900f - hz) * v.Occlusion;
        g *= 1f - 0.45f * v.Occlusion;
        cut = OnePole.Coefficient(MathF.Max(400f, hz));
        float angle = (pan + 1f) * (MathF.PI / 4f);
        left = g * MathF.Cos(angle);
        right = g * MathF.Sin(angle);
    }

    private static void MixVoice(ref Voice v, Span<float> output, int frames, float inv, float tl, float tr, float tc)
    {
        var s = v.Samples!;
        float gl = v.GainL, gr = v.GainR, c = v.Cut, low = v.Low;
        float dl = (tl - gl) * inv, dr = (tr - gr) * inv, dc = (tc - c) * inv;
        double pos = v.Pos, rate = v.Rate;
        int last = s.Length - 1;
        int f = 0;
        // Still on its way: silence until it arrives.
        for (; f < frames && pos < 0; f++) pos += rate;
        for (; f < frames; f++)
        {
            if (pos >= last)
            {
                // A loop's last sample leads into its first; a one-shot ends on its last.
                if (!v.Loop) { v.Samples = null; break; }
                if (pos >= s.Length) pos -= s.Length;
            }
            int k = (int)pos;
            float frac = (float)(pos - k);
            float a = s[k], b = k < last ? s[k + 1] : s[0];
            float x = a + (b - a) * frac;
            low += c * (x - low);
            gl += dl; gr += dr; c += dc;
            output[2 * f] += low * gl;
            output[2 * f + 1] += low * gr;
            pos += rate;
        }
        v.Pos = pos;
        v.GainL = tl; v.GainR = tr; v.Cut = tc;
        v.Low = low;
    }

    // Instant attack, slow release: a loud moment is turned down at once and comes back over about 150 ms.
    private void Limit(Span<float> output)
    {
        float g = _limiterGain, peak = _peak;
        const float release = 1f / (0.15f * SoundSynth.SampleRate);
        for (int i = 0; i < output.Length; i += 2)
        {
            float m = MathF.Max(MathF.Abs(output[i]), MathF.Abs(output[i + 1]));
            float want = m > Ceiling ? Ceiling / m : 1f;
            g = want < g ? want : g + (want - g) * release;
            float l = output[i] * g, r = output[i + 1] * g;
            output[i] = l;
            output[i + 1] = r;
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(l), MathF.Abs(r)));
        }
        _limiterGain = g;
        _peak = peak;
    }
}
