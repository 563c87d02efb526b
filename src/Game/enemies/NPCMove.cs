/*
 * Each frame a soldier goes through one fixed sequence: death, the panic run, perception, aiming,
 * and patrol last. Flags decide which behaviour owns the navigation agent: playerInRange,
 * walkingTowardsPlayer and runningAway hold back new patrol destinations, and the last two also
 * suspend aiming and the arrival check. Routines and delayed calls carry whatever outlasts a
 * frame, setting a flag as they start and clearing it when they finish. Set-up must come first,
 * because it draws the soldier's random values and fetches the agent that all movement uses.
 */
using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>
/// The patrol soldier: walks between waypoints, pauses at each, engages the player inside its box, closes in
/// when its line of fire is blocked, runs once when badly hurt, and dies dropping its rifle and loot.
/// </summary>
public partial class NPCMove : Enemy
{
    internal bool m1PickUpInstatniated = false;
    public Template m1PickUp = null!;
    public float maxHealth = 50;
    internal float spottingRange;
    internal bool walkingRN = false;
    public SoundClip footsteps = null!;
    public SoundEmitter walkSource = null!;
    internal float damage;
    public float range = 100;
    public AnimationController m1anim = null!;
    /// <summary>
    /// The patrol or panic destination. The close-in walk leaves it alone, so patrol can still
    /// compare against it afterwards.
    /// </summary>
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
    public SceneObject m1garand = null!;
    internal SceneObject? m1Clone;
    internal bool waitingOnWaypoint = false;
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

    /// <summary>Seconds from the soldier's shot decided to the shot.</summary>
    internal const float ShotDelay = 1.5f;

    public override float WindUp => ShotDelay;

    /// <summary>Below this health the soldier runs, once.</summary>
    internal const float CriticalHealth = 20f;

    public NPCMove()
    {
        groundDistance = 1.65f;
        _waitOnWaypoint = new RoutineSteps(nameof(waitOnWaypoint), WaitOnWaypointStep);
        _walkTowardsPlayer = new RoutineSteps(nameof(WalkTowardsPlayer), WalkTowardsPlayerStep);
    }

    /// <summary>
    /// Built anew at each read, so the base class sees the values drawn in SetUpStep.
    /// </summary>
    protected override Tuning Own => new(maxHealth, damage, range, spottingRange, KillQuest: 1, m1anim);

    protected override void SetUpStep()
    {
        quest1Progress = Store.GetInt(Keys.QuestProgress(1), 0);
        maxDeviation = Random.Range(3.5f, 7.5f);
        // Stays above ShotDelay (1.5 s), so one shot has left before the next can be decided.
        fireRate = Random.Range(1.75f, 2f);
        spottingRange = Random.Range(15f, 20f);
        damage = Random.Range(25f, 27.5f);
        // Loot is settled at set-up, not at death; dropItems only carries out these three draws.
        armorDrop = LootDraw();
        healthDrop = LootDraw();
        rubleDrop = LootDraw();
        SetUpBody();
        // A shot is decided at most every 1.75 s and its impact lasts 2 s: two of them can be about at once.
        if (impactEffect != null) Engine.ReserveRecycled(impactEffect, 2);
        // SetDestination uses this agent and the body controller that SetUpBody fetched, so it has
        // to come after both.
        _navAgent = Object.Get<NavigationAgent>()!;
        SetDestination();
    }

    protected override void FrameStep()
    {
        // Tested first because a killing hit also leaves health below CriticalHealth; without the
        // return a dead soldier would start its run.
        if (gameOver)
        {
            Die();
            return;
        }
        // Strictly below: at exactly 20 the soldier fights on, at 19.9 it runs. The flag is never
        // cleared.
        if (health < CriticalHealth) criticalHealth = true;
        if (criticalHealth && !runOnce)
        {
            // The routine sets runOnce in its own first step, which is what keeps this block from
            // starting a second run.
            _navAgent.speed = 5;
            StartRoutine(criticalHealthRun());
        }
        // Passes once, after the routine has cleared runningAway. Speed returns to 3.5 even when
        // SetDestination declines because the player is in the box.
        if (!runningAway && runOnce && !setDestinationAfterPanick)
        {
            SetDestination();
            startWalking();
            _navAgent.speed = 3.5f;
            setDestinationAfterPanick = true;
        }
        // Perception has to precede AimAtPlayer, which acts on the playerInRange worked out here.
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
        // The upper bound is exclusive, so every index is valid. The waypoint just reached can be
        // drawn again, which leads to another pause there.
        selectedWaypoint = waypoints[Random.Range(0, waypoints.Count)];
        var w = selectedWaypoint.Position;
        targetVector = new Vector3(w.X, 1.5f, w.Z);
        _navAgent.SetDestination(targetVector);
        anim.Play(EnemyAnimation.Walk);
    }

    public void startWalking()
    {
        // During a pause the walk animation must not replace the idle one.
        if (waitingOnWaypoint) return;
        walkSource.PlayOneShot(footsteps);
        Log("walk");
        m1anim.Play("m1idle");
        anim.Play(EnemyAnimation.Walk);
    }

    public void GoToWaypoint()
    {
        var p = Object.Position;
        currentPositionZ = p.Z;
        targetVectorZ = targetVector.Z;
        currentPositionX = p.X;
        targetVectorX = targetVector.X;
        // Exact equality in x and z, height ignored: stopping even slightly short of the target
        // does not count as arrival.
        if (p.Z == targetVector.Z && p.X == targetVector.X)
        {
            walkSource.Stop();
            // The test above holds for every frame spent standing here, so the flag keeps it to
            // one pause at a time.
            if (!waitingOnWaypoint) StartRoutine(waitOnWaypoint());
        }
    }

    // The pause and the close-in walk start over and over: written as steps, so that a start reuses the routine.
    private RoutineSteps _waitOnWaypoint, _walkTowardsPlayer;

    public IEnumerator<float> waitOnWaypoint() => Reused(ref _waitOnWaypoint, nameof(waitOnWaypoint)).Start();

    public IEnumerator<float> WalkTowardsPlayer() => Reused(ref _walkTowardsPlayer, nameof(WalkTowardsPlayer)).Start();

    private RoutineSteps Reused(ref RoutineSteps slot, string name)
    {
        // A replacement slot binds its steps to this soldier, whose flags they change. Any name
        // but waitOnWaypoint gets the close-in steps, so a third routine would need its own
        // branch.
        if (!slot.Serves(this))
            slot = new RoutineSteps(name, name == nameof(waitOnWaypoint) ? WaitOnWaypointStep : WalkTowardsPlayerStep);
        return slot;
    }

    /// <summary>
    /// Step 0 starts the pause and returns its length, 3 s; the next step ends it.
    /// </summary>
    private float WaitOnWaypointStep(int step)
    {
        if (step == 0)
        {
            waitingOnWaypoint = true;
            Log("idle");
            anim.Play(EnemyAnimation.Idle);
            m1anim.Play("m1idle");
            return 3f;
        }
        // If this declines because the player is in the box, the target stays where the soldier
        // stands, so GoToWaypoint can begin another pause and the patrol tries again after it.
        SetDestination();
        waitingOnWaypoint = false;
        return RoutineSteps.End;
    }

    /// <summary>
    /// Walks one leg of 0.25 s, then clears the flag so that AimAtPlayer can stop the agent and
    /// test the line of fire again. A long approach is a chain of such legs.
    /// </summary>
    private float WalkTowardsPlayerStep(int step)
    {
        if (step > 0)
        {
            walkingTowardsPlayer = false;
            return RoutineSteps.End;
        }
        if (!playerInRange)
        {
            SetDestination();
            return RoutineSteps.End;
        }
        if (runningAway) return RoutineSteps.End;
        // AimAtPlayer stopped the agent before it started this walk.
        _navAgent.isStopped = false;
        walkingTowardsPlayer = true;
        walkSource.PlayOneShot(footsteps);
        var pp = playerTransform.Position;
        playerLocation = new Vector3(pp.X, 1.5f, pp.Z);
        // CloseInPoint hands back the same vector when no other soldier is engaged, so a
        // difference means a place of its own around the player.
        if (CloseInPoint(playerLocation) is var place && place != playerLocation)
            _navAgent.SetDestination(place, hub: playerLocation); // one of a crowd: the way in is shared
        else
            _navAgent.SetDestination(place);
        anim.Play(EnemyAnimation.Walk);
        LowerWeapon();
        return 0.25f;
    }

    /// <summary>
    /// Runs for 5 s towards a random waypoint, with aiming and patrol held off by runningAway.
    /// Without waypoints no new destination is set. FrameStep changes the speed before and after.
    /// </summary>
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
        anim.Play(EnemyAnimation.Walk);
        LowerWeapon();
        yield return 5f;
        runningAway = false;
    }

    // ---------- aiming and firing ----------

    public void AimAtPlayer()
    {
        if (!playerInRange)
        {
            if (runningAway) return;
            _navAgent.isStopped = false;
            // True only on the frame that lowers a raised weapon, so the two calls below are
            // scheduled once per engagement, not every frame.
            if (!LowerWeapon()) return;
            // The strings must match the method names. SetDestination checks the box again when it
            // runs, so a player who has returned by then cancels the new destination.
            CallLater("SetDestination", 0.7f);
            CallLater("startWalking", 0.8f);
            return;
        }

        if (walkingTowardsPlayer || runningAway) return;
        _navAgent.isStopped = true;
        walkSource.Stop();
        EnemyAim.Restart(theNPC.Get<AnimationController>()!);
        var target = playerTransform.Position;
        // Turning comes before the facing and fire-rate tests, so the soldier keeps tracking the
        // player between shots.
        TurnToPlayer(target);
        // The dot product must exceed 0.7, which is roughly within 45 degrees of the player.
        if (!EnemyAim.Facing(Object, target)) return;
        if (Time.GameTime < nextTimeToFire) return;
        // Nothing met within range means neither a shot nor a walk; only an obstacle in the way
        // starts closing in.
        if (!AimRay(out var hit)) return;
        if (hit.Object.Name == playerName)
        {
            RaiseWeapon();
            // Decided at 10 s with a fireRate of 1.8, the shot leaves at 11.5 s and the next can
            // be decided from 11.8 s.
            nextTimeToFire = Time.GameTime + fireRate;
            // Shoot checks only for death and takes its direction from the body's rotation at that
            // later moment, not from this ray.
            CallLater("Shoot", ShotDelay);
            notSeeingPlayer = false;
            aiminAtPlayer = false;
        }
        else
        {
            // The next allowed shot time is left unchanged here, so the line can be tested again
            // as soon as the leg ends.
            notSeeingPlayer = true;
            StartRoutine(WalkTowardsPlayer());
        }
    }

    // ---------- death and loot ----------

    public override void Die()
    {
        // FrameStep repeats this every frame after death; dropItems and SwitchColliderOnce each
        // keep a flag so that their work happens once.
        _navAgent.isStopped = true;
        FallDead(m1garand);
        dropItems();
        SwitchColliderOnce();
    }

    /// <summary>One loot draw: 1..5 with equal chances (1 or 2 one item, 5 two, 3 or 4 none).</summary>
    private int LootDraw() => Random.Range(1, 6);

    /// <summary>
    /// What a draw drops, kind by kind: where one item lands, where two land (the second ruble pile lands on the
    /// first), and the word of the log line.
    /// </summary>
    private (Template template, int draw, string word, Vector3 one, Vector3[] two)[] LootTable() => new[]
    {
        (armorPickup, armorDrop, "armor", new Vector3(1, 1, 0), new[] { new Vector3(1, 1, 0), new Vector3(2, 1, 0) }),
        (healthPickup, healthDrop, "helth", new Vector3(-1, 1, 0), new[] { new Vector3(-1, 1, 0), new Vector3(-2, 1, 0) }),
        (rublePickup, rubleDrop, "ruble", new Vector3(0, 1, 1), new[] { new Vector3(0, 1, 2), new Vector3(0, 1, 2) }),
    };

    /// <summary>
    /// Draws of 2, 4 and 5 give one armor, no health and two rubles, besides the rifle, which
    /// always drops.
    /// </summary>
    private void dropItems()
    {
        if (m1PickUpInstatniated) return;
        m1Clone = Drop(m1PickUp, new Vector3(0, 0.5f, 0));
        var table = LootTable();
        var last = new SceneObject?[table.Length];
        for (int i = 0; i < table.Length; i++)
        {
            var (template, draw, word, one, two) = table[i];
            if (draw == 1 || draw == 2)
            {
                Log("drop 1 " + word);
                last[i] = Drop(template, one);
            }
            else if (draw == 5)
            {
                Log("drop 2 " + word);
                last[i] = Drop(template, two);
            }
            Log(draw);
        }
        // The indexes follow the row order of LootTable, so reordering its rows means changing
        // these too. A kind that dropped nothing keeps its earlier value, and of two copies only
        // the second is remembered.
        armorClone = last[0] ?? armorClone;
        healthClone = last[1] ?? healthClone;
        rubleClone = last[2] ?? rubleClone;
        m1PickUpInstatniated = true;
    }
}
