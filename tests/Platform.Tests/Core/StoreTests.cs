/*
 * Checks that the key-value store survives reopening, damaged files and files it did not write.
 * xUnit makes a new instance for each test, so each one gets its own temporary folder, which
 * Dispose deletes. Most tests write through one store and open a second on the same folder, so the
 * values checked come from disk and not from memory. An unreadable file is renamed aside and never
 * overwritten.
 */
using Kelmora.Platform;

namespace Kelmora.Platform.Tests.Core;

public sealed class StoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelmora-store-").FullName;
    private string MainFile => Path.Combine(_dir, KeyValueStore.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A default is only returned, not stored: the second read of the missing key gets -3 and not
    /// the 0 from the first.
    /// </summary>
    [Fact]
    public void Values_persist_defaults_apply_and_an_unchanged_set_writes_nothing()
    {
        var s = KeyValueStore.Open(_dir);
        Assert.Equal(0, s.GetInt("Rubles", 0));
        Assert.Equal(-3, s.GetInt("Rubles", -3));
        s.SetInt("Rubles", 1500);
        // Taken after the first set, so the hundred equal sets below must add no write.
        int writes = s.WriteCount;
        for (int i = 0; i < 100; i++) s.SetInt("Rubles", 1500); // the survived screen does this every frame
        Assert.Equal(writes, s.WriteCount);
        // The lowest int must pass through the file unchanged.
        s.SetInt("Quest1Progress", int.MinValue);
        var again = KeyValueStore.Open(_dir);
        Assert.Equal(1500, again.GetInt("Rubles"));
        Assert.Equal(int.MinValue, again.GetInt("Quest1Progress"));
        Assert.Empty(again.Reports);
    }

    [Fact]
    public void Keys_the_game_does_not_know_are_kept()
    {
        var s = KeyValueStore.Open(_dir);
        s.SetInt("FromANewerVersion", 9);
        s.SetInt("Rubles", 1);
        Assert.Equal(9, KeyValueStore.Open(_dir).GetInt("FromANewerVersion"));
    }

    /// <summary>
    /// Each row pairs a file text with a phrase its report must hold. Rows with the checksum "x"
    /// expect the complaint about the value or version, so those are reported ahead of the
    /// checksum. 3000000000 is above the int limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{\"version\":1,\"values\":{\"Rubles\":1.5},\"checksum\":\"x\"}", "not a 32-bit integer")]
    [InlineData("{\"version\":1,\"values\":{\"Rubles\":3000000000},\"checksum\":\"x\"}", "not a 32-bit integer")]
    [InlineData("{\"version\":1,\"values\":{\"Rubles\":\"10\"},\"checksum\":\"x\"}", "not a number")]
    [InlineData("{\"version\":1,\"values\":{\"Rubles\":10},\"checksum\":\"0000000000000000\"}", "checksum")]
    [InlineData("{\"version\":7,\"values\":{},\"checksum\":\"x\"}", "version 7")]
    public void A_damaged_file_is_moved_aside_reported_and_the_backup_used(string damaged, string reason)
    {
        var s = KeyValueStore.Open(_dir);
        s.SetInt("Rubles", 100);
        s.SetInt("Rubles", 200); // the backup now holds 100
        File.WriteAllText(MainFile, damaged);
        var lines = new List<string>();
        var loaded = KeyValueStore.Open(_dir, lines.Add);
        Assert.Equal(100, loaded.GetInt("Rubles"));
        // The first line must concern the main file, since further lines may follow while the
        // backup is loaded.
        var report = lines.First();
        Assert.Contains(MainFile, report);
        Assert.Contains(reason, report);
        var aside = Directory.GetFiles(_dir, KeyValueStore.FileName + ".unreadable-*").Single();
        Assert.Equal(damaged, File.ReadAllText(aside)); // kept exactly, never overwritten
    }

    /// <summary>
    /// The last resort: with nothing readable the store opens empty, keeps both files under new
    /// names and still saves afterwards.
    /// </summary>
    [Fact]
    public void With_main_and_backup_both_damaged_the_store_starts_empty_and_keeps_both_files()
    {
        File.WriteAllText(MainFile, "garbage");
        File.WriteAllText(MainFile + ".bak", "more garbage");
        var s = KeyValueStore.Open(_dir);
        Assert.Empty(s.Values);
        Assert.Equal(2, Directory.GetFiles(_dir, "*.unreadable-*").Length);
        s.SetInt("Rubles", 5);
        Assert.Equal(5, KeyValueStore.Open(_dir).GetInt("Rubles"));
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_without_complaint()
    {
        var s = KeyValueStore.Open(_dir);
        Assert.Empty(s.Values);
        Assert.Empty(s.Reports);
    }

    /// <summary>
    /// The store opened before the file existed, so its contents were never read. The save must
    /// notice that and set the file aside, or it would destroy data nobody has seen.
    /// </summary>
    [Fact]
    public void A_file_that_appears_unread_is_moved_aside_not_written_over()
    {
        var s = KeyValueStore.Open(_dir); // nothing there yet
        File.WriteAllText(MainFile, "written by something else meanwhile");
        s.SetInt("Rubles", 3);
        Assert.Equal(3, KeyValueStore.Open(_dir).GetInt("Rubles"));
        var aside = Directory.GetFiles(_dir, KeyValueStore.FileName + ".unreadable-*").Single();
        Assert.Equal("written by something else meanwhile", File.ReadAllText(aside));
    }
}
