/*
 * Builds the end-of-raid screen, with one flag choosing the winning or losing colours, wording and
 * controls. Build puts the labels and buttons on one canvas and a gameEnded script on a separate
 * object, which holds the two changeable labels and receives the navigation presses.
 */
using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game.Scenes;

/// <summary>"survivedScreen" and "deathScreen": the raid's outcome and the ways on.</summary>
public static class ResultScene
{
    public static void Build(Engine e, bool survived)
    {
        var canvas = ScreenKit.Screen(e, survived ? new Colour(0.07f, 0.12f, 0.09f, 1) : new Colour(0.14f, 0.06f, 0.06f, 1));
        // Created before the labels and buttons because both are wired to this instance below.
        var result = e.CreateObject(survived ? "Survived Screen" : "Death Screen").Add(new gameEnded());

        SceneKit.Text(e, "Title", canvas, ScreenKit.Centre, new(0, -190), new(900, 90), survived ? "EXTRACTED" : "KILLED IN ACTION", 72, TextAlign.Centre,
            survived ? new Colour(0.45f, 0.9f, 0.45f, 1) : new Colour(0.95f, 0.35f, 0.3f, 1));
        result.survivedText = SceneKit.Text(e, "Survived Text", canvas, ScreenKit.Centre, new(0, -80), new(900, 48), "You survived 0 seconds", 36, TextAlign.Centre);
        // The death screen keeps this line's own text: the purse of a lost raid is not paid out.
        result.rublesCollectedText = SceneKit.Text(e, "Rubles Collected Text", canvas, ScreenKit.Centre, new(0, -24), new(900, 44),
            survived ? "You collected 0₽" : "Your raid purse is lost", 32, TextAlign.Centre, survived ? ScreenKit.Accent : ScreenKit.Muted);

        // Centres 270 apart with a width of 240 leave a gap of 30 between neighbours.
        var size = new Vector2(240, 60);
        ScreenKit.Button(e, "Menu Button", canvas, ScreenKit.Centre, new(-270, 110), size, "MENU", result, nameof(gameEnded.loadMenuScene));
        ScreenKit.Button(e, "Loadout Button", canvas, ScreenKit.Centre, new(0, 110), size, "NEW RAID", result, nameof(gameEnded.loadLoadoutScene));
        ScreenKit.Button(e, "Quests Button", canvas, ScreenKit.Centre, new(270, 110), size, "QUESTS", result, nameof(gameEnded.loadQuestScene));
        // With a null target and operation, SceneKit.Button registers no press handler, so code
        // outside this method has to find the button, by its shared name, to react to it.
        if (!survived)
            SceneKit.Button(e, ControlNames.WatchButton, canvas, ScreenKit.Centre, new(0, 180), new(240, 48), "WATCH", null, null, 22, new Colour(0.42f, 0.2f, 0.18f, 1));
    }
}
