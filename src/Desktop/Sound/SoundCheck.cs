using System.Numerics;
using Kelmora.Desktop.Sound.Synth;

namespace Kelmora.Desktop.Sound;

/// <summary>
/// Short fights played through the real mixer into a stereo buffer, so the mix itself can be listened to and measured
/// without a sound card: the limiter, what masks what, front and back.
/// </summary>
public static class SoundCheck
{
    /// <summary>One sound at a time offset.</summary>
    public readonly record struct Cue(float At, SoundCue Sound, int Variant, VoiceStart Start);

    /// <summary>Mixes <paramref name="cues"/> for <paramref name="seconds"/>, the listener at the origin facing -Z; interleaved stereo.</summary>
    public static float[] Render(SoundBank bank, IReadOnlyList<Cue> cues, float seconds, bool ambience = false)
    {
        var m = new SoundMixer();
        m.SetListener(Vector3.Zero, Quaternion.Identity);
        int total = (int)(seconds * SoundSynth.SampleRate);
        var output = new float[total * 2];
        var chunk = new float[AudioMirror.BufferFrames * 2];
        if (ambience)
        {
            var bed = VoiceStart.Ear(SoundDirector.Loudness(SoundCue.Ambience), VoiceClass.Bed);
            bed.Loop = true;
            m.Play(bank.Clip(SoundCue.Ambience, 0), bed);
        }
        int next = 0;
        var order = cues.OrderBy(c => c.At).ToList();
        for (int at = 0; at < total; at += AudioMirror.BufferFrames)
        {
            // Sounds start at the buffer they fall in, as they do in the game.
            float now = (at + AudioMirror.BufferFrames) / (float)SoundSynth.SampleRate;
            for (; next < order.Count && order[next].At < now; next++)
                m.Play(bank.Clip(order[next].Sound, order[next].Variant), order[next].Start);
            int frames = Math.Min(AudioMirror.BufferFrames, total - at);
            m.Mix(chunk, frames);
            chunk.AsSpan(0, frames * 2).CopyTo(output.AsSpan(at * 2));
        }
        return output;
    }

    /// <summary>
    /// Three and a half seconds of a fight: the player's Glock and a hit, a soldier firing from the left and a round
    /// cracking past, steps coming from behind, a FAL and a second soldier firing together, a kill, the player hurt.
    /// </summary>
    public static List<Cue> Firefight()
    {
        float Gain(SoundCue c) => SoundDirector.Loudness(c);
        var ear = (SoundCue c) => VoiceStart.Ear(Gain(c), SoundDirector.ClassOf(c));
        VoiceStart At(SoundCue c, float x, float z)
        {
            var s = VoiceStart.At(new Vector3(x, 0, z), Gain(c), SoundDirector.ClassOf(c), SoundDirector.GunRange);
            if (s.Class == VoiceClass.EnemyGun) s.Delay = new Vector2(x, z).Length() / SoundDirector.SpeedOfSound;
            return s;
        }
        var list = new List<Cue>
        {
            new(0.0f, SoundCue.GlockShot, 0, ear(SoundCue.GlockShot)),
            new(0.1f, SoundCue.HitConfirm, 0, ear(SoundCue.HitConfirm)),
            new(0.5f, SoundCue.SoldierShot, 0, At(SoundCue.SoldierShot, -20, 10)),
            new(0.5f, SoundCue.NearMiss, 0, At(SoundCue.NearMiss, 0.8f, 0.4f)),
            new(1.75f, SoundCue.Kill, 0, ear(SoundCue.Kill)),
            new(2.2f, SoundCue.Hurt, 1, ear(SoundCue.Hurt)),
            new(2.2f, SoundCue.BodyHit, 1, At(SoundCue.BodyHit, -1.5f, 0)),
        };
        for (int k = 0; k < 3; k++)
        {
            list.Add(new(1.0f + k * 0.25f, SoundCue.FalShot, k, ear(SoundCue.FalShot)));
            list.Add(new(1.0f + k * 0.25f, SoundCue.SoldierShot, k + 1, At(SoundCue.SoldierShot, 6, 4)));
        }
        for (int k = 0; k < 7; k++) list.Add(new(0.2f + k * 0.45f, SoundCue.EnemyStep, k, At(SoundCue.EnemyStep, 1, k * 0.8f - 8)));
        return list;
    }
}
