using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>
/// The patrol soldier: walks between waypoints, pauses at each, engages the player inside its box, closes in
/// when its line of fire is blocked, runs once when badly hurt, and dies dropping its rifle and loot.
/// </summary>
public partial class NPCMove : Script
{
    internal bool m1PickUpInstatniated = false;
    public Template m1PickUp = null!;
    public Template healthPickup = null!;
    public Template armorPickup = null!;
    public Template rublePickup = null!;
    internal bool hasAimed = false;
    public UiSlider slider = null!;
    public ColourGradient gradient = null!;
    public FillImage fill = null!;
    internal bool colliderEnabled = true;
    internal Collider NPCCollider = null!;
    public float maxHealth = 50;
    public float health;
    internal string playerName = "First Person Player";
    internal bool gameOver = false;
    internal float minusDistanceToPlayerX = 0;
    internal float minusDistanceToPlayerZ = 0;
    internal float positiveDistanceToPlayerX = 0;
    internal float positiveDistanceToPlayerZ = 0;
    internal float playerX = 0;
    internal float playerZ = 0;
    internal float spottingRange;
    public SceneObject theNPC = null!;
    internal bool weaponInHolster = false;
    internal bool walkingRN = false;
    public SoundClip rifleGunshot = null!;
    public SoundClip footsteps = null!;
    public SoundEmitter audioData = null!;
    public SoundEmitter walkSource = null!;
    public SoundEmitter hitSource = null!;
    public Template impactEffect = null!;
    internal float fireRate;
    internal float nextTimeToFire = 0;
    internal float damage;
    public float range = 100;
    public SceneObject muzzleFlashObject = null!;
    public float muzzleFlashTimer = 0.1f;
    internal float muzzleFlashTimerStart;
    internal bool muzzleFlashEnabled = false;
    internal bool playerInRange = false;
    public AnimationController anim = null!;
    public AnimationController m1anim = null!;
    public SceneObject player = null!;
    public SceneObject playerTransform = null!;
    internal float rotationSpeed = 15;
    internal Vector3 targetVector = Vector3.Zero;
    internal Vector3 playerLocation = Vector3.Zero;
    public List<SceneObject> waypoints = new();
    internal SceneObject? selectedWaypoint;
    internal float currentPositionZ = 0;
    internal float targetVectorZ = 0;
    internal float currentPositionX = 0;
    internal float targetVectorX = 0;
    internal bool arrivedAtDestination = true;
    internal float NPCxPos = 0;
    internal float NPCzPos = 0;
    internal NavigationAgent _navAgent = null!;
    internal float groundDistance = 1.65f;
    public SceneObject m1garand = null!;
    public bool pickedUpM1 = false;
    public bool pickedUpHealth = false;
    public bool pickedUpArmor = false;
    public bool pickedUpRubles = false;
    internal SceneObject? m1Clone;
    internal SceneObject? healthClone;
    internal SceneObject? armorClone;
    internal SceneObject? rubleClone;
    internal bool waitingOnWaypoint = false;
    internal float maxDeviation;
    internal bool aiminAtPlayer = false;
    public SoundClip npcHitSound = null!;
    internal int armorDrop;
    internal int healthDrop;
    internal int rubleDrop;
    internal int quest1Progress;
    internal bool notSeeingPlayer = false;
    internal bool walkingTowardsPlayer = false;
    internal bool criticalHealth = false;
    internal bool runningAway = false;
    internal bool runOnce = false;
    internal bool setDestinationAfterPanick = false;

    /// <summary>Below this health the soldier runs, once.</summary>
    internal const float CriticalHealth = 20f;

    protected override void SetUpStep()
    {
        quest1Progress = Store.GetInt(Keys.QuestProgress(1), 0);
        maxDeviation = Random.Range(3.5f, 7.5f);
        fireRate = Random.Range(1.75f, 2f);
        spottingRange = Random.Range(15f, 20f);
        damage = Random.Range(25f, 27.5f);
        armorDrop = LootDraw();
        healthDrop = LootDraw();
        rubleDrop = LootDraw();
        anim.Play("idle");
        health = maxHealth;
        NPCCollider = Object.Get<Collider>()!;
        anim = theNPC.Get<AnimationController>()!;
        muzzleFlashTimerStart = muzzleFlashTimer;
        _navAgent = Object.Get<NavigationAgent>()!;
        SetDestination();
    }

    protected override void FrameStep()
    {
        if (gameOver)
        {
            Die();
            return;
        }
        if (health < CriticalHealth) criticalHealth = true;
        if (criticalHealth && !runOnce)
        {
            _navAgent.speed = 5;
            StartRoutine(criticalHealthRun());
        }
        if (!runningAway && runOnce && !setDestinationAfterPanick)
        {
            SetDestination();
            startWalking();
            _navAgent.speed = 3.5f;
            setDestinationAfterPanick = true;
        }
        PlayerInRange();
        MuzzleFlash();
        AimAtPlayer();
        if (!walkingTowardsPlayer && !runningAway) GoToWaypoint();
    }

    // ---------- movement ----------

    public void SetDestination()
    {
        if (playerInRange || walkingTowardsPlayer || runningAway) return;
        // With no waypoints there is nowhere to go: the soldier stands its ground.
        if (waypoints.Count == 0) return;
        walkSource.PlayOneShot(footsteps);
        selectedWaypoint = waypoints[Random.Range(0, waypoints.Count)];
        var w = selectedWaypoint.Position;
        targetVector = new Vector3(w.X, 1.5f, w.Z);
        _navAgent.SetDestination(targetVector);
        anim.Play("walk");
    }

    public void startWalking()
    {
        if (waitingOnWaypoint) return;
        walkSource.PlayOneShot(footsteps);
        Log("walk");
        m1anim.Play("m1idle");
        anim.Play("walk");
    }

    public void PlayerInRange()
    {
        var p = Object.Position;
        Object.Position = new Vector3(p.X, groundDistance, p.Z);
        EnemyAim.Box(p, spottingRange, out minusDistanceToPlayerX, out positiveDistanceToPlayerX,
            out minusDistanceToPlayerZ, out positiveDistanceToPlayerZ);
        var pp = playerTransform.Position;
        playerX = pp.X;
        playerZ = pp.Z;
        playerInRange = EnemyAim.InBox(playerInRange, minusDistanceToPlayerX, positiveDistanceToPlayerX,
            minusDistanceToPlayerZ, positiveDistanceToPlayerZ, playerX, playerZ);
    }

    public void GoToWaypoint()
    {
        var p = Object.Position;
        currentPositionZ = p.Z;
        targetVectorZ = targetVector.Z;
        currentPositionX = p.X;
        targetVectorX = targetVector.X;
        if (p.Z == targetVector.Z && p.X == targetVector.X)
        {
            walkSource.Stop();
            if (!waitingOnWaypoint) StartRoutine(waitOnWaypoint());
        }
    }

    public IEnumerator<float> waitOnWaypoint()
    {
        waitingOnWaypoint = true;
        Log("idle");
        anim.Play("idle");
        m1anim.Play("m1idle");
        yield return 3f;
        SetDestination();
        waitingOnWaypoint = false;
    }

    public IEnumerator<float> WalkTowardsPlayer()
    {
        if (!playerInRange)
        {
            SetDestination();
            yield break;
        }
        if (runningAway) yield break;
        _navAgent.isStopped = false;
        walkingTowardsPlayer = true;
        walkSource.PlayOneShot(footsteps);
        var pp = playerTransform.Position;
        playerLocation = new Vector3(pp.X, 1.5f, pp.Z);
        _navAgent.SetDestination(playerLocation);
        anim.Play("walk");
        Holster();
        yield return 0.25f;
        walkingTowardsPlayer = false;
    }

    public IEnumerator<float> criticalHealthRun()
    {
        runOnce = true;
        _navAgent.isStopped = false;
        Log("walking towards player");
        runningAway = true;
        walkSource.PlayOneShot(footsteps);
        if (waypoints.Count > 0)
        {
            selectedWaypoint = waypoints[Random.Range(0, waypoints.Count)];
            var w = selectedWaypoint.Position;
            targetVector = new Vector3(w.X, 1.5f, w.Z);
            _navAgent.SetDestination(targetVector);
        }
        anim.Play("walk");
        Holster();
        yield return 5f;
        runningAway = false;
    }

    /// <summary>Lowers the rifle if it is raised and not already lowered.</summary>
    private bool Holster()
    {
        if (weaponInHolster || !hasAimed) return false;
        anim.Play("holster");
        m1anim.Play("m1holster");
        hasAimed = false;
        weaponInHolster = true;
        return true;
    }

    // ---------- aiming and firing ----------

    public void AimAtPlayer()
    {
        if (!playerInRange)
        {
            if (runningAway) return;
            _navAgent.isStopped = false;
            if (!Holster()) return;
            CallLater("SetDestination", 0.7f);
            CallLater("startWalking", 0.8f);
            return;
        }

        if (walkingTowardsPlayer || runningAway) return;
        _navAgent.isStopped = true;
        walkSource.Stop();
        EnemyAim.Restart(theNPC.Get<AnimationController>()!);
        var target = playerTransform.Position;
        EnemyAim.TurnTowards(Object, target, rotationSpeed * Time.FrameTime);
        aiminAtPlayer = true;
        if (!EnemyAim.Facing(Object, target)) return;
        if (Time.GameTime < nextTimeToFire) return;
        if (!EnemyAim.Ray(Physics, Object, Object.Position, Object.Forward, range, out var hit)) return;
        if (hit.Object.Name == playerName)
        {
            weaponInHolster = false;
            m1anim.Play("m1aim");
            anim.Play("aim");
            hasAimed = true;
            nextTimeToFire = Time.GameTime + fireRate;
            CallLater("Shoot", 1.5f);
            notSeeingPlayer = false;
            aiminAtPlayer = false;
        }
        else
        {
            notSeeingPlayer = true;
            StartRoutine(WalkTowardsPlayer());
        }
    }

    public void Shoot()
    {
        if (gameOver) return;
        muzzleFlashEnabled = true;
        audioData.PlayOneShot(rifleGunshot);
        EnemyAim.Fire(Engine, Object, maxDeviation, range, damage, impactEffect);
    }

    public void MuzzleFlash()
    {
        MuzzleFlashes.Step(muzzleFlashObject, ref muzzleFlashEnabled, ref muzzleFlashTimer, muzzleFlashTimerStart, Time.FrameTime);
    }

    // ---------- health, death and loot ----------

    public void TakeDamage(float amount)
    {
        // The body stays hittable until its next frame step; a dead soldier must not count as killed again.
        if (gameOver) return;
        health -= amount;
        SetHealth(health);
        hitSource.clip = npcHitSound;
        hitSource.Play();
        if (health <= 0)
        {
            gameOver = true;
            QuestScript.CountTowards(Store, 1, 1);
        }
    }

    public void SetMaxHealth(float health)
    {
        HealthBars.SetMax(slider, fill, gradient, health);
        Log(slider.value);
    }

    public void SetHealth(float health) => HealthBars.Set(slider, fill, gradient, health);

    public void Die()
    {
        _navAgent.isStopped = true;
        EnemyAim.Restart(anim);
        var p = Object.Position;
        Object.Position = new Vector3(p.X, groundDistance, p.Z);
        anim.Play("die");
        Destroy(m1garand);
        dropItems();
        if (colliderEnabled)
        {
            NPCCollider.Enabled = !NPCCollider.Enabled;
            colliderEnabled = false;
        }
    }

    /// <summary>One loot draw: 1..5 with equal chances (1 or 2 one item, 5 two, 3 or 4 none).</summary>
    private int LootDraw() => Random.Range(1, 6);

    private void dropItems()
    {
        if (m1PickUpInstatniated) return;
        var p = Object.Position;
        float x = p.X, z = p.Z;
        var id = Quaternion.Identity;
        m1Clone = Copy(m1PickUp, new Vector3(x, 0.5f, z), id);

        if (armorDrop == 1 || armorDrop == 2)
        {
            Log("drop 1 armor");
            armorClone = Copy(armorPickup, new Vector3(x + 1, 1, z), id);
        }
        else if (armorDrop == 5)
        {
            Log("drop 2 armor");
            Copy(armorPickup, new Vector3(x + 1, 1, z), id);
            armorClone = Copy(armorPickup, new Vector3(x + 2, 1, z), id);
        }
        Log(armorDrop);

        if (healthDrop == 1 || healthDrop == 2)
        {
            Log("drop 1 helth");
            healthClone = Copy(healthPickup, new Vector3(x - 1, 1, z), id);
        }
        else if (healthDrop == 5)
        {
            Log("drop 2 helth");
            Copy(healthPickup, new Vector3(x - 1, 1, z), id);
            healthClone = Copy(healthPickup, new Vector3(x - 2, 1, z), id);
        }
        Log(healthDrop);

        if (rubleDrop == 1 || rubleDrop == 2)
        {
            Log("drop 1 ruble");
            rubleClone = Copy(rublePickup, new Vector3(x, 1, z + 1), id);
        }
        else if (rubleDrop == 5)
        {
            Log("drop 2 ruble");
            Copy(rublePickup, new Vector3(x, 1, z + 2), id);
            rubleClone = Copy(rublePickup, new Vector3(x, 1, z + 2), id);
        }
        Log(rubleDrop);

        m1PickUpInstatniated = true;
    }
}
