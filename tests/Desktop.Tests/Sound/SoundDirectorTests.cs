/*
 * Checks which sounds the game's events start, how they are placed and what room they ring in.
 * Most tests use the nested Arena, which runs a frame of the fight, lets SoundDirector.Update
 * react to it and then mixes a block, so that the start counts and the mixer's voices can be read
 * afterwards. The firefight test runs the same chain over a whole script, the pause test goes
 * through AudioMirror, and the level test probes the rooms of the raid scene directly. Start
 * counts only add up, so tests that begin after other sounds compare against an earlier count.
 */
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
    /// <summary>
    /// A class fixture: xUnit builds it once and hands it to the constructor of each new test
    /// instance, so the sounds are synthesised a single time for the whole class.
    /// </summary>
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
        /// <summary>
        /// Room for 800 stereo frames, which at 60 mixes a second comes to 48,000 frames per second
        /// of play.
        /// </summary>
        private readonly float[] _buf = new float[1600];

        public Arena(SoundBank bank)
        {
            Sound = new SoundDirector(bank, new SoundMixer());
            // The director hears the scene once before any frame is run, which is why the ambience
            // test can look for its voices straight away.
            Listen();
        }

        public Engine E => _a.E;
        public FightEvents Fight => _a.Fight;
        public PlayerMovement Player => _a.Player;
        public NPCMove Soldier => _a.Soldier;

        public SoundMixer Mixer => Sound.Mixer;

        /// <summary>
        /// Listens after each single frame, not once at the end, because the fight events are read
        /// frame by frame and those of the skipped frames would go unheard.
        /// </summary>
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

        /// <summary>
        /// Update must come before Mix: it starts and places the voices that Mix then advances.
        /// Tests therefore see each voice after at least one mixed block.
        /// </summary>
        private void Listen()
        {
            Sound.Update(E, _a.Fight, Player.mainCamera.Position, Player.mainCamera.Rotation, Dt);
            Mixer.Mix(_buf, 800);
        }

        /// <summary>
        /// Takes two frames, one with the key down and one after its release, so a voice checked
        /// after a tap has been mixed more than once. Count these two when timing what follows.
        /// </summary>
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
            // Looks at voices that are active at this moment, matched by the samples they play
            // against each variant of the cue. A sound that has ended is missing here but still
            // counted by Started, so tests use Started for how often and Voices for where and how
            // loud.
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
        // Taken as a baseline so that only steps from the measured walk are counted.
        int before = a.Sound.Started(SoundCue.EnemyStep);
        float walked = 0;
        SoundMixer.VoiceView? heard = null;
        for (int f = 0; f < 240; f++)
        {
            // The soldier's script is off, so this shift is his only drive. It comes before the
            // frame so that the director sees the new position in it: at 1.5 m/s, 240 frames of
            // 1/60 s make 6 m.
            body.Position += new Vector3(speed * Dt, 0, 0);
            walked += speed * Dt;
            a.Frame();
            // Keeps the latest step voice seen, since a step may have rung out by the time the
            // loop ends.
            foreach (var v in a.Voices(SoundCue.EnemyStep, _bank)) heard = v;
        }
        int steps = a.Sound.Started(SoundCue.EnemyStep) - before;
        // Only the row with speed 0 ends here. It has no step voice, so it must leave before heard
        // is read.
        if (speed < 0.3f) { Assert.Equal(0, steps); return; }
        float expected = walked / SoundDirector.Stride(speed);
        // One step of slack either way covers the part of a stride left over at the start and the
        // end.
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
        // 90 frames are 1.5 s of walking.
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
        // With the two frames of the tap this is 22 frames, about 0.37 s after the jump, when he
        // must still be in the air. The 120 frames further down are 2 s more, enough to land.
        a.Frame(20);
        Assert.Equal((1, 0), (a.Sound.Started(SoundCue.Jump), a.Sound.Started(SoundCue.Land)));
        a.Frame(120);
        Assert.Equal((1, 1), (a.Sound.Started(SoundCue.Jump), a.Sound.Started(SoundCue.Land)));
        // Neither the jump nor the landing may count as a step.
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
        // Call returns whether the method was found, so a wrong name in a row fails here and not
        // later as a missing sound.
        Assert.True(a.E.Call(a.Player, select));
        a.Frame();
        a.Tap(Key.E);
        Assert.Equal(1, a.Sound.Started(shot));
        var gun = Assert.Single(a.Voices(shot, _bank));
        Assert.Equal(VoiceClass.Player, gun.Class);
        // The rate may differ slightly from 1, by no more than 5 percent.
        Assert.InRange(gun.Rate, 0.95f, 1.05f);
        a.Frame(150);  // past the slowest gun's gap
        a.Tap(Key.R);
        Assert.True(a.Player.Reloading);
        var r = Assert.Single(a.Voices(reload, _bank));
        // Playing the clip at its own length divided by the reload time makes it end with the
        // reload: a 3 s clip for a 2 s reload would run at 1.5. That ties the sound to the gun's
        // ReloadSeconds if either is changed.
        Assert.Equal(SoundSynth.Seconds(reload) / a.Player.ReloadSeconds, r.Rate, 3);
    }

    [Fact]
    public void Hits_kills_near_misses_and_hurt_are_heard()
    {
        using var a = new Arena(_bank);
        // Ten points hurt the soldier without killing him, so only the hit sound may start.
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
        // The shot that struck adds no near miss; the count stays at the one from before.
        Assert.Equal(1, a.Sound.Started(SoundCue.NearMiss));

        a.Soldier.TakeDamage(100);
        a.Frame();
        // The killing blow plays the kill sound in place of the hit sound, so the hit count stays
        // at 1.
        Assert.Equal((1, 1), (a.Sound.Started(SoundCue.HitConfirm), a.Sound.Started(SoundCue.Kill)));
    }

    [Theory]
    [InlineData("player", true)]    // turned to the wall and firing
    [InlineData("soldier", true)]   // firing past the player into the wall at his right
    [InlineData("head", false)]     // the soldier's shot in the player: a figure, no wall
    public void A_wall_hit_is_heard_from_the_impact_not_at_the_ear(string shot, bool wall)
    {
        using var a = new Arena(_bank);
        // The block is 0.4 thick around x = 4, so its near face lies at x = 3.8, which is the x of
        // the soldier's mark below.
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
            // The soldier is aimed from his own position at the mark, so the line of fire passes
            // the player on his right and ends on the wall.
            a.Soldier.Object.Rotation = VectorMath.LookRotation(mark - a.Soldier.Object.Position);
            // Fired inside a frame, as the game's scripts fire: after the clock moved on, before the frame is heard.
            a.E.Step(Dt);
            Assert.True(a.E.Call(a.Soldier, nameof(NPCMove.Shoot)));
            a.Frame();
        }
        // The youngest impact effect still playing belongs to the shot just fired, and its
        // position is what the sound is held against. MinBy gives null when there is none, so the
        // "head" case needs an impact effect as well.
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
        // Makes the check above meaningful: with the impact over 3 m from the ear, a voice placed
        // at the ear could not come within 0.01 m of it.
        Assert.True(Vector3.Distance(impact, ear) > 3f);
        // From the side the player is not facing, it is panned there (at the ear it would sit in the middle).
        if (shot == "soldier") Assert.True(v.GainR > 2 * v.GainL, $"left {v.GainL:0.000}, right {v.GainR:0.000}");
    }

    [Fact]
    public void The_raid_has_its_ambience_buttons_click_and_music_follows_its_emitter()
    {
        using var a = new Arena(_bank);
        // The bed in both ears: the same wind twice, one voice to each side.
        var bed = a.Voices(SoundCue.Ambience, _bank);
        Assert.Equal(2, bed.Count);
        // One voice must be louder on the left and the other not, whichever of the two comes
        // first.
        Assert.NotEqual(bed[0].GainL > bed[0].GainR, bed[1].GainL > bed[1].GainR);
        var button = a.E.CreateObject("Button").Add(new UiButton());
        a.Frame();
        // Press and release both fall between two frames, so a click that is over before the next
        // Update must still be heard, and only once.
        button.Press();
        button.Release();
        a.Frame();
        Assert.Equal(1, a.Sound.Started(SoundCue.Click));
        Assert.False(a.Sound.MusicWanted);
        var music = a.E.CreateObject("Music").Add(new SoundEmitter { clip = new SoundClip("music", SoundKind.Music, 8f), Loop = true, Volume = 0.5f, Flat = true });
        music.Play();
        a.Frame();
        Assert.True(a.Sound.MusicWanted);
        // The gain follows the emitter's volume of 0.5 unchanged.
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
        // A fresh folder for each run, removed in the finally block even when an assertion fails.
        var data = Path.Combine(Path.GetTempPath(), "kelmora-sound-" + Guid.NewGuid().ToString("N"));
        try
        {
            var o = new Options { Headless = true, Script = Path.Combine(root, "examples", "firefight.kscript"), Seed = 1, DataDir = data, Strict = true };
            // The engine is created without the game installed, and the runner is given
            // KelmoraGame.Install instead.
            using var engine = Program.CreateEngine(o, install: false);
            var runner = Kelmora.Desktop.Scripting.ScriptRunner.FromFile(engine, o.Script, HeadlessRunner.GameSceneNames(), TextWriter.Null, true, KelmoraGame.Install);
            var fight = new FightEvents();
            var sound = new SoundDirector(_bank, new SoundMixer());
            var buf = new float[1600];
            // Enumerating Frames drives the script, and the body has to step the engine by the
            // yielded time. Then the order matters: Observe reads what the step did, Update turns
            // that into voices, and Mix plays them.
            foreach (var dt in runner.Frames())
            {
                engine.Step(dt);
                fight.Observe(engine);
                var cam = SceneView.MainCamera(engine);
                // While there is no main camera the listener falls back to the origin, facing
                // forward.
                sound.Update(engine, fight, cam?.Object.Position ?? Vector3.Zero, cam?.Object.Rotation ?? Quaternion.Identity, dt);
                sound.Mixer.Mix(buf, 800);
            }
            // Read only after the loop, when the script has run to its end. If it had failed, the
            // counts below would say nothing about the sound.
            Assert.Equal(Kelmora.Desktop.Scripting.ScriptOutcome.Passed, runner.Outcome);
            Assert.True(sound.Started(SoundCue.SoldierShot) >= 1);
            Assert.True(sound.Started(SoundCue.EnemyStep) >= 1, $"{sound.Started(SoundCue.EnemyStep)} enemy steps");
            Assert.True(sound.Started(SoundCue.Hurt) >= 1);
            Assert.Equal(1, sound.Started(SoundCue.MosinShot));
            Assert.Equal(1, sound.Started(SoundCue.MosinBolt));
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
        // The director appears some time after the mirror is created, so this waits for it, for up
        // to 2000 sleeps of 5 ms or about 10 s. The hit comes only afterwards, so it cannot fall
        // in the time when nothing listens.
        for (int i = 0; i < 2000 && mirror.Director == null; i++)
        {
            mirror.Update(a.E, a.Fight, cam.Position, cam.Rotation, Dt);
            Thread.Sleep(5);
        }
        Assert.NotNull(mirror.Director);
        a.Soldier.TakeDamage(10);
        // Steps the engine and feeds the arena's own director. The mirror has a separate one,
        // whose count is the one checked.
        a.Frame();
        // The window draws on while paused; the engine does not step, so the hit stays in the fight events.
        for (int i = 0; i < 3; i++) mirror.Update(a.E, a.Fight, cam.Position, cam.Rotation, Dt);
        Assert.Equal(1, mirror.Director!.Started(SoundCue.HitConfirm));
    }

    /// <summary>
    /// Writes a non-public instance field by name. A field that is renamed or made public is no
    /// longer found and the call fails with a null reference, and the value must fit the field's
    /// type: a float for currentMag, an int for the item counts.
    /// </summary>
    private static void Set(object o, string field, object value) =>
        o.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(o, value);

    [Theory]
    [InlineData("mosin shot")]
    [InlineData("glock shot")]
    [InlineData("switch")]
    [InlineData("empty")]
    [InlineData("pickup")]
    [InlineData("medkit")]
    [InlineData("armour")]
    public void Handling_sounds_follow_the_state_that_causes_them(string what)
    {
        using var a = new Arena(_bank);
        var p = a.Player;
        a.E.Call(p, "glockSelect");
        // Lets the switch to the first gun be heard before the baseline is taken, so it does not
        // count towards any case.
        a.Frame(3);
        SoundCue[] handling = [SoundCue.MosinBolt, SoundCue.Casing, SoundCue.WeaponSwitch, SoundCue.EmptyClick, SoundCue.WeaponPickup, SoundCue.ItemPickup, SoundCue.Medkit, SoundCue.Armour];
        var before = handling.ToDictionary(c => c, c => a.Sound.Started(c));
        var want = new Dictionary<SoundCue, int>();
        switch (what)
        {
            case "mosin shot":
                a.E.Call(p, "m1Select");
                a.Frame();
                // Selecting the rifle makes a handling sound of its own, so the baseline is taken
                // again just before the shot.
                before = handling.ToDictionary(c => c, c => a.Sound.Started(c));
                a.Tap(Key.E);
                Assert.Equal(1, a.Sound.Started(SoundCue.MosinShot));
                // The bolt waits for the shot to ring out: still on its way when the shot has begun.
                var bolt = Assert.Single(a.Voices(SoundCue.MosinBolt, _bank));
                Assert.True(bolt.Pos < 0, "the bolt is worked at the moment of the shot");
                want[SoundCue.MosinBolt] = 1;
                want[SoundCue.Casing] = 1;
                break;
            case "glock shot":
                a.Tap(Key.E);
                Assert.Equal(1, a.Sound.Started(SoundCue.GlockShot));
                var cased = Assert.Single(a.Voices(SoundCue.Casing, _bank));
                Assert.True(cased.Position.Y < p.mainCamera.Position.Y - 1f, "the case rings at the player's feet");
                want[SoundCue.Casing] = 1;
                break;
            case "switch":
                a.E.Call(p, "macSelect");
                a.Frame();
                // Selecting the gun already in hand must stay silent, so two calls give one switch
                // sound.
                a.E.Call(p, "macSelect");
                a.Frame();
                want[SoundCue.WeaponSwitch] = 1;
                break;
            case "empty":
                Set(p, "currentMag", 0f);
                a.Tap(Key.E);
                // Leaves 40 frames between the pulls, so that each of them is a click of its own.
                a.Frame(40);
                a.Tap(Key.E);
                Assert.Equal(0, a.Sound.Started(SoundCue.GlockShot));
                want[SoundCue.EmptyClick] = 2;
                break;
            case "pickup":
                // The gun becomes owned and is selected before the director hears another frame.
                Set(p, "hasFAL", true);
                a.E.Call(p, "falSelect");
                a.Frame();
                // Taking a gun up is one sound, not a pickup and a switch.
                want[SoundCue.WeaponPickup] = 1;
                break;
            case "medkit":
                Set(p, "medkitsInI", 1);
                // The director has to hear a frame with the higher count before heal is called.
                // The damage that follows gives heal something to restore.
                a.Frame();
                p.TakeDamage(40);
                a.E.Call(p, nameof(PlayerMovement.heal));
                a.Frame();
                want[SoundCue.ItemPickup] = 1;
                want[SoundCue.Medkit] = 1;
                break;
            case "armour":
                Set(p, "armorInI", 1);
                a.Frame();
                a.E.Call(p, nameof(PlayerMovement.putOnArmor));
                a.Frame();
                want[SoundCue.ItemPickup] = 1;
                want[SoundCue.Armour] = 1;
                break;
        }
        // One more second, so that delayed sounds such as the bolt have begun and a late extra one
        // would show.
        a.Frame(60);
        // Cues that the case did not name are expected zero times, so an unwanted sound fails the
        // test just as a missing one does.
        foreach (var c in handling)
            Assert.True(a.Sound.Started(c) - before[c] == want.GetValueOrDefault(c), $"{what}: {c} started {a.Sound.Started(c) - before[c]} times, wanted {want.GetValueOrDefault(c)}");
    }

    [Fact]
    public void The_players_own_miss_plays_no_fly_by_at_his_ear()
    {
        using var a = new Arena(_bank);
        // Turned away from the soldier, over open ground: the shot meets nothing.
        a.Player.Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        a.Frame();
        // Proves that the game did start its own fly-by during the shot; otherwise a count of 0
        // for FlyBy could just mean that nothing had happened.
        long serial = a.Player.hitSoundSource.PlaySerial;
        a.Tap(Key.E);
        a.Frame(20);
        Assert.True(a.Player.hitSoundSource.PlaySerial > serial, "the game played its fly-by");
        Assert.Equal(0, a.Sound.Started(SoundCue.FlyBy));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shot_behind_a_wall_is_muffled_from_its_first_mix(bool wall)
    {
        using var a = new Arena(_bank);
        // The block stands at z = 5, halfway to the soldier 10 m ahead, and is wide and high
        // enough to cut the line between them.
        if (wall) SceneKit.Block(a.E, "Wall", new Vector3(0, 1.5f, 5), new Vector3(6, 3, 0.4f), Colour.White);
        a.Frame();
        a.ShootAt(0.5f);
        var shot = Assert.Single(a.Voices(SoundCue.SoldierShot, _bank));
        // Read after a single Update and Mix, so the value must be complete from the start and not
        // fade in from 0 to 1.
        Assert.Equal(wall ? 1f : 0f, shot.Occlusion);
    }

    [Theory]
    [InlineData("open", false, 0, 0)]
    [InlineData("under a roof", true, 0, 8)]
    [InlineData("in a hall", true, 4, 8)]
    [InlineData("in a big hall", true, 4, 16)]
    public void The_listeners_room_is_read_from_the_walls_and_roof_around_him(string where, bool roof, int walls, float half)
    {
        using var a = new Arena(_bank);
        var at = a.Player.Object.Position;
        // The roof spans twice half in both directions, so its edges meet the walls placed at half
        // on each side.
        if (roof) SceneKit.Block(a.E, "Roof", at + new Vector3(0, 5, 0), new Vector3(2 * half, 0.3f, 2 * half), Colour.White);
        var sides = new[] { (new Vector3(half, 2, 0), new Vector3(0.3f, 6, 2 * half)), (new Vector3(-half, 2, 0), new Vector3(0.3f, 6, 2 * half)),
            (new Vector3(0, 2, half), new Vector3(2 * half, 6, 0.3f)), (new Vector3(0, 2, -half), new Vector3(2 * half, 6, 0.3f)) };
        for (int k = 0; k < walls; k++) SceneKit.Block(a.E, "Wall", at + sides[k].Item1, sides[k].Item2, Colour.White);
        // The room is read again only once in RoomEvery frames; one frame more makes sure a
        // reading falls after the blocks were placed.
        a.Frame(SoundDirector.RoomEvery + 1);
        var room = a.Mixer.Room;
        switch (where)
        {
            case "open": Assert.Equal(Room.Open, room); break;
            // A roof without walls lies between the two named rooms, with at least 0.1 of distance
            // from each.
            case "under a roof": Assert.InRange(room.Wet, Room.Open.Wet + 0.1f, Room.Hall.Wet - 0.1f); break;
            default: Assert.Equal(Room.Hall.Wet, room.Wet, 3); break;
        }
        // The bigger hall rings longer than the smaller.
        if (where == "in a big hall") Assert.True(room.Decay > SoundRooms.RoomOf(1f, 9f).Decay + 0.2f, $"{room}");
    }

    [Theory]
    [InlineData("the brick warehouse", -75f, 20f, true)]
    [InlineData("the metal warehouse", -40f, 22f, true)]
    [InlineData("the spawn yard", -80f, -82f, false)]
    [InlineData("the industrial yard", 25f, -66f, false)]
    [InlineData("the roofless ruins", -2f, 14f, false)]
    public void The_raid_levels_own_buildings_make_rooms_and_its_yards_do_not(string where, float x, float z, bool inside)
    {
        using var e = new Engine(new EngineOptions { Seed = 1 });
        KelmoraGame.Install(e);
        e.Scenes.LoadNow(GameScenes.Game);
        // Probes at 1.6 m above the ground, straight after loading and without a frame being
        // stepped, against the walls the director itself uses.
        var (enclosed, metres) = SoundRooms.Probe(e.Physics, new Vector3(x, 1.6f, z), SoundDirector.Walls);
        var room = SoundRooms.RoomOf(enclosed, metres);
        // The limits leave a gap between indoors (at least 0.75 enclosed) and outdoors (at most
        // 0.3), so a place that drifts to the middle fails whichever row it is in.
        if (inside) Assert.True(enclosed >= 0.75f && room.Wet > 0.4f, $"{where}: enclosed {enclosed:0.00}, {room}");
        else Assert.True(enclosed <= 0.3f && room.Wet < 0.25f, $"{where}: enclosed {enclosed:0.00}, {room}");
    }
}
