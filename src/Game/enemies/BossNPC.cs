using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>The boss: tough, stands in its corner, fires fast wide bursts at short range and drops rich loot.</summary>
public partial class BossNPC : StationaryEnemy
{
    // Fixed: the scene does not tune the boss.
    internal float maxHealth = 150;
    internal float damage = 20;
    internal float range = 50;
    public AnimationController falanim = null!;
    internal int quest3Progress;
    internal bool falPickUpInstantiated = false;
    public Template falPickUp = null!;
    internal SceneObject? falClone;

    /// <summary>Shots follow their decision at once, five decisions a second: a burst.</summary>
    public BossNPC() : base(fireRate: 0.2f, groundDistance: 1.9f, maxDeviation: 10, shotDelay: 0.01f) { }

    protected override Tuning Own => new(maxHealth, damage, range, spottingRange, KillQuest: 3, falanim);
    protected override string WeaponAim => "FALaim";
    protected override string WeaponHolster => "FALholster";

    protected override void SetUpStep()
    {
        quest3Progress = Store.GetInt(Keys.QuestProgress(3), 0);
        SetUpBody();
        SetMaxHealth(health);
    }

    protected override void Hurt() => Log(health);

    /// <summary>The boss's loot lands at the moment of the killing hit.</summary>
    protected override void Killed() => dropItems();

    /// <summary>The boss's bar says nothing when it is filled.</summary>
    public override void SetMaxHealth(float health) => HealthBars.SetMax(slider, fill, gradient, health);

    private void dropItems()
    {
        if (falPickUpInstantiated) return;
        Log("dropping items");
        falClone = Drop(falPickUp, new Vector3(0, 0.5f, 0));
        armorClone = Drop(armorPickup, new Vector3(1, 1, 0), new Vector3(2, 1, 0));
        healthClone = Drop(healthPickup, new Vector3(-1, 1, 0), new Vector3(-2, 1, 0));
        rubleClone = Drop(rublePickup, new Vector3(0, 1, 1), new Vector3(0, 1, 1.5f), new Vector3(0, 1, 2));
        falPickUpInstantiated = true;
    }
}
