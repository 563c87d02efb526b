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
    /// <summary>Where a flat voice sits between the ears, -1 left to 1 right (beds are two voices apart).</summary>
    public float Pan;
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
    /// <summary>A wall stands between it and the listener as it starts: muffled from its first sample.</summary>
    public bool Occluded;
    /// <summary>How much of it goes to the room: 1 for a positional sound, 0 for what plays in the head.</summary>
    public float Reverb;
    /// <summary>0 in the open, 1 under a roof between walls: a source inside sets its room ringing harder.</summary>
    public float Enclosed;

    public static VoiceStart At(Vector3 position, float gain, VoiceClass c, float range) =>
        new() { Gain = gain, Rate = 1f, Class = c, Position = position, Range = range, Reverb = 1f };

    public static VoiceStart Ear(float gain, VoiceClass c) => new() { Gain = gain, Rate = 1f, Class = c, Flat = true, Range = float.PositiveInfinity };
}

/// <summary>The space the listener stands in, as the reverb plays it.</summary>
public readonly record struct Room(float Size, float Decay, float Wet)
{
    /// <summary>Open ground: a faint, long wash from far walls and the ground.</summary>
    public static readonly Room Open = new(1.6f, 1.1f, 0.12f);
    /// <summary>A hall under a roof: close walls, a strong ring.</summary>
    public static readonly Room Hall = new(0.8f, 1.3f, 0.55f);
}

/// <summary>
/// Mixes the playing sounds into one stereo stream. Each positional voice reaches the two ears apart: the far ear
/// later (up to about 0.6 ms) and through the head's shadow; from behind the highs are cut as the ear's shell does; far
/// away the air takes the highs and the room's share grows; behind geometry it is muffled from its first sample. A
/// small reverb plays the listener's room. The sum goes through a limiter so it never clips. Voices are a fixed pool
/// and every buffer is made once: nothing is allocated while mixing.
/// </summary>
public sealed class SoundMixer
{
    public const int Pool = 56;
    /// <summary>Voices that may sound at once; the rest of the pool lets stolen voices fade instead of clicking off.</summary>
    public const int Budget = 48;
    /// <summary>Within this distance a source is at full level; beyond, level falls with distance.</summary>
    public const float NearDistance = 3f;
    /// <summary>The mix's ceiling before the output.</summary>
    public const float Ceiling = 0.89f;
    /// <summary>Longest interaural delay (seconds): a source straight to one side.</summary>
    public const float MaxItd = 0.00063f;
    /// <summary>Where the head's shadow and the ear's shell start to cut, near and in the open (Hz).</summary>
    public const float ShelfHz = 2200f;

    private struct Voice
    {
        public float[]? Samples;
        public double Pos;
        public float Rate, Gain, Pan;
        public VoiceClass Class;
        public bool Flat, Loop, Fading, Fresh;
        public Vector3 Position;
        public SceneObject? Follow;
        public float Range, Reverb, Enclosed;
        public int Owner, Generation;
        public long Order;
        // Where the ramps are (they move to their targets over one mix call).
        public float GainL, GainR, Itd, Send;
        // Held for a mix call: filters move in steps too small to hear.
        public float Cut, HighL, HighR;
        public float Occlusion, OcclusionTarget;
        public float ShelfL, ShelfR;
        public float Loudness;
    }

    private readonly Voice[] _voices = new Voice[Pool];
    private long _order;
    private Vector3 _listener, _right = VectorMath.Right, _forward = VectorMath.Forward;
    private float _limiterGain = 1f;
    private float _peak;
    private readonly Reverb _reverb = new();
    private float[] _send = new float[2048];
    // The stream's own clock: frames mixed so far, and how far it runs ahead of the game's clock.
    private long _mixed;
    private double _now;
    private double _lead = double.NaN;

    public float MasterVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    /// <summary>
    /// Headphones give each ear its own channel, so the far ear's delay and shadow are heard as they are made. Through
    /// speakers both ears hear both channels and a delay between them only smears the picture: the delay is kept
    /// small and the side is carried by level instead.
    /// </summary>
    public bool Headphones { get; set; } = true;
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
    public Room Room => _reverb.Target;

    public void SetListener(Vector3 position, Quaternion rotation)
    {
        _listener = position;
        // The world is left-handed: x right, z forward.
        _right = Vector3.Transform(VectorMath.Right, rotation);
        _forward = Vector3.Transform(VectorMath.Forward, rotation);
    }

    /// <summary>The room the listener is in now; the reverb moves there over about half a second, or at once.</summary>
    public void SetRoom(Room room, bool now = false)
    {
        _reverb.Target = room;
        if (now) _reverb.Arrive();
    }

    /// <summary>
    /// The game time (seconds) of what is started next. Sounds started at one time land in the stream that far apart,
    /// whatever buffer they fall in, so a fast gun keeps its own cadence. The stream runs a little ahead of the game;
    /// that lead starts a buffer more than it is (room for the buffers' own unevenness), grows at once if it must
    /// (never a sound placed in the past) and comes back down only when it is two buffers more than it needs (a game
    /// clock running ahead of the stream's), so the wait before a sound stays within three buffers.
    /// </summary>
    public void Clock(double seconds)
    {
        _now = seconds;
        double lead = _mixed - seconds * SoundSynth.SampleRate;
        if (double.IsNaN(_lead) || lead < _lead - 2 * AudioMirror.BufferFrames) _lead = lead + AudioMirror.BufferFrames;
        else if (lead > _lead) _lead = lead;
    }

    /// <summary>How many frames the stream runs ahead of the game's clock (0 before the first <see cref="Clock"/>).</summary>
    public int Lead => double.IsNaN(_lead) ? 0 : (int)_lead;

    /// <summary>Frames mixed since the mixer was made.</summary>
    public long Mixed => _mixed;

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
    public readonly record struct VoiceView(bool Active, float[]? Samples, VoiceClass Class, Vector3 Position, float GainL, float GainR, float Cut, float Occlusion, float Rate, int Owner,
        float Itd = 0f, float Send = 0f, double Pos = 0);

    public VoiceView View(int index)
    {
        ref var v = ref _voices[index];
        return new VoiceView(v.Samples != null && !v.Fading, v.Samples, v.Class, v.Position, v.GainL, v.GainR, v.Cut, v.Occlusion, v.Rate, v.Owner, v.Itd, v.Send, v.Pos);
    }

    /// <summary>Starts a sound; returns its voice, or -1 if it is out of range or every voice is worth more.</summary>
    public int Play(float[] samples, in VoiceStart s)
    {
        if (samples.Length < 2) return -1;
        var at = s.Follow?.Position ?? s.Position;
        if (!s.Flat && Vector3.Distance(at, _listener) > s.Range) return -1;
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
        float rate = s.Rate > 0f ? s.Rate : 1f;
        // Frames of the stream before it starts: where its game time falls, then its travel time.
        double wait = double.IsNaN(_lead) ? 0 : Math.Max(0, _now * SoundSynth.SampleRate + _lead - _mixed);
        wait += Math.Max(0f, s.Delay) * SoundSynth.SampleRate;
        float occluded = s.Occluded ? 1f : 0f;
        ref var v = ref _voices[slot];
        v = new Voice
        {
            Samples = samples, Pos = -wait * rate, Rate = rate, Gain = s.Gain, Pan = Math.Clamp(s.Pan, -1f, 1f), Class = s.Class, Flat = s.Flat, Loop = s.Loop,
            Position = at, Follow = s.Follow, Range = s.Range, Owner = s.Owner, Reverb = Math.Max(0f, s.Reverb), Enclosed = Math.Clamp(s.Enclosed, 0f, 1f),
            Occlusion = occluded, OcclusionTarget = occluded,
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

    /// <summary>Whether geometry stands between the listener and the voice now; a change is eased over about 60 ms.</summary>
    public void SetOccluded(int voice, bool occluded)
    {
        if (voice >= 0) _voices[voice].OcclusionTarget = occluded ? 1f : 0f;
    }

    /// <summary>Changes a playing voice's speed (the bed's slow drift).</summary>
    public void SetRate(int voice, float rate)
    {
        if (IsPlaying(voice) && rate > 0f) _voices[voice].Rate = rate;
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
        if (_send.Length < frames) _send = new float[frames];
        var send = _send.AsSpan(0, frames);
        send.Clear();
        float bus = MasterVolume * EffectsVolume * Headroom;
        float inv = 1f / Math.Max(1, frames);
        // About 60 ms to muffle or clear whatever the buffer size.
        float ease = 1f - MathF.Exp(-frames / (0.06f * SoundSynth.SampleRate));
        for (int i = 0; i < Pool; i++)
        {
            ref var v = ref _voices[i];
            if (v.Samples == null) continue;
            v.Occlusion += (v.OcclusionTarget - v.Occlusion) * ease;
            Targets(ref v, bus, out var t);
            if (v.Fresh)
            {
                // A new sound starts at its place at once: a ramp from silence would blunt its attack.
                v.GainL = t.Left; v.GainR = t.Right; v.Itd = t.Itd; v.Send = t.Send;
                v.Fresh = false;
            }
            if (v.Fading) { t.Left = 0f; t.Right = 0f; t.Send = 0f; }
            v.Cut = t.Cut; v.HighL = t.HighL; v.HighR = t.HighR;
            if (v.Flat && v.Itd == 0f && t.Itd == 0f && t.Send == 0f && v.Send == 0f) MixFlat(ref v, output, frames, inv, t.Left, t.Right);
            else MixVoice(ref v, output, send, frames, inv, t);
            v.Loudness = MathF.Max(t.Left, t.Right);
            if (v.Fading) v.Samples = null;
        }
        _reverb.Process(send, output, frames);
        Limit(output);
        _mixed += frames;
    }

    private struct Target
    {
        public float Left, Right, Itd, Send, Cut, HighL, HighR;
    }

    /// <summary>Air takes the highs with distance: where the highs of a sound <paramref name="metres"/> away start to fall (Hz).</summary>
    public static float AirHz(float metres) => ShelfHz / (1f + MathF.Max(0f, metres) / 60f);

    /// <summary>How much of its highs (above <see cref="AirHz"/>) a sound keeps over <paramref name="metres"/> of air.</summary>
    public static float AirHighs(float metres) => 1f / (1f + MathF.Max(0f, metres) / 25f);

    private void Targets(ref Voice v, float bus, out Target t)
    {
        t = default;
        float g = v.Gain * bus;
        t.HighL = t.HighR = 1f;
        t.Cut = 1f;
        if (v.Flat)
        {
            float a = (v.Pan + 1f) * (MathF.PI / 4f);
            t.Left = g * MathF.Cos(a);
            t.Right = g * MathF.Sin(a);
            t.Send = g * v.Reverb * 0.5f;
            return;
        }
        var d = v.Position - _listener;
        float dist = d.Length();
        if (dist > v.Range) return;
        float near = NearDistance / MathF.Max(NearDistance, dist);
        // The last quarter of the range fades to silence, so nothing stops with a step at the edge.
        float edge = Math.Clamp((v.Range - dist) / (0.25f * v.Range), 0f, 1f);
        float side = 0f, front = 1f;
        if (dist > 1e-3f)
        {
            var dir = d / dist;
            // Right at the head the direction blurs, so nothing flips ear to ear as it passes.
            float weight = MathF.Min(1f, dist / 1.5f);
            side = Vector3.Dot(dir, _right) * weight;
            front = Vector3.Dot(dir, _forward);
        }
        float lateral = MathF.Abs(side);
        float behind = Math.Clamp(-front, 0f, 1f);
        // The far ear: later by the way round the head, quieter, and its highs shadowed.
        float theta = MathF.Asin(Math.Min(1f, lateral));
        float itd = MaxItd * (theta + MathF.Sin(theta)) / (MathF.PI / 2f + 1f) * SoundSynth.SampleRate * v.Rate;
        if (!Headphones) itd *= 0.25f;
        t.Itd = side >= 0f ? itd : -itd;
        float nearEar = 1f + 0.15f * lateral, farEar = 1f - (Headphones ? 0.5f : 0.75f) * lateral;
        float shadow = 1f - (Headphones ? 0.8f : 0.6f) * lateral;
        // The ear's shell faces forward: from behind the highs fall, in both ears.
        float shell = 1f - 0.88f * behind;
        float occ = v.Occlusion;
        float direct = g * near * edge * (1f - 0.1f * behind) * (1f - 0.55f * occ);
        // One shelf an ear does it all: air and walls lower where the highs start to fall, and with the ear's shell
        // and the head's shadow say how much of them is left.
        float hz = AirHz(dist);
        if (hz > 600f) hz += (600f - hz) * occ;
        t.Cut = OnePole.Coefficient(hz);
        // The highs go first as a source slips behind cover.
        float high = shell * (1f - 0.97f * MathF.Sqrt(occ)) * AirHighs(dist);
        float left = side >= 0f ? farEar : nearEar, right = side >= 0f ? nearEar : farEar;
        t.Left = direct * left * 0.7071f;
        t.Right = direct * right * 0.7071f;
        t.HighL = high * (side >= 0f ? shadow : 1f);
        t.HighR = high * (side >= 0f ? 1f : shadow);
        // The room's share falls much slower than the direct sound, so far away is mostly room.
        t.Send = g * MathF.Sqrt(MathF.Sqrt(near)) * edge * v.Reverb * (0.35f + 0.65f * v.Enclosed) * (1f - 0.3f * occ);
    }

    private static void MixFlat(ref Voice v, Span<float> output, int frames, float inv, float tl, float tr)
    {
        var s = v.Samples!;
        float gl = v.GainL, gr = v.GainR;
        float dl = (tl - gl) * inv, dr = (tr - gr) * inv;
        double pos = v.Pos, rate = v.Rate;
        int last = s.Length - 1;
        int f = 0;
        for (; f < frames && pos < 0; f++) pos += rate;
        gl += dl * f; gr += dr * f;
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
            gl += dl; gr += dr;
            output[2 * f] += x * gl;
            output[2 * f + 1] += x * gr;
            pos += rate;
        }
        v.Pos = pos;
        v.GainL = tl; v.GainR = tr;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void MixVoice(ref Voice v, Span<float> output, Span<float> send, int frames, float inv, in Target t)
    {
        var s = v.Samples!;
        float gl = v.GainL, gr = v.GainR, itd = v.Itd, sg = v.Send;
        float dl = (t.Left - gl) * inv, dr = (t.Right - gr) * inv, di = (t.Itd - itd) * inv, ds = (t.Send - sg) * inv;
        float c = v.Cut, hl = v.HighL, hr = v.HighR;
        float shL = v.ShelfL, shR = v.ShelfR;
        double pos = v.Pos, rate = v.Rate;
        bool loop = v.Loop;
        int length = s.Length, last = length - 1;
        int f = 0;
        // Still on its way: silence until it arrives.
        for (; f < frames && pos < 0; f++) pos += rate;
        gl += dl * f; gr += dr * f; itd += di * f; sg += ds * f;
        float most = MathF.Max(MathF.Abs(itd), MathF.Abs(t.Itd)) + 1f;
        ref float s0 = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(s);
        ref float o0 = ref System.Runtime.InteropServices.MemoryMarshal.GetReference(output);
        ref float e0 = ref System.Runtime.InteropServices.MemoryMarshal.GetReference(send);
        while (f < frames)
        {
            // Clear of both ends of the samples (the far ear's delay included): no checks for a stretch.
            int run = pos - most >= 0 ? (int)Math.Min(frames - f, Math.Floor((last - 1 - pos) / rate)) : 0;
            if (run > 0)
            {
                // Whole samples and a fraction, stepped without doubles; the far ear's delay held in whole samples
                // for 32 frames at a time (a 21 µs grain, finer than an ear tells apart).
                int k = (int)pos, step = (int)rate;
                float fr = (float)(pos - k), rf = (float)(rate - step);
                // The filter as one fused step on its own past value: the chain from sample to sample is what limits the speed.
                float kc = 1f - c;
                for (int end = f + run; f < end;)
                {
                    int block = Math.Min(end, f + 32);
                    float mid = itd + di * 0.5f * (block - f);
                    int il = (int)MathF.Round(MathF.Max(mid, 0f)), ir = (int)MathF.Round(MathF.Max(-mid, 0f));
                    itd += di * (block - f);
                    for (; f < block; f++)
                    {
                        gl += dl; gr += dr; sg += ds;
                        // The ear nearer the source hears the sample now, the other one the sample from a moment ago.
                        float al = System.Runtime.CompilerServices.Unsafe.Add(ref s0, k - il), ar = System.Runtime.CompilerServices.Unsafe.Add(ref s0, k - ir);
                        float xl = al + (System.Runtime.CompilerServices.Unsafe.Add(ref s0, k - il + 1) - al) * fr;
                        float xr = ar + (System.Runtime.CompilerServices.Unsafe.Add(ref s0, k - ir + 1) - ar) * fr;
                        shL = MathF.FusedMultiplyAdd(shL, kc, c * xl);
                        shR = MathF.FusedMultiplyAdd(shR, kc, c * xr);
                        float yl = MathF.FusedMultiplyAdd(hl, xl - shL, shL), yr = MathF.FusedMultiplyAdd(hr, xr - shR, shR);
                        System.Runtime.CompilerServices.Unsafe.Add(ref o0, 2 * f) += yl * gl;
                        System.Runtime.CompilerServices.Unsafe.Add(ref o0, 2 * f + 1) += yr * gr;
                        System.Runtime.CompilerServices.Unsafe.Add(ref e0, f) += (yl + yr) * sg;
                        k += step;
                        fr += rf;
                        if (fr >= 1f) { fr -= 1f; k++; }
                    }
                }
                pos = k + (double)fr;
                continue;
            }
            // Near either end, one sample at a time.
            if (pos >= last)
            {
                if (!loop) { v.Samples = null; break; }
                if (pos >= length) pos -= length;
            }
            gl += dl; gr += dr; itd += di; sg += ds;
            double ql = itd > 0f ? pos - itd : pos, qr = itd < 0f ? pos + itd : pos;
            float zl = Read(s, ql, loop, last), zr = Read(s, qr, loop, last);
            shL += c * (zl - shL);
            shR += c * (zr - shR);
            float ul = shL + hl * (zl - shL), ur = shR + hr * (zr - shR);
            output[2 * f] += ul * gl;
            output[2 * f + 1] += ur * gr;
            send[f] += (ul + ur) * sg;
            pos += rate;
            f++;
        }
        v.Pos = pos;
        v.GainL = t.Left; v.GainR = t.Right; v.Itd = t.Itd; v.Send = t.Send;
        v.ShelfL = shL; v.ShelfR = shR;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static float Read(float[] s, double p, bool loop, int last)
    {
        if (p < 0)
        {
            if (!loop) return 0f;
            p += s.Length;
            if (p < 0) return 0f;
        }
        int k = (int)p;
        if (k > last) return 0f;
        float frac = (float)(p - k);
        float a = s[k], b = k < last ? s[k + 1] : (loop ? s[0] : 0f);
        return a + (b - a) * frac;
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
