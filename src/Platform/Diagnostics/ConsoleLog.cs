namespace Kelmora.Platform;

/// <summary>Where log lines go.</summary>
public interface ILogSink
{
    void Write(ReadOnlySpan<char> line);
    void Flush();
}

/// <summary>
/// The console log: plain strings, no levels. With no sink attached a line costs one branch,
/// and numbers are only formatted when someone reads them.
/// </summary>
public sealed class ConsoleLog
{
    private ILogSink[] _sinks = Array.Empty<ILogSink>();
    private readonly char[] _buffer = new char[256];
    private List<string>? _recorded;

    public long LineCount { get; private set; }

    public bool HasReaders => _sinks.Length > 0 || _recorded != null;

    public void AddSink(ILogSink sink) => _sinks = [.. _sinks, sink];

    /// <summary>Keeps every line in memory from now on (tests and the runner's "expect log").</summary>
    public List<string> Record()
    {
        _recorded ??= new List<string>();
        return _recorded;
    }

    public IReadOnlyList<string> Recorded => (IReadOnlyList<string>?)_recorded ?? Array.Empty<string>();

    public void Log(string line)
    {
        LineCount++;
        if (!HasReaders) return;
        _recorded?.Add(line);
        foreach (var s in _sinks) s.Write(line);
    }

    public void Log(float value)
    {
        LineCount++;
        if (!HasReaders) return;
        Fmt.TryFormat(value, _buffer, out int n);
        Emit(n);
    }

    /// <summary>A prefix with a number appended, no separator ("x" and 0.5 → "x0.5").</summary>
    public void Log(string prefix, float value)
    {
        LineCount++;
        if (!HasReaders) return;
        int p = Math.Min(prefix.Length, _buffer.Length - 32);
        prefix.AsSpan(0, p).CopyTo(_buffer);
        Fmt.TryFormat(value, _buffer.AsSpan(p), out int n);
        Emit(p + n);
    }

    private void Emit(int length)
    {
        var span = new ReadOnlySpan<char>(_buffer, 0, length);
        _recorded?.Add(span.ToString());
        foreach (var s in _sinks) s.Write(span);
    }

    public void Flush()
    {
        foreach (var s in _sinks) s.Flush();
    }
}

/// <summary>Standard output (--log-stdout).</summary>
public sealed class StdoutLogSink : ILogSink
{
    private readonly TextWriter _out = Console.Out;
    public void Write(ReadOnlySpan<char> line) => _out.WriteLine(line);
    public void Flush() => _out.Flush();
}

/// <summary>
/// One run's log file. Buffered; rotated to ".1" when it reaches its cap so one run never takes more than
/// twice the cap, and only the newest few runs' files are kept in the folder.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultCap = 8L * 1024 * 1024;
    private readonly string _path;
    private readonly long _cap;
    private StreamWriter _writer;
    private long _written;

    public FileLogSink(string path, long capBytes = DefaultCap)
    {
        _path = path;
        _cap = capBytes;
        _writer = Open(path);
    }

    public string Path => _path;

    private static StreamWriter Open(string path) =>
        new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024)) { AutoFlush = false };

    public void Write(ReadOnlySpan<char> line)
    {
        _writer.WriteLine(line);
        _written += line.Length + 1;
        if (_written >= _cap) Rotate();
    }

    private void Rotate()
    {
        _writer.Dispose();
        File.Move(_path, _path + ".1", overwrite: true);
        _writer = Open(_path);
        _written = 0;
    }

    public void Flush() => _writer.Flush();

    public void Dispose() => _writer.Dispose();

    /// <summary>Opens a new dated file in <paramref name="folder"/>, removing all but the newest <paramref name="keep"/> runs.</summary>
    public static FileLogSink OpenRun(string folder, int keep = 5)
    {
        Directory.CreateDirectory(folder);
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", Fmt.Invariant);
        var path = System.IO.Path.Combine(folder, $"kelmora-{stamp}-{Environment.ProcessId}.log");
        var old = Directory.GetFiles(folder, "kelmora-*.log").OrderByDescending(File.GetLastWriteTimeUtc).Skip(keep - 1);
        foreach (var f in old)
        {
            try { File.Delete(f); File.Delete(f + ".1"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return new FileLogSink(path);
    }
}
