/*
 * Checks what the result screens show after a raid and what the raid does to the stored wallet. A
 * test seeds the store before the world starts, ends a raid or loads the screen directly, runs a
 * few frames and then reads texts and stored values. The static gameEnded.rublesCollected is
 * shared between worlds, so it can carry a value from one raid or test into the next.
 */
using System.Globalization;
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Meta;

public class ResultScreenTests
{
    [Fact]
    public void Extraction_shows_time_and_purse_and_pays_the_purse_into_the_wallet_once()
    {
        using var w = new TestWorld(storeBeforeStart: s => s.SetInt("Rubles", 500));
        w.EndRaid(survived: true, timeAlive: 83.6f, purse: 1500).Frames(1);
        Assert.Equal("You survived 84 seconds", w.Text("Survived Text"));
        Assert.Equal("You collected 1500₽", w.Text("Rubles Collected Text"));
        Assert.Equal(2000, w.Store.GetInt("Rubles"));
        Assert.Equal(1500, gameEnded.rublesCollected);
        // The payout is already in the wallet; five more seconds on the screen would push it past
        // 2000 if it were paid per frame.
        w.Seconds(5);
        Assert.Equal(2000, w.Store.GetInt("Rubles"));
        w.AssertNoErrors();
    }

    [Fact]
    public void Extraction_with_an_empty_purse_leaves_the_wallet_as_it_was()
    {
        using var w = new TestWorld(storeBeforeStart: s => s.SetInt("Rubles", 800));
        w.EndRaid(survived: true, timeAlive: 12, purse: 0).Frames(2);
        Assert.Equal("You collected 0₽", w.Text("Rubles Collected Text"));
        Assert.Equal(800, w.Store.GetInt("Rubles"));
    }

    [Fact]
    public void Death_shows_the_time_keeps_the_purse_line_and_stores_nothing()
    {
        using var w = new TestWorld(storeBeforeStart: s => s.SetInt("Rubles", 300));
        gameEnded.rublesCollected = 900; // left from an earlier survived screen
        string sceneText = "";
        w.EndRaid(survived: false, timeAlive: 30, purse: 1500);
        // Text and write count are taken before the ten frames, so the later comparisons show that
        // running the death screen neither rewrites the purse line nor writes to the store.
        sceneText = w.Text("Rubles Collected Text");
        int writes = w.Store.WriteCount;
        w.Frames(10);
        Assert.Equal("You survived 30 seconds", w.Text("Survived Text"));
        Assert.Equal(sceneText, w.Text("Rubles Collected Text"));
        Assert.Equal(writes, w.Store.WriteCount);
        Assert.Equal(300, w.Store.GetInt("Rubles"));
        // The 900 set above has to be gone, although nothing was paid out.
        Assert.Equal(0, gameEnded.rublesCollected);
    }

    [Theory]
    [InlineData(59.4f, "59")]
    [InlineData(59.6f, "60")]
    [InlineData(59.5f, "60")]
    [InlineData(0.4f, "0")]
    [InlineData(0f, "0")]
    [InlineData(12345.4f, "12345")]
    public void The_time_line_shows_whole_seconds_whatever_the_language(float seconds, string shown)
    {
        // German formatting would betray a culture-dependent text, such as a decimal comma. The
        // old culture is restored in the finally block, because a failed assert would otherwise
        // leave it set for later code.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            using var w = new TestWorld();
            w.EndRaid(survived: false, timeAlive: seconds, purse: 0).Frames(1);
            Assert.Equal($"You survived {shown} seconds", w.Text("Survived Text"));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void A_result_screen_without_a_raid_shows_the_initial_values()
    {
        using var w = new TestWorld();
        w.Load("survivedScreen").Frames(1);
        Assert.Equal("You survived 0 seconds", w.Text("Survived Text"));
        Assert.Equal("You collected 0₽", w.Text("Rubles Collected Text"));
    }
}
