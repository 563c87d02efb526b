/*
 * Builds one yard of colliders twice from the same random draws, once in an Engine and once in a
 * bare Jitter World, and times like queries on both so the engine's overhead shows. Run does
 * everything in order: it fills the scene, then measures rays, sphere overlaps, mover steps,
 * triggers and navigation, passing each query as a delegate to BenchReport's timing and allocation
 * helpers. The sections share the scene, the table of random origins and the player, which is put
 * in a new place before the parts that need it. Later sections therefore depend on where earlier
 * ones leave things, and reordering them changes what is measured.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kelmora.Platform;

namespace Kelmora.Bench;

/// <summary>
/// Collision and navigation queries on a yard of 500 turned boxes and 50 standing capsules, through the engine,
/// next to the same queries made on the collision library directly.
/// </summary>
public sealed class CollisionBench : IBenchmark
{
    /// <summary>
    /// Program compares this with the command-line arguments exactly, case included, and also sorts
    /// the benchmarks by it.
    /// </summary>
    public string Name => "collision";

    /// <summary>
    /// Gives the player a script to call when a trigger update finds a zone entered or left.
    /// </summary>
    private sealed class Listener : Script
    {
        public int events;
        protected internal override void TriggerEntered(Collider other) => events++;
        protected internal override void TriggerLeft(Collider other) => events++;
    }

    public void Run(BenchReport report)
    {
        // The fixed seed gives the same yard on every run. Draws are taken in sequence, so adding,
        // removing or reordering one shifts everything placed after it, and figures from before
        // and after the change no longer compare.
        var rnd = new Random(5);
        using var e = new Engine(new EngineOptions { Seed = 1 });
        var raw = new World();
        // Rejects every pair of proxies, so overlapping boxes do not become contact candidates;
        // this world is only queried here, never stepped.
        raw.DynamicTree.Filter = static (_, _) => false;

        // Copies the object's pose once into a static body of the raw world. Position and rotation
        // must be final before the call, since later changes to the object are not carried over.
        void Both(SceneObject o, RigidBodyShape shape)
        {
            var b = raw.CreateRigidBody();
            b.AddShape(shape);
            b.MotionType = MotionType.Static;
            var p = o.Position;
            var q = o.Rotation;
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.Orientation = new JQuaternion(q.X, q.Y, q.Z, q.W);
        }

        var floor = e.CreateObject("Floor");
        // Half of the height of 1 below zero puts the floor's top at y = 0, the level all the
        // other heights here are worked out from.
        floor.Position = new Vector3(0, -0.5f, 0);
        floor.Layer = 8;
        floor.Add(new BoxCollider { Size = new Vector3(200, 1, 200) });
        Both(floor, new BoxShape(new JVector(200, 1, 200)));
        for (int i = 0; i < 500; i++)
        {
            // Sides come out between 0.8 and 3.3, heights between 0.8 and 3.8. Placing the centre
            // at half the height stands the box on the floor.
            var size = new Vector3(0.8f + 2.5f * (float)rnd.NextDouble(), 0.8f + 3f * (float)rnd.NextDouble(), 0.8f + 2.5f * (float)rnd.NextDouble());
            var o = e.CreateObject("Box" + i);
            o.Position = new Vector3(Spread(rnd), size.Y / 2f, Spread(rnd));
            o.Rotation = VectorMath.Euler(0, 360f * (float)rnd.NextDouble(), 0);
            o.Add(new BoxCollider { Size = size });
            Both(o, new BoxShape(new JVector(size.X, size.Y, size.Z)));
        }
        for (int i = 0; i < 50; i++)
        {
            var o = e.CreateObject("Capsule" + i);
            o.Position = new Vector3(Spread(rnd), 1.5f, Spread(rnd));
            o.Layer = 10;
            o.Add(new CapsuleCollider { Radius = 0.5f, Height = 3f });
            // The library's length leaves out the round caps: a full height of 3 less two radii of
            // 0.5 is 2. Passing 3 would make this capsule taller than the engine's.
            Both(o, new CapsuleShape(0.5f, 2f));
        }
        // The zones are triggers and are not mirrored, so the raw queries never meet them.
        for (int i = 0; i < 20; i++)
        {
            var o = e.CreateObject("Zone" + i);
            o.Position = new Vector3(Spread(rnd), 1.5f, Spread(rnd));
            o.Add(new BoxCollider { Size = new Vector3(4, 3, 4), IsTrigger = true });
        }
        var player = e.CreateObject("Player");
        player.Layer = 9;
        player.Position = new Vector3(0, 1.02f, 0);
        var mover = player.Add(new CharacterMover { WatchesTriggers = true });
        player.Add(new Listener());
        var soldier = e.CreateObject("Soldier");
        soldier.Position = new Vector3(-55, 1.5f, -55);
        var agent = soldier.Add(new NavigationAgent());

        // Must stay a power of two: the cursors wrap with & (n - 1), as in (1023 + 1) & 1023 = 0.
        const int n = 1024;
        var origins = new Vector3[n];
        var dirs = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            origins[i] = new Vector3(Spread(rnd), 0.3f + 2f * (float)rnd.NextDouble(), Spread(rnd));
            float a = MathF.Tau * (float)rnd.NextDouble();
            // A level unit heading with a slight fall. From a start height of 0.3 to 2.3 the ray
            // comes down to floor level after 6 to 46 units, well inside the 100 allowed.
            dirs[i] = new Vector3(MathF.Sin(a), -0.05f, MathF.Cos(a));
        }
        // Cursor shared by the ray and sphere delegates and not reset between figures. A round of
        // 20000 calls makes about 19.5 laps of the table, so the starting point hardly matters.
        int k = 0;
        var phys = e.Physics;
        var all = LayerMask.All;
        var ground = LayerMask.Of(8);
        const int iters = 20000;

        // ---- rays ----
        Action ray = () => { phys.Raycast(origins[k], dirs[k], 100f, out _); k = (k + 1) & (n - 1); };
        DynamicTree.RayCastFilterPre rawPre = static _ => true;
        DynamicTree.RayCastFilterPost rawPost = static _ => true;
        Action rawRay = () =>
        {
            var o = origins[k]; var d = dirs[k];
            raw.DynamicTree.RayCast(new JVector(o.X, o.Y, o.Z), new JVector(d.X, d.Y, d.Z), 100f, rawPre, rawPost, out _, out _, out _);
            k = (k + 1) & (n - 1);
        };
        int hits = 0;
        // A separate pass that casts each ray exactly once, so the hit share does not depend on
        // how many timed calls were made.
        for (int i = 0; i < n; i++) if (phys.Raycast(origins[i], dirs[i], 100f, out _)) hits++;
        report.Figure("ray cast ≤100 m, engine", BenchReport.MedianMicros(9, iters, ray), "µs/query");
        report.Figure("ray cast ≤100 m, engine allocation", BenchReport.BytesPerCall(iters, ray), "bytes/query");
        report.Figure("ray cast ≤100 m, library directly", BenchReport.MedianMicros(9, iters, rawRay), "µs/query");
        report.Figure("ray casts that hit", 100.0 * hits / n, "%");

        // ---- sphere overlap ----
        Action sphere = () => { var o = origins[k]; phys.CheckSphere(new Vector3(o.X, 0.2f, o.Z), 0.4f, all); k = (k + 1) & (n - 1); };
        var probe = new SphereShape(0.4f);
        var sink = new List<IDynamicTreeProxy>(64);
        // Does the overlap by hand in two stages: the tree collects shapes whose bounds touch the
        // sphere's box, then the exact test runs on each until one overlaps. The list is reused
        // and must be cleared first, or old candidates would be tested again.
        Action rawSphere = () =>
        {
            var o = origins[k];
            var c = new JVector(o.X, 0.2f, o.Z);
            // With its centre at y = 0.2 the sphere reaches down to -0.2, into the floor, so each
            // query has at least one overlap to find.
            var box = new JBoundingBox(c - new JVector(0.4f), c + new JVector(0.4f));
            sink.Clear();
            raw.DynamicTree.Query(sink, in box);
            var id = JQuaternion.Identity;
            foreach (var p in sink)
            {
                if (p is not RigidBodyShape s) continue;
                var bp = s.RigidBody.Position; var bq = s.RigidBody.Orientation;
                if (NarrowPhase.Overlap(probe, s, in id, in bq, in c, in bp)) break;
            }
            k = (k + 1) & (n - 1);
        };
        report.Figure("sphere overlap r 0.4, engine", BenchReport.MedianMicros(9, iters, sphere), "µs/query");
        report.Figure("sphere overlap r 0.4, engine allocation", BenchReport.BytesPerCall(iters, sphere), "bytes/query");
        report.Figure("sphere overlap r 0.4, library directly", BenchReport.MedianMicros(9, iters, rawSphere), "µs/query");
        // The sphere's centre is at 1.02 - 1 = 0.02, so it dips into the floor; the mask admits
        // layer 8 alone, which leaves out the player's own layer 9.
        Action groundTest = () => { phys.CheckSphere(player.Position - new Vector3(0, 1, 0), 0.4f, ground); };
        report.Figure("ground test of the player standing on the floor", BenchReport.MedianMicros(9, iters, groundTest), "µs/query");

        // ---- mover ----
        // Open ground north of the long wall, and the wall's face to slide along.
        var longWall = e.CreateObject("Long Wall");
        // Spans z 70.5 to 71.5, beyond the yard's boxes. It is added only now, so the ray and
        // sphere figures above are taken without it.
        longWall.Position = new Vector3(0, 2, 71);
        longWall.Add(new BoxCollider { Size = new Vector3(100, 4, 1) });
        Both(longWall, new BoxShape(new JVector(100, 4, 1)));
        var rawQ = JQuaternion.Identity;

        player.Position = new Vector3(0, 1.02f, 85);
        int step = 0;
        Action open = () =>
        {
            // Turning 0.013 radians a step brings the heading round in about 483 steps; a straight
            // walk would cover 4000 units in one round.
            float a = step++ * 0.013f;
            mover.Move(new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 0.2f);
        };
        report.Figure("mover step of 0.2 on open ground, engine", BenchReport.MedianMicros(9, iters, open), "µs/move");
        report.Figure("mover step allocation", BenchReport.BytesPerCall(iters, open), "bytes/move");
        // Sweeps is a running total, so the difference over 1000 extra steps leaves out the
        // warm-up and timed calls.
        long sweeps = phys.Sweeps;
        for (int i = 0; i < 1000; i++) open();
        report.Figure("sweeps per open step", (phys.Sweeps - sweeps) / 1000.0, "sweeps");

        player.Position = new Vector3(0, 1.02f, 69.9f);
        int slideStep = 0;
        Action slide = () =>
        {
            // Changes direction along the wall every 200 steps: 0 to 199 go towards +x, 200 to 399
            // back. At 0.2 / √2 ≈ 0.14 sideways a step, that is at most about 28 units, short of
            // the wall's end at 50.
            float sx = (slideStep++ / 200 & 1) == 0 ? 1f : -1f;
            mover.Move(Vector3.Normalize(new Vector3(sx, 0, 1)) * 0.2f);
        };
        report.Figure("mover step of 0.2 sliding along a wall at 45 degrees, engine", BenchReport.MedianMicros(9, iters, slide), "µs/move");
        report.Figure("mover sliding step allocation", BenchReport.BytesPerCall(iters, slide), "bytes/move");
        sweeps = phys.Sweeps;
        for (int i = 0; i < 1000; i++) slide();
        report.Figure("sweeps per sliding step", (phys.Sweeps - sweeps) / 1000.0, "sweeps");

        player.Position = new Vector3(0, 1.02f, 85);
        Action standing = () => mover.Move(new Vector3(0, -0.035f, 0));
        report.Figure("mover gravity step while standing (blocked), engine", BenchReport.MedianMicros(9, iters, standing), "µs/move");

        var rawDir = new JVector(0, 0, 1);
        var down = new JVector(0, -1, 0);
        Action rawSweep = () =>
        {
            var p = new JVector(0, 1.02f, 85);
            // Radius 0.5 and half length 0.5 make a capsule 2 high, with its bottom 0.02 above the
            // floor. The start is fixed, so unlike the mover's steps each call repeats the same
            // sweep.
            raw.DynamicTree.SweepCastCapsule(0.5f, 0.5f, in rawQ, in p, in rawDir, 0.22f, null, null, out _, out _, out _, out _, out _);
        };
        Action rawSweepDown = () =>
        {
            var p = new JVector(0, 1.02f, 85);
            raw.DynamicTree.SweepCastCapsule(0.5f, 0.5f, in rawQ, in p, in down, 0.055f, null, null, out _, out _, out _, out _, out _);
        };
        var rawBody = raw.CreateRigidBody();
        rawBody.AddShape(new CapsuleShape(0.5f, 1f));
        rawBody.MotionType = MotionType.Static;
        bool flip = false;
        // Alternates between x = 0.2 and x = 0, so each assignment really moves the body.
        Action rawMove = () => rawBody.Position = new JVector((flip = !flip) ? 0.2f : 0f, 1.02f, 85);
        // The sweeps have to be measured before rawMove, which puts its body at the very spot
        // where they start.
        report.Figure("capsule sweep of 0.22 on open ground, library directly", BenchReport.MedianMicros(9, iters, rawSweep), "µs/query");
        report.Figure("capsule sweep onto the floor, library directly", BenchReport.MedianMicros(9, iters, rawSweepDown), "µs/query");
        report.Figure("moving a capsule body, library directly", BenchReport.MedianMicros(9, iters, rawMove), "µs/move");

        // ---- triggers ----
        player.Position = new Vector3(0, 1.02f, 0);
        // Nothing moves between calls, so this times repeated checks of an unchanged scene.
        Action triggers = () => phys.UpdateTriggers();
        report.Figure("trigger update, one watcher, 20 zones in the yard", BenchReport.MedianMicros(9, iters, triggers), "µs/update");
        report.Figure("trigger update allocation", BenchReport.BytesPerCall(iters, triggers), "bytes/update");

        // ---- navigation ----
        var path = new List<Vector2>(64);
        var from = new Vector3(-55, 1.5f, -55);
        var to = new Vector3(55, 1.5f, 55);
        // Timed by hand because the first query happens only once; the warm-up in MedianMicros
        // would have used it up.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        e.Navigation.FindPath(agent, from, to, path); // bakes
        sw.Stop();
        report.Figure("navigation bake of the yard (first query)", sw.Elapsed.TotalMilliseconds * 1000.0, "µs");
        Action cross = () => e.Navigation.FindPath(agent, from, to, path);
        bool odd = false;
        // Each call sets a cell size different from the last, so the previous grid does not fit
        // and is baked again. Going from a point to itself keeps the search's share small.
        Action rebake = () => { e.Navigation.CellSize = (odd = !odd) ? 0.5001f : 0.5f; e.Navigation.FindPath(agent, from, from, path); };
        report.Figure("navigation rebake of the yard (warm)", BenchReport.MedianMicros(5, 10, rebake), "µs");
        // The number of warm-up calls varies, so either size may have been left set. The next
        // figure's warm-up absorbs any bake this causes.
        e.Navigation.CellSize = 0.5f;
        report.Figure("path query corner to corner across the yard", BenchReport.MedianMicros(7, 200, cross), "µs/query");
        report.Figure("path query allocation", BenchReport.BytesPerCall(500, cross), "bytes/query");
        // Reads the list as the last corner-to-corner query left it, so it must come before the
        // random queries, which reuse it.
        report.Figure("path waypoints after smoothing", path.Count, "points");
        int pk = 0;
        long queries = 0;
        Action random = () =>
        {
            // Counted inside the delegate because MedianMicros also makes an unfixed number of
            // warm-up calls.
            queries++;
            // Pairs each point with the one 517 places on, wrapping at the end: 600 goes with 1117
            // & 1023 = 93.
            var a = origins[pk]; var b = origins[(pk + 517) & (n - 1)];
            e.Navigation.FindPath(agent, new Vector3(a.X, 1.5f, a.Z), new Vector3(b.X, 1.5f, b.Z), path);
            pk = (pk + 1) & (n - 1);
        };
        report.Figure("path query between random points", BenchReport.MedianMicros(7, 500, random), "µs/query");
        report.Figure("navigation grid cells expanded per path query (all so far)", (double)e.Navigation.GridFor(agent, 1.5f)!.Expanded / queries, "cells");

        raw.Dispose();
    }

    /// <summary>
    /// Takes one draw and maps it to -58 to 58 (0.5 gives 0), which keeps centres 42 units inside
    /// the floor's edges at ±100.
    /// </summary>
    private static float Spread(Random r) => -58f + 116f * (float)r.NextDouble();
}
