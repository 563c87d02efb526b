/*
 * Builds the quest board: seven identical rows made in a loop, then handed to the QuestScript
 * component that runs them. Each row holds a progress text, a reward text, a claim button and a
 * completed marker. The script's fields are filled only after all the rows exist.
 */
using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game.Scenes;

/// <summary>"quest": the seven quest rows and the way back to the menu.</summary>
public static class QuestScene
{
    public static void Build(Engine e)
    {
        var canvas = ScreenKit.Screen(e);
        var board = e.CreateObject("Quest Board").Add(new QuestScript());
        var nav = e.CreateObject("Quest Navigation").Add(new gameEnded());

        ScreenKit.Title(e, canvas, "QUESTS", top: 24);

        // The loop gathers the row's objects here because the script has a separate set of
        // numbered fields for each quest, which an index cannot reach.
        var rows = new (TextLabel progress, TextLabel reward, SceneObject button, SceneObject marker)[7];
        for (int i = 0; i < 7; i++)
        {
            int n = i + 1;
            // Rows are 62 high at steps of 72, which leaves a gap of 10. The last row, i = 6, is
            // at 532.
            var row = SceneKit.Panel(e, "Quest " + n, canvas, ScreenKit.TopCentre, new(0, 100 + i * 72), new(1080, 62), ScreenKit.CardColour).Object;
            var progress = SceneKit.Text(e, "Quest " + n + " Text", row, ScreenKit.Left, new(24, 0), new(560, 34), "", 26, pivot: ScreenKit.Left);
            var reward = SceneKit.Text(e, "Reward " + n + " Text", row, ScreenKit.Left, new(600, 0), new(260, 34), "", 24, colour: ScreenKit.Accent, pivot: ScreenKit.Left);
            // The method name is put together as text, claimReward1 to claimReward7, so the
            // compiler does not catch a renamed method in QuestScript.
            var button = ScreenKit.Button(e, "Quest " + n + " Button", row, ScreenKit.Right, new(-16, 0), new(170, 46), "CLAIM", board, "claimReward" + n).Object;
            // The marker has the same place and size as the claim button, so one has to be hidden
            // when the other shows. It starts hidden.
            var marker = SceneKit.Text(e, "Completed " + n + " Text", row, ScreenKit.Right, new(-16, 0), new(170, 46), "COMPLETED", 22, TextAlign.Centre, Colour.Green).Object;
            marker.SetActive(false);
            rows[i] = (progress, reward, button, marker);
        }

        (board.quest1Text, board.reward1Text, board.quest1Button, board.completedText1) = rows[0];
        (board.quest2Text, board.reward2Text, board.quest2Button, board.completedText2) = rows[1];
        (board.quest3Text, board.reward3Text, board.quest3Button, board.completedText3) = rows[2];
        (board.quest4Text, board.reward4Text, board.quest4Button, board.completedText4) = rows[3];
        (board.quest5Text, board.reward5Text, board.quest5Button, board.completedText5) = rows[4];
        (board.quest6Text, board.reward6Text, board.quest6Button, board.completedText6) = rows[5];
        (board.quest7Text, board.reward7Text, board.quest7Button, board.completedText7) = rows[6];

        ScreenKit.Button(e, "Back Button", canvas, ScreenKit.BottomLeft, new(32, -16), new(180, 52), "BACK", nav, nameof(gameEnded.backToMenu), new Colour(0.25f, 0.27f, 0.3f, 1));
    }
}
