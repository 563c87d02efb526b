using System.Diagnostics;

namespace Kelmora.Desktop.Ui.Text;

/// <summary>
/// Finds a TrueType font with the ruble sign: the application's own fonts folder, then fontconfig, then the usual
/// system folders. Only absolute paths are accepted, so nothing is ever read from the current directory.
/// </summary>
public static class FontLocator
{
    public const int RubleSign = 0x20BD;

    private static readonly string[] FileNames = { "DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "FreeSans.ttf" };

    private static readonly string[] SystemFonts =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    };

    /// <summary>The first usable font file, or null.</summary>
    public static string? Find() =>
        // The program's own font first, without asking fontconfig (a process start) when it is there.
        Choose(OwnFonts(), null, [], File.Exists) ?? Choose([], FontConfig(), SystemFonts, File.Exists);

    /// <summary>The first candidate that is an absolute path to an existing file, in the order given.</summary>
    public static string? Choose(IEnumerable<string> own, string? fontConfig, IEnumerable<string> system, Func<string, bool> exists)
    {
        foreach (var p in own)
            if (Usable(p, exists)) return p;
        if (fontConfig != null && Usable(fontConfig, exists)) return fontConfig;
        foreach (var p in system)
            if (Usable(p, exists)) return p;
        return null;
    }

    private static bool Usable(string path, Func<string, bool> exists) =>
        !string.IsNullOrWhiteSpace(path) && Path.IsPathFullyQualified(path)
        && path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && exists(path);

    private static IEnumerable<string> OwnFonts()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "fonts");
        foreach (var f in FileNames) yield return Path.Combine(dir, f);
    }

    /// <summary>fontconfig's pick for a sans face that has the ruble sign, or null when fontconfig is missing.</summary>
    private static string? FontConfig()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", "DejaVu Sans:charset=20bd" })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = Path.GetTempPath(),
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            return p.ExitCode == 0 ? output.Trim() : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>The characters the game's texts use: printable ASCII, Latin-1, Cyrillic, a few signs and the ruble.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        for (int c = 0x410; c < 0x450; c++) list.Add(c);
        list.AddRange(new[] { 0x401, 0x451, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2191, 0x2193, 0x2190, 0x2192, RubleSign });
        return list.ToArray();
    }
}
