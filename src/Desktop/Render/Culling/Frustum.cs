using System.Numerics;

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
