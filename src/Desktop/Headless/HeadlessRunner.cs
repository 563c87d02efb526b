using Kelmora.Desktop.Scripting;
using Kelmora.Game;
using Kelmora.Game.Scenes;

namespace Kelmora.Desktop;

/// <summary>Runs the game with no window and no native library.</summary>
public static class HeadlessRunner
{
    public static int Run(Options o)
    {
        using var engine = Program.CreateEngine(o, install: false);
        try
        {
            if (o.Script == null)
            {
                KelmoraGame.Install(engine);
                engine.Scenes.LoadNow(o.Scene ?? GameScenes.Start);
                for (int i = 0; i < o.Frames && !engine.QuitRequested; i++) engine.Step(ScriptRunner.DefaultDt);
                return o.Strict && engine.ErrorCount > 0 ? Strict(engine) : 0;
            }
            var scenes = GameSceneNames();
            var runner = ScriptRunner.FromFile(engine, o.Script, scenes, Console.Out, o.Strict, e =>
            {
                KelmoraGame.Install(e);
                if (o.Scene != null) e.Scenes.LoadNow(o.Scene);
            });
            var outcome = runner.RunHeadless();
            if (outcome == ScriptOutcome.Passed) Console.Out.WriteLine($"script passed: {o.Script}");
            return (int)outcome;
        }
        catch (ScriptException ex)
        {
            Console.Error.WriteLine($"kelmora: {o.Script}: {ex.Message}");
            return 2;
        }
    }

    private static int Strict(Kelmora.Platform.Engine engine)
    {
        Console.Error.WriteLine($"kelmora: contained error in {engine.Errors[0]}");
        return 3;
    }

    public static IReadOnlyCollection<string> GameSceneNames()
    {
        var probe = new Kelmora.Platform.Engine();
        GameScenes.Register(probe.Scenes);
        return probe.Scenes.Names.ToList();
    }
}
