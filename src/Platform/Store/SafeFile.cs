using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelmora.Platform;

/// <summary>How a read of a small file ended.</summary>
public enum FileReadState
{
    /// <summary>Nothing at that path.</summary>
    Missing,
    /// <summary>Read whole; <see cref="FileRead.Text"/> holds it.</summary>
    Read,
    /// <summary>There, but not something to read: a FIFO, device, folder, dangling link, or larger than the cap.</summary>
    Refused,
    /// <summary>A regular file the system would not read (permissions, I/O error).</summary>
    Failed,
}

/// <summary>The outcome of <see cref="SafeFile.ReadText"/>: the text, or why there is none.</summary>
public readonly record struct FileRead(FileReadState State, string? Text, string? Problem)
{
    public bool IsRead => State == FileReadState.Read;
}

/// <summary>
/// The outcome of <see cref="SafeFile.ReadJson"/>: the object, or a phrase saying what was wrong and what was done
/// ("was not read: it is a FIFO, not a regular file"). <see cref="MayWriteOver"/> is false when something is still
/// at the path that was not read: the caller then keeps its values in memory and does not save over it.
/// </summary>
public sealed record JsonFileRead(JsonObject? Object, string? Problem, bool MayWriteOver)
{
    public bool Missing => Object == null && Problem == null;
}

/// <summary>
/// The file calls a whole-file write and a safe read are made of. The game uses <see cref="SafeFile.Disk"/>;
/// tests put a double here to stop the world between any two calls.
/// </summary>
public interface IFileCalls
{
    FileRead ReadText(string path, int capBytes);
    bool Exists(string path);
    /// <summary>
    /// Creates the file new (never opening what is already there, a link included), writes all the bytes and
    /// flushes them to the disk; a file it made and could not fill is removed again.
    /// </summary>
    void WriteSynced(string path, ReadOnlySpan<byte> bytes);
    /// <summary>A second name for an existing file (a copy, synced, where links are not possible).</summary>
    void Link(string existing, string newPath);
    /// <summary>Renames, replacing whatever had the new name.</summary>
    void Rename(string from, string to);
    /// <summary>Renames only if nothing has the new name.</summary>
    void RenameNew(string from, string to);
    void Delete(string path);
    /// <summary>Makes the folder's entries (renames, new names) durable.</summary>
    void SyncFolder(string folder);
}

/// <summary>
/// Small files read and written safely: only regular files are read, up to a cap; a write never leaves a
/// half-written file under the real name; a file that cannot be read is moved aside, never written over.
/// The progress store and the settings file both use these.
/// </summary>
public static class SafeFile
{
    /// <summary>A real save is well under 2 KB; anything past this is not one of ours.</summary>
    public const int DefaultCap = 1 << 20;

    public static IFileCalls Disk { get; } = new DiskCalls();

    /// <summary>
    /// Reads a regular file (links followed) of at most <paramref name="capBytes"/> bytes as UTF-8.
    /// Never blocks on a FIFO, never reads a device, never throws for a file or path.
    /// </summary>
    public static FileRead ReadText(string path, int capBytes = DefaultCap) => Disk.ReadText(path, capBytes);

    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole new content of <paramref name="path"/>: a temp file beside it,
    /// flushed to the disk, renamed over, the folder synced. With <paramref name="keepPreviousAs"/>, the file it
    /// replaces stays under that name (linked before the rename, so that name never holds a partial file).
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>; the old file is then untouched.
    /// </summary>
    public static void WriteWhole(string path, ReadOnlySpan<byte> bytes, string? keepPreviousAs = null, IFileCalls? files = null)
    {
        files ??= Disk;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        // A name nobody can guess, made new: a link planted where the temp goes cannot redirect the write.
        var tmp = TempName(path);
        files.WriteSynced(tmp, bytes);
        try
        {
            if (keepPreviousAs != null && files.Exists(path))
            {
                var linkTmp = TempName(keepPreviousAs);
                files.Link(path, linkTmp);
                try { files.Rename(linkTmp, keepPreviousAs); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { TryDelete(linkTmp, files); throw; }
            }
            files.Rename(tmp, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp, files);
            throw;
        }
        files.SyncFolder(folder);
    }

    /// <summary>The suffix of every temp file beside <c>NAME</c>: <c>NAME.tmp-</c> and 16 random hex digits.</summary>
    public const string TempMark = ".tmp-";

    /// <summary>A fresh temp name beside <paramref name="path"/> that no one can predict.</summary>
    public static string TempName(string path) =>
        path + TempMark + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();

    /// <summary>Whether <paramref name="name"/> is one of <see cref="TempName"/>'s names for <paramref name="of"/>.</summary>
    public static bool IsTempOf(string name, string of) =>
        name.Length == of.Length + TempMark.Length + 16 && name.StartsWith(of + TempMark, StringComparison.Ordinal)
        && name.AsSpan(of.Length + TempMark.Length).IndexOfAnyExcept("0123456789abcdef") < 0;

    /// <summary>
    /// Removes the temp files a killed write left beside <paramref name="path"/> and its backup (a link among them
    /// is removed, never followed). Only for the one process that holds the data folder.
    /// </summary>
    public static int RemoveStaleTemps(string path, string? backup = null)
    {
        int removed = 0;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            var mine = Path.GetFileName(path);
            var theirs = backup == null ? null : Path.GetFileName(backup);
            foreach (var f in Directory.EnumerateFileSystemEntries(folder, mine + "*"))
            {
                var name = Path.GetFileName(f);
                if (!IsTempOf(name, mine) && (theirs == null || !IsTempOf(name, theirs))) continue;
                if (Directory.Exists(f) && new FileInfo(f).LinkTarget == null) continue;
                File.Delete(f);
                removed++;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    private static void TryDelete(string path, IFileCalls files)
    {
        try { files.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Writes a file that can be made again (a cache): a new temp file under an unpredictable name, moved over the
    /// old one; nothing is synced. The temp is removed when the write fails. Throws like <see cref="WriteWhole"/>.
    /// </summary>
    public static void WriteReplacing(string path, ReadOnlySpan<byte> bytes)
    {
        var tmp = TempName(path);
        var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        try
        {
            fs.Write(bytes);
            fs.Dispose();
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { fs.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            TryDelete(tmp, Disk);
            throw;
        }
    }

    /// <summary>
    /// Reads a small JSON object file safely. Missing: no object, no problem. Not a regular file, too large or not
    /// readable: left where it is (<see cref="JsonFileRead.MayWriteOver"/> false). Not JSON, duplicate keys, or
    /// refused by <paramref name="check"/> (which returns the reason, or null when sound): moved aside.
    /// </summary>
    public static JsonFileRead ReadJson(string path, Func<JsonObject, string?>? check = null, IFileCalls? files = null, int capBytes = DefaultCap)
    {
        files ??= Disk;
        var read = files.ReadText(path, capBytes);
        switch (read.State)
        {
            case FileReadState.Missing: return new(null, null, true);
            case FileReadState.Refused: return new(null, $"was not read: {read.Problem}", false);
            case FileReadState.Failed: return new(null, $"cannot be read: {read.Problem}", false);
        }
        var error = ParseJsonObject(read.Text!, out var obj) ?? check?.Invoke(obj!);
        if (error == null) return new(obj, null, true);
        try { return new(null, $"is unreadable ({error}); moved it to {MoveAside(path, files)}", true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new(null, $"is unreadable ({error}) and could not be moved aside ({ex.Message}); it is left as it is", false);
        }
    }

    /// <summary>
    /// Moves a file that could not be read to "NAME.unreadable-STAMP" beside it and returns the new name.
    /// Throws <see cref="IOException"/> if it could not be moved.
    /// </summary>
    public static string MoveAside(string path, IFileCalls? files = null)
    {
        files ??= Disk;
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", Fmt.Invariant);
        var aside = $"{path}.unreadable-{stamp}";
        for (int i = 1; files.Exists(aside); i++) aside = $"{path}.unreadable-{stamp}-{i}";
        files.RenameNew(path, aside);
        files.SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        return aside;
    }

    /// <summary>
    /// Parses a JSON object; returns null and the object, or the reason it is not one. Duplicate keys are
    /// damage (which of the two was meant cannot be known).
    /// </summary>
    public static string? ParseJsonObject(string text, out JsonObject? obj)
    {
        obj = null;
        // Editors on Windows put a byte-order mark in front; it is not part of the JSON.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "not a JSON object";
            var dup = FirstDuplicate(doc.RootElement);
            if (dup != null) return $"the key \"{dup}\" appears twice";
            obj = JsonObject.Create(doc.RootElement.Clone());
            return obj == null ? "not a JSON object" : null;
        }
        catch (JsonException ex) { return "not valid JSON: " + FirstLine(ex.Message); }
    }

    private static string? FirstDuplicate(JsonElement o)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in o.EnumerateObject())
        {
            if (!seen.Add(p.Name)) return p.Name;
            if (p.Value.ValueKind == JsonValueKind.Object && FirstDuplicate(p.Value) is { } d) return d;
        }
        return null;
    }

    private static string FirstLine(string s)
    {
        var line = s.Split('\n')[0];
        return line.Length > 160 ? line[..160] + "…" : line;
    }

    /// <summary>The real file system.</summary>
    private sealed class DiskCalls : IFileCalls
    {
        public bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || IsLink(path);

        private static bool IsLink(string path)
        {
            try { return new FileInfo(path).LinkTarget != null; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
        }

        public FileRead ReadText(string path, int capBytes)
        {
            try
            {
                var kind = Unix.Kind(path, out long size);
                switch (kind)
                {
                    case Unix.FileKind.Missing:
                        return IsLink(path) ? new(FileReadState.Refused, null, "it is a link to nothing") : new(FileReadState.Missing, null, null);
                    case Unix.FileKind.Regular:
                        if (size > capBytes) return new(FileReadState.Refused, null, $"it is {size} bytes, more than the {capBytes} a save can be");
                        break;
                    case Unix.FileKind.Unknown:
                        if (Directory.Exists(path)) return new(FileReadState.Refused, null, "it is a folder");
                        if (!File.Exists(path)) return new(FileReadState.Missing, null, null);
                        break;
                    default:
                        return new(FileReadState.Refused, null, $"it is a {Unix.Describe(kind)}, not a regular file");
                }
                using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                // Read at most one byte past the cap: the file may have grown since it was looked at.
                var buffer = new byte[(int)Math.Min(capBytes, Math.Max(0, size)) + 1];
                int total = 0;
                while (true)
                {
                    if (total == buffer.Length)
                    {
                        if (buffer.Length > capBytes) break;
                        Array.Resize(ref buffer, (int)Math.Min(capBytes + 1L, buffer.Length * 2L));
                    }
                    int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
                    if (n == 0) break;
                    total += n;
                }
                if (total > capBytes) return new(FileReadState.Refused, null, $"it is more than the {capBytes} bytes a save can be");
                return new(FileReadState.Read, new UTF8Encoding(false, false).GetString(buffer, 0, total), null);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                return new(FileReadState.Failed, null, ex.Message);
            }
        }

        public void WriteSynced(string path, ReadOnlySpan<byte> bytes)
        {
            // CreateNew is O_CREAT|O_EXCL: it fails on anything already there, a link (even a dangling one) included.
            var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            try
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
                fs.Dispose();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A full disk: what was made is taken away again, not left as a stray temp.
                try { fs.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                throw;
            }
        }

        public void Link(string existing, string newPath)
        {
            if (Unix.TryLink(existing, newPath)) return;
            WriteSynced(newPath, File.ReadAllBytes(existing));
        }

        public void Rename(string from, string to) => File.Move(from, to, overwrite: true);

        public void RenameNew(string from, string to)
        {
            if (Directory.Exists(from) && new FileInfo(from).LinkTarget == null) Directory.Move(from, to);
            else File.Move(from, to, overwrite: false);
        }

        public void Delete(string path) => File.Delete(path);

        public void SyncFolder(string folder) => Unix.SyncFolder(folder);
    }

    /// <summary>The few calls .NET does not offer: file kind without opening, hard links, syncing a folder.</summary>
    private static class Unix
    {
        public enum FileKind { Missing, Regular, Folder, Fifo, CharDevice, BlockDevice, Socket, Unknown }

        private static readonly bool Available = OperatingSystem.IsLinux();

        [DllImport("libc", SetLastError = true)]
        private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

        [DllImport("libc", SetLastError = true)]
        private static extern int link([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string newPath);

        [DllImport("libc", SetLastError = true)]
        private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        private static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        private static extern int close(int fd);

        private const int AtFdCwd = -100;
        private const uint StatxType = 0x1, StatxSize = 0x200;
        private const int ENOENT = 2, ENOTDIR = 20;

        /// <summary>What is at the path, links followed, without opening it (opening a FIFO waits for a writer).</summary>
        public static FileKind Kind(string path, out long size)
        {
            size = 0;
            if (!Available) return FileKind.Unknown;
            var buf = new byte[256];
            try
            {
                if (statx(AtFdCwd, path, 0, StatxType | StatxSize, buf) != 0)
                {
                    int err = Marshal.GetLastPInvokeError();
                    if (err is ENOENT or ENOTDIR) return FileKind.Missing;
                    throw new IOException($"cannot look at it ({Marshal.GetPInvokeErrorMessage(err)})");
                }
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return FileKind.Unknown; }
            // struct statx: stx_mode is a u16 at byte 28, stx_size a u64 at byte 40 on every Linux.
            int mode = BitConverter.ToUInt16(buf, 28) & 0xF000;
            size = BitConverter.ToInt64(buf, 40);
            return mode switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Folder,
                0x1000 => FileKind.Fifo,
                0x2000 => FileKind.CharDevice,
                0x6000 => FileKind.BlockDevice,
                0xC000 => FileKind.Socket,
                _ => FileKind.Unknown,
            };
        }

        public static string Describe(FileKind k) => k switch
        {
            FileKind.Folder => "folder",
            FileKind.Fifo => "FIFO",
            FileKind.CharDevice => "character device",
            FileKind.BlockDevice => "block device",
            FileKind.Socket => "socket",
            _ => "special file",
        };

        public static bool TryLink(string existing, string newPath)
        {
            if (!Available) return false;
            try { return link(existing, newPath) == 0; }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return false; }
        }

        public static void SyncFolder(string folder)
        {
            if (!Available) return;
            int fd;
            try { fd = open(folder, 0 /* O_RDONLY */); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return; }
            if (fd < 0) throw new IOException($"cannot open the folder {folder} to sync it ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})");
            try
            {
                if (fsync(fd) != 0) throw new IOException($"cannot sync the folder {folder} ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})");
            }
            finally { close(fd); }
        }
    }
}
