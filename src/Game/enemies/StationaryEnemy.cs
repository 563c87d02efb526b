using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>The sniper and the boss: enemies that never walk, hold their post and watch a wide box.</summary>
public abstract partial class StationaryEnemy : Enemy
{
    public float spottingRange = 100;
    public SceneObject mosin = null!;

    // Seconds from a shot decided to the shot fired.
    private readonly float _shotDelay;

    public override float WindUp => _shotDelay;

    protected StationaryEnemy(float fireRate, float groundDistance, float maxDeviation, float shotDelay)
    {
        this.fireRate = fireRate;
        this.groundDistance = groundDistance;
        this.maxDeviation = maxDeviation;
        _shotDelay = shotDelay;
    }

    /// <summary>
    /// Dead, it holds its death pose; alive, it raises its weapon and turns on every frame the player is in its
    /// box, and decides a shot when it faces the player, its interval has passed and its aim ray meets the player
    /// first. Blocked, it keeps aiming and does nothing else.
    /// </summary>
    protected override void FrameStep()
    {
        if (gameOver)
        {
            FallDead(mosin);
            SwitchColliderOnce();
            return;
        }
        PlayerInRange();
        MuzzleFlash();
        if (!playerInRange)
        {
            LowerWeapon();
            return;
        }
        EnemyAim.Restart(theNPC.Get<AnimationController>()!);
        RaiseWeapon();
        var target = playerTransform.Position;
        TurnToPlayer(target);
        if (EnemyAim.Facing(Object, target) && Time.GameTime >= nextTimeToFire && AimRay(out var hit) && hit.Object.Name == playerName)
        {
            Log("shoot1");
            nextTimeToFire = Time.GameTime + fireRate;
            CallLater("Shoot", _shotDelay);
            aiminAtPlayer = false;
        }
    }
}
