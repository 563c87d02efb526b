using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>What the three enemy kinds share: the perception box, turning, the facing test, rays and the shot cone.</summary>
internal static class EnemyAim
{
    /// <summary>Facing closer than this dot product is needed before a shot is decided.</summary>
    public const float FacingDot = 0.7f;

    /// <summary>The edges of the square box of half side <paramref name="range"/> around <paramref name="own"/>, in x and z.</summary>
    public static void Box(Vector3 own, float range, out float minX, out float maxX, out float minZ, out float maxZ)
    {
        maxX = own.X + range;
        minX = own.X - range;
        maxZ = own.Z + range;
        minZ = own.Z - range;
    }

    /// <summary>
    /// The square box around the enemy: strictly inside on both axes sets the flag, strictly outside on either
    /// clears it, exactly on an edge leaves it. Height never matters.
    /// </summary>
    public static bool InBox(bool previous, float minX, float maxX, float minZ, float maxZ, float playerX, float playerZ)
    {
        bool inRange = previous;
        if (minX < playerX && playerX < maxX && minZ < playerZ && playerZ < maxZ) inRange = true;
        if (playerX < minX || playerX > maxX || playerZ < minZ || playerZ > maxZ) inRange = false;
        return inRange;
    }

    /// <summary>Turns the object towards <paramref name="target"/> (pitch included) by at most <paramref name="maxRadians"/>.</summary>
    public static void TurnTowards(SceneObject self, Vector3 target, float maxRadians)
    {
        var d = target - self.Position;
        var forward = VectorMath.RotateTowards(self.Forward, d, maxRadians, 0f);
        self.Rotation = VectorMath.LookRotation(forward);
    }

    /// <summary>Own forward against the direction to <paramref name="target"/>; exactly the threshold does not pass.</summary>
    public static bool Facing(SceneObject self, Vector3 target) => Facing(self.Forward, target - self.Position);

    public static bool Facing(Vector3 forward, Vector3 toTarget) =>
        Vector3.Dot(forward, VectorMath.Normalized(toTarget)) > FacingDot;

    /// <summary>
    /// A direction <paramref name="offDegrees"/> off the forward axis of <paramref name="rotation"/>, rolled
    /// <paramref name="rollDegrees"/> around it.
    /// </summary>
    public static Vector3 ConeDirection(Quaternion rotation, float offDegrees, float rollDegrees)
    {
        var v = Vector3.Transform(VectorMath.Forward, VectorMath.AngleAxis(offDegrees, VectorMath.Up));
        v = Vector3.Transform(v, VectorMath.AngleAxis(rollDegrees, VectorMath.Forward));
        return Vector3.Transform(v, rotation);
    }

    /// <summary>A random shot direction inside the cone of <paramref name="maxDeviation"/> degrees around the forward axis.</summary>
    public static Vector3 ShotDirection(GameRandom random, Quaternion rotation, float maxDeviation)
    {
        float a = random.Range(0f, maxDeviation);
        float b = random.Range(0f, 360f);
        return ConeDirection(rotation, a, b);
    }

    /// <summary>
    /// One shot inside the cone around the enemy's forward axis: the player met first takes the damage, and
    /// whatever is met gets an impact effect that lasts 2 s.
    /// </summary>
    public static void Fire(Engine engine, SceneObject self, float maxDeviation, float range, float damage, Template impactEffect)
    {
        var direction = ShotDirection(engine.Random, self.Rotation, maxDeviation);
        if (!Ray(engine.Physics, self, self.Position, direction, range, out var hit)) return;
        if (hit.Object.Get<PlayerMovement>() is { } player)
        {
            DamageRecord.Of(engine).Shooting(self.Get<Enemy>());
            player.TakeDamage(damage);
        }
        var impact = engine.CopyRecycled(impactEffect, hit.Point, VectorMath.LookRotation(hit.Normal));
        engine.Destroy(impact, 2f);
    }

    /// <summary>
    /// A ray from the enemy's own centre. It starts inside the enemy's own body, which must not count as the
    /// first thing met: it looks through the enemy and everything it carries, and meets whatever lies beyond.
    /// </summary>
    public static bool Ray(CollisionWorld physics, SceneObject self, Vector3 origin, Vector3 direction, float range, out RayHit hit) =>
        physics.Raycast(origin, direction, range, out hit, options: new RayOptions { Ignore = self });

    /// <summary>Puts an animation controller back in its entry state by switching it off and on.</summary>
    public static void Restart(AnimationController controller)
    {
        controller.Enabled = false;
        controller.Enabled = true;
    }
}
