using System.Numerics;
using Kelmora.Platform;

namespace Kelmora.Game.Scenes;

/// <summary>The raid level "game".</summary>
public static class GameScene
{
    public static void Build(Engine e)
    {
        e.CreateObject("Environment").Add(new Environment3D());
        SceneKit.Block(e, "Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200), new Colour(0.35f, 0.4f, 0.3f));
        var cam = e.CreateObject("Player Camera");
        cam.LocalPosition = new Vector3(0, 1.7f, -10);
        cam.Add(new ViewCamera());
        GameSceneEnemies.Build(e);
    }
}
