/*
 * Opens and closes the inventory panel and carries out its actions: using medkits and armor, and
 * buying them or the FN FAL. Each method first checks its conditions, then changes the count or
 * flag together with the label, bar or slot that shows it, so the two stay in step. Purchases are
 * paid from rubleInI, the raid purse kept in CrossSceneState, not from the stored wallet.
 */
using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game;

public partial class PlayerMovement
{
    public const int ItemPrice = 250;
    public const int FalPrice = 2000;

    private void OpenCloseInventory()
    {
        if (!Input.GetKeyDown(Key.Tab)) return;
        if (inventoryOpen)
        {
            // With the cursor freed by Q the panel stays open, so its buttons can be used.
            if (screenLockInactive) return;
            Log("Close Inventory");
            inventory.SetActive(false);
            inventoryOpen = false;
            shop.SetActive(false);
        }
        else
        {
            Log("Open Inventory");
            inventory.SetActive(true);
            inventoryOpen = true;
            if (inShop) shop.SetActive(true);
        }
    }

    public void heal()
    {
        // Both refusals come before the medkit is spent, so a press with none left or at full
        // health costs nothing.
        if (medkitsInI < 1) return;
        if (health == maxHealth) return;
        Log("Healing");
        // A medkit gives up to 50 and the sum stops at 125: from 60 to 110, from 100 to 125.
        health = MathF.Min(health + 50, 125);
        healthBar.SetHealth(health);
        medkitsInI -= 1;
        medkitCount.text = Fmt.Num(medkitsInI);
        if (medkitsInI <= 0) medkitSlot1.SetActive(false);
    }

    public void putOnArmor()
    {
        if (armorInI < 1) return;
        if (armor == maxArmor) return;
        Log("using armor");
        armor = MathF.Min(armor + 25, 50);
        armorBar.SetHealth(armor);
        armorInI -= 1;
        armorCount.text = Fmt.Num(armorInI);
        if (armorInI <= 0) armorSlot1.SetActive(false);
    }

    public void buyHealth()
    {
        // A purse of exactly 250 is enough and ends at 0; the check keeps it from going negative.
        if (rubleInI < ItemPrice) return;
        medkitSlot1.SetActive(true);
        rubleInI -= ItemPrice;
        rubleCount.text = Fmt.Num(rubleInI) + "₽";
        medkitsInI += 1;
        medkitCount.text = Fmt.Num(medkitsInI);
    }

    public void buyArmor()
    {
        if (rubleInI < ItemPrice) return;
        armorSlot1.SetActive(true);
        rubleInI -= ItemPrice;
        rubleCount.text = Fmt.Num(rubleInI) + "₽";
        armorInI += 1;
        armorCount.text = Fmt.Num(armorInI);
    }

    public void buyFal()
    {
        if (rubleInI < FalPrice || reloading) return;
        // The drop has to come before pickUpFal, which clears hasM1 as well and would leave
        // nothing to test.
        if (hasM1)
        {
            mosinClone = Copy(mosinPickUp, AtFeet(), Quaternion.Identity);
            Log("bought fal");
            hasM1 = false;
        }
        hasFAL = true;
        rubleInI -= FalPrice;
        rubleCount.text = Fmt.Num(rubleInI) + "₽";
        falSelect();
        pickUpFal();
    }
}
