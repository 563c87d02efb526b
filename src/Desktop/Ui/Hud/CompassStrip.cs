using System.Numerics;
using Kelmora.Desktop.GameView;
using Kelmora.Desktop.Ui.Text;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.Desktop.Ui.Hud;

/// <summary>
/// A compass strip along the top of the view: the points of the compass as the player turns, the exit (green) and
/// the trader's booth (yellow) with their distance in metres. A place behind him waits at the strip's end, pointing
/// the way to turn.
/// </summary>
public sealed class CompassStrip
{
    /// <summary>Degrees either side of the heading the strip shows.</summary>
    public const float HalfSpan = 75f;

    private static readonly string[] Points = ["N", "NE", "E", "SE", "S", "SW", "W", "NW"];
    private readonly TextRenderer _text;
    // One label per compass point, so that a point's text is laid out once, not again each time another is drawn.
    private readonly TextLabel[] _points = Points.Select(p => new TextLabel { text = p, Align = TextAlign.Centre }).ToArray();
    private readonly TextLabel[] _marks = [new() { Align = TextAlign.Centre }, new() { Align = TextAlign.Centre }];
    private readonly float[] _shownDistance = [-1, -1];

    public CompassStrip(TextRenderer text) => _text = text;

    /// <summary>Where on the strip (−1 left end … 1 right end) a heading lies for a player facing <paramref name="facing"/>; beyond ±1 off the strip.</summary>
    public static float Place(float facing, float heading) => Wrap(heading - facing) / HalfSpan;

    private static float Wrap(float d)
    {
        d %= 360f;
        if (d > 180f) d -= 360f;
        if (d <= -180f) d += 360f;
        return d;
    }

    public void Draw(in WayReadout way, int width, float scale)
    {
        if (!way.InRaid) return;
        float s = MathF.Max(0.5f, scale);
        float w = 560f * s, h = 30f * s, x0 = (width - w) / 2f, y0 = 8f * s;
        Raylib.DrawRectangleRec(new Rectangle(x0, y0, w, h), new Color(10, 12, 14, 150));
        float cx = x0 + w / 2f;
        // Shapes first, then the words: the library draws each run of one texture at once, and every switch between
        // the shapes and the glyphs' atlas costs a draw of its own.
        for (int deg = 0; deg < 360; deg += 15)
        {
            float p = Place(way.Heading, deg);
            if (MathF.Abs(p) > 1f) continue;
            float x = cx + p * w / 2f;
            bool point = deg % 45 == 0;
            Raylib.DrawLineEx(new Vector2(x, y0 + h - (point ? 9 : 5) * s), new Vector2(x, y0 + h), 1.5f, new Color(220, 220, 210, 200));
        }
        Triangle(new Vector2(cx, y0 + h - 2), new Vector2(cx + 5 * s, y0 + h + 6 * s), new Vector2(cx - 5 * s, y0 + h + 6 * s), new Color(240, 240, 230, 230));
        Mark(0, way.Exit, "EXIT", new Colour(0.35f, 0.95f, 0.4f, 1f), way.Heading, cx, y0, w, h, s, words: false);
        Mark(1, way.Trader, "TRADER", new Colour(1f, 0.85f, 0.3f, 1f), way.Heading, cx, y0, w, h, s, words: false);
        for (int deg = 0; deg < 360; deg += 45)
        {
            float p = Place(way.Heading, deg);
            if (MathF.Abs(p) > 1f) continue;
            Say(_points[deg / 45], null, cx + p * w / 2f, y0 + 1 * s, 16, deg == 0 ? new Colour(1f, 0.55f, 0.45f, 1f) : new Colour(0.92f, 0.92f, 0.88f, 1f), s);
        }
        Mark(0, way.Exit, "EXIT", new Colour(0.35f, 0.95f, 0.4f, 1f), way.Heading, cx, y0, w, h, s, words: true);
        Mark(1, way.Trader, "TRADER", new Colour(1f, 0.85f, 0.3f, 1f), way.Heading, cx, y0, w, h, s, words: true);
    }

    private void Mark(int slot, in WayMark m, string name, Colour colour, float facing, float cx, float y0, float w, float h, float s, bool words)
    {
        if (!m.Known) return;
        float p = Place(facing, m.Heading);
        bool off = MathF.Abs(p) > 1f;
        float x = cx + Math.Clamp(p, -1f, 1f) * w / 2f;
        var c = UiRenderer.ToColor(colour, 1f);
        var below = y0 + h + 4 * s;
        if (words) { Words(slot, m, name, colour, p, off, x, cx, w, below, s); return; }
        if (off)
        {
            float dir = MathF.Sign(p);
            Triangle(new Vector2(x + dir * 9 * s, below + 6 * s), new Vector2(x, below), new Vector2(x, below + 12 * s), c);
        }
        else Triangle(new Vector2(x, y0 + h - 3 * s), new Vector2(x + 6 * s, y0 + h + 7 * s), new Vector2(x - 6 * s, y0 + h + 7 * s), c);
    }

    private void Words(int slot, in WayMark m, string name, Colour colour, float p, bool off, float x, float cx, float w, float below, float s)
    {
        // Whole metres, and the text made again only when they change.
        float metres = MathF.Round(m.Distance);
        if (_shownDistance[slot] != metres)
        {
            _shownDistance[slot] = metres;
            _marks[slot].text = name + " " + metres.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " m";
        }
        float tx = Math.Clamp(x + (off ? -MathF.Sign(p) * 40 * s : 0), cx - w / 2f + 40 * s, cx + w / 2f - 40 * s);
        Say(_marks[slot], null, tx, below + 8 * s + slot * 17 * s, 15, colour, s);
    }

    // Either winding: the library draws only counter-clockwise ones.
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color colour)
    {
        Raylib.DrawTriangle(a, b, c, colour);
        Raylib.DrawTriangle(a, c, b, colour);
    }

    private void Say(TextLabel label, string? text, float x, float y, float size, Colour colour, float s)
    {
        if (text != null) label.text = text;
        label.FontSize = size;
        label.colour = colour;
        _text.Draw(label, new ScreenRect(x - 70 * s, y, 140 * s, 20 * s), s, 1f);
    }
}
