using System.Text;

namespace Kelmora.Desktop.Recording;

/// <summary>
/// What a recording is written through: it counts the lines (the end marker says how many came before it), and a
/// disk that refuses a write (full, gone) stops the recording with one line instead of ending the game. Nothing it
/// does throws for the disk, closing included.
/// </summary>
public sealed class RecordingWriter : TextWriter
{
    private readonly TextWriter _inner;
    private readonly Action<string> _report;
    private bool _disposed;

    public RecordingWriter(TextWriter inner, Action<string>? report = null)
    {
        _inner = inner;
        _report = report ?? (line => Console.Error.WriteLine(line));
        NewLine = "\n";
    }

    /// <summary>What it writes to.</summary>
    public TextWriter Inner => _inner;

    /// <summary>The lines written so far (every '\n').</summary>
    public long Lines { get; private set; }

    /// <summary>Why the recording stopped, or null while it is written.</summary>
    public string? Stopped { get; private set; }

    public override Encoding Encoding => _inner.Encoding;

    public override void Write(char value)
    {
        if (Stopped != null) return;
        if (value == '\n') Lines++;
        try { _inner.Write(value); }
        catch (Exception ex) when (Refused(ex)) { Stop(ex); }
    }

    public override void Write(string? value)
    {
        if (Stopped != null || value == null) return;
        Write(value.AsSpan());
    }

    public override void Write(char[] buffer, int index, int count) => Write(new ReadOnlySpan<char>(buffer, index, count));

    public override void Write(ReadOnlySpan<char> buffer)
    {
        if (Stopped != null) return;
        Count(buffer);
        try { _inner.Write(buffer); }
        catch (Exception ex) when (Refused(ex)) { Stop(ex); }
    }

    public override void Flush()
    {
        if (Stopped != null) return;
        try { _inner.Flush(); }
        catch (Exception ex) when (Refused(ex)) { Stop(ex); }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && !_disposed)
        {
            _disposed = true;
            Flush();
            // Closing flushes again; on a full disk that fails once more and is not said twice.
            try { _inner.Dispose(); }
            catch (Exception ex) when (Refused(ex)) { if (Stopped == null) Stop(ex); }
        }
        base.Dispose(disposing);
    }

    private void Count(ReadOnlySpan<char> s) => Lines += s.Count('\n');

    private static bool Refused(Exception ex) => ex is IOException or UnauthorizedAccessException or ObjectDisposedException;

    private void Stop(Exception ex)
    {
        Stopped = ex.Message;
        _report($"kelmora: recording stopped: {ex.Message} (the game goes on)");
    }
}
