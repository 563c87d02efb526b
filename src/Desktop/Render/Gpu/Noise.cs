namespace Kelmora.Desktop.Render.Gpu;

/// <summary>Noise that wraps at the picture's edges (periods are whole cells), so tiles meet without a seam.</summary>
public static class Noise
{
    public static uint Hash(uint x)
    {
        x ^= x >> 16; x *= 0x7feb352du;
        x ^= x >> 15; x *= 0x846ca68bu;
        x ^= x >> 16;
        return x;
    }

    private static float Lattice(int x, int y, int px, int py, uint seed) => Wrapped(Wrap(x, px), Wrap(y, py), seed);

    private static int Wrap(int x, int period) => ((x % period) + period) % period;

    // A lattice point already inside its period.
    private static float Wrapped(int x, int y, uint seed) =>
        Hash((uint)x * 73856093u ^ (uint)y * 19349663u ^ seed * 83492791u) / (float)uint.MaxValue;

    /// <summary>Smooth value noise in 0..1 with <paramref name="cells"/> cells across the picture.</summary>
    public static float Value(float u, float v, int cells, uint seed) => Value(u, v, cells, cells, seed);

    /// <summary>Value noise stretched: <paramref name="cx"/> cells across and <paramref name="cy"/> down (streaks, grain).</summary>
    public static float Value(float u, float v, int cx, int cy, uint seed)
    {
        float x = u * cx, y = v * cy;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        // The cell's corners wrapped once: the four lookups are most of the noise's cost.
        int xa = Wrap(x0, cx), ya = Wrap(y0, cy);
        int xb = xa + 1 == cx ? 0 : xa + 1, yb = ya + 1 == cy ? 0 : ya + 1;
        float a = Wrapped(xa, ya, seed), b = Wrapped(xb, ya, seed);
        float c = Wrapped(xa, yb, seed), d = Wrapped(xb, yb, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Octaves of value noise, each twice as fine and half as strong, in 0..1.</summary>
    public static float Fbm(float u, float v, int cells, int octaves, uint seed) => Fbm(u, v, cells, cells, octaves, seed);

    public static float Fbm(float u, float v, int cx, int cy, int octaves, uint seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(u, v, cx << o, cy << o, seed + (uint)o * 101u) * amp;
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Rounded pebbles: 1 at a cell's own jittered centre, 0 at its edge.</summary>
    public static float Cells(float u, float v, int cells, uint seed)
    {
        float x = u * cells, y = v * cells;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float best = 9f;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                float px = cx + i + 0.2f + 0.6f * Lattice(cx + i, cy + j, cells, cells, seed);
                float py = cy + j + 0.2f + 0.6f * Lattice(cx + i, cy + j, cells, cells, seed + 1);
                float d = (x - px) * (x - px) + (y - py) * (y - py);
                if (d < best) best = d;
            }
        return Math.Clamp(1f - MathF.Sqrt(best) * 1.4f, 0f, 1f);
    }
}
