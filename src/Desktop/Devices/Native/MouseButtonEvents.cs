using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kelmora.Desktop.Devices.Native;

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
