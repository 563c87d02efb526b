using System.Numerics;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>
/// What the soldier, the sniper and the boss are made of: the designer fields they share, health and its bar,
/// taking damage (the one operation the player's shots call), the perception box, raising and lowering the
/// weapon, the shot, dying and dropping loot. Each kind's own behaviour lives in its own script.
/// </summary>
public abstract partial class Enemy : Script
{
    internal bool hasAimed = false;
    public UiSlider slider = null!;
    public ColourGradient gradient = null!;
    public FillImage fill = null!;
    internal bool colliderEnabled = true;
    internal Collider NPCCollider = null!;
    public float health;
    internal string playerName = ObjectNames.Player;
    internal bool gameOver = false;
    internal float minusDistanceToPlayerX = 0;
    internal float minusDistanceToPlayerZ = 0;
    internal float positiveDistanceToPlayerX = 0;
    internal float positiveDistanceToPlayerZ = 0;
    internal float playerX = 0;
    internal float playerZ = 0;
    public SceneObject theNPC = null!;
    internal bool weaponInHolster = false;
    public SoundClip rifleGunshot = null!;
    public SoundEmitter audioData = null!;
    public SoundEmitter hitSource = null!;
    public Template impactEffect = null!;
    internal float fireRate;
    internal float nextTimeToFire = 0;
    public SceneObject muzzleFlashObject = null!;
    public float muzzleFlashTimer = 0.1f;
    internal float muzzleFlashTimerStart;
    internal bool muzzleFlashEnabled = false;
    internal bool playerInRange = false;
    public AnimationController anim = null!;
    public SceneObject player = null!;
    public SceneObject playerTransform = null!;
    internal float rotationSpeed = 15;
    internal float groundDistance;
    internal float maxDeviation;
    internal bool aiminAtPlayer = false;
    public SoundClip npcHitSound = null!;

    // The soldier's and the boss's loot; the sniper drops nothing and leaves them empty.
    public Template healthPickup = null!;
    public Template armorPickup = null!;
    public Template rublePickup = null!;
    internal SceneObject? healthClone;
    internal SceneObject? armorClone;
    internal SceneObject? rubleClone;
    public bool pickedUpM1 = false;
    public bool pickedUpHealth = false;
    public bool pickedUpArmor = false;
    public bool pickedUpRubles = false;

    /// <summary>
    /// The values each kind declares itself, public to the designer or fixed as the kind needs: health at set-up,
    /// damage and reach of its shots, half the side of its perception box, the quest its kills count towards and
    /// its carried weapon's animation controller.
    /// </summary>
    protected readonly record struct Tuning(float MaxHealth, float Damage, float Range, float SpottingRange, int KillQuest, AnimationController Weapon);

    protected abstract Tuning Own { get; }

    private float MaxHealth => Own.MaxHealth;
    private float ShotDamage => Own.Damage;
    private float ShotRange => Own.Range;
    private float SpottingRange => Own.SpottingRange;
    private AnimationController WeaponAnim => Own.Weapon;

    /// <summary>The weapon controller's aim and holster states.</summary>
    protected virtual string WeaponAim => "m1aim";
    protected virtual string WeaponHolster => "m1holster";

    /// <summary>The set-up every kind shares, after it has read its counter and drawn its values.</summary>
    protected void SetUpBody()
    {
        anim.Play(EnemyAnimation.Idle);
        health = MaxHealth;
        NPCCollider = Object.Get<Collider>()!;
        anim = theNPC.Get<AnimationController>()!;
        muzzleFlashTimerStart = muzzleFlashTimer;
    }

    // ---------- perception, aim and the shot ----------

    /// <summary>Holds the height and updates the perception box and whether the player is inside it.</summary>
    public void PlayerInRange()
    {
        var p = Object.Position;
        Object.Position = new Vector3(p.X, groundDistance, p.Z);
        EnemyAim.Box(p, SpottingRange, out minusDistanceToPlayerX, out positiveDistanceToPlayerX,
            out minusDistanceToPlayerZ, out positiveDistanceToPlayerZ);
        var pp = playerTransform.Position;
        playerX = pp.X;
        playerZ = pp.Z;
        playerInRange = EnemyAim.InBox(playerInRange, minusDistanceToPlayerX, positiveDistanceToPlayerX,
            minusDistanceToPlayerZ, positiveDistanceToPlayerZ, playerX, playerZ);
    }

    public void MuzzleFlash()
    {
        MuzzleFlashes.Step(muzzleFlashObject, ref muzzleFlashEnabled, ref muzzleFlashTimer, muzzleFlashTimerStart, Time.FrameTime);
    }

    /// <summary>Turns towards the player by this frame's share of the turning speed.</summary>
    protected void TurnToPlayer(Vector3 target)
    {
        EnemyAim.TurnTowards(Object, target, rotationSpeed * Time.FrameTime);
        aiminAtPlayer = true;
    }

    /// <summary>The aim ray along the forward axis; true when it meets something, which is in <paramref name="hit"/>.</summary>
    protected bool AimRay(out RayHit hit) => EnemyAim.Ray(Physics, Object, Object.Position, Object.Forward, ShotRange, out hit);

    protected void RaiseWeapon()
    {
        weaponInHolster = false;
        WeaponAnim.Play(WeaponAim);
        anim.Play(EnemyAnimation.Aim);
        hasAimed = true;
    }

    /// <summary>Lowers the weapon if it is raised and not already lowered.</summary>
    protected bool LowerWeapon()
    {
        if (weaponInHolster || !hasAimed) return false;
        anim.Play(EnemyAnimation.Holster);
        WeaponAnim.Play(WeaponHolster);
        hasAimed = false;
        weaponInHolster = true;
        return true;
    }

    /// <summary>Shots fired so far: counted for the benchmarks, read by no rule.</summary>
    internal int shotsFired;

    public void Shoot()
    {
        if (gameOver) return;
        shotsFired++;
        muzzleFlashEnabled = true;
        audioData.PlayOneShot(rifleGunshot);
        EnemyAim.Fire(Engine, Object, maxDeviation, ShotRange, ShotDamage, impactEffect);
    }

    // ---------- health, death and loot ----------

    public void TakeDamage(float amount)
    {
        // The body stays hittable until its next frame step; a dead enemy must not count as killed again.
        if (gameOver) return;
        health -= amount;
        Hurt();
        SetHealth(health);
        hitSource.clip = npcHitSound;
        hitSource.Play();
        if (health <= 0)
        {
            Killed();
            gameOver = true;
            QuestScript.CountTowards(Store, Own.KillQuest, 1);
        }
    }

    /// <summary>Right after a hit lowered the health, before the bar shows it.</summary>
    protected virtual void Hurt() { }

    /// <summary>On the killing hit, before the enemy counts as dead.</summary>
    protected virtual void Killed() { }

    public virtual void SetMaxHealth(float health)
    {
        HealthBars.SetMax(slider, fill, gradient, health);
        Log(slider.value);
    }

    public void SetHealth(float health) => HealthBars.Set(slider, fill, gradient, health);

    public virtual void Die() { }

    /// <summary>The death pose: the body restarts, holds its height and falls; the carried weapon goes.</summary>
    protected void FallDead(SceneObject weapon)
    {
        EnemyAim.Restart(anim);
        var p = Object.Position;
        Object.Position = new Vector3(p.X, groundDistance, p.Z);
        anim.Play(EnemyAnimation.Die);
        Destroy(weapon);
    }

    /// <summary>Switches the collider off, once, so later shots pass through the body.</summary>
    protected void SwitchColliderOnce()
    {
        if (!colliderEnabled) return;
        NPCCollider.Enabled = !NPCCollider.Enabled;
        colliderEnabled = false;
    }

    /// <summary>
    /// Copies <paramref name="template"/> at each of <paramref name="at"/>: x and z are offsets from the body,
    /// y is the height. Returns the last copy, or null for none.
    /// </summary>
    protected SceneObject? Drop(Template template, params Vector3[] at)
    {
        var p = Object.Position;
        SceneObject? last = null;
        foreach (var a in at) last = Copy(template, new Vector3(p.X + a.X, a.Y, p.Z + a.Z), Quaternion.Identity);
        return last;
    }
}
