/*
 * Paints a HostPanel afresh on each call: a dimming layer, the card with its title, the rows, then
 * an optional message at the foot. Positions and scale come from the panel, so no layout is kept
 * here. What does persist is a pool of labels, handed out in drawing order and reused from the
 * start at the next Draw.
 */
using Kelmora.Desktop.Ui.Text;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.Desktop.Ui.Screens;

/// <summary>Draws a <see cref="HostPanel"/>: the game dimmed behind, a card, the rows with hover and focus.</summary>
public sealed class PanelRenderer
{
    public static readonly Color Card = new(22, 27, 32, 240);
    public static readonly Color RowColour = new(44, 54, 62, 255);
    public static readonly Color HoverColour = new(62, 76, 86, 255);
    public static readonly Color FocusColour = new(69, 89, 61, 255);
    public static readonly Color Accent = new(242, 199, 89, 255);
    public static readonly Color Warning = new(230, 90, 80, 255);

    private readonly TextRenderer _text;
    private readonly List<TextLabel> _labels = new();
    private int _used;

    public PanelRenderer(TextRenderer text) { _text = text; }

    public void Draw(HostPanel p, int width, int height)
    {
        // Restarting the count gives each text the label it had last time, and TextRenderer, which
        // caches by label, then skips encoding unchanged text. A title, one plain row and two
        // value rows take six labels; a subtitle appearing shifts the later texts by one slot.
        _used = 0;
        Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 150));
        var box = p.Box(width, height);
        float s = p.ScaleIn(width, height);
        Raylib.DrawRectangleRounded(new Rectangle(box.X, box.Y, box.W, box.H), 0.03f, 6, Card);
        Text(p.Title, new ScreenRect(box.X, box.Y + 14 * s, box.W, 52 * s), 40 * s, TextAlign.Centre, Accent);
        if (p.Subtitle != null)
            Text(p.Subtitle, new ScreenRect(box.X, box.Y + HostPanel.TitleHeight * s, box.W, HostPanel.SubtitleHeight * s * 0.8f), 24 * s, TextAlign.Centre, new Color(235, 235, 235, 255));
        for (int i = 0; i < p.Rows.Count; i++)
        {
            var row = p.Rows[i];
            var r = p.RowRect(i, width, height);
            // One highlight: the focus, which the pointer moves where the panel lets it.
            bool focus = i == p.Focus;
            var bg = focus ? FocusColour : RowColour;
            var rect = new Rectangle(r.X, r.Y, r.W, r.H);
            Raylib.DrawRectangleRounded(rect, 0.2f, 6, bg);
            // The outline stays at least 2 pixels thick: at s = 0.5 the scaled width would be
            // 1.25.
            if (focus) Raylib.DrawRectangleRoundedLinesEx(rect, 0.2f, 6, MathF.Max(2f, 2.5f * s), Accent);
            bool warn = row.Warn?.Invoke() == true;
            var fg = warn ? Warning : new Color(235, 235, 235, 255);
            // A row without a Value is just a centred caption; otherwise the delegate runs at
            // every draw, so the text follows the current state.
            if (row.Value == null)
            {
                Text(row.Caption, r, 24 * s, TextAlign.Centre, fg);
                continue;
            }
            Text(row.Caption, new ScreenRect(r.X + 14 * s, r.Y, r.W * 0.55f, r.H), 22 * s, TextAlign.Left, fg);
            var v = HostPanel.ValueRect(r);
            string value = row.Value();
            if (row.Step != null) value = "<  " + value + "  >";
            Text(value, new ScreenRect(v.X, v.Y, v.W - 14 * s, v.H), 22 * s, TextAlign.Right, warn ? Warning : Accent);
        }
        if (p.Message != null)
            Text(p.Message, new ScreenRect(box.X, box.Y + box.H - HostPanel.Foot * s, box.W, HostPanel.Foot * s * 0.8f), 22 * s, TextAlign.Centre, new Color(230, 230, 230, 255));
    }

    private void Text(string text, ScreenRect r, float size, TextAlign align, Color c)
    {
        if (_used == _labels.Count) _labels.Add(new TextLabel());
        var l = _labels[_used++];
        l.text = text;
        l.FontSize = size;
        l.Align = align;
        l.colour = new Colour(c.R / 255f, c.G / 255f, c.B / 255f, 1f);
        // The size already includes the panel's scale, so 1 is passed here. Opacity travels only
        // in the last argument, the label's own colour being left opaque.
        _text.Draw(l, r, 1f, c.A / 255f);
    }
}
