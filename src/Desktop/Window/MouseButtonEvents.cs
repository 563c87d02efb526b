using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Kelmora.Desktop.Window;

/// <summary>
/// Hears every mouse button press and release as the window library receives them. The library keeps only each
/// button's state per frame, so a click that goes down and up between two frames (a touchpad tap, a slow frame)
/// never shows. Its window layer takes one button callback per window: ours goes in front of the library's own and
/// passes every event on, so the library sees exactly what it saw before. That layer is not exported; on Linux it is
/// found by name in the library's symbol table. Anywhere that fails, nothing is changed and the state alone is used.
/// </summary>
public static unsafe class MouseButtonEvents
{
    private const int Press = 1, Release = 0, LeftButton = 0, RightButton = 1;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _next;
    private static ClickLatch? _left, _right;
    private static nint _ours;

    /// <summary>Puts the callback on the current window; null when attached, else why not.</summary>
    public static string? Attach(ClickLatch left, ClickLatch right)
    {
        if (!OperatingSystem.IsLinux()) return "button events are read only on Linux";
        string? problem = Locate(out nint setCallback, out nint currentWindow);
        if (problem != null) return problem;
        var window = ((delegate* unmanaged[Cdecl]<nint>)currentWindow)();
        if (window == 0) return "no window is open";
        _left = left;
        _right = right;
        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setCallback;
        // Always hand over the same pointer, so ours is known when it comes back (the same window attached twice).
        if (_ours == 0) _ours = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton;
        var previous = set(window, (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)_ours);
        if ((nint)previous != _ours) _next = previous;
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (action == Press || action == Release)
        {
            var latch = button == LeftButton ? _left : button == RightButton ? _right : null;
            latch?.Record(action == Press);
        }
        var next = _next;
        if (next != null) next(window, button, action, mods);
    }

    private static string? Locate(out nint setCallback, out nint currentWindow)
    {
        setCallback = currentWindow = 0;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint lib))
            return "the window library could not be found again";
        if (!NativeLibrary.TryGetExport(lib, "IsMouseButtonDown", out nint anchor)
            || !NativeLibrary.TryGetExport(lib, "InitWindow", out nint check))
            return "the window library lacks its usual exports";
        string? path = MappedFile(anchor);
        if (path == null) return "the window library's file is not in the process map";
        byte[] image;
        try { image = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return $"{path}: {ex.Message}"; }
        var found = ElfSymbols.Functions(image, new[] { "IsMouseButtonDown", "InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext" });
        if (found.Count < 4) return $"{path}: the window layer's functions are not in its symbol table";
        // Two exports agreeing on the load address show the file read is the one mapped.
        nint base1 = anchor - (nint)found["IsMouseButtonDown"];
        if (check - (nint)found["InitWindow"] != base1) return $"{path}: its symbol table does not match the loaded library";
        setCallback = base1 + (nint)found["glfwSetMouseButtonCallback"];
        currentWindow = base1 + (nint)found["glfwGetCurrentContext"];
        return null;
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process, from the kernel's map.</summary>
    private static string? MappedFile(nint address)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // start-end perms offset dev inode path
                int dash = line.IndexOf('-'), space = line.IndexOf(' ');
                if (dash < 0 || space < dash) continue;
                if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong start)
                    || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong end))
                    continue;
                ulong a = (ulong)address;
                if (a < start || a >= end) continue;
                int slash = line.IndexOf('/');
                return slash < 0 ? null : line[slash..];
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }
}

/// <summary>Function symbols of a 64-bit little-endian ELF file's full symbol table, where it has one.</summary>
public static class ElfSymbols
{
    private const int SymbolTable = 2, Function = 2, Undefined = 0, SymbolSize = 24, SectionSize = 64;

    /// <summary>Offset in the image of each named function found; names missing or a malformed file give fewer.</summary>
    public static Dictionary<string, ulong> Functions(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F'
            || elf[4] != 2 || elf[5] != 1)
            return found;
        ulong shoff = U64(elf, 0x28);
        int shentsize = U16(elf, 0x3A), shnum = U16(elf, 0x3C);
        if (shentsize < SectionSize || !Fits(elf, shoff, (ulong)shentsize * (ulong)shnum)) return found;
        var wanted = names.Select(n => (n, Encoding.ASCII.GetBytes(n))).ToArray();
        for (int s = 0; s < shnum; s++)
        {
            int sh = (int)shoff + s * shentsize;
            if (U32(elf, sh + 4) != SymbolTable) continue;
            ulong off = U64(elf, sh + 0x18), size = U64(elf, sh + 0x20);
            uint link = U32(elf, sh + 0x28);
            if (link >= shnum || !Fits(elf, off, size)) continue;
            int strSh = (int)shoff + (int)link * shentsize;
            ulong strOff = U64(elf, strSh + 0x18), strSize = U64(elf, strSh + 0x20);
            if (!Fits(elf, strOff, strSize)) continue;
            var strings = elf.Slice((int)strOff, (int)strSize);
            for (ulong e = off; e + SymbolSize <= off + size; e += SymbolSize)
            {
                int sym = (int)e;
                if ((elf[sym + 4] & 0xF) != Function || U16(elf, sym + 6) == Undefined) continue;
                uint name = U32(elf, sym);
                if (name >= strSize) continue;
                var rest = strings[(int)name..];
                int nul = rest.IndexOf((byte)0);
                if (nul < 0) continue;
                var symName = rest[..nul];
                foreach (var (text, bytes) in wanted)
                    if (symName.SequenceEqual(bytes)) found.TryAdd(text, U64(elf, sym + 8));
            }
        }
        return found;
    }

    private static bool Fits(ReadOnlySpan<byte> b, ulong offset, ulong length) =>
        offset <= (ulong)b.Length && length <= (ulong)b.Length - offset;

    private static ushort U16(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
    private static uint U32(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
    private static ulong U64(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);
}
