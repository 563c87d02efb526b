using Kelmora.Desktop.GameView;
using Kelmora.Desktop.Map;
using Kelmora.Desktop.Ui.Hud;
using Kelmora.Game;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Desktop.Tests.GameView;

[Collection("game statics")]
public class WayViewTests
{
    [Fact]
    public void From_the_start_the_exit_lies_north_and_the_trader_close_to_the_north_east()
    {
        CrossSceneState.ResetToProcessStart();
        using var e = new Engine(new EngineOptions { Seed = 1, Store = KeyValueStore.InMemory() });
        KelmoraGame.Install(e);
        var view = new WayView();
        e.Scenes.LoadNow(GameScenes.Menu);
        e.Step(1f / 60);
        Assert.False(view.Read(e).InRaid);
        e.Scenes.LoadNow(GameScenes.Game);
        e.Step(1f / 60);
        var way = view.Read(e);
        Assert.True(way.InRaid);
        Assert.Equal(0f, way.Heading, 0.5f);                    // the player starts facing north
        Assert.Equal(0f, way.Exit.Heading, 1f);
        Assert.Equal(166f, way.Exit.Distance, 1.5f);
        Assert.InRange(way.Trader.Heading, 55f, 70f);
        Assert.InRange(way.Trader.Distance, 11f, 14f);
        Assert.Equal(LevelMap.Pixel(way.Player), way.MapAt);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 75f, 1f)]        // the strip's right end
    [InlineData(350f, 20f, 0.4f)]    // across north
    [InlineData(90f, 0f, -1.2f)]     // off the left end: turn left
    [InlineData(0f, 180f, 2.4f)]     // right behind counts as to the right
    public void A_heading_is_placed_on_the_strip_by_how_far_it_is_turned_from_the_view(float facing, float heading, float place) =>
        Assert.Equal(place, CompassStrip.Place(facing, heading), 0.001f);

    [Fact]
    public void Drawing_the_map_leaves_the_games_cross_scene_values_alone()
    {
        // The game's values as a game would have them (bound on this thread: other tests may run beside this one).
        var game = new CrossSceneState { quest1Progress = 7, weaponActive = 2 };
        using var bound = CrossSceneState.Bind(game);
        var (rgba, w, h) = LevelMap.Draw();
        Assert.Equal(w * h * 4, rgba.Length);
        Assert.Same(game, CrossSceneState.Current);
        Assert.Equal((7, 2), (game.quest1Progress, game.weaponActive));
    }
}
