using System.Diagnostics;
using Kelmora.Game.Scenes;
using Kelmora.Platform;
namespace Kelmora.Bench;

/// <summary>
/// Not a timing: the walking raid with 8 engaged soldiers that the recording bench times, played with the same
/// hand on the mouse and thumb on the stick, and the pathing work it does per frame counted. Counts do not move
/// with the machine's load, so two trees compare here even when their frame times are noise.
/// </summary>
public sealed class RaidWork : IBenchmark, IOnlyWhenNamed
{
    public string Name => "raidwork";
    private const int Frames = 600;

    public void Run(BenchReport report)
    {
        using var raid = new Raid(walking: true, soldiers: 8, engaged: true);
        var e = raid.Engine;
        var stick = e.Find(ControlNames.MoveJoystick)?.Get<Joystick>();
        void Play(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                long frame = e.Clock.FrameCount;
                e.Input.Turn(MathF.Sin(frame * 0.05f) * 6f, MathF.Cos(frame * 0.03f) * 2f);
                stick?.SetValues(frame / 30 % 2 == 0 ? 0.5f : 0f, 0f);
                raid.Step();
            }
        }
        Play(1200); // as far in as the recording bench starts timing
        var nav = e.Navigation;
        long plans = nav.Plans, cells = Expanded(e), spreads = Spreads(e), bakes = nav.Bakes;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        Play(Frames);
        double cpuMicros = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMicroseconds / Frames;
        report.Figure("walks planned per frame", (nav.Plans - plans) / (double)Frames, "walks");
        report.Figure("grid cells expanded per frame (searches and shared fields)", (Expanded(e) - cells) / (double)Frames, "cells");
        report.Figure("shared fields started per frame", (Spreads(e) - spreads) / (double)Frames, "fields");
        report.Figure("grids baked while counted", nav.Bakes - bakes, "bakes");
        report.Figure("processor time per frame (all threads, a rough guide)", cpuMicros, "µs");
        if (!raid.InRaid) Console.WriteLine("warning: the raid ended while counted");
    }

    private static long Expanded(Engine e)
    {
        long sum = 0;
        foreach (var g in e.Navigation.Grids) sum += g.Expanded;
        return sum;
    }

    private static long Spreads(Engine e)
    {
        long sum = 0;
        foreach (var g in e.Navigation.Grids) sum += g.Spreads;
        return sum;
    }
}
