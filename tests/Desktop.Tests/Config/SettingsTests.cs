/*
 * Checks that settings and key bindings survive being written to and read from real files, and
 * that damaged files are handled as intended. xUnit creates a new instance for each test case, so
 * a case starts with its own empty folder and message list, and Dispose deletes the folder. Most
 * cases write a file by hand or through Save, call the Load helper, then compare values or ToJson
 * text. Messages from the loads, saves and sessions of a case gather in _lines, so a closing
 * Assert.Single or Assert.Empty bounds them all together. The other cases use KeyBindings or
 * ClampToMonitor in memory.
 */
using Kelmora.Desktop.Config;
using Kelmora.Desktop.Host;
using Kelmora.Platform;

namespace Kelmora.Desktop.Tests.Config;

public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelmora-settings-").FullName;
    private readonly List<string> _lines = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FilePath => Path.Combine(_dir, Settings.FileName);

    /// <summary>
    /// Reads the disk again on each call and returns a separate object, so calling it after Save
    /// plays the part of a restart.
    /// </summary>
    private Settings Load() => Settings.Load(_dir, _lines.Add);

    [Fact]
    public void Every_choice_survives_a_restart_and_a_first_run_gets_the_defaults()
    {
        var first = Load();
        // Comparing ToJson text covers the values that are written out in one go; a property that
        // ToJson leaves out would not be noticed here.
        Assert.Equal(new Settings().ToJson(), first.ToJson());
        Assert.Equal(0.1f, first.Sensitivity);
        Assert.False(first.TouchControls);

        var s = new Settings
        {
            Width = 1600, Height = 900, Fullscreen = true, Vsync = false, FrameCap = 144, Sensitivity = 0.25f, InvertY = true,
            FieldOfView = 95, PadLookSpeed = 0.6f, PadDeadZone = 0.2f, MasterVolume = 0.8f, MusicVolume = 0.3f, EffectsVolume = 0.5f,
            TouchControls = true, Headphones = false,
        };
        // Bind returns null when it accepts the key and a message when it refuses, so Assert.Null
        // means success.
        Assert.Null(s.Bindings.Bind(GameAction.Jump, Key.LeftControl));
        Assert.True(s.Save(_dir, _lines.Add));
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Equal(s.ToJson(), Load().ToJson());
        Assert.Equal(Key.LeftControl, Load().Bindings[GameAction.Jump]);
        Assert.Empty(_lines);
    }

    /// <summary>
    /// The four texts fail for different reasons: syntax, root type, missing version and a repeated
    /// key. The last two hold readable widths, yet nothing is salvaged: the result must equal the
    /// plain defaults.
    /// </summary>
    [Theory]
    [InlineData("{ broken", "not valid JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{\"width\": 1280}", "no version")]
    [InlineData("{\"version\": 2, \"width\": 1280, \"width\": 640}", "appears twice")]
    public void A_file_that_is_no_settings_at_all_is_reported_moved_aside_and_the_defaults_used(string text, string reason)
    {
        File.WriteAllText(FilePath, text);
        var s = Load();
        Assert.Equal(new Settings().ToJson(), s.ToJson());
        var line = Assert.Single(_lines);
        Assert.Contains(reason, line);
        // Single() demands exactly one file set aside, and the text comparison proves that its
        // content was kept unchanged.
        Assert.Equal(text, File.ReadAllText(Directory.GetFiles(_dir, "*.unreadable-*").Single()));
        Assert.True(s.Save(_dir, _lines.Add));  // the damaged one is kept aside, so a fresh file may be written
    }

    [Theory]
    [InlineData("\"sensitivity\": \"fast\"", "sensitivity")]
    [InlineData("\"fieldOfView\": 300", "fieldOfView")]
    [InlineData("\"invertY\": 1", "invertY")]
    [InlineData("\"frameCap\": 10", "frameCap")]
    [InlineData("\"masterVolume\": -0.5", "masterVolume")]
    [InlineData("\"colourBlind\": true", "unknown key \"colourBlind\"")]
    [InlineData("\"bindings\": { \"fire\": \"F\", \"jump\": \"Banana\" }", "binding jump")]
    [InlineData("\"bindings\": { \"fire\": \"F\", \"jump\": \"Escape\" }", "kept for the window")]
    [InlineData("\"bindings\": { \"fire\": \"F\", \"dance\": \"K\" }", "unknown binding \"dance\"")]
    public void A_bad_value_falls_back_alone_and_one_line_names_it(string bad, string named)
    {
        // Rows that spoil a binding bring their own bindings object, which also sets fire to F.
        // Adding a second one would repeat the key, and a repeated key condemns the whole file.
        // The frameCap row therefore ends in "frameCap": 10, "bindings": { "fire": "F" } }.
        var bindings = bad.Contains("bindings") ? "" : ", \"bindings\": { \"fire\": \"F\" }";
        File.WriteAllText(FilePath, "{ \"version\": 2, \"width\": 1600, \"musicVolume\": 0.25, " + bad + bindings + " }");
        var s = Load();
        Assert.Equal(1600, s.Width);  // the rest is kept
        Assert.Equal(0.25f, s.MusicVolume);
        Assert.Equal(Key.F, s.Bindings[GameAction.Fire]);
        // The tuple covers the fields that the rows spoil, so each row shows its own field back at
        // the default and the others undisturbed.
        var d = new Settings();
        Assert.Equal((d.Sensitivity, d.FieldOfView, d.InvertY, d.FrameCap, d.MasterVolume, Key.Space),
                     (s.Sensitivity, s.FieldOfView, s.InvertY, s.FrameCap, s.MasterVolume, s.Bindings[GameAction.Jump]));
        Assert.Contains(named, Assert.Single(_lines));
        // One bad value is no reason to move the file aside; that is kept for files rejected as a
        // whole.
        Assert.Empty(Directory.GetFiles(_dir, "*.unreadable-*"));
    }

    [Fact]
    public void An_unknown_version_is_named_and_what_is_known_still_read()
    {
        File.WriteAllText(FilePath, "{ \"version\": 9, \"sensitivity\": 0.3 }");
        Assert.Equal(0.3f, Load().Sensitivity);
        Assert.Contains("version 9", Assert.Single(_lines));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_never_written_over()
    {
        Directory.CreateDirectory(FilePath);  // something at the path that is not a readable file
        var s = Load();
        // Loading still returns usable settings, but ReadOnly marks them so that the later Save
        // returns false even though a value has changed.
        Assert.True(s.ReadOnly);
        Assert.Contains("leaving the file as it is", Assert.Single(_lines));
        s.Sensitivity = 0.5f;
        Assert.False(s.Save(_dir, _lines.Add));
        Assert.True(Directory.Exists(FilePath));
    }

    [Fact]
    public void The_command_lines_window_size_and_mode_are_for_that_run_only()
    {
        // These saved values differ from the command line's in width, height and mode, so a leak
        // of either set into the other would show.
        new Settings { Width = 1280, Height = 720, Fullscreen = false }.Save(_dir, _lines.Add);
        var o = Options.Parse(["--width", "1920", "--height", "1080", "--fullscreen", "--data-dir", _dir]);
        var run = new WindowSession(o, remember: true, _lines.Add);
        Assert.Equal((1920, 1080, true), (run.Width, run.Height, run.Fullscreen));
        run.Settings.Sensitivity = 0.2f;  // chosen on the settings screen during that run: kept
        // Finish gets the same size and mode that the command line asked for, so the file keeps
        // 1280 by 720 windowed while the new sensitivity is stored.
        run.Finish(fullscreenNow: true, 1920, 1080);
        var next = Load();
        Assert.Equal((1280, 720, false, 0.2f), (next.Width, next.Height, next.Fullscreen, next.Sensitivity));

        var plain = new WindowSession(Options.Parse(["--data-dir", _dir]), remember: true, _lines.Add);
        plain.Finish(fullscreenNow: false, 1024, 600);  // a window the player resized is remembered
        Assert.Equal((1024, 600), (Load().Width, Load().Height));
        Assert.Empty(_lines);
    }

    /// <summary>
    /// The columns are the wanted size, the monitor size and the expected size. 1920 by 1080 on a
    /// 1280 by 720 monitor becomes 1280 by 720, while 1000 by 600 already fits and stays.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280, 720, 1280, 720)]
    [InlineData(1000, 600, 1280, 720, 1000, 600)]
    [InlineData(1000, 600, 0, 0, 1000, 600)]  // no monitor reported: left as asked
    public void A_saved_size_larger_than_the_monitor_is_clamped_to_it(int w, int h, int mw, int mh, int ew, int eh) =>
        Assert.Equal((ew, eh), WindowSession.ClampToMonitor(w, h, mw, mh));

    [Fact]
    public void Bindings_refuse_keys_the_keyboard_does_not_report_show_conflicts_and_reset()
    {
        var b = new KeyBindings();
        Assert.Contains("does not report", b.Bind(GameAction.Take, Key.MouseRight));
        Assert.Contains("kept for the window", b.Bind(GameAction.Take, Key.F3));
        // A refused key changes nothing: Take is still on E after both attempts.
        Assert.Equal(Key.E, b[GameAction.Take]);
        // Sharing a key is allowed. Bind accepts E although Take has it, and ConflictOf then names
        // the other action from either side.
        Assert.Null(b.Bind(GameAction.Reload, Key.E));
        Assert.Equal(GameAction.Take, b.ConflictOf(GameAction.Reload));
        Assert.Equal(GameAction.Reload, b.ConflictOf(GameAction.Take));
        Assert.Equal(Key.None, b.ToGame(Key.R));  // R's action moved away
        b.Reset();
        Assert.True(b.IsDefault());
        Assert.Null(b.ConflictOf(GameAction.Take));
    }
    [Theory]
    [InlineData(Key.E, Key.None)]     // E takes: the rules' fire-and-take E is on no key
    [InlineData(Key.C, Key.C)]        // crouch, and Ctrl too while no action has it
    [InlineData(Key.LeftControl, Key.C)]
    [InlineData(Key.RightControl, Key.C)]
    [InlineData(Key.R, Key.R)]
    public void By_default_E_is_the_windows_take_and_C_or_Ctrl_crouch(Key physical, Key game)
    {
        // ToGame turns the physical key into the key the game reads, while ActionOf tells which
        // action owns a physical key.
        var b = new KeyBindings();
        Assert.Equal(game, b.ToGame(physical));
        Assert.Equal(GameAction.Take, b.ActionOf(Key.E));
        Assert.Equal(Key.None, b[GameAction.Fire]);
        Assert.Null(b.ConflictOf(GameAction.Fire)); // no key meets no other
    }

    [Fact]
    public void Ctrl_put_on_another_action_no_longer_crouches_and_an_action_can_be_taken_off_its_key()
    {
        var b = new KeyBindings();
        Assert.Null(b.Bind(GameAction.Jump, Key.LeftControl));
        // Space is the key the game reads for Jump, so an explicit binding of Ctrl wins over its
        // fallback to crouch.
        Assert.Equal(Key.Space, b.ToGame(Key.LeftControl));
        b.Unbind(GameAction.Take);
        Assert.Null(b.ActionOf(Key.E));
        Assert.Equal(Key.None, b.ToGame(Key.E)); // E is the rules' fire key, which stays off until chosen
    }

    /// <summary>
    /// The same "fire": "E" is dropped from a version 2 file but kept from a version 3 file, so the
    /// version number decides whether it counts as a choice.
    /// </summary>
    [Theory]
    [InlineData(2, "\"fire\": \"E\"", Key.None, Key.E)]  // the old default, not a choice: E takes now
    [InlineData(2, "\"fire\": \"F\"", Key.F, Key.E)]     // chosen: kept
    [InlineData(3, "\"fire\": \"E\", \"take\": \"none\"", Key.E, Key.None)]
    [InlineData(3, "\"take\": \"T\", \"crouch\": \"V\"", Key.None, Key.T)]
    public void Older_files_keep_their_choices_and_lose_the_old_fire_key_default(int version, string bindings, Key fire, Key take)
    {
        // Doubled braces produce single ones in an interpolated string, so the first row writes {
        // "version": 2, "bindings": { "fire": "E" } }.
        File.WriteAllText(FilePath, $"{{ \"version\": {version}, \"bindings\": {{ {bindings} }} }}");
        var s = Load();
        Assert.Empty(_lines);
        Assert.Equal((fire, take), (s.Bindings[GameAction.Fire], s.Bindings[GameAction.Take]));
        Assert.True(s.Save(_dir, _lines.Add));
        Assert.Equal(s.ToJson(), Load().ToJson()); // "none" survives a round trip
    }

    [Fact]
    public void The_aim_and_crouch_settings_survive_a_restart_and_a_bad_zoom_falls_back()
    {
        var s = new Settings { AimToggle = true, CrouchToggle = true, AimZoom = 2.2f, AimLookFollowsZoom = false };
        Assert.True(s.Save(_dir, _lines.Add));
        var back = Load();
        Assert.Equal((true, true, 2.2f, false), (back.AimToggle, back.CrouchToggle, back.AimZoom, back.AimLookFollowsZoom));
        // This replaces the file saved above. The single message at the end also shows that
        // loading the good file reported nothing.
        File.WriteAllText(FilePath, "{ \"version\": 3, \"aimZoom\": 9 }");
        Assert.Equal(new Settings().AimZoom, Load().AimZoom);
        Assert.Contains("aimZoom", Assert.Single(_lines));
    }
}
