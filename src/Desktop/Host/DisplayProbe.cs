using System.Net.Sockets;

namespace Kelmora.Desktop.Host;

/// <summary>
/// Checks the X display can be reached before the window library tries: given a display it cannot open, the
/// library crashes the process instead of failing. The bundled library speaks X11 only (XWayland on Wayland).
/// </summary>
public static class DisplayProbe
{
    /// <summary>"host:display.screen" → host ("" for this machine) and display number; false if malformed.</summary>
    public static bool TryParse(string? display, out string host, out int number)
    {
        host = "";
        number = -1;
        if (string.IsNullOrWhiteSpace(display)) return false;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number) && number < 10000;
    }

    /// <summary>Whether a server listens on the Unix socket at <paramref name="path"/> (a leading NUL: the abstract namespace).</summary>
    internal static bool Reaches(string path)
    {
        // On Linux straight through the C library: the managed socket classes cost some 30 ms to load at a point
        // where everything waits for this answer.
        if (OperatingSystem.IsLinux()) return LinuxSocket.Reaches(path);
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException) { return false; }
    }

    private static unsafe class LinuxSocket
    {
        private const int AfUnix = 1, SockStream = 1, SockCloexec = 0x80000, PathBytes = 108;
        private const int EIntr = 4, EAlready = 114, EisConn = 106;

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] private static extern int socket(int domain, int type, int protocol);
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] private static extern int connect(int fd, byte* address, int length);
        [System.Runtime.InteropServices.DllImport("libc")] private static extern int close(int fd);

        public static bool Reaches(string path)
        {
            var name = System.Text.Encoding.UTF8.GetBytes(path);
            // sockaddr_un: the family, then the path; a file path ends in NUL, an abstract name is counted exactly.
            bool file = name.Length == 0 || name[0] != 0;
            int used = name.Length + (file ? 1 : 0);
            if (name.Length == 0 || used > PathBytes) return false;
            byte* address = stackalloc byte[2 + PathBytes];
            new Span<byte>(address, 2 + PathBytes).Clear();
            *(ushort*)address = AfUnix;
            name.CopyTo(new Span<byte>(address + 2, PathBytes));
            int fd = socket(AfUnix, SockStream | SockCloexec, 0);
            if (fd < 0) return false;
            try
            {
                // A signal (the runtime sends its own) may cut the call short; the connection then carries on.
                for (int tries = 0; tries < 200; tries++)
                {
                    if (connect(fd, address, 2 + used) == 0) return true;
                    int error = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
                    if (error == EisConn) return true;
                    if (error == EAlready) Thread.Sleep(1);
                    else if (error != EIntr) return false;
                }
                return false;
            }
            finally { close(fd); }
        }
    }

    /// <summary>Null when the display answers, else the reason it cannot be used.</summary>
    public static string? Problem(string? display, string? wayland)
    {
        if (string.IsNullOrWhiteSpace(display))
            return string.IsNullOrWhiteSpace(wayland)
                ? "no display (DISPLAY and WAYLAND_DISPLAY are unset)"
                : "no X display (DISPLAY is unset; the window needs X11 or XWayland)";
        if (!TryParse(display, out var host, out int n)) return $"DISPLAY \"{display}\" is not a display name";
        try
        {
            if (host is "" or "unix")
            {
                var path = $"/tmp/.X11-unix/X{n}";
                // The socket file, or the same name in the abstract namespace (servers that hide the file).
                return Reaches(path) || (OperatingSystem.IsLinux() && Reaches("\0" + path)) ? null : $"display {display} cannot be reached";
            }
            using var tcp = new TcpClient();
            if (!tcp.ConnectAsync(host, 6000 + n).Wait(TimeSpan.FromSeconds(2))) return $"display {display} does not answer";
            return null;
        }
        catch (Exception ex) when (ex is SocketException or IOException or AggregateException or UnauthorizedAccessException)
        {
            return $"display {display} cannot be reached";
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);

    /// <summary>
    /// A connection of the game's own to the X display, held while the window's library makes its own. An X server
    /// with no client left starts afresh (Xvfb does, unless told not to), and for that moment it turns connections
    /// away; a program that sends input before the game's window exists comes and goes, and each time it leaves
    /// last the server resets. The library connecting in such a moment fails, and then crashes on (see
    /// <see cref="NativeLog"/>). Held from before the library connects until it has, no reset can fall in between.
    /// </summary>
    public sealed class Held : IDisposable
    {
        private nint _display;

        internal Held(nint display) => _display = display;

        public void Dispose()
        {
            if (_display != 0) XCloseDisplay(_display);
            _display = 0;
        }
    }

    /// <summary>
    /// Opens and holds the display (tried again for a while: it may be resetting just now). Null problem and a held
    /// connection when it opened, or nothing to hold where there is no X library to ask; else the reason.
    /// </summary>
    public static string? Hold(string? display, out Held? held, int tries = 40)
    {
        held = null;
        if (!OperatingSystem.IsLinux() || string.IsNullOrWhiteSpace(display)) return null;
        for (int i = 0; i < tries; i++)
        {
            nint d;
            try { d = XOpenDisplay(0); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
            if (d != 0)
            {
                held = new Held(d);
                return null;
            }
            Thread.Sleep(25);
        }
        return $"display {display} would not open ({tries} tries)";
    }
}
