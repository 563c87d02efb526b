using Kelmora.Platform;

namespace Kelmora.Game.Scenes;

/// <summary>"survivedScreen" and "deathScreen".</summary>
public static class ResultScene
{
    public static void Build(Engine e, bool survived)
    {
        var cam = e.CreateObject("Main Camera");
        cam.Add(new ViewCamera());
    }
}
