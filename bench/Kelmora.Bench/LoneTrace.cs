using System.Numerics;
using Kelmora.Game;
using Kelmora.Platform;
namespace Kelmora.Bench;

/// <summary>
/// Not a timing: a lone soldier of the stock raid (the other enemies removed) engaging the walking player for
/// 30 s, three ways, with a hash of its pose, its decisions and the player's place every 300 frames. Run on two
/// trees, equal lines mean the soldier did exactly the same, bit for bit.
/// </summary>
public sealed class LoneTrace : IBenchmark, IOnlyWhenNamed
{
    public string Name => "lonetrace";
    public void Run(BenchReport report)
    {
        foreach (int variant in new[] { 0, 1, 2 })
        {
            using var raid = new Raid(walking: true, seed: 5);
            var e = raid.Engine;
            raid.Step();
            var soldiers = e.All<NPCMove>().ToList();
            var keep = soldiers[variant % soldiers.Count];
            foreach (var s in soldiers) if (s != keep) e.DestroyNow(s.Object);
            foreach (var s in e.All<sniperNPC>().ToList()) e.DestroyNow(s.Object);
            foreach (var s in e.All<BossNPC>().ToList()) e.DestroyNow(s.Object);
            var player = e.FindScript<PlayerMovement>()!;
            // The soldier comes to the player: put the player 8 m from it, in the open if possible.
            var at = keep.Object.Position;
            player.Object.Position = new Vector3(at.X + 6f + variant, 1f, at.Z + 5f - variant);
            ulong h = 1469598103934665603UL;
            void Mix(float f) { h ^= (uint)BitConverter.SingleToInt32Bits(f); h *= 1099511628211UL; }
            for (int f = 0; f < 1800; f++)
            {
                raid.Step();
                var p = keep.Object.Position; var q = keep.Object.Rotation;
                Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
                Mix(keep.playerInRange ? 1 : 0); Mix(keep.walkingTowardsPlayer ? 1 : 0); Mix(keep.nextTimeToFire);
                var pp = player.Object.Position; Mix(pp.X); Mix(pp.Z);
                if (f % 300 == 299) Console.WriteLine($"variant {variant} frame {f}: {h:x16} inRange={keep.playerInRange} fired={keep.nextTimeToFire:0.00} at {p}");
            }
        }
    }
}
