using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>The boss: tough, stands in its corner, fires fast wide bursts at short range and drops rich loot.</summary>
public partial class BossNPC : Script
{
    internal bool hasAimed = false;
    public UiSlider slider = null!;
    public ColourGradient gradient = null!;
    public FillImage fill = null!;
    internal bool colliderEnabled = true;
    internal Collider NPCCollider = null!;
    internal float maxHealth = 150;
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
    internal float fireRate = 0.2f;
    internal float nextTimeToFire = 0;
    internal float damage = 20;
    internal float range = 50;
    public SceneObject muzzleFlashObject = null!;
    public float muzzleFlashTimer = 0.1f;
    internal float muzzleFlashTimerStart;
    internal bool muzzleFlashEnabled = false;
    internal bool playerInRange = false;
    public AnimationController anim = null!;
    public AnimationController falanim = null!;
    public SceneObject player = null!;
    public SceneObject playerTransform = null!;
    internal float rotationSpeed = 15;
    internal float groundDistance = 1.9f;
    internal float maxDeviation = 10;
    internal bool aiminAtPlayer = false;
    public SoundClip npcHitSound = null!;
    public SceneObject mosin = null!;
    internal int quest3Progress;
    internal bool falPickUpInstantiated = false;
    public Template falPickUp = null!;
    public Template healthPickup = null!;
    public Template armorPickup = null!;
    public Template rublePickup = null!;
    internal SceneObject? falClone;
    internal SceneObject? healthClone;
    internal SceneObject? armorClone;
    internal SceneObject? rubleClone;
    public bool pickedUpM1 = false;
    public bool pickedUpHealth = false;
    public bool pickedUpArmor = false;
    public bool pickedUpRubles = false;

    protected override void SetUpStep()
    {
        quest3Progress = Store.GetInt(Keys.QuestProgress(3), 0);
        anim.Play("idle");
        health = maxHealth;
        NPCCollider = Object.Get<Collider>()!;
        anim = theNPC.Get<AnimationController>()!;
        muzzleFlashTimerStart = muzzleFlashTimer;
        SetMaxHealth(health);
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
            falanim.Play("FALaim");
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
                CallLater("Shoot", 0.01f);
                aiminAtPlayer = false;
            }
        }
        else if (hasAimed && !weaponInHolster)
        {
            anim.Play("holster");
            falanim.Play("FALholster");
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
        // The body stays hittable until its next frame step; a dead boss must not count as killed again.
        if (gameOver) return;
        health -= amount;
        Log(health);
        SetHealth(health);
        hitSource.clip = npcHitSound;
        hitSource.Play();
        if (health <= 0)
        {
            dropItems();
            gameOver = true;
            QuestScript.CountTowards(Store, 3, 1);
        }
    }

    public void SetMaxHealth(float health) => HealthBars.SetMax(slider, fill, gradient, health);

    public void SetHealth(float health) => HealthBars.Set(slider, fill, gradient, health);

    public void Die() { }

    private void dropItems()
    {
        if (falPickUpInstantiated) return;
        Log("dropping items");
        var p = Object.Position;
        float x = p.X, z = p.Z;
        var id = Quaternion.Identity;
        falClone = Copy(falPickUp, new Vector3(x, 0.5f, z), id);
        Copy(armorPickup, new Vector3(x + 1, 1, z), id);
        armorClone = Copy(armorPickup, new Vector3(x + 2, 1, z), id);
        Copy(healthPickup, new Vector3(x - 1, 1, z), id);
        healthClone = Copy(healthPickup, new Vector3(x - 2, 1, z), id);
        Copy(rublePickup, new Vector3(x, 1, z + 1), id);
        Copy(rublePickup, new Vector3(x, 1, z + 1.5f), id);
        rubleClone = Copy(rublePickup, new Vector3(x, 1, z + 2), id);
        falPickUpInstantiated = true;
    }
}
