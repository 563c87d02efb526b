using System.Numerics;
using Kelmora.Desktop.Render.Gather;
using Kelmora.Game;
using Kelmora.Platform;

namespace Kelmora.Desktop.GameView;

public enum FightEventKind
{
    /// <summary>The player's shot took health off an enemy that lives on.</summary>
    EnemyHit,
    /// <summary>The player's shot brought an enemy's health to zero.</summary>
    EnemyKilled,
    /// <summary>The player lost health or armour; <see cref="FightEvent.From"/> is the shooter, if one fired.</summary>
    PlayerHurt,
    /// <summary>An enemy fired (heard or not, hit or not).</summary>
    EnemyShot,
    /// <summary>An enemy's shot passed close to the player's head without hurting him.</summary>
    NearMiss,
}

/// <summary>One thing that happened in a fight during the last frame.</summary>
/// <param name="At">Where: the enemy hit or killed, the player hurt, the shooter, the point the near miss passed.</param>
/// <param name="From">Where the shot came from (the shooter's position); null when no enemy fired this frame.</param>
/// <param name="Amount">Health (and armour) taken, or 0.</param>
public readonly record struct FightEvent(FightEventKind Kind, Vector3 At, Vector3? From, float Amount);

/// <summary>
/// Watches the scene after each frame and says what happened in the fight: hits and kills by the player, the
/// player hurt and from where, enemy shots and near misses. Reads the scene only; never writes game state.
/// The window's hit markers and damage direction and the sound's hit-confirm, kill and fly-by come from it.
/// </summary>
public sealed class FightEvents
{
    /// <summary>A shot passing closer than this to the player's head (in metres) counts as a near miss.</summary>
    public const float NearMissRadius = 1.5f;

    private struct Enemy
    {
        public Kelmora.Game.Enemy Npc;
        public float Health;
        public long ShotSerial;
        public bool Dead;
    }

    private readonly List<Enemy> _enemies = new(32);
    private readonly HashSet<Kelmora.Game.Enemy> _known = new();
    private readonly List<FightEvent> _events = new(16);
    private readonly List<Vector3> _newImpacts = new(8);
    private EffectWatch _impacts;
    private PlayerMovement? _player;
    private float _playerPool;
    private string _scene = "";

    public FightEvents() => _impacts.Clear();

    /// <summary>What happened during the last observed frame, in no particular order.</summary>
    public IReadOnlyList<FightEvent> Events => _events;

    public bool Any(FightEventKind kind)
    {
        for (int i = 0; i < _events.Count; i++) if (_events[i].Kind == kind) return true;
        return false;
    }

    /// <summary>Call once after each <see cref="Engine.Step"/>. The first look at a scene only takes note of it.</summary>
    public void Observe(Engine engine)
    {
        _events.Clear();
        if (engine.Scenes.ActiveScene != _scene)
        {
            _scene = engine.Scenes.ActiveScene;
            _enemies.Clear();
            _known.Clear();
            _impacts.Clear();
            _player = null;
        }
        var objects = engine.Objects;
        Look(objects, engine.Clock.GameTimePrecise);
        var player = FindPlayer(objects);
        Vector3 head = player?.mainCamera?.Position ?? player?.Object.Position ?? default;

        Vector3? shooter = null;
        float shooterDistance = float.MaxValue;
        for (int i = _enemies.Count - 1; i >= 0; i--)
        {
            var e = _enemies[i];
            var at = e.Npc.Object.Position;
            float health = e.Npc.health;
            if (!e.Dead && health < e.Health)
            {
                bool killed = health <= 0;
                _events.Add(new FightEvent(killed ? FightEventKind.EnemyKilled : FightEventKind.EnemyHit, at, head, e.Health - health));
                e.Dead = killed;
            }
            e.Health = health;
            long serial = Serial(e.Npc);
            if (serial != e.ShotSerial && IsGunshot(e.Npc))
            {
                _events.Add(new FightEvent(FightEventKind.EnemyShot, at, at, 0));
                float d = Vector3.DistanceSquared(at, head);
                if (d < shooterDistance) { shooterDistance = d; shooter = at; }
                if (player != null && NearMiss(at, head, e.Npc.Object.Forward, out var passed))
                    _events.Add(new FightEvent(FightEventKind.NearMiss, passed, at, 0));
            }
            e.ShotSerial = serial;
            if (e.Npc.Object.IsDestroyed) { _enemies.RemoveAt(i); _known.Remove(e.Npc); }
            else _enemies[i] = e;
        }

        if (player == null) return;
        float pool = player.health + MathF.Max(player.armor, 0f);
        if (pool < _playerPool)
        {
            // A hit means the shot was no near miss.
            for (int i = _events.Count - 1; i >= 0; i--) if (_events[i].Kind == FightEventKind.NearMiss) _events.RemoveAt(i);
            _events.Add(new FightEvent(FightEventKind.PlayerHurt, head, shooter, _playerPool - pool));
        }
        _playerPool = pool;
    }

    private PlayerMovement? FindPlayer(IReadOnlyList<SceneObject> objects)
    {
        if (_player != null && !_player.Object.IsDestroyed) return _player;
        _player = null;
        for (int i = 0; i < objects.Count && _player == null; i++)
            if (!objects[i].IsDestroyed) _player = objects[i].Get<PlayerMovement>();
        if (_player != null) _playerPool = _player.health + MathF.Max(_player.armor, 0f);
        return _player;
    }

    // One walk of the scene: enemies not yet known, and impact effects that started in this frame (where shots ended).
    private void Look(IReadOnlyList<SceneObject> objects, double now)
    {
        _newImpacts.Clear();
        _impacts.Begin(now);
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            var comps = o.Components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is Kelmora.Game.Enemy n && _known.Add(n))
                    _enemies.Add(new Enemy { Npc = n, Health = n.health, ShotSerial = Serial(n) });
            if (!o.IsDestroyed && o.Get<ParticleEffect>() is { Kind: ParticleKind.Impact } fx && _impacts.IsNew(fx)) _newImpacts.Add(o.Position);
        }
    }

    /// <summary>
    /// The shot's path: from the shooter to the new impact lying closest to its aim, or along its aim when the
    /// shot met nothing. A path whose nearest point to the head is within the radius, and not behind the shooter, is a near miss.
    /// </summary>
    private bool NearMiss(Vector3 from, Vector3 head, Vector3 aim, out Vector3 passed)
    {
        Vector3 end = from + aim * 200f;
        float best = -2f;
        for (int i = 0; i < _newImpacts.Count; i++)
        {
            var d = _newImpacts[i] - from;
            float len = d.Length();
            if (len < 1e-3f) continue;
            float dot = Vector3.Dot(d / len, aim);
            if (dot > best) { best = dot; end = _newImpacts[i]; }
        }
        passed = ClosestOnSegment(from, end, head);
        return Vector3.Distance(passed, head) < NearMissRadius;
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-8f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    private static long Serial(Kelmora.Game.Enemy n) => n.audioData?.PlaySerial ?? 0;

    private static bool IsGunshot(Kelmora.Game.Enemy n) => n.audioData?.LastStarted?.Kind is SoundKind.RifleShot or SoundKind.PistolShot;
}
