/*
 * Drives the pause, the host's own screens, the game's menus and the shop hints without a window,
 * by handing them made-up input and looking at focus, messages, settings and the active scene. The
 * nested Raid builds a seeded engine with the game installed and steps it through RaidPause.
 * Screens answer a key with a PauseChoice that the caller has to carry out, so tests which need
 * the effect call Resume or LeaveRaid themselves. For the game's menus a UiLayout is built from
 * the engine first, and MenuNavigator then works on that layout.
 */
using System.Numerics;
using Kelmora.Desktop.Config;
using Kelmora.Desktop.Devices;
using Kelmora.Desktop.Host;
using Kelmora.Desktop.Ui;
using Kelmora.Desktop.Ui.Screens;
using Kelmora.Game;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Desktop.Tests.Ui;

/// <summary>
/// The game keeps state in static fields such as PlayerMovement.rubleInI; classes in one xUnit
/// collection do not run in parallel, so they cannot change it under each other.
/// </summary>
[Collection("game statics")]
public class PauseAndMenusTests
{
    /// <summary>
    /// One engine with one scene loaded, plus the screens and the pause that act on it. Dispose it
    /// before the next is made, as the static game state is shared between them.
    /// </summary>
    private sealed class Raid : IDisposable
    {
        public readonly Engine E;
        public readonly Settings Settings = new();
        public readonly HostScreens Screens;
        public readonly RaidPause Pause;

        public Raid(string scene = GameScenes.Game)
        {
            // Statics left by an earlier test are cleared before the game is installed and the
            // scene loaded, so that the scene starts from a fresh process's values.
            CrossSceneState.ResetToProcessStart();
            E = new Engine(new EngineOptions { Seed = 5, Store = KeyValueStore.InMemory() });
            KelmoraGame.Install(E);
            E.Scenes.LoadNow(scene);
            Screens = new HostScreens(Settings);
            Pause = new RaidPause(E, Screens, new InputFeeder());
        }

        /// <summary>
        /// Steps go through RaidPause rather than the engine, so a pause can hold the game while
        /// window frames keep coming.
        /// </summary>
        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Pause.Step(1 / 60f);
        }

        /// <summary>Everything that moves with game time: the clocks, the player, every enemy, what is scheduled.</summary>
        public string Snapshot()
        {
            var sb = new System.Text.StringBuilder();
            sb.Append(E.Clock.GameTimePrecise).Append(' ').Append(E.Clock.LevelTime).Append(' ');
            // Position and rotation are taken only from live enemies and the player; two equal
            // strings therefore mean the same clocks, places, health and armor.
            foreach (var o in E.Objects)
                if (!o.IsDestroyed && (o.Get<Enemy>() != null || o.Get<PlayerMovement>() != null)) sb.Append(o.Position).Append(o.Rotation);
            foreach (var p in E.All<PlayerMovement>()) sb.Append(p.health).Append(p.armor);
            return sb.ToString();
        }

        public void Dispose() => E.Dispose();
    }

    [Fact]
    public void A_paused_raid_does_not_move_and_goes_on_from_where_it_stopped()
    {
        using var r = new Raid();
        // The key stays down, so a game that still ran under the pause would show up as a changed
        // position as well as a changed clock.
        r.E.Input.Press(Key.W);  // walking into the pause
        r.Frames(120);
        r.Pause.Pause();
        Assert.True(r.Pause.Paused);
        Assert.True(r.Screens.PauseShown);
        var frozen = r.Snapshot();
        r.Frames(600);  // ten seconds of window frames
        Assert.Equal(frozen, r.Snapshot());

        r.Pause.Resume();
        Assert.False(r.Pause.Paused);
        Assert.True(r.E.Input.CursorLocked);  // the pointer is captured again
        r.Frames(1);
        Assert.NotEqual(frozen, r.Snapshot());
        // 120 frames before the pause and one after it make 121 / 60, about 2.017 s; the 600
        // paused frames add nothing, and no catching up happens on resume.
        Assert.Equal(121 / 60f, r.E.Clock.LevelTime, 3);
    }

    [Fact]
    public void Leaving_the_raid_goes_to_the_menu_and_pays_nothing_out()
    {
        using var r = new Raid();
        r.E.Store.SetInt("Rubles", 1500);
        r.Frames(30);
        PlayerMovement.rubleInI = 900;  // picked up in this raid
        // Copied once the 1500 is stored and while the 900 exists only in the static field, so any
        // payout on leaving, or in the 60 menu frames after it, makes the two dictionaries differ.
        var stored = new Dictionary<string, int>(r.E.Store.Values);
        string? loading = null;
        r.Pause.LoadingScene += s => loading = s;
        r.Pause.Pause();
        r.Pause.LeaveRaid();
        Assert.Equal(GameScenes.Menu, r.E.Scenes.ActiveScene);
        Assert.Equal(GameScenes.Menu, loading);
        Assert.False(r.Pause.Paused);
        Assert.False(r.E.Input.CursorLocked);
        r.Frames(60);
        Assert.Equal(stored, new Dictionary<string, int>(r.E.Store.Values));
    }

    [Fact]
    public void Only_a_raid_pauses()
    {
        // Pause is asked for in the menu scene and has to do nothing: no paused state, and no
        // screen opened either.
        using var r = new Raid(GameScenes.Menu);
        r.Pause.Pause();
        Assert.False(r.Pause.Paused);
        Assert.Null(r.Screens.Shown);
    }

    /// <summary>
    /// Builds one frame's input, with each flag standing for a press in that frame. The pointer
    /// sits at (-1, -1), outside the window, so that it lies over no row or button.
    /// </summary>
    private static MenuInput Keys(bool up = false, bool down = false, bool left = false, bool right = false, bool accept = false, bool back = false) =>
        new() { Up = up, Down = down, Left = left, Right = right, Accept = accept, Back = back, Pointer = new Vector2(-1, -1) };

    [Fact]
    public void The_pause_menu_and_the_settings_screen_work_from_keys_alone()
    {
        using var r = new Raid();
        int changed = 0, closed = 0;
        r.Screens.Changed += () => changed++;
        r.Screens.Closed += () => closed++;
        r.Pause.Pause();
        var s = r.Screens;
        // Moving the focus gives back None; only a row or key that asks something of the host
        // gives another choice.
        Assert.Equal(PauseChoice.None, s.Update(Keys(down: true), 1280, 720));
        s.Update(Keys(accept: true), 1280, 720);  // Settings
        Assert.True(s.SettingsShown);
        Assert.True(r.Pause.Paused);  // still paused under the settings screen
        s.Update(Keys(right: true), 1280, 720);  // sensitivity up a step
        Assert.Equal(0.11f, r.Settings.Sensitivity, 4);
        s.Update(Keys(down: true), 1280, 720);
        s.Update(Keys(accept: true), 1280, 720);  // invert Y
        Assert.True(r.Settings.InvertY);
        // One change is counted for the sensitivity step and one for the invert switch; moving
        // between the rows raises none.
        Assert.Equal(2, changed);
        s.Update(Keys(back: true), 1280, 720);  // Escape goes back, saving
        Assert.Equal(1, closed);
        Assert.True(s.PauseShown);
        // Back on the pause menu only reports Resume. Nobody acts on it here, and the menu is
        // opened again below for the Quit check.
        Assert.Equal(PauseChoice.Resume, s.Update(Keys(back: true), 1280, 720));
        s.OpenPause();
        s.Update(Keys(up: true), 1280, 720);  // wraps to Quit
        Assert.Equal(PauseChoice.Quit, s.Update(Keys(accept: true), 1280, 720));
    }

    [Fact]
    public void A_key_is_rebound_by_pressing_it_and_a_refused_one_says_why()
    {
        var settings = new Settings();
        var screens = new HostScreens(settings);
        screens.OpenSettings(fromPause: false);
        var p = screens.SettingsPanel;
        // The row is looked up by its caption, so the test does not depend on where the key rows
        // start in the panel.
        int jump = p.Rows.FindIndex(row => row.Caption == KeyBindings.Caption(GameAction.Jump));
        p.Focus = jump;
        p.Update(Keys(accept: true), 1280, 720);
        Assert.NotNull(p.Capture);
        // The same press arrives as the key to bind and as a move down. The waiting row has to use
        // it up, or the focus would land one row below jump.
        p.Update(new MenuInput { FirstKey = Key.Down, Down = true, Pointer = new(-1, -1) }, 1280, 720);  // the key is taken, the focus stays
        Assert.Equal(Key.Down, settings.Bindings[GameAction.Jump]);
        Assert.Equal(jump, p.Focus);

        p.Update(Keys(accept: true), 1280, 720);
        // F11 is refused with a message, and the binding made just before, Down, must survive the
        // refusal.
        p.Update(new MenuInput { FirstKey = Key.F11, Pointer = new(-1, -1) }, 1280, 720);
        Assert.Contains("kept for the window", p.Message);
        Assert.Equal(Key.Down, settings.Bindings[GameAction.Jump]);

        p.Update(Keys(accept: true), 1280, 720);
        // A key that another action already uses is accepted, not refused: the message names the
        // clash and the row's Warn turns true.
        p.Update(new MenuInput { FirstKey = Key.E, Pointer = new(-1, -1) }, 1280, 720);
        Assert.Contains("also does", p.Message);  // the conflict is shown, both kept
        Assert.True(p.Rows[jump].Warn!());
    }

    [Fact]
    public void A_click_on_a_settings_value_steps_it_by_the_half_it_lands_on()
    {
        var settings = new Settings();
        var screens = new HostScreens(settings);
        screens.OpenSettings(fromPause: false);
        var p = screens.SettingsPanel;
        // Clicks are placed 5 pixels inside either edge of the value's rectangle. The left one
        // brings the field of view to 65, and the two on the right take it from there to 75.
        var value = HostPanel.ValueRect(p.RowRect(2, 1920, 1080));  // field of view
        p.Update(new MenuInput { Click = true, Pointer = new(value.X + 5, value.Centre.Y) }, 1920, 1080);
        Assert.Equal(65f, settings.FieldOfView);
        p.Update(new MenuInput { Click = true, PointerMoved = true, Pointer = new(value.X + value.W - 5, value.Centre.Y) }, 1920, 1080);
        p.Update(new MenuInput { Click = true, Pointer = new(value.X + value.W - 5, value.Centre.Y) }, 1920, 1080);
        Assert.Equal(75f, settings.FieldOfView);
        Assert.Equal(2, p.Focus);
        Assert.Equal(2, p.Hover);
    }

    /// <summary>
    /// Keys are comma-separated, one per frame; "none" matches no flag and is an idle frame. The
    /// expected text is a focused object's name, or a scene's after the prefix "scene:".
    /// </summary>
    [Theory]
    [InlineData(GameScenes.Menu, "none", "Play Button")]  // a screen opens with its top button focused
    [InlineData(GameScenes.Menu, "down", "Quests Button")]  // so the first key already moves
    [InlineData(GameScenes.Menu, "down,down", "Settings Button")]
    [InlineData(GameScenes.Menu, "down,down,down", "Quit Button")]  // Quit last
    [InlineData(GameScenes.Menu, "down,down,up", "Quests Button")]
    [InlineData(GameScenes.SelectLoadout, "back", "scene:" + GameScenes.Menu)]
    [InlineData(GameScenes.Quest, "back", "scene:" + GameScenes.Menu)]
    [InlineData(GameScenes.DeathScreen, "back", "scene:" + GameScenes.Menu)]
    [InlineData(GameScenes.Menu, "down,accept", "scene:" + GameScenes.Quest)]
    [InlineData(GameScenes.Menu, "accept", "scene:" + GameScenes.SelectLoadout)]  // the first Enter acts
    public void The_games_screens_work_from_the_keyboard(string scene, string keys, string expected)
    {
        using var r = new Raid(scene);
        r.Frames(2);
        var layout = new UiLayout();
        var nav = new MenuNavigator();
        foreach (var k in keys.Split(','))
        {
            // The layout is rebuilt before each key because the frame run after the previous one
            // may have changed the scene, and the navigator must not work on the old buttons.
            layout.Build(r.E, 1280, 720);
            nav.Update(Keys(up: k == "up", down: k == "down", accept: k == "accept", back: k == "back"), layout);
            r.Frames(1);
        }
        // The prefix "scene:" is six characters long, so [6..] leaves the bare scene name.
        if (expected.StartsWith("scene:")) Assert.Equal(expected[6..], r.E.Scenes.ActiveScene);
        else
        {
            Assert.True(nav.KeyFocus);
            Assert.Equal(expected, nav.Focused?.Object.Name);
        }
    }

    [Fact]
    public void The_menus_settings_button_is_the_windows_own_and_presses_nothing_of_the_games()
    {
        using var r = new Raid(GameScenes.Menu);
        r.Frames(2);
        var layout = new UiLayout();
        layout.Build(r.E, 1280, 720);
        var nav = new MenuNavigator();
        // Focus opens on Play, so two presses pass Quests and stop on Settings.
        foreach (var _ in new[] { 1, 2 }) nav.Update(Keys(down: true), layout);
        Assert.Equal(ControlNames.SettingsButton, nav.Focused?.Object.Name);
        // Update returns true when the settings button is used, by Enter here and by a click
        // below; that is the caller's signal to open its own screen. The scene check at the end
        // shows that the game got no press.
        Assert.True(nav.Update(Keys(accept: true), layout));
        var at = layout.Items.First(i => i.Object.Name == ControlNames.SettingsButton).Rect.Centre;
        Assert.True(nav.Update(new MenuInput { Click = true, PointerMoved = true, Pointer = at }, layout));
        r.Frames(2);
        Assert.Equal(GameScenes.Menu, r.E.Scenes.ActiveScene);
    }
    /// <summary>Key presses into the pause menu opened over a raid, as "esc,down,enter"; where the window ends up.</summary>
    [Theory]
    [InlineData("esc,down,enter", "settings")]           // Settings, never Leave raid
    [InlineData("esc,enter", "raid")]                    // opens on Resume
    [InlineData("esc,down,down,enter", "confirm")]       // Leave raid asks first
    [InlineData("esc,down,down,enter,enter", "pause")]   // Enter takes the safe answer
    [InlineData("esc,down,down,enter,esc", "pause")]
    [InlineData("esc,down,down,enter,down,enter", "left")]
    [InlineData("esc,up,up,enter,enter", "pause")]       // from Quit up to Leave raid: still asked
    public void The_pause_menu_never_leaves_a_raid_without_the_confirm(string keys, string end)
    {
        using var r = new Raid();
        r.Frames(5);
        var s = r.Screens;
        string result = "raid";
        // The pointer lies over Settings where the freed pointer lands, and moves there: it must not take the focus.
        var over = s.PausePanel.RowRect(1, 1280, 720).Centre;
        foreach (var k in keys.Split(','))
        {
            // With no screen open, Escape opens the pause and is not passed on; given to the new
            // menu as well, it would count as Back and resume at once.
            if (k == "esc" && s.Shown == null) { r.Pause.Pause(); continue; }
            var m = Keys(up: k == "up", down: k == "down", accept: k == "enter", back: k == "esc");
            m.Pointer = over;
            m.PointerMoved = true;
            // Does the host's part for the choices these keys can give. In
            // "esc,down,down,enter,down,enter" the first Enter, on Leave raid, only opens the
            // question; Down then leaves "Stay in the raid", and the second Enter returns
            // LeaveRaid.
            switch (s.Update(m, 1280, 720))
            {
                case PauseChoice.Resume: r.Pause.Resume(); break;
                case PauseChoice.LeaveRaid: r.Pause.LeaveRaid(); result = "left"; break;
            }
        }
        // Leaving is noted when it happens, as none of the screens' flags stands for it; other
        // ends are read from what is shown.
        if (result != "left") result = s.SettingsShown ? "settings" : s.LeaveShown ? "confirm" : s.PauseShown ? "pause" : "raid";
        Assert.Equal(end, result);
        Assert.Equal(end == "left" ? GameScenes.Menu : GameScenes.Game, r.E.Scenes.ActiveScene);
        if (end == "confirm")
        {
            // The constant ties the panel to its source and the literal below pins the wording, so
            // a changed text fails even if both sides of the first check change together.
            Assert.Equal(HostScreens.LeaveQuestion, s.LeavePanel.Subtitle);
            Assert.Equal("Leave the raid? You keep nothing you found.", s.LeavePanel.Subtitle);
            Assert.Equal(0, s.LeavePanel.Focus);
            Assert.Equal("Stay in the raid", s.LeavePanel.Rows[0].Caption);
        }
    }

    [Fact]
    public void Each_pause_opens_on_Resume_and_in_settings_the_pointer_moves_the_one_highlight()
    {
        using var r = new Raid();
        var s = r.Screens;
        r.Pause.Pause();
        // The focus is moved off Resume before closing; without this the later check for row 0
        // would pass even if the menu remembered its last row.
        s.Update(Keys(down: true), 1280, 720);
        s.Update(Keys(back: true), 1280, 720);
        r.Pause.Resume();
        r.Pause.Pause(); // the focus-loss pause is the same Pause
        Assert.Equal(0, s.PausePanel.Focus);
        s.OpenSettings(fromPause: true);
        var p = s.SettingsPanel;
        var row = p.RowRect(3, 1280, 720).Centre;
        p.Update(new MenuInput { Pointer = row, PointerMoved = true }, 1280, 720);
        Assert.Equal((3, 3), (p.Focus, p.Hover));
        // A pointer outside every row clears the hover to -1 but leaves the focus on row 3, so the
        // keys go on from there.
        p.Update(new MenuInput { Pointer = new(-5, -5), PointerMoved = true }, 1280, 720);
        Assert.Equal((3, -1), (p.Focus, p.Hover)); // the pointer gone: no hover left behind, the focus stays
    }

    [Fact]
    public void Rebinding_asks_for_the_key_by_the_actions_name_and_Escape_cancels()
    {
        var settings = new Settings();
        var screens = new HostScreens(settings);
        screens.OpenSettings(fromPause: false);
        var p = screens.SettingsPanel;
        p.Focus = p.Rows.FindIndex(row => row.Caption == KeyBindings.Caption(GameAction.Reload));
        p.Update(Keys(accept: true), 1280, 720);
        Assert.Equal("Press a key for RELOAD (Escape cancels)", p.Message);
        // Escape comes in as both the first key and Back. The wait must take both, or the key
        // would be bound to Escape or the screen would close.
        p.Update(new MenuInput { FirstKey = Key.Escape, Back = true, Pointer = new(-1, -1) }, 1280, 720);
        Assert.Null(p.Capture);
        Assert.Null(p.Message);
        Assert.Equal(Key.R, settings.Bindings[GameAction.Reload]);
        Assert.True(screens.SettingsShown); // Escape cancelled the wait, it did not leave the screen
    }

    [Fact]
    public void An_unaffordable_loadout_is_drawn_disabled_says_what_is_missing_and_Enter_on_it_says_why()
    {
        using var r = new Raid(GameScenes.SelectLoadout);
        r.E.Store.SetInt("Rubles", 6000);
        // The constructor loaded this scene while the store was still empty, so it is loaded again
        // to start with the 6000 rubles.
        r.E.Scenes.LoadNow(GameScenes.SelectLoadout);
        r.Frames(2);
        var layout = new UiLayout();
        layout.Build(r.E, 1280, 720);
        var marks = new UiMarks();
        var hints = new Kelmora.Desktop.Ui.Hud.ShopHints();
        var nav = new MenuNavigator();
        hints.Update(layout, marks, Kelmora.Desktop.GameView.ShopPrices.Wallet, null, 0.016f, "the wallet");
        Assert.Equal(new[] { "Fal Button", "Mac Button" }, marks.Dimmed.Select(o => o.Name).OrderBy(n => n).ToArray());
        // The FAL costs 10000, which leaves 4000 missing from 6000; the other 1500 is the Mac's,
        // whose price is therefore 7500.
        Assert.Equal(new[] { 1500, 4000 }, hints.Short.Select(x => x.missing).OrderBy(x => x).ToArray());
        Assert.Equal("4000₽ missing", hints.MissingText(4000));

        nav.Update(Keys(), layout);
        foreach (var _ in new[] { 1, 2 }) nav.Update(Keys(right: true), layout);
        Assert.Equal("Fal Button", nav.Focused?.Object.Name);
        nav.Update(Keys(accept: true), layout);
        // The navigator's last press is handed over so that Enter on a dimmed button gets its
        // explanation; no pointer is given, so hovering cannot be the cause.
        hints.Update(layout, new UiMarks(), Kelmora.Desktop.GameView.ShopPrices.Wallet, null, 0.016f, "the wallet", pressed: nav.Pressed);
        Assert.Equal("Not enough rubles: FN FAL costs 10000₽, the wallet holds 6000₽: 4000₽ missing", hints.Message);
        r.Frames(2);
        Assert.Equal(GameScenes.SelectLoadout, r.E.Scenes.ActiveScene); // the rules refused it too
    }

    [Fact]
    public void With_a_FAL_carried_the_shops_FAL_stays_in_place_says_sold_out_and_a_click_does_not_reach_the_game()
    {
        using var r = new Raid();
        r.Frames(2);
        PlayerMovement.rubleInI = 7000;
        var pm = r.E.FindScript<PlayerMovement>()!;
        Assert.True(r.E.Call(pm, nameof(PlayerMovement.buyFal)));
        // The purchase took 2000 of the 7000. The 5000 left would pay for a second one, so what
        // dims the button below is the FAL already held, not a lack of money.
        Assert.Equal(5000, PlayerMovement.rubleInI);
        // Both panels are switched on before the layout is built, because the shop's buttons are
        // looked up among its items.
        pm.inventory.SetActive(true);
        pm.shop.SetActive(true);
        var layout = new UiLayout();
        layout.Build(r.E, 1280, 720);
        var fal = layout.Items.First(i => i.Object.Name == "Buy FAL Button");
        var marks = new UiMarks();
        var hints = new Kelmora.Desktop.Ui.Hud.ShopHints();
        hints.Update(layout, marks, 5000, fal.Rect.Centre, 0.016f, falHeld: Kelmora.Desktop.GameView.PlayerStance.HoldsFal(r.E));
        Assert.Contains(fal.Object, marks.Dimmed);
        Assert.Equal("FN FAL  SOLD OUT", marks.Captions[fal.Object]);
        Assert.Contains(fal.Button!, hints.Withheld);
        Assert.StartsWith("Sold out", hints.Message);

        // The hints decide which buttons are withheld and the feeder enforces it: the click lands
        // in the middle of the FAL button, and the unchanged 5000 shows that no purchase followed.
        var feeder = new InputFeeder { Withheld = hints.Withheld };
        var device = new Kelmora.Desktop.Tests.Devices.FakeDevice();
        device.Click(fal.Rect.Centre);
        feeder.Apply(r.E, device, layout, pointerFree: true);
        Assert.Equal(5000, PlayerMovement.rubleInI);
        var medkit = layout.Items.First(i => i.Object.Name == "Buy Medkit Button");
        // Only the left edges are compared, with Y set to zero on both sides, since the two
        // buttons stand at different heights.
        Assert.Equal(new Vector2(fal.Rect.X, 0), new Vector2(medkit.Rect.X, 0)); // in its column, no gap
    }
    [Fact]
    public void On_a_new_screen_the_pointer_put_back_by_the_window_does_not_take_the_focus_and_a_hand_on_the_mouse_does()
    {
        using var r = new Raid(GameScenes.Menu);
        r.Frames(2);
        var layout = new UiLayout();
        layout.Build(r.E, 1280, 720);
        var nav = new MenuNavigator();
        var quit = layout.Items.First(i => i.Object.Name == "Quit Button").Rect.Centre;
        // The first pointer position on a screen counts as placed by the window, even with
        // PointerMoved set. Only a later change, here 3 pixels, is taken for a hand on the mouse.
        nav.Update(new MenuInput { Pointer = quit, PointerMoved = true }, layout);
        Assert.Equal("Play Button", nav.Focused?.Object.Name);
        nav.Update(new MenuInput { Pointer = quit + new Vector2(3, 0), PointerMoved = true }, layout);
        Assert.Equal("Quit Button", nav.Focused?.Object.Name);
        // Reset makes the navigator forget the pointer as well as the focus, so the next position
        // is again only a starting point and Play is focused.
        nav.Reset(); // another screen
        layout.Build(r.E, 1280, 720);
        nav.Update(new MenuInput { Pointer = quit, PointerMoved = true }, layout);
        Assert.Equal("Play Button", nav.Focused?.Object.Name);
    }
}
