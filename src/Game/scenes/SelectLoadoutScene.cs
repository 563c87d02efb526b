/*
 * Builds the weapon choice screen around one selectLoadOut component, which handles each button
 * and keeps the labels for the wallet and the four prices. Build creates the component before the
 * cards, because Card binds its button to it by operation name. Card returns the price label, and
 * Build stores it in the field for that weapon.
 */
using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game.Scenes;

/// <summary>"selectLoadout": four weapon cards, the wallet and the way back.</summary>
public static class SelectLoadoutScene
{
    public static void Build(Engine e)
    {
        var canvas = ScreenKit.Screen(e);
        var screen = e.CreateObject("Loadout").Add(new selectLoadOut());

        ScreenKit.Title(e, canvas, "CHOOSE YOUR LOADOUT");
        screen.totalRublesText = SceneKit.Text(e, "Wallet Text", canvas, ScreenKit.TopCentre, new(0, 112), new(600, 40), "Wallet: 0₽", 32, TextAlign.Centre);

        // Card centres lie 290 apart and cards are 270 wide, which leaves gaps of 20; the row
        // spans -570 to 570. A fifth card would need new x values for the whole row.
        screen.glockPriceText = Card(e, canvas, screen, "Glock", -435, "Glock", "Pistol, 17 rounds", "FREE", nameof(selectLoadOut.glockLoadout));
        screen.mosinPriceText = Card(e, canvas, screen, "Mosin", -145, "Mosin-Nagant", "Rifle, 8 rounds", "BUY", nameof(selectLoadOut.mosinLoadout));
        screen.falPriceText = Card(e, canvas, screen, "Fal", 145, "FN FAL", "Rifle, 20 rounds", "BUY", nameof(selectLoadOut.falLoadout));
        screen.macPriceText = Card(e, canvas, screen, "Mac", 435, "MAC-11", "Pistol, 32 rounds", "BUY", nameof(selectLoadOut.macLoadout));

        // With y down, the negative offset lifts the button 28 above the bottom edge.
        ScreenKit.Button(e, "Back Button", canvas, ScreenKit.BottomLeft, new(32, -28), new(180, 56), "BACK", screen, nameof(selectLoadOut.backToMenu), new Colour(0.25f, 0.27f, 0.3f, 1));
    }

    /// <summary>A weapon card; returns its price label.</summary>
    private static TextLabel Card(Engine e, SceneObject canvas, selectLoadOut screen, string key, float x, string name, string detail, string caption, string operation)
    {
        // Panel returns the image, so Object is taken to parent the card's contents to the card
        // itself.
        var card = SceneKit.Panel(e, key + " Card", canvas, ScreenKit.Centre, new(x, 40), new(270, 340), ScreenKit.CardColour).Object;
        SceneKit.Text(e, key + " Name", card, ScreenKit.TopCentre, new(0, 28), new(250, 40), name, 32, TextAlign.Centre);
        SceneKit.Text(e, key + " Detail", card, ScreenKit.TopCentre, new(0, 80), new(250, 26), detail, 20, TextAlign.Centre, ScreenKit.Muted);
        var price = SceneKit.Text(e, key + " Price", card, ScreenKit.Centre, new(0, 10), new(250, 48), "0₽", 40, TextAlign.Centre);
        // On the 340 high card the button covers 260 to 316 from the top, clear of the price at
        // 156 to 204.
        ScreenKit.Button(e, key + " Button", card, ScreenKit.BottomCentre, new(0, -24), new(210, 56), caption, screen, operation);
        return price;
    }
}
