/*
 * Checks how the store treats numbers outside their valid range and how additions behave near
 * int.MaxValue. Bad values are seeded before the world starts, then read back directly, through
 * the screens, or after a payout or claim.
 */
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Meta;

/// <summary>Stored values the game never writes read as the nearest sound one; sums stop at the top instead of wrapping.</summary>
public sealed class StoredValueTests
{
    /// <summary>
    /// Claim flags are held to 0 or 1, so 2 reads as 1 and -1 as 0; the wallet and the quest
    /// counter have a floor of 0.
    /// </summary>
    [Theory]
    [InlineData("Reward6Claimed", 2, 1)]
    [InlineData("Reward6Claimed", int.MaxValue, 1)]
    [InlineData("Reward6Claimed", -1, 0)]
    [InlineData("Rubles", -5000, 0)]
    [InlineData("Quest1Progress", int.MinValue, 0)]
    public void Out_of_range_values_are_repaired_once_with_one_line(string key, int stored, int reads)
    {
        using var w = new TestWorld(storeBeforeStart: s => s.SetInt(key, stored));
        Assert.Equal(reads, w.Store.GetInt(key));
        var line = Assert.Single(w.Store.Reports);
        Assert.Contains($"{key} {stored} as {reads}", line);
        // A second world starts on the same store. The report count stays at one only if the
        // repaired value was kept, leaving nothing to repair again.
        using var again = new TestWorld(store: w.Store);
        Assert.Single(w.Store.Reports);
    }

    [Fact]
    public void A_claim_flag_above_one_reads_as_claimed_on_the_board()
    {
        using var w = new TestWorld(storeBeforeStart: s => { s.SetInt("Quest6Progress", 10); s.SetInt("Reward6Claimed", 2); });
        w.Load("quest").Frames(2);
        Assert.False(w.Shown("Quest 6 Button"));
        Assert.True(w.Shown("Completed 6 Text"));
    }

    [Fact]
    public void A_negative_wallet_shows_as_zero_on_the_loadout_screen()
    {
        using var w = new TestWorld(storeBeforeStart: s => s.SetInt("Rubles", -5000));
        w.Load("selectLoadout").Frames(1);
        Assert.Equal("Wallet: 0₽", w.Text("Wallet Text"));
    }

    [Fact]
    public void The_payout_and_a_claim_stop_at_the_top_of_the_wallet()
    {
        // Only 100 fits below the top, so a purse of 500 would wrap to a negative number in plain
        // int addition.
        using var w = new TestWorld(storeBeforeStart: s => { s.SetInt("Rubles", int.MaxValue - 100); s.SetInt("Quest3Progress", 10); });
        w.EndRaid(survived: true, timeAlive: 10, purse: 500).Frames(2);
        Assert.Equal(int.MaxValue, w.Store.GetInt("Rubles"));
        w.Load("quest").Frames(1);
        w.Press("Quest 3 Button");
        Assert.Equal(int.MaxValue, w.Store.GetInt("Rubles"));
        // The claim is still marked as used, even though the full wallet could not grow.
        Assert.Equal(1, w.Store.GetInt("Reward3Claimed"));
    }

    [Fact]
    public void A_counter_at_the_top_stays_there()
    {
        // Room for one more step, while 500 are added.
        using var w = new TestWorld(storeBeforeStart: s => s.SetInt("Quest4Progress", int.MaxValue - 1));
        QuestScript.CountTowards(w.Store, 4, 500);
        Assert.Equal(int.MaxValue, w.Store.GetInt("Quest4Progress"));
    }
}
