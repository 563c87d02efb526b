/*
 * Tries the save store, the whole-file writer, the log and the folder lock in folders that hold
 * surprises or fail. Each test works in a fresh folder from InTempFolder. The link tests point a
 * symbolic link at a victim file and read the victim afterwards; the failure tests hand the store
 * a StoppingFiles, which passes real file calls on up to a chosen one and there either dies or
 * reports a disk error. Saves are judged by opening a new store on the same folder, so what counts
 * is what reached the disk.
 */
using System.Diagnostics;
using System.Text;
using Kelmora.Tests;

namespace Kelmora.Platform.Tests.Store;

/// <summary>
/// What else may be in the data folder, or come at it: links planted where temp and probe files used to go, a
/// disk that refuses a write, a write the reader would refuse, a byte-order mark, and a second game.
/// </summary>
public sealed class FolderSafetyTests : InTempFolder
{
    /// <summary>
    /// Plays someone else's file: if it reads back as anything but "keep me", a write went through
    /// the link.
    /// </summary>
    private string Victim()
    {
        var victim = Path.Combine(Dir, "victim");
        File.WriteAllText(victim, "keep me");
        return victim;
    }

    /// <summary>The names the game once used for its temp and probe files, each a link to a file of someone else's.</summary>
    public static TheoryData<string> PlantedNames => new()
    {
        "progress.json.tmp",
        "progress.json.bak.tmp",
        "settings.json.tmp",
        $".kelmora-probe-{Environment.ProcessId}",
    };

    [Theory]
    [MemberData(nameof(PlantedNames))]
    public void A_link_where_a_temp_or_probe_file_would_go_is_never_written_through(string name)
    {
        var victim = Victim();
        File.CreateSymbolicLink(Path.Combine(Dir, name), victim);

        // The store, the settings write and the folder check run for each planted name, so the
        // link is in place whichever of them would once have used it.
        var store = KeyValueStore.Open(Dir);
        store.SetInt("Rubles", 1);
        store.SetInt("Rubles", 2); // the second write keeps a backup
        SafeFile.WriteWhole(Path.Combine(Dir, "settings.json"), "{\"version\":1}"u8);
        Assert.Null(DataPaths.CheckFolder(Dir));

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(2, KeyValueStore.Open(Dir).GetInt("Rubles"));
    }

    [Fact]
    public void A_link_at_the_log_files_name_is_not_written_through()
    {
        var victim = Victim();
        var log = Path.Combine(Dir, "kelmora-run.log");
        File.CreateSymbolicLink(log, victim);
        // Opening must throw. Dispose is reached only if it does not, so the failing test does not
        // leave the file open.
        Assert.ThrowsAny<IOException>(() => new FileLogSink(log).Dispose());
        Assert.Equal("keep me", File.ReadAllText(victim));
    }

    [Fact]
    public void A_temp_name_cannot_be_guessed_and_an_existing_one_is_never_opened()
    {
        var path = Path.Combine(Dir, KeyValueStore.FileName);
        // The set drops repeats, so a count of 50 means that no two names are alike.
        var names = Enumerable.Range(0, 50).Select(_ => SafeFile.TempName(path)).ToHashSet();
        Assert.Equal(50, names.Count);
        Assert.All(names, n => Assert.True(SafeFile.IsTempOf(Path.GetFileName(n), KeyValueStore.FileName)));

        var victim = Victim();
        var link = names.First();
        File.CreateSymbolicLink(link, victim);
        // A temp write has to create its file: a name that is already there, even as a link, is an
        // error and not something to open.
        Assert.ThrowsAny<IOException>(() => SafeFile.Disk.WriteSynced(link, "overwritten"u8));
        Assert.Equal("keep me", File.ReadAllText(victim));
    }

    /// <summary>
    /// Goes by the mark alone, so temps of other files in the folder are listed beside the store's
    /// own.
    /// </summary>
    private string[] Temps() => Directory.GetFileSystemEntries(Dir).Select(Path.GetFileName).Where(n => n!.Contains(SafeFile.TempMark)).ToArray()!;

    [Fact]
    public void A_write_the_disk_refuses_at_any_call_leaves_no_temp_file_behind()
    {
        // Refuses call 0, then call 1, and so on until a save gets through. If a save made 6
        // calls, round 6 would end with Calls at 6, not above stopAt, and return; so the test
        // follows when steps are added to a save.
        for (int stopAt = 0; ; stopAt++)
        {
            // Each round begins with one good save made by the real calls, so the refused write
            // has a file to replace.
            foreach (var f in Directory.GetFiles(Dir)) File.Delete(f);
            KeyValueStore.Open(Dir).SetInt("Rubles", 1);
            var files = new StoppingFiles(stopAt, diskError: true);
            var store = KeyValueStore.Open(Dir, files: files);
            var failed = new List<string>();
            store.WriteFailed += failed.Add;
            store.SetInt("Rubles", 2);
            // Checked before the return, so the round that succeeds must be free of temps too.
            Assert.True(Temps().Length == 0, $"refused at call {stopAt}: left {string.Join(", ", Temps())}");
            if (files.Calls <= stopAt) return; // no call refused: the write went through
            // A disk error is to reach the player as one WriteFailed, not as an exception out of
            // SetInt.
            Assert.Single(failed);
        }
    }

    [Fact]
    public void Temps_a_killed_write_left_are_cleared_when_the_store_opens()
    {
        KeyValueStore.Open(Dir).SetInt("Rubles", 1);
        // Stopping at call 0 leaves half of the temp file's bytes. Opening the store must make no
        // counted call, or it would die here; StoppingFiles does not count ReadText and Exists.
        var doomed = KeyValueStore.Open(Dir, files: new StoppingFiles(0));
        // Killed has to come out through SetInt: a store that caught it could tidy up, which a
        // killed process cannot.
        Assert.Throws<Killed>(() => doomed.SetInt("Rubles", 2));
        Assert.Single(Temps());
        var other = Path.Combine(Dir, "notes.tmp-0123456789abcdef"); // not the store's: left alone
        File.WriteAllText(other, "mine");

        var reopened = KeyValueStore.Open(Dir);
        Assert.Empty(reopened.Reports);
        Assert.Equal(1, reopened.GetInt("Rubles"));
        Assert.Equal(new[] { "notes.tmp-0123456789abcdef" }, Temps());
    }

    [Fact]
    public void The_store_does_not_write_a_save_it_would_not_read_back()
    {
        var store = KeyValueStore.Open(Dir);
        store.SetInt("Rubles", 5);
        var failed = new List<string>();
        store.WriteFailed += failed.Add;
        // The key alone fills the cap at one byte a letter, so the rest of the JSON takes the save
        // over it.
        store.SetInt(new string('k', SafeFile.DefaultCap), 1);
        Assert.Contains("more than the", Assert.Single(failed));
        // The refused save must leave the earlier one, with Rubles at 5, as it was.
        var reread = KeyValueStore.Open(Dir);
        Assert.Empty(reread.Reports);
        Assert.Equal(5, reread.GetInt("Rubles"));
        Assert.Empty(Temps());
    }

    [Fact]
    public void A_byte_order_mark_in_front_of_a_file_is_read_past()
    {
        // The store and ReadJson are both tried, each on good JSON with the mark's three bytes in
        // front.
        var body = KeyValueStore.Serialize(new Dictionary<string, int> { ["Rubles"] = 42 });
        File.WriteAllBytes(Path.Combine(Dir, KeyValueStore.FileName), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(body)]);
        var store = KeyValueStore.Open(Dir);
        Assert.Empty(store.Reports);
        Assert.Equal(42, store.GetInt("Rubles"));

        var settings = Path.Combine(Dir, "settings.json");
        File.WriteAllBytes(settings, [0xEF, 0xBB, 0xBF, .. "{\"version\": 1}"u8]);
        var read = SafeFile.ReadJson(settings);
        Assert.Null(read.Problem);
        Assert.NotNull(read.Object);
    }

    // ---------- one game per folder ----------

    [Fact]
    public void A_second_taker_is_told_who_holds_the_folder_and_gets_it_once_let_go()
    {
        using (var first = DataFolderLock.Take(Dir, out var problem, out bool busy))
        {
            Assert.NotNull(first);
            Assert.Null(problem);
            // The lock holds even against its own process, which is why the message below names
            // this process's id.
            Assert.Null(DataFolderLock.Take(Dir, out problem, out busy));
            Assert.True(busy);
            Assert.Contains($"in use by another Kelmora (process {Environment.ProcessId})", problem);
        }
        // Leaving the block disposed the first lock, and nothing more should be needed to free the
        // folder.
        using var again = DataFolderLock.Take(Dir, out var later, out _);
        Assert.NotNull(again);
        Assert.Null(later);
    }

    [Fact]
    public void A_link_where_the_lock_file_goes_is_refused_and_not_written_through()
    {
        if (!OperatingSystem.IsLinux()) return;
        var victim = Victim();
        File.CreateSymbolicLink(Path.Combine(Dir, DataFolderLock.FileName), victim);
        // The third result is true for a link as well as for a folder in use; the text tells the
        // two apart.
        Assert.Null(DataFolderLock.Take(Dir, out var problem, out bool refuse));
        Assert.True(refuse);
        Assert.Contains("link", problem);
        Assert.Equal("keep me", File.ReadAllText(victim));
    }

    [Fact]
    public void A_killed_holder_leaves_no_stale_lock()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/flock")) return;
        // Another process takes the same kind of lock on the file (holding it itself, not its child), then is killed outright.
        using var holder = Process.Start(new ProcessStartInfo("/usr/bin/flock", ["-o", Path.Combine(Dir, DataFolderLock.FileName), "sleep", "60"]))!;
        bool sawBusy = false;
        // flock needs a moment to start, so the lock is tried up to 200 times, 10 ms apart. A
        // probe that gets there first lets go at the end of its pass, so flock, which waits its
        // turn, can take the lock.
        for (int i = 0; i < 200 && !sawBusy; i++)
        {
            using var probe = DataFolderLock.Take(Dir, out _, out sawBusy);
            if (!sawBusy) Thread.Sleep(10);
        }
        Assert.True(sawBusy, "the other process never held the lock");
        // A killed process runs no cleanup of its own; the system drops its lock as it ends.
        // Waiting for the exit makes sure of that before the folder is taken again.
        holder.Kill(entireProcessTree: true);
        holder.WaitForExit();
        using var taken = DataFolderLock.Take(Dir, out var problem, out _);
        Assert.True(taken != null, problem);
    }
}
