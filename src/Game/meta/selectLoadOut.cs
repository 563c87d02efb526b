using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>The loadout screen: one weapon into the raid, the Glock free, the others paid from the wallet.</summary>
public partial class selectLoadOut : Script
{
    public TextLabel totalRublesText = null!;
    public TextLabel glockPriceText = null!, mosinPriceText = null!, falPriceText = null!, macPriceText = null!;
    public int rRublesCollected = 0;

    private int glockPrice = 0;
    private int mosinPrice = 5000;
    private int falPrice = 10000;
    private int macPrice = 7500;

    private static readonly Colour ReducedColour = new(0, 1, 0, 1);

    protected override void SetUpStep()
    {
        survivedWithMosin = Store.GetInt(Keys.SurviveMosin, 0);
        survivedWithFal = Store.GetInt(Keys.SurviveFal, 0);
        survivedWithMac = Store.GetInt(Keys.SurviveMac, 0);
        totalRubles = Store.GetInt(Keys.Rubles, 0);
        rRublesCollected = gameEnded.rublesCollected;
        setTotalRuble();

        Log("has mosin" + Fmt.Num(survivedWithMosin));
        if (survivedWithMosin == 1)
        {
            mosinPrice = 1000;
            mosinPriceText.colour = ReducedColour;
        }
        Log("has FAL1" + Fmt.Num(survivedWithFal));
        if (survivedWithFal == 1)
        {
            falPrice = 2000;
            falPriceText.colour = ReducedColour;
        }
        Log("has Mac-11" + Fmt.Num(survivedWithMac));
        if (survivedWithMac == 1)
        {
            macPrice = 1500;
            macPriceText.colour = ReducedColour;
        }

        glockPriceText.text = Fmt.Num(glockPrice) + "₽";
        mosinPriceText.text = Fmt.Num(mosinPrice) + "₽";
        falPriceText.text = Fmt.Num(falPrice) + "₽";
        macPriceText.text = Fmt.Num(macPrice) + "₽";
    }

    // The survived screen has already stored the raid's rubles in the wallet, so the wallet shown and spent
    // here is the stored one; adding the collected rubles again would offer money that does not exist.
    private void setTotalRuble()
    {
        totalRublesText.text = "Wallet: " + Fmt.Num(totalRubles) + "₽";
    }

    public void glockLoadout()
    {
        PlayerMovement.weaponActive = 0;
        Scenes.Load(GameScenes.Game);
    }

    public void mosinLoadout() => paidLoadout(mosinPrice, Keys.SurviveMosin, 1);

    public void falLoadout() => paidLoadout(falPrice, Keys.SurviveFal, 2);

    public void macLoadout() => paidLoadout(macPrice, Keys.SurviveMac, 3);

    private void paidLoadout(int price, string discountKey, int weaponCode)
    {
        if (totalRubles < price) return;
        PlayerMovement.weaponActive = weaponCode;
        Scenes.Load(GameScenes.Game);
        totalRubles -= price;
        // One write: a crash between the discount and the price would leave the discount spent and the money kept.
        Store.SetInts((discountKey, 0), (Keys.Rubles, totalRubles));
    }

    public void backToMenu()
    {
        Scenes.Load(GameScenes.Menu);
        Log("menu");
    }
}
