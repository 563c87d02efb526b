/*
 * Paints a finished layout with Raylib, walking its items in list order so that later ones cover
 * earlier ones. Each item may have an image, a joystick and text, drawn in that order, which keeps
 * a label above its background. Shapes are drawn here, while text goes to the TextRenderer given
 * at construction.
 */
using System.Numerics;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.Desktop.Window;

/// <summary>Draws the laid-out UI: images (fill, colour, fade, round, weapon icons), joystick knobs and text.</summary>
public sealed class UiRenderer
{
    private readonly TextRenderer _text;

    public UiRenderer(TextRenderer text) { _text = text; }

    /// <summary>
    /// The alpha argument replaces the colour's own, which is discarded; 0.5 becomes 128.
    /// </summary>
    public static Color ToColor(Colour c, float alpha)
    {
        var (r, g, b, _) = c.ToBytes();
        return new Color(r, g, b, (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255));
    }

    public void Draw(UiLayout layout)
    {
        var items = layout.Items;
        float scale = layout.Scale;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Image is { } img) Image(img, it.Rect, it.Button);
            if (it.Stick is { } stick) Knob(stick, it.Rect);
            if (it.Text is { } text) _text.Draw(text, it.Rect, scale * it.TextScale, Math.Clamp(text.colour.a, 0f, 1f));
        }
    }

    private static void Image(FillImage img, ScreenRect r, UiButton? button)
    {
        float alpha = img.ShownAlpha;
        if (button != null && !button.Interactable) alpha *= 0.5f;
        // Below about half a step of 255 the alpha byte rounds to 0, so nothing would show.
        if (alpha <= 0.002f) return;
        var c = img.colour;
        if (button is { IsHeld: true }) c = new Colour(c.r * 0.7f, c.g * 0.7f, c.b * 0.7f, c.a);
        var colour = ToColor(c, alpha);
        // Icons return before the fill is read, so fillAmount has no effect on them.
        if (img.Icon != null) { Icon(img.Icon, r, colour); return; }
        float fill = Math.Clamp(img.fillAmount, 0f, 1f);
        if (fill <= 0f) return;
        if (img.Round)
        {
            float radius = MathF.Min(r.W, r.H) / 2f;
            // Angles start at the top and run clockwise: a fill of 0.25 covers -90 to 0 degrees,
            // the upper right quarter.
            if (fill >= 1f) Raylib.DrawCircleV(r.Centre, radius, colour);
            else Raylib.DrawCircleSector(r.Centre, radius, -90f, -90f + 360f * fill, 36, colour);
            return;
        }
        // A vertical fill rises from the bottom edge: at 0.3 of a height of 100 it starts 70 down
        // and is 30 tall.
        if (img.FillVertical) Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y + r.H * (1 - fill), r.W, r.H * fill), colour);
        else Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.W * fill, r.H), colour);
    }

    private static void Knob(Joystick stick, ScreenRect r)
    {
        float radius = MathF.Min(r.W, r.H) / 2f;
        // Screen y grows downwards, so Vertical is negated. A full push along one axis moves the
        // knob 0.6 of the radius, and its own 0.38 keeps it inside the ring.
        var at = r.Centre + new Vector2(stick.Horizontal, -stick.Vertical) * radius * 0.6f;
        Raylib.DrawCircleLinesV(r.Centre, radius, new Color(255, 255, 255, 90));
        Raylib.DrawCircleV(at, radius * 0.38f, new Color((byte)255, (byte)255, (byte)255, stick.Dragging ? (byte)170 : (byte)110));
    }

    /// <summary>Weapon silhouettes in the image's rectangle, as boxes in 0..1 of it: pistols short, rifles long.</summary>
    private static void Icon(string name, ScreenRect r, Color colour)
    {
        // Four numbers per box: x, y, width and height as fractions of the rectangle. Keep each
        // list a multiple of four, since the loop below skips an incomplete last group. Unknown
        // names get one plain block.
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
