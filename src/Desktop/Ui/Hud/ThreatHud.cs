using System.Numerics;
using Kelmora.Desktop.GameView;
using Kelmora.Desktop.Ui.Text;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.Desktop.Ui.Hud;

/// <summary>
/// Danger the player can see: on a ring round the crosshair a red arc towards each enemy that hit him lately (two
/// attackers, two arcs, each following its shooter and fading over a few seconds), an amber arc that fills while
/// an enemy's decided shot winds up ("AIMING" under it), and a glint where the sniper's scope points at him.
/// </summary>
public sealed class ThreatHud
{
    private readonly TextRenderer _text;
    private readonly TextLabel[] _kinds = Names.Select(n => new TextLabel { text = n, Align = TextAlign.Centre, FontSize = 15 }).ToArray();
    private readonly TextLabel _aiming = new() { text = "AIMING", Align = TextAlign.Centre, FontSize = 15 };
    private float _clock;

    public ThreatHud(TextRenderer text) => _text = text;

    private static readonly string[] Names = ["SOLDIER", "SNIPER", "BOSS"];

    public void Draw(ReadOnlySpan<Threat> threats, Vector3 eye, Vector3 forward, Func<Vector3, Vector2?> project, int width, int height, float scale, float dt)
    {
        _clock += dt;
        if (threats.Length == 0) return;
        var c = new Vector2(width / 2f, height / 2f);
        float s = MathF.Max(0.5f, scale);
        float radius = MathF.Min(width, height) * 0.36f;
        // Shapes first, then the words (one switch to the glyphs' atlas).
        for (int pass = 0; pass < 2; pass++)
        foreach (ref readonly var t in threats)
        {
            bool words = pass == 1;
            float angle = HitFeedback.ScreenAngle(eye, forward, t.At);
            float rad = angle * MathF.PI / 180f;
            var dir = new Vector2(MathF.Sin(rad), -MathF.Cos(rad));
            if (t.SinceHit <= ThreatView.HitShownFor)
            {
                float alpha = 1f - t.SinceHit / ThreatView.HitShownFor;
                if (words) Word(_kinds[(int)t.Kind], c + dir * (radius - 28f * s), new Colour(1f, 0.45f, 0.4f, alpha), s);
                else Raylib.DrawRing(c, radius - 12f * s, radius, angle - 90f - 18f, angle - 90f + 18f, 18, new Color(225, 35, 28, (int)(215 * alpha)));
            }
            if (t.WindUp >= 0)
            {
                // Fills from both ends towards the middle as the shot comes; pulses so it is seen at the edge of the eye.
                float half = 6f + 16f * t.WindUp;
                float pulse = 0.65f + 0.35f * MathF.Sin(_clock * 18f);
                if (words) Word(_aiming, c + dir * (radius + 32f * s), new Colour(1f, 0.75f, 0.25f, pulse), s);
                else Raylib.DrawRing(c, radius + 6f * s, radius + 16f * s, angle - 90f - half, angle - 90f + half, 16, new Color(255, 176, 30, (int)(235 * pulse)));
            }
            if (!words && t.InSights && project(t.Muzzle) is { } p && p.X >= 0 && p.Y >= 0 && p.X < width && p.Y < height)
            {
                // The scope's glint: a bright star that twinkles.
                float g = (7f + 3f * MathF.Sin(_clock * 11f)) * s;
                var col = new Color(255, 250, 215, 240);
                Raylib.DrawCircleV(p, g * 0.45f, col);
                Raylib.DrawLineEx(p - new Vector2(g * 2.4f, 0), p + new Vector2(g * 2.4f, 0), 2f * s, col);
                Raylib.DrawLineEx(p - new Vector2(0, g * 1.6f), p + new Vector2(0, g * 1.6f), 2f * s, col);
                Raylib.DrawCircleLinesV(p, g * 1.2f, new Color(255, 240, 180, 120));
            }
        }
    }

    private void Word(TextLabel label, Vector2 at, Colour colour, float s)
    {
        label.colour = colour;
        _text.Draw(label, new ScreenRect(at.X - 60 * s, at.Y - 10 * s, 120 * s, 20 * s), s, 1f);
    }
}
