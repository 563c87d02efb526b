using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelmora.Desktop.Devices;
using Kelmora.Platform;

namespace Kelmora.Desktop.Config;

/// <summary>
/// What the player chose, remembered between runs in settings.json: the window, the look, the sound, the frame
/// rate, the on-screen controls and the key bindings. Every value is checked on its own: a bad one falls back to
/// its default and the rest are kept. The command line's window size and mode are never saved.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";
    /// <summary>3: E takes (the "take" binding) and the rules' fire-and-take E is on no key unless chosen.</summary>
    public const int Version = 3;

    public const float MinFieldOfView = 60f, MaxFieldOfView = 110f;
    /// <summary>The player camera's own field of view.</summary>
    public const float DefaultFieldOfView = 70f;

    public int Width = 1280;
    public int Height = 720;
    public bool Fullscreen;
    public bool Vsync = true;
    /// <summary>Frames per second at most; 0 follows the monitor's refresh rate.</summary>
    public int FrameCap;
    public float Sensitivity = Input.DefaultLookDegreesPerPixel;
    public bool InvertY;
    public float FieldOfView = DefaultFieldOfView;
    public float PadLookSpeed = 1f;
    public float PadDeadZone = InputFeeder.StickDeadZone;
    public float MasterVolume = 1f;
    public float MusicVolume = 0.8f;
    public float EffectsVolume = 1f;
    /// <summary>Listening on headphones (each ear its own channel) rather than speakers (both ears hear both).</summary>
    public bool Headphones = true;
    public bool TouchControls;
    /// <summary>The right button (left trigger) aims while held, or a press aims until the next.</summary>
    public bool AimToggle;
    /// <summary>The crouch key holds, or a press crouches until the next.</summary>
    public bool CrouchToggle;
    /// <summary>How much the view is magnified aimed down the sights.</summary>
    public float AimZoom = 1.5f;
    public const float MinAimZoom = 1f, MaxAimZoom = 3f;
    /// <summary>Aimed, the look turns slower by the zoom, so the pointer moves the picture as much as at the hip.</summary>
    public bool AimLookFollowsZoom = true;
    /// <summary>The map on M shows where the player stands (off for those who want it hard).</summary>
    public bool MapShowsPlayer = true;
    /// <summary>A first raid's hints (and its controls card) show; each shows until it is done, then never again.</summary>
    public bool Hints = true;
    /// <summary>The hints done, one bit each (the window's own numbering).</summary>
    public int HintsDone;
    public KeyBindings Bindings = new();

    /// <summary>True when the file could not be read (not merely damaged): it is then never written over.</summary>
    public bool ReadOnly { get; private set; }

    /// <summary>Where the file lives: beside the progress when the data folder is chosen, else the user's config folder.</summary>
    public static string Folder(string? dataDir) => DataPaths.ConfigFolder(dataDir);

    /// <summary>
    /// The saved settings, or the defaults. A file that is not a settings object is reported, moved aside and
    /// not used; single bad values are reported in one line and fall back alone.
    /// </summary>
    public static Settings Load(string folder, Action<string> report)
    {
        var path = Path.Combine(folder, FileName);
        var s = new Settings();
        var read = SafeFile.ReadJson(path, o => o["version"] is JsonValue v && v.TryGetValue(out int _) ? null : "no version number");
        if (read.Missing) return s;
        if (read.Object == null)
        {
            report(read.MayWriteOver ? $"settings: {path} {read.Problem}; started from the defaults"
                                     : $"settings: {path} {read.Problem}; using the defaults and leaving the file as it is");
            s.ReadOnly = !read.MayWriteOver;
            return s;
        }
        var problems = new List<string>();
        s.Read(read.Object, problems);
        if (problems.Count > 0) report($"settings: {path}: {string.Join("; ", problems)}; those use their defaults");
        return s;
    }

    /// <summary>Takes every value it can from a settings object; each one that cannot be used is named in <paramref name="problems"/>.</summary>
    internal void Read(JsonObject o, List<string> problems)
    {
        int version = o["version"]!.GetValue<int>();
        _readVersion = version;
        if (version is not (1 or 2 or Version)) problems.Add($"version {version} is not one this game wrote (reading what it knows)");
        foreach (var (key, node) in o)
        {
            switch (key)
            {
                case "version": break;
                case "width": Int(node, key, 320, 16384, ref Width, problems); break;
                case "height": Int(node, key, 200, 16384, ref Height, problems); break;
                case "fullscreen": Bool(node, key, ref Fullscreen, problems); break;
                case "vsync": Bool(node, key, ref Vsync, problems); break;
                case "frameCap":
                    Int(node, key, 0, 1000, ref FrameCap, problems);
                    if (FrameCap is > 0 and < 30) { problems.Add($"frameCap {FrameCap} is below 30"); FrameCap = 0; }
                    break;
                case "sensitivity": Float(node, key, 0.005f, 2f, ref Sensitivity, problems); break;
                case "invertY": Bool(node, key, ref InvertY, problems); break;
                case "fieldOfView": Float(node, key, MinFieldOfView, MaxFieldOfView, ref FieldOfView, problems); break;
                case "padLookSpeed": Float(node, key, 0.2f, 1f, ref PadLookSpeed, problems); break;
                case "padDeadZone": Float(node, key, 0f, 0.9f, ref PadDeadZone, problems); break;
                case "masterVolume": Float(node, key, 0f, 1f, ref MasterVolume, problems); break;
                case "musicVolume": Float(node, key, 0f, 1f, ref MusicVolume, problems); break;
                case "effectsVolume": Float(node, key, 0f, 1f, ref EffectsVolume, problems); break;
                case "headphones": Bool(node, key, ref Headphones, problems); break;
                case "touchControls": Bool(node, key, ref TouchControls, problems); break;
                case "aimToggle": Bool(node, key, ref AimToggle, problems); break;
                case "crouchToggle": Bool(node, key, ref CrouchToggle, problems); break;
                case "aimZoom": Float(node, key, MinAimZoom, MaxAimZoom, ref AimZoom, problems); break;
                case "aimLookFollowsZoom": Bool(node, key, ref AimLookFollowsZoom, problems); break;
                case "mapShowsPlayer": Bool(node, key, ref MapShowsPlayer, problems); break;
                case "hints": Bool(node, key, ref Hints, problems); break;
                case "hintsDone": Int(node, key, 0, int.MaxValue, ref HintsDone, problems); break;
                case "bindings": ReadBindings(node, problems); break;
                default: problems.Add($"unknown key \"{key}\" ignored"); break;
            }
        }
    }

    private int _readVersion = Version;

    private void ReadBindings(JsonNode? node, List<string> problems)
    {
        if (node is not JsonObject b) { problems.Add("bindings is not an object"); return; }
        foreach (var (name, value) in b)
        {
            int a = Array.FindIndex(KeyBindings.Actions, x => KeyBindings.Name(x) == name);
            if (a < 0) { problems.Add($"unknown binding \"{name}\" ignored"); continue; }
            var action = KeyBindings.Actions[a];
            if (value is JsonValue none && none.TryGetValue(out string? noKey) && string.Equals(noKey, "none", StringComparison.OrdinalIgnoreCase))
            {
                Bindings.Unbind(action);
                continue;
            }
            if (value is not JsonValue jv || !jv.TryGetValue(out string? keyName) || !Input.TryParseKey(keyName, out var key))
            {
                problems.Add($"binding {name} is not a key name");
                continue;
            }
            // Files before version 3 wrote every key; "fire" on E was the old default, not a choice: E takes now.
            if (_readVersion < 3 && action == GameAction.Fire && key == Key.E) continue;
            var why = Bindings.Bind(KeyBindings.Actions[a], key);
            if (why != null) problems.Add($"binding {name}: {why}");
        }
    }

    private static void Int(JsonNode? n, string key, int min, int max, ref int field, List<string> problems)
    {
        if (n is JsonValue v && v.TryGetValue(out int x) && x >= min && x <= max) { field = x; return; }
        problems.Add($"{key} {Show(n)} is not a whole number from {min} to {max}");
    }

    private static void Float(JsonNode? n, string key, float min, float max, ref float field, List<string> problems)
    {
        if (n is JsonValue v && v.TryGetValue(out double x) && double.IsFinite(x) && x >= min && x <= max) { field = (float)x; return; }
        problems.Add($"{key} {Show(n)} is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
    }

    private static void Bool(JsonNode? n, string key, ref bool field, List<string> problems)
    {
        if (n is JsonValue v && v.TryGetValue(out bool x)) { field = x; return; }
        problems.Add($"{key} {Show(n)} is not true or false");
    }

    private static string Show(JsonNode? n)
    {
        var s = n?.ToJsonString() ?? "null";
        return s.Length > 24 ? s[..24] + "…" : s;
    }

    internal string ToJson()
    {
        var bindings = new JsonObject();
        foreach (var a in KeyBindings.Actions) bindings[KeyBindings.Name(a)] = KeyBindings.KeyName(Bindings[a]);
        var json = new JsonObject
        {
            ["version"] = Version,
            ["width"] = Width,
            ["height"] = Height,
            ["fullscreen"] = Fullscreen,
            ["vsync"] = Vsync,
            ["frameCap"] = FrameCap,
            ["sensitivity"] = Math.Round(Sensitivity, 4),
            ["invertY"] = InvertY,
            ["fieldOfView"] = Math.Round(FieldOfView, 2),
            ["padLookSpeed"] = Math.Round(PadLookSpeed, 3),
            ["padDeadZone"] = Math.Round(PadDeadZone, 3),
            ["masterVolume"] = Math.Round(MasterVolume, 3),
            ["musicVolume"] = Math.Round(MusicVolume, 3),
            ["effectsVolume"] = Math.Round(EffectsVolume, 3),
            ["headphones"] = Headphones,
            ["touchControls"] = TouchControls,
            ["aimToggle"] = AimToggle,
            ["crouchToggle"] = CrouchToggle,
            ["aimZoom"] = Math.Round(AimZoom, 2),
            ["aimLookFollowsZoom"] = AimLookFollowsZoom,
            ["mapShowsPlayer"] = MapShowsPlayer,
            ["hints"] = Hints,
            ["hintsDone"] = HintsDone,
            ["bindings"] = bindings,
        };
        return json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>Writes the settings atomically; a failure is reported, not thrown. A file that could not be read is left alone.</summary>
    public bool Save(string folder, Action<string> report)
    {
        var path = Path.Combine(folder, FileName);
        if (ReadOnly)
        {
            report($"settings: not saving over {path}, which could not be read");
            return false;
        }
        try
        {
            Directory.CreateDirectory(folder);
            WriteFile(path, ToJson());
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            report($"settings: cannot write {path}: {ex.Message}");
            return false;
        }
    }

    private static void WriteFile(string path, string text) => SafeFile.WriteWhole(path, Encoding.UTF8.GetBytes(text));
}
