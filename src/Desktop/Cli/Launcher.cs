using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Kelmora.Desktop.Recording;
using Kelmora.Platform;

namespace Kelmora.Desktop;

/// <summary>
/// A window run plays in a child process that this one watches: a fault inside the graphics library kills the
/// process that has it before any handler of its own can run, so the report of such a death is written here,
/// from the child's log file and recording. Everything else (output, the exit code) passes straight through.
/// </summary>
public static class Launcher
{
    /// <summary>Set in the child's environment: it is the game, not another launcher.</summary>
    public const string ChildVariable = "KELMORA_CHILD";

    /// <summary>"1" runs the game in this process, unwatched (a debugger, a profiler).</summary>
    public const string OffVariable = "KELMORA_NO_LAUNCHER";

    public static bool IsChild => Environment.GetEnvironmentVariable(ChildVariable) == "1";

    public static bool Wanted(Options o) =>
        !o.Headless && !IsChild && Environment.GetEnvironmentVariable(OffVariable) != "1" && Environment.ProcessPath != null;

    public static int Run(string[] args, Options o)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        // Started as "dotnet Kelmora.Desktop.dll", the child needs the program's file too; the packaged program
        // (an app host, which also names its .dll as the first argument) does not.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[ChildVariable] = "1";
        Process child;
        try { child = Process.Start(psi) ?? throw new InvalidOperationException("no process"); }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine($"kelmora: cannot start the game ({ex.Message}); running it unwatched");
            return -1;
        }
        using var _ = child;
        var forwarded = Forward(child);
        var started = DateTime.Now;
        child.WaitForExit();
        foreach (var f in forwarded) f.Dispose();
        int code = child.ExitCode;
        if (Crash(code) is { } what) ReportFor(child.Id, o, what, started);
        return code;
    }

    /// <summary>A stop asked of this process goes to the game, which saves its log on the way out.</summary>
    private static List<PosixSignalRegistration> Forward(Process child)
    {
        var list = new List<PosixSignalRegistration>();
        if (OperatingSystem.IsWindows()) return list;
        foreach (var (signal, number) in new[] { (PosixSignal.SIGTERM, 15), (PosixSignal.SIGHUP, 1), (PosixSignal.SIGINT, 2), (PosixSignal.SIGQUIT, 3) })
        {
            try
            {
                list.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    ctx.Cancel = true;
                    // Ctrl+C reaches the whole process group, the game included; only a stop sent to us alone is passed on.
                    if (signal != PosixSignal.SIGINT) Kill(child.Id, number);
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return list;
    }

    /// <summary>What an exit code says died, when it is a crash: a fatal signal (Unix) or an exception status (Windows).</summary>
    public static string? Crash(int code)
    {
        if (OperatingSystem.IsWindows())
            return (uint)code >= 0xC0000000u ? $"the process ended with status 0x{(uint)code:X8}" : null;
        if (code <= 128 || code > 128 + 64) return null;
        int signal = code - 128;
        // Asked to stop, or killed: not a failure of the game.
        return signal switch
        {
            1 or 2 or 9 or 13 or 15 => null,
            4 => "signal 4 (SIGILL, illegal instruction)",
            5 => "signal 5 (SIGTRAP)",
            6 => "signal 6 (SIGABRT, aborted)",
            7 => "signal 7 (SIGBUS, bus error)",
            8 => "signal 8 (SIGFPE, arithmetic fault)",
            11 => "signal 11 (SIGSEGV, segmentation fault)",
            _ => $"signal {signal}",
        };
    }

    private static void ReportFor(int pid, Options o, string what, DateTime started)
    {
        string logs = DataPaths.LogFolder(o.DataDir);
        string suffix = $"-{pid.ToString(CultureInfo.InvariantCulture)}";
        string? log = Newest(logs, $"kelmora-*{suffix}.log");
        string? recording = o.Record != null ? Path.GetFullPath(o.Record) : Newest(logs, $"kelmora-*{suffix}{Recordings.Extension}");
        var tail = log != null ? InfoLines(log) : [];
        var error = $"The game process ({pid}) died of {what}, most likely inside the graphics library or the runtime;\n" +
                    "no stack trace can be had from a process killed that way. The log below ends about a second before.";
        CrashGuard.Write(logs, error, what, new CrashDetails
        {
            Started = started,
            Where = "the game process (watched by the launcher)",
            Summary = what,
            Renderer = tail.LastOrDefault(l => l.Contains("renderer: ", StringComparison.Ordinal))?.Split("renderer: ", 2)[1],
            SettingsFile = CrashGuard.SettingsFile(o),
            LogTail = tail,
            Recording = recording,
        });
    }

    private static string? Newest(string folder, string pattern)
    {
        try { return Directory.GetFiles(folder, pattern).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The child's log lines at info and above (a --verbose run's file holds the rules' lines too).</summary>
    internal static List<string> InfoLines(string path)
    {
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(s);
            var keep = new Queue<string>();
            while (r.ReadLine() is { } line)
            {
                if (line.Length > 24 && line.AsSpan(24).StartsWith("DEBUG ")) continue;
                keep.Enqueue(line);
                if (keep.Count > CrashReport.LogLines) keep.Dequeue();
            }
            return keep.ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return []; }
    }

    /// <summary>In the child: ends with the launcher, so a killed launcher leaves no game running unseen.</summary>
    public static void EndWithParent()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { Prctl(1 /* PR_SET_PDEATHSIG */, 15, 0, 0, 0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "prctl")]
    private static extern int Prctl(int option, ulong arg2, ulong arg3, ulong arg4, ulong arg5);

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
