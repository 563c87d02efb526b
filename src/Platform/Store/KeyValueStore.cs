using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelmora.Platform;

/// <summary>
/// The persistent key-value store: 32-bit integers by name. A set that changes a value writes the whole
/// file through at once (temp file, flushed to disk, renamed over, the folder synced); the file it replaces
/// stays as the backup under its own name, so the backup is always a whole file. Values that belong together
/// are set together (<see cref="SetInts"/>) in one write. Loading verifies version and checksum; a file that
/// cannot be read is moved aside, never overwritten, and the backup is tried.
/// </summary>
public sealed class KeyValueStore
{
    public const int FormatVersion = 1;
    public const string FileName = "progress.json";

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Action<string> _report;
    private readonly IFileCalls _files;

    /// <summary>Lines reported while loading or writing (also passed to the report callback).</summary>
    public List<string> Reports { get; } = new();

    /// <summary>Raised with a one-line reason when a change could not be saved (the value is kept for this run).</summary>
    public event Action<string>? WriteFailed;

    public int WriteCount { get; private set; }

    // The file on disk is one this store read or wrote sound, so it may become the backup without re-reading it.
    private bool _mainSound;

    private KeyValueStore(string? path, Action<string>? report, IFileCalls? files)
    {
        _path = path;
        _report = report ?? (_ => { });
        _files = files ?? SafeFile.Disk;
    }

    public static KeyValueStore InMemory() => new(null, null, null);

    /// <summary>Opens (or starts) the store in <paramref name="folder"/>; never throws for what is on disk.</summary>
    public static KeyValueStore Open(string folder, Action<string>? report = null, IFileCalls? files = null)
    {
        var s = new KeyValueStore(Path.Combine(folder, FileName), report, files);
        try { Directory.CreateDirectory(folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            s.Report($"store: cannot make the folder {folder}: {ex.Message}");
        }
        s.Load();
        SafeFile.RemoveStaleTemps(s._path!, s.BackupPath);
        return s;
    }

    public string? FilePath => _path;
    public string? BackupPath => _path == null ? null : _path + ".bak";

    public IReadOnlyDictionary<string, int> Values => _values;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) => SetInts((key, value));

    /// <summary>Sets several values in one write: after a crash the file holds all of them or none.</summary>
    public void SetInts(params ReadOnlySpan<(string Key, int Value)> changes)
    {
        bool changed = false;
        foreach (var (key, value) in changes)
        {
            ArgumentNullException.ThrowIfNull(key);
            if (_values.TryGetValue(key, out var old) && old == value) continue;
            _values[key] = value;
            changed = true;
        }
        if (changed) Write();
    }

    // ---------- file ----------

    private void Load()
    {
        var main = _path!;
        var backup = BackupPath!;
        var mainProblem = TryRead(main, out var values);
        if (mainProblem == null && values != null) { Take(values); _mainSound = true; return; }
        var backupProblem = TryRead(backup, out var backupValues);
        if (backupProblem == null && backupValues != null)
        {
            Report($"store: loaded the backup {backup} because {main} {mainProblem ?? "is missing"}");
            Take(backupValues);
            return;
        }
        var problems = new List<string>();
        if (mainProblem != null) problems.Add($"{main} {mainProblem}");
        if (backupProblem != null) problems.Add($"{backup} {backupProblem}");
        if (problems.Count > 0) Report($"store: {string.Join("; ", problems)}; starting with an empty store");
    }

    private void Take(SortedDictionary<string, int> values)
    {
        foreach (var (k, v) in values) _values[k] = v;
    }

    /// <summary>Null with values when sound, null without values when absent, else what is wrong and what was done.</summary>
    private string? TryRead(string path, out SortedDictionary<string, int>? values)
    {
        SortedDictionary<string, int>? parsed = null;
        var read = SafeFile.ReadJson(path, obj => ParseObject(obj, out parsed), _files);
        values = parsed;
        return read.Problem;
    }

    /// <summary>Parses a store file; returns null if it is sound, else the reason.</summary>
    internal static string? Parse(string text, out SortedDictionary<string, int>? values)
    {
        values = null;
        var problem = SafeFile.ParseJsonObject(text, out var obj);
        return problem ?? ParseObject(obj!, out values);
    }

    private static string? ParseObject(JsonObject obj, out SortedDictionary<string, int>? values)
    {
        values = null;
        if (obj["version"] is not JsonValue ver || !ver.TryGetValue(out int version)) return "no version";
        if (version != FormatVersion) return $"version {version} is not {FormatVersion}";
        if (obj["values"] is not JsonObject vals) return "no values";
        var result = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (k, node) in vals)
        {
            if (node is not JsonValue jv || jv.GetValueKind() != JsonValueKind.Number) return $"value of \"{k}\" is not a number";
            if (!jv.TryGetValue(out int iv))
            {
                // Whole numbers written as 12.0 are fine; anything outside 32 bits is not.
                if (jv.TryGetValue(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) iv = (int)d;
                else return $"value of \"{k}\" is not a 32-bit integer";
            }
            result[k] = iv;
        }
        if (obj["checksum"] is not JsonValue cs || !cs.TryGetValue(out string? sum)) return "no checksum";
        if (!string.Equals(sum, Checksum(result), StringComparison.OrdinalIgnoreCase)) return "checksum does not match";
        values = result;
        return null;
    }

    internal static string Serialize(IReadOnlyDictionary<string, int> values)
    {
        var vals = new JsonObject();
        foreach (var (k, v) in values) vals[k] = v;
        var root = new JsonObject
        {
            ["version"] = FormatVersion,
            ["values"] = vals,
            ["checksum"] = Checksum(values),
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>FNV-1a over the values in key order: catches truncation and stray edits.</summary>
    internal static string Checksum(IEnumerable<KeyValuePair<string, int>> values)
    {
        ulong h = 14695981039346656037UL;
        void Mix(string s)
        {
            foreach (var b in Encoding.UTF8.GetBytes(s)) { h ^= b; h *= 1099511628211UL; }
        }
        foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            Mix(k); Mix("="); Mix(v.ToString(Fmt.Invariant)); Mix(";");
        }
        return h.ToString("x16");
    }

    private void Write()
    {
        WriteCount++;
        if (_path == null) return;
        try
        {
            var bytes = Encoding.UTF8.GetBytes(Serialize(_values));
            // What the reader would refuse is not written: the save on disk stays the last one that loads.
            if (bytes.Length > SafeFile.DefaultCap)
                throw new IOException($"the save would be {bytes.Length} bytes, more than the {SafeFile.DefaultCap} a save can be read back at");
            if (!_mainSound && _files.Exists(_path))
            {
                // A file this store could not read is kept for whoever wants it back, never written over.
                var aside = SafeFile.MoveAside(_path, _files);
                Report($"store: moved the unread {_path} to {aside} before writing");
            }
            SafeFile.WriteWhole(_path, bytes, keepPreviousAs: _mainSound ? BackupPath : null, _files);
            _mainSound = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            var line = $"store: cannot save to {_path}: {ex.Message} (the change is kept for this run only)";
            Report(line);
            WriteFailed?.Invoke(line);
        }
    }

    /// <summary>Reports a line about the stored values (kept in <see cref="Reports"/>, passed to the callback).</summary>
    public void Report(string line)
    {
        Reports.Add(line);
        _report(line);
    }
}

/// <summary>Where the game keeps its files.</summary>
public static class DataPaths
{
    /// <summary>--data-dir, then KELMORA_DATA_DIR, then the platform's user data folder.</summary>
    public static string DataFolder(string? commandLine)
    {
        if (!string.IsNullOrWhiteSpace(commandLine)) return Path.GetFullPath(commandLine);
        var env = Environment.GetEnvironmentVariable("KELMORA_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            return Path.Combine(XdgHome("XDG_DATA_HOME", ".local/share"), "kelmora");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Kelmora");
    }

    /// <summary>Settings: in an explicitly chosen data folder; else XDG config on Linux; else beside the store.</summary>
    public static string ConfigFolder(string? commandLineDataDir)
    {
        bool explicitData = !string.IsNullOrWhiteSpace(commandLineDataDir) || !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("KELMORA_DATA_DIR"));
        if (!explicitData && (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
            return Path.Combine(XdgHome("XDG_CONFIG_HOME", ".config"), "kelmora");
        return DataFolder(commandLineDataDir);
    }

    /// <summary>Logs: beside an explicitly chosen data folder; else XDG state on Linux; else beside the store.</summary>
    public static string LogFolder(string? commandLineDataDir)
    {
        bool explicitData = !string.IsNullOrWhiteSpace(commandLineDataDir) || !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("KELMORA_DATA_DIR"));
        if (!explicitData && (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
            return Path.Combine(XdgHome("XDG_STATE_HOME", ".local/state"), "kelmora");
        return Path.Combine(DataFolder(commandLineDataDir), "logs");
    }

    /// <summary>
    /// Whether the game can keep its files in <paramref name="folder"/>: made if missing, then written to once.
    /// Returns null when it can, else the reason in a few words ("is a file", "is under the file /x").
    /// </summary>
    public static string? CheckFolder(string folder)
    {
        try
        {
            var full = Path.GetFullPath(folder);
            if (File.Exists(full)) return "is a file, not a folder";
            for (var up = Path.GetDirectoryName(full); up != null; up = Path.GetDirectoryName(up))
            {
                if (Directory.Exists(up)) break;
                if (File.Exists(up)) return $"is under the file {up}";
            }
            Directory.CreateDirectory(full);
            // Made new under a name no one can guess: a link planted there beforehand is never written through.
            var probe = SafeFile.TempName(Path.Combine(full, ".kelmora-probe"));
            new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None).Dispose();
            File.Delete(probe);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "cannot be written: " + ex.Message;
        }
    }

    private static string XdgHome(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        // The XDG rules ignore relative paths.
        if (!string.IsNullOrWhiteSpace(v) && Path.IsPathRooted(v)) return v;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
    }
}
