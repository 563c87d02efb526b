using System.Numerics;
using System.Security.Cryptography;

namespace Kelmora.Desktop.Render.Baked;

/// <summary>
/// Bakes the light of the level's still things into a <see cref="LightVolume"/>: the solids (world model matrices of
/// unit boxes, round things taken by their boxes) are filled into a fine grid of occupied cells, then from each light
/// cell one ray goes towards the sun and a fan of rays over the sky; a cell sees the part of them that leaves
/// without meeting anything, and half a ray's worth for each that meets a sunlit face. Interiors see little sky, a
/// wall's foot half of it, the yard all of it.
/// </summary>
public static class LightBake
{
    /// <summary>Bumped whenever the bake's method changes, so that older caches are not taken for this one's.</summary>
    public const int Version = 2;

    /// <summary>Light cells and occupancy cells (metres), sky rays per cell and how far they look.</summary>
    public readonly record struct Settings(float Cell, float Solid, int SkyRays, float Reach)
    {
        public static readonly Settings Default = new(0.5f, 0.25f, 24, 10f);
    }

    /// <summary>The volume for these solids, read from <paramref name="cacheDir"/> when it holds it whole, else baked (and stored there).</summary>
    public static LightVolume LoadOrBake(IReadOnlyList<Matrix4x4> solids, Vector3 lightDirection, Settings settings, string? cacheDir,
        Action<string>? report, out bool fromCache)
    {
        fromCache = false;
        string? file = cacheDir == null ? null : Path.Combine(cacheDir, $"light-{Key(solids, lightDirection, settings)}.bin");
        if (file != null && File.Exists(file))
        {
            var read = LightCache.TryRead(file, out var problem);
            if (read != null) { fromCache = true; return read; }
            report?.Invoke($"light cache {file} {problem}: baked again");
        }
        var v = Bake(solids, lightDirection, settings);
        if (file != null) LightCache.Write(file, v, report);
        return v;
    }

    /// <summary>A name for what a bake depends on: the method, its settings, the sun and every solid.</summary>
    public static string Key(IReadOnlyList<Matrix4x4> solids, Vector3 lightDirection, Settings s)
    {
        var floats = new List<float> { Version, s.Cell, s.Solid, s.SkyRays, s.Reach, lightDirection.X, lightDirection.Y, lightDirection.Z };
        foreach (var m in solids) floats.AddRange(new[] { m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33, m.M41, m.M42, m.M43 });
        var bytes = new byte[floats.Count * 4];
        Buffer.BlockCopy(floats.ToArray(), 0, bytes, 0, bytes.Length);
        return Convert.ToHexString(SHA256.HashData(bytes), 0, 12).ToLowerInvariant();
    }

    public static LightVolume Bake(IReadOnlyList<Matrix4x4> solids, Vector3 lightDirection, Settings s)
    {
        if (!(s.Cell > 0) || !(s.Solid > 0) || s.SkyRays <= 0 || !(s.Reach > 0)) throw new ArgumentException($"no bake with {s}");
        var grid = Occupancy.Of(solids, s.Solid);
        var origin = grid.Origin;
        int nx = Math.Max(1, (int)MathF.Ceiling(grid.Extent.X / s.Cell));
        int ny = Math.Max(1, (int)MathF.Ceiling(grid.Extent.Y / s.Cell));
        int nz = Math.Max(1, (int)MathF.Ceiling(grid.Extent.Z / s.Cell));
        var v = new LightVolume(nx, ny, nz, origin, s.Cell);
        var inside = new bool[nx * ny * nz];
        var sky = SkyRays(s.SkyRays);
        var toSun = lightDirection.LengthSquared() > 0 ? -Vector3.Normalize(lightDirection) : Vector3.UnitY;
        var near = grid.TallestWithin(s.Reach);
        float step = s.Solid * 0.8f;
        Parallel.For(0, nz, z =>
        {
            for (int y = 0; y < ny; y++)
                for (int x = 0; x < nx; x++)
                {
                    var p = origin + (new Vector3(x, y, z) + new Vector3(0.5f)) * s.Cell;
                    int i = v.Index(x, y, z);
                    if (grid.Solid(p)) { inside[i / 2] = true; continue; }
                    v.Data[i] = (byte)(grid.Reaches(p, toSun, float.PositiveInfinity, step) ? 255 : 0);
                }
        });
        // The sky a cell sees, and the sunlit faces it sees instead of sky: light thrown back off a sunlit floor or
        // wall is what lights a room through its windows and a yard's shaded side.
        Parallel.For(0, nz, z =>
        {
            for (int y = 0; y < ny; y++)
                for (int x = 0; x < nx; x++)
                {
                    var p = origin + (new Vector3(x, y, z) + new Vector3(0.5f)) * s.Cell;
                    int i = v.Index(x, y, z);
                    if (inside[i / 2]) continue;
                    float tallest = near.Height(p);
                    float open = 0;
                    if (p.Y >= tallest) open = sky.Length;
                    else
                        foreach (var d in sky)
                        {
                            float t = grid.Hit(p, d, s.Reach, step, tallest);
                            if (float.IsPositiveInfinity(t)) open++;
                            else open += Bounce * SunBefore(v, inside, p + d * (t - s.Cell));
                        }
                    v.Data[i + 1] = (byte)MathF.Round(255f * MathF.Min(1f, open / sky.Length));
                }
        });
        FillInside(v, inside);
        return v;
    }

    /// <summary>How much a sunlit face seen counts against open sky.</summary>
    private const float Bounce = 0.5f;

    // The sun in the open cell nearest a point before a hit face (none where that cell is in a solid too).
    private static float SunBefore(LightVolume v, bool[] inside, Vector3 p)
    {
        var g = (p - v.Origin) / v.Cell;
        int x = Math.Clamp((int)g.X, 0, v.Nx - 1), y = Math.Clamp((int)g.Y, 0, v.Ny - 1), z = Math.Clamp((int)g.Z, 0, v.Nz - 1);
        int i = v.Index(x, y, z);
        return inside[i / 2] ? 0f : v.Data[i] / 255f;
    }

    // Directions spread evenly over the sky (a spiral over the upper half of the sphere), none flat along the ground.
    private static Vector3[] SkyRays(int n)
    {
        var d = new Vector3[n];
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < n; i++)
        {
            float y = 1f - (i + 0.5f) / n * 0.97f;
            float r = MathF.Sqrt(1f - y * y), a = golden * i;
            d[i] = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
        }
        return d;
    }

    // A cell inside a solid is never lit itself, but a surface's light is read between cells: it takes its open
    // neighbours' light, so that a wall does not darken the air in front of it.
    private static void FillInside(LightVolume v, bool[] inside)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            var still = (bool[])inside.Clone();
            for (int z = 0; z < v.Nz; z++)
                for (int y = 0; y < v.Ny; y++)
                    for (int x = 0; x < v.Nx; x++)
                    {
                        int c = x + v.Nx * (y + v.Ny * z);
                        if (!inside[c]) continue;
                        int n = 0, sun = 0, sky = 0;
                        void From(int qx, int qy, int qz)
                        {
                            if (qx < 0 || qy < 0 || qz < 0 || qx >= v.Nx || qy >= v.Ny || qz >= v.Nz) return;
                            int q = qx + v.Nx * (qy + v.Ny * qz);
                            if (inside[q]) return;
                            n++;
                            sun += v.Data[2 * q];
                            sky += v.Data[2 * q + 1];
                        }
                        From(x - 1, y, z); From(x + 1, y, z); From(x, y - 1, z); From(x, y + 1, z); From(x, y, z - 1); From(x, y, z + 1);
                        if (n == 0) continue;
                        v.Data[2 * c] = (byte)(sun / n);
                        v.Data[2 * c + 1] = (byte)(sky / n);
                        still[c] = false;
                    }
            Array.Copy(still, inside, inside.Length);
        }
    }
}
