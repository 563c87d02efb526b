/*
 * Checks how enemies aim and fire: the spread of shot directions, the facing threshold, and the
 * flash and sound of a shot. The first two call EnemyAim directly with no scene; the others build
 * an EnemyRig and call Shoot by name through the engine, so no enemy has to see the player first.
 * The gunshot starts within that call, whereas the muzzle flash needs frame steps to appear and go
 * out.
 */
using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Enemies;

public class FiringTests
{
    [Theory]
    [InlineData(1f)]    // sniper
    [InlineData(10f)]   // boss
    [InlineData(3.5f)]  // soldier, narrowest and widest draws
    [InlineData(7.5f)]
    public void Shots_leave_inside_the_cone_and_fill_it(float maxDeviation)
    {
        var random = new GameRandom(11);
        var aim = VectorMath.LookRotation(new Vector3(0.3f, -0.4f, 0.8f));
        var forward = Vector3.Transform(VectorMath.Forward, aim);
        float widest = 0f;
        int left = 0;
        for (int i = 0; i < 20000; i++)
        {
            var d = EnemyAim.ShotDirection(random, aim, maxDeviation);
            Assert.InRange(d.Length(), 0.999f, 1.001f);
            float off = VectorMath.Angle(forward, d);
            Assert.True(off <= maxDeviation + 0.01f, $"shot {i} left {off} degrees off");
            widest = Math.Max(widest, off);
            // The sign of the component along the aim's right axis tells which side of the aim the
            // shot went.
            if (Vector3.Dot(d - forward, Vector3.Transform(VectorMath.Right, aim)) < 0) left++;
        }
        // Staying inside the cone is not enough, as a generator that always shot straight would
        // pass; 20000 shots must also reach 99% of its width.
        Assert.True(widest > maxDeviation * 0.99f);
        Assert.InRange(left, 9000, 11000); // rolled all the way round, not to one side
    }

    [Theory]
    [InlineData(0.7f, false)]
    [InlineData(0.70001f, true)]
    [InlineData(0.69999f, false)]
    public void Facing_needs_a_dot_product_strictly_above_0_7(float dot, bool passes)
    {
        // The direction to the target is a unit axis, so the dot product is exactly the forward's x.
        var forward = new Vector3(dot, 0, MathF.Sqrt(1 - dot * dot));
        // The target is 5 away, so the direction has to be normalised first: unscaled, 0.69999
        // would become about 3.5 and pass.
        Assert.Equal(passes, EnemyAim.Facing(forward, new Vector3(5, 0, 0)));
    }

    [Fact]
    public void A_shot_shows_the_flash_from_the_next_frame_for_a_tenth_and_plays_the_gunshot()
    {
        NPCMove n = null!;
        using var rig = new EnemyRig((r, e) => n = r.Soldier(e, "Soldier", Vector2.Zero));
        long shots = n.audioData.PlaySerial;
        rig.E.Call(n, "Shoot");
        Assert.Equal(shots + 1, n.audioData.PlaySerial);
        Assert.Same(n.rifleGunshot, n.audioData.LastStarted);
        Assert.False(n.muzzleFlashObject.ActiveSelf);
        rig.Frames(1);
        Assert.True(n.muzzleFlashObject.ActiveSelf);
        // The flash is lit for six frames in all and goes out on the seventh, when its timer is
        // back at 0.1 for the next shot.
        rig.Frames(5);
        Assert.True(n.muzzleFlashObject.ActiveSelf);
        rig.Frames(1);
        Assert.False(n.muzzleFlashObject.ActiveSelf);
        Assert.Equal(0.1f, n.muzzleFlashTimer);
        rig.W.AssertNoErrors();
    }

    [Fact]
    public void An_enemy_killed_before_its_scheduled_shot_does_not_fire()
    {
        NPCMove n = null!;
        sniperNPC s = null!;
        BossNPC b = null!;
        using var rig = new EnemyRig((r, e) =>
        {
            n = r.Soldier(e, "Soldier", Vector2.Zero);
            s = r.Sniper(e);
            b = r.Boss(e);
        });
        // Counts are taken before the kills, so these emitters must stay silent through the fatal
        // hits as well as through Shoot.
        var emitters = new[] { n.audioData, s.audioData, b.audioData };
        var before = emitters.Select(a => a.PlaySerial).ToArray();
        n.TakeDamage(100);
        s.TakeDamage(100);
        b.TakeDamage(500);
        rig.E.Call(n, "Shoot");
        rig.E.Call(s, "Shoot");
        rig.E.Call(b, "Shoot");
        rig.Frames(2);
        Assert.Equal(before, emitters.Select(a => a.PlaySerial).ToArray());
        Assert.False(n.muzzleFlashEnabled || s.muzzleFlashEnabled || b.muzzleFlashEnabled);
        rig.W.AssertNoErrors();
    }
}
