using System.Numerics;
using Kelmora.Desktop.Render.Culling;
using Kelmora.Desktop.Render.Gather;

namespace Kelmora.Desktop.Render;

/// <summary>
/// How the passes pick a batch's instances and hand them to the library: the renderer's own way is
/// <see cref="CulledDrawing"/>; a bench may put another in its place (<see cref="SceneRenderer.Drawing"/>) to measure
/// what that one saves.
/// </summary>
public unsafe interface IBatchDrawing : IDisposable
{
    /// <summary>Before anything of a frame is drawn.</summary>
    void BeginFrame();

    /// <summary>Before the view's opaque batches: <paramref name="collector"/> holds the frame's scene.</summary>
    void BeginView(SceneCollector collector, in Frustum view, Vector3 eye);

    /// <summary>
    /// Picks the instances of a batch the view shows (none smaller than <paramref name="minRadius"/> of their distance;
    /// <paramref name="focal"/> is pixels per metre at one metre); returns how many.
    /// </summary>
    int PickSeen(SceneCollector.Batch batch, in Frustum view, Vector3 eye, float minRadius, float focal);

    /// <summary>
    /// Picks the casters of a batch whose shadow can reach into <paramref name="view"/> from inside the sun's box
    /// (<paramref name="floor"/>: the lowest thing drawn); returns how many.
    /// </summary>
    int PickCasters(SceneCollector.Batch batch, Matrix4x4 lightVP, in Frustum view, float margin, Vector3 light, float floor);

    /// <summary>Draws what the last pick picked, of <paramref name="mesh"/>, with <paramref name="material"/>; returns the vertices handed over.</summary>
    long DrawPicked(MeshKind mesh, Raylib_cs.Material material);

    /// <summary>Draws instances of one mesh at the finest level, in their order; returns the vertices handed over.</summary>
    long DrawInOrder(MeshKind mesh, Raylib_cs.Material material, Matrix4x4* instances, int n);
}
