using Kelmora.Platform;

namespace Kelmora.Game;

public partial class PlayerMovement
{
    // Read by the host's sound (the gun's own report, reloads, steps, jumps and landings, handling); never written from outside.
    public int GunInHand => gunSelected;
    public bool Reloading => reloading;
    public float ReloadSeconds => reloadTime;
    public bool Grounded => isGrounded;
    public float VerticalSpeed => velocity.Y;
    public int Medkits => medkitsInI;
    public int ArmourPlates => armorInI;
    /// <summary>The guns carried as bits: Glock 1, Mosin 2, FAL 4, MAC-11 8.</summary>
    public int GunsCarried => (hasGlock ? 1 : 0) | (hasM1 ? 2 : 0) | (hasFAL ? 4 : 0) | (hasMac ? 8 : 0);
    /// <summary>The trigger pressed this frame on an empty magazine, when a loaded one would have fired.</summary>
    public bool DryFired => currentMag == 0 && !reloading && !inventoryOpen && Time.GameTime >= nextTimeToFire && Input.GetKeyDown(Kelmora.Platform.Key.E);
    /// <summary>Spent cases thrown out so far by the guns that eject as they fire.</summary>
    public long CasingsThrown => (glockBulletCasing?.PlayCount ?? 0) + (falBulletCasing?.PlayCount ?? 0) + (macBulletCasing?.PlayCount ?? 0);

    // Read by the host's hints for a first raid; never written from outside.
    public bool InShopZone => inShop;
    public bool InExitZone => inExit;
    public bool HasLootToUse => medkitsInI > 0 || armorInI > 0;
    public bool InventoryOpen => inventory != null && inventory.ActiveSelf;
    public bool ShopOpen => shop != null && shop.ActiveSelf;
    public bool PickupPromptShown => Shown(pickUpMosinPanel) || Shown(pickUpFalPanel) || Shown(pickUpMacPanel) || Shown(pickUpGlockPanel);

    private static bool Shown(SceneObject? o) => o != null && !o.IsDestroyed && o.IsActive;
}
