using System.Numerics;
using Kelmora.Desktop.Render.Gather;

namespace Kelmora.Desktop.Render.Culling;

/// <summary>The six planes of a view × projection (library space), to skip what the camera cannot see.</summary>
public struct Frustum
{
    private Vector4 _l, _r, _b, _t, _n, _f;

    public static Frustum Of(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        // Row-vector convention: clip = p · M, so each clip coordinate is a column of M.
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _l = Norm(c3 + c0), _r = Norm(c3 - c0),
            _b = Norm(c3 + c1), _t = Norm(c3 - c1),
            _n = Norm(c3 + c2), _f = Norm(c3 - c2),
        };
    }

    /// <summary>
    /// The frustum of a view whose field is wider by <paramref name="degrees"/> on every side (vertical field
    /// <paramref name="fovY"/> in degrees, <paramref name="aspect"/> width over height): what the view may see after
    /// turning that far.
    /// </summary>
    public static Frustum Widened(Matrix4x4 view, float fovY, float aspect, float near, float far, float degrees)
    {
        float rad = MathF.PI / 180f;
        float halfY = MathF.Min(fovY * 0.5f + degrees, 89f) * rad;
        float halfX = MathF.Min(MathF.Atan(MathF.Tan(fovY * 0.5f * rad) * aspect) / rad + degrees, 89f) * rad;
        return Of(view * ViewMath.Perspective(2f * halfY / rad, MathF.Tan(halfX) / MathF.Tan(halfY), near, far));
    }

    private static Vector4 Norm(Vector4 p) => p / new Vector3(p.X, p.Y, p.Z).Length();

    private static bool Inside(Vector4 p, Vector3 c, float r) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W >= -r;

    /// <summary>
    /// True when the sphere is in view and not smaller than <paramref name="minRadiusPerMetre"/> of its distance from
    /// <paramref name="eye"/>: the small parts of far figures (a hand, a sight) cover less than a pixel and cost their vertices for nothing.
    /// </summary>
    public readonly bool Shows(Vector3 centre, float radius, Vector3 eye, float minRadiusPerMetre) =>
        radius * radius >= Vector3.DistanceSquared(centre, eye) * minRadiusPerMetre * minRadiusPerMetre && Sees(centre, radius);

    /// <summary>True unless the sphere is wholly outside one of the planes.</summary>
    public readonly bool Sees(Vector3 centre, float radius) =>
        Inside(_l, centre, radius) && Inside(_r, centre, radius) && Inside(_b, centre, radius)
        && Inside(_t, centre, radius) && Inside(_n, centre, radius) && Inside(_f, centre, radius);

    private static bool Inside(Vector4 p, Vector3 c, Vector3 end, float r) => Inside(p, c, r) || Inside(p, end, r);

    /// <summary>
    /// True unless the sphere, swept from <paramref name="centre"/> to <paramref name="end"/>, is wholly outside one
    /// plane: a caster whose shadow, swept along the light, stays out of view throws none that can be seen.
    /// </summary>
    public readonly bool SeesSwept(Vector3 centre, Vector3 end, float radius) =>
        Inside(_l, centre, end, radius) && Inside(_r, centre, end, radius) && Inside(_b, centre, end, radius)
        && Inside(_t, centre, end, radius) && Inside(_n, centre, end, radius) && Inside(_f, centre, end, radius);
}

/// <summary>
/// Which level of a round mesh to draw for its size on screen (or in the shadow map), finest first: each level's
/// flat facets stay within about half a pixel (or as many as asked) of the true outline at the sizes it is used for.
/// </summary>
public static class Detail
{
    public const int Levels = 4;

    /// <summary>
    /// The level for a round radius of <paramref name="pixels"/> pixels (or texels of the shadow map) whose facets
    /// may stray <paramref name="facets"/> pixels from the outline: how far they stray grows with the radius.
    /// </summary>
    public static int Level(float pixels, float facets = 0.5f)
    {
        pixels *= 0.5f / facets;
        return pixels >= 9.2f ? 0 : pixels >= 4.5f ? 1 : pixels >= 2.4f ? 2 : 3;
    }

    /// <summary>
    /// The largest radius of a round mesh's instance (library layout, see <see cref="ViewMath.Instance"/>): a sphere's
    /// widest axis; a cylinder's round its own axis (its flat ends are exact at any level).
    /// </summary>
    public static float RoundRadius(in Matrix4x4 instance, bool sphere)
    {
        float x = new Vector3(instance.M11, instance.M21, instance.M31).LengthSquared();
        float y = new Vector3(instance.M12, instance.M22, instance.M32).LengthSquared();
        float z = new Vector3(instance.M13, instance.M23, instance.M33).LengthSquared();
        return 0.5f * MathF.Sqrt(MathF.Max(x, sphere ? MathF.Max(y, z) : z));
    }

    /// <summary>
    /// Where a caster's shadow can reach: from its centre along the light until its top has passed
    /// <paramref name="floor"/>, the lowest thing drawn (far, when the light skims the ground).
    /// </summary>
    public static Vector3 ShadowEnd(Vector3 centre, float radius, Vector3 lightDir, float floor)
    {
        float down = -lightDir.Y;
        float along = down > 0.05f ? MathF.Max(0f, centre.Y + radius - floor) / down : 1000f;
        return centre + lightDir * along;
    }
}

/// <summary>The sun's view for its shadow map: a square box round what the player sees, moved only in whole texels.</summary>
public static class SunView
{
    /// <summary>
    /// Light view and orthographic projection (System.Numerics convention, library space) for a map of
    /// <paramref name="texels"/> covering <paramref name="reach"/> metres round <paramref name="focus"/>.
    /// The box never turns with the camera and slides in whole texels, so shadow edges stay still as the view moves.
    /// </summary>
    public static (Matrix4x4 view, Matrix4x4 projection) Of(Vector3 focus, Vector3 lightDir, float reach, int texels, float depth = 240f)
    {
        var dir = Vector3.Normalize(lightDir);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        // Snap the focus in light space, then build the box round the snapped point.
        var f = Vector3.Transform(focus, view);
        float texel = 2f * reach / texels;
        f.X = MathF.Round(f.X / texel) * texel;
        f.Y = MathF.Round(f.Y / texel) * texel;
        var projection = Ortho(f.X - reach, f.X + reach, f.Y - reach, f.Y + reach, -f.Z - depth * 0.5f, -f.Z + depth * 0.5f);
        return (view, projection);
    }

    /// <summary>An OpenGL orthographic projection (depth −1..1), System.Numerics convention.</summary>
    public static Matrix4x4 Ortho(float l, float r, float b, float t, float n, float f) => new(
        2f / (r - l), 0, 0, 0,
        0, 2f / (t - b), 0, 0,
        0, 0, -2f / (f - n), 0,
        -(r + l) / (r - l), -(t + b) / (t - b), -(f + n) / (f - n), 1);

    /// <summary>True when a sphere can throw a shadow into the box (depth is left open: casters above it count).</summary>
    public static bool Covers(Matrix4x4 viewProjection, Vector3 centre, float radius)
    {
        var p = Vector4.Transform(new Vector4(centre, 1f), viewProjection);
        float rx = radius * new Vector3(viewProjection.M11, viewProjection.M21, viewProjection.M31).Length();
        float ry = radius * new Vector3(viewProjection.M12, viewProjection.M22, viewProjection.M32).Length();
        return MathF.Abs(p.X) <= 1f + rx && MathF.Abs(p.Y) <= 1f + ry;
    }
}

/// <summary>Which glows light a frame: the few that can reach something the view sees.</summary>
public static class LightPick
{
    /// <summary>
    /// How near the eye a light's reach must come for it to show (metres): past 98 % of the fog's depth, fog leaves
    /// under half a level of what any light adds.
    /// </summary>
    public static float SeenWithin(float fogStart, float fogEnd) => fogEnd > fogStart ? fogStart + 0.98f * (fogEnd - fogStart) : float.PositiveInfinity;

    /// <summary>
    /// Copies into <paramref name="into"/> the lights whose reach meets the view and comes within
    /// <paramref name="seenWithin"/> metres of <paramref name="eye"/>, nearest reach first, as many as it holds; returns how
    /// many. A light that reaches nothing seen changes no pixel, so a frame without one needs no light at all.
    /// </summary>
    public static int Pick(SceneCollector.Light[] lights, int count, in Frustum view, Vector3 eye, float seenWithin, SceneCollector.Light[] into, float[] nearest)
    {
        int n = 0;
        if (into.Length == 0) return 0;
        for (int i = 0; i < count; i++)
        {
            var l = lights[i];
            float near = Vector3.Distance(l.Position, eye) - l.Reach;
            if (l.Reach <= 0 || near >= seenWithin || !view.Sees(l.Position, l.Reach)) continue;
            if (n == into.Length && near >= nearest[n - 1]) continue;
            // Kept in order of nearness; the farthest falls off the end when full.
            int at = Math.Min(n, into.Length - 1);
            while (at > 0 && nearest[at - 1] > near)
            {
                into[at] = into[at - 1];
                nearest[at] = nearest[at - 1];
                at--;
            }
            into[at] = l;
            nearest[at] = near;
            if (n < into.Length) n++;
        }
        return n;
    }
}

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
