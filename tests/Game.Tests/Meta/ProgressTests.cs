/*
 * Plays one session between raids against a real save folder, disposes that world, and opens a
 * second one on the same folder as a restart would. The second world must read back each stored
 * key, while the static values that only carry data between scenes must be back at zero. Both
 * worlds share one process, so those statics still hold the first session's values unless starting
 * a world resets them.
 */
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Meta;

public sealed class ProgressTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test, so each run gets its own folder,
    /// which Dispose removes again.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kelmora-progress-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // What one run earns between raids must be there in the next run, read from the save file, while the
    // values that only cross scene loads start afresh.
    [Fact]
    public void A_restart_keeps_every_stored_key_and_starts_the_cross_scene_values_afresh()
    {
        Dictionary<string, int> saved;
        using (var w = new TestWorld(store: KeyValueStore.Open(_dir), storeBeforeStart: s =>
        {
            // Quest 1 gets its target of 20 so that it can be claimed. The others get their own
            // number, so two keys mixed up on loading would show as swapped values.
            for (int n = 1; n <= 7; n++) s.SetInt(Keys.QuestProgress(n), n == 1 ? 20 : n);
            s.SetInt(Keys.SurviveFal, 1);
            s.SetInt(Keys.SurviveMac, 1);
        }))
        {
            w.EndRaid(survived: true, timeAlive: 61, purse: 1500).Frames(2);
            w.Press("Quests Button");
            w.Frames(2);
            w.Press("Quest 1 Button"); // 1500 + 2500
            w.Frames(1);
            w.Press("Back Button");
            w.Frames(2);
            w.Press("Play Button");
            w.Frames(2);
            w.Press("Fal Button"); // reduced: 4000 - 2000
            Assert.Equal(2000, w.Store.GetInt(Keys.Rubles));
            Assert.Equal(2, PlayerMovement.weaponActive);
            // Copied while the first world is still open, after its last change, to compare with
            // what the second one reads from disk.
            saved = w.Store.Values.ToDictionary(p => p.Key, p => p.Value);
            w.AssertNoErrors();
        }
        Assert.Equal((1, 0, 1), (saved[Keys.RewardClaimed(1)], saved[Keys.SurviveFal], saved[Keys.SurviveMac]));

        using var again = new TestWorld(store: KeyValueStore.Open(_dir));
        Assert.Equal(saved, again.Store.Values.ToDictionary(p => p.Key, p => p.Value));
        Assert.Equal(new[] { 20, 2, 3, 4, 5, 6, 7 }, new[]
        {
            QuestScript.quest1Progress, QuestScript.quest2Progress, QuestScript.quest3Progress, QuestScript.quest4Progress,
            QuestScript.quest5Progress, QuestScript.quest6Progress, QuestScript.quest7Progress,
        });
        // The stored claim is 1, yet the static is still 0, because the quest screen has not been
        // loaded in this world.
        Assert.Equal((0, 0, 0, 0), (PlayerMovement.weaponActive, PlayerMovement.rubleInI, gameEnded.rublesCollected, QuestScript.reward1Claimed));

        again.Load("selectLoadout").Frames(1);
        Assert.Equal("Wallet: 2000₽", again.Text("Wallet Text"));
        // Buying the Fal used up its discount, so it is back at full price, while the Mac was not
        // bought and keeps its reduced one.
        Assert.Equal(new[] { "10000₽", "1500₽" }, new[] { "Fal Price", "Mac Price" }.Select(again.Text));
        again.Load("quest").Frames(1);
        Assert.False(again.Shown("Quest 1 Button"));
        Assert.True(again.Shown("Completed 1 Text"));
        again.AssertNoErrors();
    }
}
