/*
 * Times two engine workloads, each in its own engine with seed 1, and writes the figures to the
 * report. The first steps whole frames in which scripts copy templates, destroy the copies after a
 * delay and re-arm timed calls. The second casts rays from inside a shooter's own collider among
 * 200 crates, comparing a single `EnemyAim.Ray` call with a loop that casts again past each own
 * hit. Both bring their engine to a settled or warmed state before any timing.
 */
using System.Numerics;
using Kelmora.Game;
using Kelmora.Platform;

namespace Kelmora.Bench;

/// <summary>
/// What the engine's shared machinery costs where the game leans on it: shots leaving impact copies that
/// destroy themselves two seconds later, timed calls beside them, and the enemies' aim ray looking through
/// the shooter's own body.
/// </summary>
public sealed class ShapeBench : IBenchmark
{
    public string Name => "shape";

    /// <summary>
    /// Keeps a timed call pending: `SetUpStep` books the first `Tick`, and each `Tick` books the
    /// next after the same delay.
    /// </summary>
    private sealed class Ticker : Script
    {
        public float delay;
        protected internal override void SetUpStep() => CallLater(nameof(Tick), delay);
        private void Tick() => CallLater(nameof(Tick), delay);
    }

    /// <summary>Ten shots a frame, as a firefight of a dozen guns: each leaves an impact that goes 2 s later.</summary>
    private sealed class Gunfire : Script
    {
        public Template impact = null!;
        private int _n;
        protected internal override void FrameStep()
        {
            for (int i = 0; i < 10; i++)
            {
                // The counter runs on across frames, so x cycles from -25 to 24 and repeats every
                // five frames.
                var at = new Vector3((_n++ % 50) - 25f, 1f, 10f);
                Destroy(Copy(impact, at, Quaternion.Identity), 2f);
            }
        }
    }

    public void Run(BenchReport report)
    {
        Impacts(report);
        AimRays(report);
    }

    private static void Impacts(BenchReport report)
    {
        using var e = new Engine(new EngineOptions { Seed = 1 });
        var impact = new Template("ImpactEffect", o => o.Add(new ParticleEffect { Kind = ParticleKind.Impact, Duration = 0.4f }));
        e.CreateObject("Guns").Add(new Gunfire { impact = impact });
        // Delays run from 0.05 s to 0.347 s in steps of 0.003 s, which spreads the ticks over
        // different frames.
        for (int i = 0; i < 100; i++) e.CreateObject("Timer" + i).Add(new Ticker { delay = 0.05f + i * 0.003f });
        const float dt = 1f / 60f;
        // A copy lives 2 s, or 120 frames, so 10 a frame level off at 1,200; these 20 s of game
        // time go well past that.
        for (int i = 0; i < 1200; i++) e.Step(dt); // steady: 1,200 impacts waiting to go
        report.Figure("frame with 10 impact copies made and 10 destroyed on time, 1,200 waiting, 100 timed calls",
            BenchReport.MedianMicros(9, 600, () => e.Step(dt)), "µs/frame");
        report.Figure("objects alive at steady state", e.Objects.Count, "objects");
    }

    private static void AimRays(BenchReport report)
    {
        using var e = new Engine(new EngineOptions { Seed = 1 });
        var shooter = e.CreateObject("Shooter");
        shooter.Position = new Vector3(0, 1.65f, 0);
        // The object sits at eye height, so the centre is lowered by 1.65 to make the capsule span
        // y 0 to 1.85. Rays from the shooter's position therefore start inside it.
        shooter.Add(new CapsuleCollider { Radius = 0.4f, Height = 1.85f, Centre = new Vector3(0, 0.925f - 1.65f, 0) });
        var rifle = e.CreateObject("Rifle", shooter);
        rifle.LocalPosition = new Vector3(0.2f, 0, 0.6f);
        rifle.Add(new BoxCollider { Size = new Vector3(0.08f, 0.1f, 0.9f) });
        // The fixed seed gives the same crates and ray directions on every run.
        var rng = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            var crate = e.CreateObject("Crate" + i);
            crate.Position = new Vector3(rng.Next(-60, 60), 1f, rng.Next(5, 90));
            crate.Add(new BoxCollider { Size = new Vector3(2, 2, 2) });
        }
        var target = e.CreateObject("First Person Player");
        target.Position = new Vector3(0, 1f, 40f);
        target.Add(new CapsuleCollider { Radius = 0.5f, Height = 2f });
        e.Step(1f / 60f);

        var dirs = new Vector3[64];
        for (int i = 0; i < dirs.Length; i++) dirs[i] = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, 0, 1f));
        int k = 0;
        // Both actions share `k`; the mask needs exactly 64 directions and keeps the index in 0 to
        // 63 even if `k` overflows.
        Action oneCast = () => EnemyAim.Ray(e.Physics, shooter, shooter.Position, dirs[k++ & 63], 100f, out _);
        Action reCast = () => ReCast(e.Physics, shooter, shooter.Position, dirs[k++ & 63], 100f, out _);
        // Runs both paths before timing, so first-call compilation stays out of the figures.
        for (int i = 0; i < 20000; i++) { oneCast(); reCast(); }
        report.Figure("enemy aim ray through its own rifle, one cast looking through the shooter", BenchReport.MedianMicros(9, 20000, oneCast), "µs/ray");
        report.Figure("enemy aim ray through its own rifle, re-cast past each own hit", BenchReport.MedianMicros(9, 20000, reCast), "µs/ray");
        report.Figure("enemy aim ray allocation", BenchReport.BytesPerCall(20000, oneCast), "bytes/ray");
    }

    // How the aim ray stepped past the shooter's own colliders before rays could look through a tree.
    private static bool ReCast(CollisionWorld physics, SceneObject self, Vector3 origin, Vector3 dir, float range, out RayHit hit)
    {
        float travelled = 0f;
        for (int i = 0; i < 12; i++)
        {
            // `dir` must be unit length, since `travelled` is used both as a distance along it and
            // as range already spent.
            if (!physics.Raycast(origin + dir * travelled, dir, range - travelled, out hit)) return false;
            var o = hit.Object;
            while (o != null && o != self) o = o.Parent;
            // The walk up the parents ended without meeting `self`, so the hit is foreign. Its
            // distance counts from the moved origin: after 0.25 travelled, a hit at 10 is returned
            // as 10.25.
            if (o == null) { hit.Distance += travelled; return true; }
            // The extra 0.1 guarantees progress even when the hit is at distance 0.
            travelled += Math.Max(hit.Distance, 0f) + 0.1f;
            if (travelled >= range) break;
        }
        // Reached when the range or the 12 casts are used up; clears the last own hit so it is not
        // handed back.
        hit = default;
        return false;
    }
}
