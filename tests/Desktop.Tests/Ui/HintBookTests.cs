using Kelmora.Desktop.GameView;
using Kelmora.Desktop.Ui.Hud;

namespace Kelmora.Desktop.Tests.Ui;

/// <summary>A first raid's hints: each at its moment, one at a time, and never again once done.</summary>
public class HintBookTests
{
    private static readonly TeachReadout Raid = new(InRaid: true, PointerFree: false, PickupPrompt: false, HasLootToUse: false, InventoryOpen: false,
        InShopZone: false, ShopOpen: false, ExitDistance: 200, InExitZone: false, Hurt: false);

    private static Hint? Step(HintBook b, TeachReadout t, float seconds = 0.1f)
    {
        for (float s = 0; s < seconds - 1e-4f; s += 0.1f) b.Update(t, 0.1f);
        return b.Showing;
    }

    public static TheoryData<string, TeachReadout, Hint, TeachReadout> Moments => new()
    {
        // What brings the hint, and what the player does that ends it for good.
        { "capture", Raid with { PointerFree = true }, Hint.Capture, Raid },
        { "pick up", Raid with { PickupPrompt = true }, Hint.PickUp, Raid },
        { "inventory", Raid with { HasLootToUse = true }, Hint.Inventory, Raid with { HasLootToUse = true, InventoryOpen = true } },
        { "shop", Raid with { InShopZone = true }, Hint.Shop, Raid with { InShopZone = true, ShopOpen = true } },
        { "exit", Raid with { ExitDistance = 30 }, Hint.Exit, Raid with { ExitDistance = 1, InExitZone = true } },
        { "threat", Raid with { Hurt = true }, Hint.Threat, Raid with { Hurt = true } },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_hint_shows_at_its_moment_and_once_done_never_again(string why, TeachReadout moment, Hint hint, TeachReadout done)
    {
        var b = new HintBook(0);
        Assert.True(hint == Step(b, moment), why);
        Step(b, done, HintBook.ReadAfter + 0.5f);
        Assert.True(b.IsDone(hint), why);
        Assert.Null(Step(b, Raid));
        Assert.Null(Step(b, moment, 2f)); // the moment comes again: the hint does not

        // Saved and read back (the settings keep the done set), it stays done.
        var again = new HintBook(b.Done);
        Assert.Null(Step(again, moment));
    }

    [Fact]
    public void One_hint_at_a_time_the_one_that_matters_first_and_a_long_read_counts_as_done()
    {
        var b = new HintBook(0);
        var both = Raid with { PointerFree = true, Hurt = true };
        Assert.Equal(Hint.Capture, Step(b, both));
        Assert.Equal(Hint.Capture, Step(b, both, HintBook.ReadAfter - 0.5f));
        Assert.Equal(Hint.Threat, Step(b, both, 1f)); // read long enough: the next one
        Assert.True(b.IsDone(Hint.Capture));
    }

    [Fact]
    public void What_the_player_does_unprompted_is_learned_and_outside_a_raid_nothing_shows()
    {
        var b = new HintBook(0);
        Step(b, Raid with { InventoryOpen = true, ShopOpen = true, InExitZone = true }); // the pointer is captured, too
        Assert.True(b.IsDone(Hint.Capture) && b.IsDone(Hint.Inventory) && b.IsDone(Hint.Shop) && b.IsDone(Hint.Exit));
        Assert.Equal(Hint.PickUp, Step(b, Raid with { PickupPrompt = true }));
        Assert.Null(Step(b, default)); // the raid ended
    }
}
