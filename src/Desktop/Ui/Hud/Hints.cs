using Kelmora.Desktop.GameView;
using Kelmora.Desktop.Ui.Text;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.Desktop.Ui.Hud;

/// <summary>The hints of a first raid, each shown at the moment it matters; bit n of the done set is hint n.</summary>
public enum Hint { Card = 0, Capture, PickUp, Inventory, Shop, Exit, Threat }

/// <summary>
/// Which hint shows now, and which are done for good. A hint is done once what it teaches has been done (the mouse
/// captured, the inventory or the shop opened, the exit zone entered) or once it has been read long enough; a done
/// hint never shows again. One hint at a time, the one that matters first.
/// </summary>
public sealed class HintBook
{
    /// <summary>Seconds a hint shows before it counts as read.</summary>
    public const float ReadAfter = 6f;
    /// <summary>From this far the exit's flare is worth a word.</summary>
    public const float ExitNear = 40f;

    private float _shownFor;

    public HintBook(int done) => Done = done;

    /// <summary>The done set, as saved in the settings.</summary>
    public int Done { get; private set; }
    public Hint? Showing { get; private set; }

    public static string Text(Hint h) => h switch
    {
        Hint.Capture => "Click the view to capture the mouse: then the mouse looks around. Q held frees it again.",
        Hint.PickUp => "Press E to take the weapon you are looking at.",
        Hint.Inventory => "Tab opens the inventory: use medkits and armour plates there.",
        Hint.Shop => "You are at the trader's booth: Tab opens the inventory with the shop beside it.",
        Hint.Exit => "The green flare marks the way out: stand in it for five seconds to extract.",
        Hint.Threat => "Red arcs point to whoever hit you. An amber arc: someone is about to fire at you.",
        _ => "",
    };

    public bool IsDone(Hint h) => (Done & (1 << (int)h)) != 0;

    public void MarkDone(Hint h) => Done |= 1 << (int)h;

    /// <summary>One frame of a raid (or none: <paramref name="t"/>.InRaid false) that lasted <paramref name="dt"/>.</summary>
    public void Update(in TeachReadout t, float dt)
    {
        if (!t.InRaid) { Showing = null; _shownFor = 0; return; }
        // What the player has done is learned whether or not its hint showed.
        if (!t.PointerFree) MarkDone(Hint.Capture);
        if (t.InventoryOpen) MarkDone(Hint.Inventory);
        if (t.ShopOpen) MarkDone(Hint.Shop);
        if (t.InExitZone) MarkDone(Hint.Exit);
        if (Showing is { } shown)
        {
            _shownFor += dt;
            if (_shownFor >= ReadAfter || !Wanted(shown, t)) MarkDone(shown);
            if (!IsDone(shown)) return;
            Showing = null;
        }
        for (var h = Hint.Capture; h <= Hint.Threat; h++)
        {
            if (IsDone(h) || !Wanted(h, t)) continue;
            Showing = h;
            _shownFor = 0;
            return;
        }
    }

    private static bool Wanted(Hint h, in TeachReadout t) => h switch
    {
        Hint.Capture => t.PointerFree && !t.InventoryOpen,
        Hint.PickUp => t.PickupPrompt,
        Hint.Inventory => t.HasLootToUse && !t.InventoryOpen,
        Hint.Shop => t.InShopZone && !t.ShopOpen,
        Hint.Exit => t.ExitDistance < ExitNear && !t.InExitZone,
        Hint.Threat => t.Hurt,
        _ => false,
    };
}

/// <summary>Draws the hint showing (a line above the bottom of the view) and the first run's controls card.</summary>
public sealed class HintsOverlay
{
    private readonly TextRenderer _text;
    private readonly TextLabel _label = new() { Align = TextAlign.Centre };

    public HintsOverlay(TextRenderer text) => _text = text;

    private static readonly (string keys, string what)[] Controls =
    [
        ("W A S D", "move"), ("mouse", "look (click the view first to capture it)"), ("left button", "fire (held for the MAC-11)"),
        ("right button", "aim down the sights"), ("C or Ctrl", "crouch"), ("E", "take the weapon you look at"), ("R", "reload"), ("1 / 2", "pistol / rifle"), ("Tab", "inventory, and the shop at the trader"),
        ("Space", "jump"), ("M", "map"), ("Escape", "pause and settings"),
    ];

    public void DrawHint(Hint hint, int width, int height, float scale)
    {
        float s = MathF.Max(0.5f, scale);
        string text = HintBook.Text(hint);
        float w = MathF.Min(width - 40, _text.Measure(text, 20 * s).X + 40 * s), h = 40 * s;
        var r = new ScreenRect((width - w) / 2f, height - 150 * s, w, h);
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.W, r.H), new Color(12, 16, 20, 200));
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, 4 * s, r.H), new Color(120, 200, 255, 230));
        Say(text, r, 20, new Colour(0.95f, 0.97f, 1f, 1f), s);
    }

    public void DrawCard(int width, int height, float scale)
    {
        float s = MathF.Max(0.5f, scale);
        Raylib.DrawRectangle(0, 0, width, height, new Color(6, 8, 10, 190));
        float w = 640 * s, h = (140 + Controls.Length * 30) * s;
        float x = (width - w) / 2f, y = (height - h) / 2f;
        Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), new Color(24, 30, 34, 245));
        Raylib.DrawRectangleLinesEx(new Rectangle(x, y, w, h), 2, new Color(120, 200, 255, 200));
        Say("YOUR FIRST RAID", new ScreenRect(x, y + 10 * s, w, 40 * s), 30, new Colour(0.6f, 0.85f, 1f, 1f), s);
        float row = y + 60 * s;
        foreach (var (keys, what) in Controls)
        {
            _label.Align = TextAlign.Right;
            Say(keys, new ScreenRect(x, row, w * 0.36f, 28 * s), 19, new Colour(1f, 0.9f, 0.6f, 1f), s);
            _label.Align = TextAlign.Left;
            Say(what, new ScreenRect(x + w * 0.40f, row, w * 0.58f, 28 * s), 19, new Colour(0.92f, 0.92f, 0.9f, 1f), s);
            row += 30 * s;
        }
        _label.Align = TextAlign.Centre;
        Say("Find the green flare in the north-west and stand in it to get out.", new ScreenRect(x, row + 6 * s, w, 26 * s), 17, new Colour(0.75f, 0.8f, 0.85f, 1f), s);
        Say("Enter, Space or a click: start", new ScreenRect(x, row + 32 * s, w, 26 * s), 17, new Colour(1f, 0.9f, 0.6f, 1f), s);
    }

    public void DrawNotes(IReadOnlyList<string> lines, int width, int height, float scale)
    {
        float s = MathF.Max(0.5f, scale);
        float y = height / 2f + 216 * s, w = MathF.Min(width - 20, 1040 * s);
        Raylib.DrawRectangleRec(new Rectangle((width - w) / 2f, y - 3 * s, w, (lines.Count * 24 + 6) * s), new Color(20, 24, 28, 200));
        foreach (var line in lines)
        {
            Say(line, new ScreenRect(0, y, width, 24 * s), 17, new Colour(0.93f, 0.93f, 0.88f, 1f), s);
            y += 24 * s;
        }
    }

    private void Say(string text, ScreenRect r, float size, Colour colour, float s)
    {
        _label.text = text;
        _label.FontSize = size;
        _label.colour = colour;
        _text.Draw(_label, r, s, 1f);
    }
}
