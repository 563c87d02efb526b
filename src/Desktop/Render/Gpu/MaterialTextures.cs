using Kelmora.Platform;

namespace Kelmora.Desktop.Render.Gpu;

/// <summary>
/// The pictures of every material, made by code: tileable noise, bricks, planks, ribs, weave and stains.
/// Each is RGBA8 with its whole mip chain in one array (largest first). RGB is the surface; alpha says how much of
/// the visual's colour tints it (mortar and bare metal in chips stay their own colour). No graphics library here,
/// so tests can look at the pixels.
/// </summary>
public static class MaterialTextures
{
    /// <summary>Bump when any picture changes: cached pictures of another version are ignored.</summary>
    public const int Version = 3;

    public static readonly int Count = Enum.GetValues<Material>().Length;

    /// <summary>Metres one picture spans on a surface, so a brick keeps its size on any wall.</summary>
    public static float TileMetres(Material m) => m switch
    {
        Material.Concrete or Material.Plaster or Material.Asphalt or Material.Grass => 4f,
        Material.Brick or Material.CorrugatedMetal or Material.PaintedMetal or Material.WoodPlanks or Material.Gravel => 2f,
        Material.GunMetal or Material.Polymer or Material.Rubber => 0.5f,
        _ => 1f,
    };

    /// <summary>Surfaces walked on, seen at grazing angles over long distances: where anisotropic filtering pays.</summary>
    public static bool IsGround(Material m) => m is Material.Asphalt or Material.Gravel or Material.Grass;

    /// <summary>Bytes of a square RGBA8 picture of side <paramref name="size"/> with all its mip levels.</summary>
    public static int ChainBytes(int size)
    {
        int total = 0;
        for (int s = size; s >= 1; s /= 2) total += s * s * 4;
        return total;
    }

    public static int MipLevels(int size)
    {
        int n = 0;
        for (int s = size; s >= 1; s /= 2) n++;
        return n;
    }

    /// <summary>Every material's picture (Default gets none), made in parallel, or read from <paramref name="cacheDir"/> when it holds this version.</summary>
    public static byte[]?[] All(int size, string? cacheDir, Action<string>? report = null) =>
        Cached(size, cacheDir, report, "", _ => true, Make);

    /// <summary>Materials whose relief (mortar joints, ribs, gaps between boards) a normal map lights where the quality asks for it.</summary>
    public static bool HasRelief(Material m) => m is Material.Brick or Material.CorrugatedMetal or Material.WoodPlanks;

    /// <summary>The normal maps of the materials with relief (null for the others), made in parallel or read from the cache.</summary>
    public static byte[]?[] Reliefs(int size, string? cacheDir, Action<string>? report = null) =>
        Cached(size, cacheDir, report, "-relief", HasRelief, MakeRelief);

    // One file per material in the version's folder: read when whole, else made and written for the next start.
    private static byte[]?[] Cached(int size, string? cacheDir, Action<string>? report, string suffix, Func<Material, bool> wanted, Func<Material, int, byte[]> make)
    {
        var result = new byte[]?[Count];
        // One folder refuses every file alike: say so once.
        int said = 0;
        Action<string>? once = report == null ? null : line => { if (Interlocked.Exchange(ref said, 1) == 0) report(line); };
        Parallel.For(1, Count, i =>
        {
            var m = (Material)i;
            if (!wanted(m)) return;
            string? file = cacheDir == null ? null : Path.Combine(cacheDir, $"textures-v{Version}-{size}", m + suffix + ".rgba");
            if (file != null && TryRead(file, size, out var cached)) { result[i] = cached; return; }
            result[i] = make(m, size);
            if (file != null) TryWrite(file, result[i]!, once);
        });
        return result;
    }

    /// <summary>
    /// A material's normal map with its mip chain, from its height in metres: x along u, y along v, stored as
    /// normal × 0.5 + 0.5 in RGB. Flat (128, 128, 255) where the material has no relief.
    /// </summary>
    public static byte[] MakeRelief(Material m, int size)
    {
        if (size < 4 || (size & (size - 1)) != 0) throw new ArgumentException($"texture size must be a power of two of at least 4, not {size}");
        uint seed = (uint)m * 7919u + 17u;
        var height = new float[size * size];
        int bands = Math.Min(size, 16), rows = size / bands;
        Parallel.For(0, bands, band =>
        {
            for (int y = band * rows; y < (band + 1) * rows; y++)
                for (int x = 0; x < size; x++)
                    height[y * size + x] = Height(m, (x + 0.5f) / size, (y + 0.5f) / size, seed);
        });
        var data = new byte[ChainBytes(size)];
        // Slopes across two texels, wrapping, so the map tiles as the picture does.
        float across = 2f * TileMetres(m) / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float sx = (height[y * size + (x + 1) % size] - height[y * size + (x + size - 1) % size]) / across;
                float sy = (height[(y + 1) % size * size + x] - height[(y + size - 1) % size * size + x]) / across;
                float k = 1f / MathF.Sqrt(sx * sx + sy * sy + 1f);
                int o = (y * size + x) * 4;
                data[o] = Byte(0.5f - 0.5f * sx * k); data[o + 1] = Byte(0.5f - 0.5f * sy * k); data[o + 2] = Byte(0.5f + 0.5f * k); data[o + 3] = 255;
            }
        Mips(data, size);
        return data;
    }

    /// <summary>Height of a material's surface in metres (0 = its face), for the normal maps.</summary>
    internal static float Height(Material m, float u, float v, uint seed)
    {
        switch (m)
        {
            case Material.Brick:
            {
                // Mortar sits a centimetre back from the faces of the bricks.
                float mortar = BrickMortar(u, v, out _, out _);
                return -0.01f * (1f - Smooth(0.03f, 0.08f, mortar)) + 0.0015f * Noise.Fbm(u, v, 16, 3, seed);
            }
            case Material.CorrugatedMetal: return 0.012f * MathF.Sin(u * 16f * MathF.Tau);
            case Material.WoodPlanks:
            {
                float fu = u * 10;
                float across = fu - MathF.Floor(fu);
                // Boards rounded over at their edges down into the gaps between them.
                return -0.008f * (1f - Smooth(0f, 0.1f, MathF.Min(across, 1 - across)));
            }
            default: return 0f;
        }
    }

    // Distance to the nearest mortar line in course heights (0 on the line), and which brick this is.
    private static float BrickMortar(float u, float v, out int col, out int row)
    {
        const int rows = 10, cols = 4;  // 0.5 m × 0.2 m on a 2 m tile
        float fy = v * rows;
        int course = (int)fy;
        row = course % rows;
        float fx = u * cols + (row % 2) * 0.5f;
        col = (int)MathF.Floor(fx);
        float bx = fx - col, by = fy - course;
        return MathF.Min(MathF.Min(bx, 1 - bx) * 0.5f / cols * rows, MathF.Min(by, 1 - by));
    }

    private static bool TryRead(string file, int size, out byte[] data)
    {
        data = [];
        try
        {
            var fi = new FileInfo(file);
            if (!fi.Exists || fi.Length != ChainBytes(size)) return false;
            data = File.ReadAllBytes(file);
            return data.Length == ChainBytes(size);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    private static void TryWrite(string file, byte[] data, Action<string>? report)
    {
        // Written beside under a name no one can guess and moved into place, so a half-written file is never read
        // as a picture; a failed one leaves no temp behind.
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            SafeFile.WriteReplacing(file, data);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            report?.Invoke($"texture cache not written ({ex.Message}); the pictures are made again next time");
        }
    }

    /// <summary>One material's picture with its mip chain.</summary>
    public static byte[] Make(Material m, int size)
    {
        if (size < 4 || (size & (size - 1)) != 0) throw new ArgumentException($"texture size must be a power of two of at least 4, not {size}");
        var data = new byte[ChainBytes(size)];
        uint seed = (uint)m * 7919u + 17u;
        // In bands of rows on every core: one material costs several times another, and at a first start the
        // slowest would otherwise hold up the first frame alone.
        int bands = Math.Min(size, 16), rows = size / bands;
        Parallel.For(0, bands, band =>
        {
            for (int y = band * rows; y < (band + 1) * rows; y++)
                for (int x = 0; x < size; x++)
                {
                    float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                    var (r, g, b, a) = Pixel(m, u, v, seed);
                    int o = (y * size + x) * 4;
                    data[o] = Byte(r); data[o + 1] = Byte(g); data[o + 2] = Byte(b); data[o + 3] = Byte(a);
                }
        });
        Mips(data, size);
        return data;
    }

    private static byte Byte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    // Box filter down the chain: the far look of a surface is its average, so distant walls do not shimmer.
    private static void Mips(byte[] data, int size)
    {
        int src = 0;
        for (int s = size; s > 1; s /= 2)
        {
            int dst = src + s * s * 4, h = s / 2;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < h; x++)
                    for (int c = 0; c < 4; c++)
                    {
                        int a = src + ((2 * y) * s + 2 * x) * 4 + c;
                        int sum = data[a] + data[a + 4] + data[a + s * 4] + data[a + s * 4 + 4];
                        data[dst + (y * h + x) * 4 + c] = (byte)((sum + 2) >> 2);
                    }
            src = dst;
        }
    }

    private static (float r, float g, float b, float a) Grey(float l, float a = 1f) => (l, l, l, a);

    internal static (float r, float g, float b, float a) Pixel(Material m, float u, float v, uint seed)
    {
        switch (m)
        {
            case Material.Concrete:
            {
                float n = Noise.Fbm(u, v, 8, 5, seed);
                float stain = Noise.Fbm(u, v, 3, 1, 3, seed + 1);  // rain streaks: long down the wall
                float pits = Noise.Value(u, v, 96, seed + 2) > 0.93f ? 0.75f : 1f;
                // Form-panel seams every metre.
                float seam = Line(u * 4f, 0.012f) * 0.12f + Line(v * 4f, 0.012f) * 0.12f;
                float l = (0.72f + 0.2f * n - 0.1f * Smooth(0.5f, 0.8f, stain) - seam) * pits;
                return Grey(l);
            }
            case Material.Brick:
            {
                float mortar = BrickMortar(u, v, out int col, out int row);
                float n = Noise.Fbm(u, v, 16, 3, seed);
                if (mortar < 0.06f) return Grey(0.62f + 0.1f * n, 0.12f);
                float shade = 0.78f + 0.22f * Hash01((uint)(col & 3) + (uint)row * 31u, seed);
                float edge = Smooth(0.06f, 0.14f, mortar);
                float l = shade * (0.82f + 0.18f * n) * (0.85f + 0.15f * edge);
                return (l, l * 0.96f, l * 0.93f, 1f);
            }
            case Material.Plaster:
            {
                float n = Noise.Fbm(u, v, 6, 4, seed);
                float fine = Noise.Value(u, v, 128, seed + 1);
                float damp = Smooth(0.6f, 0.85f, Noise.Fbm(u, v, 2, 1, 3, seed + 2));
                return Grey(0.86f + 0.08f * n + 0.04f * fine - 0.2f * damp);
            }
            case Material.CorrugatedMetal:
            {
                // Ribs every 12.5 cm across u, shaded as if lit from the side; rust runs down from the top.
                float rib = MathF.Sin(u * 16f * MathF.Tau);
                float rust = 0.7f * Smooth(0.6f, 0.85f, Noise.Fbm(u, v, 5, 1, 5, seed));
                float l = 0.72f + 0.2f * rib + 0.06f * Noise.Value(u, v, 64, seed + 1);
                float t = 1f - rust;
                return (l * (t + rust * 0.75f), l * (t + rust * 0.45f), l * (t + rust * 0.25f), t);
            }
            case Material.PaintedMetal:
            {
                float chips = Noise.Fbm(u, v, 12, 4, seed);
                float panel = Line(u * 2f, 0.006f) * 0.35f + Line(v * 2f, 0.006f) * 0.35f;
                if (chips > 0.74f) return Grey(0.45f + 0.1f * Noise.Value(u, v, 64, seed + 1), 0f);
                return Grey(0.9f + 0.06f * Noise.Fbm(u, v, 4, 3, seed + 2) - panel);
            }
            case Material.WoodPlanks: return Planks(u, v, 10, seed, 1f);
            case Material.CrateWood:
            {
                // A frame of boards round the edge of each face, planks inside.
                float border = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
                if (border < 0.1f)
                {
                    var (r, g, b, a) = Planks(v, u, 1, seed + 5, 0.85f);
                    return border > 0.09f ? (r * 0.6f, g * 0.6f, b * 0.6f, a) : (r, g, b, a);
                }
                return Planks(u, v, 5, seed, 1f);
            }
            case Material.Asphalt:
            {
                float n = Noise.Fbm(u, v, 16, 3, seed);
                float grit = Noise.Value(u, v, 256, seed + 1);
                float crack = Line(Noise.Fbm(u, v, 3, 3, seed + 2) * 6f, 0.02f) * 0.25f;
                return Grey(0.35f + 0.12f * n + 0.18f * (grit > 0.8f ? grit - 0.8f : 0) * 5f * 0.3f - crack);
            }
            case Material.Gravel:
            {
                float pebble = Noise.Cells(u, v, 40, seed);
                float n = Noise.Fbm(u, v, 8, 3, seed + 1);
                float l = 0.55f + 0.3f * pebble + 0.1f * n;
                return (l * 1.02f, l, l * 0.94f, 0.9f);
            }
            case Material.Grass:
            {
                float patch = Noise.Fbm(u, v, 4, 4, seed);
                float blades = Noise.Value(u, v, 160, 80, seed + 1) * 0.6f + Noise.Value(u, v, 64, seed + 3) * 0.4f;
                float dry = Smooth(0.6f, 0.85f, patch) * 0.6f;
                float l = 0.72f + 0.28f * blades - 0.1f * Smooth(0.3f, 0.1f, patch);
                return (l * (1f + 0.3f * dry), l * (1f - 0.04f * dry), l * (0.9f - 0.25f * dry), 1f - 0.35f * dry);
            }
            case Material.SandbagCloth:
            {
                float weave = (MathF.Sin(u * 80f * MathF.Tau) * MathF.Sin(v * 80f * MathF.Tau)) * 0.5f + 0.5f;
                float seam = Line(v * 2f, 0.01f);
                float dirt = Noise.Fbm(u, v, 4, 3, seed);
                return Grey(0.78f + 0.12f * weave - 0.18f * seam - 0.15f * dirt * dirt);
            }
            case Material.UniformFabric:
            {
                // Three-tone blotches over a fine weave; the tint decides the colour family.
                float camo = Noise.Fbm(u, v, 4, 3, seed);
                float tone = camo < 0.42f ? 0.62f : camo < 0.6f ? 0.85f : 1f;
                float weave = (MathF.Sin(u * 128f * MathF.Tau) + MathF.Sin(v * 128f * MathF.Tau)) * 0.03f;
                return Grey(tone + weave);
            }
            case Material.Skin: return Grey(0.94f + 0.05f * Noise.Fbm(u, v, 8, 3, seed));
            case Material.Glass:
            {
                float streak = Noise.Value(u, v, 6, 32, seed) * 0.1f;
                return Grey(0.9f + streak);
            }
            case Material.GunMetal:
            {
                float brushed = Noise.Value(u, v, 256, 4, seed) * 0.5f + Noise.Value(u, v, 64, seed + 1) * 0.5f;
                return Grey(0.82f + 0.16f * brushed);
            }
            case Material.Polymer: return Grey(0.85f + 0.12f * Noise.Value(u, v, 128, seed));
            case Material.Rubber: return Grey(0.8f + 0.15f * Noise.Fbm(u, v, 32, 2, seed));
            default: return Grey(1f);
        }
    }

    private static (float r, float g, float b, float a) Planks(float u, float v, int count, uint seed, float bright)
    {
        float fu = u * count;
        int plank = (int)MathF.Floor(fu);
        float across = fu - plank;
        plank = ((plank % count) + count) % count;  // the same planks in every tile
        // Each plank has its own shade, grain along v, and butt joints at its own offset.
        float shade = 0.75f + 0.25f * Hash01((uint)plank, seed);
        float grain = Noise.Fbm(u, v, 2 * count, 2, 4, seed + 3 + (uint)plank);
        float rings = MathF.Sin((grain * 12f + across * 2f) * MathF.Tau) * 0.5f + 0.5f;
        float gap = Smooth(0f, 0.04f, MathF.Min(across, 1 - across));
        float joint = Line(v * 2f + Hash01((uint)plank, seed + 9), 0.004f);
        // The gaps are one dark whatever the plank, so neighbouring planks meet in the same shadow.
        float l = bright * shade * (0.72f + 0.14f * rings + 0.14f * grain) * (1f - 0.5f * joint);
        l = 0.3f + (l - 0.3f) * gap;
        return (l, l * 0.93f, l * 0.86f, 1f);
    }

    /// <summary>1 on a line at every whole number of <paramref name="x"/>, falling to 0 at <paramref name="width"/> away.</summary>
    private static float Line(float x, float width)
    {
        float f = x - MathF.Floor(x);
        float d = MathF.Min(f, 1 - f);
        return 1f - Smooth(0f, width, d);
    }

    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static float Hash01(uint n, uint seed) => Noise.Hash(n * 0x9E3779B1u ^ seed) / (float)uint.MaxValue;

    /// <summary>The picture's average colour at its smallest mip level (what the surface looks like from afar).</summary>
    public static (byte r, byte g, byte b, byte a) Average(byte[] chain) =>
        (chain[^4], chain[^3], chain[^2], chain[^1]);
}
