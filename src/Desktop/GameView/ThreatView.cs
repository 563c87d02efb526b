using System.Numerics;
using Kelmora.Game;
using Kelmora.Platform;

namespace Kelmora.Desktop.GameView;

public enum ThreatKind { Soldier, Sniper, Boss }

/// <summary>
/// One enemy as a danger to the player this frame. <see cref="SinceHit"/>: seconds since it last hit him (infinite
/// when it has not lately); <see cref="WindUp"/>: how far its shot decided is on its way, 0 to 1 (negative: none);
/// <see cref="InSights"/>: it points straight at him from inside its box (the sniper's glint).
/// </summary>
public readonly record struct Threat(ThreatKind Kind, Vector3 At, Vector3 Muzzle, float SinceHit, float WindUp, bool InSights);

/// <summary>
/// The enemies that threaten the player, read from their own state after each frame: who hurt him lately, who has
/// decided a shot at him and is about to fire, and whether the sniper has him in its sights. Fixed buffers: a
/// frame allocates nothing.
/// </summary>
public sealed class ThreatView
{
    /// <summary>How long an attacker's arc stays after its last hit.</summary>
    public const float HitShownFor = 4f;
    /// <summary>Within this angle of pointing straight at the player the sniper's scope catches the light.</summary>
    public const float SightsDegrees = 4f;

    private readonly Threat[] _threats = new Threat[32];
    private readonly List<Enemy> _enemies = new(32);
    private string _scene = "";

    public int Count { get; private set; }
    public ReadOnlySpan<Threat> Threats => _threats.AsSpan(0, Count);

    public void Read(Engine engine)
    {
        Count = 0;
        if (engine.Scenes.ActiveScene != _scene)
        {
            _scene = engine.Scenes.ActiveScene;
            _enemies.Clear();
            var scripts = engine.Scripts;
            for (int i = 0; i < scripts.Count; i++) if (scripts[i] is Enemy en) _enemies.Add(en);
        }
        var player = engine.FindScript<PlayerMovement>();
        if (player == null || _enemies.Count == 0) return;
        var record = DamageRecord.Of(engine);
        var at = player.Object.Position;
        float now = engine.Clock.GameTime;
        for (int i = 0; i < _enemies.Count && Count < _threats.Length; i++)
        {
            var e = _enemies[i];
            if (e.Dead || e.Object.IsDestroyed || !e.Object.IsActive) continue;
            float since = SinceHit(record, e.Object.Name, engine.Clock.GameTimePrecise);
            float windUp = e.PlayerInBox ? e.WindUpProgress(now) : -1f;
            var kind = e is sniperNPC ? ThreatKind.Sniper : e is BossNPC ? ThreatKind.Boss : ThreatKind.Soldier;
            var to = at - e.Object.Position;
            bool sights = kind == ThreatKind.Sniper && e.PlayerInBox && to.LengthSquared() > 1e-6f
                && Vector3.Dot(Vector3.Normalize(to), e.Object.Forward) >= MathF.Cos(SightsDegrees * MathF.PI / 180f);
            if (since > HitShownFor && windUp < 0 && !sights) continue;
            _threats[Count++] = new Threat(kind, e.Object.Position, e.Object.Position + e.Object.Forward * 0.8f, since, windUp, sights);
        }
    }

    private static float SinceHit(DamageRecord record, string name, double now)
    {
        for (int i = record.Count - 1; i >= 0; i--)
        {
            var h = record[i];
            double ago = now - h.GameTime;
            if (ago > HitShownFor) break;
            if (ReferenceEquals(h.Attacker, name) || h.Attacker == name) return (float)ago;
        }
        return float.PositiveInfinity;
    }
}
