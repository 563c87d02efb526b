/*
 * Starts the built desktop program as a child process and judges it from outside: by its exit
 * code, its output and the screenshot it saves. Run does the launching; the no-display test calls
 * it directly, while the window tests go through RunWindow, which uses the current display or
 * wraps the command with UnderXvfb. WindowFactAttribute skips a window test when neither is
 * possible, so the helpers can rely on one being there. Png decodes a saved frame, and the tests
 * count colours in regions instead of comparing whole images.
 */
using System.Diagnostics;
using System.IO.Compression;

namespace Kelmora.Desktop.Tests.Render;

/// <summary>The real window, in a child process (raylib never loads into the test process), under Xvfb when there is no display.</summary>
[Collection(WindowFactAttribute.Collection)]
public class RenderTests
{
    /// <summary>
    /// Takes the last two folders of the test's own output path as configuration and framework,
    /// then builds the matching path under src/Desktop. A missing build fails here with the path
    /// rather than later as an obscure dotnet error.
    /// </summary>
    internal static string DesktopDll()
    {
        // The program's own build output, next to its deps and native library: same configuration as these tests.
        var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        // This needs the trailing separator trimmed above: GetFileName returns an empty string for
        // a path that ends in one.
        string tfm = Path.GetFileName(here), config = Path.GetFileName(Path.GetDirectoryName(here)!);
        // Climbs until a folder holds the solution file; past the root Parent is null, which ends
        // the loop and fails the assertion.
        var dir = new DirectoryInfo(here);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kelmora.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var dll = Path.Combine(dir!.FullName, "src", "Desktop", "bin", config, tfm, "Kelmora.Desktop.dll");
        Assert.True(File.Exists(dll), $"the program is not built: {dll}");
        return dll;
    }

    /// <summary>
    /// Passes the arguments as a list, so paths with spaces need no quoting. The env callback runs
    /// before the start, the last moment at which it can change the child's environment.
    /// </summary>
    internal static (int code, string stdout, string stderr) Run(string file, IEnumerable<string> args, Action<ProcessStartInfo>? env = null, int timeoutMs = 120_000)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        env?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. A child that fills an unread pipe blocks on its next
        // write and would then never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            // Killing the whole tree matters under xvfb-run, where the program is a descendant of
            // the process started here. Assert.Fail throws, so a timeout never returns a result.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{file} did not finish in {timeoutMs / 1000} s");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Searches in PATH order for exactly this name, adding no extension; null means that no folder
    /// has it.
    /// </summary>
    internal static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    [Theory]
    [InlineData(null, null)]
    [InlineData(null, "wayland-0")]  // the window speaks X11: Wayland alone is no display for it
    [InlineData(":4711", null)]       // named but not there: the library would crash on it
    [InlineData("not a display", null)]
    public void Without_a_usable_display_the_window_says_so_in_one_line_and_exits_1(string? display, string? wayland)
    {
        // If a server really has this number, the case would open a window, so it ends early
        // without checking anything.
        if (display == ":4711" && File.Exists("/tmp/.X11-unix/X4711")) return;
        var data = Directory.CreateTempSubdirectory("kelmora-nodisplay").FullName;
        try
        {
            // The child's environment starts as a copy of this process's, so both variables are
            // removed first; otherwise the machine's real display would leak into the case.
            var (code, _, err) = Run("dotnet", new[] { DesktopDll(), "--scene", "game", "--data-dir", data }, psi =>
            {
                psi.Environment.Remove("DISPLAY");
                psi.Environment.Remove("WAYLAND_DISPLAY");
                if (display != null) psi.Environment["DISPLAY"] = display;
                if (wayland != null) psi.Environment["WAYLAND_DISPLAY"] = wayland;
            });
            Assert.Equal(1, code);
            // Dropping empty entries keeps the final newline from counting as a second line.
            var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.Contains("--headless", lines[0]);
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>
    /// Gives the same command either way. Under xvfb-run the env changes apply to the wrapper, and
    /// the program inherits them from it.
    /// </summary>
    internal static (int code, string stdout, string stderr) RunWindow(IEnumerable<string> args, Action<ProcessStartInfo>? env = null)
    {
        var all = new[] { DesktopDll() }.Concat(args);
        return WindowFactAttribute.HasDisplay
            ? Run("dotnet", all, env)
            : UnderXvfb(new[] { "dotnet" }.Concat(all), env);
    }

    /// <summary>
    /// Runs a command on a virtual screen of its own. The auth file is ours, so xvfb-run makes no temporary folder:
    /// its clean-up of that folder failed now and then under load and turned a good run into exit 5.
    /// </summary>
    internal static (int code, string stdout, string stderr) UnderXvfb(IEnumerable<string> command, Action<ProcessStartInfo>? env = null)
    {
        var auth = Path.Combine(Path.GetTempPath(), $"kelmora-xauth-{Guid.NewGuid():N}");
        File.WriteAllBytes(auth, Array.Empty<byte>());
        // -a lets xvfb-run pick a free display number. The screen size equals the 1280 by 720 that
        // the game scene test expects of its frame.
        try { return Run(OnPath("xvfb-run")!, new[] { "-a", "-f", auth, "-s", "-screen 0 1280x720x24" }.Concat(command), env); }
        finally { File.Delete(auth); }
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run_with_a_reason()
    {
        var tmp = Directory.CreateTempSubdirectory("kelmora-render").FullName;
        try
        {
            // A regular file in the middle of the path blocks the write even for root, which
            // removed permissions would not.
            var blocked = Path.Combine(tmp, "a-file");
            File.WriteAllText(blocked, "");
            var target = Path.Combine(blocked, "frame.png");  // a folder that is a file
            var (code, _, err) = RunWindow(new[] { "--scene", "game", "--screenshot", target, "--frames", "2", "--data-dir", Path.Combine(tmp, "data") });
            Assert.Equal(1, code);
            Assert.Contains(target, err);
        }
        finally { Directory.Delete(tmp, true); }
    }

    [WindowFact]
    public void A_script_drives_the_window_and_the_final_frame_is_saved()
    {
        var tmp = Directory.CreateTempSubdirectory("kelmora-render").FullName;
        try
        {
            var script = Path.Combine(tmp, "inventory.txt");
            File.WriteAllText(script, "scene game\nframes 2\ntap Tab\nframes 2\nexpect \"First Person Player\" PlayerMovement.inventory.ActiveSelf == true\n");
            var png = Path.Combine(tmp, "inventory.png");
            var (code, stdout, err) = RunWindow(new[] { "--script", script, "--screenshot", png, "--data-dir", Path.Combine(tmp, "data") });
            // The message carries both streams, since a bare exit code would not say which script
            // step failed.
            Assert.True(code == 0, $"exit {code}: {stdout} {err}");
            Assert.Contains("script passed", stdout);
            var image = Png.Read(File.ReadAllBytes(png));
            // The region spans x 400 to 879 and y 250 to 549. The script's expect checks the
            // state; this checks that something was drawn for it.
            Assert.True(image.DistinctColours(400, 250, 480, 300) >= 8, "the inventory panel is not drawn");
        }
        finally { Directory.Delete(tmp, true); }
    }

    [WindowFact]
    public void The_game_scene_renders_the_level_and_the_HUD()
    {
        var tmp = Directory.CreateTempSubdirectory("kelmora-render").FullName;
        try
        {
            var png = Path.Combine(tmp, "frame.png");
            var (code, _, err) = RunWindow(new[] { "--scene", "game", "--screenshot", png, "--frames", "60", "--data-dir", Path.Combine(tmp, "data") });
            Assert.True(code == 0, $"exit {code}: {err}");
            var image = Png.Read(File.ReadAllBytes(png));
            Assert.Equal((1280, 720), (image.Width, image.Height));
            Assert.True(image.DistinctColours(0, 0, image.Width, image.Height) >= 32, "the frame is nearly blank");
            // The health bar's corner of the HUD and the level in the middle are both drawn, not one flat colour.
            Assert.True(image.DistinctColours(0, 0, 340, 80) >= 4, "the HUD corner is uniform");
            Assert.True(image.DistinctColours(0, 300, 1280, 120) >= 8, "the horizon is uniform");
            // The child inherits this working directory, so a screenshot saved there besides the
            // requested one would show up.
            Assert.Empty(Directory.GetFiles(Environment.CurrentDirectory, "screenshot*.png"));
        }
        finally { Directory.Delete(tmp, true); }
    }
}

/// <summary>Runs where a window can open (a display, or xvfb-run to make one); skipped with the reason elsewhere.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    // Window tests share one collection: two xvfb-run -a started at once can race for a display number.
    public const string Collection = "window";

    /// <summary>
    /// Tells only whether a variable is set to something not blank; it opens no connection.
    /// </summary>
    public static bool HasDisplay => !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Tests the same condition as RunWindow, so a test that is not skipped either has a display or
    /// finds xvfb-run.
    /// </summary>
    public WindowFactAttribute()
    {
        if (!HasDisplay && RenderTests.OnPath("xvfb-run") == null)
            Skip = "no display and no xvfb-run: install xvfb (.ci/run does) to run the window test";
    }
}

/// <summary>Just enough PNG reading for a screenshot: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class Png
{
    /// <summary>
    /// Channels is bytes per pixel, 3 or 4. Pixels holds rows from the top down with no filter
    /// bytes or padding, Width * Height * Channels in all.
    /// </summary>
    public int Width, Height, Channels;
    public byte[] Pixels = Array.Empty<byte>();

    public static Png Read(byte[] file)
    {
        Assert.True(file.Length > 8 && file[1] == 'P' && file[2] == 'N' && file[3] == 'G', "not a PNG file");
        var png = new Png();
        var idat = new MemoryStream();
        int colourType = 0;
        for (int at = 8; at + 8 <= file.Length;)
        {
            // Chunk lengths are big-endian: bytes 0, 0, 0, 13 give 13. For a header chunk at 8,
            // data starts at 16 and the next chunk at 16 + 13 + 4 = 33.
            int len = (file[at] << 24) | (file[at + 1] << 16) | (file[at + 2] << 8) | file[at + 3];
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            int data = at + 8;
            if (type == "IHDR")
            {
                png.Width = (file[data] << 24) | (file[data + 1] << 16) | (file[data + 2] << 8) | file[data + 3];
                png.Height = (file[data + 4] << 24) | (file[data + 5] << 16) | (file[data + 6] << 8) | file[data + 7];
                // Bit depth here and interlacing below must hold, because Unfilter takes one byte
                // per channel and rows in a single pass.
                Assert.Equal(8, (int)file[data + 8]);
                colourType = file[data + 9];
                Assert.Equal(0, (int)file[data + 12]);
            }
            else if (type == "IDAT") idat.Write(file, data, len);
            else if (type == "IEND") break;
            // The extra 4 bytes are the chunk's checksum, which is skipped, not verified.
            at = data + len + 4;
        }
        png.Channels = colourType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {colourType} is not read here") };
        // The IDAT chunks are pieces of one zlib stream, so they are joined before inflating;
        // writing left the position at the end.
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        png.Pixels = Unfilter(raw.ToArray(), png.Width, png.Height, png.Channels);
        return png;
    }

    /// <summary>
    /// Each raw row is one filter byte plus stride bytes. With w = 2 and bpp = 3, row 1 has its
    /// filter at 7 and data from 8, and is written from 6.
    /// </summary>
    private static byte[] Unfilter(byte[] raw, int w, int h, int bpp)
    {
        int stride = w * bpp;
        var outp = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            int filter = raw[y * (stride + 1)];
            int src = y * (stride + 1) + 1, dst = y * stride;
            for (int x = 0; x < stride; x++)
            {
                // Neighbours come from the rebuilt output, not from raw, so rows and bytes must be
                // handled in this order. Those outside the image count as 0.
                int a = x >= bpp ? outp[dst + x - bpp] : 0;
                int b = y > 0 ? outp[dst - stride + x] : 0;
                int c = x >= bpp && y > 0 ? outp[dst - stride + x - bpp] : 0;
                int v = raw[src + x];
                // The cast wraps modulo 256, as the format requires: 200 + 100 becomes 44.
                outp[dst + x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG filter {filter}"),
                });
            }
        }
        return outp;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 50, 60, 50 the
    /// estimate is 60, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Clips the region at the right and bottom edges only, so x0 and y0 must not be negative.
    /// Alpha is ignored.
    /// </summary>
    public int DistinctColours(int x0, int y0, int w, int h)
    {
        var seen = new HashSet<int>();
        for (int y = y0; y < y0 + h && y < Height; y++)
            for (int x = x0; x < x0 + w && x < Width; x++)
            {
                int i = (y * Width + x) * Channels;
                seen.Add((Pixels[i] << 16) | (Pixels[i + 1] << 8) | Pixels[i + 2]);
            }
        return seen.Count;
    }
}
