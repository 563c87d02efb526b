using Kelmora.Platform;

namespace Kelmora.Platform.Tests.Core;

public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelmora-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_run_that_logs_every_frame_never_takes_more_than_twice_the_cap()
    {
        var path = Path.Combine(_dir, "run.log");
        using (var sink = new FileLogSink(path, capBytes: 10_000))
        {
            var log = new ConsoleLog();
            log.AddSink(sink);
            for (int i = 0; i < 5000; i++) log.Log("x", i * 0.25f);
            log.Log("last line");
            log.Flush();
        }
        long total = new FileInfo(path).Length + new FileInfo(path + ".1").Length;
        Assert.InRange(total, 1, 20_100);
        Assert.EndsWith("last line\n", File.ReadAllText(path).Replace("\r\n", "\n"));
    }

    [Fact]
    public void Only_the_newest_runs_are_kept()
    {
        for (int i = 0; i < 8; i++)
        {
            var f = Path.Combine(_dir, $"kelmora-2020010{i}-000000-1.log");
            File.WriteAllText(f, "old");
            File.SetLastWriteTimeUtc(f, new DateTime(2020, 1, 1).AddDays(i));
        }
        using (FileLogSink.OpenRun(_dir, keep: 5)) { }
        var left = Directory.GetFiles(_dir, "kelmora-*.log").Select(Path.GetFileName).ToList();
        Assert.Equal(5, left.Count);
        Assert.DoesNotContain("kelmora-20200100-000000-1.log", left);
    }
}
