/*
 * Runs the game without a window, either for a number of fixed steps or under a script, and turns
 * the result into an exit code. Run checks the scene name, builds the engine and picks the path.
 * Each path installs the game itself, so the engine must come to it without the game.
 */
using Kelmora.Desktop.Recording;
using Kelmora.Desktop.Scripting;
using Kelmora.Game;
using Kelmora.Game.Scenes;

namespace Kelmora.Desktop;

/// <summary>Runs the game with no window and no native library.</summary>
public static class HeadlessRunner
{
    /// <summary>
    /// Returns 2 for an unknown scene or a ScriptException, 3 for a contained error in a strict run
    /// without a script, else 0 or the script outcome's number.
    /// </summary>
    public static int Run(Options o)
    {
        var scenes = GameSceneNames();
        if (o.Scene != null && !scenes.Contains(o.Scene))
        {
            Console.Error.WriteLine($"kelmora: --scene {Echo.Quote(o.Scene)} is not a scene (known: {string.Join(", ", scenes)})");
            return 2;
        }
        using var engine = Program.CreateEngine(o, install: false, ownStore: !Program.UsesSave(o));
        var tail = new Recording.LogTail();
        engine.Log.AddSink(tail);
        Recording.CrashGuard.Follow(engine, tail, () => null);
        try
        {
            if (o.Script == null)
            {
                KelmoraGame.Install(engine);
                engine.Scenes.LoadNow(o.Scene ?? GameScenes.Start);
                // A quit request ends the run before its count; with Frames at 0 no step is made.
                for (int i = 0; i < o.Frames && !engine.QuitRequested; i++) engine.Step(ScriptRunner.DefaultDt);
                return o.Strict && engine.ErrorCount > 0 ? Strict(engine) : 0;
            }
            return (int)RunScript(engine, o, Console.Out);
        }
        catch (ScriptException ex)
        {
            Console.Error.WriteLine($"kelmora: {o.Script}: {ex.Message}");
            return 2;
        }
    }

    /// <summary>Runs <c>o.Script</c> on an engine the game is not yet installed in; throws <see cref="ScriptException"/> for a malformed script.</summary>
    public static ScriptOutcome RunScript(Kelmora.Platform.Engine engine, Options o, TextWriter output)
    {
        var runner = ScriptRunner.FromFile(engine, o.Script!, GameSceneNames(), output, o.Strict, e =>
        {
            KelmoraGame.Install(e);
            // With no scene named, none is loaded here, whereas the scriptless run falls back to
            // Start.
            if (o.Scene != null) e.Scenes.LoadNow(o.Scene);
        }, o.AllowCut);
        var outcome = runner.RunHeadless();
        if (outcome == ScriptOutcome.Passed) output.WriteLine(runner.PassedLine(o.Script!));
        return outcome;
    }

    /// <summary>
    /// Called only when ErrorCount is above zero, since it reads the first error.
    /// </summary>
    private static int Strict(Kelmora.Platform.Engine engine)
    {
        Console.Error.WriteLine($"kelmora: contained error in {engine.Errors[0]}");
        return 3;
    }

    public static IReadOnlyCollection<string> GameSceneNames()
    {
        using var probe = new Kelmora.Platform.Engine();
        GameScenes.Register(probe.Scenes);
        // Copied to a list because the probe engine is disposed on return.
        return probe.Scenes.Names.ToList();
    }
}
