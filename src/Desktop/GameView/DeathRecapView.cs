using System.Globalization;
using Kelmora.Game;
using Kelmora.Platform;

namespace Kelmora.Desktop.GameView;

/// <summary>What the death screen says beside its own lines: who killed the player, with what, from how far, and who hit him in his last seconds.</summary>
/// <param name="KilledBy">"Killed by Soldier 4 (soldier) with a Mosin-Nagant from 13 m, behind you on the right"</param>
/// <param name="Lines">One line per attacker of the last seconds, most damage first.</param>
/// <param name="KillingFrame">The engine frame of the killing hit (what a kill-cam replays up to).</param>
public sealed record DeathRecap(string KilledBy, IReadOnlyList<string> Lines, long KillingFrame);

/// <summary>One hit of the damage record as the recap reads it. <paramref name="Kind"/> is "soldier", "sniper", "boss" or "unknown" (no enemy dealt it).</summary>
public readonly record struct RecapHit(long Frame, double GameTime, string Attacker, string Kind, string Weapon, float Distance, float Bearing, float Total);

/// <summary>Reads the damage record of the raid that just ended in a death.</summary>
public static class DeathRecapView
{
    /// <summary>Seconds before the killing hit whose hits the recap lists.</summary>
    public const float Window = 10f;

    private const string Unknown = "unknown";

    public static bool OnDeathScreen(Engine engine) => engine.Scenes.ActiveScene == Kelmora.Game.Scenes.GameScenes.DeathScreen;

    /// <summary>The death screen's WATCH, which no operation of the game answers: the window plays the kill-cam on it.</summary>
    public static UiButton? WatchButton(Engine engine) => engine.Find(Kelmora.Game.Scenes.ControlNames.WatchButton)?.Get<UiButton>();

    /// <summary>The recap of the engine's last raid when it ended in a death, else null.</summary>
    public static DeathRecap? Of(Engine engine)
    {
        var record = DamageRecord.Of(engine);
        if (record.Last is not { Killed: true } killing || killing.Raid != record.Raid) return null;
        var hits = new List<RecapHit>();
        for (int i = 0; i < record.Count; i++) if (record[i].Raid == killing.Raid) hits.Add(Seen(record[i]));
        return From(hits);
    }

    private static RecapHit Seen(DamageHit h) =>
        new(h.Frame, h.GameTime, h.Attacker, DamageRecord.KindName(h.Kind), h.Weapon, h.Distance, h.Bearing, h.Total);

    /// <summary>The recap of one raid's hits, the last of them the killing one.</summary>
    public static DeathRecap From(IReadOnlyList<RecapHit> hits)
    {
        var killing = hits[^1];
        var inv = CultureInfo.InvariantCulture;
        string killedBy = killing.Kind == Unknown
            ? "Killed by a hit from no one in the raid"
            : string.Format(inv, "Killed by {0} ({1}) with {2} from {3:0} m, {4}", killing.Attacker, killing.Kind,
                Article(killing.Weapon), killing.Distance, Where(killing.Bearing));
        var byAttacker = new List<(string Name, string Kind, string Weapon, int Hits, float Damage, RecapHit Last)>();
        foreach (var h in hits)
        {
            if (h.GameTime < killing.GameTime - Window) continue;
            int at = byAttacker.FindIndex(a => a.Name == h.Attacker && a.Kind == h.Kind);
            if (at < 0) byAttacker.Add((h.Attacker, h.Kind, h.Weapon, 1, h.Total, h));
            else
            {
                var a = byAttacker[at];
                byAttacker[at] = (a.Name, a.Kind, a.Weapon, a.Hits + 1, a.Damage + h.Total, h);
            }
        }
        // Most damage first; equal damage keeps the order they first hit in.
        var lines = byAttacker.Select((a, i) => (a, i)).OrderByDescending(x => x.a.Damage).ThenBy(x => x.i).Select(x =>
        {
            var a = x.a;
            string hitsWord = a.Hits == 1 ? "1 hit" : a.Hits.ToString(inv) + " hits";
            return a.Kind == Unknown
                ? string.Format(inv, "{0}, {1:0} damage", hitsWord, a.Damage)
                : string.Format(inv, "{0} ({1}): {2}, {3:0} damage, {4:0} m {5}", a.Name, a.Kind, hitsWord, a.Damage,
                    a.Last.Distance, DamageRecord.Side(a.Last.Bearing));
        }).ToList();
        return new DeathRecap(killedBy, lines, killing.Frame);
    }

    /// <summary>"a Mosin-Nagant", "an FN FAL" (said eff-en).</summary>
    public static string Article(string weapon) =>
        (weapon.Length > 0 && ("AEIOUaeiou".Contains(weapon[0]) || weapon.StartsWith("FN", StringComparison.Ordinal)) ? "an " : "a ") + weapon;

    /// <summary>"in front of you", "behind you on the left"…</summary>
    public static string Where(float bearing) => DamageRecord.Side(bearing) switch
    {
        "ahead" => "in front of you",
        "behind" => "behind you",
        "left" => "on your left",
        "right" => "on your right",
        "ahead left" => "ahead on your left",
        "ahead right" => "ahead on your right",
        "behind left" => "behind you on the left",
        _ => "behind you on the right",
    };
}
