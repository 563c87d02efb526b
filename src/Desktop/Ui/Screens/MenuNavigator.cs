using System.Numerics;
using Kelmora.Desktop.Devices;
using Kelmora.Desktop.GameView;
using Kelmora.Platform;

namespace Kelmora.Desktop.Ui.Screens;

/// <summary>
/// Drives the game's own screens (menu, loadout, quest board, results) from the keyboard and a gamepad: the
/// arrows and the d-pad move the focus to the nearest button that way, Enter and A press it, Escape and B press
/// the screen's way back. A screen opens with its first button focused, so the first key acts; the pointer
/// moving onto a button moves the focus there: one highlight for both. Buttons keep their own operations: a press
/// here is the same press as a click.
/// </summary>
public sealed class MenuNavigator
{
    /// <summary>Operations that lead back, in the order they are looked for.</summary>
    public static readonly string[] BackOperations = { "backToMenu", "loadMenuScene" };

    public UiButton? Focused { get; private set; }
    /// <summary>The button under the pointer now, or null.</summary>
    public UiButton? Hovered { get; private set; }
    /// <summary>A button has the focus (drawn as the screen's one highlight).</summary>
    public bool KeyFocus => Focused != null;
    /// <summary>The button a key or the pad pressed in the last update, or null.</summary>
    public UiButton? Pressed { get; private set; }

    private bool _pointerSettled;

    public void Reset()
    {
        Focused = Hovered = Pressed = null;
        _pointerSettled = false;
    }

    /// <summary>True for the scene's button the window answers itself (the menu's SETTINGS).</summary>
    public static bool IsWindowsOwn(UiButton b) => b.Object.Name == GameNames.SettingsButton && b.PressOperation == null;

    /// <summary>One frame; returns true when the window's own button (SETTINGS) was chosen.</summary>
    public bool Update(in MenuInput m, UiLayout layout)
    {
        Pressed = null;
        if (Focused != null && (!Focused.IsLive || !Listed(layout, Focused))) Focused = null;
        if (Focused == null) FocusFirst(layout);
        int hover = HoverAt(layout, m.Pointer);
        Hovered = hover >= 0 ? layout.Items[hover].Button : null;
        // A new screen's first pointer move is the pointer put back where the window freed it, not a hand on the mouse.
        if (m.PointerMoved && Hovered != null && _pointerSettled) Focused = Hovered;
        if (m.PointerMoved) _pointerSettled = true;
        if (m.Click && Hovered != null && IsWindowsOwn(Hovered)) return true;

        if (m.AnyMove && Focused != null)
        {
            var dir = m.Up ? new Vector2(0, -1) : m.Down ? new Vector2(0, 1) : m.Left ? new Vector2(-1, 0) : new Vector2(1, 0);
            Move(layout, dir);
        }
        if (m.Accept && Focused != null)
        {
            if (IsWindowsOwn(Focused)) return true;
            Pressed = Focused;
            Click(Focused);
        }
        if (m.Back)
        {
            var back = BackButton(layout);
            if (back != null) Click(back);
        }
        return false;
    }

    public static void Click(UiButton b)
    {
        b.Press();
        b.Release();
    }

    private static bool Listed(UiLayout layout, UiButton b)
    {
        var items = layout.Items;
        for (int i = 0; i < items.Count; i++) if (items[i].Button == b && Usable(items[i])) return true;
        return false;
    }

    private static bool Usable(in UiItem it) => it.Button is { } b && b.IsLive && b.Interactable && !it.InWorld && it.Rect.W > 0;

    private static int HoverAt(UiLayout layout, Vector2 p)
    {
        var items = layout.Items;
        for (int i = items.Count - 1; i >= 0; i--)
            if (Usable(items[i]) && items[i].Rect.Contains(p)) return i;
        return -1;
    }

    private void FocusFirst(UiLayout layout)
    {
        // Top-most, then left-most: the first thing a reader meets.
        var items = layout.Items;
        int best = -1;
        for (int i = 0; i < items.Count; i++)
        {
            if (!Usable(items[i])) continue;
            if (best < 0 || items[i].Rect.Y < items[best].Rect.Y - 1 || (MathF.Abs(items[i].Rect.Y - items[best].Rect.Y) <= 1 && items[i].Rect.X < items[best].Rect.X)) best = i;
        }
        Focused = best >= 0 ? items[best].Button : null;
    }

    private void Move(UiLayout layout, Vector2 dir)
    {
        if (Focused == null || RectOf(layout, Focused) is not { } r) { FocusFirst(layout); return; }
        var from = r.Centre;
        var items = layout.Items;
        float bestScore = float.MaxValue;
        int best = -1;
        for (int i = 0; i < items.Count; i++)
        {
            if (!Usable(items[i]) || items[i].Button == Focused) continue;
            float score = Score(from, items[i].Rect.Centre, dir);
            if (score < bestScore) { bestScore = score; best = i; }
        }
        if (best >= 0) Focused = items[best].Button;
    }

    /// <summary>Distance along the direction plus twice the distance across it; behind or level does not count.</summary>
    private static float Score(Vector2 from, Vector2 to, Vector2 dir)
    {
        var d = to - from;
        float along = Vector2.Dot(d, dir);
        if (along <= 1f) return float.MaxValue;
        float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
        return along + 2f * across;
    }

    private static ScreenRect? RectOf(UiLayout layout, UiButton b)
    {
        var items = layout.Items;
        for (int i = 0; i < items.Count; i++) if (items[i].Button == b) return items[i].Rect;
        return null;
    }

    /// <summary>The screen's way back: a button bound to one of <see cref="BackOperations"/>.</summary>
    public static UiButton? BackButton(UiLayout layout)
    {
        var items = layout.Items;
        foreach (var op in BackOperations)
            for (int i = 0; i < items.Count; i++)
                if (Usable(items[i]) && items[i].Button!.PressOperation == op) return items[i].Button;
        return null;
    }
}
