using System.Buffers.Binary;

namespace Kelmora.Desktop.Ui.Text;

/// <summary>
/// Looks a TrueType file over before the graphics library reads it: the library's reader trusts every offset in
/// the file, and a cut or damaged one makes it read past the end and take the process down. Every table must lie
/// inside the file with the checksum its directory gives, and the tables the glyphs are read through must agree
/// with each other. A font that passes is one the library can read safely.
/// </summary>
public static class FontCheck
{
    private static readonly string[] Needed = { "cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf" };

    /// <summary>Null when the font is sound, else what is wrong with it in a few words.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length == 0) return "the file is empty";
        if (font.Length < 12) return "the file is too short to be a font";
        uint version = U32(font, 0);
        if (version != 0x00010000 && version != 0x74727565 /* 'true' */) return "it is not a TrueType font";
        int tables = U16(font, 4);
        if (tables == 0 || tables > 256) return $"its table count {tables} is not a font's";
        if (font.Length < 12 + 16L * tables) return "its table directory is cut off";
        var found = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (int i = 0; i < tables; i++)
        {
            int at = 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(font.Slice(at, 4));
            uint sum = U32(font, at + 4);
            long offset = U32(font, at + 8), length = U32(font, at + 12);
            if (offset + length > font.Length) return $"its table \"{tag}\" lies past the end of the file (cut off?)";
            if (!found.TryAdd(tag, ((int)offset, (int)length))) return $"its table \"{tag}\" appears twice";
            if (Checksum(font.Slice((int)offset, (int)length), tag == "head") != sum) return $"its table \"{tag}\" does not match its checksum";
        }
        foreach (var t in Needed)
            if (!found.ContainsKey(t)) return $"it has no \"{t}\" table";

        var head = Table(font, found["head"]);
        if (head.Length < 54 || U32(head, 12) != 0x5F0F3CF5) return "its \"head\" table is not one";
        int locFormat = (short)U16(head, 50);
        if (locFormat is not (0 or 1)) return "its glyph index format is unknown";
        var maxp = Table(font, found["maxp"]);
        if (maxp.Length < 6) return "its \"maxp\" table is too short";
        int glyphs = U16(maxp, 4);
        if (glyphs == 0) return "it has no glyphs";
        var hhea = Table(font, found["hhea"]);
        if (hhea.Length < 36) return "its \"hhea\" table is too short";
        int metrics = U16(hhea, 34);
        if (metrics == 0 || metrics > glyphs || Table(font, found["hmtx"]).Length < 4L * metrics) return "its metrics do not cover its glyphs";

        var loca = Table(font, found["loca"]);
        int glyfLength = found["glyf"].Length, entry = locFormat == 0 ? 2 : 4;
        if (loca.Length < (long)(glyphs + 1) * entry) return "its glyph index is shorter than its glyph count";
        long previous = 0;
        for (int g = 0; g <= glyphs; g++)
        {
            long at = locFormat == 0 ? U16(loca, g * 2) * 2L : U32(loca, g * 4);
            if (at < previous || at > glyfLength) return "its glyph index points outside its glyphs";
            previous = at;
        }

        var cmap = Table(font, found["cmap"]);
        if (cmap.Length < 4) return "its \"cmap\" table is too short";
        int maps = U16(cmap, 2);
        if (cmap.Length < 4 + 8L * maps) return "its \"cmap\" table is cut off";
        for (int m = 0; m < maps; m++)
        {
            long at = U32(cmap, 4 + 8 * m + 4);
            if (at + 4 > cmap.Length) return "a character map lies outside its \"cmap\" table";
            int format = U16(cmap, (int)at);
            long length = format is 8 or 10 or 12 or 13 ? (at + 8 <= cmap.Length ? U32(cmap, (int)at + 4) : long.MaxValue) : U16(cmap, (int)at + 2);
            if (format != 14 && at + length > cmap.Length) return "a character map lies outside its \"cmap\" table";
        }
        return null;
    }

    /// <summary>The sum of the table as big-endian 32-bit words, padded with zeros; "head" without its file checksum.</summary>
    private static uint Checksum(ReadOnlySpan<byte> table, bool isHead)
    {
        uint sum = 0;
        int whole = table.Length & ~3;
        for (int i = 0; i < whole; i += 4)
        {
            if (isHead && i == 8) continue;
            sum += BinaryPrimitives.ReadUInt32BigEndian(table[i..]);
        }
        if (whole < table.Length)
        {
            Span<byte> last = stackalloc byte[4];
            last.Clear();
            table[whole..].CopyTo(last);
            sum += BinaryPrimitives.ReadUInt32BigEndian(last);
        }
        return sum;
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, (int Offset, int Length) t) => font.Slice(t.Offset, t.Length);

    private static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);

    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
}
