using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Game;

/// <summary>Wires the game into an engine: scenes and the statics a new process must hold.</summary>
public static class KelmoraGame
{
    public static void Install(Engine engine)
    {
        StoredValues.Repair(engine.Store);
        CrossSceneState.LoadProgress(engine.Store);
        GameScenes.Register(engine.Scenes);
    }
}
