/*
 * Paints the items a UiLayout has already placed, with raylib for shapes and a TextRenderer for
 * labels. Draw walks the list twice and hands each item to Image, Knob and the text renderer in
 * that order, so an element's text lies on its own picture. UiMarks carries the host's state for
 * the frame, which alters tints, opacity and captions without lasting changes to the scene's
 * components.
 */
using System.Numerics;
using Kelmora.Desktop.Packaging;
using Kelmora.Desktop.Ui.Text;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.Desktop.Ui;

/// <summary>What the host marks on the game's UI this frame: the hovered and focused buttons, the buttons shown as not available.</summary>
public sealed class UiMarks
{
    public UiButton? Hovered, Focused;
    /// <summary>
    /// Holds the button's own object. The image looks up its item's object and the text looks up
    /// its parent, so a label must be a direct child to turn red.
    /// </summary>
    public readonly HashSet<SceneObject> Dimmed = new();
    /// <summary>What a button says instead of its own caption this frame (a sold-out card).</summary>
    public readonly Dictionary<SceneObject, string> Captions = new();

    public bool IsDimmed(SceneObject o) => Dimmed.Count > 0 && Dimmed.Contains(o);
}

/// <summary>Draws the laid-out UI: images (fill, colour, fade, round, weapon icons), joystick knobs and text.</summary>
public sealed class UiRenderer
{
    private readonly TextRenderer _text;
    /// <summary>
    /// Carries replaced captions, so the scene's label keeps its own text and no label is made per
    /// frame.
    /// </summary>
    private readonly TextLabel _scratch = new();

    public UiRenderer(TextRenderer text) { _text = text; }

    /// <summary>
    /// Opacity comes from alpha alone; the alpha in c is dropped. Clamping before the byte cast
    /// makes 1.2 give 255 instead of wrapping.
    /// </summary>
    public static Color ToColor(Colour c, float alpha)
    {
        var (r, g, b, _) = c.ToBytes();
        return new Color(r, g, b, (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255));
    }

    public static readonly Color FocusOutline = new(242, 199, 89, 255);
    public static readonly Colour PriceRed = new(0.92f, 0.32f, 0.28f, 1f);

    /// <summary>
    /// Draws the layout: what hangs in the level first (labels over weapons, bars over soldiers), then the screen's
    /// own UI over it, so a world label never covers a panel; a world label under an opaque panel is not drawn at all.
    /// </summary>
    public void Draw(UiLayout layout, UiMarks? marks = null)
    {
        var items = layout.Items;
        float scale = layout.Scale;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < items.Count; i++)
            {
                var it = items[i];
                if (it.InWorld != (pass == 0)) continue;
                // A label standing on a 3D object has a zero-size rectangle, so its centre is the
                // projected point itself. Items with an image, such as bars, skip this test.
                if (pass == 0 && it.Text != null && it.Image == null && layout.IsUnderPanel(it.Rect.Centre)) continue;
                bool dimmed = marks != null && marks.IsDimmed(it.Object);
                if (it.Image is { } img) Image(img, it.Rect, it.Button, marks, dimmed);
                if (it.Stick is { } stick) Knob(stick, it.Rect);
                if (it.Text is { } text)
                {
                    // Without a replaced caption, a red label has its colour swapped for the draw
                    // and then put back.
                    bool red = marks != null && it.Object.Parent is { } p && marks.IsDimmed(p);
                    if (marks != null && marks.Captions.Count > 0 && it.Object.Parent is { } owner && marks.Captions.TryGetValue(owner, out var caption))
                    {
                        _scratch.text = caption;
                        _scratch.FontSize = text.FontSize;
                        _scratch.Align = text.Align;
                        _scratch.colour = red ? PriceRed : text.colour;
                        _text.Draw(_scratch, it.Rect, scale * it.TextScale, 1f);
                    }
                    else if (red) { var keep = text.colour; text.colour = PriceRed; _text.Draw(text, it.Rect, scale * it.TextScale, 1f); text.colour = keep; }
                    else _text.Draw(text, it.Rect, scale * it.TextScale, Math.Clamp(text.colour.a, 0f, 1f));
                }
            }
        }
    }

    private static void Image(FillImage img, ScreenRect r, UiButton? button, UiMarks? marks, bool dimmed)
    {
        float alpha = img.ShownAlpha;
        // The factors multiply: a button both non-interactable and dimmed keeps 0.5 × 0.45 = 0.225
        // of its alpha.
        if (button != null && !button.Interactable) alpha *= 0.5f;
        if (dimmed) alpha *= 0.45f;
        if (alpha <= 0.002f) return;
        var c = img.colour;
        // Held wins over hovered, and a dimmed button does not light up. A channel of 0.4 becomes
        // 0.28 held and 0.56 hovered.
        if (button is { IsHeld: true }) c = new Colour(c.r * 0.7f, c.g * 0.7f, c.b * 0.7f, c.a);
        else if (button != null && marks != null && button == marks.Hovered && !dimmed)
            c = new Colour(MathF.Min(1f, c.r * 1.25f + 0.06f), MathF.Min(1f, c.g * 1.25f + 0.06f), MathF.Min(1f, c.b * 1.25f + 0.06f), c.a);
        if (button != null && marks != null && button == marks.Focused)
            Raylib.DrawRectangleLinesEx(new Rectangle(r.X - 4, r.Y - 4, r.W + 8, r.H + 8), 3f, FocusOutline);
        var colour = ToColor(c, alpha);
        // Icons return before the fill is read, so fillAmount and Round do not affect them.
        if (img.Icon != null) { Icon(img.Icon, r, colour); return; }
        float fill = Math.Clamp(img.fillAmount, 0f, 1f);
        if (fill <= 0f) return;
        if (img.Round)
        {
            float radius = MathF.Min(r.W, r.H) / 2f;
            // The sweep starts at the top (-90°) and runs clockwise, as y points down: a fill of
            // 0.25 ends at 0°, on the right.
            if (fill >= 1f) Raylib.DrawCircleV(r.Centre, radius, colour);
            else Raylib.DrawCircleSector(r.Centre, radius, -90f, -90f + 360f * fill, 36, colour);
            return;
        }
        // Filling from the bottom moves the top edge: a bar 100 high at 0.25 draws 25 pixels,
        // starting 75 down.
        if (img.FillVertical) Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y + r.H * (1 - fill), r.W, r.H * fill), colour);
        else Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.W * fill, r.H), colour);
    }

    private static void Knob(Joystick stick, ScreenRect r)
    {
        float radius = MathF.Min(r.W, r.H) / 2f;
        // Vertical is negated because y points down. At full deflection along one axis the knob's
        // edge reaches 0.6 + 0.38 = 0.98 of the radius, just inside the ring.
        var at = r.Centre + new Vector2(stick.Horizontal, -stick.Vertical) * radius * 0.6f;
        Raylib.DrawCircleLinesV(r.Centre, radius, new Color(255, 255, 255, 90));
        Raylib.DrawCircleV(at, radius * 0.38f, new Color((byte)255, (byte)255, (byte)255, stick.Dragging ? (byte)170 : (byte)110));
    }

    /// <summary>Weapon silhouettes in the image's rectangle, as boxes in 0..1 of it: pistols short, rifles long.</summary>
    private static void Icon(string name, ScreenRect r, Color colour)
    {
        // Each group of four is x, y, width and height as fractions of r; an unlisted name gets
        // one plain box.
        ReadOnlySpan<float> boxes = name switch
        {
            "glock" => [0.18f, 0.22f, 0.62f, 0.2f, 0.52f, 0.42f, 0.2f, 0.4f, 0.7f, 0.42f, 0.06f, 0.12f],
            "mac" => [0.15f, 0.25f, 0.6f, 0.25f, 0.45f, 0.5f, 0.14f, 0.38f, 0.72f, 0.3f, 0.1f, 0.1f, 0.2f, 0.5f, 0.12f, 0.2f],
            "mosin" => [0.04f, 0.42f, 0.92f, 0.12f, 0.04f, 0.5f, 0.28f, 0.22f, 0.45f, 0.3f, 0.14f, 0.12f],
            "fal" => [0.04f, 0.38f, 0.92f, 0.16f, 0.04f, 0.46f, 0.22f, 0.24f, 0.48f, 0.54f, 0.08f, 0.3f, 0.6f, 0.54f, 0.07f, 0.22f],
            _ => [0.1f, 0.3f, 0.8f, 0.4f],
        };
        for (int i = 0; i + 3 < boxes.Length; i += 4)
            Raylib.DrawRectangleRec(new Rectangle(r.X + boxes[i] * r.W, r.Y + boxes[i + 1] * r.H, boxes[i + 2] * r.W, boxes[i + 3] * r.H), colour);
    }
}
