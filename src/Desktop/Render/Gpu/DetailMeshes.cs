using Kelmora.Desktop.Render.Gather;
using Raylib_cs;

namespace Kelmora.Desktop.Render.Gpu;

/// <summary>
/// The renderer's meshes of each <see cref="MeshKind"/> in levels of detail, finest first: its own indexed round
/// meshes; boxes and planes have one level.
/// </summary>
public sealed class DetailMeshes : IDisposable
{
    private readonly Mesh[][] _levels = new Mesh[SceneCollector.MeshCount][];

    public DetailMeshes()
    {
        for (int k = 0; k < _levels.Length; k++)
        {
            var kind = (MeshKind)k;
            int levels = kind switch { MeshKind.Sphere => RoundMeshes.SphereLevels.Length, MeshKind.Cylinder => RoundMeshes.CylinderLevels.Length, _ => 1 };
            _levels[k] = Enumerable.Range(0, levels).Select(l => Make(kind, l)).ToArray();
        }
    }

    /// <summary>A kind's mesh at a level, or its coarsest where it has fewer.</summary>
    public Mesh At(MeshKind kind, int level)
    {
        var levels = _levels[(int)kind];
        return levels[Math.Min(level, levels.Length - 1)];
    }

    /// <summary>One mesh per kind as this renderer draws it close up, for a caller to own.</summary>
    public static Mesh[] Finest() => Enumerable.Range(0, SceneCollector.MeshCount).Select(k => Make((MeshKind)k, 0)).ToArray();

    private static Mesh Make(MeshKind kind, int level) => kind switch
    {
        MeshKind.Sphere => RoundMeshes.Upload(RoundMeshes.Sphere(RoundMeshes.SphereLevels[level].rings, RoundMeshes.SphereLevels[level].slices)),
        MeshKind.Cylinder => RoundMeshes.Upload(RoundMeshes.Cylinder(RoundMeshes.CylinderLevels[level])),
        MeshKind.Plane => Raylib.GenMeshPlane(1, 1, 1, 1),
        _ => Raylib.GenMeshCube(1, 1, 1),
    };

    public void Dispose()
    {
        foreach (var m in _levels.SelectMany(l => l)) Raylib.UnloadMesh(m);
    }
}
