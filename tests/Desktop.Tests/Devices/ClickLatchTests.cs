using System.Numerics;
using Kelmora.Desktop.Devices;
using Kelmora.Desktop.Devices.Native;
using Kelmora.Desktop.Ui;

namespace Kelmora.Desktop.Tests.Devices;

public class ClickLatchTests
{
    /// <summary>
    /// Runs frames: each '|'-separated part is what happened before that frame, 'D'/'U' a press/release the window
    /// reported, 'd'/'u' a state change it did not report. Returns per frame 'P' pressed, 'R' released, '-' neither.
    /// </summary>
    private static string Run(string frames)
    {
        var latch = new ClickLatch();
        bool device = false;
        var seen = new System.Text.StringBuilder();
        foreach (var part in frames.Split('|'))
        {
            foreach (char c in part)
            {
                if (c is 'D' or 'U') latch.Record(c == 'D');
                device = c is 'D' or 'd';
            }
            latch.NextFrame(device);
            Assert.False(latch.Pressed && latch.Released);
            seen.Append(latch.Pressed ? 'P' : latch.Released ? 'R' : '-');
        }
        return seen.ToString();
    }

    [Theory]
    [InlineData("DU||", "PR-")]  // down and up between two frames: a press, then a release on the next frame
    [InlineData("D||U|", "P-R-")]  // an ordinary click spread over frames
    [InlineData("DUDU||||", "PRPR-")]  // a double click inside one frame is two clicks
    [InlineData("DU|DU||", "PRPR")]  // the second click waits for the first to finish
    [InlineData("DDU||", "PR-")]  // a repeated report changes nothing
    [InlineData("d||u|", "P-R-")]  // no events reported: the state alone still works
    [InlineData("d|U|", "PR-")]  // held before listening started: the release still lets go
    [InlineData("U||", "---")]  // a release with nothing down
    public void Every_reported_press_and_release_reaches_the_game_one_change_per_frame(string frames, string expected) =>
        Assert.Equal(expected, Run(frames));

    [Fact]
    public void A_flood_of_clicks_ends_up_released_not_stuck_down()
    {
        var latch = new ClickLatch();
        for (int i = 0; i < ClickLatch.Capacity * 3; i++) latch.Record(i % 2 == 0);
        latch.Record(true);  // dropped: the queue is full, and the button really is down now
        int presses = 0, releases = 0;
        for (int f = 0; f < ClickLatch.Capacity * 4; f++)
        {
            latch.NextFrame(deviceHeld: f < ClickLatch.Capacity + 2);
            presses += latch.Pressed ? 1 : 0;
            releases += latch.Released ? 1 : 0;
        }
        Assert.False(latch.Held);
        Assert.Equal(presses, releases);
        Assert.Equal(ClickLatch.Capacity / 2 + 1, presses);  // the kept clicks, then the dropped press from the device's state
    }

    /// <summary>A device whose left button is a latch, as in the window.</summary>
    private sealed class LatchedDevice(FakeDevice inner, ClickLatch latch)
    {
        public void Frame()
        {
            latch.NextFrame(false);
            inner.MouseLeftHeld = latch.Held;
            inner.MouseLeftPressed = latch.Pressed;
            inner.MouseLeftReleased = latch.Released;
        }
    }

    [Fact]
    public void A_click_between_frames_presses_a_button_on_the_next_frame_and_releases_it_on_the_one_after_once()
    {
        var engine = new Kelmora.Platform.Engine();
        var hud = engine.CreateObject("HUD");
        hud.Add(new Kelmora.Platform.UiRect { Stretch = true });
        var target = engine.CreateObject("Target").Add(new Presses());
        var o = engine.CreateObject("Play", hud);
        o.Add(new Kelmora.Platform.UiRect { Anchor = Vector2.Zero, Pivot = new(0.5f, 0.5f), Offset = new(640, 360), Size = new(320, 60) });
        o.Add(new Kelmora.Platform.FillImage());
        o.Add(new Kelmora.Platform.UiButton()).OnPress(target, nameof(Presses.Down)).OnRelease(target, nameof(Presses.Up));
        engine.Step(1 / 60f);
        var layout = new UiLayout();
        layout.Build(engine, 1280, 720);
        var fake = new FakeDevice { MousePosition = new Vector2(640, 360) };
        var latch = new ClickLatch();
        var device = new LatchedDevice(fake, latch);
        var feeder = new InputFeeder();

        latch.Record(true);
        latch.Record(false);
        var seen = new List<(int, int)>();
        for (int f = 0; f < 3; f++)
        {
            device.Frame();
            feeder.Apply(engine, fake, layout);
            engine.Step(1 / 60f);
            seen.Add((target.down, target.up));
        }
        Assert.Equal(new[] { (1, 0), (1, 1), (1, 1) }, seen);
    }
}

public class ElfSymbolsTests
{
    private static readonly string[] Wanted = { "IsMouseButtonDown", "InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext" };

    private static byte[] BundledLibrary() =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so"));

    [Fact]
    public void The_bundled_window_library_still_names_the_functions_the_click_listener_needs()
    {
        var found = ElfSymbols.Functions(BundledLibrary(), Wanted);
        Assert.Equal(Wanted.OrderBy(n => n), found.Keys.OrderBy(n => n));
        Assert.Equal(found.Count, found.Values.Distinct().Count());
        Assert.DoesNotContain(0UL, found.Values);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(63)]
    [InlineData(4096)]
    [InlineData(1_000_000)]
    [InlineData(-100)]  // all but the last 100 bytes: the section table is gone
    public void A_cut_short_or_foreign_file_gives_no_symbols_and_never_throws(int keep)
    {
        var lib = BundledLibrary();
        var cut = lib.AsSpan(0, keep >= 0 ? keep : lib.Length + keep);
        Assert.Empty(ElfSymbols.Functions(cut, Wanted));
        var foreign = lib.ToArray();
        foreign[4] = 1;  // a 32-bit file
        Assert.Empty(ElfSymbols.Functions(foreign, Wanted));
    }
}
