/*
 * Runs the game's Main inside the test process, chiefly with command lines and scripts it must
 * refuse, and checks the exit code and the text. Start does the work: it resets the game's
 * statics, points both console streams at one buffer, calls Main and puts the streams back.
 * Console and statics belong to the whole process, so these tests rely on the assembly's ban on
 * parallel runs. Script writes into the test's temp folder, which also serves as the data folder
 * where a case needs a usable one.
 */
using Kelmora.Tests;
using Kelmora.Platform;
using System.Diagnostics;
using Kelmora.Desktop;
using Kelmora.Game;

namespace Kelmora.Runner.Tests;

/// <summary>Command lines and scripts that cannot run: exit 2, one line naming the thing and the reason, nothing started.</summary>
public sealed class BadInputTests : InTempFolder
{

    private static (int code, string[] errors) Start(params string[] args)
    {
        // Parse errors go to stderr, errors met while running to the run's output: both are the one line read.
        var err = new StringWriter();
        // Kept so that the finally can put them back even if Main throws; otherwise the output of
        // later tests would end up in this buffer.
        var was = Console.Error;
        var wasOut = Console.Out;
        Console.SetError(err);
        Console.SetOut(err);
        try
        {
            // A real start finds the statics fresh; here an earlier run in the same process may
            // have changed them.
            CrossSceneState.ResetToProcessStart();
            int code = Program.Main(args);
            return (code, err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally { Console.SetError(was); Console.SetOut(wasOut); }
    }

    /// <summary>
    /// The file name is fixed, so a second call within one test overwrites the first script.
    /// </summary>
    private string Script(string text)
    {
        var path = Path.Combine(Dir, "s.txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// "file" and "under-file" are marks the test turns into paths in its temp folder. The other
    /// two are used as they stand and lie in the kernel's own file systems, where no folder can be
    /// made.
    /// </summary>
    public static TheoryData<string, string> DataFolders => new()
    {
        { "file", "is a file" },
        { "under-file", "is under the file" },
        { "/proc/kelmora", "cannot be written" },
        { "/sys/kelmora", "cannot be written" },
    };

    [Theory]
    [MemberData(nameof(DataFolders))]
    public void A_data_folder_the_game_cannot_use_is_one_line_and_exit_2(string where, string reason)
    {
        var file = Path.Combine(Dir, "a-file");
        File.WriteAllText(file, "x");
        // "under-file" asks for two levels below a plain file, so the check has to look up past a
        // missing folder to find what is in the way.
        string dir = where switch { "file" => file, "under-file" => Path.Combine(file, "deeper", "data"), _ => where };
        var (code, errors) = Start("--headless", "--frames", "1", "--data-dir", dir);
        Assert.Equal(2, code);
        var line = Assert.Single(errors);
        Assert.Contains("--data-dir", line);
        Assert.Contains(reason, line);
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Theory]
    [InlineData(new[] { "--headless", "--frames", "1", "--data-dir", "" }, "empty")]
    [InlineData(new[] { "--headless", "--script", "a", "--script", "b" }, "twice")]
    [InlineData(new[] { "--headless", "--frames", "1", "--scene", "nowhere" }, "\"nowhere\" is not a scene")]
    public void Bad_command_lines_say_why_first_and_exit_2(string[] args, string reason)
    {
        // A case that names no data folder gets the temp one, so a run that went further than it
        // should would not touch real saves.
        var dataArgs = args.Contains("--data-dir") ? args : [.. args, "--data-dir", Dir];
        var (code, errors) = Start(dataArgs);
        Assert.Equal(2, code);
        // Only the first line has to hold the reason; others may follow it.
        Assert.Contains(reason, errors[0]);
    }

    [Fact]
    public void Echoed_input_is_cut_to_a_readable_length()
    {
        var (code, errors) = Start("--seed", new string('9', 500));
        Assert.Equal(2, code);
        // The ellipsis shows that the 500 digits were cut, and the limit of 200 covers the whole
        // line, wording included.
        Assert.Contains("…", errors[0]);
        Assert.True(errors[0].Length < 200, errors[0]);
    }

    [Fact]
    public void A_script_that_is_a_fifo_is_refused_not_waited_on()
    {
        var fifo = Path.Combine(Dir, "fifo");
        // Nothing opens this FIFO for writing, so a plain read would block, and the test would
        // hang instead of failing.
        Process.Start("mkfifo", fifo).WaitForExit();
        var (code, errors) = Start("--headless", "--script", fifo, "--data-dir", Dir);
        Assert.Equal(2, code);
        Assert.Contains("FIFO", Assert.Single(errors));
    }

    [Theory]
    [InlineData("scene selectLoadout\ncall @selectLoadOut setTotalRuble", "has an operation setTotalRuble")]
    [InlineData("scene quest\nset @QuestScript QuestScript.rublesTotal lots", "\"lots\" is not a whole number")]
    [InlineData("scene game\nset PlayerMovement.timeAlive soon", "\"soon\" is not a number")]
    [InlineData("scene game\nexpect PlayerMovement.timeAlive == " + "1234567890123456789012345678901234567890123456789012345678901234567890x", "…")]
    public void Script_errors_name_the_type_in_words_and_the_line(string script, string reason)
    {
        var (code, errors) = Start("--headless", "--script", Script(script), "--data-dir", Dir);
        Assert.Equal(2, code);
        var line = Assert.Single(errors);
        // In each script the first line is good and the second is the bad one.
        Assert.Contains("line 2", line);
        Assert.Contains(reason, line);
    }

    [Fact]
    public void A_save_that_fails_is_told_on_stderr_and_the_run_goes_on()
    {
        // A key so long the save would be larger than the store reads back: the store refuses to write it.
        var huge = new string('K', SafeFile.DefaultCap + 1);
        var (code, lines) = Start("--headless", "--script", Script($"scene selectLoadout\nstore {huge} 1\nstore Rubles 5\nframes 2\nexpect store Rubles 5"), "--data-dir", Dir);
        // Exit 0 shows two things: the expect at the end found Rubles at 5, and a failed save does
        // not make a failed run.
        Assert.Equal(0, code);
        Assert.Contains(lines, l => l.Contains("cannot save") && l.Contains("kept for this run"));
    }

    [Fact]
    public void A_data_folder_name_that_is_not_utf8_is_refused_in_one_line()
    {
        // The system hands such a name over with the bad bytes as U+FFFD: it would name another folder.
        var bad = Path.Combine(Dir, "saves-\uFFFD");
        var (code, lines) = Start("--headless", "--frames", "1", "--data-dir", bad);
        Assert.Equal(2, code);
        Assert.Contains("not a valid UTF-8 name", Assert.Single(lines));
        // The refusal must come before the folder is made.
        Assert.False(Directory.Exists(bad));
    }

    [Fact]
    public void A_second_game_on_a_data_folder_in_use_says_so_and_exits_2()
    {
        // Held until the method ends, so the folder is still in use during the replay too.
        using var first = DataFolderLock.Take(Dir, out _, out _);
        Assert.NotNull(first);
        var (code, lines) = Start("--headless", "--frames", "1", "--data-dir", Dir);
        Assert.Equal(2, code);
        Assert.Contains("in use by another Kelmora", Assert.Single(lines));
        // The second game must be turned away before its store writes anything.
        Assert.False(File.Exists(Path.Combine(Dir, KeyValueStore.FileName)));
        // A replay plays on a store of its own, so it may run beside the game.
        var (replayCode, _) = Start("--headless", "--replay", Script("recorded " + Kelmora.Desktop.AppInfo.Version + "\nscene menu\nframes 1\nend 2\n"), "--data-dir", Dir);
        Assert.Equal(0, replayCode);
    }
}
