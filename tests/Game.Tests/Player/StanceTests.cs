using System.Numerics;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Player;

/// <summary>Aiming down the sights (right button held) and crouching (C held), added to the player's rules.</summary>
public class StanceTests
{
    private static void Hold(PlayerRig r, bool aim, bool crouch)
    {
        if (aim) r.Input.Press(PlayerMovement.AimKey);
        if (crouch) r.Input.Press(PlayerMovement.CrouchKey);
    }

    [Theory]
    [InlineData(false, false, false, 5f)]
    [InlineData(false, true, false, 5f * 0.35f)]
    [InlineData(false, false, true, 5f * 0.7f)]
    [InlineData(false, true, true, 5f * 0.35f * 0.7f)]
    [InlineData(true, false, false, 10f)]
    [InlineData(true, true, false, 10f * 0.35f)]
    [InlineData(true, true, true, 10f * 0.35f * 0.7f)]
    public void The_spread_limit_narrows_aimed_and_crouched_on_top_of_the_walking_rule(bool walk, bool aim, bool crouch, float limit)
    {
        using var r = new PlayerRig(0);
        Hold(r, aim, crouch);
        if (walk) r.Input.Press(Key.W);
        r.Frames(20);
        r.Call(nameof(PlayerMovement.shootButtonDown));
        r.Frames(1);
        Assert.Equal(16f, r.Mag);
        Assert.Equal(limit, r.F("newMaxDeviation"), 4);
    }

    [Theory]
    [InlineData(false, false, 1f)]
    [InlineData(true, false, 0.5f)]
    [InlineData(false, true, 0.5f)]
    [InlineData(true, true, 0.25f)]
    public void The_walk_slows_aimed_and_crouched(bool aim, bool crouch, float pace)
    {
        using var r = new PlayerRig(0);
        Hold(r, aim, crouch);
        r.Frames(30); // settled: crouched and aimed before the walk starts
        var start = r.P.Object.Position;
        r.Input.Press(Key.W);
        r.Frames(60);
        var d = r.P.Object.Position - start;
        Assert.Equal(r.P.speed * pace, new Vector2(d.X, d.Z).Length(), 1);
    }

    [Fact]
    public void Crouching_keeps_the_feet_shortens_the_capsule_lowers_the_eye_and_standing_up_puts_all_back()
    {
        using var r = new PlayerRig(0);
        r.Frames(30);
        var body = r.P.Object;
        float feet = body.Position.Y - r.P.controller.Height / 2f;
        float eye = r.P.fpsCam.Object.Position.Y;
        var holder = r.P.pAnim.Object.LocalPosition;

        r.Input.Press(PlayerMovement.CrouchKey);
        r.Frames(1);
        Assert.True(r.P.Crouching);
        Assert.Equal(r.P.crouchHeight, r.P.controller.Height);
        Assert.Equal(feet, body.Position.Y - r.P.controller.Height / 2f, 3);
        Assert.False(r.B("walking")); // a change of stance is not a step
        Assert.True(r.P.fpsCam.Object.Position.Y > feet + r.P.crouchEyeHeight); // eases down, no jump
        r.Frames(30);
        Assert.Equal(feet + r.P.crouchEyeHeight, r.P.fpsCam.Object.Position.Y, 2);
        Assert.True(r.B("isGrounded"));
        Assert.Equal(holder, r.P.pAnim.Object.LocalPosition); // crouching alone does not raise the sights

        r.Input.Release(PlayerMovement.CrouchKey);
        r.Frames(30);
        Assert.False(r.P.Crouching);
        Assert.Equal(2f, r.P.controller.Height);
        Assert.Equal(feet, body.Position.Y - 1f, 3);
        Assert.Equal(eye, r.P.fpsCam.Object.Position.Y, 3);
        Assert.True(r.B("isGrounded"));
        r.W.AssertNoErrors();
    }

    [Fact]
    public void Under_a_low_roof_the_player_stays_crouched_until_he_is_out_from_under_it()
    {
        using var r = new PlayerRig(0, (e, rig) =>
            // Its underside at 1.5: room for a crouched player, none for a standing one.
            SceneKit.Block(e, "Low Roof", new Vector3(0, 2f, 4), new Vector3(4, 1, 2), Colour.White));
        Hold(r, false, true);
        r.Frames(10);
        r.Input.Press(Key.W);
        r.Seconds(0.7f); // 0.5 × 12 × 0.7 = 4.2: under the roof
        r.Input.Release(Key.W);
        r.Frames(2);
        Assert.InRange(r.P.Object.Position.Z, 3.2f, 4.8f);
        r.Input.Release(PlayerMovement.CrouchKey);
        r.Frames(10);
        Assert.True(r.P.Crouching);
        Assert.Equal(r.P.crouchHeight, r.P.controller.Height);

        r.Input.Press(Key.W);
        r.Seconds(0.6f);
        r.Input.Release(Key.W);
        r.Frames(2);
        Assert.False(r.P.Crouching); // stood up as soon as there was room
        Assert.True(r.P.Object.Position.Z > 5.5f);
    }

    [Fact]
    public void The_weapon_comes_to_the_eye_in_the_aim_time_and_goes_down_while_reloading_or_in_the_inventory()
    {
        using var r = new PlayerRig(1); // the Mosin
        var holder = r.P.pAnim.Object;
        var hip = holder.LocalPosition;
        r.Input.Press(PlayerMovement.AimKey);
        r.Frames(3);
        Assert.InRange(r.P.AimAmount, 0.1f, 0.9f);
        r.Seconds(r.P.aimSeconds);
        Assert.Equal(1f, r.P.AimAmount);
        Assert.Equal(r.P.aimHolderPositions[1], holder.LocalPosition);

        r.Call(nameof(PlayerMovement.shootButtonDown));
        r.Frames(1);
        r.Call(nameof(PlayerMovement.mobileReload));
        r.Frames(1);
        Assert.True(r.B("reloading"));
        Assert.False(r.P.Aiming);
        r.Seconds(6f);
        Assert.False(r.B("reloading"));
        Assert.True(r.P.Aiming); // still held: up again after the reload

        r.Tap(Key.Tab);
        r.Seconds(0.5f);
        Assert.False(r.P.Aiming);
        Assert.Equal(hip, holder.LocalPosition);
    }

    private static IEnumerable<SceneObject> Parts(SceneObject o) => o.Children.Concat(o.Children.SelectMany(Parts));

    [Theory]
    [InlineData(0, 0.0035f)] // the Glock: front post 0.007 high
    [InlineData(1, 0.008f)]  // the Mosin: 0.016
    [InlineData(2, 0.025f)]  // the FAL: 0.05
    [InlineData(3, 0.006f)]  // the MAC-11: 0.012
    public void Aimed_the_sights_lie_on_the_eye_axis_rear_and_front_with_nothing_of_the_gun_between(int weapon, float frontHalfHeight)
    {
        using var r = new PlayerRig(weapon);
        r.Input.Press(PlayerMovement.AimKey);
        r.Seconds(0.5f);
        var gun = weapon switch { 0 => r.P.Glock, 1 => r.P.M1, 2 => r.P.FNFAL, _ => r.P.Mac };
        var cam = r.P.fpsCam.Object;
        Vector3 InEye(SceneObject o) => Vector3.Transform(o.Position - cam.Position, Quaternion.Conjugate(cam.Rotation));
        var rear = Parts(gun).Where(c => c.Name == "Rear Sight").OrderBy(c => InEye(c).X).ToList();
        var front = Parts(gun).Single(c => c.Name == "Front Sight");
        Assert.Equal(2, rear.Count);
        var f = InEye(front);
        // The notch straddles the axis; the front post's top is on it, ahead of the rear sight.
        Assert.True(InEye(rear[0]).X < 0 && InEye(rear[1]).X > 0);
        Assert.Equal(0f, f.X, 3);
        Assert.Equal(0f, f.Y + frontHalfHeight, 3);
        Assert.True(f.Z > InEye(rear[0]).Z && InEye(rear[0]).Z > r.P.fpsCam.NearClip);
        // No other part stands on the axis between the notch and the post.
        foreach (var part in Parts(gun))
        {
            if (part.Name is "Rear Sight" or "Front Sight" || part.Get<Visual>() is not { } v) continue;
            var at = InEye(part);
            if (at.Z <= InEye(rear[0]).Z || at.Z >= f.Z) continue;
            var half = v.Size / 2f;
            bool onAxis = MathF.Abs(at.X) < half.X && at.Y - half.Y < 0f && at.Y + half.Y > 0.0005f;
            Assert.False(onAxis && part.LocalRotation == Quaternion.Identity, $"{part.Name} stands in the line of the sights");
        }
    }

    private static long WalkingBytes(bool aim, bool crouch)
    {
        using var r = new PlayerRig(2);
        Hold(r, aim, crouch);
        r.Input.Press(Key.W);
        r.Frames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        r.Frames(120);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Aimed_and_crouched_frames_allocate_nothing_more_than_plain_walking_frames()
    {
        WalkingBytes(true, true); // warmed up
        Assert.Equal(WalkingBytes(false, false), WalkingBytes(true, true));
    }

    /// <summary>
    /// The checkpoint's sandbag nest as the level builds it (front wall at z -38, 1.25 high, 0.9 thick) with the player
    /// in it 2.45 behind the front wall and a soldier 1.5 in front of it; how much health the soldier's shots take
    /// in 20 s. The soldier is held to its place (its agent's speed 0, so closing in does not move it round the
    /// nest): what is measured is only whether its rays pass over the bags to the player.
    /// </summary>
    private static float HealthTakenBehindTheSandbags(bool crouched)
    {
        NPCMove soldier = null!;
        using var rig = new Enemies.EnemyRig((r, e) =>
        {
            SceneKit.Block(e, "Ground", new Vector3(-60, -0.5f, -38), new Vector3(60, 1, 60), Colour.White, layer: SceneKit.GroundLayer);
            LevelKit.Sandbags(e, new(-64, -38), new(-56, -38));
            LevelKit.Sandbags(e, new(-64, -38), new(-64, -34.5f));
            LevelKit.Sandbags(e, new(-56, -38), new(-56, -34.5f));
            soldier = r.Soldier(e, "Soldier", new Vector2(-60, -39.5f));
            soldier.Object.Get<NavigationAgent>()!.speed = 0;
        }, playerAt: new Vector3(-60, 1.02f, -35.55f));
        var p = rig.P;
        p.gravity = -9.81f;
        p.maxHealth = p.health = 100000;
        p.armor = 0;
        if (crouched) rig.E.Input.Press(PlayerMovement.CrouchKey);
        rig.W.Seconds(20f);
        Assert.Equal(crouched, p.Crouching);
        Assert.True(soldier.playerInRange);
        Assert.Equal(-39.5f, soldier.Object.Position.Z, 2);
        rig.W.AssertNoErrors();
        return 100000 - p.health;
    }

    [Fact]
    public void Behind_the_checkpoint_sandbags_a_crouched_player_is_not_hit_by_the_soldier_whose_shots_hit_him_standing()
    {
        Assert.True(HealthTakenBehindTheSandbags(crouched: false) >= 50f);
        Assert.Equal(0f, HealthTakenBehindTheSandbags(crouched: true));
    }
}
