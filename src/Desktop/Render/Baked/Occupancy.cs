using System.Numerics;

namespace Kelmora.Desktop.Render.Baked;

/// <summary>
/// The level's solids as a grid of occupied cells (world space), with the height of the tallest solid in each column:
/// what the bake's rays march through. Below the grid is solid ground; beside and above it, open air.
/// </summary>
internal sealed class Occupancy
{
    public readonly Vector3 Origin, Extent;
    private readonly float _cell;
    private readonly int _nx, _ny, _nz;
    private readonly byte[] _cells;
    private readonly float[] _top;

    private Occupancy(Vector3 origin, Vector3 extent, float cell)
    {
        (Origin, _cell) = (origin, cell);
        _nx = Math.Max(1, (int)MathF.Ceiling(extent.X / cell));
        _ny = Math.Max(1, (int)MathF.Ceiling(extent.Y / cell));
        _nz = Math.Max(1, (int)MathF.Ceiling(extent.Z / cell));
        Extent = new Vector3(_nx, _ny, _nz) * cell;
        _cells = new byte[_nx * _ny * _nz];
        _top = new float[_nx * _nz];
    }

    // Far enough for any level; a stray solid far away must not make the grid huge.
    private static readonly Vector3 Limit = new(160f, 60f, 160f);

    /// <summary>
    /// Fills the grid from unit boxes posed by world model matrices (row-vector convention). A solid thinner than a
    /// cell still fills one: a pole or a fence throws its shadow.
    /// </summary>
    public static Occupancy Of(IReadOnlyList<Matrix4x4> solids, float cell)
    {
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        var boxes = new (Vector3 c, Vector3 u0, Vector3 u1, Vector3 u2, Vector3 h)[solids.Count];
        for (int i = 0; i < solids.Count; i++)
        {
            var m = solids[i];
            var a0 = new Vector3(m.M11, m.M12, m.M13);
            var a1 = new Vector3(m.M21, m.M22, m.M23);
            var a2 = new Vector3(m.M31, m.M32, m.M33);
            var h = new Vector3(MathF.Max(0.5f * a0.Length(), 0.55f * cell), MathF.Max(0.5f * a1.Length(), 0.55f * cell), MathF.Max(0.5f * a2.Length(), 0.55f * cell));
            var u0 = a0.LengthSquared() > 0 ? Vector3.Normalize(a0) : Vector3.UnitX;
            var u1 = a1.LengthSquared() > 0 ? Vector3.Normalize(a1) : Vector3.UnitY;
            var u2 = a2.LengthSquared() > 0 ? Vector3.Normalize(a2) : Vector3.UnitZ;
            var c = new Vector3(m.M41, m.M42, m.M43);
            boxes[i] = (c, u0, u1, u2, h);
            var r = Vector3.Abs(u0) * h.X + Vector3.Abs(u1) * h.Y + Vector3.Abs(u2) * h.Z;
            lo = Vector3.Min(lo, c - r);
            hi = Vector3.Max(hi, c + r);
        }
        if (solids.Count == 0) { lo = Vector3.Zero; hi = Vector3.One; }
        lo = Vector3.Max(lo, -Limit);
        hi = Vector3.Min(hi, Limit);
        // A cell of air over the tallest solid, so that every ray finds the sky.
        var g = new Occupancy(lo, hi - lo + new Vector3(0, cell, 0), cell);
        Parallel.ForEach(boxes, b => g.Fill(b.c, b.u0, b.u1, b.u2, b.h));
        g.Tops();
        return g;
    }

    private void Fill(Vector3 c, Vector3 u0, Vector3 u1, Vector3 u2, Vector3 h)
    {
        var r = Vector3.Abs(u0) * h.X + Vector3.Abs(u1) * h.Y + Vector3.Abs(u2) * h.Z;
        var (x0, y0, z0) = CellOf(c - r);
        var (x1, y1, z1) = CellOf(c + r);
        for (int z = z0; z <= z1; z++)
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var d = Origin + (new Vector3(x, y, z) + new Vector3(0.5f)) * _cell - c;
                    if (MathF.Abs(Vector3.Dot(d, u0)) <= h.X && MathF.Abs(Vector3.Dot(d, u1)) <= h.Y && MathF.Abs(Vector3.Dot(d, u2)) <= h.Z)
                        _cells[x + _nx * (y + _ny * z)] = 1;
                }
    }

    private (int, int, int) CellOf(Vector3 p)
    {
        var g = (p - Origin) / _cell;
        return (Math.Clamp((int)MathF.Floor(g.X), 0, _nx - 1), Math.Clamp((int)MathF.Floor(g.Y), 0, _ny - 1), Math.Clamp((int)MathF.Floor(g.Z), 0, _nz - 1));
    }

    private void Tops()
    {
        for (int z = 0; z < _nz; z++)
            for (int x = 0; x < _nx; x++)
            {
                float top = Origin.Y;
                for (int y = _ny - 1; y >= 0; y--)
                    if (_cells[x + _nx * (y + _ny * z)] != 0) { top = Origin.Y + (y + 1) * _cell; break; }
                _top[x + _nx * z] = top;
            }
    }

    /// <summary>True inside a solid, or under the grid (the ground goes on below it).</summary>
    public bool Solid(Vector3 p)
    {
        var g = (p - Origin) / _cell;
        if (g.Y < 0) return true;
        int x = (int)MathF.Floor(g.X), y = (int)g.Y, z = (int)MathF.Floor(g.Z);
        if (x < 0 || z < 0 || x >= _nx || z >= _nz || y >= _ny) return false;
        return _cells[x + _nx * (y + _ny * z)] != 0;
    }

    /// <summary>
    /// True when a ray from <paramref name="from"/> along <paramref name="dir"/> (upwards) meets nothing within
    /// <paramref name="reach"/>: it leaves the grid, or rises over <paramref name="tallest"/>, above which nothing stands.
    /// </summary>
    public bool Reaches(Vector3 from, Vector3 dir, float reach, float step, float tallest = float.PositiveInfinity) =>
        float.IsPositiveInfinity(Hit(from, dir, reach, step, tallest));

    /// <summary>How far along the ray (as <see cref="Reaches"/> walks it) the first solid lies; infinity when it meets none.</summary>
    public float Hit(Vector3 from, Vector3 dir, float reach, float step, float tallest = float.PositiveInfinity)
    {
        float top = MathF.Min(tallest, Origin.Y + Extent.Y);
        for (float t = step; t <= reach; t += step)
        {
            var p = from + dir * t;
            if (p.Y >= top) return float.PositiveInfinity;
            var g = (p - Origin) / _cell;
            if (g.Y < 0) return t;
            int x = (int)MathF.Floor(g.X), z = (int)MathF.Floor(g.Z);
            if (x < 0 || z < 0 || x >= _nx || z >= _nz) return float.PositiveInfinity;
            if (_cells[x + _nx * ((int)g.Y + _ny * z)] != 0) return t;
        }
        return float.PositiveInfinity;
    }

    /// <summary>The tallest solid's top within <paramref name="radius"/> of each column (a square round it).</summary>
    public Heights TallestWithin(float radius)
    {
        int r = Math.Max(1, (int)MathF.Ceiling(radius / _cell));
        // A square's maximum is the maximum along z of the maxima along x.
        var rows = MaxWithin(_top, r, alongX: true);
        var both = MaxWithin(rows, r, alongX: false);
        return new Heights(this, both);
    }

    /// <summary>Each column's largest value within <paramref name="r"/> columns of it along one axis of the grid.</summary>
    private float[] MaxWithin(float[] from, int r, bool alongX)
    {
        var to = new float[from.Length];
        int n = alongX ? _nx : _nz, stride = alongX ? 1 : _nx;
        Parallel.For(0, _nz, z =>
        {
            for (int x = 0; x < _nx; x++)
            {
                int at = alongX ? x : z;
                float m = float.NegativeInfinity;
                for (int k = Math.Max(0, at - r); k <= Math.Min(n - 1, at + r); k++) m = MathF.Max(m, from[x + _nx * z + (k - at) * stride]);
                to[x + _nx * z] = m;
            }
        });
        return to;
    }

    public sealed class Heights
    {
        private readonly Occupancy _g;
        private readonly float[] _h;

        internal Heights(Occupancy g, float[] h) => (_g, _h) = (g, h);

        /// <summary>The height for a point's column; outside the grid nothing stands.</summary>
        public float Height(Vector3 p)
        {
            var q = (p - _g.Origin) / _g._cell;
            int x = (int)MathF.Floor(q.X), z = (int)MathF.Floor(q.Z);
            if (x < 0 || z < 0 || x >= _g._nx || z >= _g._nz) return _g.Origin.Y;
            return _h[x + _g._nx * z];
        }
    }
}
