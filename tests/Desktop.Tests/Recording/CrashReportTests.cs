using Kelmora.Desktop.Recording;

using Kelmora.Desktop.Tests.Render;

namespace Kelmora.Desktop.Tests.Recording;

/// <summary>Crashes caused on purpose through the hidden switch, end to end: the report folder and its recording.</summary>
[Collection(WindowFactAttribute.Collection)]
public class CrashReportTests
{
    // Each way a run can die, and the exit code the player's shell sees: caught in the frame loop (1), nothing
    // caught it on a thread of its own (70, reported in-process), killed inside native code (139, reported by the
    // launcher watching it), and the graphics library missing at start (1, no run to record).
    public static readonly (string kind, int code, bool recorded)[] Kinds =
    [
        ("frame@30", 1, true),
        ("thread@30", CrashGuard.CrashExit, true),
        ("native@30", 128 + 11, true),
        ("startup", 1, false),
    ];

    [WindowFact]
    public void A_crash_on_purpose_leaves_a_report_whose_recording_replays_to_the_failure_and_fails()
    {
        foreach (var (kind, want, recorded) in Kinds)
        {
            var data = Directory.CreateTempSubdirectory("kelmora-crash").FullName;
            try
            {
                var (code, _, err) = RenderTests.RunWindow(
                    ["--scene", "game", "--frames", "90", "--quality", "low", "--width", "640", "--height", "360", "--data-dir", data],
                    psi => psi.Environment[CrashGuard.SwitchVariable] = kind);
                Assert.True(code == want, $"{kind}: exit {code}, not {want}: {err}");
                var folder = Assert.Single(Directory.GetDirectories(Path.Combine(data, "logs"), "crash-*"));
                Assert.Contains($"report in {folder}", err);
                var report = File.ReadAllText(Path.Combine(folder, CrashReport.ReportName));
                foreach (var part in new[] { AppInfo.VersionLine + " crashed at ", "\nstarted: ", "\nsystem: ", "\nrenderer: ", "\nsettings:\n", "\nlast 200 log lines (info and above):\n" })
                    Assert.True(report.Contains(part, StringComparison.Ordinal), $"{kind}: the report lacks \"{part.Trim()}\":\n{report}");
                // The rules' own lines stay out of the tail: only stamped lines at info and above.
                var tail = report[(report.IndexOf("(info and above):\n", StringComparison.Ordinal) + 18)..].Split('\n', StringSplitOptions.RemoveEmptyEntries);
                Assert.DoesNotContain(tail, l => l.Contains("DEBUG", StringComparison.Ordinal) || l.EndsWith(": x0", StringComparison.Ordinal));
                var recording = Path.Combine(folder, CrashReport.RecordingName);
                if (!recorded)
                {
                    Assert.Contains("recording: none", report);
                    Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => !l.Contains("report in", StringComparison.Ordinal));
                    continue;
                }
                var lines = File.ReadAllLines(recording);
                Assert.StartsWith(Recorder.FailureVerb + " \"", lines[^1]);

                var replay = RenderTests.Run("dotnet", [RenderTests.DesktopDll(), "--headless", "--script", recording, "--data-dir", Path.Combine(data, "replay")]);
                Assert.True(replay.code == (int)Scripting.ScriptOutcome.StoppedAtFailure, $"{kind}: replay exit {replay.code}: {replay.stdout} {replay.stderr}");
                Assert.Matches(@"the recording stops at the failure, frame \d+", replay.stdout);
                Assert.DoesNotContain("script passed", replay.stdout);
            }
            finally { Directory.Delete(data, true); }
        }
    }

    [Theory]
    [InlineData(128 + 11, "SIGSEGV")]
    [InlineData(128 + 6, "SIGABRT")]
    [InlineData(128 + 7, "SIGBUS")]
    [InlineData(128 + 15, null)]  // asked to stop
    [InlineData(128 + 9, null)]   // killed by the player or the system
    [InlineData(128 + 2, null)]   // Ctrl+C
    [InlineData(1, null)]
    [InlineData(CrashGuard.CrashExit, null)]  // reported by the game itself
    [InlineData(0, null)]
    public void The_launcher_reports_only_a_death_by_a_fault(int code, string? named)
    {
        if (OperatingSystem.IsWindows()) return;
        var what = Launcher.Crash(code);
        if (named == null) Assert.Null(what);
        else Assert.Contains(named, what);
    }

    [Theory]
    [InlineData("recorded 0.1.0\nframes 3\nfra", "recorded 0.1.0\nframes 3\n")]          // died mid-line
    [InlineData("recorded 0.1.0\nframes 3\n", "recorded 0.1.0\nframes 3\n")]
    [InlineData("recorded 0.1.0\nframes 3\nstopped \"before\"\n", "recorded 0.1.0\nframes 3\nstopped \"before\"\n")] // one marker is enough
    public void A_reports_recording_keeps_whole_lines_and_ends_with_one_failure_marker(string written, string kept)
    {
        var dir = Directory.CreateTempSubdirectory("kelmora-marker").FullName;
        try
        {
            var from = Path.Combine(dir, "run.kscript");
            File.WriteAllText(from, written);
            var to = Path.Combine(dir, "copy.kscript");
            Assert.True(CrashReport.CopyRecording(from, to, "a \"quoted\"\nsecond line # not a comment"));
            var text = File.ReadAllText(to);
            Assert.StartsWith(kept, text);
            Assert.Equal(kept.Contains("stopped", StringComparison.Ordinal) ? kept : kept + "stopped \"a 'quoted' second line   not a comment\"\n", text);
            Assert.Single(Scripting.ScriptParser.Parse(text, ["game"]), c => c.Verb == Recorder.FailureVerb);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("frame", "frame@10")]
    [InlineData("native@3", "native@3")]
    [InlineData("native@-1", null)]
    [InlineData("reboot@1", null)]
    public void The_hidden_switch_reads_a_kind_and_a_frame(string? value, string? expected)
    {
        var got = CrashGuard.Switch(value);
        Assert.Equal(expected, got is { } g ? $"{g.kind}@{g.frame}" : null);
    }
}

/// <summary>What the program says about itself and its system, from what the build and the C library report.</summary>
public class VersionAndSystemTests
{
    [Theory]
    [InlineData("0.1.0+cbdf423f70da3b195e88c1685687e40267ac8e85", "0.1.0", "cbdf423")]
    [InlineData("0.1.0", "0.1.0", "unknown")]                 // built outside a git checkout
    [InlineData("0.2.0-beta+local", "0.2.0-beta", "unknown")]  // build metadata that is no commit
    [InlineData(null, "9.9.9", "unknown")]
    public void The_version_and_the_commit_come_from_the_build(string? informational, string version, string commit) =>
        Assert.Equal((version, commit), AppInfo.Split(informational, "9.9.9"));

    [Theory]
    [InlineData("2.31", true)]
    [InlineData("2.34", true)]
    [InlineData("2.35", false)]
    [InlineData("2.39", false)]
    [InlineData(null, false)]  // not glibc, or not Linux: nothing to say
    public void Too_old_a_C_library_is_named_with_what_is_needed(string? running, bool refused)
    {
        var line = Glibc.Problem(running == null ? null : Version.Parse(running));
        Assert.Equal(refused, line != null);
        if (line != null) Assert.Contains($"glibc {running}", line);
        if (line != null) Assert.Contains("2.35 or newer", line);
    }
}
