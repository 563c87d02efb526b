/*
 * Holds the state the player's methods share and drives them: SetUpStep gives the raid its
 * starting values, and FrameStep then runs the per-frame rules in a fixed order. Hits arrive
 * through TakeDamage, which lowers the vitals and raises a flag that takingDamageHud plays out
 * over later frames. A reload runs as its own routine and meets the frame loop through reloading
 * and gunSelected. GameScene.Player fills the scene references before it adds the script to the
 * player's object, because set-up already uses the bars, slots and overlay.
 */
using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>
/// The player: vitals, the four weapons and their magazines, spread, inventory and shop state, the reload and
/// exit countdowns, the damage overlay and the HUD references. Public fields are the level designer's; every
/// private field starts from the value below and the set-up step resets the raid.
/// </summary>
public partial class PlayerMovement : Script
{
    // ---------- vitals ----------
    public float maxHealth = 125;
    public float health;
    public float maxArmor = 50;
    /// <summary>
    /// Spent before health, with the overflow carried over as a negative number: at 25 armour and
    /// 125 health, a hit of 30 takes armour to -5, health to 120, and armour is then set to 0.
    /// </summary>
    public float armor;
    public HealthBar healthBar = null!;
    public ArmorBar armorBar = null!;
    public SceneObject takingDamageHUD = null!;
    /// <summary>
    /// Raised by TakeDamage and lowered by takingDamageHud when the overlay has run out; a further
    /// hit meanwhile does not restart the cycle.
    /// </summary>
    private bool takingDamage = false;
    /// <summary>
    /// Falls from 1 by 0.05 per decreaseImgA call, each scheduled 0.25 after the last, so a full
    /// cycle takes about twenty steps.
    /// </summary>
    private float currentImgA = 1;
    /// <summary>
    /// True while a decreaseImgA call is pending, which keeps takingDamageHud from scheduling
    /// another one on every frame.
    /// </summary>
    private bool decreasingImgA = false;

    // ---------- weapon possession and selection ----------
    private bool hasGlock = false, hasMac = false;
    private bool hasM1 = false, hasFAL = false;
    /// <summary>
    /// Weapon code: 0 Glock, 1 Mosin (the M1 fields), 2 FAL, 3 Mac. The reload switches and the
    /// order of aimHolderPositions depend on the same numbering, so change them together.
    /// </summary>
    private int gunSelected = 0;
    private bool firstLoadIn = false;
    public SceneObject Glock = null!, M1 = null!, FNFAL = null!, Mac = null!;
    public FillImage glockImage = null!, m1Image = null!, falImage = null!, macImage = null!;
    public float selectedAlpha = 0.5f;
    public float notSelectedAlpha = 0.1f;
    public SceneObject glockSelecotrEnbaled = null!, macSelecotrEnbaled = null!, m1SelecotrEnbaled = null!, falSelecotrEnbaled = null!;
    public TextLabel pistolName = null!, rifleName = null!;
    public SceneObject glockPistolSlot1 = null!, macPistolSlot1 = null!, mosinRifleSlot1 = null!, falRifleSlot1 = null!;

    // ---------- magazines ----------
    private float fullGlockMag = 17, fullM1Mag = 8, fullFalMag = 20, fullMacMag = 32;
    private float glockMag, m1Mag, falMag, macMag;
    private float currentMag = 0;
    /// <summary>
    /// Capacity of the weapon in hand; a finishing reload copies it into currentMag.
    /// </summary>
    private float currentFullMag = 0;
    public TextLabel ammoText = null!;

    // ---------- per-weapon firing values ----------
    private float glockDamage = 10, m1Damage = 35, FNFALDamage = 20, macDamage = 10;
    private float glockRange = 20, m1Range = 100, FNFALRange = 30, macRange = 20;
    private float glockFireRate = 0.5f, m1FireRate = 2, falFireRate = 0.25f, macFireRate = 0.12f;
    private float glockBloom = 5, mosinBloom = 5, falBloom = 5, macBloom = 15;
    private float currentDamage = 0;
    private float currentRange = 0;
    public float fireRate = 0;
    private float maxDeviation = 5;

    // ---------- firing state ----------
    private float nextTimeToFire = 0;
    /// <summary>
    /// StanceSpread multiplies this in place, so it has to be worked out afresh before each call or
    /// the narrowing would pile up. With the default factors, a limit of 5 becomes 1.75 when aiming
    /// and 1.225 when also crouching.
    /// </summary>
    private float newMaxDeviation = 0;
    private bool pullingTrigger = false;
    private bool hitNothing = false, hitWall = false;
    public bool MuzzleFlashEnabled = false;
    public float muzzleFlashTimer = 0.1f;
    private float muzzleFlashTimerStart;
    public SceneObject FNFALMuzzleFlash = null!, glockMuzzleFlash = null!, m1MuzzleFlash = null!, macMuzzleFlash = null!;
    private SceneObject? currenMuzzleFlash;
    public ParticleEffect glockBulletCasing = null!, falBulletCasing = null!, macBulletCasing = null!;
    public Template impactEffect = null!;
    public ViewCamera fpsCam = null!;
    public SoundClip pistolGunshot = null!, rifleGunshot = null!;
    private SoundClip? currentGunshot;
    public SoundEmitter audioData = null!;
    public SoundEmitter hitSoundSource = null!;
    public List<SoundClip> flybyArray = new(), wallhitArray = new();
    /// <summary>
    /// Null until SetUpStep fetches it from the player's own object; pAnim is a different
    /// controller, on the weapon holder.
    /// </summary>
    private AnimationController? anim;

    // ---------- reloading ----------
    private bool reloading = false;
    private float reloadTime = 0;
    public SceneObject timerBar = null!;
    public FillImage progressImage = null!;
    public TextLabel timerText = null!;
    /// <summary>
    /// A reload sets both to reloadTime, so its countdown starts from full.
    /// </summary>
    private float totalTime = 0, currentTime = 0;
    public SceneObject crosshair = null!;

    // ---------- movement and look ----------
    public CharacterMover controller = null!;
    public float speed = 12;
    public float gravity = -9.81f;
    public float jumpHeight = 3;
    public SceneObject groundCheck = null!;
    public float groundDistance = 0.4f;
    public LayerMask groundMask;
    private Vector3 velocity = Vector3.Zero;
    private bool isGrounded = true;
    private Vector3 lastPosition;
    private bool walking = false;
    /// <summary>
    /// Sits on the weapon holder, so Stance also uses its Object to slide the weapon between hip
    /// and eye.
    /// </summary>
    public AnimationController pAnim = null!;
    public Joystick movementJoystick = null!;
    public SceneObject mainCamera = null!;
    private bool screenLockInactive = false;

    // ---------- inventory, shop, loot and extraction ----------
    public SceneObject inventory = null!, shop = null!;
    /// <summary>
    /// Stance refuses to aim while this is true.
    /// </summary>
    private bool inventoryOpen = false;
    private bool inShop = false;
    public SceneObject medkitSlot1 = null!, armorSlot1 = null!;
    private int medkitsInI, armorInI;
    public TextLabel medkitCount = null!, armorCount = null!, rubleCount = null!;
    /// <summary>
    /// GameScene.Build fills this after the player is made, with the first soldier if nothing was
    /// set; it stays null when the level has no soldiers.
    /// </summary>
    public NPCMove npcScript = null!;
    public SceneObject pickUpMosinPanel = null!, pickUpFalPanel = null!, pickUpMacPanel = null!, pickUpGlockPanel = null!;
    public Template mosinPickUp = null!, falPickUp = null!, macPickUp = null!, glockPickUp = null!;
    private SceneObject? mosinClone, falClone, macClone, glockClone;
    private bool lookingAtMosin = false, lookingAtFal = false;
    private SceneObject? lookedAtGun;
    private bool inExit = false;
    private float timeInExit;
    private float exitTotalTime, exitCurrentTime;
    public SceneObject exitTimerBar = null!;
    public FillImage exitProgressImage = null!;
    public TextLabel exitTimerText = null!;

    protected override void SetUpStep()
    {
        DamageRecord.Of(Engine).RaidStarted();
        firstLoadIn = true;
        glockMag = fullGlockMag;
        falMag = fullFalMag;
        m1Mag = fullM1Mag;
        macMag = fullMacMag;
        rubleInI = 0;
        gameEnded.purseStored = false; // a new raid's purse is paid by its own end
        medkitsInI = 0;
        armorInI = 0;
        timeInExit = 0;
        FadeOverlay(1, 2);
        takingDamageHUD.SetActive(false);
        takingDamage = false;
        timeAlive = 0;
        currentTime = totalTime;
        glockPistolSlot1.SetActive(false);
        mosinRifleSlot1.SetActive(false);
        // Starts the walking test from where the player stands, so the first frame does not
        // measure a jump from the zero vector.
        lastPosition = Object.Position;
        health = maxHealth;
        healthBar.SetMaxHealth(maxHealth);
        armor = 25;
        armorBar.SetMaxHealth(maxArmor);
        // Armour starts below its maximum (25 of 50 by default), so the bar needs the current
        // value as well as the limit.
        armorBar.SetHealth(armor);
        anim = Object.Get<AnimationController>();
        // Keeps the designer's flash duration before play can change muzzleFlashTimer.
        muzzleFlashTimerStart = muzzleFlashTimer;

        // weaponActive uses the same codes as gunSelected. Each block sets the ownership flag
        // before it selects and picks up the weapon; a code outside 0 to 3 matches no block and
        // gives no starting weapon here.
        if (weaponActive == 0)
        {
            Log("glock active");
            hasGlock = true;
            glockSelect();
            pickUpGlock();
        }
        if (weaponActive == 1)
        {
            Log("mosin active");
            hasM1 = true;
            m1Select();
            pickUpMosin();
            // A rifle start also brings the Glock as a sidearm, unless a Mac is already owned.
            if (!hasMac) pickUpGlock();
        }
        if (weaponActive == 2)
        {
            Log("fal active");
            hasFAL = true;
            falSelect();
            pickUpFal();
            if (!hasMac) pickUpGlock();
        }
        if (weaponActive == 3)
        {
            Log("mac active");
            hasMac = true;
            macSelect();
            pickUpMac();
        }

        exitTotalTime = 5;
        // Equal to the total, with the image filled to 1, so the exit countdown begins full.
        exitCurrentTime = 5;
        exitProgressImage.fillAmount = 1;
        firstLoadIn = false;
    }

    // The order is part of the rules: both fire paths see this frame's walking flag, and the countdowns
    // are drawn before this frame's movement and firing. Stance (aim, crouch) is an addition that does nothing
    // until its keys are used; it comes before the walk it slows.
    protected override void FrameStep()
    {
        itemPickup();
        timerTime();
        takingDamageHud();
        Exit();
        // Runs ahead of selectWeapon, so it lowers the flag for the code held before that call.
        reloadIdle();
        // Comes before Stance, which reads inventoryOpen, so a change made here affects aiming in
        // the same frame.
        OpenCloseInventory();
        selectWeapon();
        muzzleFlash();
        Stance();
        Movement();
        Shoot();
        stopScreenLock();
        buttonShoot();
    }
}
