using System.Numerics;
using System.Reflection;
using Kelmora.Desktop.GameView;
using Kelmora.Desktop.Render;
using Kelmora.Desktop.Scripting;
using Kelmora.Desktop.Sound;
using Kelmora.Desktop.Sound.Synth;
using Kelmora.Desktop.Tests.GameView;
using Kelmora.Game;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Desktop.Tests.Sound;

/// <summary>What the fight sounds like, read from the mixer after frames of the real game (fixed frame time, seeded).</summary>
[Collection("game statics")]
public class SoundDirectorTests : IClassFixture<SoundDirectorTests.Bank>
{
    public sealed class Bank
    {
        public readonly SoundBank Sounds = SoundBank.Build();
    }

    private const float Dt = 1 / 60f;
    private readonly SoundBank _bank;

    public SoundDirectorTests(Bank bank) => _bank = bank.Sounds;

    /// <summary>The fight events' arena (the player, one soldier 10 m ahead, its script off), heard after every frame.</summary>
    private sealed class Arena : IDisposable
    {
        private readonly FightEventsTests.Arena _a = new();
        public readonly SoundDirector Sound;
        private readonly float[] _buf = new float[1600];

        public Arena(SoundBank bank)
        {
            Sound = new SoundDirector(bank, new SoundMixer());
            Listen();
        }

        public Engine E => _a.E;
        public FightEvents Fight => _a.Fight;
        public PlayerMovement Player => _a.Player;
        public NPCMove Soldier => _a.Soldier;

        public SoundMixer Mixer => Sound.Mixer;

        public void Frame(int n = 1)
        {
            for (int i = 0; i < n; i++)
            {
                _a.Frame();
                Listen();
            }
        }

        public void ShootAt(float aside)
        {
            _a.ShootAt(aside);
            Listen();
        }

        private void Listen()
        {
            Sound.Update(E, _a.Fight, Player.mainCamera.Position, Player.mainCamera.Rotation, Dt);
            Mixer.Mix(_buf, 800);
        }

        public void Tap(Key k)
        {
            E.Input.Press(k);
            Frame();
            E.Input.Release(k);
            Frame();
        }

        /// <summary>The voices now playing this cue.</summary>
        public List<SoundMixer.VoiceView> Voices(SoundCue cue, SoundBank bank)
        {
            var list = new List<SoundMixer.VoiceView>();
            for (int i = 0; i < SoundMixer.Pool; i++)
            {
                var v = Mixer.View(i);
                for (int k = 0; k < bank.Variants(cue); k++)
                    if (v.Active && v.Samples == bank.Clip(cue, k)) list.Add(v);
            }
            return list;
        }

        public void Dispose() => _a.Dispose();
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    [InlineData(3.5f)]
    [InlineData(6f)]
    public void Enemy_steps_fall_in_a_walking_rhythm_tied_to_their_speed(float speed)
    {
        using var a = new Arena(_bank);
        var body = a.Soldier.Object;
        int before = a.Sound.Started(SoundCue.EnemyStep);
        float walked = 0;
        SoundMixer.VoiceView? heard = null;
        for (int f = 0; f < 240; f++)
        {
            body.Position += new Vector3(speed * Dt, 0, 0);
            walked += speed * Dt;
            a.Frame();
            foreach (var v in a.Voices(SoundCue.EnemyStep, _bank)) heard = v;
        }
        int steps = a.Sound.Started(SoundCue.EnemyStep) - before;
        if (speed < 0.3f) { Assert.Equal(0, steps); return; }
        float expected = walked / SoundDirector.Stride(speed);
        Assert.InRange(steps, expected - 1, expected + 1);
        // Heard from the soldier, at patrol distance, not at the player's ear.
        var voice = heard!.Value;
        Assert.Equal(VoiceClass.Step, voice.Class);
        Assert.True(voice.GainL + voice.GainR > 0.02f, "a step 10 m away is inaudible");
    }

    [Fact]
    public void The_player_steps_as_he_walks_and_jumps_and_lands()
    {
        using var a = new Arena(_bank);
        a.E.Input.Press(Key.W);
        var start = a.Player.Object.Position;
        a.Frame(90);
        a.E.Input.Release(Key.W);
        float walked = Vector3.Distance(start, a.Player.Object.Position);
        Assert.True(walked > 5f);
        int steps = a.Sound.Started(SoundCue.PlayerStep);
        float expected = walked / SoundDirector.Stride(a.Player.speed);
        Assert.InRange(steps, expected - 1.5f, expected + 1.5f);
        a.Frame(30);
        Assert.Equal(steps, a.Sound.Started(SoundCue.PlayerStep));  // standing still: silence
        a.Tap(Key.Space);
        a.Frame(20);
        Assert.Equal((1, 0), (a.Sound.Started(SoundCue.Jump), a.Sound.Started(SoundCue.Land)));
        a.Frame(120);
        Assert.Equal((1, 1), (a.Sound.Started(SoundCue.Jump), a.Sound.Started(SoundCue.Land)));
        Assert.Equal(steps, a.Sound.Started(SoundCue.PlayerStep));
    }

    [Theory]
    [InlineData("glockSelect", SoundCue.GlockShot, SoundCue.GlockReload)]
    [InlineData("m1Select", SoundCue.MosinShot, SoundCue.MosinReload)]
    [InlineData("falSelect", SoundCue.FalShot, SoundCue.FalReload)]
    [InlineData("macSelect", SoundCue.MacShot, SoundCue.MacReload)]
    public void Each_gun_plays_its_own_shot_and_a_reload_as_long_as_its_reload(string select, SoundCue shot, SoundCue reload)
    {
        using var a = new Arena(_bank);
        Assert.True(a.E.Call(a.Player, select));
        a.Frame();
        a.Tap(Key.E);
        Assert.Equal(1, a.Sound.Started(shot));
        var gun = Assert.Single(a.Voices(shot, _bank));
        Assert.Equal(VoiceClass.Player, gun.Class);
        Assert.InRange(gun.Rate, 0.95f, 1.05f);
        a.Frame(150);  // past the slowest gun's gap
        a.Tap(Key.R);
        Assert.True(a.Player.Reloading);
        var r = Assert.Single(a.Voices(reload, _bank));
        Assert.Equal(SoundSynth.Seconds(reload) / a.Player.ReloadSeconds, r.Rate, 3);
    }

    [Fact]
    public void Hits_kills_near_misses_and_hurt_are_heard()
    {
        using var a = new Arena(_bank);
        a.Soldier.TakeDamage(10);
        a.Frame();
        Assert.Equal((1, 0), (a.Sound.Started(SoundCue.HitConfirm), a.Sound.Started(SoundCue.Kill)));
        Assert.True(Assert.Single(a.Voices(SoundCue.HitConfirm, _bank)).Class == VoiceClass.Player);

        // The soldier's shots: one passing a metre to the player's right, then one in the head.
        a.ShootAt(1f);
        Assert.Equal(1, a.Sound.Started(SoundCue.SoldierShot));
        Assert.Equal(1, a.Sound.Started(SoundCue.NearMiss));
        var miss = Assert.Single(a.Voices(SoundCue.NearMiss, _bank));
        Assert.False(a.Voices(SoundCue.SoldierShot, _bank)[0].GainL == 0f);
        Assert.True(Vector3.Distance(miss.Position, a.Player.mainCamera.Position) < FightEvents.NearMissRadius);
        a.ShootAt(0f);
        Assert.Equal(1, a.Sound.Started(SoundCue.Hurt));
        Assert.Equal(1, a.Sound.Started(SoundCue.NearMiss));

        a.Soldier.TakeDamage(100);
        a.Frame();
        Assert.Equal((1, 1), (a.Sound.Started(SoundCue.HitConfirm), a.Sound.Started(SoundCue.Kill)));
    }

    [Theory]
    [InlineData("player", true)]    // turned to the wall and firing
    [InlineData("soldier", true)]   // firing past the player into the wall at his right
    [InlineData("head", false)]     // the soldier's shot in the player: a figure, no wall
    public void A_wall_hit_is_heard_from_the_impact_not_at_the_ear(string shot, bool wall)
    {
        using var a = new Arena(_bank);
        SceneKit.Block(a.E, "Wall", new Vector3(4, 2, 0), new Vector3(0.4f, 4, 20), Colour.White);
        a.Frame();
        var ear = a.Player.mainCamera.Position;
        if (shot == "player")
        {
            a.Player.Object.Turn(0, 90, 0);
            a.Frame();
            a.Tap(Key.E);
        }
        else
        {
            var mark = shot == "soldier" ? new Vector3(3.8f, ear.Y, 1f) : ear;
            a.Soldier.Object.Rotation = VectorMath.LookRotation(mark - a.Soldier.Object.Position);
            // Fired inside a frame, as the game's scripts fire: after the clock moved on, before the frame is heard.
            a.E.Step(Dt);
            Assert.True(a.E.Call(a.Soldier, nameof(NPCMove.Shoot)));
            a.Frame();
        }
        var impact = a.E.Objects.Select(o => o.Get<ParticleEffect>()).Where(fx => fx is { Kind: ParticleKind.Impact, IsPlaying: true }).MinBy(fx => fx!.Age)!.Object.Position;
        a.Frame(10);  // past the player's own hit sound, which the game starts 0.1 s after the shot
        if (!wall)
        {
            Assert.Equal(0, a.Sound.Started(SoundCue.WallHit));
            return;
        }
        Assert.Equal(1, a.Sound.Started(SoundCue.WallHit));
        var v = Assert.Single(a.Voices(SoundCue.WallHit, _bank));
        Assert.Equal(VoiceClass.World, v.Class);
        Assert.True(Vector3.Distance(v.Position, impact) < 0.01f, $"heard at {v.Position}, the impact is at {impact}");
        Assert.True(Vector3.Distance(impact, ear) > 3f);
        // From the side the player is not facing, it is panned there (at the ear it would sit in the middle).
        if (shot == "soldier") Assert.True(v.GainR > 2 * v.GainL, $"left {v.GainL:0.000}, right {v.GainR:0.000}");
    }

    [Fact]
    public void The_raid_has_its_ambience_buttons_click_and_music_follows_its_emitter()
    {
        using var a = new Arena(_bank);
        Assert.Single(a.Voices(SoundCue.Ambience, _bank));
        var button = a.E.CreateObject("Button").Add(new UiButton());
        a.Frame();
        button.Press();
        button.Release();
        a.Frame();
        Assert.Equal(1, a.Sound.Started(SoundCue.Click));
        Assert.False(a.Sound.MusicWanted);
        var music = a.E.CreateObject("Music").Add(new SoundEmitter { clip = new SoundClip("music", SoundKind.Music, 8f), Loop = true, Volume = 0.5f, Flat = true });
        music.Play();
        a.Frame();
        Assert.True(a.Sound.MusicWanted);
        Assert.Equal(0.5f, a.Sound.MusicGain);
        music.Stop();
        a.Frame();
        Assert.False(a.Sound.MusicWanted);
    }

    [Fact]
    public void The_scripted_firefight_is_heard_shots_steps_hurt_and_the_kill()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Kelmora.sln"))) root = Path.GetDirectoryName(root)!;
        var data = Path.Combine(Path.GetTempPath(), "kelmora-sound-" + Guid.NewGuid().ToString("N"));
        try
        {
            var o = new Options { Headless = true, Script = Path.Combine(root, "examples", "firefight.kscript"), Seed = 1, DataDir = data, Strict = true };
            using var engine = Program.CreateEngine(o, install: false);
            var runner = Kelmora.Desktop.Scripting.ScriptRunner.FromFile(engine, o.Script, HeadlessRunner.GameSceneNames(), TextWriter.Null, true, KelmoraGame.Install);
            var fight = new FightEvents();
            var sound = new SoundDirector(_bank, new SoundMixer());
            var buf = new float[1600];
            foreach (var dt in runner.Frames())
            {
                engine.Step(dt);
                fight.Observe(engine);
                var cam = SceneView.MainCamera(engine);
                sound.Update(engine, fight, cam?.Object.Position ?? Vector3.Zero, cam?.Object.Rotation ?? Quaternion.Identity, dt);
                sound.Mixer.Mix(buf, 800);
            }
            Assert.Equal(Kelmora.Desktop.Scripting.ScriptOutcome.Passed, runner.Outcome);
            Assert.True(sound.Started(SoundCue.SoldierShot) >= 1);
            Assert.True(sound.Started(SoundCue.EnemyStep) >= 1, $"{sound.Started(SoundCue.EnemyStep)} enemy steps");
            Assert.True(sound.Started(SoundCue.Hurt) >= 1);
            Assert.Equal(1, sound.Started(SoundCue.MosinShot));
            Assert.Equal(1, sound.Started(SoundCue.Kill));
            Assert.Equal(1, sound.Started(SoundCue.Ambience));
            // Placed by the script, not walked: the teleports made no steps of the player's.
            Assert.Equal(0, sound.Started(SoundCue.PlayerStep));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Fact]
    public void A_paused_game_does_not_hear_its_last_frame_again()
    {
        using var a = new Arena(_bank);
        using var mirror = new AudioMirror(enable: false);
        var cam = a.Player.mainCamera;
        for (int i = 0; i < 2000 && mirror.Director == null; i++)
        {
            mirror.Update(a.E, a.Fight, cam.Position, cam.Rotation, Dt);
            Thread.Sleep(5);
        }
        Assert.NotNull(mirror.Director);
        a.Soldier.TakeDamage(10);
        a.Frame();
        // The window draws on while paused; the engine does not step, so the hit stays in the fight events.
        for (int i = 0; i < 3; i++) mirror.Update(a.E, a.Fight, cam.Position, cam.Rotation, Dt);
        Assert.Equal(1, mirror.Director!.Started(SoundCue.HitConfirm));
    }
}
