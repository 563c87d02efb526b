/*
 * Covers the feedback drawn over the raid: reading price and name from a shop caption, turning a
 * shot's origin into a screen angle, and marking purchases the purse cannot pay. The first two are
 * plain input and output tables. The last builds a real scene and layout, then calls
 * ShopHints.Update with a purse, an optional click position and the elapsed seconds.
 */
using System.Numerics;
using Kelmora.Desktop.Ui;
using Kelmora.Desktop.Ui.Hud;
using Kelmora.Game;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Desktop.Tests.Host;

[Collection("game statics")]
public class HostFeedbackTests
{
    /// <summary>
    /// Digits split by a space are joined, so "20 000₽" reads as 20000. A currency sign with no
    /// digits before it gives a null price, and a caption without a price is all name.
    /// </summary>
    [Theory]
    [InlineData("Medkit  250₽", 250, "Medkit")]
    [InlineData("FN FAL  2000₽", 2000, "FN FAL")]
    [InlineData("Reward 20 000₽", 20000, "Reward")]
    [InlineData("No price", null, "No price")]
    [InlineData("₽ first", null, "")]
    public void A_price_is_read_from_the_buttons_own_caption(string caption, int? price, string name)
    {
        Assert.Equal(price, ShopHints.Price(caption));
        Assert.Equal(name, ShopHints.Name(caption));
    }

    [Theory]
    [InlineData(0, 0, 1, 0, 10, 0f)]     // ahead
    [InlineData(0, 0, 1, 10, 0, 90f)]    // to the right (+x when facing +z)
    [InlineData(0, 0, 1, -10, 0, -90f)]  // to the left
    [InlineData(0, 0, 1, 0, -10, 180f)]  // behind
    [InlineData(1, 0, 0, 0, -10, 90f)]   // facing +x, a shot from -z is on the right
    public void The_damage_mark_points_where_the_shot_came_from(float fx, float fy, float fz, float x, float z, float angle)
    {
        // The shot comes from a height of 5 while the expected angles follow from x and z alone,
        // so height must not count. Directly behind may come out as 180 or -180, and either sign
        // is accepted.
        float a = HitFeedback.ScreenAngle(Vector3.Zero, new Vector3(fx, fy, fz), new Vector3(x, 5, z));
        Assert.Equal(angle, MathF.Abs(angle) == 180f ? MathF.Abs(a) : a, 3);
    }

    [Fact]
    public void Purchases_the_purse_cannot_pay_are_marked_and_a_click_says_why()
    {
        CrossSceneState.ResetToProcessStart();
        using var e = new Engine(new EngineOptions { Seed = 2, Store = KeyValueStore.InMemory() });
        KelmoraGame.Install(e);
        e.Scenes.LoadNow(GameScenes.Game);
        e.Step(1 / 60f);
        var pm = e.FindScript<PlayerMovement>()!;
        // Both panels are switched on before the layout is built, because the button clicked below
        // is looked up in that layout.
        pm.inventory.SetActive(true);
        pm.shop.SetActive(true);
        var layout = new UiLayout();
        layout.Build(e, 1280, 720);
        var marks = new UiMarks();
        var hints = new ShopHints();
        hints.Update(layout, marks, 300, null, 0.016f);
        Assert.Equal(new[] { "Buy FAL Button" }, marks.Dimmed.Select(o => o.Name).ToArray());
        Assert.Null(hints.Message);

        var fal = layout.Items.First(i => i.Object.Name == "Buy FAL Button");
        // The click lands in the middle of the dimmed button: 2000 less the 300 in the purse
        // leaves 1700 missing.
        hints.Update(layout, marks, 300, fal.Rect.Centre, 0.016f);
        Assert.Equal("Not enough rubles: FN FAL costs 2000₽, the raid purse holds 300₽: 1700₽ missing", hints.Message);
        hints.Update(layout, marks, 300, null, ShopHints.MessageSeconds);
        Assert.Null(hints.Message);  // gone after its time
    }
}
