using System.Numerics;
using Kelmora.Desktop.GameView;
using Kelmora.Desktop.Render.Gather;
using Kelmora.Desktop.Sound.Synth;
using Kelmora.Platform;

namespace Kelmora.Desktop.Sound;

/// <summary>
/// Decides what the mixer plays after each frame: what the scene's emitters started (each gun with its own report),
/// and what the host adds from reading the scene: hit-confirms and kills, near misses, hurt, wall hits where shots
/// meet the level, footsteps in a walking rhythm, jumps and landings, reloads, clicks and the raid's ambience. Reads
/// the scene only; never writes game state, so the game runs the same with or without sound. Each positional sound
/// learns as it starts whether a wall stands in its way and whether it is under a roof; the listener's room is read
/// from the level around him a few times a second.
/// </summary>
public sealed class SoundDirector
{
    public const float GunRange = 160f, StepRange = 40f, WorldRange = 60f;
    /// <summary>Each playing voice gets a ray every this many frames.</summary>
    public const int OcclusionEvery = 4;
    /// <summary>Faster than this (m/s) is a jump in place, not a walk.</summary>
    public const float MaxRun = 25f;
    public const float SpeedOfSound = 343f;
    /// <summary>The listener's room is read again every this many frames.</summary>
    public const int RoomEvery = 8;
    /// <summary>After a Mosin shot: the bolt is worked, and its case lands.</summary>
    public const float BoltAfter = 0.35f, BoltCaseAfter = 0.6f;
    /// <summary>A thrown case falls about this long before it rings on the ground.</summary>
    public const float CaseFall = 0.5f;

    private sealed class Tracked
    {
        public long PlaySerial, StopSerial;
        public SoundRole Role;
        public int Owner;
        public int LoopVoice = -1;
    }

    private sealed class Walker
    {
        public Vector3 Last;
        public float Travel;
        public bool Seen;
    }

    private readonly SoundBank _bank;
    private readonly SoundMixer _mixer;
    private readonly Dictionary<SoundEmitter, Tracked> _emitters = new();
    private readonly Dictionary<NavigationAgent, Walker> _walkers = new();
    private readonly Dictionary<UiButton, long> _buttons = new();
    private readonly List<SoundEmitter> _goneEmitters = new();
    private readonly List<NavigationAgent> _goneWalkers = new();
    private readonly List<UiButton> _goneButtons = new();
    private readonly int[] _started = new int[SoundSynth.Cues.Length];
    /// <summary>What stops or reflects sound: the level, not the people or the loot in it.</summary>
    public static readonly LayerMask Walls = new(~(LayerMask.Of(GameNames.PlayerLayer, GameNames.EnemyLayer, GameNames.PickupLayer).Bits));
    private EffectWatch _effects;
    private uint _rng = 0x9E3779B9u;
    private int _owners, _occlusionCursor;
    private string _scene = "";
    private readonly PlayerReader _reader = new();
    private SceneObject? _player;
    private PlayerReadout _me;
    private Vector3 _playerLast;
    private float _playerTravel, _air;
    private bool _playerSeen, _wasGrounded = true, _wasReloading;
    private HandsReadout _hands;
    private int _lastGun;
    private Engine? _engine;
    private int _frames;
    private readonly AmbienceBed _bed = new();

    public SoundDirector(SoundBank bank, SoundMixer mixer)
    {
        _bank = bank;
        _mixer = mixer;
        _effects.Clear();
    }

    public SoundMixer Mixer => _mixer;

    /// <summary>Whether an emitter wants the music now, and at what level (the library loops it).</summary>
    public bool MusicWanted { get; private set; }
    public float MusicGain { get; private set; }

    /// <summary>How many times each cue was started (tests and the overlay read it).</summary>
    public int Started(SoundCue cue) => _started[(int)cue];

    /// <summary>Brings the mix in line with the scene after a frame of <paramref name="dt"/> seconds.</summary>
    public void Update(Engine engine, FightEvents? fight, Vector3 listener, Quaternion listenerRotation, float dt)
    {
        if (engine.Scenes.ActiveScene != _scene) NewScene(engine.Scenes.ActiveScene);
        _engine = engine;
        _mixer.SetListener(listener, listenerRotation);
        _mixer.Clock(engine.Clock.GameTimePrecise);
        if (_frames++ % RoomEvery == 0) ListenerRoom(engine, listener);
        MusicWanted = false;
        var objects = engine.Objects;
        bool present = _reader.Read(objects, out _me);
        var player = present ? _me.Object : null;
        if (player != _player) { _player = player; _playerSeen = false; }
        _effects.Begin(engine.Clock.GameTimePrecise);
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed) continue;
            var components = o.Components;
            for (int c = 0; c < components.Count; c++)
            {
                switch (components[c])
                {
                    case SoundEmitter e: Emitter(e); break;
                    case NavigationAgent a: Walk(a, dt); break;
                    case UiButton b: Button(b); break;
                    case ParticleEffect { Kind: ParticleKind.Impact } fx when fx.IsLive && _effects.IsNew(fx): WallHit(engine.Physics, o); break;
                }
            }
        }
        if (present) Player(in _me, dt);
        if (fight != null) Fight(fight, listener);
        if (_bed.Update(_mixer, _bank, engine.Clock.GameTimePrecise, player != null) is { } bed) _started[(int)bed]++;
        _mixer.Follow();
        Occlusion(engine, listener);
    }

    /// <summary>Stops everything that belongs to the scene left and forgets what is gone.</summary>
    private void NewScene(string scene)
    {
        _scene = scene;
        foreach (var (e, t) in _emitters)
        {
            if (e.Object == null || e.Object.IsDestroyed) _goneEmitters.Add(e);
        }
        foreach (var e in _goneEmitters)
        {
            _mixer.StopOwner(_emitters[e].Owner);
            _emitters.Remove(e);
        }
        _goneEmitters.Clear();
        foreach (var a in _walkers.Keys) if (a.Object == null || a.Object.IsDestroyed) _goneWalkers.Add(a);
        foreach (var a in _goneWalkers) _walkers.Remove(a);
        _goneWalkers.Clear();
        foreach (var b in _buttons.Keys) if (b.Object == null || b.Object.IsDestroyed) _goneButtons.Add(b);
        foreach (var b in _goneButtons) _buttons.Remove(b);
        _goneButtons.Clear();
    }

    // ---------- what the emitters play ----------

    private void Emitter(SoundEmitter e)
    {
        if (!_emitters.TryGetValue(e, out var t))
        {
            // First seen after the frame that made it: whatever it plays now (music from a set-up step) counts.
            _emitters[e] = t = new Tracked { Role = SoundRoles.Of(e, _player != null ? _me : null), Owner = ++_owners };
            if (e.isPlaying && e.LastStarted != null) Started(e, t, e.LastStarted);
            t.PlaySerial = e.PlaySerial;
            t.StopSerial = e.StopSerial;
        }
        if (e.StopSerial != t.StopSerial)
        {
            t.StopSerial = e.StopSerial;
            _mixer.StopOwner(t.Owner);
            t.LoopVoice = -1;
        }
        if (e.PlaySerial != t.PlaySerial)
        {
            t.PlaySerial = e.PlaySerial;
            if (e.LastStarted != null) Started(e, t, e.LastStarted);
        }
        if (e.clip?.Kind == SoundKind.Music && e.isPlaying)
        {
            MusicWanted = true;
            MusicGain = Math.Clamp(e.Volume, 0f, 1f);
        }
        if (t.LoopVoice >= 0 && !e.isPlaying)
        {
            _mixer.Stop(t.LoopVoice);
            t.LoopVoice = -1;
        }
    }

    private void Started(SoundEmitter e, Tracked t, SoundClip clip)
    {
        if (clip.Kind == SoundKind.Music) return;
        // The scripts' footsteps mark only a change of gait; the steps themselves come from the walkers.
        if (clip.Kind == SoundKind.Footstep && t.Role == SoundRole.EnemyWalk) return;
        // The player's hit emitter plays his wall hits at his ear; they are heard from the impacts instead.
        if (clip.Kind == SoundKind.WallHit && t.Role == SoundRole.PlayerHits) return;
        // Nor his misses' fly-bys: a round whizzing past his own ear is someone else's.
        if (clip.Kind == SoundKind.FlyBy && t.Role == SoundRole.PlayerHits) return;
        var cue = CueOf(clip, t.Role);
        float gain = Math.Clamp(e.Volume, 0f, 1f) * Loudness(cue);
        var s = e.Flat ? VoiceStart.Ear(gain, ClassOf(cue)) : VoiceStart.At(e.Object.Position, gain, ClassOf(cue), RangeOf(cue));
        s.Follow = e.Flat ? null : e.Object;
        s.Owner = t.Owner;
        s.Loop = !e.LastWasOneShot && e.Loop;
        // A far gun is heard after it is seen: sound takes about 3 ms a metre.
        if (!e.Flat && s.Class == VoiceClass.EnemyGun) s.Delay = Vector3.Distance(e.Object.Position, _mixer.Listener) / SpeedOfSound;
        // His own shot rings in the room he stands in.
        if (t.Role == SoundRole.PlayerGun) s.Reverb = 0.8f;
        int voice = Play(cue, clip.Variant + Next(), s);
        if (s.Loop) t.LoopVoice = voice;
        if (cue == SoundCue.MosinShot && t.Role == SoundRole.PlayerGun) Bolt();
    }

    private SoundCue CueOf(SoundClip clip, SoundRole role) => clip.Kind switch
    {
        SoundKind.PistolShot or SoundKind.RifleShot => role switch
        {
            SoundRole.PlayerGun => GunCue(_player != null ? _me.GunInHand : clip.Kind == SoundKind.PistolShot ? 0 : 2),
            SoundRole.SniperGun => SoundCue.SniperShot,
            SoundRole.BossGun => SoundCue.BossShot,
            SoundRole.SoldierGun => SoundCue.SoldierShot,
            _ => clip.Kind == SoundKind.PistolShot ? SoundCue.GlockShot : SoundCue.SoldierShot,
        },
        SoundKind.Footstep => SoundCue.EnemyStep,
        SoundKind.FlyBy => SoundCue.FlyBy,
        SoundKind.WallHit => SoundCue.WallHit,
        SoundKind.HitMarker => SoundCue.HitConfirm,
        SoundKind.BodyHit => SoundCue.BodyHit,
        SoundKind.Click => SoundCue.Click,
        _ => SoundCue.Click,
    };

    public static SoundCue GunCue(int gun) => gun switch { 1 => SoundCue.MosinShot, 2 => SoundCue.FalShot, 3 => SoundCue.MacShot, _ => SoundCue.GlockShot };

    public static SoundCue ReloadCue(int gun) => gun switch { 1 => SoundCue.MosinReload, 2 => SoundCue.FalReload, 3 => SoundCue.MacReload, _ => SoundCue.GlockReload };

    /// <summary>Each cue's level in the mix (clips are all made to one peak).</summary>
    public static float Loudness(SoundCue cue) => cue switch
    {
        // The shots crack above their bodies, so their peaks stand higher than the rest's for the same loudness.
        SoundCue.GlockShot or SoundCue.FalShot => 1.1f,
        SoundCue.MosinShot => 1.25f,
        SoundCue.MacShot => 0.9f,
        SoundCue.SoldierShot or SoundCue.SniperShot or SoundCue.BossShot => 1.4f,
        SoundCue.FlyBy => 0.35f,
        SoundCue.WallHit => 0.45f,
        SoundCue.NearMiss => 0.8f,
        SoundCue.BodyHit => 0.8f,
        SoundCue.HitConfirm => 0.75f,
        SoundCue.Kill => 0.65f,
        SoundCue.Hurt => 0.7f,
        SoundCue.PlayerStep => 0.22f,
        SoundCue.EnemyStep => 0.7f,
        SoundCue.Jump => 0.25f,
        SoundCue.Land => 0.4f,
        SoundCue.Click => 0.35f,
        SoundCue.Ambience => 0.22f,
        SoundCue.MosinBolt => 0.55f,
        SoundCue.EmptyClick => 0.5f,
        SoundCue.WeaponSwitch => 0.45f,
        SoundCue.WeaponPickup => 0.5f,
        SoundCue.ItemPickup => 0.4f,
        SoundCue.Medkit => 0.45f,
        SoundCue.Armour => 0.5f,
        SoundCue.Casing => 0.3f,
        SoundCue.Gust => 0.16f,
        SoundCue.Machinery => 0.1f,
        SoundCue.FarGunfire => 0.14f,
        SoundCue.Dog => 0.09f,
        _ => 0.5f,
    };

    public static VoiceClass ClassOf(SoundCue cue) => cue switch
    {
        SoundCue.SoldierShot or SoundCue.SniperShot or SoundCue.BossShot => VoiceClass.EnemyGun,
        SoundCue.PlayerStep or SoundCue.EnemyStep or SoundCue.Jump or SoundCue.Land => VoiceClass.Step,
        SoundCue.WallHit or SoundCue.BodyHit or SoundCue.FlyBy => VoiceClass.World,
        SoundCue.Ambience or SoundCue.Music or SoundCue.Gust or SoundCue.Machinery or SoundCue.FarGunfire or SoundCue.Dog => VoiceClass.Bed,
        SoundCue.Casing => VoiceClass.Step,
        _ => VoiceClass.Player,
    };

    private static float RangeOf(SoundCue cue) => ClassOf(cue) switch
    {
        VoiceClass.EnemyGun => GunRange,
        VoiceClass.Step => StepRange,
        _ => WorldRange,
    };

    /// <summary>Plays a variant (any number; it wraps) a few percent off pitch, so repeats never sound identical.</summary>
    private int Play(SoundCue cue, int variant, VoiceStart s, bool vary = true)
    {
        if (vary) s.Rate = 1f + (Next() % 1000 / 1000f - 0.5f) * 0.08f;
        if (!s.Flat && _engine != null)
        {
            var at = s.Follow?.Position ?? s.Position;
            s.Occluded = Blocked(_engine, _mixer.Listener, at);
            if (s.Reverb > 0f) s.Enclosed = SoundRooms.Roofed(_engine.Physics, at, Walls) ? 1f : 0f;
        }
        int voice = _mixer.Play(_bank.Clip(cue, variant), s);
        if (voice >= 0) _started[(int)cue]++;
        return voice;
    }

    // The host's own dice, apart from the game's, so sound never moves the game's random numbers.
    private int Next()
    {
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        return (int)(_rng & 0x7FFFFFFF);
    }

    // ---------- what the host adds ----------

    /// <summary>Metres between footfalls at a speed: longer strides when faster, so cadence rises gently.</summary>
    public static float Stride(float speed) => Math.Clamp(0.75f + 0.24f * speed, 0.8f, 3.6f);

    private void Walk(NavigationAgent a, float dt)
    {
        if (!_walkers.TryGetValue(a, out var w)) _walkers[a] = w = new Walker();
        var p = a.Object.Position;
        if (!w.Seen || dt <= 0f) { w.Last = p; w.Seen = true; return; }
        float moved = Horizontal(p - w.Last);
        w.Last = p;
        float speed = moved / dt;
        // Slower than a stroll, or faster than anyone runs (placed somewhere new): no step.
        if (speed < 0.3f || speed > MaxRun || !a.Object.IsActive) { w.Travel = 0.5f * Stride(a.speed); return; }
        w.Travel += moved;
        float stride = Stride(speed);
        if (w.Travel < stride) return;
        w.Travel -= stride;
        float gain = Loudness(SoundCue.EnemyStep) * Math.Clamp(0.6f + speed * 0.1f, 0.6f, 1.1f);
        var s = VoiceStart.At(p, gain, VoiceClass.Step, StepRange);
        s.Follow = a.Object;
        Play(SoundCue.EnemyStep, Next(), s);
    }

    /// <summary>A shot, anyone's, that met the level: heard from the impact, after the sound's way back from it.</summary>
    private void WallHit(CollisionWorld physics, SceneObject impact)
    {
        var at = impact.Position;
        if (!Impacts.OnLevel(physics, at, impact.Forward)) return;
        var s = VoiceStart.At(at, Loudness(SoundCue.WallHit), ClassOf(SoundCue.WallHit), RangeOf(SoundCue.WallHit));
        s.Delay = Vector3.Distance(at, _mixer.Listener) / SpeedOfSound;
        Play(SoundCue.WallHit, Next(), s);
    }

    private void Player(in PlayerReadout p, float dt)
    {
        var pos = p.Object.Position;
        bool grounded = p.Grounded;
        if (!_playerSeen)
        {
            _playerSeen = true;
            _playerLast = pos;
            _wasGrounded = grounded;
            _wasReloading = p.Reloading;
            _air = 0f;
            _hands = p.Hands;
            _lastGun = p.GunInHand;
            return;
        }
        float moved = Horizontal(pos - _playerLast);
        _playerLast = pos;
        if (dt > 0f)
        {
            float speed = moved / dt;
            if (grounded && speed > 0.5f && speed < MaxRun)
            {
                _playerTravel += moved;
                float stride = Stride(speed);
                if (_playerTravel >= stride)
                {
                    _playerTravel -= stride;
                    Play(SoundCue.PlayerStep, Next(), VoiceStart.Ear(Loudness(SoundCue.PlayerStep) * Math.Clamp(0.6f + speed * 0.04f, 0.6f, 1.2f), VoiceClass.Step));
                }
            }
            else if (grounded) _playerTravel = 0.5f * Stride(p.WalkSpeed);
        }
        if (!grounded) _air += dt;
        if (_wasGrounded && !grounded && p.VerticalSpeed > 1f) Play(SoundCue.Jump, Next(), VoiceStart.Ear(Loudness(SoundCue.Jump), VoiceClass.Step));
        if (!_wasGrounded && grounded)
        {
            if (_air > 0.2f) Play(SoundCue.Land, Next(), VoiceStart.Ear(Loudness(SoundCue.Land) * Math.Clamp(0.5f + _air, 0.5f, 1.3f), VoiceClass.Step));
            _air = 0f;
            _playerTravel = 0f;
        }
        _wasGrounded = grounded;
        if (p.Reloading && !_wasReloading)
        {
            // Played at the reload's actual length, so the last clack lands as the magazine counts as full.
            var cue = ReloadCue(p.GunInHand);
            var s = VoiceStart.Ear(0.6f, VoiceClass.Player);
            s.Rate = p.ReloadSeconds > 0.1f ? SoundSynth.Seconds(cue) / p.ReloadSeconds : 1f;
            Play(cue, 0, s, vary: false);
        }
        _wasReloading = p.Reloading;
        Handling(in p);
    }

    /// <summary>Handling sounds, each from the change in his kit that causes it.</summary>
    private void Handling(in PlayerReadout p)
    {
        var was = _hands;
        var now = _hands = p.Hands;
        if ((now.Carried & ~was.Carried) != 0) Hands(SoundCue.WeaponPickup);
        else if (p.GunInHand != _lastGun) Hands(SoundCue.WeaponSwitch);
        _lastGun = p.GunInHand;
        if (now.Medkits < was.Medkits) Hands(SoundCue.Medkit);
        if (now.Plates < was.Plates) Hands(SoundCue.Armour);
        if (now.Medkits > was.Medkits || now.Plates > was.Plates) Hands(SoundCue.ItemPickup);
        if (now.Cases > was.Cases) Case(p.Object, 0f);
        if (now.DryFired) Hands(SoundCue.EmptyClick);
    }

    private void Hands(SoundCue cue) => Play(cue, Next(), VoiceStart.Ear(Loudness(cue), VoiceClass.Player));

    // The Mosin's bolt worked after each shot, throwing out its case.
    private void Bolt()
    {
        var s = VoiceStart.Ear(Loudness(SoundCue.MosinBolt), VoiceClass.Player);
        s.Delay = BoltAfter;
        Play(SoundCue.MosinBolt, Next(), s);
        if (_player != null) Case(_player, BoltCaseAfter);
    }

    /// <summary>A spent case ringing on the ground at the player's feet, a little to his right, once it has fallen.</summary>
    private void Case(SceneObject body, float after)
    {
        var at = body.Position + Vector3.Transform(VectorMath.Right, body.Rotation) * 0.5f - VectorMath.Up * 0.8f;
        var s = VoiceStart.At(at, Loudness(SoundCue.Casing), VoiceClass.Step, StepRange);
        s.Delay = after + CaseFall;
        s.Reverb = 0.3f;
        Play(SoundCue.Casing, Next(), s);
    }

    private void Button(UiButton b)
    {
        long presses = b.Presses;
        if (_buttons.TryGetValue(b, out long was) && presses != was)
            Play(SoundCue.Click, Next(), VoiceStart.Ear(Loudness(SoundCue.Click), VoiceClass.Player));
        _buttons[b] = presses;
    }

    private void Fight(FightEvents fight, Vector3 listener)
    {
        var events = fight.Events;
        bool killed = fight.Any(FightEventKind.EnemyKilled);
        bool confirmed = false;
        for (int i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            switch (ev.Kind)
            {
                case FightEventKind.EnemyHit when !killed && !confirmed:
                    confirmed = true;
                    Play(SoundCue.HitConfirm, Next(), VoiceStart.Ear(Loudness(SoundCue.HitConfirm), VoiceClass.Player));
                    break;
                case FightEventKind.EnemyKilled when !confirmed:
                    confirmed = true;
                    Play(SoundCue.Kill, Next(), VoiceStart.Ear(Loudness(SoundCue.Kill), VoiceClass.Player));
                    break;
                case FightEventKind.NearMiss:
                    Play(SoundCue.NearMiss, Next(), VoiceStart.At(ev.At, Loudness(SoundCue.NearMiss), VoiceClass.Player, WorldRange));
                    break;
                case FightEventKind.PlayerHurt:
                    Play(SoundCue.Hurt, Next(), VoiceStart.Ear(Loudness(SoundCue.Hurt), VoiceClass.Player));
                    if (ev.From is { } from && Vector3.DistanceSquared(from, listener) > 0.01f)
                    {
                        // The impact from the shooter's side, a step away, so the ear tells where it came from.
                        var side = listener + Vector3.Normalize(from - listener) * 1.5f;
                        Play(SoundCue.BodyHit, Next(), VoiceStart.At(side, 0.6f, VoiceClass.Player, WorldRange));
                    }
                    break;
            }
        }
    }

    /// <summary>A few rays a frame: each positional voice learns every few frames whether a wall stands in the way.</summary>
    private void Occlusion(Engine engine, Vector3 listener)
    {
        int count = (SoundMixer.Pool + OcclusionEvery - 1) / OcclusionEvery;
        for (int k = 0; k < count; k++)
        {
            int voice = _occlusionCursor;
            _occlusionCursor = (_occlusionCursor + 1) % SoundMixer.Pool;
            if (!_mixer.Source(voice, out var at)) continue;
            _mixer.SetOccluded(voice, Blocked(engine, listener, at));
        }
    }

    // Short of the source itself, so the wall the shot hit or the enemy's own cover does not count twice.
    private bool Blocked(Engine engine, Vector3 listener, Vector3 at)
    {
        var d = at - listener;
        float dist = d.Length();
        return dist > 1f && engine.Physics.Raycast(listener, d, dist - 0.6f, out _, Walls);
    }

    private void ListenerRoom(Engine engine, Vector3 listener)
    {
        var (enclosed, metres) = SoundRooms.Probe(engine.Physics, listener, Walls);
        _mixer.SetRoom(SoundRooms.RoomOf(enclosed, metres));
    }

    private static float Horizontal(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);
}
