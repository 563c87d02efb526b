using Kelmora.Game;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Desktop.GameView;

/// <summary>How the window starts the game: installs it in an engine and names the scenes it steers by.</summary>
public static class GameSetup
{
    /// <summary>Where the program starts.</summary>
    public const string StartScene = GameScenes.Start;
    /// <summary>The raid: the scene the window pauses, aims and draws the HUD over.</summary>
    public const string RaidScene = GameScenes.Game;
    /// <summary>Where leaving a raid from the pause menu goes.</summary>
    public const string MenuScene = GameScenes.Menu;
    /// <summary>The loadout screen, whose paid cards the window marks when the wallet cannot pay them.</summary>
    public const string LoadoutScene = GameScenes.SelectLoadout;

    /// <summary>Registers the game's scenes in <paramref name="engine"/> and loads what a new process must hold.</summary>
    public static void Install(Engine engine) => KelmoraGame.Install(engine);
}
