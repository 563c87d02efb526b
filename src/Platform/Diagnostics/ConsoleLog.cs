namespace Kelmora.Platform;

/// <summary>How much a line matters. The game's rules write at <see cref="Debug"/>: many lines a frame.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>Where log lines go.</summary>
public interface ILogSink
{
    void Write(ReadOnlySpan<char> line);
    void Flush();

    /// <summary>The least level this sink is given.</summary>
    LogLevel Threshold => LogLevel.Debug;

    void Write(LogLevel level, ReadOnlySpan<char> line) => Write(line);
}

/// <summary>A sink that follows only what the game itself logs, not the host's own notes (a recording).</summary>
public interface IGameLogSink : ILogSink { }

/// <summary>
/// The console log. The rules' diagnostic strings go in at debug level, the engine's and the host's at info and
/// above. A line nobody reads at its level costs one branch, and numbers are only formatted when someone reads them.
/// </summary>
public sealed class ConsoleLog
{
    private ILogSink[] _sinks = Array.Empty<ILogSink>();
    private readonly char[] _buffer = new char[256];
    private List<string>? _recorded;
    private int _window;
    private bool _debugSinks;

    /// <summary>Lines the game wrote at any level (the host's notes not counted): a replay must reach the same.</summary>
    public long LineCount { get; private set; }

    public bool HasReaders => _sinks.Length > 0 || _recorded != null;

    /// <summary>True when someone reads debug lines: the rules' lines are worth formatting.</summary>
    public bool HasDebugReaders => _debugSinks || _recorded != null;

    public void AddSink(ILogSink sink)
    {
        _sinks = [.. _sinks, sink];
        _debugSinks |= sink.Threshold <= LogLevel.Debug;
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };

    /// <summary>
    /// Keeps the lines in memory from now on (tests and the runner's "expect log"). With a window, only the newest
    /// lines are kept: once twice the window is held the older half is dropped, so at least the last
    /// <paramref name="window"/> lines (at most twice that) are always there and a long run stays small.
    /// </summary>
    public List<string> Record(int window = 0)
    {
        _recorded ??= new List<string>();
        _window = window;
        return _recorded;
    }

    /// <summary>Recorded lines that fell out of the window.</summary>
    public long RecordDropped { get; private set; }

    private void Keep(string line)
    {
        var r = _recorded!;
        if (_window > 0 && r.Count >= 2 * _window)
        {
            r.RemoveRange(0, _window);
            RecordDropped += _window;
        }
        r.Add(line);
    }

    /// <summary>Keeps no more lines (those kept so far stay with whoever holds the list).</summary>
    public void StopRecording() => _recorded = null;

    public IReadOnlyList<string> Recorded => (IReadOnlyList<string>?)_recorded ?? Array.Empty<string>();

    /// <summary>A diagnostic line of the rules, exactly as they write it (debug level).</summary>
    public void Log(string line)
    {
        LineCount++;
        if (!HasDebugReaders) return;
        if (_recorded != null) Keep(line);
        Send(LogLevel.Debug, line, host: false);
    }

    /// <summary>A line at <paramref name="level"/>; warnings and errors are written through to the disk at once.</summary>
    public void Write(LogLevel level, string line)
    {
        LineCount++;
        if (!HasReaders) return;
        if (_recorded != null) Keep(line);
        Send(level, line, host: false);
        if (level >= LogLevel.Warning) Flush();
    }

    /// <summary>A line formatted into a caller's buffer: nothing is allocated unless the line is kept as text.</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> line)
    {
        LineCount++;
        if (!HasReaders) return;
        if (_recorded != null) Keep(line.ToString());
        Send(level, line, host: false);
        if (level >= LogLevel.Warning) Flush();
    }

    public void Info(string line) => Write(LogLevel.Info, line);

    /// <summary>A line that matters when something went wrong: written through to the disk at once.</summary>
    public void Warn(string line) => Write(LogLevel.Warning, line);

    public void Error(string line) => Write(LogLevel.Error, line);

    /// <summary>
    /// The host's own note (the version, the renderer, a crash): for the file, the console and a report, but not
    /// part of the game's run, so neither counted nor kept for scripts nor recorded.
    /// </summary>
    public void Host(LogLevel level, string line)
    {
        Send(level, line, host: true);
        if (level >= LogLevel.Warning) Flush();
    }

    public void Log(float value)
    {
        LineCount++;
        if (!HasDebugReaders) return;
        Fmt.TryFormat(value, _buffer, out int n);
        Emit(n);
    }

    /// <summary>A prefix with a number appended, no separator ("x" and 0.5 → "x0.5").</summary>
    public void Log(string prefix, float value)
    {
        LineCount++;
        if (!HasDebugReaders) return;
        int p = Math.Min(prefix.Length, _buffer.Length - 32);
        prefix.AsSpan(0, p).CopyTo(_buffer);
        Fmt.TryFormat(value, _buffer.AsSpan(p), out int n);
        Emit(p + n);
    }

    private void Emit(int length)
    {
        var span = new ReadOnlySpan<char>(_buffer, 0, length);
        if (_recorded != null) Keep(span.ToString());
        Send(LogLevel.Debug, span, host: false);
    }

    private void Send(LogLevel level, ReadOnlySpan<char> line, bool host)
    {
        foreach (var s in _sinks)
        {
            if (level < s.Threshold || (host && s is IGameLogSink)) continue;
            s.Write(level, line);
        }
    }

    public void Flush()
    {
        foreach (var s in _sinks) s.Flush();
    }

    /// <summary>Straight to the sinks and flushed, from any thread (the process is going down); not recorded.</summary>
    public void WriteThrough(string line)
    {
        foreach (var s in _sinks)
        {
            if (s is IGameLogSink) continue;
            s.Write(LogLevel.Warning, line);
            s.Flush();
        }
    }
}

/// <summary>Standard output (--log-stdout): the lines as written, no stamps; the rules' lines only with --verbose.</summary>
public sealed class StdoutLogSink(LogLevel threshold = LogLevel.Info) : ILogSink
{
    private readonly TextWriter _out = TextWriter.Synchronized(Console.Out);
    public LogLevel Threshold => threshold;
    public void Write(ReadOnlySpan<char> line) => _out.WriteLine(line);
    public void Flush() => _out.Flush();
}

/// <summary>
/// One run's log file. Buffered, and flushed at least every second so a killed run leaves all but its last moment;
/// rotated to ".1" when it reaches its cap so one run never takes more than twice the cap, and only the newest few
/// runs' files are kept in the folder. A write the disk refuses (full, gone) turns the file off with one line on
/// stderr; the game never sees the error. Safe to flush from another thread (signals, the timer).
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The least level written (debug only with --verbose: the rules write several lines a frame).</summary>
    public LogLevel Threshold { get; init; } = LogLevel.Info;

    public const long DefaultCap = 8L * 1024 * 1024;
    // Twice a second: a line then reaches the disk within a second even when the timer runs late under load.
    public static readonly TimeSpan FlushEvery = TimeSpan.FromSeconds(0.5);
    private readonly string _path;
    private readonly long _cap;
    private readonly object _gate = new();
    private readonly Timer _timer;
    private readonly TextWriter _complaints;
    private StreamWriter? _writer;
    private long _written;
    private bool _dirty;

    public FileLogSink(string path, long capBytes = DefaultCap, TextWriter? complaints = null)
    {
        _path = path;
        _cap = capBytes;
        _complaints = complaints ?? Console.Error;
        _writer = Open(path);
        _timer = new Timer(_ => { if (_dirty) Flush(); }, null, FlushEvery, FlushEvery);
    }

    public string Path => _path;

    /// <summary>False once the disk refused a write: the file is off for the rest of the run.</summary>
    public bool IsOn => _writer != null;

    private static StreamWriter Open(string path)
    {
        // The run's name can be guessed: a link planted there is refused, never written through.
        if (new FileInfo(path).LinkTarget != null) throw new IOException($"{path} is a link; the log is not written through links");
        return new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024)) { AutoFlush = false };
    }

    public void Write(ReadOnlySpan<char> line) => Write(LogLevel.Info, line);

    public void Write(LogLevel level, ReadOnlySpan<char> line)
    {
        lock (_gate)
        {
            if (_writer == null) return;
            try
            {
                // Each line says when it was written and how much it matters: a report shows what happened in which
                // order, how far apart, and where the trouble starts.
                Span<char> stamp = stackalloc char[32];
                if (DateTime.Now.TryFormat(stamp, out int n, "yyyy-MM-dd HH:mm:ss.fff ", System.Globalization.CultureInfo.InvariantCulture))
                {
                    _writer.Write(stamp[..n]);
                    _written += n;
                }
                var name = LevelTag(level);
                _writer.Write(name);
                _written += name.Length;
                _writer.WriteLine(line);
                _written += line.Length + 1;
                _dirty = true;
                if (_written >= _cap) Rotate();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException) { TurnOff(ex); }
        }
    }

    private static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG ",
        LogLevel.Info => "INFO  ",
        LogLevel.Warning => "WARN  ",
        _ => "ERROR ",
    };

    private void Rotate()
    {
        _writer!.Dispose();
        _writer = null;
        File.Move(_path, _path + ".1", overwrite: true);
        _writer = Open(_path);
        _written = 0;
    }

    public void Flush()
    {
        lock (_gate)
        {
            if (_writer == null) return;
            try
            {
                _writer.Flush();
                _dirty = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException) { TurnOff(ex); }
        }
    }

    private void TurnOff(Exception why)
    {
        var w = _writer;
        _writer = null;
        // What is still buffered cannot be written either; drop it without a second failure.
        try { w?.BaseStream.Dispose(); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        try { _complaints.WriteLine($"kelmora: logging stopped: {_path}: {why.Message}"); } catch (IOException) { }
    }

    public void Dispose()
    {
        _timer.Dispose();
        Flush();
        lock (_gate)
        {
            try { _writer?.Dispose(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            _writer = null;
        }
    }

    /// <summary>Opens a new dated file in <paramref name="folder"/>, removing all but the newest <paramref name="keep"/> runs.</summary>
    public static FileLogSink OpenRun(string folder, int keep = 5, LogLevel threshold = LogLevel.Info)
    {
        Directory.CreateDirectory(folder);
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", Fmt.Invariant);
        var path = System.IO.Path.Combine(folder, $"kelmora-{stamp}-{Environment.ProcessId}.log");
        var old = Directory.GetFiles(folder, "kelmora-*.log").OrderByDescending(File.GetLastWriteTimeUtc).Skip(keep - 1);
        foreach (var f in old)
        {
            try { File.Delete(f); File.Delete(f + ".1"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return new FileLogSink(path) { Threshold = threshold };
    }
}
