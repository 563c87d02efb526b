using System.Numerics;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.Desktop.Window;

/// <summary>
/// One window frame: device into input, the engine's frame, then drawing what the scene now is (3D, UI, overlay),
/// sound, and any screenshot. Reads the scene after <see cref="Engine.Step"/> and writes only input.
/// Needs an open window. Nothing here allocates in a steady frame.
/// </summary>
public sealed class HostLoop : IDisposable
{
    private readonly Engine _engine;
    private readonly RaylibDevice _device = new();
    private readonly InputFeeder _feeder = new();
    private readonly FightEvents _fight = new();
    private readonly UiLayout _layout = new();
    private readonly SceneRenderer _scene;
    private readonly TextRenderer _text;
    private readonly UiRenderer _ui;
    private readonly AudioMirror _audio;
    private readonly Overlay _overlay;
    private readonly Func<Vector3, Vector2?> _project;
    private readonly string _screenshotFolder;
    private bool _cursorLocked;
    private string _lastScene = "";
    private int _width, _height;
    private string? _captureTo;

    /// <param name="quality">How much the 3D view may cost (high when not given).</param>
    /// <param name="cacheDir">Where the materials' pictures are kept between runs; null makes them every time.</param>
    public HostLoop(Engine engine, string screenshotFolder, bool audio, RenderQuality? quality = null, string? cacheDir = null)
    {
        _engine = engine;
        _screenshotFolder = screenshotFolder;
        _scene = new SceneRenderer(quality, cacheDir, line => Console.Error.WriteLine("kelmora: " + line));
        _text = new TextRenderer();
        _ui = new UiRenderer(_text);
        _audio = new AudioMirror(audio);
        _overlay = new Overlay(_text);
        _project = ProjectPoint;
        string? deaf = _device.ListenForClicks();
        if (deaf != null && OperatingSystem.IsLinux()) Console.Error.WriteLine($"kelmora: fast clicks may be missed ({deaf})");
    }

    public SceneRenderer Scene => _scene;
    public TextRenderer Text => _text;
    public AudioMirror Audio => _audio;
    public UiLayout Layout => _layout;
    /// <summary>What happened in the fight during the last frame (hits, kills, the player hurt, near misses).</summary>
    public FightEvents Fight => _fight;
    public bool OverlayShown { get => _overlay.Shown; set => _overlay.Shown = value; }

    /// <summary>Bytes the host itself allocated during the last frame (the engine's frame excluded).</summary>
    public long HostBytesLastFrame { get; private set; }

    /// <summary>How long the engine's part of the last frame took.</summary>
    public double StepSeconds { get; private set; }
    /// <summary>Switches the UI pass off (to measure it).</summary>
    public bool DrawUi { get; set; } = true;

    /// <summary>The last screenshot written, or the reason one failed.</summary>
    public string? LastScreenshot { get; private set; }
    public bool LastScreenshotFailed { get; private set; }

    /// <summary>Saves this frame, once drawn, to <paramref name="path"/>.</summary>
    public void CaptureAtEndOfFrame(string path) => _captureTo = path;

    /// <param name="feedDevice">False when something else (a script) is the input.</param>
    public void Frame(float frameTime, bool feedDevice)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        _width = Raylib.GetScreenWidth();
        _height = Raylib.GetScreenHeight();
        if (feedDevice)
        {
            _device.Poll();
            _feeder.Apply(_engine, _device, _layout);
        }
        HostKeys();
        long beforeStep = GC.GetAllocatedBytesForCurrentThread();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _engine.Step(Math.Clamp(frameTime, 0f, GameClock.MaxFrameTime));
        StepSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
        long afterStep = GC.GetAllocatedBytesForCurrentThread();
        // Only the player's own input captures the pointer; a script or a replay leaves it free.
        _fight.Observe(_engine);
        if (feedDevice) ApplyCursor();
        AfterStep();
        HostBytesLastFrame = beforeStep - before + GC.GetAllocatedBytesForCurrentThread() - afterStep;
    }

    /// <summary>Steps the engine without drawing (a replay catching up to the clock); <see cref="Show"/> draws after.</summary>
    public void StepOnly(float frameTime)
    {
        _engine.Step(frameTime);
        _fight.Observe(_engine);
    }

    /// <summary>Draws and sounds the scene after the caller stepped the engine itself (a replay catching up).</summary>
    public void Show()
    {
        _width = Raylib.GetScreenWidth();
        _height = Raylib.GetScreenHeight();
        HostKeys();
        AfterStep();
    }

    private void AfterStep()
    {
        if (_engine.Scenes.ActiveScene != _lastScene)
        {
            _lastScene = _engine.Scenes.ActiveScene;
            _text.Prune();
        }
        var cam = SceneView.MainCamera(_engine);
        _audio.Update(_engine, _fight, cam?.Object.Position ?? Vector3.Zero, cam?.Object.Rotation ?? Quaternion.Identity, _engine.Clock.FrameTime);
        Draw();
    }

    /// <summary>Draws the scene as it is, without a frame of the engine (the final picture of a script run).</summary>
    public void Redraw()
    {
        _width = Raylib.GetScreenWidth();
        _height = Raylib.GetScreenHeight();
        Draw();
    }

    private void Draw()
    {
        Raylib.BeginDrawing();
        _scene.Draw(_engine, _width, _height);
        _layout.Build(_engine, _width, _height, _scene.HasCamera ? _project : null, _scene.Eye);
        if (DrawUi) _ui.Draw(_layout);
        _overlay.Draw(_engine, Raylib.GetFrameTime(), _scene.Collector.Total, _width);
        if (_captureTo != null)
        {
            Capture(_captureTo);
            _captureTo = null;
        }
        Raylib.EndDrawing();
    }

    private Vector2? ProjectPoint(Vector3 world) => SceneView.Project(_scene.ViewProjection, world, _width, _height);

    private void HostKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) _overlay.Shown = !_overlay.Shown;
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        if (Raylib.IsKeyPressed(KeyboardKey.F2)) _captureTo = Screenshots.NextPath(_screenshotFolder, DateTime.Now);
    }

    private void ApplyCursor()
    {
        bool want = _engine.Input.CursorLocked;
        if (want == _cursorLocked) return;
        _cursorLocked = want;
        if (want) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }

    private void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            LastScreenshotFailed = !ok;
            LastScreenshot = ok ? path : $"could not write {path}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LastScreenshotFailed = true;
            LastScreenshot = $"could not write {path}: {ex.Message}";
        }
        if (LastScreenshotFailed) Console.Error.WriteLine("kelmora: screenshot " + LastScreenshot);
    }

    public void Dispose()
    {
        _feeder.ReleaseAll(_engine);
        _audio.Dispose();
        _text.Dispose();
        _scene.Dispose();
    }
}

/// <summary>Where screenshots go: the data folder's screenshots folder, one new file per shot.</summary>
public static class Screenshots
{
    public static string NextPath(string folder, DateTime now)
    {
        string stem = "kelmora-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{stem}-{i}.png");
        return path;
    }
}
