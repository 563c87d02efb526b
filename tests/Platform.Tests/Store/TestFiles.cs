using Kelmora.Platform;

namespace Kelmora.Tests;

/// <summary>Thrown where the process would have been killed.</summary>
public sealed class Killed : Exception
{
    public Killed() : base("killed") { }
}

/// <summary>
/// The real file calls, stopped dead at one of them as a kill would stop the process: a write stopped there
/// leaves the first half of its bytes, unsynced; every call after it fails too. With
/// <paramref name="diskError"/> the call fails as a full or broken disk does instead, and later calls work.
/// </summary>
public sealed class StoppingFiles(int stopAt, bool diskError = false) : IFileCalls
{
    private readonly IFileCalls _disk = SafeFile.Disk;
    public int Calls { get; private set; }
    public bool Stopped { get; private set; }

    private bool Step()
    {
        if (Stopped) throw new Killed();
        if (Calls++ != stopAt) return false;
        if (diskError) throw new IOException("No space left on device");
        Stopped = true;
        return true;
    }

    public FileRead ReadText(string path, int capBytes) => Stopped ? throw new Killed() : _disk.ReadText(path, capBytes);
    public bool Exists(string path) => Stopped ? throw new Killed() : _disk.Exists(path);

    public void WriteSynced(string path, ReadOnlySpan<byte> bytes)
    {
        if (Step())
        {
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)].ToArray());
            throw new Killed();
        }
        _disk.WriteSynced(path, bytes);
    }

    public void Link(string existing, string newPath) { if (Step()) throw new Killed(); _disk.Link(existing, newPath); }
    public void Rename(string from, string to) { if (Step()) throw new Killed(); _disk.Rename(from, to); }
    public void RenameNew(string from, string to) { if (Step()) throw new Killed(); _disk.RenameNew(from, to); }
    public void Delete(string path) { if (Step()) throw new Killed(); _disk.Delete(path); }
    public void SyncFolder(string folder) { if (Step()) throw new Killed(); _disk.SyncFolder(folder); }
}

/// <summary>A test that works in a fresh folder of its own, removed afterwards.</summary>
public abstract class InTempFolder : IDisposable
{
    protected string Dir { get; } = Directory.CreateTempSubdirectory("kelmora-test-").FullName;

    public void Dispose() => Directory.Delete(Dir, recursive: true);
}
