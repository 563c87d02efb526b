using System.Text.Json;
using System.Text.Json.Nodes;
using Kelmora.Platform;

namespace Kelmora.Desktop.Window;

/// <summary>
/// How the player left the window: size and fullscreen, remembered between runs in the data folder.
/// The command line overrides them; screenshot and script runs neither read nor write them.
/// </summary>
public sealed record WindowSettings(int Width, int Height, bool Fullscreen)
{
    public const string FileName = "settings.json";
    public static readonly WindowSettings Default = new(1280, 720, false);

    /// <summary>The saved settings, or the defaults; a damaged file is reported, moved aside and not used.</summary>
    public static WindowSettings Load(string folder, Action<string> report)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return Default;
        try
        {
            var error = Parse(File.ReadAllText(path), out var settings);
            if (error == null) return settings!;
            var aside = $"{path}.unreadable-{DateTime.Now.ToString("yyyyMMdd-HHmmss", Fmt.Invariant)}";
            File.Move(path, aside, overwrite: false);
            report($"settings: {path} is unreadable ({error}); moved it to {aside} and started from the defaults");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            report($"settings: cannot read {path}: {ex.Message}; using the defaults");
        }
        return Default;
    }

    internal static string? Parse(string text, out WindowSettings? settings)
    {
        settings = null;
        JsonNode? root;
        try { root = JsonNode.Parse(text); }
        catch (JsonException ex) { return "not valid JSON: " + ex.Message.Split('\n')[0]; }
        if (root is not JsonObject o) return "not a JSON object";
        if (o["version"] is not JsonValue v || !v.TryGetValue(out int version) || version != 1) return "no version 1";
        if (o["width"] is not JsonValue w || !w.TryGetValue(out int width) || width < 320 || width > 16384) return "width is not 320..16384";
        if (o["height"] is not JsonValue h || !h.TryGetValue(out int height) || height < 200 || height > 16384) return "height is not 200..16384";
        if (o["fullscreen"] is not JsonValue f || !f.TryGetValue(out bool fullscreen)) return "fullscreen is not true or false";
        settings = new WindowSettings(width, height, fullscreen);
        return null;
    }

    /// <summary>Writes the settings through a temp file renamed over the old one; a failure is reported, not thrown.</summary>
    public void Save(string folder, Action<string> report)
    {
        var path = Path.Combine(folder, FileName);
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            var json = new JsonObject { ["version"] = 1, ["width"] = Width, ["height"] = Height, ["fullscreen"] = Fullscreen };
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(System.Text.Encoding.UTF8.GetBytes(json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n"));
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            report($"settings: cannot write {path}: {ex.Message}");
        }
    }
}
