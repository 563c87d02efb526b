using System.Diagnostics;
using System.Numerics;
using Kelmora.Desktop;
using Kelmora.Desktop.GameView;
using Kelmora.Desktop.Render;
using Kelmora.Desktop.Sound;
using Kelmora.Desktop.Sound.Synth;
using Kelmora.Game;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.SoundBench;

/// <summary>
/// What sound costs: start-up synthesis (cold, then warm) and reading the made sounds back from the cache, and per
/// frame the director (its rays for walls and the room included) and one frame of mixing in a raid with the player
/// walking and turning, with no voices and with the full budget of voices playing, side by side in one run.
/// </summary>
public static class Program
{
    private const float Dt = 1 / 60f;
    private const int FramesPerMix = 800; // one 60 Hz frame at 48 kHz

    public static int Main(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 3000;
        // The busy case's voices: the mixer's whole budget unless given.
        int voices = args.Length > 1 && int.TryParse(args[1], out int v) ? v : SoundMixer.Budget;
        var cold = SoundBank.Build();
        var warm = new List<double>();
        for (int i = 0; i < 7; i++) warm.Add(SoundBank.Build().BuildSeconds * 1000);
        warm.Sort();
        Console.WriteLine($"synthesis: cold {cold.BuildSeconds * 1000:0} ms, warm median {warm[3]:0} ms (min {warm[0]:0}, max {warm[^1]:0}) on {Environment.ProcessorCount} cores");
        // Where the synthesis goes: each cue made alone on one thread (after the warm runs, so past tier-up).
        var each = SoundSynth.Cues.Select(c =>
        {
            long t = Stopwatch.GetTimestamp();
            for (int v = 0; v < SoundSynth.Variants(c); v++) SoundSynth.Render(c, v);
            return (c, ms: Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }).OrderByDescending(x => x.ms).ToList();
        Console.WriteLine($"one thread: all cues {each.Sum(x => x.ms):0} ms; the slowest " + string.Join(", ", each.Take(5).Select(x => $"{x.c} {x.ms:0} ms")));
        var dir = Path.Combine(Path.GetTempPath(), "kelmora-soundbench-" + Environment.ProcessId);
        try
        {
            SoundBank.Build(dir);
            var reads = new List<double>();
            for (int i = 0; i < 7; i++) reads.Add(SoundBank.Build(dir).BuildSeconds * 1000);
            reads.Sort();
            long size = new FileInfo(SoundBank.CachePath(dir)).Length;
            Console.WriteLine($"cache: {size / 1e6:0.0} MB read back in median {reads[3]:0} ms (min {reads[0]:0}, max {reads[^1]:0})");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }

        // Side by side, alternating, so a busy moment of the machine falls on both.
        var idleRuns = new List<Result>();
        var busyRuns = new List<Result>();
        for (int k = 0; k < 3; k++)
        {
            idleRuns.Add(Run(cold, frames, 0));
            busyRuns.Add(Run(cold, frames, voices));
        }
        var idle = idleRuns.OrderBy(r => r.MeanUs).ElementAt(1);
        var busy = busyRuns.OrderBy(r => r.MeanUs).ElementAt(1);
        var mixOnly = Enumerable.Range(0, 5).Select(_ => MixOnly(cold, voices, 3000)).OrderBy(x => x).ToList();
        Console.WriteLine($"mixer alone, {voices} voices around a turning listener: median {mixOnly[2]:0.0} us a frame (runs {string.Join(", ", mixOnly.Select(x => x.ToString("0")))}) = {mixOnly[2] / (Dt * 1e6) * 100:0.00} %");
        foreach (var (label, r) in new[] { ("0 voices", idle), ($"{voices} voices", busy) })
            Console.WriteLine($"{label,-10} director+mix per frame (median of 3 runs): mean {r.MeanUs:0.0} us, median {r.MedianUs:0.0} us, p99 {r.P99Us:0.0} us = {r.MeanUs / (Dt * 1e6) * 100:0.00} % of a 60 Hz frame; {r.BytesPerFrame:0} bytes allocated per frame; voices playing {r.Playing}");
        return 0;
    }

    private readonly record struct Result(double MeanUs, double MedianUs, double P99Us, double BytesPerFrame, int Playing);

    private static Result Run(SoundBank bank, int frames, int voices)
    {
        using var engine = new Engine(new EngineOptions { Seed = 1 });
        KelmoraGame.Install(engine);
        engine.Scenes.LoadNow(GameScenes.Game);
        var fight = new FightEvents();
        var mixer = new SoundMixer();
        var director = new SoundDirector(bank, mixer);
        var buf = new float[FramesPerMix * 2];
        engine.Input.Press(Key.W);
        var times = new double[frames];
        long bytes = 0;
        int warmup = 600;
        for (int f = 0; f < warmup + frames; f++)
        {
            engine.Input.Turn(3f, 0f);
            engine.Step(Dt);
            fight.Observe(engine);
            var cam = SceneView.MainCamera(engine);
            if (f == warmup) Sources(engine, bank, mixer, voices);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            director.Update(engine, fight, cam?.Object.Position ?? Vector3.Zero, cam?.Object.Rotation ?? Quaternion.Identity, Dt);
            mixer.Mix(buf, FramesPerMix);
            double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            if (f >= warmup)
            {
                times[f - warmup] = us;
                bytes += b1 - b0;
            }
        }
        int playing = mixer.Playing;
        Array.Sort(times);
        return new Result(times.Average(), times[frames / 2], times[(int)(frames * 0.99)], bytes / (double)frames, playing);
    }

    /// <summary>
    /// The mixer by itself: looping shots spread round the listener from 2 to 120 m, the listener turning, one 60 Hz
    /// frame mixed each time; the median microseconds a frame.
    /// </summary>
    private static double MixOnly(SoundBank bank, int voices, int frames)
    {
        var mixer = new SoundMixer();
        var buf = new float[FramesPerMix * 2];
        for (int i = 0; i < voices; i++)
        {
            float a = i * 2.4f, d = 2f + i * 2.5f;
            var s = VoiceStart.At(new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d), 0.5f, VoiceClass.World, 1000f);
            s.Loop = true;
            s.Rate = 0.96f + 0.08f * (i % 5) / 4f;
            mixer.Play(bank.Clip(SoundCue.SoldierShot, i), s);
        }
        var times = new double[frames];
        for (int f = -300; f < frames; f++)
        {
            mixer.SetListener(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, f * 0.02f));
            long t0 = Stopwatch.GetTimestamp();
            mixer.Mix(buf, FramesPerMix);
            if (f >= 0) times[f] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(times);
        return times[frames / 2];
    }

    /// <summary>Looping voices spread over the raid's objects (enemies among them), each following its object.</summary>
    private static void Sources(Engine engine, SoundBank bank, SoundMixer mixer, int count)
    {
        var objects = engine.Objects;
        SoundCue[] cues = [SoundCue.SoldierShot, SoundCue.EnemyStep, SoundCue.WallHit, SoundCue.BodyHit];
        int started = 0;
        // Taking every seventh object, 32 voices need at least 218 objects; with fewer, the list
        // ends first and fewer voices start.
        for (int i = 0; started < count && i < objects.Count; i += 7)
        {
            var o = objects[i];
            if (o.IsDestroyed) continue;
            var s = VoiceStart.At(o.Position, 0.5f, VoiceClass.World, 1000f);
            s.Follow = o;
            s.Loop = true;
            // Only a non-negative result counts, so after a refusal the next object tries the same
            // cue and number.
            if (mixer.Play(bank.Clip(cues[started % cues.Length], started), s) >= 0) started++;
        }
    }
}
