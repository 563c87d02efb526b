/*
 * Checks that a store write can be broken off at its successive file calls without harming what is
 * on disk, with StoppingFiles causing the break. The first test repeats one batch write with
 * stopAt 0, 1, 2 and so on, reopens the folder with the real file calls each time, and ends at the
 * first run that was not stopped. The second makes one call fail with a disk error and lets later
 * calls work.
 */
using Kelmora.Platform;
using Kelmora.Tests;

namespace Kelmora.Platform.Tests.Store;

/// <summary>A write stopped at each of its file calls, then a fresh start from what is on disk.</summary>
public sealed class KillAtEachCallTests : InTempFolder
{

    [Fact]
    public void A_batch_is_all_or_none_and_the_backup_is_always_a_whole_file()
    {
        for (int stopAt = 0; ; stopAt++)
        {
            foreach (var f in Directory.GetFiles(Dir)) File.Delete(f);
            var before = KeyValueStore.Open(Dir);
            before.SetInts(("Rubles", 100), ("Reward1Claimed", 0));
            // Two saves, so that a backup already exists when the third write is broken off.
            before.SetInts(("Rubles", 200), ("Reward1Claimed", 0));

            var files = new StoppingFiles(stopAt);
            var doomed = KeyValueStore.Open(Dir, files: files);
            try { doomed.SetInts(("Rubles", 2700), ("Reward1Claimed", 1)); }
            catch (Killed) { }

            var lines = new List<string>();
            var after = KeyValueStore.Open(Dir, lines.Add);
            Assert.Empty(lines);
            var pair = (after.GetInt("Rubles"), after.GetInt("Reward1Claimed"));
            Assert.True(pair is (200, 0) or (2700, 1), $"stopped at call {stopAt}: {pair}");
            var backup = File.ReadAllText(after.BackupPath!);
            Assert.Null(KeyValueStore.Parse(backup, out _));

            // Not stopped means stopAt has reached the number of counted calls, so each earlier
            // one has been tried.
            if (!files.Stopped)
            {
                Assert.Equal((2700, 1), pair);
                Assert.True(stopAt >= 4, "a write makes at least a temp file, a link, two renames and a folder sync");
                return;
            }
        }
    }

    [Fact]
    public void A_write_that_fails_keeps_the_value_for_the_run_says_so_and_the_next_write_recovers()
    {
        KeyValueStore.Open(Dir).SetInt("Rubles", 1);
        var store = KeyValueStore.Open(Dir, files: new StoppingFiles(0, diskError: true));
        var failed = new List<string>();
        store.WriteFailed += failed.Add;
        store.SetInt("Rubles", 2);
        Assert.Equal(2, store.GetInt("Rubles"));
        Assert.Contains("No space left", Assert.Single(failed));
        Assert.Equal(1, KeyValueStore.Open(Dir).GetInt("Rubles"));
        // Saving another key also writes the Rubles value that the failed save left only in
        // memory.
        store.SetInt("Quest1Progress", 3);
        var later = KeyValueStore.Open(Dir);
        Assert.Equal((2, 3), (later.GetInt("Rubles"), later.GetInt("Quest1Progress")));
    }
}
