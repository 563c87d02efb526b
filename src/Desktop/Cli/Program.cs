using Kelmora.Desktop.Host;
using Kelmora.Desktop.Map;
using Kelmora.Desktop.Packaging;
using Kelmora.Desktop.Sound;
using Kelmora.Game;
using Kelmora.Game.Scenes;
using Kelmora.Platform;

namespace Kelmora.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        AttachConsole();
        StartupTimeline.Note(StartupStep.ProgramEntered);
        Options o;
        try { o = Options.Parse(args); }
        catch (OptionsException ex)
        {
            Console.Error.WriteLine($"kelmora: {ex.Message}");
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        StartupTimeline.Enabled = o.Timeline;
        if (o.Help) { Console.WriteLine(Options.HelpText()); return 0; }
        if (o.Version) { Console.WriteLine(AppInfo.VersionLine); return 0; }
        if (o.ExportIcon != null)
        {
            try { Packaging.Icon.Write(o.ExportIcon, o.IconSize ?? Packaging.Icon.DefaultSize); return 0; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"kelmora: cannot write the icon to {o.ExportIcon}: {ex.Message}");
                return 1;
            }
        }
        if (o.ExportSounds != null) return ExportSounds(o.ExportSounds);
        if (o.Map != null) return Map.LevelMap.Run(o.Map);

        // A folder the game cannot keep its files in is a mistake on the command line: say so before anything starts.
        var explicitData = o.DataDir ?? Environment.GetEnvironmentVariable("KELMORA_DATA_DIR");
        var source = o.DataDir != null ? "--data-dir" : "KELMORA_DATA_DIR";
        // The system hands over a name that is not UTF-8 with its bad bytes replaced: that names another folder.
        if (explicitData != null && explicitData.Contains('\uFFFD'))
        {
            Console.Error.WriteLine($"kelmora: {source} {Echo.Quote(explicitData)} is not a valid UTF-8 name; name the folder in UTF-8");
            return 2;
        }
        if (!string.IsNullOrWhiteSpace(explicitData) && DataPaths.CheckFolder(DataPaths.DataFolder(o.DataDir)) is { } problem)
        {
            Console.Error.WriteLine($"kelmora: {source} {Echo.Quote(explicitData)} {problem}");
            return 2;
        }

        Recording.CrashGuard.Install(o);
        if (Launcher.Wanted(o) && Launcher.Run(args, o) is var code and >= 0) return code;
        if (Launcher.IsChild) Launcher.EndWithParent();
        // One game per data folder: two would each write their own progress over the other's.
        int refused = 0;
        using var folderLock = UsesSave(o) ? TakeFolder(DataPaths.DataFolder(o.DataDir), out refused) : null;
        if (refused != 0) return refused;

        if (o.Headless) return HeadlessRunner.Run(o);
        return WindowHost.Run(o);
    }

    /// <summary>
    /// Whether the run plays on the player's progress. A replay never does: it runs on a store of its own, with or
    /// without the recording's first lines.
    /// </summary>
    public static bool UsesSave(Options o)
    {
        if (o.Replayed) return false;
        var script = o.Script ?? o.Replay;
        return script == null || !Recording.Recordings.IsRecording(script);
    }

    private static DataFolderLock? TakeFolder(string folder, out int refused)
    {
        refused = 0;
        var held = DataFolderLock.Take(folder, out var problem, out bool refuse);
        if (held != null) return held;
        if (refuse)
        {
            Console.Error.WriteLine($"kelmora: the data folder {folder} {problem}; close it first or start with another --data-dir");
            refused = 2;
        }
        else Console.Error.WriteLine($"kelmora: the data folder {folder} {problem}; going on without its lock");
        return null;
    }

    /// <summary>
    /// The Windows program is a windowed one, which Windows starts with no console: started from one, it writes
    /// there (--version, --help, errors) as a console program would.
    /// </summary>
    private static void AttachConsole()
    {
        if (!OperatingSystem.IsWindows()) return;
        try { AttachConsoleNative(-1); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [System.Runtime.InteropServices.DllImport("kernel32", EntryPoint = "AttachConsole")]
    private static extern bool AttachConsoleNative(int processId);

    /// <summary>Writes every synthesized sound as a WAV file, for listening and for measuring.</summary>
    private static int ExportSounds(string dir)
    {
        var bank = SoundBank.Build();
        try
        {
            var files = bank.Export(dir);
            Console.WriteLine($"kelmora: {files.Count} sounds written to {dir} (synthesized in {bank.BuildSeconds * 1000:0} ms)");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"kelmora: --export-sounds {dir}: {ex.Message}");
            return 1;
        }
    }

    /// <summary>An engine with the game installed, the store in the data folder and the log file open.</summary>
    /// <param name="ownStore">An in-memory store instead of the player's progress (a recording brings its own).</param>
    public static Engine CreateEngine(Options o, bool install = true, bool ownStore = false)
    {
        var log = new ConsoleLog();
        var threshold = o.Verbose ? LogLevel.Debug : LogLevel.Info;
        if (o.LogStdout) log.AddSink(new StdoutLogSink(threshold));
        try { log.AddSink(FileLogSink.OpenRun(DataPaths.LogFolder(o.DataDir), threshold: threshold)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"kelmora: no log file ({ex.Message})");
        }
        LogFlushOnExit.Watch(log);
        log.Host(LogLevel.Info, $"{AppInfo.VersionLine} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription} " +
            $"({System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}, .NET {Environment.Version}); log level {ConsoleLog.LevelName(threshold)}");
        var store = ownStore ? KeyValueStore.InMemory() : KeyValueStore.Open(DataPaths.DataFolder(o.DataDir), line =>
        {
            Console.Error.WriteLine("kelmora: " + line);
            log.Warn(line);
        });
        var engine = new Engine(new EngineOptions { Seed = o.Seed ?? Environment.TickCount, Store = store, Log = log });
        StartupTimeline.Note(StartupStep.EngineMade);
        Kelmora.Game.Scenes.MenuScene.VersionText = AppInfo.VersionLine;
        if (install) KelmoraGame.Install(engine);
        return engine;
    }
}
