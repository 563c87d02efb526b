/*
 * Runs the real install.sh through sh on copies in a temporary root, with HOME pointed inside it,
 * so what gets installed can be inspected there. Each test builds a game folder with Folder,
 * passes it to Run with the script's arguments, then checks the exit code, the output and the
 * files under Share. ExecProgram decodes the installed entry so its program path can be compared
 * with the real one. xUnit makes a new instance for each test case, so each has its own _root,
 * deleted by Dispose.
 */
using System.Diagnostics;
using System.Text;
using Kelmora.Desktop.Tests.Render;

namespace Kelmora.Desktop.Tests.Packaging;

/// <summary>The Linux folder's install.sh, run on a folder of its own with a stand-in program and a home of its own.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class InstallScriptTests : IDisposable
{
    /// <summary>
    /// Five levels up from the build output: configuration, bin, the project, tests, then the
    /// repository root. A different output depth breaks both paths.
    /// </summary>
    private static readonly string Script = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../packaging/linux/install.sh"));
    private static readonly string Entry = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../packaging/linux/kelmora.desktop"));
    private readonly string _root = Directory.CreateTempSubdirectory("kelmora-install").FullName;
    private string Share => Path.Combine(_root, "home", ".local", "share");
    private string Desktop => Path.Combine(Share, "applications", "kelmora.desktop");
    private string IconFile => Path.Combine(Share, "icons", "hicolor", "256x256", "apps", "kelmora.png");

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>A game folder under <paramref name="name"/> with install.sh, the entry and a program that only draws an icon.</summary>
    private string Folder(string name)
    {
        var dir = Path.Combine(_root, name);
        Directory.CreateDirectory(dir);
        File.Copy(Script, Path.Combine(dir, "install.sh"));
        File.Copy(Entry, Path.Combine(dir, "kelmora.desktop"));
        // Writes the text "png" to the path given after --export-icon; with any other first
        // argument the test fails and the program exits non-zero.
        File.WriteAllText(Path.Combine(dir, "kelmora"), "#!/bin/sh\n[ \"$1\" = --export-icon ] && printf png > \"$2\"\n");
        foreach (var f in new[] { "install.sh", "kelmora" }) File.SetUnixFileMode(Path.Combine(dir, f), (UnixFileMode)0b111_101_101);
        return dir;
    }

    private (int code, string output) Run(string folder, params string[] args)
    {
        var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(folder, "install.sh"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = Path.Combine(_root, "home");
        // An inherited value would send the script's files outside the temporary home, away from
        // the paths Share expects.
        foreach (var v in new[] { "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME" }) psi.Environment.Remove(v);
        using var p = Process.Start(psi)!;
        // Both pipes are drained before the wait: a child blocked on a full pipe would never exit.
        // The returned text is all of stdout followed by all of stderr, not interleaved.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, output.Result + error.Result);
    }

    /// <summary>The Exec key's first argument as a launcher reads it: the string escapes first, then the quoting.</summary>
    private static string ExecProgram(string entry)
    {
        // Single also demands that the entry has exactly one Exec line.
        var raw = entry.Split('\n').Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))[5..];
        var s = new StringBuilder();
        // Four backslashes in the file become two here and one in the quoting loop below; an
        // unknown escape keeps the character after the backslash.
        for (int i = 0; i < raw.Length; i++) s.Append(raw[i] == '\\' && i + 1 < raw.Length ? raw[++i] switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', var c => c } : raw[i]);
        var v = s.ToString().Replace("%%", "%");
        Assert.True(v.StartsWith('"') && v.EndsWith('"'), v);
        var arg = new StringBuilder();
        // The bounds leave out the outer quotes, and a backslash makes the next character literal,
        // so \$ gives $.
        for (int i = 1; i < v.Length - 1; i++) arg.Append(v[i] == '\\' ? v[++i] : v[i]);
        return arg.ToString();
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("with spaces")]
    [InlineData("dollar $HOME and `tick` and \"quote\"")]
    [InlineData("back\\slash")]
    [InlineData("amp & pipe | percent %f semi;")]
    [InlineData("üñï ₽")]
    public void Any_folder_path_makes_an_entry_that_runs_that_folders_program(string name)
    {
        var dir = Folder(name);
        var (code, output) = Run(dir);
        Assert.True(code == 0, output);
        var entry = File.ReadAllText(Desktop);
        Assert.Equal(Path.Combine(dir, "kelmora"), ExecProgram(entry));
        Assert.True(File.Exists(IconFile));
        // The validator is optional, but where it is installed even a warning with exit code 0
        // fails the test.
        if (RenderTests.OnPath("desktop-file-validate") is { } validate)
        {
            var (vcode, said, err) = RenderTests.Run(validate, [Desktop]);
            Assert.True(vcode == 0 && said.Length == 0, said + err);
        }
        Assert.Equal(0, Run(dir, "--remove").code);
        Assert.False(File.Exists(Desktop));
        Assert.False(File.Exists(IconFile));
    }

    [Fact]
    public void A_path_with_a_line_break_is_refused_in_one_line_before_anything_is_written()
    {
        var (code, output) = Run(Folder("two\nlines"));
        Assert.Equal(1, code);
        // Echoing the path with its raw line break would give two lines and fail here.
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(Directory.Exists(Path.Combine(Share, "applications")));
    }

    [Theory]
    [InlineData("link")]      // a linked entry: the link's target must not be overwritten
    [InlineData("foreign")]   // someone else's entry of that name
    public void What_the_script_did_not_make_is_never_written_over_or_removed(string kind)
    {
        var dir = Folder("game");
        Directory.CreateDirectory(Path.GetDirectoryName(Desktop)!);
        var target = Path.Combine(_root, "elsewhere.desktop");
        File.WriteAllText(target, "[Desktop Entry]\nName=Other\n");
        if (kind == "link") File.CreateSymbolicLink(Desktop, target);
        else File.Copy(target, Desktop);

        var (code, output) = Run(dir);
        Assert.True(code == 1, output);
        // In the link case, writing through Desktop would change this target, so its text is
        // checked separately from the entry's.
        Assert.Equal("[Desktop Entry]\nName=Other\n", File.ReadAllText(target));
        Run(dir, "--remove");
        // File.Exists follows links, so LinkTarget also accepts a link whose target is gone; the
        // read below then needs the target too.
        Assert.True(File.Exists(Desktop) || new FileInfo(Desktop).LinkTarget != null);
        Assert.Equal("[Desktop Entry]\nName=Other\n", File.ReadAllText(Desktop));
    }

    [Fact]
    public void Help_installs_nothing_and_remove_says_where_progress_is_and_offers_purge()
    {
        var dir = Folder("game");
        var (code, output) = Run(dir, "--help");
        Assert.Equal(0, code);
        Assert.Contains("usage:", output);
        Assert.False(File.Exists(Desktop));
        // An unknown option exits with 2, distinct from the 1 of a refused install.
        Assert.Equal(2, Run(dir, "--bogus").code);

        var progress = Path.Combine(_root, "home", ".local", "share", "kelmora");
        Directory.CreateDirectory(progress);
        File.WriteAllText(Path.Combine(progress, "progress.json"), "{}");
        Run(dir);
        var removed = Run(dir, "--remove").output;
        Assert.Contains(progress, removed);
        Assert.Contains("--purge", removed);
        Assert.True(File.Exists(Path.Combine(progress, "progress.json")));
        // Runs after --remove has left the progress file in place, so the purge must succeed on a
        // game already removed and take the whole progress folder.
        Assert.Equal(0, Run(dir, "--purge").code);
        Assert.False(Directory.Exists(progress));
    }
}
