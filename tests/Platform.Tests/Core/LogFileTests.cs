/*
 * Checks ConsoleLog and the FileLogSink added to it against real files on disk. Lines go into the
 * log, the log hands them to its sinks, and the tests read the files back for size, level, order
 * and timing. Some tests dispose the sink first and read a finished file, while others read it
 * with the sink still open. The last test needs no file and checks the in-memory window that
 * Record returns.
 */
using Kelmora.Platform;

namespace Kelmora.Platform.Tests.Core;

public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases do not share this folder. A test
    /// has to dispose its sink before it ends, because Dispose deletes the folder and an open file
    /// can block that on Windows.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kelmora-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_run_that_logs_every_frame_never_takes_more_than_twice_the_cap()
    {
        var path = Path.Combine(_dir, "run.log");
        using (var sink = new FileLogSink(path, capBytes: 10_000) { Threshold = LogLevel.Debug })
        {
            var log = new ConsoleLog();
            log.AddSink(sink);
            for (int i = 0; i < 5000; i++) log.Log("x", i * 0.25f);
            log.Log("last line");
            log.Flush();
        }
        // FileInfo.Length throws for a missing file, so this also demands a rollover to ".1". A
        // line takes at least 33 bytes (24 of time stamp, 6 of level, 2 of text, a line end), so
        // 5000 lines far exceed the cap.
        long total = new FileInfo(path).Length + new FileInfo(path + ".1").Length;
        Assert.InRange(total, 1, 20_100);
        Assert.EndsWith("last line\n", File.ReadAllText(path).Replace("\r\n", "\n"));
    }

    [Theory]
    [InlineData(LogLevel.Info, "INFO  scene loaded|WARN  error in x|ERROR gone")]
    [InlineData(LogLevel.Debug, "DEBUG x0.5|DEBUG walk|INFO  scene loaded|WARN  error in x|ERROR gone")]
    public void The_rules_lines_reach_the_file_only_at_debug_and_scripts_see_every_line(LogLevel threshold, string expected)
    {
        var path = Path.Combine(_dir, "levels.log");
        var log = new ConsoleLog();
        var seen = log.Record();
        using (var sink = new FileLogSink(path) { Threshold = threshold })
        {
            log.AddSink(sink);
            log.Log("x", 0.5f);
            log.Log("walk");
            log.Info("scene loaded");
            log.Warn("error in x");
            log.Host(LogLevel.Error, "gone");
        }
        // Cuts off the time stamp, 23 characters and a space, which differs from run to run.
        var lines = File.ReadAllLines(path).Select(l => l[24..]);
        Assert.Equal(expected, string.Join('|', lines));
        // The host's note is not the game's: neither kept for "expect log" nor counted.
        Assert.Equal(["x0.5", "walk", "scene loaded", "error in x"], seen);
        Assert.Equal(4, log.LineCount);
    }

    [Fact]
    public void Only_the_newest_runs_are_kept()
    {
        for (int i = 0; i < 8; i++)
        {
            var f = Path.Combine(_dir, $"kelmora-2020010{i}-000000-1.log");
            File.WriteAllText(f, "old");
            // Name and write time give the same age order, so file 0 is the oldest by either
            // measure.
            File.SetLastWriteTimeUtc(f, new DateTime(2020, 1, 1).AddDays(i));
        }
        using (FileLogSink.OpenRun(_dir, keep: 5)) { }
        var left = Directory.GetFiles(_dir, "kelmora-*.log").Select(Path.GetFileName).ToList();
        Assert.Equal(5, left.Count);
        Assert.DoesNotContain("kelmora-20200100-000000-1.log", left);
    }
}

public sealed class LogSurvivalTests : Kelmora.Tests.InTempFolder
{
    [Fact]
    public void A_warning_is_on_disk_at_once_and_plain_lines_within_a_second_or_so()
    {
        var path = Path.Combine(Dir, "run.log");
        using var sink = new FileLogSink(path);
        var log = new ConsoleLog();
        log.AddSink(sink);
        log.Info("plain");
        log.Warn("error in something");
        // Nothing has called Flush, so the warning must have reached the file by itself, taking
        // the earlier plain line with it.
        Assert.Contains("error in something", ReadShared(path));
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INFO  plain$", ReadShared(path).Split('\n')[0].TrimEnd('\r'));  // when, how much, then what
        log.Info("later");
        // Nothing more is logged or flushed during the wait, so the sink must write the line
        // unprompted; ten seconds leaves room for a slow machine.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!ReadShared(path).Contains("later") && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.Contains("later", ReadShared(path));
    }

    [Fact]
    public void A_full_disk_turns_the_file_off_with_one_line_and_no_exception()
    {
        // On Linux each write to this device fails for lack of space. Where it does not exist, the
        // test passes without checking anything.
        if (!File.Exists("/dev/full")) return;
        var complaints = new StringWriter();
        using var sink = new FileLogSink("/dev/full", complaints: complaints);
        var log = new ConsoleLog();
        log.AddSink(sink);
        for (int i = 0; i < 20_000; i++) log.Log("line ", i);
        log.Warn("and a warning");
        log.Flush();
        Assert.False(sink.IsOn);
        var line = Assert.Single(complaints.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("logging stopped", line);
    }

    [Theory]
    [InlineData(5, 3)]
    [InlineData(25, 10)]
    [InlineData(20, 10)]
    public void The_recorded_window_keeps_the_newest_lines_and_counts_what_fell_out(int lines, int window)
    {
        var log = new ConsoleLog();
        var kept = log.Record(window);
        for (int i = 0; i < lines; i++) log.Log("line " + i);
        // The list may grow to twice the window before it is trimmed: 20 lines with a window of 10
        // may all still be there, while 25 must have lost at least 5.
        Assert.InRange(kept.Count, Math.Min(lines, window), 2 * window);
        Assert.Equal("line " + (lines - 1), kept[^1]);
        Assert.Equal(lines, kept.Count + log.RecordDropped);
    }

    private static string ReadShared(string path)
    {
        // The sink may still hold the file open for writing, and on Windows a reader that does not
        // share write access would be refused.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd();
    }
}
