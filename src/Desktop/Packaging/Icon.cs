using System.IO.Compression;
using System.Numerics;

namespace Kelmora.Desktop.Packaging;

/// <summary>
/// The program's icon, drawn here rather than shipped: a rifle scope's reticle on a dark tile, with the exit
/// flare's green at its centre. Edges are smoothed by coverage, so one drawing serves every size.
/// </summary>
public static class Icon
{
    public const int DefaultSize = 256;

    /// <summary>The icon as RGBA bytes, row by row from the top.</summary>
    public static byte[] Pixels(int size)
    {
        var px = new byte[size * size * 4];
        float s = size;
        var centre = new Vector2(s / 2f, s / 2f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Tile: a rounded square, slate to near-black from top to bottom.
                float tile = Coverage(RoundedBox(p - centre, new Vector2(s * 0.46f), s * 0.16f));
                float t = y / s;
                var colour = Vector3.Lerp(new Vector3(58, 66, 74), new Vector3(22, 25, 29), t);
                float alpha = tile;
                float r = Vector2.Distance(p, centre);
                // Scope ring and an inner thin ring.
                colour = Over(colour, new Vector3(226, 140, 52), Coverage(MathF.Abs(r - s * 0.33f) - s * 0.035f));
                colour = Over(colour, new Vector3(170, 178, 184), Coverage(MathF.Abs(r - s * 0.22f) - s * 0.008f));
                // Crosshair: four posts from the ring inwards, leaving the centre open.
                var d = p - centre;
                float post = MathF.Min(Post(d, s), Post(new Vector2(d.Y, d.X), s));
                colour = Over(colour, new Vector3(236, 236, 230), Coverage(post));
                // The exit's green dot at the centre.
                colour = Over(colour, new Vector3(84, 220, 110), Coverage(r - s * 0.045f));
                int i = (y * size + x) * 4;
                px[i] = (byte)Math.Clamp(colour.X, 0, 255);
                px[i + 1] = (byte)Math.Clamp(colour.Y, 0, 255);
                px[i + 2] = (byte)Math.Clamp(colour.Z, 0, 255);
                px[i + 3] = (byte)Math.Clamp(alpha * 255f + 0.5f, 0, 255);
            }
        }
        return px;
    }

    /// <summary>Distance to a horizontal post pair (negative inside): thin bars from the centre gap out to past the ring.</summary>
    private static float Post(Vector2 d, float s)
    {
        float ax = MathF.Abs(d.X), ay = MathF.Abs(d.Y);
        float along = MathF.Max(s * 0.09f - ax, ax - s * 0.40f);
        float across = ay - s * 0.012f;
        return MathF.Max(along, across);
    }

    private static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>How much of a pixel a shape covers, from its signed distance at the pixel's centre.</summary>
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static Vector3 Over(Vector3 under, Vector3 over, float amount) => Vector3.Lerp(under, over, amount);

    /// <summary>Writes the icon as a PNG file.</summary>
    public static void WritePng(string path, int size = DefaultSize)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Png(Pixels(size), size, size));
    }

    /// <summary>
    /// Writes the icon in the format its name asks for: <c>.ico</c> (Windows; 16 to 256 pixels), <c>.icns</c>
    /// (macOS; 16 to 1024), else a PNG of <paramref name="size"/> pixels.
    /// </summary>
    public static void Write(string path, int size = DefaultSize)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext is not (".ico" or ".icns")) { WritePng(path, size); return; }
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, ext == ".ico" ? Ico() : Icns());
    }

    private static byte[] PngOf(int size) => Png(Pixels(size), size, size);

    /// <summary>A Windows icon whose images are PNGs (read by every Windows since Vista).</summary>
    public static byte[] Ico()
    {
        int[] sizes = [16, 24, 32, 48, 64, 128, 256];
        var images = sizes.Select(PngOf).ToArray();
        using var ico = new MemoryStream();
        using var w = new BinaryWriter(ico);
        w.Write((ushort)0);
        w.Write((ushort)1); // an icon, not a cursor
        w.Write((ushort)sizes.Length);
        int offset = 6 + 16 * sizes.Length;
        for (int i = 0; i < sizes.Length; i++)
        {
            w.Write((byte)(sizes[i] % 256)); // 0 means 256
            w.Write((byte)(sizes[i] % 256));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var image in images) w.Write(image);
        w.Flush();
        return ico.ToArray();
    }

    /// <summary>A macOS icon set: PNG entries under their type codes, lengths big-endian.</summary>
    public static byte[] Icns()
    {
        (string type, int size)[] entries = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];
        var images = entries.Select(e => (e.type, png: PngOf(e.size))).ToArray();
        using var icns = new MemoryStream();
        var word = new byte[4];
        void Word(uint v) { BigEndian(word, 0, v); icns.Write(word); }
        void Type(string t) { foreach (char c in t) icns.WriteByte((byte)c); }
        Type("icns");
        Word((uint)(8 + images.Sum(i => 8 + i.png.Length)));
        foreach (var (type, png) in images)
        {
            Type(type);
            Word((uint)(8 + png.Length));
            icns.Write(png);
        }
        return icns.ToArray();
    }

    /// <summary>An 8-bit RGBA PNG: signature, header, one compressed data chunk, end.</summary>
    public static byte[] Png(byte[] rgba, int width, int height)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BigEndian(header, 0, (uint)width);
        BigEndian(header, 4, (uint)height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        var crc = new byte[4];
        BigEndian(crc, 0, Crc32(typed));
        s.Write(crc);
    }

    private static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
