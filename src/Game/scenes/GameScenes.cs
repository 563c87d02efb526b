/*
 * Ties the name of each scene to the method that builds it, so that a script can ask for a scene
 * by name. Register has to run before the first scene, Start, is loaded.
 */
using Kelmora.Platform;

namespace Kelmora.Game.Scenes;

/// <summary>The game's six scenes, by the names the scripts load them by.</summary>
public static class GameScenes
{
    public const string Menu = "menu";
    public const string SelectLoadout = "selectLoadout";
    public const string Game = "game";
    public const string Quest = "quest";
    public const string SurvivedScreen = "survivedScreen";
    public const string DeathScreen = "deathScreen";

    /// <summary>Where the program starts.</summary>
    public const string Start = Menu;

    public static void Register(SceneManager scenes)
    {
        scenes.Register(Menu, MenuScene.Build);
        scenes.Register(SelectLoadout, SelectLoadoutScene.Build);
        scenes.Register(Game, GameScene.Build);
        scenes.Register(Quest, QuestScene.Build);
        // Both endings share one builder, and the flag picks between them. A lambda is needed
        // because Build takes that second argument.
        scenes.Register(SurvivedScreen, e => ResultScene.Build(e, survived: true));
        scenes.Register(DeathScreen, e => ResultScene.Build(e, survived: false));
    }
}
