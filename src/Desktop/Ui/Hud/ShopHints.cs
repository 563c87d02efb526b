using System.Numerics;
using Kelmora.Desktop.GameView;
using Kelmora.Platform;

namespace Kelmora.Desktop.Ui.Hud;

/// <summary>
/// Shows which purchases the money at hand cannot pay, in the raid's shop (the raid purse) and on the loadout screen
/// (the wallet): those buttons are drawn disabled with the price in red and say under them how much is missing, and
/// a click (or Enter) on one says why. The rules are untouched: the press still reaches the game, which refuses.
/// The shop's prices come from the game's own (<see cref="ShopPrices"/>), the loadout's from its cards' price labels
/// (which the loadout writes from its prices). A FAL bought while one is carried would cost again for nothing: that
/// button stays in its place, says sold out, and the window keeps the click from the game.
/// </summary>
public sealed class ShopHints
{
    public const float MessageSeconds = 2.5f;
    public const string SoldOut = "SOLD OUT";

    /// <summary>The note shown after a click on a purchase the purse cannot pay, and how long it stays.</summary>
    public string? Message { get; private set; }
    public float MessageLeft { get; private set; }
    public Vector2 MessageAt { get; private set; }

    /// <summary>The disabled purchases of this frame, with how much each one lacks (0 for sold out).</summary>
    public readonly List<(ScreenRect rect, int missing)> Short = new();
    /// <summary>Purchases the window does not pass on to the game this frame (sold out).</summary>
    public readonly HashSet<UiButton> Withheld = new();
    private readonly Dictionary<int, string> _missingText = new();

    /// <summary>"1700₽ missing", made once per amount.</summary>
    public string MissingText(int missing)
    {
        if (!_missingText.TryGetValue(missing, out var t)) _missingText[missing] = t = missing + "₽ missing";
        return t;
    }

    /// <summary>
    /// Marks the purchases <paramref name="funds"/> cannot pay in <paramref name="marks"/>; a click or Enter on one at
    /// <paramref name="click"/> (or on <paramref name="pressed"/>) sets the message. <paramref name="falHeld"/>: the
    /// shop's FAL is sold out.
    /// </summary>
    public void Update(UiLayout layout, UiMarks marks, int funds, Vector2? click, float dt, string fundsName = "the raid purse",
        bool falHeld = false, UiButton? pressed = null)
    {
        MessageLeft = MathF.Max(0, MessageLeft - dt);
        if (MessageLeft <= 0) Message = null;
        Short.Clear();
        Withheld.Clear();
        var items = layout.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Button is not { } b || b.PressOperation is not { } op || !IsPurchase(op)) continue;
            bool chosen = b == pressed || (click is { } c && it.Rect.Contains(c));
            if (falHeld && op == ShopPrices.BuyFal)
            {
                marks.Dimmed.Add(it.Object);
                marks.Captions[it.Object] = "FN FAL  " + SoldOut;
                Withheld.Add(b);
                Short.Add((it.Rect, 0));
                if (chosen) Say("Sold out: you carry the FN FAL already", it.Rect);
                continue;
            }
            if ((ShopPrices.Of(op) ?? PriceOf(layout, i)) is not int price || price <= funds) continue;
            marks.Dimmed.Add(it.Object);
            Short.Add((it.Rect, price - funds));
            if (chosen)
            {
                string what = (Caption(layout, i) is { } caption && caption.Contains('₽') ? Name(caption) : CardName(layout, i) ?? "it") + " costs";
                Say($"Not enough rubles: {what} {price}₽, {fundsName} holds {funds}₽: {price - funds}₽ missing", it.Rect);
            }
        }
    }

    /// <summary>Forgets the note and the marks (another screen).</summary>
    public void Clear()
    {
        Message = null;
        MessageLeft = 0;
        Short.Clear();
        Withheld.Clear();
    }

    private void Say(string message, ScreenRect under)
    {
        Message = message;
        MessageLeft = MessageSeconds;
        // Below the line that says what is missing.
        MessageAt = new Vector2(under.Centre.X, under.Y + under.H + under.H * 0.75f);
    }

    /// <summary>The first label of the button's card: what the card offers ("Mosin-Nagant").</summary>
    private static string? CardName(UiLayout layout, int button)
    {
        var items = layout.Items;
        var card = items[button].Object.Parent;
        for (int i = 0; i < items.Count && card != null; i++)
            if (items[i].Text is { } t && items[i].Object.Parent == card) return t.text;
        return null;
    }

    /// <summary>The shop's buy operations and the loadout's paid choices.</summary>
    private static bool IsPurchase(string op) =>
        op.StartsWith("buy", StringComparison.Ordinal) || (op.EndsWith("Loadout", StringComparison.Ordinal) && op != "glockLoadout");

    /// <summary>The price on a label of the button's card (a sibling: the loadout's "5000₽"), else null.</summary>
    private static int? PriceOf(UiLayout layout, int button)
    {
        var items = layout.Items;
        var card = items[button].Object.Parent;
        if (card == null) return null;
        for (int i = 0; i < items.Count; i++)
            if (items[i].Text is { } t && items[i].Object.Parent == card && Price(t.text) is int q) return q;
        return null;
    }

    private static string? Caption(UiLayout layout, int button)
    {
        var items = layout.Items;
        var owner = items[button].Object;
        for (int i = button + 1; i < items.Count && i <= button + 4; i++)
            if (items[i].Text is { } t && items[i].Object.Parent == owner) return t.text;
        return null;
    }

    /// <summary>The number written just before the caption's "₽" (spaces between digits allowed), or null.</summary>
    public static int? Price(string caption)
    {
        int sign = caption.LastIndexOf('₽');
        if (sign < 0) return null;
        long value = 0, place = 1;
        bool any = false;
        for (int i = sign - 1; i >= 0; i--)
        {
            char ch = caption[i];
            if (ch == ' ' && any && i > 0 && char.IsDigit(caption[i - 1])) continue;
            if (!char.IsDigit(ch)) break;
            value += (ch - '0') * place;
            place *= 10;
            any = true;
            if (place > 1_000_000_000) return null;
        }
        return any ? (int)value : null;
    }

    /// <summary>The caption without its price: "Medkit  250₽" is "Medkit".</summary>
    public static string Name(string caption)
    {
        int end = caption.LastIndexOf('₽');
        if (end < 0) return caption.Trim();
        int i = end - 1;
        while (i >= 0 && (char.IsDigit(caption[i]) || caption[i] == ' ')) i--;
        return caption[..(i + 1)].Trim();
    }
}
