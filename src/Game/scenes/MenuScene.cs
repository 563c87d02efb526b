using Kelmora.Platform;

namespace Kelmora.Game.Scenes;

public static class MenuScene
{
    public static void Build(Engine e)
    {
        var cam = e.CreateObject("Main Camera");
        cam.Add(new ViewCamera());
    }
}
