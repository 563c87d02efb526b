using System.Globalization;
using Kelmora.Desktop.Render;

namespace Kelmora.Desktop;

/// <summary>The command line.</summary>
public sealed class Options
{
    public bool Headless;
    public string? Script;
    public int? Seed;
    public string? DataDir;
    public bool LogStdout;
    /// <summary>--verbose: the rules' diagnostic lines too (debug level), on --log-stdout and in the log file.</summary>
    public bool Verbose;
    public bool Strict;
    public string? Scene;
    public string? Screenshot;
    public int? Frames;
    public bool? Fullscreen;
    public int? Width;
    public int? Height;
    public bool Help;
    public bool Version;
    /// <summary>Writes every synthesized sound there as WAV files, then exits.</summary>
    public string? ExportSounds;
    /// <summary>Where the window writes what is played (a script the runner replays).</summary>
    public string? Record;
    /// <summary>A recording to play back: in the window without the player's input, or headless as a script.</summary>
    public string? Replay;
    /// <summary>--replay was given (headless it becomes the script): the run never touches the player's progress.</summary>
    public bool Replayed;
    /// <summary>--allow-cut: a recording without its end plays what there is instead of failing.</summary>
    public bool AllowCut;
    /// <summary>The window's frame cap, or null for the display's rate.</summary>
    public int? MaxFps;
    /// <summary>Writes the program's icon as a PNG here and exits (the Linux installer uses it).</summary>
    public string? ExportIcon;
    /// <summary>--icon-size N: the PNG's size for --export-icon.</summary>
    public int? IconSize;
    public string? Map;

    /// <summary>--touch: the touch screen's sticks and buttons drawn and clickable for this run.</summary>
    public bool Touch;
    /// <summary>--first-run: the first run's controls card and raid hints, whatever the store and settings say.</summary>
    public bool FirstRun;

    /// <summary>--quality low|medium|high: what the 3D view may cost (shadows, texture size, marks left by shots).</summary>
    public QualityLevel? Quality;

    /// <summary>--timeline: print where the time to the first raid frame went.</summary>
    public bool Timeline;

    public const string Usage =
        "usage: kelmora [--scene NAME] [--windowed|--fullscreen] [--width N] [--height N] [--seed N] [--data-dir DIR] [--log-stdout [--verbose]]\n" +
        "               [--screenshot FILE --frames N [--script FILE]] [--record FILE] [--replay FILE [--frames N] [--allow-cut]] [--max-fps N]\n" +
        "               [--quality low|medium|high] [--touch] [--first-run] [--timeline]\n" +
        "       kelmora --export-sounds DIR\n" +
        "       kelmora --map FILE\n" +
        "       kelmora --headless (--script FILE | --replay FILE [--allow-cut] | --frames N) [--scene NAME] [--seed N] [--data-dir DIR] [--log-stdout [--verbose]] [--strict]";

    /// <summary>What --help prints: the program, how to call it, each option in a line, where the rest is told.</summary>
    public static string HelpText() =>
        $"{AppInfo.VersionLine}: a first-person extraction shooter.\n\n" + Usage + "\n\n" +
        "  --scene NAME          start in this scene (menu, selectLoadout, game, quest, survivedScreen, deathScreen)\n" +
        "  --windowed            a window for this run (not saved)\n" +
        "  --fullscreen          borderless fullscreen for this run (not saved)\n" +
        "  --width N, --height N the window's size for this run (not saved)\n" +
        "  --seed N              the game's random numbers start from N\n" +
        "  --data-dir DIR        keep progress, settings, logs and screenshots in DIR\n" +
        "  --log-stdout          also print the game's log\n" +
        "  --verbose             the log at debug level too: the game rules' own lines, several a frame\n" +
        "  --touch               show the touch screen's sticks and buttons (the settings' \"On-screen controls\")\n" +
        "  --first-run           teach as on a first run: the controls card and the raid's hints, all of them again\n" +
        "  --quality LEVEL       low, medium or high: what the 3D view may cost\n" +
        "  --max-fps N           hold the window to N frames per second\n" +
        "  --timeline            print where start-up time went, once the first raid frame is shown\n" +
        "  --screenshot FILE     save the last frame of --frames N (or of --script FILE) and exit\n" +
        "  --record FILE         record this run as a script; --replay FILE plays one back\n" +
        "  --allow-cut           play a recording that was cut off (no end) as far as it goes\n" +
        "  --headless            no window: run --script FILE (a recording, say) or --frames N\n" +
        "  --strict              headless: an error contained in the game fails the run\n" +
        "  --export-sounds DIR   write the game's sounds as WAV files, and the shot heard from set places in DIR/positions\n" +
        "  --export-icon FILE    write the icon (.png, .ico or .icns by its name; --icon-size N for a PNG)\n" +
        "  --version             print the version and the commit it was built from\n\n" +
        "Escape pauses a raid; the settings (mouse, keys, sound, frame rate) are under SETTINGS on the menu.\n" +
        "How to play, the controls, where your progress and logs are kept and how to uninstall: README.txt beside\n" +
        "the program (/opt/kelmora/README.txt when installed from the .deb). Licences: LICENSE and\n" +
        "THIRD-PARTY-NOTICES.txt there too; what changed: CHANGELOG.md.";

    /// <summary>Parses the arguments; throws <see cref="OptionsException"/> with a one-line reason.</summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionsException($"{a} needs a value");
                return args[++i];
            }
            int Int(int min, int max)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                    throw new OptionsException($"{a} takes a whole number from {min} to {max}, not \"{v}\"");
                return n;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--script":
                    if (o.Script != null) throw new OptionsException("--script given twice; a run plays one script");
                    o.Script = Value();
                    break;
                case "--seed": o.Seed = Int(int.MinValue, int.MaxValue); break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) throw new OptionsException("--data-dir needs a folder, not an empty name");
                    break;
                case "--log-stdout": o.LogStdout = true; break;
                case "-v" or "--verbose": o.Verbose = true; break;
                case "--strict": o.Strict = true; break;
                case "--scene": o.Scene = Value(); break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--frames": o.Frames = Int(1, 100_000_000); break;
                case "--windowed": o.Fullscreen = false; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--width": o.Width = Int(320, 16384); break;
                case "--height": o.Height = Int(200, 16384); break;
                case "--quality":
                    var q = Value();
                    o.Quality = RenderQuality.Parse(q) ?? throw new OptionsException($"--quality takes low, medium or high, not \"{q}\"");
                    break;
                case "-h" or "--help": o.Help = true; break;
                case "--touch": o.Touch = true; break;
                case "--first-run": o.FirstRun = true; break;
                case "--timeline": o.Timeline = true; break;
                case "--export-sounds": o.ExportSounds = Value(); break;
                case "--version": o.Version = true; break;
                case "--record": o.Record = Value(); break;
                case "--replay": o.Replay = Value(); o.Replayed = true; break;
                case "--allow-cut": o.AllowCut = true; break;
                case "--max-fps": o.MaxFps = Int(5, 1000); break;
                case "--export-icon": o.ExportIcon = Value(); break;
                case "--icon-size": o.IconSize = Int(16, 1024); break;
                case "--map": o.Map = Value(); break;
                default: throw new OptionsException($"unknown option \"{a}\"");
            }
        }
        if (o.Replay != null && o.Script != null) throw new OptionsException("--replay and --script each name what drives the game; give one");
        if (o.Record != null && o.Headless) throw new OptionsException("--record records the window; a headless run is already a script");
        if (o.Record != null && (o.Replay != null || o.Script != null)) throw new OptionsException("--record records what a player does; drop --script/--replay");
        // Headless, a recording is a script like any other.
        if (o.Headless && o.Replay != null) { o.Script = o.Replay; o.Replay = null; }
        if (o.Headless && o.Script == null && o.Frames == null && !o.Help && !o.Version)
            throw new OptionsException("--headless needs --script FILE or --frames N");
        if (o.Headless && o.Screenshot != null)
            throw new OptionsException("--screenshot needs the window; drop --headless");
        return o;
    }
}

/// <summary>
/// Echo.Message cuts each quoted stretch to 60 characters and the whole to 240, so an unknown
/// option of 100 characters shows its first 60 and "…". Messages should therefore put user input
/// between double quotes.
/// </summary>
public sealed class OptionsException(string message) : Exception(Echo.Message(message));
