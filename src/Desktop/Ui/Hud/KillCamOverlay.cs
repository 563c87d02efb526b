using System.Numerics;
using Kelmora.Desktop.GameView;
using Kelmora.Desktop.Ui.Text;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.Desktop.Ui.Hud;

/// <summary>
/// What the kill-cam draws over the replayed view: a banner saying whose eyes it is, a bar of the seconds left,
/// a marker where the player stood (he has no body to see) and the hits as they land again.
/// </summary>
public sealed class KillCamOverlay
{
    private readonly TextRenderer _text;
    private readonly TextLabel _label = new();

    public KillCamOverlay(TextRenderer text) => _text = text;

    /// <param name="project">World point to window pixels for the replayed view, null behind the eye.</param>
    public void Draw(in KillCamShot shot, IReadOnlyList<string> hits, Func<Vector3, Vector2?> project, int width, int height, float scale)
    {
        // Letterbox bars: a replay, not the live game.
        int bar = (int)(54 * scale);
        Raylib.DrawRectangle(0, 0, width, bar, new Color(0, 0, 0, 200));
        Raylib.DrawRectangle(0, height - bar, width, bar, new Color(0, 0, 0, 200));
        Say("KILL-CAM  ·  " + shot.Title, new ScreenRect(0, 0, width, bar), 26, TextAlign.Centre, new Colour(1f, 0.45f, 0.38f, 1f), scale);
        Raylib.DrawRectangle(0, bar - (int)(4 * scale), (int)(width * shot.Progress), (int)(4 * scale), new Color(230, 90, 70, 255));
        Say("Enter or Escape: back to the results", new ScreenRect(0, height - bar, width, bar), 18, TextAlign.Centre, new Colour(0.8f, 0.8f, 0.8f, 1f), scale);

        if (project(shot.Victim + new Vector3(0, 0.2f, 0)) is { } v && v.X > -50 && v.X < width + 50 && v.Y > -50 && v.Y < height + 50)
        {
            float r = 14 * scale;
            Raylib.DrawCircleLinesV(v, r, new Color(255, 80, 60, 255));
            Raylib.DrawCircleLinesV(v, r + 2, new Color(255, 80, 60, 160));
            Raylib.DrawLineEx(v + new Vector2(0, r), v + new Vector2(0, r + 18 * scale), 2, new Color(255, 80, 60, 255));
            Say("YOU", new ScreenRect(v.X - 60 * scale, v.Y - r - 30 * scale, 120 * scale, 26 * scale), 18, TextAlign.Centre, new Colour(1f, 0.5f, 0.42f, 1f), scale);
        }
        float y = bar + 12 * scale;
        for (int i = Math.Max(0, hits.Count - 6); i < hits.Count; i++)
        {
            var r = new ScreenRect(16 * scale, y, 560 * scale, 26 * scale);
            Raylib.DrawRectangleRec(new Rectangle(r.X - 6, r.Y, r.W, r.H), new Color(0, 0, 0, 130));
            Say(hits[i], r, 18, TextAlign.Left, new Colour(1f, 0.75f, 0.66f, 1f), scale);
            y += 30 * scale;
        }
    }

    private void Say(string text, ScreenRect r, float size, TextAlign align, Colour colour, float scale)
    {
        _label.text = text;
        _label.FontSize = size;
        _label.Align = align;
        _label.colour = colour;
        _text.Draw(_label, r, scale, 1f);
    }
}
