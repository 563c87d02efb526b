using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kelmora.Desktop.Host;

/// <summary>
/// The graphics library's own messages, printed as it prints them, and watched while the window opens. When its
/// window layer cannot start (the display would not open, no window or GL context could be made) the library does
/// not stop: it carries on into its first texture load with no GL functions loaded and the process dies there.
/// Seeing that failure, the game says so in one line and ends before the library gets that far.
/// </summary>
public static unsafe class NativeLog
{
    // The library's messages for a window layer that did not start (format strings, before any argument is put in).
    private static readonly string[] WindowFailures =
    {
        "GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize Window",
        "PLATFORM: Failed to initialize graphics device", "PLATFORM: Failed to initialize graphic device",
        "GLAD: Cannot load OpenGL extensions",
    };

    private static int _installed;
    private static volatile bool _opening;
    private static string? _lastError;

    /// <summary>What the game does when the window layer failed (tests put something else here).</summary>
    internal static Action<string> Refuse { get; set; } = reason =>
    {
        Console.Error.WriteLine($"kelmora: could not open a window on this display ({reason}); run with --headless to play without a window");
        Console.Error.Flush();
        Environment.Exit(1);
    };

    /// <summary>Takes over the library's printing (once).</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) != 0) return;
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Opens the window with the failure watch on for the length of the call.</summary>
    public static void Opening(Action open)
    {
        Install();
        _lastError = null;
        _opening = true;
        try { open(); }
        finally { _opening = false; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        string text;
        try { text = Logging.GetLogMessage((nint)format, (nint)args); }
        catch (Exception) { text = Marshal.PtrToStringUTF8((nint)format) ?? ""; }
        Seen(level, Marshal.PtrToStringUTF8((nint)format) ?? "", text);
    }

    /// <summary>One message: printed as the library would, and the window's start watched.</summary>
    internal static void Seen(int level, string format, string text)
    {
        string prefix = level switch
        {
            (int)TraceLogLevel.Trace => "TRACE: ", (int)TraceLogLevel.Debug => "DEBUG: ", (int)TraceLogLevel.Info => "INFO: ",
            (int)TraceLogLevel.Warning => "WARNING: ", (int)TraceLogLevel.Error => "ERROR: ", (int)TraceLogLevel.Fatal => "FATAL: ",
            _ => "",
        };
        Console.Out.WriteLine(prefix + text);
        if (!_opening) return;
        if (format.StartsWith("GLFW: Error:", StringComparison.Ordinal)) _lastError = text["GLFW: Error:".Length..].Trim();
        foreach (var f in WindowFailures)
            if (format.StartsWith(f, StringComparison.Ordinal))
            {
                Console.Out.Flush();
                Refuse(_lastError != null ? $"{text.Trim()}: {_lastError}" : text.Trim());
                return;
            }
    }
}
