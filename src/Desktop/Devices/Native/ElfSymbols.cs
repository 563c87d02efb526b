/*
 * Looks up function names in an ELF image held in memory by walking its section headers to each
 * symbol table and that table's linked string table. MouseButtonEvents adds the values found to
 * the library's load base to get callable addresses. File offsets and sizes pass Fits before they
 * are followed, so a damaged file yields fewer names.
 */
using System.Text;

namespace Kelmora.Desktop.Devices.Native;

/// <summary>Function symbols of a 64-bit little-endian ELF file's full symbol table, where it has one.</summary>
public static class ElfSymbols
{
    private const int SymbolTable = 2, Function = 2, Undefined = 0, SymbolSize = 24, SectionSize = 64;

    /// <summary>Offset in the image of each named function found; names missing or a malformed file give fewer.</summary>
    public static Dictionary<string, ulong> Functions(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        // Bytes 4 and 5 must be 2 (64-bit) and 1 (little-endian); the length test covers the fixed
        // header fields read below.
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F'
            || elf[4] != 2 || elf[5] != 1)
            return found;
        ulong shoff = U64(elf, 0x28);
        int shentsize = U16(elf, 0x3A), shnum = U16(elf, 0x3C);
        // Checking the whole header table once lets the loop read any section's fields and cast
        // offsets to int without loss.
        if (shentsize < SectionSize || !Fits(elf, shoff, (ulong)shentsize * (ulong)shnum)) return found;
        var wanted = names.Select(n => (n, Encoding.ASCII.GetBytes(n))).ToArray();
        for (int s = 0; s < shnum; s++)
        {
            int sh = (int)shoff + s * shentsize;
            if (U32(elf, sh + 4) != SymbolTable) continue;
            ulong off = U64(elf, sh + 0x18), size = U64(elf, sh + 0x20);
            uint link = U32(elf, sh + 0x28);
            // The link field is the section index of the table holding this one's names.
            if (link >= shnum || !Fits(elf, off, size)) continue;
            int strSh = (int)shoff + (int)link * shentsize;
            ulong strOff = U64(elf, strSh + 0x18), strSize = U64(elf, strSh + 0x20);
            if (!Fits(elf, strOff, strSize)) continue;
            var strings = elf.Slice((int)strOff, (int)strSize);
            for (ulong e = off; e + SymbolSize <= off + size; e += SymbolSize)
            {
                int sym = (int)e;
                // The low four bits hold the symbol's type; an undefined symbol is imported and
                // has no address here.
                if ((elf[sym + 4] & 0xF) != Function || U16(elf, sym + 6) == Undefined) continue;
                uint name = U32(elf, sym);
                if (name >= strSize) continue;
                var rest = strings[(int)name..];
                int nul = rest.IndexOf((byte)0);
                if (nul < 0) continue;
                var symName = rest[..nul];
                // The value is a virtual address, not a file position; the first match for a name
                // wins.
                foreach (var (text, bytes) in wanted)
                    if (symName.SequenceEqual(bytes)) found.TryAdd(text, U64(elf, sym + 8));
            }
        }
        return found;
    }

    /// <summary>
    /// Subtracting avoids the wraparound offset + length could have: in 100 bytes, offset 96 with
    /// length 8 fails as 8 &gt; 4.
    /// </summary>
    private static bool Fits(ReadOnlySpan<byte> b, ulong offset, ulong length) =>
        offset <= (ulong)b.Length && length <= (ulong)b.Length - offset;

    private static ushort U16(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
    private static uint U32(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
    private static ulong U64(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);
}
