using System.Numerics;
using Kelmora.Desktop.Sound.Synth;

namespace Kelmora.Desktop.Sound;

/// <summary>
/// Short fights played through the real mixer into a stereo buffer, so the mix itself can be listened to and measured
/// without a sound card: the limiter, what masks what, where a sound comes from.
/// </summary>
public static class SoundCheck
{
    /// <summary>One sound at a time offset.</summary>
    public readonly record struct Cue(float At, SoundCue Sound, int Variant, VoiceStart Start);

    /// <summary>
    /// Mixes <paramref name="cues"/> for <paramref name="seconds"/>, the listener at the origin facing +Z, in
    /// <paramref name="room"/> (the open yard if not given); interleaved stereo. Buffers are mixed as a device asks for
    /// them, one or two ahead of the cues' times, and each cue is started at its own time, as the game does.
    /// </summary>
    public static float[] Render(SoundBank bank, IReadOnlyList<Cue> cues, float seconds, bool ambience = false, Room? room = null)
    {
        var m = new SoundMixer();
        m.SetListener(Vector3.Zero, Quaternion.Identity);
        m.SetRoom(room ?? Room.Open, now: true);
        int total = (int)(seconds * SoundSynth.SampleRate);
        // Made a little longer, then read from where the stream's lead puts the first cue's time.
        int extra = 3 * AudioMirror.BufferFrames;
        var output = new float[(total + extra) * 2];
        var chunk = new float[AudioMirror.BufferFrames * 2];
        var bed = ambience ? new AmbienceBed() : null;
        int at = 0;
        void Until(long frame)
        {
            while (at < total + extra && at < frame)
            {
                bed?.Update(m, bank, at / (double)SoundSynth.SampleRate, true);
                int frames = Math.Min(AudioMirror.BufferFrames, total + extra - at);
                m.Mix(chunk, frames);
                chunk.AsSpan(0, frames * 2).CopyTo(output.AsSpan(at * 2));
                at += frames;
            }
        }
        foreach (var c in cues.OrderBy(c => c.At))
        {
            Until((long)(c.At * SoundSynth.SampleRate) + AudioMirror.BufferFrames);
            m.Clock(c.At);
            m.Play(bank.Clip(c.Sound, c.Variant), c.Start);
        }
        Until(total + extra);
        return output.AsSpan(Math.Min(extra, m.Lead) * 2, total * 2).ToArray();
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

    /// <summary>Where the listening set puts the soldier's shot: behind a wall, or inside a hall with the listener.</summary>
    public readonly record struct Place(string Name, Vector3 At, bool Walled = false, bool Inside = false);

    /// <summary>The listening set: ahead, behind, each side, 45° and 135°, a row of distances, behind a wall, inside a room.</summary>
    public static readonly Place[] Places =
    [
        new("ahead", new(0, 0, 10)), new("behind", new(0, 0, -10)), new("left", new(-10, 0, 0)), new("right", new(10, 0, 0)),
        new("front-right-45", new(7.071f, 0, 7.071f)), new("back-right-135", new(7.071f, 0, -7.071f)),
        new("distance-10", new(0, 0, 10)), new("distance-20", new(0, 0, 20)), new("distance-40", new(0, 0, 40)),
        new("distance-80", new(0, 0, 80)), new("distance-130", new(0, 0, 130)),
        new("behind-wall", new(0, 0, 10), Walled: true), new("inside-room", new(0, 0, 10), Inside: true),
    ];

    /// <summary>Seconds each listening-set render runs past the sound's arrival.</summary>
    public const float PlaceSeconds = 1.8f;

    /// <summary>The soldier's shot (variant 0) heard from one place, through the mixer as the game plays it; stereo.</summary>
    public static float[] Position(SoundBank bank, Place p)
    {
        var s = VoiceStart.At(p.At, SoundDirector.Loudness(SoundCue.SoldierShot), VoiceClass.EnemyGun, SoundDirector.GunRange);
        float dist = p.At.Length();
        s.Delay = dist / SoundDirector.SpeedOfSound;
        s.Occluded = p.Walled;
        s.Enclosed = p.Inside ? 1f : 0f;
        var room = p.Inside ? SoundRooms.RoomOf(1f, 9f) : Room.Open;
        return Render(bank, [new Cue(0f, SoundCue.SoldierShot, 0, s)], PlaceSeconds + s.Delay, room: room);
    }
}
