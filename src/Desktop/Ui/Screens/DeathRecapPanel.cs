using Kelmora.Desktop.GameView;
using Kelmora.Desktop.Ui.Text;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.Desktop.Ui.Screens;

/// <summary>
/// The death recap under the death screen's own lines and buttons: who killed the player and the hits of his
/// last seconds by attacker, and a word on the kill-cam when it cannot be shown.
/// </summary>
public sealed class DeathRecapPanel
{
    /// <summary>Where the panel starts below the window's centre, in reference pixels (under WATCH).</summary>
    public const float Top = 218f;

    private readonly TextRenderer _text;
    private readonly TextLabel _line = new() { Align = TextAlign.Centre };

    public DeathRecapPanel(TextRenderer text) => _text = text;

    public void Draw(DeathRecap recap, string? note, int width, int height, float scale)
    {
        float y = height / 2f + Top * scale, w = MathF.Min(width - 20, 1000 * scale);
        float x = (width - w) / 2f;
        int rows = 1 + Math.Min(recap.Lines.Count, 3) + (note != null ? 1 : 0);
        Raylib.DrawRectangleRec(new Rectangle(x, y - 6 * scale, w, (rows * 26 + 14) * scale), new Color(0, 0, 0, 110));
        Line(recap.KilledBy, new Colour(1f, 0.78f, 0.7f, 1f), 22, ref y, x, w, scale);
        for (int i = 0; i < recap.Lines.Count && i < 3; i++) Line(recap.Lines[i], new Colour(0.86f, 0.84f, 0.8f, 1f), 18, ref y, x, w, scale);
        if (note != null) Line(note, new Colour(0.7f, 0.68f, 0.64f, 1f), 16, ref y, x, w, scale);
    }

    private void Line(string text, Colour colour, float size, ref float y, float x, float w, float scale)
    {
        _line.text = text;
        _line.colour = colour;
        _line.FontSize = size;
        _text.Draw(_line, new ScreenRect(x, y, w, 26 * scale), scale, 1f);
        y += 26 * scale;
    }
}
