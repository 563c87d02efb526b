using System.Numerics;
using Kelmora.Desktop.Render.Gather;
using Kelmora.Desktop.Render.Gpu;

namespace Kelmora.Desktop.Render.Culling;

/// <summary>
/// The renderer's way of drawing a batch: only what the view (or the sun's map) can show, each round thing at the
/// level of detail its size asks for, the view's near to far, all of one level in one instanced draw.
/// </summary>
public sealed unsafe class CulledDrawing : IBatchDrawing
{
    private readonly DetailMeshes _meshes = new();
    private readonly InstanceStream _stream = new();
    private readonly Occluders _occluders = new();
    private readonly Matrix4x4[][] _byLevel = new Matrix4x4[Detail.Levels][];
    private readonly int[] _levelCount = new int[Detail.Levels];
    private readonly float[][] _keys = new float[Detail.Levels][];
    private readonly float _facets, _minCaster, _texel;

    public CulledDrawing(RenderQuality quality)
    {
        _facets = quality.Facets;
        // A caster smaller than a texel of the map leaves no mark in it.
        _minCaster = quality.Shadows ? 0.5f * quality.ShadowDistance / quality.ShadowSize : 0f;
        _texel = quality.Shadows ? quality.ShadowDistance / quality.ShadowSize : 0f;
        for (int i = 0; i < Detail.Levels; i++) { _byLevel[i] = new Matrix4x4[256]; _keys[i] = new float[256]; }
    }

    public void BeginFrame() => _stream.BeginFrame();

    // The big boxes in view that may hide other things this frame.
    public void BeginView(SceneCollector collector, in Frustum view, Vector3 eye)
    {
        _occluders.Begin(eye);
        var batches = collector.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Mesh != MeshKind.Box) continue;
            for (int k = 0; k < b.Count; k++)
            {
                var s = b.Bounds[k];
                float r = MathF.Abs(s.W);
                if (view.Sees(new Vector3(s.X, s.Y, s.Z), r)) _occluders.Offer(b.Instances[k], r, OccluderSize);
            }
        }
    }

    // An occluder's radius over its distance: about a sixth of the view's height at the least.
    private const float OccluderSize = 0.15f;

    public int PickSeen(SceneCollector.Batch b, in Frustum f, Vector3 eye, float minRadius, float focal)
    {
        GrowLevels(b.Count);
        int n = 0;
        for (int i = 0; i < b.Count; i++)
        {
            var s = b.Bounds[i];
            var c = new Vector3(s.X, s.Y, s.Z);
            float r = MathF.Abs(s.W);
            if (!f.Shows(c, r, eye, minRadius) || _occluders.Hides(c, r)) continue;
            float d = Vector3.Distance(c, eye);
            Keep(b, i, focal / MathF.Max(d - r, 1e-3f), d, _facets);
            n++;
        }
        // Near to far: what stands in front hides the pixels behind it before they are shaded.
        for (int l = 0; l < Detail.Levels; l++) if (_levelCount[l] > 1) Array.Sort(_keys[l], _byLevel[l], 0, _levelCount[l]);
        return n;
    }

    /// <summary>
    /// The casters of a batch that can mark the map where the view sees it: inside the sun's box, at least half a
    /// texel across, and with a shadow that reaches into the view; each at a level of detail for its size in texels.
    /// </summary>
    public int PickCasters(SceneCollector.Batch b, Matrix4x4 lightVP, in Frustum view, float margin, Vector3 light, float floor)
    {
        GrowLevels(b.Count);
        int n = 0;
        for (int i = 0; i < b.Count; i++)
        {
            var s = b.Bounds[i];
            if (s.W <= 0 || s.W < _minCaster) continue;
            var c = new Vector3(s.X, s.Y, s.Z);
            if (!SunView.Covers(lightVP, c, s.W) || !view.SeesSwept(c, Detail.ShadowEnd(c, s.W, light, floor), s.W + margin)) continue;
            // A level finer than its size in texels asks: a shadow falling aslant stretches its outline over the ground.
            Keep(b, i, 2f / _texel);
            n++;
        }
        return n;
    }

    public long DrawPicked(MeshKind mesh, Raylib_cs.Material material)
    {
        long vertices = 0;
        for (int l = 0; l < Detail.Levels; l++)
        {
            if (_levelCount[l] == 0) continue;
            fixed (Matrix4x4* m = _byLevel[l]) vertices += _stream.Draw(_meshes.At(mesh, l), material, m, _levelCount[l]);
        }
        return vertices;
    }

    public long DrawInOrder(MeshKind mesh, Raylib_cs.Material material, Matrix4x4* instances, int n) =>
        _stream.Draw(_meshes.At(mesh, 0), material, instances, n);

    private void GrowLevels(int n)
    {
        Array.Clear(_levelCount);
        if (_byLevel[0].Length >= n) return;
        for (int l = 0; l < Detail.Levels; l++) { _byLevel[l] = new Matrix4x4[Math.Max(n, _byLevel[l].Length * 2)]; _keys[l] = new float[_byLevel[l].Length]; }
    }

    /// <summary>
    /// Files an instance under the level of detail for its round radius at <paramref name="pixelsPerMetre"/>, its facets
    /// within <paramref name="facets"/> pixels of the outline; boxes and planes have only the one.
    /// </summary>
    private void Keep(SceneCollector.Batch b, int i, float pixelsPerMetre, float key = 0, float facets = 0.5f)
    {
        ref var m = ref b.Instances[i];
        int l = b.Mesh switch
        {
            MeshKind.Sphere => Detail.Level(pixelsPerMetre * Detail.RoundRadius(m, sphere: true), facets),
            MeshKind.Cylinder => Detail.Level(pixelsPerMetre * Detail.RoundRadius(m, sphere: false), facets),
            _ => 0,
        };
        _keys[l][_levelCount[l]] = key;
        _byLevel[l][_levelCount[l]++] = m;
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _stream.Dispose();
    }
}
