using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelmora.Platform;

/// <summary>
/// The persistent key-value store: 32-bit integers by name. A set that changes a value writes the whole
/// file through at once (temp file, flushed to disk, renamed over; the previous file kept as a backup).
/// Loading verifies version and checksum; a file that cannot be read is moved aside, never overwritten.
/// </summary>
public sealed class KeyValueStore
{
    public const int FormatVersion = 1;
    public const string FileName = "progress.json";

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Action<string> _report;

    /// <summary>Lines reported while loading or writing (also passed to the report callback).</summary>
    public List<string> Reports { get; } = new();

    public int WriteCount { get; private set; }

    // The file on disk is one this store read or wrote sound, so it may become the backup without re-reading it.
    private bool _mainSound;

    private KeyValueStore(string? path, Action<string>? report)
    {
        _path = path;
        _report = report ?? (_ => { });
    }

    public static KeyValueStore InMemory() => new(null, null);

    /// <summary>Opens (or starts) the store in <paramref name="folder"/>.</summary>
    public static KeyValueStore Open(string folder, Action<string>? report = null)
    {
        Directory.CreateDirectory(folder);
        var s = new KeyValueStore(Path.Combine(folder, FileName), report);
        s.Load();
        return s;
    }

    public string? FilePath => _path;
    public string? BackupPath => _path == null ? null : _path + ".bak";

    public IReadOnlyDictionary<string, int> Values => _values;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        Write();
    }

    // ---------- file ----------

    private void Load()
    {
        var main = _path!;
        var backup = BackupPath!;
        if (TryRead(main, out var values)) { Take(values!); _mainSound = true; return; }
        bool mainThere = File.Exists(main);
        if (TryRead(backup, out values))
        {
            if (mainThere) Report($"store: loaded the backup {backup} instead");
            Take(values!);
            return;
        }
        if (mainThere || File.Exists(backup)) Report("store: starting with an empty store");
    }

    private void Take(SortedDictionary<string, int> values)
    {
        foreach (var (k, v) in values) _values[k] = v;
    }

    private bool TryRead(string path, out SortedDictionary<string, int>? values)
    {
        values = null;
        if (!File.Exists(path)) return false;
        string text;
        try { text = File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Report($"store: cannot read {path}: {ex.Message}");
            return false;
        }
        var error = Parse(text, out values);
        if (error == null) return true;
        var aside = MoveAside(path);
        Report($"store: {path} is unreadable ({error}); moved it to {aside}");
        return false;
    }

    /// <summary>Parses a store file; returns null if it is sound, else the reason.</summary>
    internal static string? Parse(string text, out SortedDictionary<string, int>? values)
    {
        values = null;
        JsonNode? root;
        try { root = JsonNode.Parse(text); }
        catch (JsonException ex) { return "not valid JSON: " + ex.Message.Split('\n')[0]; }
        if (root is not JsonObject obj) return "not a JSON object";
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
        var tmp = _path + ".tmp";
        try
        {
            var bytes = Encoding.UTF8.GetBytes(Serialize(_values));
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            // Only a file known to be sound becomes the backup; one that could not be read is never written over.
            if (_mainSound && File.Exists(_path)) File.Copy(_path, BackupPath!, overwrite: true);
            else if (!_mainSound && File.Exists(_path))
            {
                var aside = MoveAside(_path);
                if (File.Exists(_path)) throw new IOException($"it could not be read and could not be moved aside: {aside}");
                Report($"store: moved the unread {_path} to {aside} before writing");
            }
            File.Move(tmp, _path, overwrite: true);
            _mainSound = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Report($"store: cannot write {_path}: {ex.Message} (the value is kept for this run)");
        }
    }

    private static string MoveAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", Fmt.Invariant);
        var aside = $"{path}.unreadable-{stamp}";
        for (int i = 1; File.Exists(aside); i++) aside = $"{path}.unreadable-{stamp}-{i}";
        try { File.Move(path, aside); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return path + " (could not move: " + ex.Message + ")"; }
        return aside;
    }

    private void Report(string line)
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

    private static string XdgHome(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        // The XDG rules ignore relative paths.
        if (!string.IsNullOrWhiteSpace(v) && Path.IsPathRooted(v)) return v;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
    }
}
