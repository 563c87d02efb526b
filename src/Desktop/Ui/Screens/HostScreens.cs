/*
 * Builds three panels once (pause, leave-raid question, settings) and lets at most one take input
 * through Shown. Update passes the frame's input to that panel, whose row callbacks do the work:
 * they set _choice, switch Shown to another panel, or write straight into the shared Settings
 * object. Setting rows raise Changed after each write, and leaving the settings screen raises
 * Closed. The caller opens a screen, calls Update each frame, and acts on the returned choice.
 */
using System.Globalization;
using Kelmora.Desktop.Config;
using Kelmora.Desktop.Devices;
using Kelmora.Platform;

namespace Kelmora.Desktop.Ui.Screens;

/// <summary>What the pause menu asks of the window.</summary>
public enum PauseChoice { None, Resume, LeaveRaid, Quit }

/// <summary>
/// The window's own screens over the game: the pause menu (Resume, Settings, Leave raid, Quit) and the settings
/// screen, reached from the pause menu or from the game's menu. A change in settings applies at once through
/// <see cref="Changed"/>; leaving the settings screen saves.
/// </summary>
public sealed class HostScreens
{
    /// <summary>
    /// Stepped through by index, so the order here is the order the player sees. 0 stands for the
    /// monitor's rate.
    /// </summary>
    public static readonly int[] FrameCaps = { 0, 30, 60, 75, 90, 120, 144, 165, 240, 360 };

    private readonly Settings _settings;
    private readonly HostPanel _pause = new() { Title = "PAUSED" };
    private readonly HostPanel _settingsPanel = new() { Title = "SETTINGS" };
    private readonly HostPanel _leave = new() { Title = "LEAVE RAID", Subtitle = LeaveQuestion, FocusFollowsPointer = false };

    /// <summary>What Leave raid asks first; the safe answer is the one Enter takes.</summary>
    public const string LeaveQuestion = "Leave the raid? You keep nothing you found.";
    /// <summary>
    /// Set by OpenSettings and read by LeaveSettings to decide between the pause menu and no
    /// screen.
    /// </summary>
    private bool _settingsFromPause;
    /// <summary>
    /// Written by row callbacks while Update runs and handed back by that same call.
    /// </summary>
    private PauseChoice _choice;

    /// <summary>After any change of a setting (apply it now).</summary>
    public event Action? Changed;
    /// <summary>When the settings screen is left (save now).</summary>
    public event Action? Closed;

    /// <summary>The monitor's refresh rate, for the frame cap's "monitor" choice.</summary>
    public int MonitorRate { get; set; } = 60;

    public HostScreens(Settings settings)
    {
        _settings = settings;
        _pause.Add("Resume", () => _choice = PauseChoice.Resume);
        _pause.Add("Settings", () => OpenSettings(fromPause: true));
        _pause.Add("Leave raid", OpenLeave);
        _pause.Add("Quit", () => _choice = PauseChoice.Quit);
        _pause.Back = () => _choice = PauseChoice.Resume;
        _pause.FocusFollowsPointer = false;
        // Must stay the first row: OpenLeave puts the focus on row 0, which is what Enter
        // activates.
        _leave.Add("Stay in the raid", BackToPause);
        _leave.Add("Leave raid", () => _choice = PauseChoice.LeaveRaid);
        _leave.Back = BackToPause;
        // Needs _settings assigned already, because the row callbacks capture its reference.
        BuildSettings();
    }

    /// <summary>The screen shown now, or null when the game has the window.</summary>
    public HostPanel? Shown { get; private set; }
    public bool PauseShown => Shown == _pause;
    public bool SettingsShown => Shown == _settingsPanel;
    public bool LeaveShown => Shown == _leave;
    public HostPanel LeavePanel => _leave;
    public HostPanel PausePanel => _pause;
    public HostPanel SettingsPanel => _settingsPanel;

    /// <summary>
    /// Focus returns to Resume each time, also when coming back from the settings or the leave
    /// question.
    /// </summary>
    public void OpenPause()
    {
        Shown = _pause;
        _pause.Focus = 0;
        _pause.Message = null;
    }

    private void OpenLeave()
    {
        _leave.Focus = 0;
        Shown = _leave;
    }

    private void BackToPause() => OpenPause();

    public void OpenSettings(bool fromPause)
    {
        _settingsFromPause = fromPause;
        _settingsPanel.Message = null;
        // A wait for a key left over from an earlier visit would swallow the first key pressed.
        _settingsPanel.Capture = null;
        _settingsPanel.Focus = 0;
        Shown = _settingsPanel;
    }

    /// <summary>
    /// Only hides the screen: Closed is not raised, unlike on the way out through LeaveSettings.
    /// </summary>
    public void Close() => Shown = null;

    /// <summary>One frame of input to the screen shown; returns what the pause menu chose, if anything.</summary>
    public PauseChoice Update(in MenuInput m, int width, int height)
    {
        // Cleared first so a choice is reported once. Making a choice does not hide the panel;
        // Shown stays set until Close is called.
        _choice = PauseChoice.None;
        // A callback may change Shown during this call; the old panel still finishes the frame,
        // and the new one gets input from the next call.
        Shown?.Update(m, width, height);
        return _choice;
    }

    private void BuildSettings()
    {
        var p = _settingsPanel;
        var s = _settings;
        p.Back = LeaveSettings;
        // Rounding to hundredths keeps repeated 0.01 steps from gathering float error.
        Number(p, "Mouse sensitivity", () => s.Sensitivity.ToString("0.00", CultureInfo.InvariantCulture) + " °/px", d => s.Sensitivity = Math.Clamp(MathF.Round((s.Sensitivity + d * 0.01f) * 100f) / 100f, 0.01f, 2f));
        Toggle(p, "Invert Y", () => s.InvertY, v => s.InvertY = v);
        // Snaps to a multiple of 5 before stepping: 72 goes to 70, then up to 75, before the
        // limits apply.
        Number(p, "Field of view", () => s.FieldOfView.ToString("0", CultureInfo.InvariantCulture) + "°", d => s.FieldOfView = Math.Clamp(MathF.Round(s.FieldOfView / 5f) * 5f + d * 5f, Settings.MinFieldOfView, Settings.MaxFieldOfView));
        Number(p, "Gamepad look speed", () => Percent(s.PadLookSpeed), d => s.PadLookSpeed = Math.Clamp(MathF.Round(s.PadLookSpeed * 10f + d) / 10f, 0.2f, 1f));
        // Works in twentieths, so a step is 5%: 0.15 becomes 3, plus 1 is 4, giving 0.2.
        Number(p, "Gamepad dead zone", () => Percent(s.PadDeadZone), d => s.PadDeadZone = Math.Clamp(MathF.Round(s.PadDeadZone * 20f + d) / 20f, 0f, 0.5f));
        Number(p, "Master volume", () => Percent(s.MasterVolume), d => s.MasterVolume = Volume(s.MasterVolume, d)).GapAbove = 10;
        Number(p, "Music volume", () => Percent(s.MusicVolume), d => s.MusicVolume = Volume(s.MusicVolume, d));
        Number(p, "Effects volume", () => Percent(s.EffectsVolume), d => s.EffectsVolume = Volume(s.EffectsVolume, d));
        Toggle(p, "Headphones", () => s.Headphones, v => s.Headphones = v);
        Toggle(p, "Fullscreen", () => s.Fullscreen, v => s.Fullscreen = v).GapAbove = 10;
        Toggle(p, "Vsync", () => s.Vsync, v => s.Vsync = v);
        Number(p, "Frame cap", () => s.FrameCap == 0 ? $"monitor ({MonitorRate})" : s.FrameCap + " fps", d =>
        {
            // A stored cap that is not in the list gives -1, raised to 0 here: from 100, a step
            // right lands on 30 and a step left on the monitor's rate. The ends do not wrap.
            int i = Math.Max(0, Array.IndexOf(FrameCaps, s.FrameCap));
            s.FrameCap = FrameCaps[Math.Clamp(i + d, 0, FrameCaps.Length - 1)];
        });
        Toggle(p, "On-screen controls", () => s.TouchControls, v => s.TouchControls = v);
        Toggle(p, "Map shows where you are", () => s.MapShowsPlayer, v => s.MapShowsPlayer = v);
        Toggle(p, "Hints for a first raid", () => s.Hints, v => s.Hints = v);
        p.Add("Back", LeaveSettings).GapAbove = 10;

        foreach (var a in KeyBindings.Actions)
        {
            var action = a;
            // The key's name is read from the bindings on each call, so a rebind or a reset shows
            // without rebuilding the rows.
            var row = p.Add(KeyBindings.Caption(action), () => WaitForKey(action), () => KeyBindings.KeyName(s.Bindings[action]));
            row.Column = 1;
            row.Warn = () => s.Bindings.ConflictOf(action) != null;
        }
        var reset = p.Add("Reset keys to defaults", () =>
        {
            s.Bindings.Reset();
            p.Message = "Keys are back to their defaults.";
            Changed?.Invoke();
        });
        reset.Column = 1;
        reset.GapAbove = 10;

        var aim = Choice(p, "Aim (right button)", () => s.AimToggle, v => s.AimToggle = v);
        aim.GapAbove = 10;
        // Aim zoom moves by 0.2 a step: 1.4 becomes 14, plus 2 is 16, giving 1.6.
        var stance = new[]
        {
            aim,
            Number(p, "Aim zoom", () => s.AimZoom.ToString("0.0", CultureInfo.InvariantCulture) + "×", d => s.AimZoom = Math.Clamp(MathF.Round(s.AimZoom * 10f + d * 2f) / 10f, Settings.MinAimZoom, Settings.MaxAimZoom)),
            Toggle(p, "Aimed look slows with zoom", () => s.AimLookFollowsZoom, v => s.AimLookFollowsZoom = v),
            Choice(p, "Crouch key", () => s.CrouchToggle, v => s.CrouchToggle = v),
        };
        // Rows stack within their column in the order added, so these sit below the reset row.
        foreach (var row in stance) row.Column = 1;

    }

    /// <summary>
    /// The panel checks Capture at the start of its update, so the Enter that activated the row is
    /// not taken as the new key; the next one is.
    /// </summary>
    private void WaitForKey(GameAction action)
    {
        var p = _settingsPanel;
        p.Message = RebindPrompt(action);
        p.CaptureCancelled = () => p.Message = null;
        p.Capture = key =>
        {
            // A non-null result is the reason for refusal. The panel has already dropped Capture,
            // so the player must activate the row again to retry, and Changed is not raised.
            var why = _settings.Bindings.Bind(action, key);
            if (why != null) { p.Message = "Not bound: " + why + "."; return; }
            // A key shared with another action stays bound to both; the message only names the
            // other one.
            var other = _settings.Bindings.ConflictOf(action);
            p.Message = other != null
                ? $"{KeyBindings.KeyName(key)} also does \"{KeyBindings.Caption(other.Value)}\": change one of them."
                : $"\"{KeyBindings.Caption(action)}\" is now {KeyBindings.KeyName(key)}.";
            Changed?.Invoke();
        };
    }

    /// <summary>What the settings screen says while it waits for the key of <paramref name="action"/>.</summary>
    public static string RebindPrompt(GameAction action) => $"Press a key for {KeyBindings.Caption(action).ToUpperInvariant()} (Escape cancels)";

    private void LeaveSettings()
    {
        _settingsPanel.Capture = null;
        // Raised before the screen switches, so handlers still see SettingsShown as true.
        Closed?.Invoke();
        if (_settingsFromPause) OpenPause();
        else Shown = null;
    }

    /// <summary>
    /// With no Activate, Enter or a click on the caption falls back to a step of +1. Changed
    /// follows the write so handlers read the new value, and it is raised even when a limit left
    /// the value as it was.
    /// </summary>
    private PanelRow Number(HostPanel p, string caption, Func<string> value, Action<int> step) =>
        p.Add(caption, null, value, d => { step(d); Changed?.Invoke(); });

    /// <summary>
    /// The direction is ignored: left, right and Enter all flip the value.
    /// </summary>
    private PanelRow Choice(HostPanel p, string caption, Func<bool> toggle, Action<bool> set) =>
        p.Add(caption, null, () => toggle() ? "Toggle" : "Hold", _ => { set(!toggle()); Changed?.Invoke(); });

    private PanelRow Toggle(HostPanel p, string caption, Func<bool> get, Action<bool> set) =>
        p.Add(caption, null, () => get() ? "On" : "Off", _ => { set(!get()); Changed?.Invoke(); });

    /// <summary>
    /// Steps by tenths and pulls odd values onto the grid: 0.73 up is 8.3, rounded to 8, giving
    /// 0.8.
    /// </summary>
    private static float Volume(float v, int d) => Math.Clamp(MathF.Round(v * 10f + d) / 10f, 0f, 1f);

    private static string Percent(float v) => MathF.Round(v * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";
}
