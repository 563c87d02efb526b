using System.Diagnostics;
using System.Globalization;
using Kelmora.Bench;
using Kelmora.Desktop;
using Kelmora.Desktop.Recording;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.RecordBench;

/// <summary>
/// What recording costs a frame: the same raid (a walking player turning the view every frame, soldiers engaged
/// around it) with and without a recorder writing to a file, timed in turns. Run in Release:
/// dotnet run -c Release --project bench/Kelmora.RecordBench [-- ROUNDS]
/// With "killcam": how long a kill-cam takes to start after a ten-minute raid (--  killcam [ROUNDS]).
/// </summary>
public static class Program
{
    private const int Frames = 300;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "killcam") return KillCamStart.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5);
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 41;
        var file = Path.Combine(Path.GetTempPath(), $"kelmora-recordbench-{Environment.ProcessId}{Recordings.Extension}");
        using var plain = new Raid(walking: true, soldiers: 8, engaged: true);
        using var recorded = new Raid(walking: true, soldiers: 8, engaged: true);
        using var recorder = new Recorder(recorded.Engine, Recorder.OpenFile(file), file);
        var raids = new[] { plain, recorded };
        void Run(Raid raid, int frames)
        {
            var stick = raid.Engine.Find(ControlNames.MoveJoystick)?.Get<Joystick>();
            // Each raid's own frame count drives its input, so both play the very same game.
            for (int f = 0; f < frames; f++)
            {
                long frame = raid.Engine.Clock.FrameCount;
                // A hand on the mouse moves a little every frame; a thumb on the stick now and then.
                raid.Engine.Input.Turn(MathF.Sin(frame * 0.05f) * 6f, MathF.Cos(frame * 0.03f) * 2f);
                stick?.SetValues(frame / 30 % 2 == 0 ? 0.5f : 0f, 0f);
                raid.Step();
            }
        }
        // The same number of frames for both, so both raids are in the same state when timed.
        foreach (var r in raids) Run(r, 1200);

        var samples = new double[2][];
        for (int i = 0; i < 2; i++) samples[i] = new double[rounds];
        for (int round = 0; round < rounds; round++)
        {
            for (int k = 0; k < 2; k++)
            {
                int i = (k + round) % 2; // who goes first changes every round
                var sw = Stopwatch.StartNew();
                Run(raids[i], Frames);
                samples[i][round] = sw.Elapsed.TotalMilliseconds * 1000.0 / Frames;
            }
        }
        foreach (var s in samples) Array.Sort(s);
        double a = samples[0][rounds / 2], b = samples[1][rounds / 2];
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(recorded, Frames);
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
        before = GC.GetAllocatedBytesForCurrentThread();
        Run(plain, Frames);
        double plainBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
        if (!plain.InRaid || !recorded.InRaid) Console.WriteLine("warning: a raid ended under the benchmark");
        if (plain.Engine.FindScript<Kelmora.Game.PlayerMovement>()!.Object.Position != recorded.Engine.FindScript<Kelmora.Game.PlayerMovement>()!.Object.Position)
            Console.WriteLine("warning: the two raids went apart: the recorder changed the game");
        recorder.End();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"frame without recording: {a:0.0} µs (median of {rounds} turns of {Frames} frames)"));
        Console.WriteLine(string.Create(inv, $"frame while recording:   {b:0.0} µs"));
        Console.WriteLine(string.Create(inv, $"recording's share:       {(b - a) / a * 100:0.0} % of the frame ({b - a:0.0} µs); target at most 5 %"));
        Console.WriteLine(string.Create(inv, $"allocated per frame:     {bytes:0.#} B recording, {plainBytes:0.#} B without"));
        Console.WriteLine(string.Create(inv, $"recording written:       {new FileInfo(file).Length / 1024.0:0} KiB for {recorded.Engine.Clock.FrameCount} frames"));
        Console.WriteLine(string.Create(inv, $"recorder's own work:     {RecorderWork(file + ".2"):0.00} µs per frame (a key, mouse travel, a stick, a new frame time and six log lines every frame)"));
        File.Delete(file);
        File.Delete(file + ".2");
        return 0;
    }

    /// <summary>The recorder's calls alone, on a busier frame than most, timed over many frames: steady where the raid's timings are noisy.</summary>
    private static double RecorderWork(string file)
    {
        using var raid = new Raid(walking: false);
        var e = raid.Engine;
        using var recorder = new Recorder(e, Recorder.OpenFile(file), file);
        var stick = e.Find(ControlNames.MoveJoystick)!.Get<Joystick>()!;
        int i = 0;
        void Frame()
        {
            if (i % 2 == 0) e.Input.Press(Key.W); else e.Input.Release(Key.W);
            e.Input.Turn(0.5f, -0.25f);
            stick.SetValues(i % 10 / 10f, 0.25f);
            recorder.FrameStarting(i % 2 == 0 ? 1f / 60f : 1f / 61f);
            for (int k = 0; k < 3; k++) { e.Log.Log("x", i * 0.5f); e.Log.Log("enemy spotted"); }
            i++;
        }
        for (int w = 0; w < 20000; w++) Frame();
        return BenchReport.MedianMicros(9, 20000, Frame);
    }
}
