/*
 * Checks what happens when the player's collider meets loot or a zone: slots, counts, purse, quest
 * progress, zone flags and the flags on the soldier. Each test builds its own PlayerRig and hands
 * an object to Touch, which calls the trigger handler directly, so no overlap has to arise from
 * movement. Counts, labels, log and store are read straight after the touch; only the removal of
 * an object is checked after a further frame. The purse and quest counters are static, so they are
 * read through their classes.
 */
using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Player;

public class LootTests
{
    /// <summary>
    /// The spot is about 4.2 units from the player's start, so it is Touch and not nearness that
    /// delivers the item.
    /// </summary>
    private static SceneObject Drop(PlayerRig r, Template t) => r.E.Copy(t, new Vector3(3, 0.5f, 3), Quaternion.Identity);

    [Fact]
    public void Medkits_and_armour_fill_their_slots_and_counts_and_are_taken_from_the_level()
    {
        using var r = new PlayerRig(0);
        Assert.False(r.P.medkitSlot1.ActiveSelf);
        var first = Drop(r, r.T.Medkit);
        var second = Drop(r, r.T.Medkit);
        r.Touch(first);
        r.Touch(second); // two touches in one frame
        Assert.True(r.P.medkitSlot1.ActiveSelf);
        Assert.Equal("2", r.P.medkitCount.text);
        Assert.Equal(2, r.I("medkitsInI"));
        Assert.True(r.Npc.pickedUpHealth);
        Assert.Contains("125", r.W.Log); // health, for the console

        var plate = Drop(r, r.T.Armor);
        r.Touch(plate);
        Assert.Equal(("1", 1), (r.P.armorCount.text, r.I("armorInI")));
        Assert.True(r.P.armorSlot1.ActiveSelf);
        Assert.True(r.Npc.pickedUpArmor);
        r.Frames(1);
        Assert.False(SceneObject.Exists(first) || SceneObject.Exists(second) || SceneObject.Exists(plate));
        Assert.Equal(125f, r.P.health); // collecting does not heal
    }

    [Fact]
    public void Rubles_fill_the_purse_in_steps_of_500_and_read_with_the_sign()
    {
        using var r = new PlayerRig(0);
        r.Touch(Drop(r, r.T.Rubles));
        Assert.Equal(500, PlayerMovement.rubleInI);
        Assert.Equal("500₽", r.P.rubleCount.text);
        Assert.True(r.Npc.pickedUpRubles);
        r.Touch(Drop(r, r.T.Rubles));
        Assert.Equal("1000₽", r.P.rubleCount.text);
        // Whatever the purchase does to the purse, the quest keeps the 1000 collected: it counts
        // income, not the balance.
        r.Call(nameof(PlayerMovement.buyHealth)); // spending never lowers the quest
        Assert.Equal(1000, QuestScript.quest4Progress);
    }

    [Fact]
    public void Pickup_quests_rise_and_are_stored_at_once_from_the_stored_count_in_a_new_process()
    {
        // A new process: the counters hold the stored counts before the quest board was ever opened.
        using var r = new PlayerRig(0, store: s =>
        {
            s.SetInt("Quest4Progress", 1500);
            s.SetInt("Quest5Progress", 7);
            s.SetInt("Quest7Progress", 2);
        });
        // Each pickup adds to the stored count: 1500 + 500 = 2000, 7 + 1 = 8 and 2 + 1 = 3.
        // Counters starting from zero would overwrite the saved progress with 500, 1 and 1.
        r.Touch(Drop(r, r.T.Rubles));
        Assert.Equal(2000, r.W.Store.GetInt("Quest4Progress", 0));
        r.Touch(Drop(r, r.T.Medkit));
        Assert.Equal(8, r.W.Store.GetInt("Quest5Progress", 0));
        r.Touch(Drop(r, r.T.Armor));
        Assert.Equal(3, r.W.Store.GetInt("Quest7Progress", 0));
        Assert.Equal((2000, 8, 3), (QuestScript.quest4Progress, QuestScript.quest5Progress, QuestScript.quest7Progress));
    }

    [Theory]
    [InlineData("Untagged")]
    [InlineData("medkit")]
    [InlineData("Enemy")]
    public void Other_tags_change_nothing_and_stay_in_place(string tag)
    {
        using var r = new PlayerRig(0);
        var thing = r.E.CreateObject("Thing");
        thing.Tag = tag;
        thing.Add(new BoxCollider { IsTrigger = true });
        r.Touch(thing);
        // Entering and leaving have separate handlers, so both are tried with the foreign tag.
        r.Touch(thing, leave: true);
        r.Frames(1);
        Assert.True(SceneObject.Exists(thing));
        Assert.Equal((0, 0, 0), (r.I("medkitsInI"), r.I("armorInI"), PlayerMovement.rubleInI));
        Assert.False(r.B("inShop") || r.B("inExit"));
        Assert.Equal(0, QuestScript.quest5Progress);
    }

    [Fact]
    public void Shop_and_exit_zones_set_their_flags_while_inside()
    {
        using var r = new PlayerRig(0);
        var shop = r.E.CreateObject("Shop Zone");
        shop.Tag = "Shop";
        shop.Add(new BoxCollider { IsTrigger = true });
        var exit = r.E.CreateObject("Exit Zone");
        exit.Tag = "Exit";
        exit.Add(new BoxCollider { IsTrigger = true });
        r.Touch(shop);
        r.Touch(exit);
        Assert.True(r.B("inShop") && r.B("inExit"));
        // The newest log line is the one compared, so it shows the state after the second touch.
        Assert.Equal("True", r.W.Log[^1]);
        r.Touch(shop, leave: true);
        r.Touch(exit, leave: true);
        Assert.False(r.B("inShop") || r.B("inExit"));
        Assert.Equal("False", r.W.Log[^1]);
    }
}
