using Kelmora.Desktop.Recording;
using Kelmora.Desktop.Tests.Render;

namespace Kelmora.Desktop.Tests.Host;

/// <summary>A run played in the real window replays to the same game, headless and in the window at another frame rate.</summary>
[Collection(WindowFactAttribute.Collection)]
public class ReplayWindowTests
{
    // Under the virtual screen real key and mouse events go to the window, at wall-clock moments the game cannot foresee.
    private const string Player = """
        for i in $(seq 1 300); do w=$(xdotool search --name Kelmora 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.1; done
        if [ -n "$w" ]; then
        echo driven
        sleep 0.5
        xdotool mousemove --window "$w" 640 300 click 1; sleep 0.2
        xdotool keydown w; sleep 0.8
        for i in $(seq 1 10); do xdotool mousemove_relative -- 12 1; sleep 0.03; done
        xdotool click 1; sleep 0.1; xdotool keyup w; xdotool key r; sleep 0.2
        xdotool keydown a; sleep 0.4; xdotool keyup a
        fi
        """;

    // The rules do not care how the frame is drawn: a small, plain picture keeps the test quick on a software renderer.
    private const string Small = "--quality low --width 640 --height 360";

    [WindowFact]
    public void A_recorded_window_run_replays_headless_and_in_the_window_at_another_frame_cap()
    {
        var tmp = Directory.CreateTempSubdirectory("kelmora-replay").FullName;
        try
        {
            var dll = RenderTests.DesktopDll();
            var rec = Path.Combine(tmp, "raid" + Recordings.Extension);
            var data = Path.Combine(tmp, "data");
            string live = $"dotnet '{dll}' --scene game --frames 300 --max-fps 60 {Small} --record '{rec}' --data-dir '{data}'";
            bool drive = !WindowFactAttribute.HasDisplay && RenderTests.OnPath("xdotool") != null;
            var (code, said, err) = WindowFactAttribute.HasDisplay
                ? RenderTests.Run("bash", new[] { "-c", live })
                : RenderTests.UnderXvfb(new[] { "bash", "-c",
                    drive ? $"{live} & game=$!\n{Player}\nwait $game" : live });
            Assert.True(code == 0, $"live run: exit {code}: {err}");
            var text = File.ReadAllText(rec);
            Assert.StartsWith("recorded ", text);
            // Measured frame times, not the runner's assumed step (a loaded machine may hit the 0.1 s cap on every frame).
            Assert.True(text.Split('\n').Any(l => l.StartsWith("dt ", StringComparison.Ordinal) && l is not ("dt 0" or "dt 0.016666668")), "frame times are not recorded");
            // A window that never showed up under a busy machine is played by nobody: the rest still holds.
            if (drive && said.Contains("driven")) Assert.Contains("down W\n", text);

            var headless = RenderTests.Run("dotnet", new[] { dll, "--headless", "--script", rec, "--data-dir", data });
            Assert.True(headless.code == 0, $"headless replay: exit {headless.code}: {headless.stdout} {headless.stderr}");

            var slow = RenderTests.RunWindow(new[] { "--replay", rec, "--max-fps", "24", "--data-dir", data }.Concat(Small.Split(' ')));
            Assert.True(slow.code == 0, $"window replay at 24 fps: exit {slow.code}: {slow.stdout} {slow.stderr}");
            Assert.Contains("script passed", slow.stdout);

            var png = Path.Combine(tmp, "at-60.png");
            var shot = RenderTests.RunWindow(new[] { "--replay", rec, "--screenshot", png, "--frames", "60", "--data-dir", data });
            Assert.True(shot.code == 0 && File.Exists(png), $"replay screenshot: exit {shot.code}: {shot.stderr}");
            // Nothing drawn hangs on a process's own hashes: a second replay draws the very same picture.
            var png2 = Path.Combine(tmp, "at-60-again.png");
            var again = RenderTests.RunWindow(new[] { "--replay", rec, "--screenshot", png2, "--frames", "60", "--data-dir", data });
            Assert.True(again.code == 0 && File.Exists(png2), $"second replay screenshot: exit {again.code}: {again.stderr}");
            Assert.True(File.ReadAllBytes(png).AsSpan().SequenceEqual(File.ReadAllBytes(png2)), "two replays of one recording drew different pictures");
        }
        finally { Directory.Delete(tmp, true); }
    }

    [Theory]
    [InlineData("no-such-folder/raid.kscript", "no folder")]
    [InlineData("", "is a folder")]
    public void An_unwritable_recording_fails_at_start_in_one_line_before_any_window(string name, string reason)
    {
        var tmp = Directory.CreateTempSubdirectory("kelmora-record").FullName;
        try
        {
            var target = name == "" ? tmp : Path.Combine(tmp, name);
            // No display at all: the failure must come before the window would be tried.
            var (code, _, err) = RenderTests.Run("dotnet", new[] { RenderTests.DesktopDll(), "--record", target, "--data-dir", Path.Combine(tmp, "data") }, psi =>
            {
                psi.Environment.Remove("DISPLAY");
                psi.Environment.Remove("WAYLAND_DISPLAY");
            });
            Assert.Equal(2, code);
            var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains($"cannot record to {target}", line);
            Assert.Contains(reason, line);
        }
        finally { Directory.Delete(tmp, true); }
    }
}
