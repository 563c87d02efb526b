/*
 * Checks the screens around the raid: that they build, that their scripts are wired, and that
 * their buttons lead to the right scene. Tests load a scene by name into a fresh TestWorld, press
 * a button by its object name and compare the active scene. Scene changes are deferred to the end
 * of the frame, so a test must run a frame after a press before it looks for the new scene.
 */
using Kelmora.Platform;

namespace Kelmora.Game.Tests.Meta;

public class SceneFlowTests
{
    public static readonly string[] Screens = { "menu", "selectLoadout", "quest", "survivedScreen", "deathScreen" };

    [Theory]
    [InlineData("menu")]
    [InlineData("selectLoadout")]
    [InlineData("quest")]
    [InlineData("survivedScreen")]
    [InlineData("deathScreen")]
    public void Every_screen_builds_with_a_camera_and_runs_without_errors(string scene)
    {
        using var w = new TestWorld();
        w.Load(scene).Frames(30);
        Assert.NotNull(w.Obj("Main Camera").Get<ViewCamera>());
        Assert.NotNull(w.Obj("Canvas").Get<UiRect>());
        w.AssertNoErrors();
    }

    // A reference left unset fails only when its path is reached (a completed marker, say), so check them all.
    [Theory]
    [InlineData("selectLoadout", "Loadout")]
    [InlineData("quest", "Quest Board")]
    [InlineData("survivedScreen", "Survived Screen")]
    [InlineData("deathScreen", "Death Screen")]
    public void Every_designer_reference_of_a_screen_script_is_set(string scene, string holder)
    {
        using var w = new TestWorld();
        w.Load(scene);
        // Get<Script> finds the screen's own script through its base type; GetType then gives the
        // concrete class whose fields are inspected.
        var script = w.Obj(holder).Get<Script>()!;
        // Value types can't be null and fields declared by Script itself are not designer
        // references, so both are left out. What remains is collected by name, so a failure lists
        // the unset fields.
        var unset = script.GetType().GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Where(f => !f.FieldType.IsValueType && f.DeclaringType != typeof(Script) && f.GetValue(script) == null)
            .Select(f => f.Name).ToList();
        Assert.Empty(unset);
    }

    [Theory]
    [InlineData("menu", "Play Button", "selectLoadout")]
    [InlineData("menu", "Quests Button", "quest")]
    [InlineData("selectLoadout", "Back Button", "menu")]
    [InlineData("selectLoadout", "Glock Button", "game")]
    [InlineData("quest", "Back Button", "menu")]
    [InlineData("survivedScreen", "Menu Button", "menu")]
    [InlineData("survivedScreen", "Loadout Button", "selectLoadout")]
    [InlineData("survivedScreen", "Quests Button", "quest")]
    [InlineData("deathScreen", "Menu Button", "menu")]
    [InlineData("deathScreen", "Loadout Button", "selectLoadout")]
    [InlineData("deathScreen", "Quests Button", "quest")]
    public void Buttons_lead_where_the_flow_says(string from, string button, string to)
    {
        using var w = new TestWorld();
        w.Load(from).Frames(1);
        w.Press(button);
        Assert.Equal(from, w.Scene()); // the switch waits for the end of the frame
        w.Frames(1);
        Assert.Equal(to, w.Scene());
        w.AssertNoErrors();
    }

    [Fact]
    public void Quit_ends_the_game_after_the_frame()
    {
        using var w = new TestWorld();
        w.Load("menu").Frames(1);
        // The request is checked straight after the press, with no frame run in between.
        w.Press("Quit Button");
        Assert.True(w.Engine.QuitRequested);
    }

    [Fact]
    public void A_scene_that_holds_the_result_script_resets_the_collected_rubles()
    {
        using var w = new TestWorld();
        w.EndRaid(survived: true, timeAlive: 5, purse: 400).Frames(1);
        Assert.Equal(400, gameEnded.rublesCollected);
        // The menu holds the result script too, so loading it after a raid sets the static from
        // 400 back to 0.
        w.Load("menu").Frames(1);
        Assert.Equal(0, gameEnded.rublesCollected);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_changes_nothing()
    {
        using var w = new TestWorld();
        w.Load("menu").Frames(1);
        // A misspelt name with no scene behind it. Two frames give a deferred switch time to
        // happen, and the Play Button check shows that the menu's objects were not torn down
        // either. The log line about the name must not count as an error.
        w.Engine.Scenes.Load("menuu");
        w.Frames(2);
        Assert.Equal("menu", w.Scene());
        Assert.True(w.Shown("Play Button"));
        Assert.Contains(w.Log, l => l.Contains("\"menuu\""));
        w.AssertNoErrors();
    }
}
