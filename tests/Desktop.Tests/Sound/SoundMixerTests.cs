/*
 * Plays looped noise, single clicks and real gun clips through a SoundMixer and judges the result
 * from the mixed samples or from the state a voice reports. The spatial tests share one path: a
 * listener is set, a voice starts at a point, and Measure mixes a few buffers and reduces them to
 * left energy, right energy and a highs ratio. Measure moves the mixer on, so a later call hears
 * later sound, and some tests throw away a first call to let a ramp settle. A followed object's
 * new position reaches the mixer through Follow, which has to come before the next Mix.
 */
using System.Numerics;
using Kelmora.Desktop.Sound;
using Kelmora.Desktop.Sound.Synth;

namespace Kelmora.Desktop.Tests.Sound;

public class SoundMixerTests
{
    /// <summary>
    /// Counts stereo frames, not values: left and right alternate in a buffer, so the arrays handed
    /// to Mix hold Frames * 2 floats.
    /// </summary>
    private const int Frames = 1024;

    /// <summary>A second of steady white noise: every frequency, so filtering shows.</summary>
    private static readonly float[] Noise = MakeNoise();

    private static float[] MakeNoise()
    {
        // The fixed seed gives the same noise on each run, so the energy ratios compared below do
        // not wander between runs.
        var r = new Random(5);
        var n = new float[SoundSynth.SampleRate];
        for (int i = 0; i < n.Length; i++) n[i] = (float)(r.NextDouble() * 2 - 1) * 0.5f;
        return n;
    }

    /// <summary>Left and right energy, and how much of it is in sample-to-sample change (the highs).</summary>
    private static (double left, double right, double highs) Measure(SoundMixer m, int buffers = 4)
    {
        var buf = new float[Frames * 2];
        double l = 0, r = 0, h = 0, total = 0;
        for (int b = 0; b < buffers; b++)
        {
            m.Mix(buf, Frames);
            for (int i = 0; i < Frames; i++)
            {
                l += buf[2 * i] * buf[2 * i];
                r += buf[2 * i + 1] * buf[2 * i + 1];
                // Sums the two ears before taking the step, so panning does not pass for a change
                // in brightness. Frame 0 of a buffer is skipped because the frame before it has
                // already been overwritten.
                if (i > 0) { float d = buf[2 * i] + buf[2 * i + 1] - buf[2 * i - 2] - buf[2 * i - 1]; h += d * d; }
                float s = buf[2 * i] + buf[2 * i + 1];
                total += s * s;
            }
        }
        // Dividing by the total makes the figure independent of loudness. For untouched white
        // noise neighbouring samples are unrelated, so the ratio is near 2; removing highs pulls
        // it towards 0. The floor of 1e-12 turns silence into 0 instead of a division by zero.
        return (l, r, h / Math.Max(1e-12, total));
    }

    private static SoundMixer Mixer(Vector3 source, out int voice, VoiceClass c = VoiceClass.World)
    {
        var m = new SoundMixer();
        m.SetListener(Vector3.Zero, Quaternion.Identity);  // facing +Z, right is +X
        var s = VoiceStart.At(source, 1f, c, 100f);
        // Looping keeps the voice sounding however many buffers a test mixes, so a drop in energy
        // cannot be the clip running out.
        s.Loop = true;
        voice = m.Play(Noise, s);
        return m;
    }

    [Theory]
    [InlineData(5f, 0f, -1)]   // right
    [InlineData(-5f, 0f, 1)]   // left
    [InlineData(0f, 5f, 0)]    // ahead: centred
    public void A_source_is_panned_to_its_side(float x, float z, int louder)
    {
        var m = Mixer(new Vector3(x, 0, z), out _);
        var (l, r, _) = Measure(m);
        // A source at x = 5 makes r larger than l, so the balance is negative and its sign is -1.
        // Rounding to two places first turns a balance smaller than 0.005 either way into 0, which
        // is what lets "ahead" count as centred.
        Assert.Equal(louder, Math.Sign(Math.Round((l - r) / (l + r), 2)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void Ahead_is_where_the_listener_object_faces(float yaw)
    {
        // The listener is the scene's camera: what it faces must sound ahead, whatever way it is turned.
        using var e = new Kelmora.Platform.Engine(new Kelmora.Platform.EngineOptions { Seed = 1 });
        var ear = e.CreateObject("ear");
        ear.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        (double left, double right, double highs) At(Vector3 p)
        {
            // Each position gets a fresh mixer, so no voice or ramp from the last measurement
            // colours this one.
            var m = new SoundMixer();
            m.SetListener(ear.Position, ear.Rotation);
            var s = VoiceStart.At(p, 1f, VoiceClass.World, 100f);
            s.Loop = true;
            m.Play(Noise, s);
            return Measure(m);
        }
        // The positions come from the object's own Forward and Right, so they turn with the yaw
        // and the expected result is the same for each angle.
        var ahead = At(ear.Forward * 5);
        var behind = At(-ear.Forward * 5);
        Assert.True(behind.highs < ahead.highs * 0.8, $"behind {behind.highs:0.000} vs ahead {ahead.highs:0.000}");
        var right = At(ear.Right * 5);
        Assert.True(right.right > right.left * 2, $"right {right.right:0.000} vs left {right.left:0.000}");
    }

    [Fact]
    public void Behind_is_duller_than_ahead_and_a_wall_dulls_more()
    {
        var ahead = Measure(Mixer(new Vector3(0, 0, 5), out _));
        var behind = Measure(Mixer(new Vector3(0, 0, -5), out _));
        var walled = Mixer(new Vector3(0, 0, 5), out int v);
        walled.SetOccluded(v, true);
        Measure(walled, 6);  // occlusion eases in
        var occluded = Measure(walled);
        Assert.True(behind.highs < ahead.highs * 0.8, $"behind {behind.highs:0.000} vs ahead {ahead.highs:0.000}");
        Assert.True(occluded.highs < behind.highs, $"walled {occluded.highs:0.000} vs behind {behind.highs:0.000}");
        Assert.True(occluded.left + occluded.right < ahead.left + ahead.right);
    }

    [Fact]
    public void A_source_slipping_behind_cover_dulls_over_a_few_buffers_not_at_once()
    {
        var m = Mixer(new Vector3(0, 0, 5), out int v);
        // Two buffers are mixed in the open first, so the wall arrives while the voice is already
        // sounding.
        Measure(m, 2);
        m.SetOccluded(v, true);
        var seen = new List<float>();
        for (int b = 0; b < 12; b++)
        {
            Measure(m, 1);
            seen.Add(m.View(v).Occlusion);
        }
        // One buffer after the change the value must have moved, yet be no more than half way.
        Assert.InRange(seen[0], 0.1f, 0.5f);
        // Each value must be strictly greater than the one before, so an ease that reached its end
        // and then stood still within the twelve buffers would fail.
        Assert.True(seen.Zip(seen.Skip(1), (a, b) => b > a).All(x => x), string.Join(", ", seen));
        Assert.True(seen[^1] > 0.95f, $"still {seen[^1]:0.00} after {seen.Count} buffers");
    }

    [Theory]
    [InlineData(1.0, 0.0)]    // the game's clock and the stream's agree
    [InlineData(1.02, 0.0)]   // the game's clock runs 2 % fast
    [InlineData(0.98, 0.0)]   // 2 % slow
    [InlineData(1.0, 0.5)]    // paused half a second while the stream played on
    public void A_sound_starts_at_its_own_time_and_never_long_after_it(double gameRate, double pause)
    {
        var m = new SoundMixer();
        var buf = new float[Frames * 2];
        var click = new float[64];
        click[1] = 1f;
        var waits = new List<double>();
        var starts = new List<double>();
        double real = 0, game = 0;
        for (int frame = 0; frame < 1200; frame++)
        {
            real += 1 / 60.0;
            game += gameRate / 60.0;
            // Only the real time jumps. The loop below then mixes half a second more sound while
            // the game's time stands still, which leaves the stream ahead of the game.
            if (frame == 600) real += pause;
            // A device asks for buffers as it plays them: one or two ahead of the real time.
            while (m.Mixed < real * SoundSynth.SampleRate + Frames) m.Mix(buf, Frames);
            // The mixer is told the game's time after the device's buffers are mixed and before
            // the sound starts, so the start is placed against up-to-date values of both.
            m.Clock(game);
            int v = m.Play(click, VoiceStart.Ear(1f, VoiceClass.Player));
            // Pos is negative while a voice waits for its start, so its negation is the wait in
            // samples.
            waits.Add(-m.View(v).Pos);
            // The start as a place in the stream: with 2048 samples mixed and Pos at -300, the
            // click begins at sample 2348.
            starts.Add(m.Mixed - m.View(v).Pos);
            // Each click is stopped as soon as it has been read, so 1,200 of them do not compete
            // for voices.
            m.Stop(v);
        }
        // No start may lie in the past, and none may wait more than three buffers, 3072 samples,
        // even when the clocks drift apart or one of them pauses.
        Assert.All(waits, w => Assert.InRange(w, 0, 3 * Frames));
        // Where the clocks agree, one sound a frame lands one frame's samples after the last, whatever buffer it is in.
        if (gameRate == 1.0 && pause == 0)
            Assert.All(starts.Zip(starts.Skip(1)), p => Assert.Equal(SoundSynth.SampleRate / 60.0, p.Second - p.First, 0));
    }

    [Fact]
    public void Through_speakers_a_side_is_told_by_level_more_than_by_delay()
    {
        (float itd, double ild) Side(bool headphones)
        {
            var m = Mixer(new Vector3(5, 0, 0), out int v);
            m.Headphones = headphones;
            var (l, r, _) = Measure(m);
            // Itd is read after mixing, when the voice has been placed under the chosen setting.
            // The source is on the right, so right over left gives a positive level difference.
            return (m.View(v).Itd, 10 * Math.Log10(r / l));
        }
        var phones = Side(true);
        var speakers = Side(false);
        // Itd is in samples; dividing by the rate and multiplying by 1000 gives milliseconds.
        Assert.InRange(phones.itd / SoundSynth.SampleRate * 1000, 0.55, 0.65);
        Assert.True(speakers.itd < phones.itd * 0.5f, $"speakers {speakers.itd:0.0} samples, headphones {phones.itd:0.0}");
        Assert.True(speakers.ild > phones.ild + 2, $"speakers {speakers.ild:0.0} dB, headphones {phones.ild:0.0} dB");
    }

    [Fact]
    public void A_moving_source_is_followed_while_it_plays_and_silenced_past_its_range()
    {
        using var e = new Kelmora.Platform.Engine(new Kelmora.Platform.EngineOptions { Seed = 1 });
        var o = e.CreateObject("source");
        o.Position = new Vector3(-5, 0, 0);
        var m = new SoundMixer();
        m.SetListener(Vector3.Zero, Quaternion.Identity);
        var s = VoiceStart.At(o.Position, 1f, VoiceClass.World, 30f);
        // The direct sound alone: the room would ring on after it.
        s.Reverb = 0f;
        s.Follow = o;
        s.Loop = true;
        int v = m.Play(Noise, s);
        m.Follow();
        var before = Measure(m);
        // Four times the energy is a difference of about 6 dB between the ears.
        Assert.True(before.left > before.right * 4);
        o.Position = new Vector3(5, 0, 0);
        m.Follow();
        Measure(m, 1);  // the ramp to the new place
        var after = Measure(m);
        Assert.True(after.right > after.left * 4);
        Assert.True(m.IsPlaying(v));
        // The range given at the start is 30, so 40 is outside it. One buffer is allowed for the
        // fade, and after that the right ear must be silent to six places.
        o.Position = new Vector3(40, 0, 0);
        m.Follow();
        Measure(m, 1);
        Assert.Equal(0, Measure(m).right, 6);
        // Out of range from the start: not started at all.
        Assert.Equal(-1, m.Play(Noise, VoiceStart.At(new Vector3(0, 0, 31), 1f, VoiceClass.World, 30f)));
    }

    [Fact]
    public void Far_footsteps_never_take_a_voice_from_the_players_gun()
    {
        var m = new SoundMixer();
        m.SetListener(Vector3.Zero, Quaternion.Identity);
        var gun = VoiceStart.Ear(1f, VoiceClass.Player);
        gun.Loop = true;
        for (int i = 0; i < SoundMixer.Budget; i++) Assert.True(m.Play(Noise, gun) >= 0);
        var step = VoiceStart.At(new Vector3(0, 0, 20), 0.5f, VoiceClass.Step, 40f);
        // The step is 20 away with a range of 40, so -1 here comes from the full set of voices and
        // not from distance.
        Assert.Equal(-1, m.Play(Noise, step));
        Assert.Equal(SoundMixer.Budget, m.Playing);

        var steps = new SoundMixer();
        for (int i = 0; i < SoundMixer.Budget; i++) Assert.True(steps.Play(Noise, step with { Loop = true }) >= 0);
        steps.Mix(new float[Frames * 2], Frames);
        int shot = steps.Play(Noise, gun);
        Assert.True(steps.IsPlaying(shot));
        // The count stays at the budget although a voice was added, so the step that is fading out
        // is not counted as playing.
        Assert.Equal(SoundMixer.Budget, steps.Playing);  // one step gave way (and fades out)
        // Full of fading voices and playing ones, the pool still takes the gun's next shot.
        for (int i = 0; i < 12; i++) Assert.True(steps.Play(Noise, gun) >= 0);
    }

    [Fact]
    public void Many_guns_at_once_never_clip_and_mixing_allocates_nothing()
    {
        var bank = SoundBank.Build();
        var m = new SoundMixer();
        m.SetListener(Vector3.Zero, Quaternion.Identity);
        var buf = new float[Frames * 2];
        // The 24 guns share three spots at x of -1, 0 and 1, close in front, so their sum is loud
        // enough to need limiting.
        for (int i = 0; i < 24; i++)
            m.Play(bank.Clip(SoundCue.MosinShot, i), VoiceStart.At(new Vector3(i % 3 - 1, 0, 1), 1f, VoiceClass.EnemyGun, 100f));
        for (int i = 0; i < 8; i++)
            m.Play(bank.Clip(SoundCue.FalShot, i), VoiceStart.Ear(1f, VoiceClass.Player));
        m.Follow();
        // One pass runs before the count begins, so work done just on the first call is left out
        // of it.
        m.Mix(buf, Frames);
        // One-off work of the runtime beside a busy test run can land in a round; the mixer's own allocation would
        // show in every round.
        long least = long.MaxValue;
        for (int round = 0; round < 3 && least != 0; round++)
        {
            // The counter covers the current thread alone, so tests running on other threads do
            // not add to it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int b = 0; b < 7; b++)
            {
                m.Follow();
                m.Mix(buf, Frames);
            }
            // Keeping the smallest of up to three rounds means one clean round is enough; the loop
            // ends early once it has seen zero.
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        // The lower bound shows there was real sound to limit, and the small allowance above the
        // ceiling covers float rounding.
        Assert.InRange(m.TakePeak(), 0.3f, SoundMixer.Ceiling + 1e-4f);
        // A gain below 1 proves the limiter was at work, so the peak did not stay low merely
        // because the input was quiet.
        Assert.True(m.LimiterGain < 1f);
    }
}
