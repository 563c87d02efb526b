using System.Runtime.InteropServices;

namespace Kelmora.Platform;

/// <summary>
/// Writes the log's buffered tail out when the process is told to stop (SIGTERM, SIGINT, SIGHUP), when it ends,
/// and when it dies of an exception nothing caught; a line saying which goes in last. The stop itself goes on.
/// </summary>
public static class LogFlushOnExit
{
    private static ConsoleLog? _log;
    private static List<PosixSignalRegistration>? _signals;
    private static readonly object Gate = new();

    /// <summary>Follows <paramref name="log"/> from now on (the newest one watched, one per process).</summary>
    public static void Watch(ConsoleLog log)
    {
        lock (Gate)
        {
            _log = log;
            if (_signals != null) return;
            _signals = new();
            AppDomain.CurrentDomain.UnhandledException += (_, e) =>
                Last("unhandled exception: " + (e.ExceptionObject as Exception)?.GetType().Name + ": " + (e.ExceptionObject as Exception)?.Message);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => _log?.Flush();
            foreach (var (signal, name) in new[] { (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGINT, "SIGINT"), (PosixSignal.SIGHUP, "SIGHUP") })
            {
                try { _signals.Add(PosixSignalRegistration.Create(signal, _ => Last("stopping on " + name))); }
                catch (PlatformNotSupportedException) { }
            }
        }
    }

    private static void Last(string line)
    {
        try { _log?.WriteThrough(line); }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
    }
}
