using System.Net.Sockets;

namespace Kelmora.Desktop.Window;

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

    private static bool Reaches(string path)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException) { return false; }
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
}
