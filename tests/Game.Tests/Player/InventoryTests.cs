/*
 * Checks the purse, the items carried and the inventory and shop panels during a raid. Tests set
 * the purse, the counts or the zone flags by hand, call a player method by name or tap a key, and
 * compare the counts with the panels that should mirror them. The purse, PlayerMovement.rubleInI,
 * is static, so the buying tests set it after creating the rig.
 */
using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Player;

public class InventoryTests
{
    [Theory]
    [InlineData(nameof(PlayerMovement.buyHealth), "medkitsInI", "medkitSlot1")]
    [InlineData(nameof(PlayerMovement.buyArmor), "armorInI", "armorSlot1")]
    public void Buying_needs_250_in_the_purse(string buy, string count, string slot)
    {
        using var r = new PlayerRig(0);
        // One ruble short of the price: nothing may be taken, counted or shown.
        PlayerMovement.rubleInI = 249;
        r.Call(buy);
        Assert.Equal((249, 0), (PlayerMovement.rubleInI, r.I(count)));
        Assert.False(r.Get<SceneObject>(slot).ActiveSelf);

        PlayerMovement.rubleInI = 250;
        r.Call(buy);
        Assert.Equal((0, 1), (PlayerMovement.rubleInI, r.I(count)));
        Assert.Equal("0₽", r.P.rubleCount.text);
        Assert.True(r.Get<SceneObject>(slot).ActiveSelf);
        Assert.Equal(0, QuestScript.quest5Progress + QuestScript.quest7Progress); // bought items are not found items
    }

    [Fact]
    public void The_fal_is_refused_during_a_reload_and_sold_after_it_dropping_the_mosin()
    {
        using var r = new PlayerRig(1);
        PlayerMovement.rubleInI = 2000;
        // The shot before the reload leaves a round to replace. During the reload the purchase
        // must change neither the purse nor the rifle.
        r.Tap(Key.E);
        r.Call(nameof(PlayerMovement.mobileReload));
        r.Call(nameof(PlayerMovement.buyFal));
        Assert.Equal((2000, false), (PlayerMovement.rubleInI, r.B("hasFAL")));

        // The Mosin takes 5 seconds to reload, so 5.1 is just past the end.
        r.Seconds(5.1f);
        // An unusual spot makes the drop position checkable: the Mosin must land at the same X and
        // Z, at height 0.5.
        r.P.Object.Position = new Vector3(2, 1.02f, 3);
        r.Call(nameof(PlayerMovement.buyFal));
        Assert.Equal((0, true, false), (PlayerMovement.rubleInI, r.B("hasFAL"), r.B("hasM1")));
        Assert.Equal((2, "FN FAL"), (r.Gun, r.P.rifleName.text));
        Assert.Contains("bought fal", r.W.Log);
        var mosin = r.Get<SceneObject>("mosinClone");
        Assert.Equal(("M1PickUp(Clone)", new Vector3(2, 0.5f, 3)), (mosin.Name, mosin.Position));
    }

    /// <summary>
    /// Healing is cut off at the limit and still uses up the medkit: 124.5 + 50 would be 174.5, but
    /// the result is 125. At exactly 125 the medkit is kept.
    /// </summary>
    [Theory]
    [InlineData(100f, 125f, 0)]
    [InlineData(124.5f, 125f, 0)]
    [InlineData(125f, 125f, 1)] // full: nothing used
    [InlineData(40f, 90f, 0)]
    public void Heal_adds_50_up_to_125(float before, float after, int medkitsLeft)
    {
        using var r = new PlayerRig(0);
        // The count and the slot icon are set together, as they must agree before heal is called
        // for the later checks to mean anything.
        r.Set("medkitsInI", 1);
        r.P.medkitSlot1.SetActive(true);
        r.P.health = before;
        r.Call(nameof(PlayerMovement.heal));
        Assert.Equal(after, r.P.health);
        Assert.Equal(medkitsLeft, r.I("medkitsInI"));
        Assert.Equal(medkitsLeft > 0, r.P.medkitSlot1.ActiveSelf);
        if (medkitsLeft == 0) Assert.Equal("0", r.P.medkitCount.text);
        Assert.Equal(after, r.P.healthBar.slider.value);
    }

    /// <summary>
    /// A plate is used up even when only part of it fits: 40 + 25 would be 65 and ends at 50. At 50
    /// the plate stays in the inventory.
    /// </summary>
    [Theory]
    [InlineData(25f, 50f, 0)]
    [InlineData(40f, 50f, 0)]
    [InlineData(50f, 50f, 1)]
    public void Armour_plate_adds_25_up_to_50(float before, float after, int left)
    {
        using var r = new PlayerRig(0);
        r.Set("armorInI", 1);
        r.P.armor = before;
        r.Call(nameof(PlayerMovement.putOnArmor));
        Assert.Equal((after, left), (r.P.armor, r.I("armorInI")));
    }

    [Fact]
    public void Tab_opens_and_closes_and_the_shop_opens_only_inside_the_zone()
    {
        using var r = new PlayerRig(0);
        r.Tap(Key.Tab);
        Assert.True(r.P.inventory.ActiveSelf && r.B("inventoryOpen"));
        Assert.False(r.P.shop.ActiveSelf);
        r.Tap(Key.Tab);
        Assert.False(r.P.inventory.ActiveSelf || r.B("inventoryOpen"));

        r.Set("inShop", true);
        r.Tap(Key.Tab);
        Assert.True(r.P.shop.ActiveSelf);
        r.Set("inShop", false); // leaving the zone leaves the open shop alone
        r.Frames(1);
        Assert.True(r.P.shop.ActiveSelf);
        r.Tap(Key.Tab);
        Assert.False(r.P.shop.ActiveSelf || r.P.inventory.ActiveSelf);
        // Other log lines are filtered out. Four taps must give exactly four lines in this order,
        // so a tap that toggled twice or not at all would show up here.
        Assert.Equal(new[] { "Open Inventory", "Close Inventory", "Open Inventory", "Close Inventory" },
            r.W.Log.Where(l => l.EndsWith(" Inventory")));
    }

    [Fact]
    public void Entering_the_shop_zone_with_the_inventory_open_leaves_the_shop_shut_until_the_next_opening()
    {
        using var r = new PlayerRig(0);
        var zone = r.E.CreateObject("Shop Zone");
        zone.Tag = "Shop";
        zone.Add(new BoxCollider { IsTrigger = true });
        r.Tap(Key.Tab);
        // The zone is touched while the inventory is already open. Whether the shop shows is
        // decided at the moment of opening, so entering only sets inShop.
        r.Touch(zone);
        r.Frames(1);
        Assert.True(r.B("inShop") && r.B("inventoryOpen"));
        Assert.False(r.P.shop.ActiveSelf);
        // The first tap closes the inventory and the second opens it again, this time with inShop
        // set.
        r.Tap(Key.Tab).Tap(Key.Tab);
        Assert.True(r.P.shop.ActiveSelf);
    }

    [Fact]
    public void Tab_with_q_held_keeps_the_inventory_open()
    {
        using var r = new PlayerRig(0);
        r.Tap(Key.Tab);
        r.Input.Press(Key.Q);
        r.Frames(1);
        // With Q down the tap is ignored and does not take effect later: the inventory closes only
        // on a new tap after Q is released.
        r.Tap(Key.Tab);
        Assert.True(r.B("inventoryOpen") && r.P.inventory.ActiveSelf);
        r.Input.Release(Key.Q);
        r.Frames(1);
        r.Tap(Key.Tab);
        Assert.False(r.B("inventoryOpen"));
    }
}
