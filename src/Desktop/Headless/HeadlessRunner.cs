namespace Kelmora.Desktop;

/// <summary>Runs the game with no window and no native library.</summary>
public static class HeadlessRunner
{
    public static int Run(Options o)
    {
        using var engine = Program.CreateEngine(o);
        engine.Scenes.LoadNow(o.Scene ?? Kelmora.Game.Scenes.GameScenes.Start);
        for (int i = 0; i < (o.Frames ?? 0); i++) engine.Step(1f / 60f);
        return 0;
    }
}
