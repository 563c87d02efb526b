using System.Numerics;

namespace Kelmora.Desktop.Render.Culling;

/// <summary>
/// The big opaque boxes in view, each as the face it turns most to the eye: a thing wholly behind such a face and
/// inside its edges as the eye sees them is hidden by it, yet would cost the software renderer its vertices and
/// triangles. Walls and buildings hide most of the level from most places in it.
/// </summary>
public sealed class Occluders
{
    public const int Max = 8;
    // Per occluder: the face's plane (normal towards the eye), then the four planes through the eye and its edges
    // (normals inwards).
    private readonly Vector4[] _planes = new Vector4[Max * 5];
    private readonly float[] _weight = new float[Max];
    private readonly Vector3[] _corners = new Vector3[4];
    private Vector3 _eye;

    public int Count { get; private set; }

    public void Begin(Vector3 eye)
    {
        Count = 0;
        _eye = eye;
    }

    /// <summary>
    /// Offers a box (library layout, see <see cref="ViewMath.Instance"/>) that is drawn opaque this frame; the
    /// <see cref="Max"/> that look largest from the eye are kept, none under <paramref name="minSize"/> (radius over distance).
    /// </summary>
    public void Offer(in Matrix4x4 box, float radius, float minSize)
    {
        var centre = new Vector3(box.M14, box.M24, box.M34);
        float size = radius / MathF.Max(Vector3.Distance(centre, _eye), 1e-3f);
        if (size < minSize) return;
        int slot = Count;
        if (Count == Max)
        {
            slot = 0;
            for (int i = 1; i < Max; i++) if (_weight[i] < _weight[slot]) slot = i;
            if (_weight[slot] >= size) return;
        }
        if (!Face(box, centre, out var normal, out var faceCentre)) return;
        Span<Vector4> planes = stackalloc Vector4[5];
        planes[0] = new Vector4(normal, -Vector3.Dot(normal, faceCentre));
        for (int e = 0; e < 4; e++)
        {
            var n = Vector3.Cross(_corners[e] - _eye, _corners[(e + 1) % 4] - _eye);
            float len = n.Length();
            if (len < 1e-9f) return;
            n /= len;
            if (Vector3.Dot(n, faceCentre - _eye) < 0) n = -n;
            planes[1 + e] = new Vector4(n, -Vector3.Dot(n, _eye));
        }
        planes.CopyTo(_planes.AsSpan(slot * 5, 5));
        _weight[slot] = size;
        if (slot == Count) Count++;
    }

    // The face of the box that covers most of the view, its corners in order round it; false when the eye is inside.
    private bool Face(in Matrix4x4 box, Vector3 centre, out Vector3 normal, out Vector3 faceCentre)
    {
        Span<Vector3> axes = stackalloc Vector3[] { new(box.M11, box.M21, box.M31), new(box.M12, box.M22, box.M32), new(box.M13, box.M23, box.M33) };
        float best = 0;
        (normal, faceCentre) = (default, default);
        int bestAxis = -1;
        for (int a = 0; a < 3; a++)
        {
            var u = axes[(a + 1) % 3];
            var v = axes[(a + 2) % 3];
            float area = Vector3.Cross(u, v).Length();
            float half = axes[a].Length();
            if (half < 1e-6f) continue;
            var n = axes[a] / half;
            for (int side = -1; side <= 1; side += 2)
            {
                var fc = centre + axes[a] * (0.5f * side);
                var toEye = _eye - fc;
                float facing = Vector3.Dot(n * side, toEye);
                if (facing <= 0) continue;
                float score = area * facing / MathF.Pow(MathF.Max(toEye.Length(), 1e-3f), 3);
                if (score <= best) continue;
                (best, normal, faceCentre, bestAxis) = (score, n * side, fc, a);
            }
        }
        if (bestAxis < 0) return false;
        var bu = axes[(bestAxis + 1) % 3] * 0.5f;
        var bv = axes[(bestAxis + 2) % 3] * 0.5f;
        _corners[0] = faceCentre - bu - bv;
        _corners[1] = faceCentre + bu - bv;
        _corners[2] = faceCentre + bu + bv;
        _corners[3] = faceCentre - bu + bv;
        return true;
    }

    /// <summary>True when the sphere lies wholly behind one of the faces and inside its edges as seen from the eye.</summary>
    public bool Hides(Vector3 centre, float radius)
    {
        for (int k = 0; k < Count; k++)
        {
            int p = k * 5;
            if (Distance(_planes[p], centre) > -radius) continue;
            if (Distance(_planes[p + 1], centre) >= radius && Distance(_planes[p + 2], centre) >= radius
                && Distance(_planes[p + 3], centre) >= radius && Distance(_planes[p + 4], centre) >= radius) return true;
        }
        return false;
    }

    private static float Distance(Vector4 plane, Vector3 p) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W;
}
