/*
 * Runs the built game as a separate process with a real window and judges it by exit code, error
 * output and the files it leaves. The tests cover the order of the start-up timeline, relative
 * paths given on the command line, and a scene name that does not exist. Each works in its own
 * temporary folder, deleted at the end whether it passes or fails.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Kelmora.Desktop.Tests.Render;

namespace Kelmora.Desktop.Tests.Host;

/// <summary>Start-up in the real window: the level is built on a worker while the window opens.</summary>
[Collection(WindowFactAttribute.Collection)]
public class StartupWindowTests
{
    [WindowFact]
    public void The_timeline_lists_start_up_in_order_up_to_the_second_raid_frame()
    {
        var tmp = Directory.CreateTempSubdirectory("kelmora-startup").FullName;
        try
        {
            // Two frames are asked for, so the second raid frame is the last mark the timeline
            // should hold.
            var (code, _, err) = RenderTests.RunWindow(new[] { "--scene", "game", "--frames", "2", "--timeline", "--data-dir", Path.Combine(tmp, "data") });
            Assert.True(code == 0, $"exit {code}: {err}");
            // Only lines of the timeline's shape are kept; other error output is dropped. The
            // first time becomes the mark's moment and the text after the last count its name, so
            // a line with 12.5 ms first gives at = 12.5. Parsing is culture-invariant because the
            // decimal sign is a point.
            var marks = err.Split('\n').Select(l => Regex.Match(l, @"^start-up\s+([\d.]+) ms\s+[\d.]+ ms\s+jit\s+[\d.]+ ms\s+\d+\s+(.*)$")).Where(m => m.Success)
                .Select(m => (at: double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), what: m.Groups[2].Value)).ToList();
            Assert.StartsWith("runtime started", marks[0].what);
            Assert.Contains(marks, m => m.what.StartsWith("window and GL context open", StringComparison.Ordinal));
            Assert.Contains(marks, m => m.what.StartsWith("scene \"game\" built", StringComparison.Ordinal));
            Assert.Contains(marks, m => m.what.StartsWith("FIRST RAID FRAME SHOWN", StringComparison.Ordinal));
            Assert.StartsWith("second raid frame shown", marks[^1].what);
            // Comparing the times with their sorted copy proves they never go backwards; equal
            // times are allowed.
            Assert.Equal(marks.Select(m => m.at).Order(), marks.Select(m => m.at));
        }
        finally { Directory.Delete(tmp, true); }
    }

    [WindowFact]
    public void Relative_paths_are_read_from_the_folder_the_game_was_started_in()
    {
        // The window opens from the screenshots folder while the script is already being read on a worker.
        var tmp = Directory.CreateTempSubdirectory("kelmora-startup").FullName;
        try
        {
            File.WriteAllText(Path.Combine(tmp, "two.kscript"), "scene game\nframes 2\n");
            // Script, screenshot and data folder are all relative, and only the child's working
            // directory points at the temporary folder, so each must resolve against that.
            var (code, stdout, err) = RenderTests.RunWindow(new[] { "--script", "two.kscript", "--screenshot", "two.png", "--data-dir", "data" },
                psi => psi.WorkingDirectory = tmp);
            Assert.True(code == 0, $"exit {code}: {stdout} {err}");
            Assert.True(File.Exists(Path.Combine(tmp, "two.png")), "no screenshot where the game was started");
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(tmp, "data", "logs")));
            // If "data" were resolved after the move to the screenshots folder, a second data
            // folder would appear inside it.
            Assert.False(Directory.Exists(Path.Combine(tmp, "data", "screenshots", "data")), "the data folder was taken from the screenshots folder");
        }
        finally { Directory.Delete(tmp, true); }
    }

    [WindowFact]
    public void A_scene_that_does_not_exist_is_reported_and_the_window_closes()
    {
        var tmp = Directory.CreateTempSubdirectory("kelmora-startup").FullName;
        try
        {
            var (code, _, err) = RenderTests.RunWindow(new[] { "--scene", "nowhere", "--frames", "2", "--data-dir", Path.Combine(tmp, "data") });
            // An unknown scene must end in the orderly exit code 2 with a message naming it, not
            // in a crash report.
            Assert.Equal(2, code);
            Assert.Contains("scene \"nowhere\" does not exist", err);
            Assert.DoesNotContain("crashed", err);
        }
        finally { Directory.Delete(tmp, true); }
    }
}
