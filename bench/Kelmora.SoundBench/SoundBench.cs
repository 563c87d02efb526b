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
/// What sound costs: start-up synthesis (cold, then warm), and per frame the director and one frame of mixing in a
/// raid with the player walking and turning, with no voices and with 32 playing, side by side in one run.
/// </summary>
public static class Program
{
    private const float Dt = 1 / 60f;
    private const int FramesPerMix = 800; // one 60 Hz frame at 48 kHz

    public static int Main(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 3000;
        var cold = SoundBank.Build();
        var warm = new List<double>();
        for (int i = 0; i < 7; i++) warm.Add(SoundBank.Build().BuildSeconds * 1000);
        warm.Sort();
        Console.WriteLine($"synthesis: cold {cold.BuildSeconds * 1000:0} ms, warm median {warm[3]:0} ms (min {warm[0]:0}, max {warm[^1]:0}) on {Environment.ProcessorCount} cores");

        var idle = Run(cold, frames, 0);
        var busy = Run(cold, frames, 32);
        foreach (var (label, r) in new[] { ("0 voices", idle), ("32 voices", busy) })
            Console.WriteLine($"{label,-10} director+mix per frame: mean {r.MeanUs:0.0} us, p99 {r.P99Us:0.0} us = {r.MeanUs / (Dt * 1e6) * 100:0.00} % of a 60 Hz frame; {r.BytesPerFrame:0} bytes allocated per frame; voices playing {r.Playing}");
        return 0;
    }

    private readonly record struct Result(double MeanUs, double P99Us, double BytesPerFrame, int Playing);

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
        return new Result(times.Average(), times[(int)(frames * 0.99)], bytes / (double)frames, playing);
    }

    /// <summary>Looping voices spread over the raid's objects (enemies among them), each following its object.</summary>
    private static void Sources(Engine engine, SoundBank bank, SoundMixer mixer, int count)
    {
        var objects = engine.Objects;
        SoundCue[] cues = [SoundCue.SoldierShot, SoundCue.EnemyStep, SoundCue.WallHit, SoundCue.BodyHit];
        int started = 0;
        for (int i = 0; started < count && i < objects.Count; i += 7)
        {
            var o = objects[i];
            if (o.IsDestroyed) continue;
            var s = VoiceStart.At(o.Position, 0.5f, VoiceClass.World, 1000f);
            s.Follow = o;
            s.Loop = true;
            if (mixer.Play(bank.Clip(cues[started % cues.Length], started), s) >= 0) started++;
        }
    }
}
