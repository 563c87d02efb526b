using System.Runtime.InteropServices;
using Kelmora.Platform;

namespace Kelmora.Desktop.Recording;

/// <summary>
/// Catches what nothing else caught, on any thread, and leaves a crash report for it: the run's context (log tail,
/// recording, scene) is registered here as the run starts. One report per process; the process then ends with
/// <see cref="CrashExit"/>, which tells the launcher the report is written.
/// </summary>
public static class CrashGuard
{
    /// <summary>The exit code of a process that wrote its own crash report.</summary>
    public const int CrashExit = 70;

    /// <summary>The hidden switch that makes a test crash on purpose: <c>KIND[@FRAME]</c>, see <see cref="Trip"/>.</summary>
    public const string SwitchVariable = "KELMORA_CRASH";

    private static readonly object Gate = new();
    private static bool _installed;
    private static int _reported;
    private static Options? _options;
    private static Engine? _engine;
    private static LogTail? _tail;
    private static Func<string?>? _recording;
    private static ConsoleLog? _log;

    /// <summary>The renderer, as the window opened it; for every report from then on.</summary>
    public static string? Renderer { get; set; }

    /// <summary>Watches the process from now on: unhandled exceptions on any thread leave a report.</summary>
    public static void Install(Options o)
    {
        lock (Gate)
        {
            _options = o;
            if (_installed) return;
            _installed = true;
        }
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            var ex = e.ExceptionObject as Exception;
            var where = Thread.CurrentThread.Name is { Length: > 0 } name ? $"thread \"{name}\"" : $"thread {Environment.CurrentManagedThreadId}";
            Report(ex?.ToString() ?? e.ExceptionObject?.ToString() ?? "unknown", where, ex?.GetType().Name + ": " + ex?.Message);
            // The report is all there is to do; the runtime's own abort would only add a core dump and a second report.
            Environment.Exit(CrashExit);
        };
    }

    /// <summary>What the reports of this run carry: its engine, the log's tail and where its recording is.</summary>
    public static void Follow(Engine engine, LogTail tail, Func<string?> recording)
    {
        lock (Gate)
        {
            _engine = engine;
            _tail = tail;
            _recording = recording;
            _log = engine.Log;
        }
    }

    /// <summary>Writes the report (once a process) and prints the line that names it; returns the folder or null.</summary>
    /// <param name="quiet">The caller tells the player itself (a start-up failure's one line).</param>
    public static string? Report(string error, string where, string summary, bool quiet = false)
    {
        if (Interlocked.Exchange(ref _reported, 1) != 0) return null;
        Options? o;
        Engine? engine;
        LogTail? tail;
        Func<string?>? recording;
        lock (Gate) (o, engine, tail, recording) = (_options, _engine, _tail, _recording);
        try { _log?.Host(LogLevel.Error, $"crashed in {where}: {summary}"); } catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
        string? scene = null;
        long? frame = null;
        try { scene = engine?.Scenes.ActiveScene; frame = engine?.Clock.FrameCount; }
        catch (Exception ex) when (ex is InvalidOperationException or NullReferenceException) { }
        return Write(DataPaths.LogFolder(o?.DataDir), error, summary, new CrashDetails
        {
            Where = where,
            Summary = summary,
            Scene = scene,
            Frame = frame,
            Renderer = Renderer,
            SettingsFile = SettingsFile(o),
            LogTail = tail?.Lines() ?? [],
            Recording = recording?.Invoke(),
        }, quiet);
    }

    internal static string SettingsFile(Options? o) => Path.Combine(Config.Settings.Folder(o?.DataDir), Config.Settings.FileName);

    /// <summary>Writes a report and tells the player in one line where it is; a report that cannot be written says why.</summary>
    public static string? Write(string logFolder, string error, string summary, CrashDetails details, bool quiet = false)
    {
        try
        {
            var dir = CrashReport.Write(logFolder, error, details);
            if (!quiet) Console.Error.WriteLine($"kelmora: crashed ({summary}); report in {dir} — please send that folder");
            return dir;
        }
        catch (Exception rex) when (rex is IOException or UnauthorizedAccessException)
        {
            if (quiet) return null;
            Console.Error.WriteLine($"kelmora: crashed ({summary}); no report written ({rex.Message})");
            Console.Error.WriteLine(error);
            return null;
        }
    }

    /// <summary>The switch's kind and frame, or null when unset or not understood.</summary>
    public static (string kind, long frame)? Switch(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        var parts = value.Trim().Split('@', 2);
        long frame = 10;
        if (parts.Length == 2 && (!long.TryParse(parts[1], out frame) || frame < 0)) return null;
        return parts[0] is "frame" or "thread" or "native" or "startup" ? (parts[0], frame) : null;
    }

    private static readonly (string kind, long frame)? Armed = Switch(Environment.GetEnvironmentVariable(SwitchVariable));

    /// <summary>
    /// Crashes on purpose when the switch says so: "startup" before the window opens, and at frame N (10 unless
    /// given) "frame" throws in the frame loop, "thread" throws on a thread of its own, "native" dies of a
    /// segmentation fault the way a fault in the graphics library would.
    /// </summary>
    public static void Trip(string stage, long frame = 0)
    {
        if (Armed is not { } armed) return;
        if (stage == "startup")
        {
            if (armed.kind == "startup") throw new DllNotFoundException($"{SwitchVariable}=startup: the graphics library is missing on purpose");
            return;
        }
        if (armed.kind == "startup" || frame != armed.frame) return;
        switch (armed.kind)
        {
            case "frame": throw new InvalidOperationException($"{SwitchVariable}=frame: a crash on purpose at frame {frame}");
            case "thread":
                var t = new Thread(() => throw new InvalidOperationException($"{SwitchVariable}=thread: a crash on purpose at frame {frame}")) { Name = "crash-test" };
                t.Start();
                t.Join();
                break;
            case "native":
                _log?.Flush();
                if (OperatingSystem.IsWindows()) Environment.FailFast($"{SwitchVariable}=native");
                else Memset(IntPtr.Zero, 0, 16); // a write through a null pointer inside native code, as a driver's would be
                break;
        }
    }

    [DllImport("libc", EntryPoint = "memset")]
    private static extern IntPtr Memset(IntPtr to, int value, UIntPtr count);
}
