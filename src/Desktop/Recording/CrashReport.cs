using System.Globalization;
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

/// <summary>
/// What the window leaves behind when it fails: a folder beside the logs with the error, the newest log lines,
/// the version and the recording of the run so far, which replays up to the failure.
/// </summary>
public static class CrashReport
{
    public const int LogLines = 200;
    public const string ReportName = "report.txt";
    public const string RecordingName = "recording" + Recordings.Extension;

    /// <summary>Writes the report into a new folder under <paramref name="logFolder"/> and returns the folder.</summary>
    public static string Write(string logFolder, DateTime now, Exception error, IEnumerable<string> logTail, string? recording, string? scene)
    {
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string dir = Path.Combine(logFolder, "crash-" + stamp);
        for (int i = 2; Directory.Exists(dir); i++) dir = Path.Combine(logFolder, $"crash-{stamp}-{i}");
        Directory.CreateDirectory(dir);
        bool copied = false;
        if (recording != null && File.Exists(recording))
        {
            try { File.Copy(recording, Path.Combine(dir, RecordingName)); copied = true; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        using var w = new StreamWriter(Path.Combine(dir, ReportName), false, new System.Text.UTF8Encoding(false)) { NewLine = "\n" };
        w.WriteLine($"{AppInfo.Name} {AppInfo.Version} crashed at {now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}");
        w.WriteLine($"system: {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, {System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}, .NET {Environment.Version}");
        if (scene != null) w.WriteLine($"scene: {scene}");
        w.WriteLine(copied
            ? $"recording: {RecordingName} (replay it with: kelmora --headless --script {RecordingName})"
            : "recording: none");
        w.WriteLine();
        w.WriteLine("error:");
        w.WriteLine(error.ToString());
        w.WriteLine();
        w.WriteLine($"last {LogLines} log lines:");
        foreach (var line in logTail) w.WriteLine(line);
        return dir;
    }
}
