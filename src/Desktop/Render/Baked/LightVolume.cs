using System.Numerics;

namespace Kelmora.Desktop.Render.Baked;

/// <summary>
/// The level's baked light in a grid of cells over its box (world space): per cell how much of the sun reaches it
/// and how much of the sky it sees, 0..255 each. Sampled between cell centres, as the shaders sample it.
/// </summary>
public sealed class LightVolume
{
    public readonly int Nx, Ny, Nz;
    public readonly Vector3 Origin;
    public readonly float Cell;
    /// <summary>Two bytes per cell (sun, sky), x fastest, then y, then z.</summary>
    public readonly byte[] Data;

    public LightVolume(int nx, int ny, int nz, Vector3 origin, float cell, byte[]? data = null)
    {
        if (nx <= 0 || ny <= 0 || nz <= 0 || cell <= 0) throw new ArgumentException("a light volume needs cells");
        (Nx, Ny, Nz, Origin, Cell) = (nx, ny, nz, origin, cell);
        Data = data ?? new byte[2 * nx * ny * nz];
        if (Data.Length != 2 * nx * ny * nz) throw new ArgumentException("the light volume's data does not fit its size");
    }

    /// <summary>The box's far corner.</summary>
    public Vector3 Size => new Vector3(Nx, Ny, Nz) * Cell;

    public int Index(int x, int y, int z) => 2 * (x + Nx * (y + Ny * z));

    /// <summary>Sunlight reaching <paramref name="world"/>, 0..1.</summary>
    public float Sun(Vector3 world) => Sample(world, 0);

    /// <summary>How much of the sky <paramref name="world"/> sees, 0..1 (half for a point on a wall in the open).</summary>
    public float Sky(Vector3 world) => Sample(world, 1);

    // Trilinear between cell centres, clamped at the box's edges, as a linearly filtered texture reads it.
    private float Sample(Vector3 world, int channel)
    {
        var g = (world - Origin) / Cell - new Vector3(0.5f);
        g = Vector3.Clamp(g, Vector3.Zero, new Vector3(Nx - 1, Ny - 1, Nz - 1));
        int x0 = (int)g.X, y0 = (int)g.Y, z0 = (int)g.Z;
        int x1 = Math.Min(x0 + 1, Nx - 1), y1 = Math.Min(y0 + 1, Ny - 1), z1 = Math.Min(z0 + 1, Nz - 1);
        float fx = g.X - x0, fy = g.Y - y0, fz = g.Z - z0;
        float V(int x, int y, int z) => Data[Index(x, y, z) + channel] / 255f;
        float a = Lerp(Lerp(V(x0, y0, z0), V(x1, y0, z0), fx), Lerp(V(x0, y1, z0), V(x1, y1, z0), fx), fy);
        float b = Lerp(Lerp(V(x0, y0, z1), V(x1, y0, z1), fx), Lerp(V(x0, y1, z1), V(x1, y1, z1), fx), fy);
        return Lerp(a, b, fz);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
