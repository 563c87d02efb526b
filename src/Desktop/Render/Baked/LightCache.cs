using System.Numerics;
using System.Security.Cryptography;

namespace Kelmora.Desktop.Render.Baked;

/// <summary>
/// A baked light volume on disk: a header with its size and place, the cells, and a hash of everything before it.
/// A file that is short, of another make, or whose hash does not match is not taken: the light is baked again.
/// </summary>
public static class LightCache
{
    private const uint Magic = 0x31424C4B; // "KLB1"

    public static LightVolume? TryRead(string file, out string problem)
    {
        problem = "";
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { problem = "could not be read (" + ex.Message + ")"; return null; }
        const int head = 4 + 4 + 12 + 16, tail = 32;
        if (bytes.Length < head + tail) { problem = "is cut short"; return null; }
        var body = bytes.AsSpan(0, bytes.Length - tail);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - tail))) { problem = "is damaged"; return null; }
        var r = new BinaryReader(new MemoryStream(bytes, 0, bytes.Length - tail));
        if (r.ReadUInt32() != Magic || r.ReadInt32() != LightBake.Version) { problem = "is of another make"; return null; }
        int nx = r.ReadInt32(), ny = r.ReadInt32(), nz = r.ReadInt32();
        var origin = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        float cell = r.ReadSingle();
        long cells = (long)nx * ny * nz;
        if (nx <= 0 || ny <= 0 || nz <= 0 || !(cell > 0) || 2 * cells != bytes.Length - tail - head) { problem = "does not hold the size it says"; return null; }
        return new LightVolume(nx, ny, nz, origin, cell, r.ReadBytes((int)(2 * cells)));
    }

    /// <summary>Writes the volume whole or not at all (a half-written file would only be baked again, but costs a start).</summary>
    public static void Write(string file, LightVolume v, Action<string>? report)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var ms = new MemoryStream();
            var w = new BinaryWriter(ms);
            w.Write(Magic);
            w.Write(LightBake.Version);
            w.Write(v.Nx); w.Write(v.Ny); w.Write(v.Nz);
            w.Write(v.Origin.X); w.Write(v.Origin.Y); w.Write(v.Origin.Z);
            w.Write(v.Cell);
            w.Write(v.Data);
            w.Flush();
            var body = ms.ToArray();
            var tmp = file + ".tmp";
            using (var f = File.Create(tmp))
            {
                f.Write(body);
                f.Write(SHA256.HashData(body));
            }
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            report?.Invoke($"could not keep the baked light in {file}: {ex.Message}");
        }
    }
}
