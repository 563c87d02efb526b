using System.Diagnostics;
using Kelmora.Game;
using Kelmora.Platform;

namespace Kelmora.Bench;

/// <summary>A benchmark left out of a run of them all: it is slow, or it is a trial rather than a timing.</summary>
public interface IOnlyWhenNamed;

/// <summary>
/// Kill trials: a child process saves progress as fast as it can, logs, and claims a quest reward on the real
/// quest board; it is killed with SIGKILL at a random moment. Then the player starts again from what is on disk
/// and claims whatever the board still offers. Counted over all trials:
///   corrupt      the main file did not load sound
///   lost         a value the child was told was saved is not there (or the reward is missing)
///   empty_backup the backup exists but is empty or does not load
///   double_paid  the wallet holds the reward more than once
///   log_gaps     log lines written more than 1.5 s before the kill that are not in the log file
/// "crash [--trials N] [--parallel N]"; the child is the same program with "crash --child DIR SEED".
/// </summary>
public sealed class CrashBench : IBenchmark, IOnlyWhenNamed
{
    public string Name => "crash";

    private const int WalletBefore = 1_000, Reward = 10_000;
    private const double LogSlackSeconds = 1.5;

    public void Run(BenchReport report)
    {
        var args = Environment.GetCommandLineArgs();
        int at = Array.IndexOf(args, "--child");
        if (at >= 0) { Child(args[at + 1], int.Parse(args[at + 2], Fmt.Invariant)); return; }
        int trials = Arg(args, "--trials", 200), parallel = Arg(args, "--parallel", 4);

        var root = Directory.CreateTempSubdirectory("kelmora-crash-").FullName;
        int corrupt = 0, lost = 0, emptyBackup = 0, doublePaid = 0, logGaps = 0, claimedBeforeKill = 0, done = 0;
        var sw = Stopwatch.StartNew();
        Parallel.For(0, trials, new ParallelOptions { MaxDegreeOfParallelism = parallel }, t =>
        {
            var r = Trial(Path.Combine(root, "t" + t), seed: 1000 + t);
            Interlocked.Add(ref corrupt, r.Corrupt);
            Interlocked.Add(ref lost, r.Lost);
            Interlocked.Add(ref emptyBackup, r.EmptyBackup);
            Interlocked.Add(ref doublePaid, r.DoublePaid);
            Interlocked.Add(ref logGaps, r.LogGaps);
            Interlocked.Add(ref claimedBeforeKill, r.ClaimedBeforeKill);
            Interlocked.Increment(ref done);
        });
        Directory.Delete(root, recursive: true);
        Console.WriteLine($"crash trials={done} corrupt={corrupt} lost={lost} empty_backup={emptyBackup} double_paid={doublePaid}");
        Console.WriteLine($"crash log_gaps={logGaps} claimed_before_kill={claimedBeforeKill} seconds={sw.Elapsed.TotalSeconds.ToString("0.0", Fmt.Invariant)}");
        foreach (var line in Notes.Take(20)) Console.WriteLine("crash note: " + line);
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }

    private readonly record struct Outcome(int Corrupt, int Lost, int EmptyBackup, int DoublePaid, int LogGaps, int ClaimedBeforeKill);

    private static Outcome Trial(string dir, int seed)
    {
        Directory.CreateDirectory(dir);
        var start = KeyValueStore.Open(dir);
        start.SetInts(("Rubles", WalletBefore), ("Quest3Progress", 10));
        start.SetInt("Quest1Progress", 1); // a second write: there is a backup from the start

        var rng = new Random(seed);
        var acked = new Dictionary<string, int>();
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
                    case "saved": acked[p[1]] = int.Parse(p[2], Fmt.Invariant); break;
                    case "claimed": claimed = true; break;
                    case "logged": ticks.Add((int.Parse(p[1], Fmt.Invariant), DateTime.UtcNow)); break;
                    case "failed": Note("child: " + e.Data); break;
                }
            }
        };
        child.BeginOutputReadLine();
        ready.Wait(TimeSpan.FromSeconds(60));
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
        lock (gate) { ackedCopy = new(acked); ticksCopy = new(ticks); claimAcked = claimed; }

        int corrupt = 0, lostCount = 0, emptyBackup = 0, doublePaid = 0;
        var backupPath = Path.Combine(dir, KeyValueStore.FileName + ".bak");
        if (File.Exists(backupPath))
        {
            var check = Path.Combine(dir, "backup-check");
            Directory.CreateDirectory(check);
            File.Copy(backupPath, Path.Combine(check, KeyValueStore.FileName));
            var b = KeyValueStore.Open(check);
            if (new FileInfo(backupPath).Length == 0 || b.Reports.Count > 0 || b.Values.Count == 0) emptyBackup = 1;
        }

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
