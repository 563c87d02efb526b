/*
 * Stops a save at one file call after another and checks what a reopened store then holds. Each
 * round empties the folder, writes a known state, runs the change through StoppingFiles and opens
 * the folder again without it. The stop point rises by one per round until a round finishes
 * unstopped, so the loops need no count of the file calls. The first test then retries the change
 * and expects one payment; the second expects the old values or the new ones, never a mix.
 */
using Kelmora.Platform;
using Kelmora.Tests;

namespace Kelmora.Game.Tests.Meta;

/// <summary>
/// Changes between raids that move money, stopped at each file call as a kill would stop them, then a restart
/// from what is on disk and the player trying again: the money moves exactly once.
/// </summary>
public sealed class PaidOnceTests : InTempFolder
{

    public static TheoryData<string, string, string, int, string, int> Changes => new()
    {
        // scene, button, stored before, wallet before, key that records it, wallet after
        { "quest", "Quest 3 Button", "Quest3Progress", 10, "Reward3Claimed", 10_000 },
        { "selectLoadout", "Mosin Button", "SurviveMosin", 1, "SurviveMosin", 4_000 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Killed_at_any_file_call_and_tried_again_it_pays_exactly_once(string scene, string button, string setKey, int setValue, string recordKey, int walletAfter)
    {
        // The quest row starts from an empty wallet and gains 10,000; the loadout row starts with
        // 5,000 and spends 1,000.
        int walletBefore = scene == "quest" ? 0 : 5_000;
        for (int stopAt = 0; ; stopAt++)
        {
            foreach (var f in Directory.GetFileSystemEntries(Dir)) File.Delete(f);
            var first = KeyValueStore.Open(Dir);
            first.SetInts(("Rubles", walletBefore), (setKey, setValue));
            first.SetInt("Quest1Progress", 1); // a second write, so a backup exists

            var files = new StoppingFiles(stopAt);
            using (var doomed = new TestWorld(store: KeyValueStore.Open(Dir, files: files)))
            {
                doomed.Load(scene).Frames(1);
                doomed.Press(button);
                doomed.Frames(1);
            }

            // Opened from disk with ordinary file access, as a restart would. It is disposed at
            // the end of each round, before the next one empties the folder.
            using var after = new TestWorld(store: KeyValueStore.Open(Dir));
            Assert.Empty(after.Store.Reports);
            after.Load(scene).Frames(1);
            // Decides as the player would whether the change went through. If the claim were
            // stored without the money, the button would not be pressed again and the wallet check
            // would fail; money without the claim would be paid twice and fail too.
            bool done = scene == "quest" ? after.Store.GetInt(recordKey) == 1 : after.Store.GetInt("Rubles") != walletBefore;
            if (!done) after.Press(button);
            after.Frames(1);
            Assert.True(walletAfter == after.Store.GetInt("Rubles"), $"stopped at call {stopAt}: wallet {after.Store.GetInt("Rubles")}");
            // The claim is set to 1, while the stored Mosin is used up and goes from 1 to 0.
            Assert.Equal(scene == "quest" ? 1 : 0, after.Store.GetInt(recordKey));
            if (!files.Stopped) return;
        }
    }

    [Fact]
    public void An_extraction_killed_at_any_file_call_stores_none_or_all_of_its_record_and_purse()
    {
        for (int stopAt = 0; ; stopAt++)
        {
            foreach (var f in Directory.GetFileSystemEntries(Dir)) File.Delete(f);
            var first = KeyValueStore.Open(Dir);
            first.SetInts(("Rubles", 500), ("Quest6Progress", 4));
            first.SetInt("Quest1Progress", 1); // a second write, so a backup exists

            var files = new StoppingFiles(stopAt);
            using (var raid = new Player.PlayerRig(1, disk: KeyValueStore.Open(Dir, files: files)))
            {
                // The purse is static and outlives a rig, so it is set anew each round.
                PlayerMovement.rubleInI = 1500;
                raid.Set("inExit", true);
                raid.Seconds(5.1f);
                raid.W.Frames(3); // the survived screen's frames
                if (!files.Stopped)
                {
                    Assert.Equal(Scenes.GameScenes.SurvivedScreen, raid.E.Scenes.ActiveScene);
                    Assert.Equal("You collected 1500₽", raid.E.FindAny("Rubles Collected Text")!.Get<TextLabel>()!.text);
                }
            }

            var after = KeyValueStore.Open(Dir);
            Assert.Empty(after.Reports);
            var got = (after.GetInt("Quest6Progress"), after.GetInt("SurviveMosin"), after.GetInt("Rubles"));
            // There is no second try here: the three values must change together. A mix such as
            // (5, 1, 500), an extraction recorded without its purse, fails.
            Assert.True(got is (4, 0, 500) or (5, 1, 2000), $"stopped at call {stopAt}: extractions, Mosin, wallet = {got}");
            if (!files.Stopped)
            {
                // The unstopped round must show the full change, 500 + 1500 = 2000, since the
                // check above would also accept an extraction that stored nothing.
                Assert.Equal((5, 1, 2000), got);
                return;
            }
        }
    }
}
