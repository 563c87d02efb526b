using System.Globalization;
using Kelmora.Game;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Desktop.GameView;

/// <summary>The moments a first raid's hints wait for, read after a frame.</summary>
public readonly record struct TeachReadout(bool InRaid, bool PointerFree, bool PickupPrompt, bool HasLootToUse, bool InventoryOpen,
    bool InShopZone, bool ShopOpen, float ExitDistance, bool InExitZone, bool Hurt);

/// <summary>Reads what the hints of a first raid need, and the loadout screen's two lines on prices.</summary>
public static class TeachView
{
    public static TeachReadout Read(Engine engine, in WayReadout way)
    {
        var p = engine.FindScript<PlayerMovement>();
        if (p == null || !way.InRaid) return default;
        var record = DamageRecord.Of(engine);
        bool hurt = record.Last is { } last && last.Raid == record.Raid;
        return new TeachReadout(true, !engine.Input.CursorLocked, p.PickupPromptShown, p.HasLootToUse, p.InventoryOpen,
            p.InShopZone, p.ShopOpen, way.Exit.Known ? way.Exit.Distance : float.PositiveInfinity, p.InExitZone, hurt);
    }

    /// <summary>
    /// On the loadout screen, what its prices mean, one line each: the green ones (a gun carried out of a raid before
    /// costs less) when any shows, and the raid shop's own price of the FN FAL. Null elsewhere.
    /// </summary>
    public static IReadOnlyList<string>? LoadoutNotes(Engine engine)
    {
        if (engine.Scenes.ActiveScene != GameScenes.SelectLoadout) return null;
        var lines = new List<string>(2);
        if (selectLoadOut.survivedWithMosin == 1 || selectLoadOut.survivedWithFal == 1 || selectLoadOut.survivedWithMac == 1)
            lines.Add("Green prices are lower: you once brought that gun out of a raid.");
        lines.Add(string.Format(CultureInfo.InvariantCulture,
            "Your wallet pays for the gun you start with; the raid's trader sells an FN FAL for {0}₽ from the rubles you carry.",
            PlayerMovement.FalPrice));
        return lines;
    }
}
