using Kelmora.Desktop.Render.Gather;

namespace Kelmora.Desktop.Render;

/// <summary>
/// Which kinds of draw (material and mesh) still need their other program warmed. The software renderer turns each
/// kind of draw into machine code the first time it meets it, which on a machine's first run takes up to a second at
/// high. So the first time a kind is drawn, the program of the other set (with flashes or without) draws it too, with
/// a nothing-sized instance that draws no pixel, and the first flash does not stall. Per kind, not all on the first
/// frame: the game opens on screens with nothing to draw. For the same reason the see-through things are drawn with
/// depth writes left on: switching them off would make another variant (150 ms on the first frame or the first shot).
/// </summary>
public sealed class ProgramWarmup
{
    private readonly bool[] _warmed = new bool[SceneCollector.MaterialCount * SceneCollector.MeshCount];

    /// <summary>True the first time a kind is drawn (and never again): the caller draws it once with the other program.</summary>
    public bool Due(Platform.Material m, MeshKind mesh)
    {
        ref bool warmed = ref _warmed[(int)m * SceneCollector.MeshCount + (int)mesh];
        if (warmed) return false;
        warmed = true;
        return true;
    }
}
