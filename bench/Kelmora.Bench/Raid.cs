using System.Diagnostics;
using System.Numerics;
using Kelmora.Game;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Bench;

/// <summary>Where a raid's added soldiers stand.</summary>
public enum Crowd
{
    /// <summary>They patrol the industrial yard, far out of the player's range.</summary>
    Patrolling,
    /// <summary>In range of the player's walk with nothing of the level in their line of fire: they aim and fire.</summary>
    Engaged,
    /// <summary>In range of the player's walk but with a wall in their line of fire: they all walk round to him.</summary>
    Closing,
}

/// <summary>
/// The raid level headless, as a player meets it: the player either stands still or walks a square loop near the
/// start (keys held as a player would), and is kept alive so that the raid never ends under the benchmark.
/// Extra soldiers stand where <see cref="Crowd"/> says. The player's health is set back every frame to a value
/// at which a hit still shows, and the hits are counted where the damage is taken.
/// </summary>
public sealed class Raid : IDisposable
{
    public const float Dt = 1f / 60f;
    /// <summary>Frames per side of the player's square walk.</summary>
    private const int Side = 45;
    /// <summary>Large enough that no firefight ends the raid in a frame; small enough that a hit of 25 still changes it.</summary>
    public const float PlayerHealth = 1_000_000f;

    public readonly Engine Engine;
    /// <summary>Keys the player holds all the while (aim, crouch), besides the walk's.</summary>
    public Key[] Held = Array.Empty<Key>();
    private readonly PlayerMovement _player;
    private readonly bool _walking;
    private long _frame;

    /// <param name="soldiers">Soldiers to add to the level's own six enemies (four soldiers, the sniper and the boss).</param>
    /// <param name="engaged">Added soldiers stand in range of the player with a clear line of fire; else they patrol far away.</param>
    public Raid(bool walking, int soldiers = 0, bool engaged = false, int seed = 1)
        : this(walking, soldiers, engaged ? Crowd.Engaged : Crowd.Patrolling, seed) { }

    public Raid(bool walking, int soldiers, Crowd crowd, int seed = 1)
    {
        CrossSceneState.ResetToProcessStart();
        var log = new ConsoleLog();
        log.AddSink(new NullSink()); // a log file is always open in real runs: pay for the formatting
        Engine = new Engine(new EngineOptions { Seed = seed, Log = log });
        KelmoraGame.Install(Engine);
        Engine.Scenes.LoadNow("game");
        _player = Engine.FindScript<PlayerMovement>()!;
        _walking = walking;
        if (soldiers > 0) AddSoldiers(soldiers, crowd, new Random(seed));
    }

    /// <summary>The middle of the player's square walk.</summary>
    private static Vector2 WalkCentre => new Vector2(GameScene.PlayerStart.X, GameScene.PlayerStart.Z) + new Vector2(2f, 2f);

    private void AddSoldiers(int n, Crowd crowd, Random rnd)
    {
        var e = Engine;
        var t = new GameTemplates();
        var player = _player.Object;
        var start = new Vector2(GameScene.PlayerStart.X, GameScene.PlayerStart.Z);
        var centre = WalkCentre;
        for (int i = 0; i < n; i++)
        {
            Vector2 at;
            Vector2[] waypoints;
            if (crowd != Crowd.Patrolling)
            {
                // Around the player's walk, all within 14 of it: every soldier's box (15..20) holds the player.
                at = ClearSpot(rnd, centre - new Vector2(14), centre + new Vector2(14), centre, 14f, lineOfFire: crowd == Crowd.Engaged);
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

    /// <summary>
    /// A random spot in the rectangle (and within <paramref name="radius"/> of <paramref name="near"/>) clear of the
    /// level's solids; with <paramref name="lineOfFire"/>, one from which nothing of the level hides the middle of the
    /// player's walk (true) or one from which something does (false).
    /// </summary>
    private Vector2 ClearSpot(Random rnd, Vector2 min, Vector2 max, Vector2? near, float radius, bool? lineOfFire = null)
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
            if (tries < 1000 && lineOfFire is { } clear && Sees(p, WalkCentre, solids) != clear) continue;
            return p;
        }
    }

    /// <summary>Nothing of the level between a soldier's aim at <paramref name="from"/> and the player's middle at <paramref name="to"/>.</summary>
    private bool Sees(Vector2 from, Vector2 to, LayerMask solids)
    {
        var a = new Vector3(from.X, 1.65f, from.Y);
        var b = new Vector3(to.X, 1f, to.Y);
        return !Engine.Physics.Raycast(a, b - a, Vector3.Distance(a, b), out _, solids);
    }

    /// <summary>Shots the enemies fired and hits the player took, so far.</summary>
    public (long shots, long hits) Fire
    {
        get
        {
            long shots = 0;
            var scripts = Engine.Scripts;
            for (int i = 0; i < scripts.Count; i++)
                if (scripts[i] is Enemy en) shots += en.shotsFired;
            return (shots, _player.hitsTaken);
        }
    }

    /// <summary>Soldiers with the player in their box, and of those how many are closing in rather than aiming, now.</summary>
    public (int inRange, int closing) Engagement
    {
        get
        {
            int inRange = 0, closing = 0;
            var scripts = Engine.Scripts;
            for (int i = 0; i < scripts.Count; i++)
                if (scripts[i] is NPCMove { gameOver: false, playerInRange: true } s)
                {
                    inRange++;
                    if (s.walkingTowardsPlayer) closing++;
                }
            return (inRange, closing);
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
                foreach (var k in Held) input.Press(k);
            }
        }
        else if (_frame == 0) foreach (var k in Held) input.Press(k);
        _player.health = PlayerHealth;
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

    /// <summary>Steps the raids in turns, ten frames each, until the compiler is quiet (<see cref="BenchReport.WarmUntilCompiled"/>).</summary>
    public static long WarmUntilCompiled(Raid[] raids, int quietMs = 750, int maxMs = 30_000) =>
        BenchReport.WarmUntilCompiled(() => { foreach (var r in raids) r.Frames(10); }, quietMs, maxMs);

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
