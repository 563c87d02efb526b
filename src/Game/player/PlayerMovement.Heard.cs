using Kelmora.Platform;

namespace Kelmora.Game;

public partial class PlayerMovement
{
    // Read by the host's sound (the gun's own report, reloads, steps, jumps and landings); never written from outside.
    public int GunInHand => gunSelected;
    public bool Reloading => reloading;
    public float ReloadSeconds => reloadTime;
    public bool Grounded => isGrounded;
    public float VerticalSpeed => velocity.Y;

    // Read by the host's hints for a first raid; never written from outside.
    public bool InShopZone => inShop;
    public bool InExitZone => inExit;
    public bool HasLootToUse => medkitsInI > 0 || armorInI > 0;
    public bool InventoryOpen => inventory != null && inventory.ActiveSelf;
    public bool ShopOpen => shop != null && shop.ActiveSelf;
    public bool PickupPromptShown => Shown(pickUpMosinPanel) || Shown(pickUpFalPanel) || Shown(pickUpMacPanel) || Shown(pickUpGlockPanel);

    private static bool Shown(SceneObject? o) => o != null && !o.IsDestroyed && o.IsActive;
}
