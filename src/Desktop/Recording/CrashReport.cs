using System.Globalization;
using System.Runtime.InteropServices;
using Kelmora.Platform;

namespace Kelmora.Desktop.Recording;

/// <summary>The newest info-level log lines, stamped, kept for a crash report (the rules' own lines would crowd them out).</summary>
public sealed class LogTail(int capacity = CrashReport.LogLines) : ILogSink
{
    private readonly string[] _lines = new string[capacity];
    private readonly object _gate = new();
    private long _count;

    public LogLevel Threshold => LogLevel.Info;

    public void Write(ReadOnlySpan<char> line) => Write(LogLevel.Info, line);

    public void Write(LogLevel level, ReadOnlySpan<char> line)
    {
        var stamped = DateTime.Now.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture) + ConsoleLog.LevelName(level) + ": " + line.ToString();
        lock (_gate) _lines[_count++ % _lines.Length] = stamped;
    }

    public void Flush() { }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<string> Lines()
    {
        lock (_gate)
        {
            long from = Math.Max(0, _count - _lines.Length);
            var list = new List<string>();
            for (long i = from; i < _count; i++) list.Add(_lines[i % _lines.Length]);
            return list;
        }
    }
}

/// <summary>What a crash report says besides the error: when, where in the game, and with what.</summary>
public sealed record CrashDetails
{
    public DateTime Started { get; init; } = System.Diagnostics.Process.GetCurrentProcess().StartTime;
    public DateTime Now { get; init; } = DateTime.Now;
    /// <summary>Where it failed: "the frame loop", "thread X", "start-up", "the graphics library (signal 11)".</summary>
    public string Where { get; init; } = "the frame loop";
    /// <summary>The error in a few words, for the recording's failure marker.</summary>
    public string? Summary { get; init; }
    public string? Scene { get; init; }
    public long? Frame { get; init; }
    public string? Renderer { get; init; }
    /// <summary>The settings file's path; its text goes into the report.</summary>
    public string? SettingsFile { get; init; }
    public IEnumerable<string> LogTail { get; init; } = [];
    /// <summary>The run's recording so far; the report's copy ends with the failure marker.</summary>
    public string? Recording { get; init; }
}

/// <summary>
/// What the game leaves behind when it fails: a folder beside the logs with the error, when and where it came,
/// the version and commit, the system, renderer and settings, the newest log lines and the recording of the run,
/// which replays up to the failure and says so.
/// </summary>
public static class CrashReport
{
    public const int LogLines = 200;
    public const string ReportName = "report.txt";
    public const string RecordingName = "recording" + Recordings.Extension;

    /// <summary>Writes the report into a new folder under <paramref name="logFolder"/> and returns the folder.</summary>
    public static string Write(string logFolder, string error, CrashDetails d)
    {
        string stamp = d.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        Directory.CreateDirectory(logFolder);
        string dir = Path.Combine(logFolder, "crash-" + stamp);
        for (int i = 2; Directory.Exists(dir); i++) dir = Path.Combine(logFolder, $"crash-{stamp}-{i}");
        Directory.CreateDirectory(dir);
        bool copied = d.Recording != null && CopyRecording(d.Recording, Path.Combine(dir, RecordingName), $"{d.Where}: {d.Summary ?? FirstLine(error)}");
        using var w = new StreamWriter(Path.Combine(dir, ReportName), false, new System.Text.UTF8Encoding(false)) { NewLine = "\n" };
        w.WriteLine($"{AppInfo.VersionLine} crashed at {Stamp(d.Now)} in {d.Where}");
        w.WriteLine($"started: {Stamp(d.Started)} ({(d.Now - d.Started).TotalSeconds:0.0} s before)");
        w.WriteLine($"system: {RuntimeInformation.OSDescription}, {RuntimeInformation.OSArchitecture}, .NET {Environment.Version}{Glibc.Describe()}");
        w.WriteLine($"renderer: {d.Renderer ?? "not started"}");
        if (d.Scene != null) w.WriteLine($"scene: {d.Scene}");
        if (d.Frame != null) w.WriteLine($"frame: {d.Frame}");
        w.WriteLine(copied
            ? $"recording: {RecordingName} (replay it with: kelmora --headless --script {RecordingName}; it stops at the failure)"
            : "recording: none");
        w.WriteLine();
        w.WriteLine("error:");
        w.WriteLine(error);
        w.WriteLine();
        w.WriteLine("settings:");
        w.WriteLine(SettingsText(d.SettingsFile));
        w.WriteLine();
        w.WriteLine($"last {LogLines} log lines (info and above):");
        foreach (var line in d.LogTail.TakeLast(LogLines)) w.WriteLine(line);
        return dir;
    }

    private static string Stamp(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    private static string FirstLine(string s)
    {
        int nl = s.IndexOfAny(['\n', '\r']);
        return nl < 0 ? s : s[..nl];
    }

    private static string SettingsText(string? path)
    {
        if (path == null) return "(none)";
        var read = SafeFile.ReadText(path, 64 * 1024);
        return read.IsRead ? read.Text!.TrimEnd() : $"(defaults: {path} {read.Problem ?? "does not exist"})";
    }

    /// <summary>
    /// Copies the recording up to its last whole line (a process that died may have left half of one) and ends it
    /// with the failure marker, so a replay stops there and says where.
    /// </summary>
    public static bool CopyRecording(string from, string to, string why)
    {
        try
        {
            var text = File.ReadAllText(from);
            int end = text.LastIndexOf('\n');
            text = end < 0 ? "" : text[..(end + 1)];
            if (text.Length == 0) return false;
            if (!text.Contains("\n" + Recorder.FailureVerb + " ", StringComparison.Ordinal)) text += Recorder.FailureLine(why);
            File.WriteAllText(to, text, new System.Text.UTF8Encoding(false));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }
}

/// <summary>The C library's version on Linux: the bundled graphics library needs glibc 2.35 or newer.</summary>
public static class Glibc
{
    public static readonly Version Needed = new(2, 35);

    [DllImport("libc", EntryPoint = "gnu_get_libc_version")]
    private static extern IntPtr GnuGetLibcVersion();

    /// <summary>The running glibc's version, or null off Linux or on another C library.</summary>
    public static Version? Running()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try { return Version.TryParse(Marshal.PtrToStringAnsi(GnuGetLibcVersion()), out var v) ? v : null; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    internal static string Describe() => Running() is { } v ? $", glibc {v}" : "";

    /// <summary>The one line a player gets when the C library is too old for the graphics library, or null.</summary>
    public static string? Problem(Version? running) =>
        running != null && running < Needed
            ? $"this system's C library is glibc {running}; Kelmora's graphics library needs glibc {Needed} or newer (Debian 12, Ubuntu 22.04, Fedora 36 or later)"
            : null;
}
