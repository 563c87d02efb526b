/*
 * Exercises the headless script runner from text to outcome, using a small scripted object as the
 * target. The Run helper parses a script, builds a fresh seeded engine whose one scene holds that
 * target and a marker, runs it, and hands back the outcome, the written output and the engine.
 * Most tests go through Run; the malformed-script cases call the parser alone, so they need no
 * engine.
 */
using System.Numerics;
using Kelmora.Desktop.Scripting;
using Kelmora.Platform;

namespace Kelmora.Runner.Tests;

/// <summary>A small script to drive: counts E presses, takes damage, reads the store at set-up.</summary>
public sealed class Dummy : Script
{
    public float health = 100;
    public int presses;
    public float turned;
    public string label = "ready";
    public Vector3 spot;
    public int walletAtStart;
    public SceneObject? missing;
    /// <summary>
    /// Static, so a value set by one run stays for later runs in the same process; a test should
    /// set it before reading it.
    /// </summary>
    public static int Shared;

    /// <summary>
    /// Read once, so a store value set after set-up doesn't show here; 0 is the fallback passed for
    /// the key.
    /// </summary>
    protected override void SetUpStep() => walletAtStart = Store.GetInt("Rubles", 0);

    protected override void FrameStep()
    {
        // Adds at most one per frame, however many presses are queued.
        if (Input.GetKeyDown(Key.E)) presses++;
        // Y is subtracted, so a travel of (1000.5, -20) adds 1020.5.
        turned += Input.LookTravel.X - Input.LookTravel.Y;
    }

    public void TakeDamage(float amount)
    {
        health -= amount;
        Log("hit");
    }

    /// <summary>
    /// Nothing here assigns missing, so this call fails on null; the strict-mode test relies on
    /// that error.
    /// </summary>
    public void Break() => missing!.SetActive(false);
}

public class ScriptRunnerTests
{
    private static (ScriptOutcome outcome, string output, Engine engine) Run(string script, bool strict = false)
    {
        var engine = new Engine(new EngineOptions { Seed = 1 });
        var output = new StringWriter();
        // The parser checks scene names against this list, so it must match the name registered in
        // the callback below.
        var scenes = new[] { "arena" };
        var commands = ScriptParser.Parse(script, scenes);
        var runner = new ScriptRunner(engine, commands, output, strict, e =>
        {
            e.Scenes.Register("arena", en =>
            {
                var o = en.CreateObject("Target Dummy");
                o.Add(new Dummy());
                en.CreateObject("Marker").Position = new Vector3(1, 2, 3);
            });
        });
        // Tuple elements are evaluated left to right, so the run finishes before the output is
        // read; swapping them would return the text too early.
        return (runner.RunHeadless(), output.ToString(), engine);
    }

    [Fact]
    public void A_script_drives_keys_calls_fields_and_the_store_and_passes()
    {
        // Reaching 3 presses needs the two taps and the down to be seen on three different frames.
        // The fractions used (27.5, 72.5, 1020.5) are exact in binary floating point, so == is
        // reliable.
        var (outcome, output, _) = Run("""
            store Rubles 1500          # before the first scene: the save found at start-up
            scene arena
            frames 2
            expect @Dummy Dummy.walletAtStart == 1500
            tap E
            tap E
            down E
            frames 3
            expect "Target Dummy" Dummy.presses == 3
            turn 600 0
            turn 400.5 -20         # both land in the next frame, whole
            frames 1
            expect "Target Dummy" Dummy.turned == 1020.5
            call "Target Dummy" TakeDamage 27.5
            expect "Target Dummy" Dummy.health == 72.5
            expect "Target Dummy" Dummy.health < 73
            expect log hit
            set "Target Dummy" Dummy.label "two words"
            expect "Target Dummy" Dummy.label == "two words"
            set Dummy.Shared 4
            expect Dummy.Shared >= 4
            setpos "Target Dummy" Marker
            expect "Target Dummy" Dummy.spot == 0,0,0
            expect exists Marker
            expect missing Nobody
            expect store Rubles 1500
            expect scene arena
            """);
        Assert.True(outcome == ScriptOutcome.Passed, output);
    }

    [Fact]
    public void A_failed_expectation_names_its_line_and_the_actual_value()
    {
        var (outcome, output, _) = Run("scene arena\nframes 1\n\nexpect \"Target Dummy\" Dummy.health == 50\nexpect scene arena\n");
        Assert.Equal(ScriptOutcome.ExpectFailed, outcome);
        Assert.StartsWith("line 4:", output);
        Assert.Contains("actual 100", output);
    }

    [Theory]
    [InlineData("frames many", 1, "not a whole number")]
    [InlineData("scene nowhere", 1, "no scene named")]
    [InlineData("frames 1\njump", 2, "unknown command")]
    [InlineData("tap Banana", 1, "not a key name")]
    [InlineData("turn 10", 1, "turn takes DX DY")]
    [InlineData("turn left 10", 1, "not a number")]
    [InlineData("expect NoSuchScript.field == 1", 1, "no script or class")]
    [InlineData("expect Dummy.nothing == 1", 1, "has no field")]
    [InlineData("expect Dummy.health ~ 1", 1, "is not one of")]
    [InlineData("call \"open quote", 1, "quote is not closed")]
    public void A_malformed_script_is_refused_before_anything_runs(string script, int line, string reason)
    {
        var ex = Assert.Throws<ScriptException>(() => ScriptParser.Parse(script, new[] { "arena" }));
        Assert.Equal(line, ex.Line);
        Assert.Contains(reason, ex.Reason);
    }

    [Theory]
    [InlineData("scene arena\ncall Ghost TakeDamage 1", "no active object named \"Ghost\"")]
    [InlineData("scene arena\ncall \"Target Dummy\" Fly", "has an operation Fly")]
    [InlineData("scene arena\nset \"Target Dummy\" Dummy.health lots", "is not a")]
    public void Names_known_only_at_run_time_fail_with_their_line(string script, string reason)
    {
        var (outcome, output, _) = Run(script);
        Assert.Equal(ScriptOutcome.BadScript, outcome);
        Assert.StartsWith("line 2:", output);
        Assert.Contains(reason, output);
    }

    [Fact]
    public void Strict_mode_fails_on_a_contained_error_naming_object_script_and_operation()
    {
        const string script = "scene arena\nframes 1\ncall \"Target Dummy\" Break\nframes 1\n";
        var (lenient, _, engine) = Run(script);
        Assert.Equal(ScriptOutcome.Passed, lenient);
        // The lenient run passes even though the engine recorded the error from Break.
        Assert.Single(engine.Errors);
        // Run builds a new engine, so the error recorded above can't affect this result.
        var (strict, output, _) = Run(script, strict: true);
        Assert.Equal(ScriptOutcome.ContainedError, strict);
        Assert.Contains("line 3", output);
        Assert.Contains("Target Dummy/Dummy.Break", output);
    }
}
