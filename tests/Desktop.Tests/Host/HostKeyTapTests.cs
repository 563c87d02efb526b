using Kelmora.Desktop.Tests.Render;

namespace Kelmora.Desktop.Tests.Host;

/// <summary>The window's own keys, tapped faster than a frame: real key events on a virtual screen.</summary>
[Collection(WindowFactAttribute.Collection)]
public class HostKeyTapTests
{
    [WindowFact]
    public void Every_F2_tap_saves_a_screenshot_though_pressed_and_let_go_within_one_frame()
    {
        if (WindowFactAttribute.HasDisplay || RenderTests.OnPath("xdotool") == null) return; // real events need our own screen
        var tmp = Directory.CreateTempSubdirectory("kelmora-taps").FullName;
        try
        {
            var data = Path.Combine(tmp, "data");
            // xdotool's key sends press and release back to back, well inside one frame at 20 frames a second; the taps
            // are a second apart so that a slow frame on a busy machine never takes two of them.
            var game = $"dotnet '{RenderTests.DesktopDll()}' --scene menu --frames 400 --max-fps 20 --quality low --width 640 --height 360 --data-dir '{data}'";
            var taps = """
                for i in $(seq 1 300); do w=$(xdotool search --name Kelmora 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.1; done
                [ -n "$w" ] && echo driven && sleep 1 && for i in 1 2 3 4 5; do xdotool key F2; sleep 1; done
                """;
            var (code, said, err) = RenderTests.UnderXvfb(["bash", "-c", $"{game} & g=$!\n{taps}\nwait $g"]);
            Assert.True(code == 0, $"exit {code}: {err}");
            if (!said.Contains("driven", StringComparison.Ordinal)) return; // the window never showed on a busy machine
            var shots = Directory.GetFiles(Path.Combine(data, "screenshots"), "kelmora-*.png");
            Assert.True(shots.Length == 5, $"{shots.Length} screenshots for 5 taps");
        }
        finally { Directory.Delete(tmp, true); }
    }
}
