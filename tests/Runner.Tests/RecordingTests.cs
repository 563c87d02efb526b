/*
 * Records play in one engine, replays the text in a fresh one and compares the two. Record feeds
 * input before each step and ends the recording, which adds the final checks; Replay parses the
 * text and runs it, giving 0 for a pass, 1 for a failed check and 2 for a recording that cannot be
 * read or carried out. Smaller tests drive Recorder and ScriptRunner directly on bare engines, and
 * the last two cover allocation while recording and the crash report. Both helpers reset
 * CrossSceneState first, because its values outlive an engine.
 */
using System.Numerics;
using Kelmora.Desktop;
using Kelmora.Desktop.Recording;
using Kelmora.Desktop.Scripting;
using Kelmora.Game;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Runner.Tests;

/// <summary>What the window records replays headless to the same game; a damaged recording stops where it is damaged.</summary>
public class RecordingTests
{
    private const string Player = Recorder.PlayerName;

    /// <summary>Plays the raid in-process the way the window feeds it (input between frames), recording it.</summary>
    private static (string text, Engine engine) Record(Action<Engine, int> feed, int frames, Func<int, float> dt, int seed = 7)
    {
        CrossSceneState.ResetToProcessStart();
        var engine = new Engine(new EngineOptions { Seed = seed });
        engine.Store.SetInt("Rubles", 1500);
        var text = new StringWriter { NewLine = "\n" };
        var recorder = new Recorder(engine, text);
        KelmoraGame.Install(engine);
        // The recorder has to hear of the scene before LoadNow, so that the scene line stands
        // ahead of the frames played in it.
        recorder.SceneLoading(GameScenes.Game);
        engine.Scenes.LoadNow(GameScenes.Game);
        for (int i = 0; i < frames; i++)
        {
            // Input given before step i belongs to frame i, and the replay must apply it at the
            // same point.
            feed(engine, i);
            engine.Step(dt(i));
        }
        recorder.End();
        // The engine is returned still alive, so a test can compare its objects with those of the
        // replay.
        return (text.ToString(), engine);
    }

    /// <summary>Replays a recording as the headless runner does; a malformed one reports like the program (exit 2).</summary>
    private static (int code, string message, Engine engine) Replay(string text)
    {
        CrossSceneState.ResetToProcessStart();
        var engine = new Engine(new EngineOptions { Seed = 12345 }); // the recording's own seed must win
        var output = new StringWriter();
        try
        {
            // Parsing is inside the try because bad text throws ScriptException here, before a
            // frame is played; faults met while running come back through the runner's exit code
            // or the same exception.
            var commands = ScriptParser.Parse(text, HeadlessRunner.GameSceneNames().ToHashSet());
            var runner = new ScriptRunner(engine, commands, output, strict: false, KelmoraGame.Install);
            return ((int)runner.RunHeadless(), output.ToString(), engine);
        }
        catch (ScriptException ex) { return (2, ex.Message, engine); }
    }

    private static void Button(Engine e, string name, bool press)
    {
        var b = e.Find(name)?.Get<UiButton>();
        // A missing button fails the test at once; skipping it would leave a recording without the
        // press the test relies on.
        Assert.NotNull(b);
        if (press) b!.Press(); else b!.Release();
    }

    /// <summary>Walks, turns, taps, shoots and steers with the stick at uneven frame times, one zero-length frame among them.</summary>
    private static void Play(Engine e, int i)
    {
        var input = e.Input;
        if (i == 3) input.Press(Key.W);
        if (i == 40) { input.Release(Key.W); input.Press(Key.W); } // let go and took hold again between two frames
        if (i == 30) { input.Press(Key.R); input.Release(Key.R); } // a tap shorter than a frame
        // Turns on frames 11 to 89 with changing amounts: frame 11 gives 7.5 and -0.5, frame 12
        // gives 8.5 and 0.
        if (i is > 10 and < 90) input.Turn(3.5f + (i % 7), -0.25f * (i % 3));
        if (i == 60) Button(e, ControlNames.FireButton, press: true);
        if (i == 75) Button(e, ControlNames.FireButton, press: false);
        if (i == 100) input.Release(Key.W);
        // The stick is set on each frame but is off centre only on frames 111 to 149; setting it
        // back to zero afterwards is a change the recording must hold too.
        e.Find(ControlNames.MoveJoystick)?.Get<Joystick>()?.SetValues(i is > 110 and < 150 ? 0.6f : 0f, i is > 110 and < 150 ? 0.8f : 0f);
    }

    /// <summary>
    /// Frame 5 lasts no time at all. The others cycle through three lengths: frame 6 takes 1/144 s,
    /// frame 7 takes 1/60 s and frame 8 takes 0.0213 s.
    /// </summary>
    private static float UnevenFrames(int i) => i == 5 ? 0f : i % 3 == 0 ? 1f / 144f : i % 3 == 1 ? 1f / 60f : 0.0213f;

    [Fact]
    public void A_played_raid_replays_headless_to_the_same_state_and_store()
    {
        var (text, played) = Record(Play, 180, UnevenFrames);
        var lines = text.Split('\n');

        Assert.Equal($"recorded {AppInfo.Version}", lines[0]);
        Assert.Equal("seed 7", lines[1]);
        Assert.Equal("store \"Rubles\" 1500", lines[2]);
        Assert.Equal("scene \"game\"", lines[3]);
        Assert.Contains("dt 0", lines);
        Assert.Contains("press \"Fire Button\"", lines);
        Assert.Contains("release \"Fire Button\"", lines);
        Assert.Contains("stick move 0.6 0.8", lines);
        Assert.Contains(lines, l => l.StartsWith("turn ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("expect \"First Person Player\" PlayerMovement.Object.Position == ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("expect logged ", StringComparison.Ordinal));
        Assert.Equal("", lines[^1]); // every line ended
        // Frames between changes are one run, never two in a row.
        for (int i = 1; i < lines.Length; i++)
            Assert.False(lines[i].StartsWith("frames", StringComparison.Ordinal) && lines[i - 1].StartsWith("frames", StringComparison.Ordinal), $"line {i + 1}");

        var (code, message, replayed) = Replay(text);
        // The message is passed along so a failing replay names the line that went wrong.
        Assert.True(code == 0, message);
        // Beyond what the recording checks: the view's turn and every object's place are the same, bit for bit.
        Assert.NotEqual(new Vector3(0, 1, -40), played.Find(Player)!.Position with { Y = 1 });
        Assert.Equal(played.Find(Player)!.Rotation, replayed.Find(Player)!.Rotation);
        Assert.Equal(played.Find("Player Camera")!.Rotation, replayed.Find("Player Camera")!.Rotation);
        // Destroyed objects are left out, and the lists are compared in order, so an extra,
        // missing or reordered object fails as well as a moved one.
        var before = played.Objects.Where(o => !o.IsDestroyed).Select(o => (o.Name, o.Position)).ToList();
        var after = replayed.Objects.Where(o => !o.IsDestroyed).Select(o => (o.Name, o.Position)).ToList();
        Assert.Equal(before, after);
        Assert.Equal(played.Log.LineCount, replayed.Log.LineCount);
    }

    [Fact]
    public void A_raid_played_aimed_and_crouched_replays_to_the_same_stance_view_and_place()
    {
        // The stances overlap on purpose: crouch is held from frame 10 to 130 with a one-frame gap
        // at 70, aim from 30 to 90, and the shot at 50 falls while both are held.
        static void Stance(Engine e, int i)
        {
            var input = e.Input;
            if (i == 2) input.Press(Key.W);
            if (i == 10) input.Press(PlayerMovement.CrouchKey);
            if (i is > 10 and < 120) input.Turn(2f, i % 5 == 0 ? 1f : 0f);
            if (i == 30) input.Press(PlayerMovement.AimKey);
            if (i == 50) Button(e, ControlNames.FireButton, press: true);
            if (i == 52) Button(e, ControlNames.FireButton, press: false);
            if (i == 70) input.Release(PlayerMovement.CrouchKey);
            if (i == 71) input.Press(PlayerMovement.CrouchKey);
            if (i == 90) input.Release(PlayerMovement.AimKey);
            if (i == 130) input.Release(PlayerMovement.CrouchKey);
        }
        var (text, played) = Record(Stance, 160, UnevenFrames);
        // Mouse buttons are recorded as keys, with the same down line as the keyboard.
        Assert.Contains("down MouseRight", text.Split('\n'));
        Assert.Contains("down C", text.Split('\n'));
        var (code, message, replayed) = Replay(text);
        Assert.True(code == 0, message);
        // Gathers body height, camera, weapon placement, aim and crouch into one string, so a
        // mismatch prints the whole stance and not just the first value that differs.
        static string Pose(Engine e)
        {
            var pm = e.FindScript<PlayerMovement>()!;
            return string.Join(" ", pm.Object.Position, pm.controller.Height, pm.fpsCam.Object.LocalPosition, pm.fpsCam.Object.Rotation,
                pm.pAnim.Object.LocalPosition, pm.AimAmount, pm.Crouching);
        }
        Assert.Equal(Pose(played), Pose(replayed));
        var before = played.Objects.Where(o => !o.IsDestroyed).Select(o => (o.Name, o.Position)).ToList();
        var after = replayed.Objects.Where(o => !o.IsDestroyed).Select(o => (o.Name, o.Position)).ToList();
        Assert.Equal(before, after);
    }

    /// <summary>Each row: whether the key was down at the last frame, then the presses (d) and releases (u) before the next.</summary>
    [Theory]
    [InlineData(false, "d")]
    [InlineData(false, "du")]
    [InlineData(false, "dud")]
    [InlineData(false, "dudu")]
    [InlineData(true, "u")]
    [InlineData(true, "ud")]
    [InlineData(true, "udu")]
    [InlineData(true, "d")]  // already down: changes nothing
    public void Presses_and_releases_between_two_frames_replay_to_the_same_key_state(bool heldBefore, string feed)
    {
        // Builds the same starting point for both sides. With held set, a frame is stepped after
        // the press, so the key is already down from an earlier frame when the feed begins.
        static Engine Fresh(bool held)
        {
            var e = new Engine(new EngineOptions { Seed = 1 });
            if (held) { e.Input.Press(Key.E); e.Step(0.01f); }
            return e;
        }
        var played = Fresh(heldBefore);
        var text = new StringWriter { NewLine = "\n" };
        // The recorder is attached after Fresh, so the text holds only the feed and the single
        // step after it. The starting key state is not in the text, which is why the replay's
        // engine needs its own Fresh call.
        using (var recorder = new Recorder(played, text))
        {
            foreach (char c in feed)
                if (c == 'd') played.Input.Press(Key.E); else played.Input.Release(Key.E);
            played.Step(0.01f);
            // Abandon closes the recording with a reason in place of End, and the replay must
            // still pass.
            recorder.Abandon("done");
        }
        var replayed = Fresh(heldBefore);
        // No scene names and no installer are given, because the bare engine has neither scenes
        // nor the game's rules.
        var runner = new ScriptRunner(replayed, ScriptParser.Parse(text.ToString(), Array.Empty<string>()), TextWriter.Null, false, null);
        Assert.Equal(ScriptOutcome.Passed, runner.RunHeadless());
        // All three readings are compared because the final state alone cannot tell the feeds
        // apart: "d" and "dud" both leave the key down.
        Assert.Equal((played.Input.GetKeyDown(Key.E), played.Input.GetKeyUp(Key.E), played.Input.GetKey(Key.E)),
                     (replayed.Input.GetKeyDown(Key.E), replayed.Input.GetKeyUp(Key.E), replayed.Input.GetKey(Key.E)));
    }

    /// <summary>
    /// Counts calls per button, so the test can tell which of several buttons with one name was
    /// pressed.
    /// </summary>
    private sealed class Counter : Script
    {
        public int presses, releases;
        public void Pressed() => presses++;
        public void Released() => releases++;
    }

    [Fact]
    public void Of_several_buttons_with_one_name_the_replay_presses_the_one_that_was_pressed()
    {
        // Registers the scene without loading it. Both arrays are returned empty and are filled
        // when the scene loads, so their entries must not be read before then.
        static (Engine e, Counter[] counters, UiButton[] buttons) Shop()
        {
            var e = new Engine(new EngineOptions { Seed = 1 });
            var counters = new Counter[3];
            var buttons = new UiButton[3];
            e.Scenes.Register("shop", en =>
            {
                for (int i = 0; i < 3; i++)
                {
                    var o = en.CreateObject("Buy Button");
                    counters[i] = o.Add(new Counter());
                    buttons[i] = o.Add(new UiButton()).OnPress(counters[i], nameof(Counter.Pressed)).OnRelease(counters[i], nameof(Counter.Released));
                }
                en.CreateObject("Buy Button").SetActive(false); // an inactive one of that name does not count
            });
            return (e, counters, buttons);
        }
        var (played, counted, buttons) = Shop();
        var text = new StringWriter { NewLine = "\n" };
        var recorder = new Recorder(played, text);
        recorder.SceneLoading("shop");
        played.Scenes.LoadNow("shop");
        played.Step(0.02f);
        // Button 2 is pressed in one frame; in the next it is released and button 0 pressed, so
        // two buttons of the same name change between the same two frames.
        buttons[2].Press();
        played.Step(0.02f);
        buttons[2].Release();
        buttons[0].Press();
        played.Step(0.02f);
        recorder.Abandon("done");

        // The number counts buttons of that name from 1, so buttons[2] is written as 3.
        Assert.Contains("press \"Buy Button\" 3\n", text.ToString());
        var (replayed, replayedCounts, _) = Shop();
        var runner = new ScriptRunner(replayed, ScriptParser.Parse(text.ToString(), new[] { "shop" }), TextWriter.Null, false, null);
        Assert.Equal(ScriptOutcome.Passed, runner.RunHeadless());
        // Compares the counts of all three buttons with the live run; the two checks below pin the
        // actual numbers, so counts that are all zero cannot pass.
        Assert.Equal(counted.Select(c => (c.presses, c.releases)), replayedCounts.Select(c => (c.presses, c.releases)));
        Assert.Equal((1, 0), (replayedCounts[0].presses, replayedCounts[0].releases));
        Assert.Equal((1, 1), (replayedCounts[2].presses, replayedCounts[2].releases));
    }

    [Theory]
    [InlineData("turn x", 1f, 0f)]
    [InlineData("turn y", 0f, 1f)]
    [InlineData("the last turn", 1f, 0f)]
    public void One_pixel_of_mouse_changed_fails_the_replay(string which, float dx, float dy)
    {
        var (text, _) = Record(Play, 180, UnevenFrames);
        var lines = text.TrimEnd('\n').Split('\n').ToList();
        // The final checks: where the view points, every weapon's rounds, each enemy, the whole state's hash.
        Assert.Contains(lines, l => l.StartsWith("expect @MouseLook MouseLook.Object.Forward == ", StringComparison.Ordinal));
        foreach (var field in new[] { "glockMag", "m1Mag", "falMag", "macMag", "currentMag" })
            Assert.Contains(lines, l => l.StartsWith($"expect \"{Player}\" PlayerMovement.{field} == ", StringComparison.Ordinal));
        // Enemies are written with a number after the name, which the pattern requires.
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^expect "".+"" \d+ Enemy\.health == "));
        Assert.Single(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, "^expect statehash [0-9a-f]{16}$"));
        // The untouched recording must pass first, or the failure below could not be put down to
        // the changed turn.
        Assert.Equal(0, Replay(text).code);

        // Keeps the line index of each turn, so the chosen line can be edited in place.
        var turns = lines.Select((l, i) => (l, i)).Where(p => p.l.StartsWith("turn ", StringComparison.Ordinal)).Select(p => p.i).ToList();
        // A turn from the middle still has play after it that can drift apart; the last one leaves
        // only the final checks to notice the change.
        int at = which == "the last turn" ? turns[^1] : turns[turns.Count / 2];
        var parts = lines[at].Split(' ');
        // Numbers are read and written with the invariant culture, since a decimal comma would
        // break the line. With dx 1, "turn 7.5 -0.5" becomes "turn 8.5 -0.5".
        float x = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) + dx;
        float y = float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture) + dy;
        lines[at] = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"turn {x} {y}");

        var (code, message, _) = Replay(string.Join('\n', lines) + "\n");
        // The code must be 1, a failed check: the edited line is still valid, so 2 would mean the
        // edit had broken the text.
        Assert.True(code == 1, $"exit {code}: {message}");
        Assert.Contains("expect failed", message);
    }

    [Fact]
    public void The_state_hash_sees_a_private_field_and_nothing_of_where_objects_live_in_memory()
    {
        var (_, a) = Record(Play, 60, UnevenFrames);
        var (_, b) = Record(Play, 60, UnevenFrames);
        // Two engines played alike hold different objects in memory, so equal hashes show that
        // addresses and object identity play no part.
        Assert.Equal(StateHash.Of(a), StateHash.Of(b));
        // One field changes on one side only, so the hashes can differ for no other reason.
        FieldPath.Set("PlayerMovement.falMag", a.Find(Player), "3", 0);
        Assert.NotEqual(StateHash.Of(a), StateHash.Of(b));
    }

    public static TheoryData<string, int, string> Damage() => new()
    {
        { "cut", 2, "ends in the middle of this line" },
        { "garbage", 2, "line 5: unknown command \"frmaes\"" },
        { "version", 2, "line 1: recorded by Kelmora 0.0.1; this is Kelmora " },
        { "not first", 2, "recorded must be the first command" },
        { "no such button", 2, "line 5: no active button named \"Nobody\"" },
        { "second of one", 2, "line 5: only 1 active button(s) named \"Fire Button\", not 2" },
        { "edited store", 1, "expect failed: expect store \"Rubles\" 9999" },
        { "invented log", 1, "expect failed: expect log" },
        { "extra frames", 1, "expect failed" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_recording_stops_at_the_damaged_line_with_the_reason(string damage, int code, string reason)
    {
        var (text, _) = Record((e, i) => { if (i == 2) e.Input.Press(Key.W); if (i == 20) e.Input.Release(Key.W); }, 40, _ => 1f / 60f);
        var lines = text.TrimEnd('\n').Split('\n').ToList();
        void Insert(int at, string line) => lines.Insert(at - 1, line);
        switch (damage)
        {
            // Removes the final newline and three more characters. This case edits the text
            // itself; the others edit the list of lines.
            case "cut": text = text[..^4]; break;  // the crash came while the last line was half written
            case "garbage": Insert(5, "frmaes 3"); break;
            case "version": lines[0] = "recorded 0.0.1"; break;
            // The first line is repeated as the second, so a valid version line stands where it is
            // not allowed.
            case "not first": lines.Insert(1, lines[0]); break;
            case "no such button": Insert(5, "press Nobody"); break;
            // The scene has one active button of this name, so asking for the second must fail and
            // not fall back to the first.
            case "second of one": Insert(5, "press \"Fire Button\" 2"); break;
            // Changes the expected amount and not the starting one, so the game plays as recorded
            // and only the check fails. If no such line existed, the index of -1 would throw.
            case "edited store": lines[lines.FindIndex(l => l.StartsWith("expect store \"Rubles\"", StringComparison.Ordinal))] = "expect store \"Rubles\" 9999"; break;
            // The rules' own lines are not recorded; a line the game never wrote is.
            case "invented log": Insert(lines.FindIndex(l => l.StartsWith("expect scene", StringComparison.Ordinal)) + 1, "expect log \"never written\""); break;
            // The added 1 turns the list index into a line number, so the new line lands directly
            // before the scene check. The final checks then see a game that has run 30 frames too
            // long.
            case "extra frames": Insert(lines.FindIndex(l => l.StartsWith("expect scene", StringComparison.Ordinal)) + 1, "frames 30"); break;
        }
        // Rejoining the lines for the cut case would put back the characters that were just
        // removed.
        if (damage != "cut") text = string.Join('\n', lines) + "\n";

        var (got, message, _) = Replay(text);
        Assert.True(got == code, $"exit {got}, expected {code}: {message}");
        Assert.Contains(reason, message);
        // Holds for failed checks as well as parse errors: the reader is pointed to a line in each
        // case.
        Assert.Matches(@"^line \d+: ", message);
    }

    [Fact]
    public void Steady_frames_are_recorded_without_allocating()
    {
        CrossSceneState.ResetToProcessStart();
        var engine = new Engine(new EngineOptions { Seed = 3 });
        // The text is formatted and encoded as for a real file and then dropped. A StringWriter
        // would keep growing and its own allocations would spoil the count.
        using var recorder = new Recorder(engine, new StreamWriter(Stream.Null));
        KelmoraGame.Install(engine);
        recorder.SceneLoading(GameScenes.Game);
        engine.Scenes.LoadNow(GameScenes.Game);
        // Looked up once, outside Frame, so the search is not part of what is measured.
        var stick = engine.Find(ControlNames.MoveJoystick)!.Get<Joystick>()!;
        // Calls the recorder's FrameStarting directly and does not step the engine, so allocations
        // made by the game's scripts stay out of the count.
        void Frame(int i)
        {
            // Every kind of steady change a frame records: its time, a held key, mouse travel, a stick.
            if (i % 2 == 0) engine.Input.Press(Key.W); else engine.Input.Release(Key.W);
            engine.Input.Turn(i * 0.37f, -1.5f);
            stick.SetValues(i % 10 / 10f, 0.25f);
            // Alternating two frame times keeps neighbouring frames from being alike, so a new
            // time has to be recorded on each frame.
            recorder.FrameStarting(i % 2 == 0 ? 1f / 60f : 1f / 61f);
            engine.Log.Log("x", i * 0.5f); // and a log line the game wrote during it
            engine.Log.Log("done");
        }
        // Warm-up: buffers reach their size and first-call costs are paid before the counter is
        // read.
        for (int i = 0; i < 200; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++) Frame(i);
        // The counter covers this thread only, so work on other threads cannot disturb it. The
        // limit is exactly zero: a single small allocation in 2000 frames fails.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_crash_report_holds_the_error_the_newest_log_lines_the_version_and_the_recording()
    {
        var dir = Directory.CreateTempSubdirectory("kelmora-crash-").FullName;
        try
        {
            var tail = new LogTail();
            for (int i = 0; i < 250; i++) tail.Write($"line {i}");
            var recording = Path.Combine(dir, "run.kscript");
            File.WriteAllText(recording, "recorded x\nframes 3\n");
            Exception error;
            // Thrown and caught, not merely created, so the error carries a stack trace as a real
            // crash does.
            try { throw new InvalidOperationException("the renderer lost its buffer"); }
            catch (InvalidOperationException ex) { error = ex; }

            var at = new DateTime(2026, 12, 24, 15, 0, 0);
            var folder = CrashReport.Write(dir, error.ToString(), new CrashDetails { Now = at, LogTail = tail.Lines(), Recording = recording, Scene = "game", Summary = "lost" });
            // Same folder and same time as the first report, but without a recording, so it covers
            // both the name clash and the "recording: none" line.
            var again = CrashReport.Write(dir, error.ToString(), new CrashDetails { Now = at, LogTail = tail.Lines() });

            Assert.NotEqual(folder, again); // two in one second do not overwrite each other
            var report = File.ReadAllText(Path.Combine(folder, CrashReport.ReportName));
            Assert.Contains(AppInfo.VersionLine, report);
            Assert.Contains("InvalidOperationException: the renderer lost its buffer", report);
            Assert.Contains("scene: game", report);
            Assert.DoesNotContain("line 49\n", report);
            Assert.Contains("line 50\n", report);
            Assert.EndsWith("line 249\n", report);
            // The copy keeps the original lines and gains a stopped line that carries the Summary
            // given above, "lost".
            Assert.Equal("recorded x\nframes 3\nstopped \"the frame loop: lost\"\n", File.ReadAllText(Path.Combine(folder, CrashReport.RecordingName)));
            Assert.Contains("recording: none", File.ReadAllText(Path.Combine(again, CrashReport.ReportName)));
        }
        finally { Directory.Delete(dir, true); }
    }
}
