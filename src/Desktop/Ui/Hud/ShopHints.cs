using System.Numerics;
using Kelmora.Desktop.GameView;
using Kelmora.Platform;

namespace Kelmora.Desktop.Ui.Hud;

/// <summary>
/// Shows which of the shop's purchases the raid purse cannot pay: those buttons are dimmed with the price in red,
/// and a click on one says why. The shop's rules are untouched: the click still reaches the shop, which refuses.
/// Prices come from the game's own (<see cref="ShopPrices"/>); the captions ("Medkit  250₽") name what is bought.
/// </summary>
public sealed class ShopHints
{
    public const float MessageSeconds = 2.5f;

    /// <summary>The note shown after a click on a purchase the purse cannot pay, and how long it stays.</summary>
    public string? Message { get; private set; }
    public float MessageLeft { get; private set; }
    public Vector2 MessageAt { get; private set; }

    /// <summary>Marks the unaffordable purchases in <paramref name="marks"/>; a click on one at <paramref name="click"/> sets the message.</summary>
    public void Update(UiLayout layout, UiMarks marks, int purse, Vector2? click, float dt)
    {
        MessageLeft = MathF.Max(0, MessageLeft - dt);
        if (MessageLeft <= 0) Message = null;
        var items = layout.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Button is not { } b || b.PressOperation is not { } op || ShopPrices.Of(op) is not int price || price <= purse) continue;
            if (Caption(layout, i) is not { } caption) continue;
            marks.Dimmed.Add(it.Object);
            if (click is { } c && it.Rect.Contains(c))
            {
                Message = $"Not enough rubles: {Name(caption)} costs {price}₽, the raid purse holds {purse}₽";
                MessageLeft = MessageSeconds;
                MessageAt = new Vector2(it.Rect.Centre.X, it.Rect.Y + it.Rect.H + 8);
            }
        }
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
