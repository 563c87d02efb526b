using System.Runtime.InteropServices;
using System.Text;

namespace Kelmora.Platform;

/// <summary>
/// One game per data folder: a lock on <c>kelmora.lock</c> in it, held for the life of the process. The system lets
/// go of it when the process ends however it ends, so a killed game never leaves a stale lock behind. The file holds
/// the owner's process id, only to name it to a second game that finds the folder taken.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "kelmora.lock";

    private SafeHandle? _handle;
    private FileStream? _stream;

    private DataFolderLock(SafeHandle? handle, FileStream? stream)
    {
        _handle = handle;
        _stream = stream;
    }

    /// <summary>
    /// Takes the folder's lock. Returns it, or null with <paramref name="problem"/> saying why in a few words;
    /// <paramref name="busy"/> is true when the game must not start on the folder: another process holds it
    /// ("is in use by another Kelmora (process 123)"), or a link stands where the lock file goes.
    /// </summary>
    public static DataFolderLock? Take(string folder, out string? problem, out bool busy)
    {
        problem = null;
        busy = false;
        var path = Path.Combine(folder, FileName);
        try { Directory.CreateDirectory(folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be made ({ex.Message})";
            return null;
        }
        return OperatingSystem.IsLinux()
            ? TakeUnix(path, out problem, out busy)
            : TakeElsewhere(path, out problem, out busy);
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _handle?.Dispose();
        _stream = null;
        _handle = null;
    }

    // ---------- Linux: open without following a link, then flock ----------

    private static DataFolderLock? TakeUnix(string path, out string? problem, out bool busy)
    {
        problem = null;
        busy = false;
        int fd;
        try { fd = Native.open(path, Native.Flags, 0x1A4 /* 0644 */); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return TakeElsewhere(path, out problem, out busy); }
        if (fd < 0)
        {
            int err = Marshal.GetLastPInvokeError();
            busy = err == Native.ELOOP;
            problem = busy
                ? $"holds a link at {FileName}; remove it (the game does not write through links)"
                : $"cannot hold its lock file {FileName} ({Marshal.GetPInvokeErrorMessage(err)})";
            return null;
        }
        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        if (Native.flock(fd, Native.LockExclusive | Native.LockNonBlocking) != 0)
        {
            int err = Marshal.GetLastPInvokeError();
            var owner = ReadOwner(handle);
            handle.Dispose();
            if (err == Native.EWOULDBLOCK)
            {
                busy = true;
                problem = $"is in use by another Kelmora{(owner != null ? $" (process {owner})" : "")}";
            }
            else problem = $"cannot be locked ({Marshal.GetPInvokeErrorMessage(err)})";
            return null;
        }
        try
        {
            var pid = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(Fmt.Invariant) + "\n");
            RandomAccess.SetLength(handle, 0);
            RandomAccess.Write(handle, pid, 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { } // a full disk: the lock holds without the id
        return new DataFolderLock(handle, null);
    }

    private static string? ReadOwner(SafeHandle handle)
    {
        try
        {
            var buf = new byte[24];
            int n = RandomAccess.Read((Microsoft.Win32.SafeHandles.SafeFileHandle)handle, buf, 0);
            var text = Encoding.ASCII.GetString(buf, 0, n).Trim();
            return int.TryParse(text, System.Globalization.NumberStyles.None, Fmt.Invariant, out int pid) ? pid.ToString(Fmt.Invariant) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidCastException) { return null; }
    }

    // ---------- elsewhere: a file opened for this process alone (.NET locks it for the process) ----------

    private static DataFolderLock? TakeElsewhere(string path, out string? problem, out bool busy)
    {
        problem = null;
        busy = false;
        try
        {
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(null, fs);
        }
        catch (IOException)
        {
            busy = true;
            problem = "is in use by another Kelmora";
            return null;
        }
        catch (UnauthorizedAccessException ex)
        {
            problem = $"cannot hold its lock file {FileName} ({ex.Message})";
            return null;
        }
    }

    private static class Native
    {
        // O_RDWR | O_CREAT | O_NOFOLLOW | O_CLOEXEC on Linux: the lock is not handed to programs the game starts.
        public const int Flags = 0x2 | 0x40 | 0x20000 | 0x80000;
        public const int ELOOP = 40, EWOULDBLOCK = 11;
        public const int LockExclusive = 2, LockNonBlocking = 4;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        public static extern int flock(int fd, int operation);
    }
}
