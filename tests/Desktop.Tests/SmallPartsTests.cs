/*
 * Tests the small helpers around the desktop window: font choice, overlay numbers, key mapping,
 * option paths, display and sound detection, and screenshot names. Most of these helpers take
 * their view of the machine as arguments or delegates, so the cases run without touching real
 * settings. The screenshot and socket tests do use the system, working in temporary folders that a
 * finally block deletes, or on an abstract socket name that has no file.
 */
using Kelmora.Desktop.Devices;
using Kelmora.Desktop.Host;
using Kelmora.Desktop.Sound;
using Kelmora.Desktop.Ui.Hud;
using Kelmora.Desktop.Ui.Text;
using Kelmora.Platform;

namespace Kelmora.Desktop.Tests;

public class SmallPartsTests
{
    [Fact]
    public void Fonts_come_only_from_absolute_paths_in_the_given_order()
    {
        // The bare file name is in the set too, so when it is passed over below the reason is that
        // it is relative, not that it is missing.
        var exists = new HashSet<string> { "/app/fonts/DejaVuSans.ttf", "/usr/share/fonts/a.ttf", "DejaVuSans.ttf", "/usr/share/fonts/b.ttf" };
        Assert.Equal("/app/fonts/DejaVuSans.ttf", FontLocator.Choose(new[] { "/app/fonts/DejaVuSans.ttf" }, "/usr/share/fonts/a.ttf", new[] { "/usr/share/fonts/b.ttf" }, exists.Contains));
        // The first list has no existing file, so the choice moves on to the single path, and only
        // after that to the last list.
        Assert.Equal("/usr/share/fonts/a.ttf", FontLocator.Choose(new[] { "/app/fonts/none.ttf" }, "/usr/share/fonts/a.ttf", new[] { "/usr/share/fonts/b.ttf" }, exists.Contains));
        // A relative answer (the current directory) is never used.
        Assert.Equal("/usr/share/fonts/b.ttf", FontLocator.Choose(Array.Empty<string>(), "DejaVuSans.ttf", new[] { "DejaVuSans.ttf", "/usr/share/fonts/b.ttf" }, exists.Contains));
        Assert.Null(FontLocator.Choose(Array.Empty<string>(), null, new[] { "/usr/share/fonts/c.ttf" }, exists.Contains));
        Assert.Contains(FontLocator.RubleSign, FontLocator.Codepoints());
    }

    /// <summary>
    /// The row -3.25 settles how halves round: the value is exact in a float, and "-3.3" means away
    /// from zero, where rounding to even would give "-3.2". A value that is not a number prints as
    /// a lone dash.
    /// </summary>
    [Theory]
    [InlineData(16.666f, 2, "16.67")]
    [InlineData(239.6f, 0, "240")]
    [InlineData(0.04f, 1, "0.0")]
    [InlineData(-3.25f, 1, "-3.3")]
    [InlineData(float.NaN, 1, "-")]
    public void The_overlay_formats_numbers_with_a_point_without_allocating(float value, int decimals, string expected)
    {
        Assert.Equal(expected, new AsciiLine(32).Clear().Append(value, decimals).ToString());
    }

    [Fact]
    public void Every_keyboard_key_of_the_engine_has_one_library_key()
    {
        var ours = KeyMap.Pairs.Select(p => p.ours).ToList();
        var expected = Enum.GetValues<Key>().Where(k => k is not (Key.None or Key.MouseLeft or Key.MouseRight));
        // Sorting both sides compares them without regard to table order, while a key that is
        // missing or listed twice still fails.
        Assert.Equal(expected.OrderBy(k => k), ours.OrderBy(k => k));
        // The other direction: no library key may stand for two engine keys.
        Assert.Equal(KeyMap.Pairs.Length, KeyMap.Pairs.Select(p => p.lib).Distinct().Count());
    }

    [Fact]
    public void A_window_run_s_paths_are_made_whole_before_the_worker_that_reads_them_starts()
    {
        // The window opens from the screenshots folder while the worker reads the script and names the recording.
        var o = new Options { Script = "run.kscript", Replay = "old.kscript", Record = "new.kscript", DataDir = "data" };
        // The options object is changed in place, and the expected paths are built on the current
        // directory as it is at the call.
        WindowHost.MakePathsWhole(o);
        var here = Directory.GetCurrentDirectory();
        Assert.Equal(new[] { "run.kscript", "old.kscript", "new.kscript", "data" }.Select(p => Path.Combine(here, p)), new[] { o.Script, o.Replay, o.Record, o.DataDir });
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "  ", false)]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void A_display_is_named_by_DISPLAY_or_WAYLAND_DISPLAY(string? x11, string? wayland, bool expected)
    {
        // The lookup is passed in, so the process environment stays untouched. Empty and blank
        // values count as not set.
        Assert.Equal(expected, WindowHost.HasDisplay(v => v == "DISPLAY" ? x11 : v == "WAYLAND_DISPLAY" ? wayland : null));
    }

    [Fact]
    public void Screenshots_never_overwrite_an_earlier_one()
    {
        var dir = Directory.CreateTempSubdirectory("kelmora-shots").FullName;
        try
        {
            var now = new DateTime(2026, 12, 22, 23, 5, 9);
            var first = Screenshots.NextPath(dir, now);
            Assert.Equal(Path.Combine(dir, "kelmora-20261222-230509.png"), first);
            // The name counts as taken only once the file exists; the same second then yields the
            // suffix -2.
            File.WriteAllText(first, "");
            Assert.Equal(Path.Combine(dir, "kelmora-20261222-230509-2.png"), Screenshots.NextPath(dir, now));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(null, null, null, false)]                    // nothing: stay silent without asking the library
    [InlineData(null, null, "/dev/snd/controlC0", false)]    // a control device is no playback device
    [InlineData(null, null, "/dev/snd/pcmC0D0p", true)]
    [InlineData("unix:/run/pulse", null, null, true)]
    [InlineData(null, "/run/user/1000", null, true)]         // a sound server's socket there
    public void Sound_is_tried_only_where_a_device_or_server_exists(string? pulse, string? runtime, string? card, bool expected)
    {
        // The device and socket paths are Linux ones, so on other systems the rows pass without a
        // check.
        if (!OperatingSystem.IsLinux()) return;
        // The delegates stand for the environment, a directory check, a file check and the device
        // listing. With a runtime folder of /run/user/1000 the file asked for must be exactly
        // pulse/native below it. Among the devices, the trailing p of pcmC0D0p marks playback.
        bool got = AudioMirror.DeviceLikely(
            v => v == "PULSE_SERVER" ? pulse : v == "XDG_RUNTIME_DIR" ? runtime : null,
            d => d == "/dev/snd" && card != null,
            f => f == "/run/user/1000/pulse/native",
            () => card == null ? Array.Empty<string>() : new[] { card });
        Assert.Equal(expected, got);
    }

    [Theory]
    [InlineData(":0", "", 0, true)]
    [InlineData(":99.0", "", 99, true)]
    [InlineData("unix:1", "unix", 1, true)]
    [InlineData("example.org:10.1", "example.org", 10, true)]
    [InlineData("localhost", "", -1, false)]
    [InlineData(":x", "", -1, false)]
    [InlineData("", "", -1, false)]
    public void X_display_names_are_read_as_host_and_number(string name, string host, int number, bool ok)
    {
        // In ":99.0" the part after the point is the screen and is dropped, leaving 99. The host
        // and number are compared only on success, so the -1 in the failing rows is not a promised
        // result.
        Assert.Equal(ok, DisplayProbe.TryParse(name, out var h, out var n));
        if (ok) Assert.Equal((host, number), (h, n));
    }
}

public class DisplaySocketTests
{
    /// <summary>
    /// Listening is bound and open, Gone is bound and then closed before the probe, and None is
    /// never bound.
    /// </summary>
    public enum Server { Listening, Gone, None }

    [Theory]
    [InlineData(Server.Listening, true)]
    [InlineData(Server.Gone, false)]
    [InlineData(Server.None, false)]
    public void A_display_socket_is_reached_only_while_a_server_listens(Server server, bool reached)
    {
        var dir = Directory.CreateTempSubdirectory("kelmora-x").FullName;
        try
        {
            var path = Path.Combine(dir, "X0");
            using var listener = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            if (server != Server.None)
            {
                listener.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
                // Nothing calls Accept: a connection waiting in the backlog is already established
                // for the client, so Reaches must not wait for a reply.
                listener.Listen(4);
                if (server == Server.Gone) listener.Close();  // the socket file stays, nobody answers
            }
            Assert.Equal(reached, DisplayProbe.Reaches(path));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Reaches has to answer false for these names instead of letting the failure to form an
    /// address escape as an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/tmp/a-name-longer-than-a-unix-socket-address-can-hold/aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    public void A_socket_name_that_cannot_be_an_address_is_not_reached(string path) => Assert.False(DisplayProbe.Reaches(path));

    [Fact]
    public void An_abstract_socket_name_is_reached_while_a_server_listens()
    {
        // Abstract socket names exist only on Linux.
        if (!OperatingSystem.IsLinux()) return;
        // The leading zero character puts the name in the abstract namespace, which leaves no file
        // to delete. The random part keeps runs at the same time from meeting on one name.
        var name = "\0kelmora-test-" + Guid.NewGuid().ToString("N");
        using var listener = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        listener.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(name));
        listener.Listen(4);
        Assert.True(DisplayProbe.Reaches(name));
    }
}
