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
    public const int Version = 4;

    public static readonly int Count = Enum.GetValues<Material>().Length;

    /// <summary>Metres one picture spans on a surface, so a brick keeps its size on any wall.</summary>
    public static float TileMetres(Material m) => m switch
    {
        Material.Concrete or Material.Plaster or Material.Asphalt or Material.Grass or Material.Mud or Material.Slabs => 4f,
        Material.Brick or Material.CorrugatedMetal or Material.PaintedMetal or Material.WoodPlanks or Material.Gravel => 2f,
        Material.GunMetal or Material.Polymer or Material.Rubber => 0.5f,
        _ => 1f,
    };

    /// <summary>Surfaces walked on, seen at grazing angles over long distances: where anisotropic filtering pays.</summary>
    public static bool IsGround(Material m) => m is Material.Asphalt or Material.Gravel or Material.Grass or Material.Mud or Material.RoadPaint or Material.Slabs;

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
                // Form-panel seams every metre, chipped along their edges.
                float seam = Line(u * 4f, 0.012f) * 0.12f + Line(v * 4f, 0.012f) * 0.12f;
                float chip = Smooth(0.7f, 0.8f, Noise.Fbm(u, v, 24, 2, seed + 6)) * MathF.Max(Line(u * 4f, 0.05f), Line(v * 4f, 0.05f));
                float l = (0.72f + 0.2f * n - 0.1f * Smooth(0.5f, 0.8f, stain) - seam + 0.1f * chip) * pits;
                l *= 1f - 0.4f * Crack(u, v, 3, 0.005f, seed + 3);
                // Grime: broad dull clouds, browner than the concrete.
                float grime = Smooth(0.5f, 0.85f, Noise.Fbm(u, v, 2, 4, seed + 4));
                l *= 1f - 0.12f * grime;
                return (l * (1f - 0.01f * grime), l * (1f - 0.03f * grime), l * (1f - 0.07f * grime), 1f - 0.25f * grime);
            }
            case Material.Slabs:
            {
                // Two-metre slabs, each its own tone, with dark joints, hairline cracks, worn-in dirt and a drip of oil here and there.
                float fu = u * 2f, fv = v * 2f;
                int su = (int)MathF.Floor(fu) & 1, sv = (int)MathF.Floor(fv) & 1;
                float slab = Hash01((uint)(su + sv * 2), seed + 7);
                float joint = MathF.Max(Line(fu, 0.008f), Line(fv, 0.008f));
                float n = Noise.Fbm(u, v, 8, 5, seed);
                float grit = Noise.Value(u, v, 128, seed + 2);
                // In the joint itself every slab is the same dark, so neighbours (and tiles) meet without a step.
                float l = 0.68f + 0.06f * slab * (1f - joint) + 0.16f * n + 0.05f * grit - 0.3f * joint;
                l *= 1f - 0.35f * Crack(u, v, 4, 0.004f, seed + 3);
                float dirt = Smooth(0.45f, 0.8f, Noise.Fbm(u, v, 3, 4, seed + 4));
                float oil = Smooth(0.78f, 0.9f, Noise.Fbm(u, v, 4, 3, seed + 5)) * 0.16f;
                l *= 1f - 0.14f * dirt - oil;
                return (l * (1f + 0.01f * dirt), l * (1f - 0.03f * dirt), l * (1f - 0.08f * dirt), 1f - 0.3f * dirt);
            }
            case Material.Brick:
            {
                float mortar = BrickMortar(u, v, out int col, out int row);
                float n = Noise.Fbm(u, v, 16, 3, seed);
                float soot = Smooth(0.55f, 0.85f, Noise.Fbm(u, v, 2, 3, seed + 4));
                float salt = Smooth(0.68f, 0.85f, Noise.Fbm(u, v, 4, 1, 3, seed + 5));  // white bloom washed down from the joints
                if (mortar < 0.06f) return Grey((0.62f + 0.1f * n) * (1f - 0.3f * soot), 0.12f);
                float shade = 0.78f + 0.22f * Hash01((uint)(col & 3) + (uint)row * 31u, seed);
                float edge = Smooth(0.06f, 0.14f, mortar);
                // Now and then a brick chipped at its corner down to the paler clay inside.
                bool chipped = Hash01((uint)(col & 3) * 7u + (uint)row * 13u, seed + 8) > 0.82f && mortar < 0.16f && Noise.Value(u, v, 32, seed + 9) > 0.5f;
                float l = shade * (0.82f + 0.18f * n) * (0.85f + 0.15f * edge) * (1f - 0.35f * soot);
                if (chipped) return (l * 1.15f, l * 1.0f, l * 0.9f, 0.7f);
                float a = 1f - 0.5f * salt;
                return (l + 0.25f * salt, l * 0.96f + 0.25f * salt, l * 0.93f + 0.25f * salt, a);
            }
            case Material.Plaster:
            {
                float n = Noise.Fbm(u, v, 6, 4, seed);
                float fine = Noise.Value(u, v, 128, seed + 1);
                float damp = Smooth(0.6f, 0.85f, Noise.Fbm(u, v, 2, 1, 3, seed + 2));
                // Where the plaster has fallen away the brick behind shows, in its own colour.
                float fallen = Noise.Fbm(u, v, 3, 4, seed + 3);
                if (fallen > 0.7f)
                {
                    float mortar = BrickMortar(u * 2f - MathF.Floor(u * 2f), v * 2f - MathF.Floor(v * 2f), out _, out _);
                    float b = mortar < 0.08f ? 0.55f : 0.5f + 0.1f * fine;
                    return mortar < 0.08f ? (b, b, b * 0.95f, 0f) : (b * 1.1f, b * 0.62f, b * 0.5f, 0f);
                }
                float rim = Smooth(0.66f, 0.7f, fallen) * 0.25f;  // the broken edge round it, shadowed
                float l = 0.86f + 0.08f * n + 0.04f * fine - 0.2f * damp - rim;
                l *= 1f - 0.5f * Crack(u, v, 2, 0.005f, seed + 4);
                return (l, l * 0.98f, l * 0.94f, 1f - 0.2f * damp);
            }
            case Material.CorrugatedMetal:
            {
                // Ribs every 12.5 cm across u, shaded as if lit from the side; rust runs down from the top.
                float rib = MathF.Sin(u * 16f * MathF.Tau);
                float rust = 0.7f * Smooth(0.55f, 0.85f, Noise.Fbm(u, v, 5, 1, 5, seed));
                // Dents catch the light differently across a few ribs.
                float dent = (Noise.Fbm(u, v, 6, 2, seed + 2) - 0.5f) * 0.12f;
                float l = 0.72f + 0.2f * rib + 0.06f * Noise.Value(u, v, 64, seed + 1) + dent;
                float t = 1f - rust;
                return (l * (t + rust * 0.75f), l * (t + rust * 0.45f), l * (t + rust * 0.25f), t);
            }
            case Material.PaintedMetal:
            {
                float chips = Noise.Fbm(u, v, 12, 4, seed);
                float panel = Line(u * 2f, 0.006f) * 0.35f + Line(v * 2f, 0.006f) * 0.35f;
                // The paint wears first along the panels' edges; bare metal there rusts.
                float edgeWear = MathF.Max(Line(u * 2f, 0.03f), Line(v * 2f, 0.03f)) * 0.12f;
                if (chips > 0.74f - edgeWear)
                {
                    float rust = Smooth(0.3f, 0.7f, Noise.Value(u, v, 48, seed + 3));
                    float b = 0.45f + 0.1f * Noise.Value(u, v, 64, seed + 1);
                    return (b * (1f + 0.25f * rust), b * (1f - 0.1f * rust), b * (1f - 0.35f * rust), 0f);
                }
                float scratch = Line(Noise.Fbm(u, v, 2, 8, 2, seed + 4) * 9f, 0.01f) * 0.12f;
                float streak = Smooth(0.55f, 0.85f, Noise.Fbm(u, v, 6, 1, 3, seed + 5)) * 0.15f;  // grime run down from the top
                return Grey(0.9f + 0.06f * Noise.Fbm(u, v, 4, 3, seed + 2) - panel + scratch - streak, 1f - streak);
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
                float crack = Crack(u, v, 3, 0.01f, seed + 2) * 0.28f;
                // Patched holes: squares of newer, blacker asphalt; oil dripped where cars stood.
                float patch = Noise.Value(u, v, 5, seed + 3) > 0.78f && Noise.Value(u, v, 10, seed + 6) > 0.45f ? -0.07f : 0f;
                float oil = Smooth(0.72f, 0.8f, Noise.Fbm(u, v, 6, 2, seed + 4)) * 0.12f;
                float worn = Smooth(0.55f, 0.8f, Noise.Fbm(u, v, 3, 3, seed + 5)) * 0.06f;  // the binder worn off, paler
                return Grey(0.35f + 0.12f * n + 0.18f * (grit > 0.8f ? grit - 0.8f : 0) * 5f * 0.3f - crack + patch - oil + worn);
            }
            case Material.Gravel:
            {
                float pebble = Noise.Cells(u, v, 40, seed);
                float stones = Noise.Cells(u, v, 12, seed + 2);
                float n = Noise.Fbm(u, v, 8, 3, seed + 1);
                float sand = Smooth(0.55f, 0.75f, Noise.Fbm(u, v, 3, 3, seed + 3));
                float l = 0.55f + 0.3f * MathF.Max(pebble * (1f - sand * 0.7f), stones > 0.55f ? stones : 0f) + 0.1f * n;
                float wet = Smooth(0.7f, 0.8f, Noise.Fbm(u, v, 4, 2, seed + 4)) * 0.2f;  // dark where water stood
                l *= 1f - wet;
                return (l * (1.02f + 0.06f * sand), l * (1f + 0.02f * sand), l * (0.94f - 0.04f * sand), 0.9f - 0.2f * sand);
            }
            case Material.Grass:
            {
                float patch = Noise.Fbm(u, v, 4, 4, seed);
                float blades = Noise.Value(u, v, 160, 80, seed + 1) * 0.6f + Noise.Value(u, v, 64, seed + 3) * 0.4f;
                float dry = Smooth(0.6f, 0.85f, patch) * 0.6f;
                // Trodden bare to the earth in places.
                float bare = Smooth(0.22f, 0.15f, patch);
                if (bare > 0.5f) { float e = 0.36f + 0.08f * Noise.Value(u, v, 96, seed + 4); return (e * 1.1f, e * 0.9f, e * 0.7f, 0f); }
                float l = 0.72f + 0.28f * blades - 0.1f * Smooth(0.3f, 0.1f, patch);
                return (l * (1f + 0.3f * dry), l * (1f - 0.04f * dry), l * (0.9f - 0.25f * dry), 1f - 0.35f * dry);
            }
            case Material.Mud:
            {
                // Dark churned earth, puddles standing in the low parts, two tyre ruts down the tile with their tread.
                float n = Noise.Fbm(u, v, 8, 4, seed);
                float lumps = Noise.Cells(u, v, 24, seed + 1);
                float across = u * 4f - MathF.Floor(u * 4f);
                float rut = Smooth(0.12f, 0.04f, MathF.Abs(across - 0.3f)) + Smooth(0.12f, 0.04f, MathF.Abs(across - 0.7f));
                float tread = rut * (MathF.Sin(v * 96f * MathF.Tau) > 0.3f ? 0.08f : 0f);
                float puddle = Smooth(0.64f, 0.7f, Noise.Fbm(u, v, 3, 3, seed + 2) + 0.08f * rut);
                float l = 0.36f + 0.14f * n + 0.1f * lumps - 0.08f * rut - tread;
                if (puddle > 0.5f) return (0.2f + 0.05f * n, 0.2f + 0.04f * n, 0.19f + 0.03f * n, 0.3f);
                return (l * 1.08f, l * 0.92f, l * 0.74f, 0.85f);
            }
            case Material.RoadPaint:
            {
                // Paint worn through to the asphalt under the wheels and at random; the asphalt keeps its own grey.
                float wear = Noise.Fbm(u, v, 8, 4, seed) + 0.25f * Noise.Value(u, v, 64, seed + 1);
                float through = Smooth(0.62f, 0.7f, wear);
                float grey = 0.33f + 0.1f * Noise.Value(u, v, 128, seed + 2);
                float l = 0.88f + 0.08f * Noise.Value(u, v, 32, seed + 3) - 0.15f * Smooth(0.45f, 0.62f, wear);
                return (grey + (l - grey) * (1f - through), grey + (l - grey) * (1f - through), grey + (l - grey) * (1f - through), 1f - through);
            }
            case Material.Poster: return Poster(u, v, seed);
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

    /// <summary>Thin dark cracks wandering over the tile: lines along the contours of a warped noise.</summary>
    private static float Crack(float u, float v, int cells, float width, uint seed)
    {
        float warp = Noise.Fbm(u, v, cells, 3, seed);
        float where = Smooth(0.45f, 0.6f, Noise.Fbm(u, v, cells, 2, seed + 1));  // only in some places
        return Line(warp * 7f, width) * where;
    }

    /// <summary>
    /// A poster centred on the tile's corner (a visual's face is centred on 0, 0): a title band, a round emblem, lines
    /// of print, faded and stained, a corner peeling. 0.6 m wide and 0.85 m tall on a 1 m tile; the tint is its ink.
    /// </summary>
    private static (float r, float g, float b, float a) Poster(float u, float v, uint seed)
    {
        float x = u + 0.5f - MathF.Floor(u + 0.5f) - 0.5f, y = v + 0.5f - MathF.Floor(v + 0.5f) - 0.5f;  // -0.5..0.5 from the middle
        float fade = 0.85f + 0.15f * Noise.Fbm(u, v, 4, 3, seed);
        float stain = Smooth(0.6f, 0.8f, Noise.Fbm(u, v, 3, 1, 4, seed + 1)) * 0.25f;
        float paper = (0.86f - stain) * fade;
        if (MathF.Abs(x) > 0.3f || MathF.Abs(y) > 0.425f) return Grey(paper, 0f);
        // The top right corner has come away and curled: its back shows, greyer.
        if (x - y > 0.62f) return Grey(paper * 0.7f, 0f);
        if (MathF.Abs(x) > 0.27f || MathF.Abs(y) > 0.395f) return Grey(paper, 0f);  // the white margin
        // Title band across the top, printed in the ink with the words knocked out.
        if (y < -0.24f)
        {
            bool letter = y > -0.35f && y < -0.29f && MathF.Sin(x * 90f) > -0.2f && MathF.Abs(x) < 0.22f;
            return letter ? Grey(paper, 0f) : Grey(0.8f * fade - stain, 1f);
        }
        // The emblem: a ring and a star-like burst in the ink.
        float cx = x, cy = y + 0.07f, d = MathF.Sqrt(cx * cx + cy * cy);
        if (d < 0.14f)
        {
            float ang = MathF.Atan2(cy, cx);
            bool ray = d < 0.1f && MathF.Cos(ang * 5f) > 0.6f - d * 4f;
            bool ring = d > 0.115f;
            return ring || ray ? Grey(0.75f * fade - stain, 1f) : Grey(paper, 0f);
        }
        // Lines of print below, in black.
        if (y > 0.12f && y < 0.36f)
        {
            float row = (y - 0.12f) / 0.04f;
            float inRow = row - MathF.Floor(row);
            float len = 0.16f + 0.08f * Hash01((uint)row, seed + 2);
            bool print = inRow > 0.3f && inRow < 0.7f && MathF.Abs(x) < len && MathF.Sin(x * 140f + row) > -0.5f;
            if (print) return Grey(0.12f + stain, 0f);
        }
        return Grey(paper, 0f);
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
        // Sun and rain turn the wood silver-grey in patches; the grey is its own, not the tint's.
        float weathered = Smooth(0.5f, 0.9f, Noise.Fbm(u, v, 2, 4, seed + 7)) * 0.35f;
        float dirt = Smooth(0.55f, 0.9f, Noise.Fbm(u, v, 3, 3, seed + 8)) * 0.15f;
        l *= 1f - dirt;
        return (l * (1f - 0.05f * weathered), l * (0.93f + 0.02f * weathered), l * (0.86f + 0.08f * weathered), 1f - weathered);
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
