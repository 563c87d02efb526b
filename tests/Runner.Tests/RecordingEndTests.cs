/*
 * Damages the end or the beginning of a recording and runs the program's own Main on it, judging
 * by the exit code and the printed lines. Recorded makes the raid's text, File puts a text into
 * Dir, and Run passes Dir as the data folder, so a save planted there by PlantSave is the one a
 * replay could overwrite. The last test records instead onto a device that refuses writes. Run
 * redirects the console and resets CrossSceneState, both shared by the whole process.
 */
using Kelmora.Desktop;
using Kelmora.Desktop.Recording;
using Kelmora.Game;
using Kelmora.Game.Scenes;
using Kelmora.Platform;
using Kelmora.Tests;

namespace Kelmora.Runner.Tests;

/// <summary>
/// How a recording ends, as the program replays it: whole (its end marker), cut at a line (a kill), without its
/// first lines, or written onto a full disk; and that a replay never writes the player's save.
/// </summary>
public sealed class RecordingEndTests : InTempFolder
{

    /// <summary>A short raid with a wallet, recorded whole: 40 frames, walking, the log checked.</summary>
    private static string Recorded()
    {
        CrossSceneState.ResetToProcessStart();
        var engine = new Engine(new EngineOptions { Seed = 7 });
        // Set before the recorder is attached, so the amount belongs to the run's starting state
        // and not to its play.
        engine.Store.SetInt("Rubles", 1500);
        var text = new StringWriter { NewLine = "\n" };
        var recorder = new Recorder(engine, text);
        KelmoraGame.Install(engine);
        recorder.SceneLoading(GameScenes.Game);
        engine.Scenes.LoadNow(GameScenes.Game);
        for (int i = 0; i < 40; i++)
        {
            // Input comes before Step, so W is held for the 18 frames from 2 to 19.
            if (i == 2) engine.Input.Press(Key.W);
            if (i == 20) engine.Input.Release(Key.W);
            engine.Step(1f / 60f);
        }
        // Writes the end marker that the cut tests remove.
        recorder.End();
        return text.ToString();
    }

    private (int code, string[] lines) Run(params string[] args)
    {
        var output = new StringWriter();
        // The old writers are put back in the finally block even when Main throws, or later tests
        // would print into this one's buffer. Errors and normal output share one writer, so a test
        // need not know which stream a line went to.
        var (was, wasOut) = (Console.Error, Console.Out);
        Console.SetError(output);
        Console.SetOut(output);
        try
        {
            CrossSceneState.ResetToProcessStart();
            int code = Program.Main([.. args, "--data-dir", Dir]);
            return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally { Console.SetError(was); Console.SetOut(wasOut); }
    }

    /// <summary>
    /// This method hides System.IO.File inside the class, which is why the framework's type is
    /// written with its full name here.
    /// </summary>
    private string File(string name, string text)
    {
        var path = Path.Combine(Dir, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    /// <summary>The recording cut after each of several whole lines: the frame it stops at is the frames before the cut.</summary>
    [Theory]
    [InlineData("--replay")]
    [InlineData("--script")]
    public void A_recording_cut_at_a_line_says_where_it_stops_and_fails_unless_allowed(string how)
    {
        // Without the trim, the split would leave an empty string last and lines[^1] would not be
        // the end marker.
        var lines = Recorded().TrimEnd('\n').Split('\n');
        Assert.StartsWith("end ", lines[^1]);
        // Three depths of cut: only the end marker gone, half the lines gone, and just the four
        // opening lines left, before the first frame.
        foreach (int keep in new[] { lines.Length - 1, lines.Length / 2, 4 })
        {
            var cut = string.Join('\n', lines[..keep]) + "\n";
            // The expected frame is counted from the cut text itself; allowCut is needed because
            // that text has no end marker.
            long frames = Desktop.Scripting.ScriptParser.FramesIn(Desktop.Scripting.ScriptParser.Parse(cut, HeadlessRunner.GameSceneNames().ToHashSet(), allowCut: true));
            var path = File("cut.kscript", cut);

            var (code, said) = Run("--headless", how, path);
            Assert.True(code == 2, $"kept {keep} lines: exit {code}: {string.Join(" | ", said)}");
            Assert.Contains(said, l => l.Contains($"the recording stops at frame {frames} (cut off)"));
            Assert.DoesNotContain(said, l => l.Contains("script passed"));

            (code, said) = Run("--headless", how, path, "--allow-cut");
            // With --allow-cut the same file exits with 0 instead of 2, and the message still
            // names the frame where it stops.
            Assert.True(code == 0, $"kept {keep} lines, allowed: exit {code}: {string.Join(" | ", said)}");
            Assert.Contains(said, l => l.Contains("played what there is") && l.Contains($"stops at frame {frames}"));
        }
    }

    [Fact]
    public void A_whole_recording_still_passes_and_a_line_cut_in_half_is_named()
    {
        var text = Recorded();
        var (code, said) = Run("--headless", "--replay", File("whole.kscript", text));
        Assert.True(code == 0, string.Join(" | ", said));
        Assert.Contains(said, l => l.StartsWith("script passed: "));

        (code, said) = Run("--headless", "--replay", File("half.kscript", text[..^3]));
        Assert.Equal(2, code);
        Assert.Contains(said, l => l.Contains("in the middle of this line") && l.Contains("(cut off)"));
    }

    /// <summary>The player's save, written as the store writes it, to see whether anything touched it.</summary>
    private string PlantSave()
    {
        var store = KeyValueStore.Open(Dir);
        // 777 differs from the 1500 in the recording, so a replay that stored its own wallet here
        // would change the file.
        store.SetInt("Rubles", 777);
        return System.IO.File.ReadAllText(Path.Combine(Dir, KeyValueStore.FileName));
    }

    [Theory]
    [InlineData("--replay", false)]
    [InlineData("--replay", true)]
    [InlineData("--script", false)]
    [InlineData("--script", true)]
    public void A_replay_never_writes_the_players_save_with_or_without_its_first_line(string how, bool headerless)
    {
        var save = PlantSave();
        var text = Recorded();
        // Keeps what follows the first newline, so the recording no longer opens with the line
        // that marks it as one.
        if (headerless) text = text[(text.IndexOf('\n') + 1)..];
        var path = File("r.kscript", text);

        var (code, said) = Run("--headless", how, path);
        // Checked before the exit code, so a save that was touched is reported even when the run
        // also failed.
        Assert.Equal(save, System.IO.File.ReadAllText(Path.Combine(Dir, KeyValueStore.FileName)));
        if (!headerless) Assert.True(code == 0, string.Join(" | ", said));
        else
        {
            Assert.Equal(2, code);
            Assert.Contains(said, l => l.Contains("missing 1 of the") && l.Contains("its first line among them"));
            (code, said) = Run("--headless", how, path, "--allow-cut");
            // The allowed run plays the headerless text instead of refusing it, so the save has to
            // be compared a second time.
            Assert.True(code == 0, string.Join(" | ", said));
            Assert.Equal(save, System.IO.File.ReadAllText(Path.Combine(Dir, KeyValueStore.FileName)));
        }
    }

    [Fact]
    public void A_plain_script_still_plays_on_the_save()
    {
        PlantSave();
        // This text has no recording header or end marker, so its store command does reach the
        // save: 777 becomes 5.
        var (code, said) = Run("--headless", "--script", File("s.kscript", "store Rubles 5\nscene menu\nframes 1\n"));
        Assert.True(code == 0, string.Join(" | ", said));
        // Opening the store anew reads what is on disk and not a value held in memory.
        Assert.Equal(5, KeyValueStore.Open(Dir).GetInt("Rubles"));
    }

    [Fact]
    public void A_recording_onto_a_full_disk_stops_in_one_line_and_the_game_goes_on()
    {
        // The device used below exists only on Linux; elsewhere the test ends here.
        if (!OperatingSystem.IsLinux()) return;
        CrossSceneState.ResetToProcessStart();
        var said = new List<string>();
        var engine = new Engine(new EngineOptions { Seed = 3 });
        // /dev/full takes the open and refuses every write as a full disk does; the buffer is small so it fills at once.
        var device = new StreamWriter(new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1), bufferSize: 16);
        // RecordingWriter reports through said.Add, so the list holds each message it gives.
        var recorder = new Recorder(engine, new RecordingWriter(device, said.Add));
        KelmoraGame.Install(engine);
        recorder.SceneLoading(GameScenes.Game);
        engine.Scenes.LoadNow(GameScenes.Game);
        for (int i = 0; i < 120; i++)
        {
            // W goes down on frames 0, 7, 14 and so on and comes up on the frame after, so there
            // is new input to write long after the first refusal.
            if (i % 7 == 0) engine.Input.Press(Key.W); else engine.Input.Release(Key.W);
            engine.Step(1f / 60f);
            // Flushing after each frame meets the full device again and again, yet one message is
            // allowed in total.
            recorder.Flush();
        }
        recorder.End();
        recorder.Dispose();
        // All 120 frames ran, and End and Dispose returned without throwing on the broken writer.
        Assert.Equal(120, engine.Clock.FrameCount);
        var line = Assert.Single(said);
        Assert.Contains("recording stopped", line);
        Assert.Contains("the game goes on", line);
    }
}
