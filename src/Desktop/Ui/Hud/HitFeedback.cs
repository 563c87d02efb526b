using System.Numerics;
using Kelmora.Desktop.GameView;
using Raylib_cs;

namespace Kelmora.Desktop.Ui.Hud;

/// <summary>
/// What the window shows of the fight on top of the game's own HUD: a hit marker at the crosshair when the
/// player's shot lands (a larger red one for a kill), and a mark on the screen's edge pointing to where a hit
/// came from, fading out in about a second. Changes no rule; it only reads <see cref="FightEvents"/>.
/// </summary>
public sealed class HitFeedback
{
    public const float MarkerSeconds = 0.3f, KillSeconds = 0.5f, DirectionSeconds = 1.1f;
    private const int MaxDirections = 4;

    private float _marker, _kill;
    private readonly Vector3[] _from = new Vector3[MaxDirections];
    private readonly float[] _age = new float[MaxDirections];

    public HitFeedback()
    {
        for (int i = 0; i < MaxDirections; i++) _age[i] = DirectionSeconds;
    }

    /// <summary>Seconds left of the hit marker (0 when none shows); the kill marker has its own.</summary>
    public float MarkerLeft => _marker;
    public float KillLeft => _kill;

    /// <summary>Takes the last frame's events; <paramref name="dt"/> is the time that passed (0 while paused).</summary>
    public void Update(FightEvents fight, float dt)
    {
        _marker = MathF.Max(0, _marker - dt);
        _kill = MathF.Max(0, _kill - dt);
        for (int i = 0; i < MaxDirections; i++) _age[i] = MathF.Min(DirectionSeconds, _age[i] + dt);
        var events = fight.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case FightEventKind.EnemyHit: _marker = MarkerSeconds; break;
                case FightEventKind.EnemyKilled: _kill = KillSeconds; _marker = MarkerSeconds; break;
                case FightEventKind.PlayerHurt when e.From is { } from: AddDirection(from); break;
            }
        }
    }

    public void Clear()
    {
        _marker = _kill = 0;
        for (int i = 0; i < MaxDirections; i++) _age[i] = DirectionSeconds;
    }

    private void AddDirection(Vector3 from)
    {
        int oldest = 0;
        for (int i = 1; i < MaxDirections; i++) if (_age[i] > _age[oldest]) oldest = i;
        _from[oldest] = from;
        _age[oldest] = 0;
    }

    /// <summary>
    /// The angle on screen, in degrees clockwise from straight up, at which a hit from <paramref name="from"/>
    /// is marked for a viewer at <paramref name="eye"/> facing <paramref name="forward"/> (height ignored).
    /// </summary>
    public static float ScreenAngle(Vector3 eye, Vector3 forward, Vector3 from)
    {
        var f = new Vector2(forward.X, forward.Z);
        var d = new Vector2(from.X - eye.X, from.Z - eye.Z);
        if (f.LengthSquared() < 1e-8f || d.LengthSquared() < 1e-8f) return 0f;
        // Right of forward is +x turned clockwise seen from above: (f.y, -f.x) in x/z.
        float ahead = Vector2.Dot(d, f);
        float right = d.X * f.Y - d.Y * f.X;
        return MathF.Atan2(right, ahead) * 180f / MathF.PI;
    }

    /// <summary>Draws the short wedge per hit; off where the threat ring draws an arc per attacker instead.</summary>
    public bool DrawDirections { get; set; } = true;

    public void Draw(int width, int height, Vector3 eye, Vector3 forward, float uiScale)
    {
        var c = new Vector2(width / 2f, height / 2f);
        float s = MathF.Max(0.5f, uiScale);
        if (_marker > 0)
        {
            float a = _marker / MarkerSeconds;
            bool kill = _kill > 0;
            var col = kill ? new Color(235, 60, 50, (int)(255 * MathF.Max(a, _kill / KillSeconds))) : new Color(255, 255, 255, (int)(230 * a));
            float inner = (kill ? 9f : 7f) * s, outer = (kill ? 22f : 15f) * s, thick = (kill ? 3.5f : 2.5f) * s;
            for (int q = 0; q < 4; q++)
            {
                var dir = new Vector2(q < 2 ? -1 : 1, q % 2 == 0 ? -1 : 1) * 0.7071f;
                Raylib.DrawLineEx(c + dir * inner, c + dir * outer, thick, col);
            }
        }
        float radius = MathF.Min(width, height) * 0.42f;
        for (int i = 0; i < MaxDirections && DrawDirections; i++)
        {
            if (_age[i] >= DirectionSeconds) continue;
            float alpha = 1f - _age[i] / DirectionSeconds;
            float angle = ScreenAngle(eye, forward, _from[i]);
            // A wedge on a ring around the crosshair, opening towards the shooter.
            float start = angle - 90f - 16f, end = angle - 90f + 16f;
            Raylib.DrawRing(c, radius - 10f * s, radius + 6f * s, start, end, 16, new Color(220, 30, 25, (int)(200 * alpha)));
            var tip = c + new Vector2(MathF.Sin(angle * MathF.PI / 180f), -MathF.Cos(angle * MathF.PI / 180f)) * (radius + 22f * s);
            var side = new Vector2(MathF.Cos(angle * MathF.PI / 180f), MathF.Sin(angle * MathF.PI / 180f)) * 12f * s;
            var back = c + new Vector2(MathF.Sin(angle * MathF.PI / 180f), -MathF.Cos(angle * MathF.PI / 180f)) * (radius + 6f * s);
            Raylib.DrawTriangle(tip, back + side, back - side, new Color(220, 30, 25, (int)(220 * alpha)));
            Raylib.DrawTriangle(tip, back - side, back + side, new Color(220, 30, 25, (int)(220 * alpha)));
        }
    }
}
