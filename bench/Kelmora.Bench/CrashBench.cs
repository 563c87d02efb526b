using System.Diagnostics;
using Kelmora.Game;
using Kelmora.Platform;

namespace Kelmora.Bench;

/// <summary>A benchmark left out of a run of them all: it is slow, or it is a trial rather than a timing.</summary>
public interface IOnlyWhenNamed;

/// <summary>
/// Kill trials, five kinds, each a real process killed outright (SIGKILL) and the player starting again from what is
/// on disk:
///   random      a bench child saves progress as fast as it can, logs, and claims a quest reward on the real quest
///               board; it is killed at a random moment once it has acknowledged enough saves
///   targeted    a bench child makes one change that moves money (a quest claim, a paid loadout, an extraction with
///               its payout) and kills itself at one file call of it; every call of every change is tried
///   game        the game program itself, headless on the data folder, extracts with a purse and is killed at a
///               random moment around the extraction
///   two         two game programs at once on one data folder: the second must refuse, or the sum must come out
///               as if they had run one after the other
///   full disk   the game on a full file system (a tmpfs; needs root, else skipped with a note): it must end normally
///               and leave progress at its last sound state
/// Counted over all trials:
///   corrupt           the main file did not load sound (or a game run on a full disk ended abnormally)
///   lost              a value the child was told was saved is not there, a change is half there, a child that
///                     acknowledged too few saves to be worth a trial, or two games' values that do not add up
///   empty_backup      the backup exists but is empty or does not load
///   double_paid       the wallet holds a reward or a payout more than once
///   unpaid_extraction an extraction is counted but its purse is not in the wallet
///   log_gaps          log lines written more than 1 s before the kill that are not in the log file
/// "crash [--trials N] [--parallel N] [--only KIND,…]"; the children are this program with "crash --child DIR SEED" or
/// "crash --targeted DIR CHANGE CALL", and the game's own program (built beside this one, or KELMORA_GAME).
/// </summary>
public sealed class CrashBench : IBenchmark, IOnlyWhenNamed
{
    public string Name => "crash";

    private const int WalletBefore = 1_000, Reward = 10_000;
    private const double LogSlackSeconds = 1.0;
    /// <summary>A child that acknowledged fewer saves than this before its kill tested nothing: counted as lost.</summary>
    private const int MinimumAcks = 5;

    public void Run(BenchReport report)
    {
        var args = Environment.GetCommandLineArgs();
        int at = Array.IndexOf(args, "--child");
        if (at >= 0) { Child(args[at + 1], int.Parse(args[at + 2], Fmt.Invariant)); return; }
        at = Array.IndexOf(args, "--targeted");
        if (at >= 0) { TargetedChild(args[at + 1], args[at + 2], int.Parse(args[at + 3], Fmt.Invariant)); return; }
        int trials = Arg(args, "--trials", 200), parallel = Arg(args, "--parallel", 4);
        // --only KIND,KIND runs some of the kinds (random, targeted, game, two, full), to look at one closely.
        int onlyAt = Array.IndexOf(args, "--only");
        var only = onlyAt >= 0 && onlyAt + 1 < args.Length ? args[onlyAt + 1].Split(',').ToHashSet() : null;
        bool Runs(string kind) => only == null || only.Contains(kind);
        if (!Runs("random")) trials = 0;

        var root = Directory.CreateTempSubdirectory("kelmora-crash-").FullName;
        var sw = Stopwatch.StartNew();
        Parallel.For(0, trials, new ParallelOptions { MaxDegreeOfParallelism = parallel }, t =>
            Count(Trial(Path.Combine(root, "t" + t), seed: 1000 + t)));

        int targeted = 0;
        foreach (var change in Runs("targeted") ? Changes : [])
            for (int call = 0; ; call++)
            {
                var (outcome, killed) = Targeted(Path.Combine(root, $"{change}-{call}"), change, call);
                Count(outcome);
                targeted++;
                if (!killed) break; // the change ran through: every call has been tried
            }

        var game = FindGame();
        int gameTrials = 0, twoTrials = 0;
        string fullDisk = "skipped: the game program was not found (build src/Desktop, or set KELMORA_GAME)";
        if (game != null)
        {
            gameTrials = Runs("game") ? Math.Max(8, trials / 10) : 0;
            Parallel.For(0, gameTrials, new ParallelOptions { MaxDegreeOfParallelism = parallel }, t =>
                Count(GameTrial(game, Path.Combine(root, "g" + t), seed: 5000 + t)));
            twoTrials = Runs("two") ? Math.Max(4, trials / 40) : 0;
            for (int t = 0; t < twoTrials; t++) Count(TwoGames(game, Path.Combine(root, "two" + t)));
            fullDisk = Runs("full") ? FullDisk(game, Path.Combine(root, "full")) : "not run";
        }
        Directory.Delete(root, recursive: true);
        int all = trials + targeted + gameTrials + twoTrials + (fullDisk.StartsWith("ran", StringComparison.Ordinal) ? 1 : 0);
        Console.WriteLine($"crash trials={all} corrupt={_t.Corrupt} lost={_t.Lost} empty_backup={_t.EmptyBackup} double_paid={_t.DoublePaid} unpaid_extraction={_t.Unpaid} log_gaps={_t.LogGaps}");
        Console.WriteLine($"crash random={trials} targeted={targeted} game={gameTrials} two={twoTrials} second_refused={_t.SecondRefused} full_disk={fullDisk} claimed_before_kill={_t.ClaimedBeforeKill} seconds={sw.Elapsed.TotalSeconds.ToString("0.0", Fmt.Invariant)}");
        foreach (var line in Notes.Take(20)) Console.WriteLine("crash note: " + line);
    }

    private Tally _t;

    private struct Tally
    {
        public int Corrupt, Lost, EmptyBackup, DoublePaid, Unpaid, LogGaps, ClaimedBeforeKill, SecondRefused;
    }

    private void Count(Outcome r)
    {
        Interlocked.Add(ref _t.Corrupt, r.Corrupt);
        Interlocked.Add(ref _t.Lost, r.Lost);
        Interlocked.Add(ref _t.EmptyBackup, r.EmptyBackup);
        Interlocked.Add(ref _t.DoublePaid, r.DoublePaid);
        Interlocked.Add(ref _t.Unpaid, r.Unpaid);
        Interlocked.Add(ref _t.LogGaps, r.LogGaps);
        Interlocked.Add(ref _t.ClaimedBeforeKill, r.ClaimedBeforeKill);
        Interlocked.Add(ref _t.SecondRefused, r.SecondRefused);
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }

    private readonly record struct Outcome(int Corrupt = 0, int Lost = 0, int EmptyBackup = 0, int DoublePaid = 0, int LogGaps = 0,
        int ClaimedBeforeKill = 0, int Unpaid = 0, int SecondRefused = 0);

    private static Outcome Trial(string dir, int seed)
    {
        Directory.CreateDirectory(dir);
        var start = KeyValueStore.Open(dir);
        start.SetInts(("Rubles", WalletBefore), ("Quest3Progress", 10));
        start.SetInt("Quest1Progress", 1); // a second write: there is a backup from the start

        var rng = new Random(seed);
        var acked = new Dictionary<string, int>();
        int ackCount = 0;
        var ticks = new List<(int Tick, DateTime At)>();
        bool claimed = false;
        using var child = StartChild(dir, seed);
        var ready = new ManualResetEventSlim();
        var gate = new object();
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            var p = e.Data.Split(' ');
            lock (gate)
            {
                switch (p[0])
                {
                    case "ready": ready.Set(); break;
                    case "saved": acked[p[1]] = int.Parse(p[2], Fmt.Invariant); ackCount++; break;
                    case "claimed": claimed = true; break;
                    case "logged": ticks.Add((int.Parse(p[1], Fmt.Invariant), DateTime.UtcNow)); break;
                    case "failed": Note("child: " + e.Data); break;
                }
            }
        };
        child.BeginOutputReadLine();
        ready.Wait(TimeSpan.FromSeconds(60));
        // The kill's clock starts once the child has shown it saves: a child that saves nothing cannot score clean.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until && !child.HasExited) { lock (gate) if (ackCount >= MinimumAcks) break; Thread.Sleep(1); }
        // Most kills land in the first half second, where the writes are; some wait long enough to test the log.
        int delayMs = rng.Next(4) == 0 ? rng.Next(1000, 3000) : rng.Next(0, 500);
        Thread.Sleep(delayMs);
        DateTime killedAt;
        lock (gate)
        {
            killedAt = DateTime.UtcNow;
            try { child.Kill(); } catch (InvalidOperationException) { }
        }
        child.WaitForExit();

        Dictionary<string, int> ackedCopy;
        List<(int Tick, DateTime At)> ticksCopy;
        bool claimAcked;
        int saves;
        lock (gate) { ackedCopy = new(acked); ticksCopy = new(ticks); claimAcked = claimed; saves = ackCount; }

        int corrupt = 0, lostCount = 0, emptyBackup = 0, doublePaid = 0;
        if (saves < MinimumAcks) { lostCount++; Note($"the child acknowledged only {saves} saves before its kill"); }
        emptyBackup = EmptyBackup(dir);

        // The player starts again.
        var store = KeyValueStore.Open(dir);
        if (store.Reports.Count > 0) corrupt = 1;
        foreach (var (k, v) in ackedCopy)
            if (store.GetInt(k) < v) { lostCount++; Note($"lost: {k} saved as {v}, reads {store.GetInt(k)}"); }
        if (claimAcked && store.GetInt("Reward3Claimed") != 1) { lostCount++; Note("lost: the claim was made and is not stored"); }
        foreach (var line in store.Reports) Note("restart: " + line);
        // The game's cross-scene values are process-wide: one restarted player at a time in this process.
        lock (RestartGate)
        {
            CrossSceneState.ResetToProcessStart();
            using var engine = new Engine(new EngineOptions { Seed = seed, Store = store });
            KelmoraGame.Install(engine);
            engine.Scenes.LoadNow("quest");
            engine.Step(1f / 60f);
            var button = engine.FindAny("Quest 3 Button")?.Get<UiButton>();
            if (button != null && button.IsLive) { button.Press(); button.Release(); }
            engine.Step(1f / 60f);
        }
        int wallet = store.GetInt("Rubles");
        if (wallet > WalletBefore + Reward) doublePaid = 1;
        else if (wallet < WalletBefore + Reward) { lostCount++; Note($"lost: wallet {wallet} after the claim"); }

        int gaps = 0;
        var logText = string.Concat(Directory.GetFiles(Path.Combine(dir, "logs"), "*.log").Select(File.ReadAllText));
        // A line may start with when it was written; what the child logged is the rest.
        var inLog = new HashSet<string>(logText.Split('\n').Select(l => l.Contains("tick ", StringComparison.Ordinal) ? l[l.IndexOf("tick ", StringComparison.Ordinal)..] : l));
        foreach (var (tick, when) in ticksCopy)
            if ((killedAt - when).TotalSeconds > LogSlackSeconds && !inLog.Contains("tick " + tick)) gaps++;

        return new Outcome(corrupt, lostCount, emptyBackup, doublePaid, gaps, claimAcked ? 1 : 0);
    }

    /// <summary>1 when the backup exists but is empty or does not load.</summary>
    private static int EmptyBackup(string dir)
    {
        var backupPath = Path.Combine(dir, KeyValueStore.FileName + ".bak");
        if (!File.Exists(backupPath)) return 0;
        var check = Path.Combine(dir, "backup-check");
        Directory.CreateDirectory(check);
        File.Copy(backupPath, Path.Combine(check, KeyValueStore.FileName), overwrite: true);
        var b = KeyValueStore.Open(check);
        return new FileInfo(backupPath).Length == 0 || b.Reports.Count > 0 || b.Values.Count == 0 ? 1 : 0;
    }

    // ---------- targeted: one change killed at each of its file calls ----------

    private static readonly string[] Changes = { "claim", "loadout", "extraction" };

    /// <summary>The store before each change, and what "none of it" and "all of it" are afterwards.</summary>
    private static void Prepare(string dir, string change)
    {
        Directory.CreateDirectory(dir);
        var s = KeyValueStore.Open(dir);
        switch (change)
        {
            case "claim": s.SetInts(("Rubles", WalletBefore), ("Quest3Progress", 10)); break;
            case "loadout": s.SetInts(("Rubles", 5_000), ("SurviveMosin", 1)); break;
            case "extraction": s.SetInts(("Rubles", 500), ("Quest6Progress", 4)); break;
        }
        s.SetInt("Quest1Progress", 1); // a second write: there is a backup
    }

    private static (Outcome, bool killed) Targeted(string dir, string change, int call)
    {
        Prepare(dir, change);
        var host = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") psi.ArgumentList.Add(typeof(CrashBench).Assembly.Location);
        foreach (var a in new[] { "crash", "--targeted", dir, change, call.ToString(Fmt.Invariant) }) psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        var said = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        bool killed = child.ExitCode == 128 + 9 || child.ExitCode == -9 || !said.Contains("done", StringComparison.Ordinal);
        return (Judge(dir, change, $"{change} killed at call {call}"), killed);
    }

    /// <summary>After a change was stopped: the player starts again, tries the change again if it is not there, and the money is counted.</summary>
    private static Outcome Judge(string dir, string change, string what)
    {
        int corrupt = 0, lost = 0, doublePaid = 0, unpaid = 0;
        int emptyBackup = EmptyBackup(dir);
        var store = KeyValueStore.Open(dir);
        if (store.Reports.Count > 0) { corrupt = 1; Note($"{what}: {store.Reports[0]}"); }
        switch (change)
        {
            case "claim":
            {
                RestartAndPress(store, "quest", "Quest 3 Button");
                int wallet = store.GetInt("Rubles");
                if (wallet > WalletBefore + Reward) { doublePaid = 1; Note($"{what}: the wallet holds {wallet}"); }
                else if (wallet < WalletBefore + Reward || store.GetInt("Reward3Claimed") != 1) { lost = 1; Note($"{what}: wallet {wallet}, claimed {store.GetInt("Reward3Claimed")}"); }
                break;
            }
            case "loadout":
            {
                var state = (store.GetInt("SurviveMosin"), store.GetInt("Rubles"));
                if (state is not ((1, 5_000) or (0, 4_000))) { lost = 1; Note($"{what}: discount {state.Item1}, wallet {state.Item2}"); break; }
                if (state == (1, 5_000)) RestartAndPress(store, "selectLoadout", "Mosin Button");
                state = (store.GetInt("SurviveMosin"), store.GetInt("Rubles"));
                if (state.Item2 < 4_000) { doublePaid = 1; Note($"{what}: paid twice, wallet {state.Item2}"); }
                else if (state != (0, 4_000)) { lost = 1; Note($"{what}: after trying again, discount {state.Item1}, wallet {state.Item2}"); }
                break;
            }
            case "extraction":
            {
                var state = (store.GetInt("Quest6Progress"), store.GetInt("SurviveMosin"), store.GetInt("Rubles"));
                if (state is (4, 0, 500) or (5, 1, 2_000)) break;
                if (state.Item1 == 5 && state.Item3 == 500) { unpaid = 1; Note($"{what}: the extraction is counted, its 1500 rubles are not in the wallet"); }
                else if (state.Item3 > 2_000) { doublePaid = 1; Note($"{what}: wallet {state.Item3}"); }
                else { lost = 1; Note($"{what}: extractions {state.Item1}, Mosin {state.Item2}, wallet {state.Item3}"); }
                break;
            }
        }
        return new Outcome(corrupt, lost, emptyBackup, doublePaid, Unpaid: unpaid);
    }

    private static void RestartAndPress(KeyValueStore store, string scene, string button)
    {
        lock (RestartGate)
        {
            CrossSceneState.ResetToProcessStart();
            using var engine = new Engine(new EngineOptions { Seed = 1, Store = store });
            KelmoraGame.Install(engine);
            engine.Scenes.LoadNow(scene);
            engine.Step(1f / 60f);
            var b = engine.FindAny(button)?.Get<UiButton>();
            if (b != null && b.IsLive) { b.Press(); b.Release(); }
            engine.Step(1f / 60f);
        }
    }

    /// <summary>Makes one change on the real scenes, the store on disk, and kills this process at file call <paramref name="call"/>.</summary>
    private static void TargetedChild(string dir, string change, int call)
    {
        var store = KeyValueStore.Open(dir, files: new KillingFiles(call));
        using var engine = new Engine(new EngineOptions { Seed = 1, Store = store });
        KelmoraGame.Install(engine);
        const float dt = 1f / 60f;
        switch (change)
        {
            case "claim": Press(engine, "quest", "Quest 3 Button"); break;
            case "loadout": Press(engine, "selectLoadout", "Mosin Button"); break;
            case "extraction":
                PlayerMovement.weaponActive = 1;
                engine.Scenes.LoadNow("game");
                engine.Step(dt);
                PlayerMovement.rubleInI = 1_500;
                var player = engine.FindAny(Kelmora.Game.Scenes.ObjectNames.Player)!.Get<PlayerMovement>()!;
                typeof(PlayerMovement).GetField("inExit", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(player, true);
                for (int i = 0; i < 320 && engine.Scenes.ActiveScene != "survivedScreen"; i++) engine.Step(dt);
                for (int i = 0; i < 3; i++) engine.Step(dt); // the survived screen
                break;
        }
        Console.WriteLine("done");

        static void Press(Engine e, string scene, string button)
        {
            e.Scenes.LoadNow(scene);
            e.Step(dt);
            var b = e.FindAny(button)!.Get<UiButton>()!;
            b.Press();
            b.Release();
            e.Step(dt);
        }
    }

    /// <summary>The disk, with this process killed outright just before file call number <c>killAt</c>.</summary>
    private sealed class KillingFiles(int killAt) : IFileCalls
    {
        private readonly IFileCalls _disk = SafeFile.Disk;
        private int _calls;

        [System.Runtime.InteropServices.DllImport("libc")] private static extern int kill(int pid, int signal);

        private void Step()
        {
            if (_calls++ != killAt) return;
            Console.Out.Flush();
            kill(Environment.ProcessId, 9);
            Thread.Sleep(Timeout.Infinite);
        }

        public FileRead ReadText(string path, int capBytes) => _disk.ReadText(path, capBytes);
        public bool Exists(string path) => _disk.Exists(path);
        public void WriteSynced(string path, ReadOnlySpan<byte> bytes) { Step(); _disk.WriteSynced(path, bytes); }
        public void Link(string existing, string newPath) { Step(); _disk.Link(existing, newPath); }
        public void Rename(string from, string to) { Step(); _disk.Rename(from, to); }
        public void RenameNew(string from, string to) { Step(); _disk.RenameNew(from, to); }
        public void Delete(string path) { Step(); _disk.Delete(path); }
        public void SyncFolder(string folder) { Step(); _disk.SyncFolder(folder); }
    }

    // ---------- the game program itself ----------

    /// <summary>The raid from the examples with a purse: into the exit zone, five seconds, the survived screen.</summary>
    private const string ExtractScript =
        "set PlayerMovement.weaponActive 1\nscene game\nframes 2\nset PlayerMovement.rubleInI 1500\nsetpos \"First Person Player\" -80 1 62\ndown W\nframes 120\nup W\nframes 300\nexpect scene survivedScreen\nframes 5\n";

    /// <summary>The game's program: KELMORA_GAME, or src/Desktop built beside this bench (Release, then Debug).</summary>
    private static string? FindGame()
    {
        var named = Environment.GetEnvironmentVariable("KELMORA_GAME");
        if (!string.IsNullOrEmpty(named)) return File.Exists(named) ? named : null;
        for (var up = new DirectoryInfo(AppContext.BaseDirectory); up != null; up = up.Parent)
        {
            if (!File.Exists(Path.Combine(up.FullName, "Kelmora.sln"))) continue;
            foreach (var config in new[] { "Release", "Debug" })
            {
                var p = Path.Combine(up.FullName, "src", "Desktop", "bin", config, "net10.0", "Kelmora.Desktop");
                if (File.Exists(p)) return p;
            }
            return null;
        }
        return null;
    }

    private static Process StartGame(string game, string dir, bool logStdout)
    {
        var script = Path.Combine(Path.GetDirectoryName(dir)!, Path.GetFileName(dir) + ".kscript");
        File.WriteAllText(script, ExtractScript);
        var psi = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--script", script, "--data-dir", dir, "--seed", "1" }) psi.ArgumentList.Add(a);
        if (logStdout) { psi.ArgumentList.Add("--log-stdout"); psi.ArgumentList.Add("--verbose"); } // the countdown logs at debug level
        return Process.Start(psi)!;
    }

    /// <summary>The game extracts on the data folder and is killed at a random moment near the extraction.</summary>
    private static Outcome GameTrial(string game, string dir, int seed)
    {
        Prepare(dir, "extraction");
        var rng = new Random(seed);
        using var child = StartGame(game, dir, logStdout: true);
        var inZone = new ManualResetEventSlim();
        // The exit countdown logs its length every frame in the zone: the kill falls within the next few hundred frames.
        child.OutputDataReceived += (_, e) => { if (e.Data is { } line && (line == "5" || line.EndsWith(" 5", StringComparison.Ordinal))) inZone.Set(); };
        child.ErrorDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        inZone.Wait(TimeSpan.FromSeconds(30));
        Thread.Sleep(rng.Next(0, 120));
        try { child.Kill(); } catch (InvalidOperationException) { }
        child.WaitForExit();
        // Starting again from the disk, the way the game does: a counted extraction must have brought its purse.
        var state = Judge(dir, "extraction", $"game killed {(inZone.IsSet ? "in the exit zone" : "before the zone")}");
        return state;
    }

    /// <summary>Two games at once on one folder: the second refuses, or the values add up as if one ran after the other.</summary>
    private static Outcome TwoGames(string game, string dir)
    {
        Prepare(dir, "extraction");
        using var first = StartGame(game, dir, logStdout: false);
        using var second = StartGame(game, dir, logStdout: false);
        var errors = new[] { first.StandardError.ReadToEndAsync(), second.StandardError.ReadToEndAsync() };
        first.StandardOutput.ReadToEnd();
        second.StandardOutput.ReadToEnd();
        first.WaitForExit();
        second.WaitForExit();
        int ran = (first.ExitCode == 0 ? 1 : 0) + (second.ExitCode == 0 ? 1 : 0);
        int refused = new[] { (first, errors[0]), (second, errors[1]) }
            .Count(p => p.Item1.ExitCode == 2 && p.Item2.Result.Contains("in use by another Kelmora", StringComparison.Ordinal));
        var store = KeyValueStore.Open(dir);
        int lost = 0, corrupt = store.Reports.Count > 0 ? 1 : 0;
        var got = (store.GetInt("Quest6Progress"), store.GetInt("Rubles"));
        if (got != (4 + ran, 500 + 1_500 * ran)) { lost = 1; Note($"two games: {ran} ran to the end, extractions {got.Item1}, wallet {got.Item2} (one after the other: {4 + ran}, {500 + 1_500 * ran})"); }
        return new Outcome(corrupt, lost, SecondRefused: refused);
    }

    /// <summary>The game on a full tmpfs: it must end normally, say why its saves failed, and keep the last sound save.</summary>
    private string FullDisk(string game, string dir)
    {
        if (!OperatingSystem.IsLinux()) return "skipped:not-linux";
        Directory.CreateDirectory(dir);
        var mount = Process.Start(new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=256k", "tmpfs", dir]) { RedirectStandardError = true, UseShellExecute = false })!;
        mount.WaitForExit();
        if (mount.ExitCode != 0) { Note("full disk: skipped, no tmpfs could be mounted (needs root)"); return "skipped:no-tmpfs"; }
        try
        {
            Prepare(dir, "extraction");
            var before = File.ReadAllText(Path.Combine(dir, KeyValueStore.FileName));
            // Fill what is left to the last byte.
            using (var fill = new FileStream(Path.Combine(dir, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                var block = new byte[4096];
                try { while (true) fill.Write(block); }
                catch (IOException) { }
                try { while (true) fill.Write(block, 0, 1); }
                catch (IOException) { }
            }
            using var child = StartGame(game, dir, logStdout: false);
            var err = child.StandardError.ReadToEndAsync();
            child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            int corrupt = 0;
            if (child.ExitCode is not (0 or 1)) { corrupt = 1; Note($"full disk: the game ended with {child.ExitCode}: {err.Result.Split('\n')[0]}"); }
            var after = KeyValueStore.Open(dir);
            if (after.Reports.Count > 0 || File.ReadAllText(Path.Combine(dir, KeyValueStore.FileName)) != before) { corrupt = 1; Note("full disk: the save is not its last sound state"); }
            if (!err.Result.Contains("cannot save", StringComparison.Ordinal)) Note("full disk: the game did not say its saves failed");
            Count(new Outcome(corrupt));
            return $"ran:exit{child.ExitCode}";
        }
        finally
        {
            Process.Start("umount", [dir]).WaitForExit();
        }
    }

    /// <summary>Why a trial counted something: printed after the figures, so a fault can be looked at.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentQueue<string> Notes = new();

    private static readonly object RestartGate = new();

    private static void Note(string line) => Notes.Enqueue(line);

    private static Process StartChild(string dir, int seed)
    {
        var host = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") psi.ArgumentList.Add(typeof(CrashBench).Assembly.Location);
        foreach (var a in new[] { "crash", "--child", dir, seed.ToString(Fmt.Invariant) }) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>Saves, logs and claims until it is killed; says on stdout what has been done once each call returns.</summary>
    private static void Child(string dir, int seed)
    {
        var rng = new Random(seed);
        var log = new ConsoleLog();
        log.AddSink(FileLogSink.OpenRun(Path.Combine(dir, "logs")));
        LogFlushOnExit.Watch(log);
        // As the game does: one process on a data folder.
        using var held = DataFolderLock.Take(dir, out var problem, out _);
        if (held == null) { Console.WriteLine("failed " + problem); return; }
        var store = KeyValueStore.Open(dir);
        store.WriteFailed += line => Console.WriteLine("failed " + line);
        using var engine = new Engine(new EngineOptions { Seed = seed, Store = store, Log = log });
        KelmoraGame.Install(engine);
        engine.Scenes.LoadNow("quest");
        engine.Step(1f / 60f);
        int claimAt = rng.Next(0, 25);
        string[] counters = { "Quest1Progress", "Quest5Progress", "Quest7Progress" };
        var counts = counters.ToDictionary(k => k, k => store.GetInt(k));
        Console.WriteLine("ready");
        for (int i = 0; ; i++)
        {
            if (i == claimAt)
            {
                var button = engine.FindAny("Quest 3 Button")?.Get<UiButton>();
                button?.Press();
                button?.Release();
                Console.WriteLine("claimed");
            }
            var key = counters[rng.Next(counters.Length)];
            counts[key]++;
            store.SetInt(key, counts[key]);
            Console.WriteLine($"saved {key} {counts[key]}");
            log.Info("tick " + i); // info: the rules' debug lines are not in the file by default
            Console.WriteLine($"logged {i}");
            engine.Step(1f / 60f);
            if (i > 200) Thread.Sleep(5); // past the writes: a slow tail of log lines to test the flush
        }
    }
}
