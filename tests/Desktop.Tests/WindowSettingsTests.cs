/*
 * Checks that window size and fullscreen survive a save and a load, and that an unusable settings
 * file gives the defaults instead. Each test case works in a temporary directory of its own, made
 * by the field initialiser and deleted by Dispose, and gathers the lines that Load and Save report
 * in a list.
 */
using Kelmora.Desktop.Window;

namespace Kelmora.Desktop.Tests;

public sealed class WindowSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelmora-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_window_is_remembered_and_a_first_run_gets_the_defaults()
    {
        var lines = new List<string>();
        Assert.Equal(WindowSettings.Default, WindowSettings.Load(_dir, lines.Add));
        new WindowSettings(1600, 900, true).Save(_dir, lines.Add);
        Assert.Equal(new WindowSettings(1600, 900, true), WindowSettings.Load(_dir, lines.Add));
        Assert.Empty(lines);
    }

    /// <summary>
    /// Only the first text is malformed; the others parse but hold a width of 10, a string for a
    /// boolean, or version 2, so one bad value rejects the whole file.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("{\"version\":1,\"width\":10,\"height\":720,\"fullscreen\":false}")]
    [InlineData("{\"version\":1,\"width\":1280,\"height\":720,\"fullscreen\":\"yes\"}")]
    [InlineData("{\"version\":2,\"width\":1280,\"height\":720,\"fullscreen\":false}")]
    public void A_damaged_file_is_reported_moved_aside_and_the_defaults_used(string text)
    {
        File.WriteAllText(Path.Combine(_dir, WindowSettings.FileName), text);
        var lines = new List<string>();
        Assert.Equal(WindowSettings.Default, WindowSettings.Load(_dir, lines.Add));
        Assert.Contains(WindowSettings.FileName, Assert.Single(lines));
        Assert.Equal(text, File.ReadAllText(Directory.GetFiles(_dir, "*.unreadable-*").Single()));
    }
}
