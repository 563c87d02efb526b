/*
 * Holds ShopPrices to the captions of the real raid shop. The game scene is loaded, the buttons
 * whose press operation starts with "buy" are collected, and the price ShopPrices gives for each
 * operation must equal the one ShopHints reads from the button's label. A theory adds that
 * operations which buy nothing give null, not zero.
 */
using Kelmora.Desktop.GameView;
using Kelmora.Desktop.Ui.Hud;
using Kelmora.Game;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Desktop.Tests.GameView;

[Collection("game statics")]
public class ShopPricesTests
{
    [Fact]
    public void Every_purchase_in_the_raid_shop_has_the_price_its_caption_shows()
    {
        // A purchase added to the shop without a price in the door would never be marked as too dear.
        CrossSceneState.ResetToProcessStart();
        using var e = new Engine(new EngineOptions { Seed = 1, Store = KeyValueStore.InMemory() });
        KelmoraGame.Install(e);
        e.Scenes.LoadNow(GameScenes.Game);
        var buys = e.Objects.Select(o => o.Get<UiButton>()).OfType<UiButton>()
            .Where(b => b.PressOperation?.StartsWith("buy", StringComparison.Ordinal) == true).ToList();
        // With no buttons found the loop below would compare nothing and still pass.
        Assert.NotEmpty(buys);
        foreach (var b in buys)
        {
            // Single throws unless exactly one direct child carries a TextLabel.
            string caption = b.Object.Children.Select(c => c.Get<TextLabel>()).OfType<TextLabel>().Single().text;
            Assert.True(ShopPrices.Of(b.PressOperation!) == ShopHints.Price(caption),
                $"{b.Object.Name} ({b.PressOperation}): the door charges {ShopPrices.Of(b.PressOperation!)?.ToString() ?? "nothing"}, the caption \"{caption}\" shows {ShopHints.Price(caption)}");
        }
    }

    [Theory]
    [InlineData("heal")]
    [InlineData("putOnArmor")]
    [InlineData("")]
    public void What_buys_nothing_has_no_price(string operation) => Assert.Null(ShopPrices.Of(operation));
}
