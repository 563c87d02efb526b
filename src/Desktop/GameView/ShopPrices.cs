using Kelmora.Game;

namespace Kelmora.Desktop.GameView;

/// <summary>What the raid shop charges, from the game's own prices, and what the player can pay with.</summary>
public static class ShopPrices
{
    /// <summary>The price of a shop button's operation; null when the operation buys nothing.</summary>
    public static int? Of(string operation) => operation switch
    {
        nameof(PlayerMovement.buyHealth) or nameof(PlayerMovement.buyArmor) => PlayerMovement.ItemPrice,
        nameof(PlayerMovement.buyFal) => PlayerMovement.FalPrice,
        _ => null,
    };

    /// <summary>Rubles the player carries in this raid.</summary>
    public static int Purse => PlayerMovement.rubleInI;

    /// <summary>Rubles in the wallet, as the loadout screen spends them.</summary>
    public static int Wallet => selectLoadOut.totalRubles;

    /// <summary>The shop's FAL purchase.</summary>
    public const string BuyFal = nameof(PlayerMovement.buyFal);
}
