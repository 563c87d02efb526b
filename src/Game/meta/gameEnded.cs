using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>
/// The result screens after a raid, and the buttons that lead from them (and from any other scene that holds
/// this script) to the menu, the loadout screen, the quest board or out of the game.
/// </summary>
public partial class gameEnded : Script
{
    public float timeSurvived = 0;
    public TextLabel survivedText = null!;
    public TextLabel rublesCollectedText = null!;
    public int rublesTotal = 0;

    protected override void SetUpStep()
    {
        rublesCollected = 0;
        rublesTotal = Store.GetInt(Keys.Rubles, 0);
    }

    protected override void FrameStep()
    {
        string scene = Scenes.ActiveScene;
        if (scene == GameScenes.SurvivedScreen || scene == GameScenes.DeathScreen)
            surviveTimeSet();
        if (scene == GameScenes.SurvivedScreen)
        {
            rublesCollected = PlayerMovement.rubleInI;
            rublesCollectedText.text = "You collected " + Fmt.Num(rublesCollected) + "₽";
            // The wallet was read once at set-up, so writing the sum every frame pays the purse out exactly once;
            // after an extraction it is in the wallet already, stored with the extraction's record.
            if (!purseStored) Store.SetInts((Keys.Rubles, StoredValues.Add(rublesTotal, rublesCollected)));
        }
    }

    private void surviveTimeSet()
    {
        timeSurvived = PlayerMovement.timeAlive;
        survivedText.text = "You survived " + Fmt.Whole(timeSurvived) + " seconds";
    }

    public void loadMenuScene() => Scenes.Load(GameScenes.Menu);

    public void backToMenu() => Scenes.Load(GameScenes.Menu);

    public void loadLoadoutScene() => Scenes.Load(GameScenes.SelectLoadout);

    public void loadQuestScene() => Scenes.Load(GameScenes.Quest);

    public void Quit() => Engine.Quit();
}
