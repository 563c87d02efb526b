using Kelmora.Platform;

namespace Kelmora.Game.Scenes;

/// <summary>The raid level's soldiers, sniper and boss.</summary>
public static class GameSceneEnemies
{
    public static void Build(Engine e)
    {
    }
}
