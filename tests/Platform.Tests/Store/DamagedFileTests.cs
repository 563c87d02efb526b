/*
 * Puts something unreadable or damaged where the key-value store expects its file and checks what
 * opening the store does about it. Make creates the chosen obstacle, the test opens the store with
 * a list collecting its messages, and then a new value is saved and read back through a second
 * store. Two further tests cover falling back to the backup and the size cap of SafeFile.ReadText.
 * The FIFO and device cases need a Unix-like system with mkfifo.
 */
using Kelmora.Tests;
using System.Diagnostics;
using Kelmora.Platform;

namespace Kelmora.Platform.Tests.Store;

/// <summary>What start-up meets where the progress file should be: each is one line, the thing kept, a clean start.</summary>
public sealed class DamagedFileTests : InTempFolder
{
    private string MainFile => Path.Combine(Dir, KeyValueStore.FileName);

    /// <summary>
    /// Each row names a case of Make and a piece of the reason the reported line must hold. Make
    /// ignores a kind it has no case for, so the two lists must change together.
    /// </summary>
    public static TheoryData<string, string> Corpus => new()
    {
        { "fifo", "FIFO" },
        { "zero", "character device" },
        { "urandom", "character device" },
        { "folder", "folder" },
        { "dangling", "link to nothing" },
        { "loop", "cannot be read" },
        { "huge", "bytes" },
        { "duplicate", "Rubles" },
        { "empty", "not valid JSON" },
        { "truncated", "not valid JSON" },
        { "deep", "not valid JSON" },
    };

    private void Make(string kind)
    {
        var sound = KeyValueStore.Serialize(new SortedDictionary<string, int> { ["Rubles"] = 5 });
        switch (kind)
        {
            // Waits for mkfifo to end, so the FIFO is there before the store looks.
            case "fifo": Process.Start("mkfifo", MainFile).WaitForExit(); break;
            case "zero": File.CreateSymbolicLink(MainFile, "/dev/zero"); break;
            case "urandom": File.CreateSymbolicLink(MainFile, "/dev/urandom"); break;
            case "folder": Directory.CreateDirectory(MainFile); break;
            case "dangling": File.CreateSymbolicLink(MainFile, Path.Combine(Dir, "gone")); break;
            // A link to itself, which can never be resolved to a file.
            case "loop": File.CreateSymbolicLink(MainFile, MainFile); break;
            // One byte more than the cap, the smallest file that is too large.
            case "huge": File.WriteAllBytes(MainFile, new byte[SafeFile.DefaultCap + 1]); break;
            // Relies on the serialised text having exactly one space after the colon; if that
            // format changed, Replace would match nothing and leave a sound file.
            case "duplicate": File.WriteAllText(MainFile, sound.Replace("\"Rubles\": 5", "\"Rubles\": 5, \"Rubles\": 900")); break;
            case "empty": File.WriteAllText(MainFile, ""); break;
            case "truncated": File.WriteAllText(MainFile, sound[..(sound.Length / 2)]); break;
            case "deep": File.WriteAllText(MainFile, new string('[', 5000)); break;
        }
    }

    [Theory]
    [MemberData(nameof(Corpus))]
    public void Start_up_reports_it_in_one_line_keeps_it_and_starts_clean(string kind, string reason)
    {
        Make(kind);
        var lines = new List<string>();
        var store = KeyValueStore.Open(Dir, lines.Add);
        Assert.Empty(store.Values);
        var line = Assert.Single(lines);
        Assert.Contains(MainFile, line);
        Assert.Contains(reason, line);
        Assert.DoesNotContain('\n', line);

        // Whatever was there is still there, under its name or moved aside, and the game saves again.
        store.SetInt("Rubles", 42);
        // Counts folders and links as well as files, since the thing moved aside can be any of
        // these.
        bool kept = Directory.GetFileSystemEntries(Dir, KeyValueStore.FileName + ".unreadable-*").Length == 1;
        Assert.True(kept, string.Join(" | ", lines));
        Assert.Equal(42, KeyValueStore.Open(Dir).GetInt("Rubles"));
    }

    [Fact]
    public void A_damaged_main_file_loads_the_backup_and_says_so_in_one_line_with_the_reason()
    {
        var s = KeyValueStore.Open(Dir);
        s.SetInt("Rubles", 100);
        // This second save is what puts 100 into the backup, so reading 100 below proves that
        // neither 200 nor 9 was taken from the main file.
        s.SetInt("Rubles", 200);
        File.WriteAllText(MainFile, File.ReadAllText(MainFile).Replace("\"Rubles\": 200", "\"Rubles\": 200, \"Rubles\": 9"));
        var lines = new List<string>();
        Assert.Equal(100, KeyValueStore.Open(Dir, lines.Add).GetInt("Rubles"));
        var line = Assert.Single(lines);
        Assert.Contains("loaded the backup", line);
        Assert.Contains("appears twice", line);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4096)]
    public void A_regular_file_reads_whole_up_to_the_cap(int size)
    {
        var path = Path.Combine(Dir, "f");
        // Each x is one byte in UTF-8 and no byte order mark is written, so characters and bytes
        // count the same.
        File.WriteAllText(path, new string('x', size));
        Assert.Equal(size, SafeFile.ReadText(path, capBytes: 4096).Text!.Length);
        File.AppendAllText(path, "y");
        // With size 4096 the added byte makes 4097 and the read is refused; sizes 0 and 1 become 1
        // and 2 bytes and still read.
        Assert.Equal(size + 1 > 4096 ? FileReadState.Refused : FileReadState.Read, SafeFile.ReadText(path, capBytes: 4096).State);
    }
}
