using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>The sniper: holds a raised post, sees the whole yard, fires rarely, precisely and hard.</summary>
public partial class sniperNPC : Script
{
    internal bool hasAimed = false;
    public UiSlider slider = null!;
    public ColourGradient gradient = null!;
    public FillImage fill = null!;
    internal bool colliderEnabled = true;
    internal Collider NPCCollider = null!;
    public float maxHealth = 25;
    public float health;
    internal string playerName = "First Person Player";
    internal bool gameOver = false;
    internal float minusDistanceToPlayerX = 0;
    internal float minusDistanceToPlayerZ = 0;
    internal float positiveDistanceToPlayerX = 0;
    internal float positiveDistanceToPlayerZ = 0;
    internal float playerX = 0;
    internal float playerZ = 0;
    public float spottingRange = 100;
    public SceneObject theNPC = null!;
    internal bool weaponInHolster = false;
    public SoundClip rifleGunshot = null!;
    public SoundEmitter audioData = null!;
    public SoundEmitter hitSource = null!;
    public Template impactEffect = null!;
    internal float fireRate = 5;
    internal float nextTimeToFire = 0;
    public float damage = 50;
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
    internal float groundDistance = 11.2f;
    internal float maxDeviation = 1;
    internal bool aiminAtPlayer = false;
    public SoundClip npcHitSound = null!;
    public SceneObject mosin = null!;
    internal int quest2Progress;

    protected override void SetUpStep()
    {
        quest2Progress = Store.GetInt(Keys.QuestProgress(2), 0);
        anim.Play("idle");
        health = maxHealth;
        NPCCollider = Object.Get<Collider>()!;
        anim = theNPC.Get<AnimationController>()!;
        muzzleFlashTimerStart = muzzleFlashTimer;
    }

    protected override void FrameStep()
    {
        var p = Object.Position;
        if (gameOver)
        {
            EnemyAim.Restart(anim);
            Object.Position = new Vector3(p.X, groundDistance, p.Z);
            anim.Play("die");
            Destroy(mosin);
            if (colliderEnabled)
            {
                NPCCollider.Enabled = !NPCCollider.Enabled;
                colliderEnabled = false;
            }
            return;
        }

        Object.Position = new Vector3(p.X, groundDistance, p.Z);

        EnemyAim.Box(p, spottingRange, out minusDistanceToPlayerX, out positiveDistanceToPlayerX,
            out minusDistanceToPlayerZ, out positiveDistanceToPlayerZ);
        var pp = playerTransform.Position;
        playerX = pp.X;
        playerZ = pp.Z;
        playerInRange = EnemyAim.InBox(playerInRange, minusDistanceToPlayerX, positiveDistanceToPlayerX,
            minusDistanceToPlayerZ, positiveDistanceToPlayerZ, playerX, playerZ);

        MuzzleFlashes.Step(muzzleFlashObject, ref muzzleFlashEnabled, ref muzzleFlashTimer, muzzleFlashTimerStart, Time.FrameTime);

        if (playerInRange)
        {
            EnemyAim.Restart(theNPC.Get<AnimationController>()!);
            weaponInHolster = false;
            m1anim.Play("m1aim");
            anim.Play("aim");
            hasAimed = true;
            EnemyAim.TurnTowards(Object, pp, rotationSpeed * Time.FrameTime);
            aiminAtPlayer = true;
            if (EnemyAim.Facing(Object, pp) && Time.GameTime >= nextTimeToFire
                && EnemyAim.Ray(Physics, Object, Object.Position, Object.Forward, range, out var hit)
                && hit.Object.Name == playerName)
            {
                Log("shoot1");
                nextTimeToFire = Time.GameTime + fireRate;
                CallLater("Shoot", 0.75f);
                aiminAtPlayer = false;
            }
        }
        else if (hasAimed && !weaponInHolster)
        {
            anim.Play("holster");
            m1anim.Play("m1holster");
            hasAimed = false;
            weaponInHolster = true;
        }
    }

    public void Shoot()
    {
        if (gameOver) return;
        muzzleFlashEnabled = true;
        audioData.PlayOneShot(rifleGunshot);
        EnemyAim.Fire(Engine, Object, maxDeviation, range, damage, impactEffect);
    }

    public void TakeDamage(float amount)
    {
        // The body stays hittable until its next frame step; a dead sniper must not count as killed again.
        if (gameOver) return;
        health -= amount;
        SetHealth(health);
        hitSource.clip = npcHitSound;
        hitSource.Play();
        if (health <= 0)
        {
            gameOver = true;
            QuestScript.CountTowards(Store, 2, 1);
        }
    }

    public void SetMaxHealth(float health)
    {
        HealthBars.SetMax(slider, fill, gradient, health);
        Log(slider.value);
    }

    public void SetHealth(float health) => HealthBars.Set(slider, fill, gradient, health);

    public void Die() { }
}
