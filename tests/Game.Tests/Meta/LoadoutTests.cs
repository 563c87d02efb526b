/*
 * Checks the screen where a weapon is bought before a raid: the prices shown, which purchases go
 * through, and what they do to the stored wallet. Tests seed the KeyValueStore, load
 * "selectLoadout", run a frame and press buttons through the TestWorld helpers. A purchase changes
 * the store and the static PlayerMovement.weaponActive during the press itself, while the new
 * scene is checked after one more frame. A stored Survive key of 1 lowers that weapon's price
 * until the weapon is bought.
 */
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Meta;

public class LoadoutTests
{
    /// <summary>
    /// The seeding callback goes in through the constructor, so its values are stored before the
    /// screen loads and reads them. The caller disposes the world.
    /// </summary>
    private static TestWorld Loadout(Action<KeyValueStore>? store = null)
    {
        var w = new TestWorld(storeBeforeStart: store);
        w.Load("selectLoadout").Frames(1);
        return w;
    }

    [Fact]
    public void Empty_store_shows_an_empty_wallet_and_full_prices_and_only_the_pistol_starts_a_raid()
    {
        using var w = Loadout();
        Assert.Equal("Wallet: 0₽", w.Text("Wallet Text"));
        Assert.Equal(new[] { "0₽", "5000₽", "10000₽", "7500₽" },
            new[] { "Glock Price", "Mosin Price", "Fal Price", "Mac Price" }.Select(w.Text));
        // Each entry is the weapon's name followed directly by its stored flag. "has FAL10" is
        // therefore FAL1 with flag 0, and the same weapon with flag 1 gives "has FAL11".
        Assert.Equal(new[] { "has mosin0", "has FAL10", "has Mac-110" }, w.Log.Where(l => l.StartsWith("has ")));
        foreach (var b in new[] { "Mosin Button", "Fal Button", "Mac Button" })
        {
            w.Press(b);
            w.Frames(1);
            Assert.Equal("selectLoadout", w.Scene());
        }
        // Refused presses must leave no trace, not even a key holding zero.
        Assert.Empty(w.Store.Values);
        w.Press("Glock Button");
        w.Frames(1);
        Assert.Equal("game", w.Scene());
        Assert.Equal(0, PlayerMovement.weaponActive);
    }

    [Theory]
    [InlineData("Mosin Button", 5000, 5000, 0, 1, "SurviveMosin")]
    [InlineData("Fal Button", 10000, 12000, 2000, 2, "SurviveFal")]
    [InlineData("Mac Button", 7500, 7500, 0, 3, "SurviveMac")]
    public void A_wallet_that_covers_the_full_price_buys_and_clears_the_discount_key(string button, int price, int wallet, int left, int code, string key)
    {
        using var w = Loadout(s => s.SetInt("Rubles", wallet));
        Assert.True(wallet - price == left);
        w.Press(button);
        Assert.Equal(left, w.Store.GetInt("Rubles"));
        // GetInt also gives 0 for a missing key, so the key's presence is checked separately. The
        // key was not seeded, which means that the purchase wrote it.
        Assert.True(w.Store.HasKey(key));
        Assert.Equal(0, w.Store.GetInt(key));
        Assert.Equal(code, PlayerMovement.weaponActive);
        w.Frames(1);
        Assert.Equal("game", w.Scene());
    }

    [Fact]
    public void One_ruble_short_is_ignored()
    {
        using var w = Loadout(s => { s.SetInt("Rubles", 4999); s.SetInt("SurviveFal", 1); });
        w.Press("Mosin Button");
        w.Frames(1);
        Assert.Equal("selectLoadout", w.Scene());
        Assert.Equal(4999, w.Store.GetInt("Rubles"));
        Assert.False(w.Store.HasKey("SurviveMosin"));
        // The same wallet that could not buy the 5000 weapon covers this one: 4999 - 2000 = 2999.
        w.Press("Fal Button"); // 2000 reduced: affordable
        Assert.Equal(2999, w.Store.GetInt("Rubles"));
    }

    [Fact]
    public void A_weapon_brought_out_is_sold_reduced_in_green_once()
    {
        // The wallet holds exactly the reduced price, so the purchase succeeds only if the reduced
        // price is also the one charged.
        using var w = Loadout(s => { s.SetInt("Rubles", 2000); s.SetInt("SurviveFal", 1); });
        var label = w.Obj("Fal Price").Get<TextLabel>()!;
        Assert.Equal("2000₽", label.text);
        Assert.Equal(new Colour(0, 1, 0, 1), label.colour);
        Assert.Contains("has FAL11", w.Log);
        Assert.NotEqual(new Colour(0, 1, 0, 1), w.Obj("Mosin Price").Get<TextLabel>()!.colour);
        w.Press("Fal Button");
        Assert.Equal(0, w.Store.GetInt("Rubles"));
        Assert.Equal(0, w.Store.GetInt("SurviveFal"));
        Assert.Equal(2, PlayerMovement.weaponActive);

        // The purchase set the flag to 0, so a fresh visit shows the full price again.
        w.Load("selectLoadout").Frames(1);
        Assert.Equal("10000₽", w.Text("Fal Price"));
    }

    [Fact]
    public void The_pistol_touches_no_stored_key()
    {
        using var w = Loadout(s => { s.SetInt("Rubles", 900); s.SetInt("SurviveMosin", 1); s.SetInt("SurviveMac", 1); });
        // Copied into a new dictionary, so later changes to the store cannot alter the values
        // compared against.
        var before = w.Store.Values.ToDictionary(p => p.Key, p => p.Value);
        int writes = w.Store.WriteCount;
        w.Press("Glock Button");
        w.Frames(1);
        Assert.Equal("game", w.Scene());
        // Equal contents alone would not rule out a key rewritten with its old value, so the write
        // count has to match as well.
        Assert.Equal(writes, w.Store.WriteCount);
        Assert.Equal(before, w.Store.Values.ToDictionary(p => p.Key, p => p.Value));
    }

    // The survived screen has already put the purse into the wallet; the loadout screen must not add it again.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_survived_raid_the_wallet_shown_and_spent_is_the_stored_one(bool throughMenu)
    {
        using var w = new TestWorld(storeBeforeStart: s => { s.SetInt("Rubles", 1000); s.SetInt("SurviveMosin", 1); });
        w.EndRaid(survived: true, timeAlive: 40, purse: 500).Frames(3);
        // 1000 stored plus the purse of 500. If the loadout screen added the purse again, the
        // label below would read 2000.
        Assert.Equal(1500, w.Store.GetInt("Rubles"));
        if (throughMenu)
        {
            w.Press("Menu Button");
            w.Frames(2);
            Assert.Equal("menu", w.Scene());
            w.Press("Play Button");
        }
        else w.Press("Loadout Button");
        w.Frames(2);
        Assert.Equal("selectLoadout", w.Scene());
        Assert.Equal("Wallet: 1500₽", w.Text("Wallet Text"));
        Assert.Equal("1000₽", w.Text("Mosin Price"));
        w.Press("Mosin Button");
        // The reduced price of 1000 is taken from the stored 1500.
        Assert.Equal(500, w.Store.GetInt("Rubles"));
        w.AssertNoErrors();
    }

    [Fact]
    public void After_a_death_the_wallet_shown_is_the_stored_one()
    {
        using var w = new TestWorld(storeBeforeStart: s => s.SetInt("Rubles", 700));
        // The purse of 2500 is lost with the player, so the wallet stays at the 700 stored before
        // the raid.
        w.EndRaid(survived: false, timeAlive: 30, purse: 2500).Frames(2);
        w.Press("Loadout Button");
        w.Frames(2);
        Assert.Equal("Wallet: 700₽", w.Text("Wallet Text"));
    }

    [Fact]
    public void Back_leads_to_the_menu_and_logs_it()
    {
        using var w = Loadout();
        w.Press("Back Button");
        // Read before any frame runs, so the entry comes from the press itself and not from the
        // menu loading.
        Assert.Equal("menu", w.Log[^1]);
        w.Frames(1);
        Assert.Equal("menu", w.Scene());
    }
}
