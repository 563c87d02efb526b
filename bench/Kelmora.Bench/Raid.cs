using System.Diagnostics;
using System.Numerics;
using Kelmora.Game;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Bench;

/// <summary>
/// The raid level headless, as a player meets it: the player either stands still or walks a square loop near the
/// start (keys held as a player would), and is kept alive so that the raid never ends under the benchmark.
/// Extra soldiers either patrol the north half, out of the player's sight, or stand around the player, engaged.
/// </summary>
public sealed class Raid : IDisposable
{
    public const float Dt = 1f / 60f;
    /// <summary>Frames per side of the player's square walk.</summary>
    private const int Side = 45;

    public readonly Engine Engine;
    private readonly PlayerMovement _player;
    private readonly bool _walking;
    private long _frame;

    /// <param name="soldiers">Soldiers to add to the level's own six enemies (four soldiers, the sniper and the boss).</param>
    /// <param name="engaged">Added soldiers stand around the player, inside their perception boxes; else they patrol far away.</param>
    public Raid(bool walking, int soldiers = 0, bool engaged = false, int seed = 1)
    {
        CrossSceneState.ResetToProcessStart();
        var log = new ConsoleLog();
        log.AddSink(new NullSink()); // a log file is always open in real runs: pay for the formatting
        Engine = new Engine(new EngineOptions { Seed = seed, Log = log });
        KelmoraGame.Install(Engine);
        Engine.Scenes.LoadNow("game");
        _player = Engine.FindScript<PlayerMovement>()!;
        _walking = walking;
        if (soldiers > 0) AddSoldiers(soldiers, engaged, new Random(seed));
    }

    private void AddSoldiers(int n, bool engaged, Random rnd)
    {
        var e = Engine;
        var t = new GameTemplates();
        var player = _player.Object;
        var start = new Vector2(GameScene.PlayerStart.X, GameScene.PlayerStart.Z);
        var centre = start + new Vector2(2f, 2f); // the middle of the player's square walk
        for (int i = 0; i < n; i++)
        {
            Vector2 at;
            Vector2[] waypoints;
            if (engaged)
            {
                // Around the player's walk, all within 14 of it: every soldier's box (15..20) holds the player.
                at = ClearSpot(rnd, centre - new Vector2(14), centre + new Vector2(14), centre, 14f);
                waypoints = new[] { at };
            }
            else
            {
                // The industrial yard, east of the spawn and more than 20 away from it in x: never in range.
                var min = new Vector2(start.X + 45f, -88f);
                var max = new Vector2(88f, -45f);
                at = ClearSpot(rnd, min, max, null, 0f);
                waypoints = new Vector2[3];
                for (int k = 0; k < 3; k++) waypoints[k] = ClearSpot(rnd, min, max, null, 0f);
            }
            GameSceneEnemies.Soldier(e, t, player, "Bench Soldier " + (i + 1), at, waypoints);
        }
    }

    /// <summary>A random spot in the rectangle (and within <paramref name="radius"/> of <paramref name="near"/>) clear of the level's solids.</summary>
    private Vector2 ClearSpot(Random rnd, Vector2 min, Vector2 max, Vector2? near, float radius)
    {
        var solids = new LayerMask(~(1u << SceneKit.GroundLayer | 1u << SceneKit.PickupLayer | 1u << SceneKit.EnemyLayer | 1u << _player.Object.Layer));
        var area = RaidLevel.Walkable;
        for (int tries = 0; ; tries++)
        {
            var p = new Vector2(min.X + (max.X - min.X) * (float)rnd.NextDouble(), min.Y + (max.Y - min.Y) * (float)rnd.NextDouble());
            if (p.X < area.min.X + 1 || p.Y < area.min.Y + 1 || p.X > area.max.X - 1 || p.Y > area.max.Y - 1) continue;
            if (near is { } c && Vector2.Distance(p, c) > radius) continue;
            if (Vector2.Distance(p, new Vector2(GameScene.PlayerStart.X, GameScene.PlayerStart.Z)) < 2f) continue;
            if (tries < 1000 && Engine.Physics.CheckSphere(new Vector3(p.X, 1.5f, p.Y), 1.2f, solids)) continue;
            return p;
        }
    }

    /// <summary>One frame, with the walker's keys set for it first.</summary>
    public void Step()
    {
        var input = Engine.Input;
        if (_walking)
        {
            long side = _frame / Side % 4;
            if (_frame % Side == 0)
            {
                input.ReleaseAll();
                input.Press(side switch { 0 => Key.W, 1 => Key.D, 2 => Key.S, _ => Key.A });
            }
        }
        _player.health = 1e9f;
        Engine.Step(Dt);
        _frame++;
    }

    /// <summary>Runs frames for at least <paramref name="ms"/> milliseconds of wall time.</summary>
    public void WarmFor(int ms)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms) Step();
    }

    /// <summary>Runs <paramref name="frames"/> frames: the same game state at the same frame, however fast the machine.</summary>
    public void Frames(int frames)
    {
        for (int f = 0; f < frames; f++) Step();
    }

    /// <summary>
    /// Waits, stepping nothing, until the compiler has compiled nothing new for <paramref name="quietMs"/> (at most
    /// <paramref name="maxMs"/>): what a new scene's building and first frames queued for recompiling is done before
    /// anything is timed, and the raids' state is as it was.
    /// </summary>
    public static void WaitForCompiler(int quietMs = 300, int maxMs = 5_000)
    {
        var sw = Stopwatch.StartNew();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        long quietSince = 0;
        while (sw.ElapsedMilliseconds < maxMs)
        {
            Thread.Sleep(25);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                quietSince = sw.ElapsedMilliseconds;
            }
            else if (sw.ElapsedMilliseconds - quietSince >= quietMs) return;
        }
    }

    /// <summary>
    /// Steps the raids in turns until the compiler has compiled nothing new for <paramref name="quietMs"/> (it
    /// recompiles hot code in stages, in the background, and each new method it meets puts that off), or for at
    /// most <paramref name="maxMs"/>. Returns the milliseconds it took.
    /// </summary>
    public static long WarmUntilCompiled(Raid[] raids, int quietMs = 750, int maxMs = 30_000)
    {
        var sw = Stopwatch.StartNew();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        long quietSince = 0;
        while (sw.ElapsedMilliseconds < maxMs)
        {
            foreach (var r in raids) r.Frames(10);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                quietSince = sw.ElapsedMilliseconds;
            }
            else if (sw.ElapsedMilliseconds - quietSince >= quietMs) break;
        }
        return sw.ElapsedMilliseconds;
    }

    public bool InRaid => Engine.Scenes.ActiveScene == "game";

    public void Dispose() => Engine.Dispose();

    private sealed class NullSink : ILogSink
    {
        public void Write(ReadOnlySpan<char> line) { }
        public void Flush() { }
    }
}

/// <summary>Timings of several raids taken in turns, so that a noisy machine weighs on all of them alike.</summary>
public static class SideBySide
{
    /// <summary>Median microseconds per frame of each raid, over <paramref name="rounds"/> turns of <paramref name="frames"/> frames.</summary>
    public static double[] Medians(Raid[] raids, int rounds, int frames) => Medians(raids, rounds, frames, out _);

    /// <summary>
    /// The same, with the process's processor time per frame beside it in <paramref name="cpu"/>: on a machine
    /// with more work than cores, wall time also counts the waits for a core, processor time does not.
    /// </summary>
    public static double[] Medians(Raid[] raids, int rounds, int frames, out double[] cpu) => Medians(raids, rounds, frames, out cpu, out _);

    /// <summary>The same, with every round's wall time per frame of each raid in <paramref name="samples"/>.</summary>
    public static double[] Medians(Raid[] raids, int rounds, int frames, out double[] cpu, out double[][] samples)
    {
        var wall = new double[raids.Length][];
        var proc = new double[raids.Length][];
        for (int i = 0; i < raids.Length; i++)
        {
            wall[i] = new double[rounds];
            proc[i] = new double[rounds];
        }
        var me = Process.GetCurrentProcess();
        for (int r = 0; r < rounds; r++)
        {
            for (int k = 0; k < raids.Length; k++)
            {
                int i = (k + r) % raids.Length; // who goes first changes every round
                me.Refresh();
                var cpu0 = me.TotalProcessorTime;
                var sw = Stopwatch.StartNew();
                for (int f = 0; f < frames; f++) raids[i].Step();
                sw.Stop();
                me.Refresh();
                wall[i][r] = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
                proc[i][r] = (me.TotalProcessorTime - cpu0).TotalMilliseconds * 1000.0 / frames;
            }
        }
        cpu = new double[raids.Length];
        var result = new double[raids.Length];
        samples = new double[raids.Length][];
        for (int i = 0; i < raids.Length; i++)
        {
            samples[i] = (double[])wall[i].Clone();
            result[i] = Median(wall[i]);
            cpu[i] = Median(proc[i]);
        }
        return result;
    }

    private static double Median(double[] samples)
    {
        Array.Sort(samples);
        return samples[samples.Length / 2];
    }

    /// <summary>Bytes allocated on this thread per frame over <paramref name="frames"/> frames.</summary>
    public static double BytesPerFrame(Raid raid, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++) raid.Step();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }
}
