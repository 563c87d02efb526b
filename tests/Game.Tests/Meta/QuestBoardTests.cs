/*
 * Checks the quest board: its progress lines, its rewards, and the claim button that appears once
 * progress reaches the target. Tests seed progress in the store, load "quest", run a frame and
 * read labels or press buttons through the TestWorld helpers. A claim adds the reward to the
 * stored wallet, records itself under its own key and hides its button within the press, and the
 * completed marker follows on the next frame. Quests are numbered from 1 to 7, and that number
 * picks the store keys and the object names.
 */
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Meta;

public class QuestBoardTests
{
    /// <summary>
    /// Progress has to be seeded through the callback, because the board is loaded and has run its
    /// first frame before this returns.
    /// </summary>
    private static TestWorld Board(Action<KeyValueStore>? store = null)
    {
        var w = new TestWorld(storeBeforeStart: store);
        w.Load("quest").Frames(1);
        return w;
    }

    [Fact]
    public void Empty_store_shows_every_quest_at_zero_with_rewards_and_nothing_to_claim()
    {
        using var w = Board();
        string[] lines =
        {
            "Scavengers killed: 0/20", "Sniper scavengers killed: 0/10", "Boss scavenger killed: 0/10", "Find 20 000₽: 0/20000",
            "Pick up 25 medkits: 0/25", "Extracted from Kelmora: 0/10", "Pick up 25 armor: 0/25",
        };
        int[] rewards = { 2500, 5000, 10000, 2500, 3500, 2000, 3000 };
        // Quest numbers start at 1 and the arrays at 0, hence the n - 1.
        for (int n = 1; n <= 7; n++)
        {
            Assert.Equal(lines[n - 1], w.Text($"Quest {n} Text"));
            Assert.Equal($"Reward: {rewards[n - 1]}₽", w.Text($"Reward {n} Text"));
            Assert.False(w.Shown($"Quest {n} Button"));
            Assert.False(w.Shown($"Completed {n} Text"));
        }
        w.AssertNoErrors();
    }

    [Theory]
    [InlineData(1, 19, "Scavengers killed: 19/20", false)]
    [InlineData(1, 20, "Scavengers killed: 20/20", true)]
    [InlineData(1, 27, "Scavengers killed: 27/20", true)]
    [InlineData(4, 39 * 500, "Find 20 000₽: 19500/20000", false)] // 39 ruble pickups
    [InlineData(4, 40 * 500, "Find 20 000₽: 20000/20000", true)] // the 40th
    [InlineData(6, 10, "Extracted from Kelmora: 10/10", true)]
    [InlineData(7, 24, "Pick up 25 armor: 24/25", false)]
    public void Progress_at_or_above_the_target_offers_the_claim(int quest, int progress, string line, bool claimable)
    {
        // Only progress is seeded, with no claim recorded, so the button's visibility depends on
        // the target alone. Progress above the target is shown as it is: 27 gives "27/20".
        using var w = Board(s => s.SetInt(Keys.QuestProgress(quest), progress));
        Assert.Equal(line, w.Text($"Quest {quest} Text"));
        Assert.Equal(claimable, w.Shown($"Quest {quest} Button"));
        Assert.False(w.Shown($"Completed {quest} Text"));
    }

    [Fact]
    public void Ruble_pickups_counted_in_a_raid_complete_quest_four_on_the_fortieth()
    {
        using var w = new TestWorld();
        // Raises the static and the store together, so the two agree whichever the board reads.
        // After 39 steps the total is 19500, one step short of 20000.
        for (int i = 0; i < 39; i++) { QuestScript.quest4Progress += 500; w.Store.SetInt(Keys.QuestProgress(4), QuestScript.quest4Progress); }
        w.Load("quest").Frames(1);
        Assert.False(w.Shown("Quest 4 Button"));
        QuestScript.quest4Progress += 500; w.Store.SetInt(Keys.QuestProgress(4), QuestScript.quest4Progress);
        // Loads the board afresh, so the button's appearance does not rely on an open board
        // noticing the change.
        w.Load("quest").Frames(1);
        Assert.True(w.Shown("Quest 4 Button"));
    }

    [Fact]
    public void Claiming_pays_once_hides_the_button_at_once_and_shows_the_marker_next_frame()
    {
        using var w = Board(s => s.SetInt(Keys.QuestProgress(3), 10));
        w.Press("Quest 3 Button");
        Assert.Equal(10000, w.Store.GetInt("Rubles"));
        Assert.Equal(1, w.Store.GetInt("Reward3Claimed"));
        Assert.Equal(1, QuestScript.reward3Claimed);
        Assert.False(w.Shown("Quest 3 Button"));
        // No frame has run since the press, so the marker is still hidden while the button is
        // already gone.
        Assert.False(w.Shown("Completed 3 Text"));
        w.Frames(1);
        Assert.False(w.Shown("Quest 3 Button"));
        Assert.True(w.Shown("Completed 3 Text"));
        w.AssertNoErrors();
    }

    // Every row's button must pay its own quest's reward and mark its own quest, at exactly the target.
    [Theory]
    [InlineData(1, 20, 2500)]
    [InlineData(2, 10, 5000)]
    [InlineData(3, 10, 10000)]
    [InlineData(4, 20000, 2500)]
    [InlineData(5, 25, 3500)]
    [InlineData(6, 10, 2000)]
    [InlineData(7, 25, 3000)]
    public void Each_claim_button_pays_and_marks_its_own_quest(int quest, int target, int reward)
    {
        // The wallet starts at 100, so a claim that overwrote it instead of adding to it would
        // fail. For quest 1 the result is 100 + 2500 = 2600.
        using var w = Board(s => { s.SetInt("Rubles", 100); s.SetInt(Keys.QuestProgress(quest), target); });
        for (int n = 1; n <= 7; n++) Assert.Equal(n == quest, w.Shown($"Quest {n} Button"));
        w.Press($"Quest {quest} Button");
        w.Frames(1);
        Assert.Equal(100 + reward, w.Store.GetInt("Rubles"));
        // Goes through all seven rows, so a button wired to another quest's key or marker fails
        // even if the amount paid happens to match, as it would for quests 1 and 4, which both pay
        // 2500.
        for (int n = 1; n <= 7; n++)
        {
            Assert.Equal(n == quest ? 1 : 0, w.Store.GetInt(Keys.RewardClaimed(n)));
            Assert.Equal(n == quest, w.Shown($"Completed {n} Text"));
            Assert.False(w.Shown($"Quest {n} Button"));
        }
        w.AssertNoErrors();
    }

    [Fact]
    public void Two_claims_in_one_visit_add_up_in_the_wallet()
    {
        using var w = Board(s => { s.SetInt(Keys.QuestProgress(1), 20); s.SetInt(Keys.QuestProgress(2), 10); });
        w.Press("Quest 1 Button");
        Assert.Equal(2500, w.Store.GetInt("Rubles"));
        w.Frames(1);
        w.Press("Quest 2 Button");
        // 2500 + 5000. The second claim has to build on the wallet left by the first, not on the
        // one the board was opened with.
        Assert.Equal(7500, w.Store.GetInt("Rubles"));
    }

    [Fact]
    public void A_claim_adds_to_the_stored_wallet_and_stays_claimed_on_the_next_visit()
    {
        using var w = Board(s => { s.SetInt("Rubles", 1200); s.SetInt(Keys.QuestProgress(5), 30); });
        w.Press("Quest 5 Button");
        Assert.Equal(4700, w.Store.GetInt("Rubles"));
        // Passes through the menu so that the board is built anew and has to take the claim from
        // what was stored.
        w.Load("menu").Frames(2).Load("quest").Frames(1);
        Assert.False(w.Shown("Quest 5 Button"));
        Assert.True(w.Shown("Completed 5 Text"));
        Assert.Equal("Pick up 25 medkits: 30/25", w.Text("Quest 5 Text"));
        // Still 1200 + 3500, so reopening the board does not pay the reward a second time.
        Assert.Equal(4700, w.Store.GetInt("Rubles"));
    }

    [Fact]
    public void The_board_leads_back_to_the_menu()
    {
        using var w = Board();
        w.Press("Back Button");
        w.Frames(1);
        Assert.Equal("menu", w.Scene());
    }
}
