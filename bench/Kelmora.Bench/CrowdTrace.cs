using Kelmora.Game;
using Kelmora.Platform;
namespace Kelmora.Bench;

/// <summary>
/// Not a timing: the scale benchmark's crowds (walking, engaged and closing in, KELMORA_TRACE_N soldiers in all,
/// 400 unset) stepped 1,800 frames each, with a hash every 300 frames of every enemy's pose and decisions, the
/// player's place, and the shots and hits so far. Run on two trees, equal lines mean the crowds did exactly the
/// same, bit for bit: what changes to the crowd's costs are held to.
/// </summary>
public sealed class CrowdTrace : IBenchmark, IOnlyWhenNamed
{
    public string Name => "crowdtrace";

    public void Run(BenchReport report)
    {
        int n = int.TryParse(Environment.GetEnvironmentVariable("KELMORA_TRACE_N"), out var v) ? v : 400;
        foreach (var crowd in new[] { Crowd.Patrolling, Crowd.Engaged, Crowd.Closing })
        {
            using var raid = new Raid(walking: true, soldiers: n - 6, crowd: crowd, seed: 2);
            var e = raid.Engine;
            var player = e.FindScript<PlayerMovement>()!;
            ulong h = 1469598103934665603UL;
            void Mix(float f) { h ^= (uint)BitConverter.SingleToInt32Bits(f); h *= 1099511628211UL; }
            for (int f = 0; f < 1800; f++)
            {
                raid.Step();
                var scripts = e.Scripts;
                for (int i = 0; i < scripts.Count; i++)
                {
                    if (scripts[i] is not Enemy en) continue;
                    var p = en.Object.Position;
                    var q = en.Object.Rotation;
                    Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
                    if (en is NPCMove m) { Mix(m.playerInRange ? 1 : 0); Mix(m.walkingTowardsPlayer ? 1 : 0); Mix(m.nextTimeToFire); }
                }
                var pp = player.Object.Position;
                Mix(pp.X); Mix(pp.Y); Mix(pp.Z);
                var fire = raid.Fire;
                if (f % 300 == 299)
                    Console.WriteLine($"{crowd.ToString().ToLowerInvariant()} N={n} frame {f}: {h:x16} shots={fire.shots} hits={fire.hits} player at {pp}");
            }
        }
    }
}
