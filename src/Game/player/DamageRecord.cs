using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>What dealt a hit to the player.</summary>
public enum AttackerKind { Other, Soldier, Sniper, Boss }

/// <summary>
/// One hit the player took. <see cref="Bearing"/> is where the attacker stood seen from the player's facing at the
/// moment of the hit, in degrees clockwise (0 ahead, 90 right, ±180 behind); <see cref="Heading"/> is the same on the
/// map, clockwise from north (+z). <see cref="Frame"/> is the engine's frame it landed in. Distance and both angles are 0 for a hit with no attacker.
/// </summary>
public readonly record struct DamageHit(
    int Raid, long Frame, double GameTime, float LevelTime, string Attacker, AttackerKind Kind, string Weapon,
    float Distance, float Heading, float Bearing, Vector3 AttackerAt, float Armour, float Health, float HealthLeft)
{
    public float Total => Armour + Health;
    public bool Killed => HealthLeft <= 0;
}

/// <summary>
/// Every hit the player takes, noted as it lands: a line in the log and a short list the HUD and the result screens
/// read. It belongs to one engine (a replay has its own) and outlives the raid's scene, so the death screen still
/// finds the hits that ended it. Nothing here steers the game; a frame without a hit costs nothing.
/// </summary>
public sealed class DamageRecord
{
    /// <summary>Hits kept; older ones drop out (the log has them all).</summary>
    public const int Capacity = 64;

    private static readonly ConditionalWeakTable<Engine, DamageRecord> Records = new();

    private readonly DamageHit[] _hits = new DamageHit[Capacity];
    private int _next, _count;
    private Enemy? _attacker;
    private readonly char[] _line = new char[256];

    /// <summary>The engine's record, made on first use.</summary>
    public static DamageRecord Of(Engine engine) => Records.GetValue(engine, static _ => new DamageRecord());

    /// <summary>Raids begun in this engine: the number the hits of the current one carry.</summary>
    public int Raid { get; private set; }

    /// <summary>Hits noted since the engine started (also those that dropped out of the list).</summary>
    public long Total { get; private set; }

    public int Count => _count;

    /// <summary>The <paramref name="i"/>th kept hit, oldest first.</summary>
    public DamageHit this[int i]
    {
        get
        {
            if ((uint)i >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(i));
            return _hits[(_next - _count + i + Capacity) % Capacity];
        }
    }

    /// <summary>The newest hit, if any.</summary>
    public DamageHit? Last => _count == 0 ? null : this[_count - 1];

    /// <summary>A raid starts: its hits are told apart from the last one's.</summary>
    internal void RaidStarted() => Raid++;

    /// <summary>The enemy whose shot is about to land; the next hit is its.</summary>
    internal void Shooting(Enemy? attacker) => _attacker = attacker;

    /// <summary>Notes a hit that took the player from (<paramref name="armourBefore"/>, <paramref name="healthBefore"/>) to its state now.</summary>
    internal void Note(PlayerMovement player, float armourBefore, float healthBefore)
    {
        var engine = player.Engine;
        var attacker = _attacker;
        _attacker = null;
        var at = player.Object.Position;
        string name = "unknown", weapon = "";
        var kind = AttackerKind.Other;
        float distance = 0, heading = 0, bearing = 0;
        var from = Vector3.Zero;
        if (attacker != null && !attacker.Object.IsDestroyed)
        {
            name = attacker.Object.Name;
            kind = KindOf(attacker);
            weapon = WeaponOf(kind);
            from = attacker.Object.Position;
            var d = from - at;
            distance = d.Length();
            heading = HeadingOf(d);
            bearing = Wrap(heading - HeadingOf(player.Object.Forward));
        }
        float armour = armourBefore - MathF.Max(player.armor, 0);
        float health = healthBefore - player.health;
        var hit = new DamageHit(Raid, engine.Clock.FrameCount, engine.Clock.GameTimePrecise, engine.Clock.LevelTime, name, kind, weapon,
            distance, heading, bearing, from, armour, health, player.health);
        _hits[_next] = hit;
        _next = (_next + 1) % Capacity;
        if (_count < Capacity) _count++;
        Total++;
        int n = Format(hit, _line);
        engine.Log.Write(LogLevel.Info, _line.AsSpan(0, n));
    }

    public static AttackerKind KindOf(Enemy enemy) => enemy switch
    {
        sniperNPC => AttackerKind.Sniper,
        BossNPC => AttackerKind.Boss,
        NPCMove => AttackerKind.Soldier,
        _ => AttackerKind.Other,
    };

    /// <summary>What each kind carries (the models the scenes give them).</summary>
    public static string WeaponOf(AttackerKind kind) => kind switch
    {
        AttackerKind.Soldier => "Mosin-Nagant",
        AttackerKind.Sniper => "scoped Mosin-Nagant",
        AttackerKind.Boss => "FN FAL",
        _ => "",
    };

    public static string KindName(AttackerKind kind) => kind switch
    {
        AttackerKind.Soldier => "soldier",
        AttackerKind.Sniper => "sniper",
        AttackerKind.Boss => "boss",
        _ => "unknown",
    };

    /// <summary>Degrees clockwise from north (+z) of a direction on the ground.</summary>
    public static float HeadingOf(Vector3 d)
    {
        if (d.X == 0 && d.Z == 0) return 0;
        float h = MathF.Atan2(d.X, d.Z) * (180f / MathF.PI);
        return h < 0 ? h + 360f : h;
    }

    /// <summary>An angle brought into −180..180.</summary>
    public static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees <= -180f) degrees += 360f;
        return degrees;
    }

    private static readonly string[] Points = ["north", "north-east", "east", "south-east", "south", "south-west", "west", "north-west"];

    /// <summary>The nearest of the eight compass points to a heading.</summary>
    public static string CompassPoint(float heading) => Points[(int)MathF.Round(((heading % 360f) + 360f) % 360f / 45f) % 8];

    /// <summary>Where an attacker stood as the player would say it: ahead, left, behind right…</summary>
    public static string Side(float bearing)
    {
        float b = MathF.Abs(bearing);
        bool left = bearing < 0;
        if (b <= 22.5f) return "ahead";
        if (b >= 157.5f) return "behind";
        if (b < 67.5f) return left ? "ahead left" : "ahead right";
        if (b <= 112.5f) return left ? "left" : "right";
        return left ? "behind left" : "behind right";
    }

    /// <summary>"hit by Soldier 1 (soldier, Mosin-Nagant) 14.2 m to the north-east, ahead left: armour 25, health 1.5, 123.5 left, at 84.25 s"</summary>
    public static string LogLine(DamageHit h)
    {
        var buffer = new char[256];
        return new string(buffer, 0, Format(h, buffer));
    }

    // Written into a buffer the record keeps: a hit in a long fight allocates nothing.
    private static int Format(DamageHit h, char[] buffer)
    {
        var w = new SpanWriter(buffer);
        w.Add("hit by ");
        w.Add(h.Attacker);
        if (h.Kind != AttackerKind.Other)
        {
            w.Add(" (");
            w.Add(KindName(h.Kind));
            w.Add(", ");
            w.Add(h.Weapon);
            w.Add(") ");
            w.Add(h.Distance, "0.0");
            w.Add(" m to the ");
            w.Add(CompassPoint(h.Heading));
            w.Add(", ");
            w.Add(Side(h.Bearing));
        }
        w.Add(": armour ");
        w.Add(h.Armour, "0.##");
        w.Add(", health ");
        w.Add(h.Health, "0.##");
        w.Add(", ");
        w.Add(h.HealthLeft, "0.##");
        w.Add(" left, at ");
        w.Add(h.LevelTime, "0.00");
        w.Add(" s");
        return w.Length;
    }

    private ref struct SpanWriter(Span<char> to)
    {
        private readonly Span<char> _to = to;
        public int Length;

        public void Add(ReadOnlySpan<char> s)
        {
            int n = Math.Min(s.Length, _to.Length - Length);
            s[..n].CopyTo(_to[Length..]);
            Length += n;
        }

        public void Add(float v, string format)
        {
            if (v.TryFormat(_to[Length..], out int n, format, CultureInfo.InvariantCulture)) Length += n;
        }
    }
}
