using System.Numerics;
using Kelmora.Desktop.Config;
using Kelmora.Desktop.Devices;
using Kelmora.Desktop.GameView;
using Kelmora.Desktop.Render;
using Kelmora.Desktop.Sound;
using Kelmora.Desktop.Ui;
using Kelmora.Desktop.Ui.Hud;
using Kelmora.Desktop.Ui.Screens;
using Kelmora.Desktop.Ui.Text;
using Kelmora.Platform;
using Raylib_cs;

namespace Kelmora.Desktop.Host;

/// <summary>
/// One window frame: device into input (or into the window's own screens), the engine's frame unless paused, then
/// drawing what the scene now is (3D, UI, hit feedback, overlay, the pause and settings screens), sound, and any
/// screenshot. Reads the scene after <see cref="Engine.Step"/> and writes only input (and the view's field of view).
/// Needs an open window. Nothing here allocates in a steady raid frame.
/// </summary>
public sealed class HostLoop : IDisposable
{
    /// <summary>Menus and the pause screen need no more frames than this.</summary>
    public const int MenuFrameCap = 60;

    private readonly Engine _engine;
    private readonly RaylibDevice _device = new();
    private readonly InputFeeder _feeder = new();
    private readonly FightEvents _fight = new();
    private readonly HitFeedback _hits = new() { DrawDirections = false };
    private readonly ThreatView _threats = new();
    private readonly ThreatHud _threatHud;
    private readonly WayView _way = new();
    private WayReadout _wayNow;
    private readonly CompassStrip _compass;
    private readonly MapScreen _mapScreen;
    private readonly Teacher _teacher = new();
    private readonly HintsOverlay _hintsOverlay;
    private readonly UiLayout _layout = new();
    private readonly UiMarks _marks = new();
    private readonly ShopHints _shop = new();
    private readonly MenuNavigator _nav = new();
    private readonly MenuInputReader _menuInput = new();
    private readonly SceneRenderer _scene;
    private readonly TextRenderer _text;
    private readonly UiRenderer _ui;
    private readonly PanelRenderer _panels;
    private readonly AudioMirror _audio;
    private readonly Overlay _overlay;
    private readonly KillCamHost _killCam = new();
    private readonly DeathRecapPanel _recapPanel;
    private readonly KillCamOverlay _killCamOverlay;
    private readonly Func<Vector3, Vector2?> _project;
    private readonly string _screenshotFolder;
    private readonly Settings _settings;
    private readonly HostScreens _screens;
    private readonly RaidPause _pause;
    private readonly TextLabel _note = new() { FontSize = 22, Align = TextAlign.Centre };
    private bool _cursorLocked, _hadFocus;
    private string? _storeProblem;
    private float _storeProblemLeft;
    private bool _fullscreenSetting, _vsyncSetting;
    private string _lastScene = "";
    private int _width, _height, _targetFps = -1;
    private string? _captureTo;
    private int _framesShown;
    private readonly HostPreload? _preload;

    /// <param name="settings">The player's settings (the defaults when not given).</param>
    /// <param name="quality">How much the 3D view may cost (high when not given).</param>
    /// <param name="cacheDir">Where the materials' pictures are kept between runs; null makes them every time.</param>
    /// <param name="preload">The pictures, glyphs and sounds already under way (<see cref="HostPreload.Begin"/>); started here when not given.</param>
    public HostLoop(Engine engine, string screenshotFolder, bool audio, Settings? settings = null, RenderQuality? quality = null, string? cacheDir = null,
        HostPreload? preload = null)
    {
        _engine = engine;
        _screenshotFolder = screenshotFolder;
        _settings = settings ?? new Settings();
        Action<string> report = line => Console.Error.WriteLine("kelmora: " + line);
        var q = quality ?? RenderQuality.High;
        preload ??= HostPreload.Begin(q, cacheDir, report);
        preload.OpenGraphics(q, report);
        _scene = preload.TakeScene(q)!;
        _scene.Timing = _timing;
        _text = preload.TakeText()!;
        _ui = new UiRenderer(_text);
        _panels = new PanelRenderer(_text);
        if (preload.CacheDir == cacheDir) _preload = preload;
        _audio = new AudioMirror(audio, cacheDir, _preload?.Sounds);
        _overlay = new Overlay(_text);
        _recapPanel = new DeathRecapPanel(_text);
        _threatHud = new ThreatHud(_text);
        _compass = new CompassStrip(_text);
        _mapScreen = new MapScreen(_text);
        _hintsOverlay = new HintsOverlay(_text);
        _teacher.Start(_settings, firstRun: false, forced: false);
        _killCamOverlay = new KillCamOverlay(_text);
        _project = ProjectPoint;
        _screens = new HostScreens(_settings) { MonitorRate = MonitorRate() };
        _screens.Changed += ApplySettings;
        _screens.Closed += () => SettingsClosed?.Invoke();
        _pause = new RaidPause(engine, _screens, _feeder);
        _fullscreenSetting = _settings.Fullscreen;
        _vsyncSetting = _settings.Vsync;
        ApplySettings();
        // A save that failed is worth a line on the screen: the player should know progress may not be kept.
        _engine.Store.WriteFailed += line => { _storeProblem = line; _storeProblemLeft = 8f; };
        string? deaf = _device.ListenForClicks();
        if (deaf != null && OperatingSystem.IsLinux()) Console.Error.WriteLine($"kelmora: fast clicks may be missed ({deaf})");
        StartupTimeline.Note(StartupStep.HostReady);
    }

    public SceneRenderer Scene => _scene;
    public TextRenderer Text => _text;
    public AudioMirror Audio => _audio;
    public UiLayout Layout => _layout;
    public bool OverlayShown { get => _overlay.Shown; set => _overlay.Shown = value; }
    /// <summary>What happened in the fight during the last frame (hits, kills, the player hurt, near misses).</summary>
    public FightEvents Fight => _fight;
    /// <summary>The player's settings, changed in place by the settings screen (volumes, look, keys…).</summary>
    public Settings Settings => _settings;
    public HostScreens Screens => _screens;
    /// <summary>The raid is paused: the engine is not stepped.</summary>
    public bool Paused => _pause.Paused;
    /// <summary>Before the window itself loads a scene (Leave raid), so a recording can say so.</summary>
    public event Action<string>? LoadingScene { add => _pause.LoadingScene += value; remove => _pause.LoadingScene -= value; }
    /// <summary>When the settings screen is left: the window saves the settings.</summary>
    public event Action? SettingsClosed;
    /// <summary>A person playing: the raid pauses when the window loses focus. Captures and timed runs are not paused by it.</summary>
    public bool PauseOnFocusLoss { get; set; }

    /// <summary>--touch: the on-screen controls for this run whatever the settings say.</summary>
    public bool TouchForced { get => _touchForced; set { _touchForced = value; ApplySettings(); } }
    private bool _touchForced;

    /// <summary>Frames are held to the frame cap (a person playing); captures and scripts run as fast as they can.</summary>
    public bool CapFrames { get => _capFrames; set { _capFrames = value; _targetFps = -1; } }
    private bool _capFrames;

    /// <summary>Bytes the host itself allocated during the last frame (the engine's frame excluded).</summary>
    public long HostBytesLastFrame { get; private set; }

    /// <summary>
    /// Where the last frame's time went on this thread: the engine, the renderer's passes, everything drawn over the
    /// view, and ending the frame (where a software renderer shades the pixels and copies them to the screen).
    /// </summary>
    public FrameTiming Timing => _timing;
    private readonly FrameTiming _timing = new();

    /// <summary>The last screenshot written, or the reason one failed.</summary>
    public string? LastScreenshot { get; private set; }
    public bool LastScreenshotFailed { get; private set; }

    private bool InRaid => _pause.InRaid;

    /// <summary>Saves this frame, once drawn, to <paramref name="path"/>.</summary>
    public void CaptureAtEndOfFrame(string path) => _captureTo = path;

    /// <param name="feedDevice">False when something else (a script) is the input.</param>
    /// <summary>The death screen's recap and kill-cam (the window host gives it the run's recording).</summary>
    public KillCamHost KillCam => _killCam;
    /// <summary>The compass strip and the danger marks are drawn (off to measure them).</summary>
    public bool DrawMarks { get; set; } = true;
    /// <summary>This thread's time in the last frame for reading and drawing the compass and the danger marks.</summary>
    public double MarksMs { get; private set; }
    private long _marksTicks;

    /// <summary>A first run's controls card and hints (the window host says whether this is one).</summary>
    public Teacher Teacher => _teacher;

    public void Frame(float frameTime, bool feedDevice)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        _width = Raylib.GetScreenWidth();
        _height = Raylib.GetScreenHeight();
        if (_killCam.Active)
        {
            KillCamFrame(frameTime, feedDevice);
            return;
        }
        if (_teacher.CardShown)
        {
            CardFrame(feedDevice);
            return;
        }
        bool pointerFree = InventoryShown();
        if (feedDevice) Drive(pointerFree);
        HostKeys(polled: feedDevice);
        long beforeStep = GC.GetAllocatedBytesForCurrentThread();
        StartupTimeline.Follow(_timing, TimelineFrame);
        _timing.From();
        bool stepped = _pause.Step(Math.Clamp(frameTime, 0f, GameClock.MaxFrameTime));
        _timing.End(FrameTiming.Phase.Engine);
        long afterStep = GC.GetAllocatedBytesForCurrentThread();
        // Read for what is drawn over the view and for sound, once the view is handed to the rasteriser (see Draw).
        _observeDue = stepped ? frameTime : null;
        // Only the player's own input captures the pointer; a script or a replay leaves it free.
        if (feedDevice) ApplyCursor();
        AfterStep();
        PaceFrames();
        HostBytesLastFrame = beforeStep - before + GC.GetAllocatedBytesForCurrentThread() - afterStep;
    }

    private float? _observeDue;
    private bool _soundDue, _newScene;

    private void Observe(float frameTime)
    {
        _fight.Observe(_engine);
        _hits.Update(_fight, frameTime);
        long marks = System.Diagnostics.Stopwatch.GetTimestamp();
        _threats.Read(_engine);
        _wayNow = _way.Read(_engine);
        _marksTicks = System.Diagnostics.Stopwatch.GetTimestamp() - marks;
        _teacher.Observe(_engine, _wayNow, frameTime);
        if (!_wayNow.InRaid) _mapScreen.Shown = false;
        else
        {
            _way.Map(); // drawn in the background from the first raid frame, ready before M is pressed
            if (_engine.Input.GetKeyDown(Key.M)) _mapScreen.Shown = !_mapScreen.Shown;
        }
    }

    /// <summary>Steps the engine without drawing (a replay catching up to the clock); <see cref="Show"/> draws after.</summary>
    public void StepOnly(float frameTime)
    {
        _engine.Step(frameTime);
        Observe(frameTime);
    }

    /// <summary>Draws and sounds the scene after the caller stepped the engine itself (a replay catching up).</summary>
    public void Show()
    {
        _width = Raylib.GetScreenWidth();
        _height = Raylib.GetScreenHeight();
        if (_killCam.Active)
        {
            KillCamFrame(Raylib.GetFrameTime(), feedDevice: false);
            return;
        }
        HostKeys(polled: false);
        AfterStep();
    }

    // The replay has the window: the live game waits on its death screen, unstepped.
    private void KillCamFrame(float frameTime, bool feedDevice)
    {
        if (feedDevice)
        {
            _device.Poll();
            var m = _menuInput.Read(_device);
            // Keys only: the click that chose WATCH must not end what it started.
            if ((m.Accept || m.Back) && _killCam.View.MayStop) _killCam.Stop();
            else if (m.Back && !_killCam.View.Playing) _killCam.Stop(); // still being made ready
        }
        _lastShot = _killCam.View.Frame(Math.Clamp(frameTime, 0f, GameClock.MaxFrameTime));
        var live = SceneView.MainCamera(_engine);
        _audio.Update(_engine, _fight, live?.Object.Position ?? Vector3.Zero, live?.Object.Rotation ?? Quaternion.Identity, frameTime);
        DrawKillCam(_lastShot);
        PaceFrames();
    }

    private KillCamShot? _lastShot;

    // The raid waits behind the controls card until it is put away.
    private void CardFrame(bool feedDevice)
    {
        bool putAway = false;
        if (feedDevice)
        {
            _device.Poll();
            var m = _menuInput.Read(_device);
            putAway = m.Accept || m.Click || WentDown(Key.Space);
        }
        _teacher.CardFrame(putAway, scripted: !feedDevice);
        Draw();
        PaceFrames();
    }

    private void DrawKillCam(KillCamShot? shot)
    {
        var replay = _killCam.View.Replay;
        Raylib.BeginDrawing();
        if (shot is { } s && replay != null)
        {
            _scene.Override = new ViewOverride(s.Eye, s.Look, s.FieldOfView);
            _scene.Draw(replay, _width, _height);
            _scene.Override = null;
            _killCamOverlay.Draw(s, _killCam.View.HitLines, _project, _width, _height, _layout.Scale);
        }
        else Raylib.ClearBackground(new Color(18, 20, 24, 255));
        if (_captureTo != null)
        {
            Capture(_captureTo);
            _captureTo = null;
        }
        Raylib.EndDrawing();
    }

    private void AfterStep()
    {
        if (_engine.Scenes.ActiveScene != _lastScene)
        {
            _lastScene = _engine.Scenes.ActiveScene;
            _text.Prune();
            _hits.Clear();
            // A new scene starts with no hit feedback, also from the frame that loaded it (read after this, see Draw).
            _newScene = true;
            _nav.Reset();
            _shop.Clear();
        }
        // After the frame: the picture shows this frame's aim.
        ApplyFieldOfView();
        _killCam.Observe(_engine);
        _soundDue = true;
        Draw();
    }

    /// <summary>The device this frame: to the window's screens when one is shown, else to the game (and the menus' focus).</summary>
    private void Drive(bool pointerFree)
    {
        _device.Poll();
        var m = _menuInput.Read(_device);
        _marks.Hovered = _marks.Focused = null;
        _marks.Dimmed.Clear();
        _marks.Captions.Clear();
        _shop.Short.Clear();
        if (_screens.Shown != null)
        {
            switch (_screens.Update(m, _width, _height))
            {
                case PauseChoice.Resume: Resume(); break;
                case PauseChoice.LeaveRaid: LeaveRaid(); break;
                case PauseChoice.Quit: _engine.Quit(); break;
            }
            return;
        }
        if (InRaid)
        {
            bool escape = WentDown(Key.Escape) || (_device.PadPresent && _device.PadHeld(PadButton.Select));
            if (escape && pointerFree)
            {
                // Escape closes the inventory as Tab does; the game sees one press of its own key.
                _engine.Input.Press(Key.Tab);
                _engine.Input.Release(Key.Tab);
            }
            else if (escape || (PauseOnFocusLoss && FocusLost())) { Pause(); return; }
            if (pointerFree)
            {
                _shop.Update(_layout, _marks, ShopPrices.Purse, _device.MouseLeftPressed ? _device.MousePosition : null, Raylib.GetFrameTime(),
                    falHeld: PlayerStance.HoldsFal(_engine));
                int under = _layout.ControlAt(_device.MousePosition);
                _marks.Hovered = under >= 0 ? _layout.Items[under].Button : null;
            }
            _feeder.Withheld = pointerFree ? _shop.Withheld : null;
            _feeder.Apply(_engine, _device, _layout, pointerFree);
            return;
        }
        // Before the press: a purchase that goes through takes the money the hint would then find missing.
        if (_engine.Scenes.ActiveScene == GameSetup.LoadoutScene)
            _shop.Update(_layout, _marks, ShopPrices.Wallet, _device.MouseLeftPressed ? _device.MousePosition : null, Raylib.GetFrameTime(), "the wallet",
                pressed: m.Accept && !m.AnyMove ? _nav.Focused : null);
        bool open = _nav.Update(m, _layout);
        // One highlight: the focus, which the pointer moves.
        _marks.Hovered = _marks.Focused = _nav.Focused;
        if (open) { _screens.OpenSettings(fromPause: false); return; }
        _feeder.Withheld = null;
        _feeder.Apply(_engine, _device, _layout);
    }

    // Only the moment focus goes counts: a window that never had it (a bare X server) is not paused for that.
    private bool FocusLost()
    {
        bool focused = Raylib.IsWindowFocused();
        bool lost = _hadFocus && !focused;
        _hadFocus = focused;
        return lost;
    }

    private bool WentDown(Key key)
    {
        for (int i = 0; i < _device.PressedCount; i++) if (_device.Pressed(i) == key) return true;
        return false;
    }

    private bool InventoryShown()
    {
        return InRaid && PlayerReader.InventoryShown(_engine);
    }

    public void Pause() => _pause.Pause();
    public void Resume() => _pause.Resume();
    public void LeaveRaid() => _pause.LeaveRaid();

    /// <summary>Puts the settings into effect now: the look, the pad, the keys, the touch controls, fullscreen, vsync.</summary>
    public void ApplySettings()
    {
        var s = _settings;
        _engine.Input.LookDegreesPerPixel = s.Sensitivity;
        _feeder.InvertY = s.InvertY;
        _feeder.PadLookSpeed = s.PadLookSpeed;
        _feeder.PadDeadZone = s.PadDeadZone;
        _feeder.Bindings = s.Bindings;
        _feeder.AimToggle = s.AimToggle;
        _feeder.CrouchToggle = s.CrouchToggle;
        _feeder.AimZoom = s.AimZoom;
        _feeder.AimLookFollowsZoom = s.AimLookFollowsZoom;
        _layout.ShowTouchControls = s.TouchControls || TouchForced;
        _audio.MasterVolume = s.MasterVolume;
        _audio.MusicVolume = s.MusicVolume;
        _audio.EffectsVolume = s.EffectsVolume;
        _audio.Headphones = s.Headphones;
        if (s.Fullscreen != _fullscreenSetting)
        {
            _fullscreenSetting = s.Fullscreen;
            if (s.Fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            {
                Raylib.ToggleBorderlessWindowed();
                _feeder.IgnoreMouseTravel(3);
            }
        }
        if (s.Vsync != _vsyncSetting)
        {
            _vsyncSetting = s.Vsync;
            if (s.Vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        _targetFps = -1;
    }

    private void ApplyFieldOfView()
    {
        if (!InRaid) return;
        var cam = SceneView.MainCamera(_engine);
        if (cam != null && PlayerReader.IsPlayersEye(cam.Object))
            cam.FieldOfView = AimedFieldOfView(_settings.FieldOfView, InputFeeder.Magnification(_settings.AimZoom, PlayerStance.AimAmount(_engine)));
    }

    /// <summary>The vertical field of view that magnifies the picture of <paramref name="fieldOfView"/> by <paramref name="magnification"/>.</summary>
    public static float AimedFieldOfView(float fieldOfView, float magnification)
    {
        if (magnification <= 1f) return fieldOfView;
        float half = fieldOfView * 0.5f * MathF.PI / 180f;
        return 2f * MathF.Atan(MathF.Tan(half) / magnification) * 180f / MathF.PI;
    }

    public static int MonitorRate()
    {
        int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return rate is >= 24 and <= 1000 ? rate : 60;
    }

    /// <summary>The frame cap now: the setting (or the monitor's rate) in a raid, at most <see cref="MenuFrameCap"/> elsewhere.</summary>
    public static int FrameCapFor(Settings s, int monitorRate, bool menu)
    {
        int cap = s.FrameCap == 0 ? monitorRate : s.FrameCap;
        return menu ? Math.Min(cap, MenuFrameCap) : cap;
    }

    private void PaceFrames()
    {
        if (!CapFrames) return;
        int target = FrameCapFor(_settings, _screens.MonitorRate, !InRaid || _screens.Shown != null);
        if (target == _targetFps) return;
        _targetFps = target;
        Raylib.SetTargetFPS(target);
    }

    /// <summary>Draws the scene as it is, without a frame of the engine (the final picture of a script run).</summary>
    public void Redraw()
    {
        _width = Raylib.GetScreenWidth();
        _height = Raylib.GetScreenHeight();
        if (_killCam.Active) DrawKillCam(_lastShot);
        else Draw();
    }

    private void Draw()
    {
        StartupTimeline.Follow(_timing, TimelineFrame);
        Raylib.BeginDrawing();
        _scene.Draw(_engine, _width, _height);
        // The view is with the rasteriser now: what only the UI and the sound need is read while it shades. The
        // picture still shows this frame's step, so no input waits longer for it.
        if (_observeDue is float dt)
        {
            _observeDue = null;
            Observe(dt);
            if (_newScene) _hits.Clear();
        }
        _newScene = false;
        if (_soundDue)
        {
            _soundDue = false;
            var ear = SceneView.MainCamera(_engine);
            _audio.Update(_engine, _fight, ear?.Object.Position ?? Vector3.Zero, ear?.Object.Rotation ?? Quaternion.Identity, _engine.Clock.FrameTime);
        }
        _layout.Build(_engine, _width, _height, _scene.HasCamera ? _project : null, _scene.Eye);
        _ui.Draw(_layout, _marks);
        if (_killCam.Recap is { } recap) _recapPanel.Draw(recap, _killCam.Note, _width, _height, _layout.Scale);
        if (InRaid && SceneView.MainCamera(_engine) is { } cam)
        {
            _hits.Draw(_width, _height, cam.Object.Position, cam.Object.Forward, _layout.Scale);
            long marks = System.Diagnostics.Stopwatch.GetTimestamp();
            if (DrawMarks)
            {
                _threatHud.Draw(_threats.Threats, cam.Object.Position, cam.Object.Forward, _project, _width, _height, _layout.Scale, Paused ? 0f : Raylib.GetFrameTime());
                _compass.Draw(_wayNow, _width, _layout.Scale);
            }
            MarksMs = (_marksTicks + System.Diagnostics.Stopwatch.GetTimestamp() - marks) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            if (_mapScreen.Shown) _mapScreen.Draw(_way.Map(), _wayNow, _settings.MapShowsPlayer, _width, _height, _layout.Scale);
            else if (_teacher.Showing is { } hint) _hintsOverlay.DrawHint(hint, _width, _height, _layout.Scale);
        }
        if (_teacher.LoadoutNotes is { } notes) _hintsOverlay.DrawNotes(notes, _width, _height, _layout.Scale);
        for (int i = 0; i < _shop.Short.Count; i++)
        {
            var (rect, missing) = _shop.Short[i];
            if (missing <= 0) continue;
            _note.text = _shop.MissingText(missing);
            _note.colour = new Colour(UiRenderer.PriceRed.r, UiRenderer.PriceRed.g, UiRenderer.PriceRed.b, 1f);
            float s = _layout.Scale, h = 24 * s;
            _note.FontSize = 17;
            _text.Draw(_note, new ScreenRect(rect.X - 20 * s, rect.Y + rect.H + 2 * s, rect.W + 40 * s, h), s, 1f);
            _note.FontSize = 22;
        }
        if (_shop.Message != null)
        {
            _note.text = _shop.Message;
            _note.colour = new Colour(1f, 0.55f, 0.5f, 1f);
            var at = _shop.MessageAt;
            float w = MathF.Min(_width - 20, _text.Measure(_note.text, _note.FontSize * _layout.Scale).X + 30 * _layout.Scale), h = 34 * _layout.Scale;
            // Under the button it answers, kept inside the window.
            float x = Math.Clamp(at.X - w / 2, 10, MathF.Max(10, _width - w - 10));
            Raylib.DrawRectangleRec(new Rectangle(x, at.Y, w, h), new Color(0, 0, 0, 190));
            _text.Draw(_note, new ScreenRect(x, at.Y, w, h), _layout.Scale, MathF.Min(1f, _shop.MessageLeft * 2f));
        }
        if (_storeProblem != null) DrawStoreProblem();
        if (_teacher.CardShown) _hintsOverlay.DrawCard(_width, _height, _layout.Scale);
        if (_screens.Shown is { } panel) _panels.Draw(panel, _width, _height);
        _overlay.Draw(_engine, Raylib.GetFrameTime(), _scene.Collector.Total, _width);
        if (_captureTo != null)
        {
            Capture(_captureTo);
            _captureTo = null;
        }
        _timing.End(FrameTiming.Phase.Ui);
        Raylib.EndDrawing();
        _timing.End(FrameTiming.Phase.Present);
        _timing.Presented();
        if (_framesShown == 0) _preload?.StartSounds();
        if (StartupTimeline.Open)
        {
            if (InRaid) StartupTimeline.RaidFrameShown();
            else if (_framesShown == 0) StartupTimeline.Note(StartupStep.FirstFrameShown);
        }
        _framesShown++;
    }

    // The start-up timeline follows the first frame and the first two raid frames.
    private bool TimelineFrame => StartupTimeline.Open && (InRaid || _framesShown == 0);

    private void DrawStoreProblem()
    {
        _storeProblemLeft -= Raylib.GetFrameTime();
        if (_storeProblemLeft <= 0) { _storeProblem = null; return; }
        float s = _layout.Scale, size = 18f * s;
        float measured = _text.Measure(_storeProblem!, size).X;
        // A long path must still fit the window: the line gets smaller rather than cut.
        if (measured > _width - 40) { size *= (_width - 40) / measured; measured = _width - 40; }
        float w = measured + 30, h = size * 1.8f;
        var r = new ScreenRect((_width - w) / 2, 44 * s, w, h);
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.W, r.H), new Color(90, 20, 18, 220));
        _note.text = _storeProblem!;
        _note.colour = Colour.White;
        _note.FontSize = size;
        _text.Draw(_note, r, 1f, 1f);
        _note.FontSize = 22;
    }

    private Vector2? ProjectPoint(Vector3 world) => SceneView.Project(_scene.ViewProjection, world, _width, _height);

    /// <param name="polled">The device took this frame's key presses off the library's queue: a key pressed and
    /// let go again between two frames is in that list though the library's per-frame state never saw it down.</param>
    private void HostKeys(bool polled)
    {
        bool Tapped(Key key, KeyboardKey lib) => polled ? WentDown(key) : Raylib.IsKeyPressed(lib);
        if (Tapped(Key.F3, KeyboardKey.F3)) _overlay.Shown = !_overlay.Shown;
        if (Tapped(Key.F11, KeyboardKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
            _feeder.IgnoreMouseTravel(3);
            _settings.Fullscreen = _fullscreenSetting = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        }
        if (Tapped(Key.F2, KeyboardKey.F2)) _captureTo = Screenshots.NextPath(_screenshotFolder, DateTime.Now);
    }

    private void ApplyCursor()
    {
        bool want = _engine.Input.CursorLocked && _screens.Shown == null && !InventoryShown();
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
        StartupTimeline.Close();
        _feeder.ReleaseAll(_engine);
        _killCam.Dispose();
        _mapScreen.Dispose();
        _audio.Dispose();
        _text.Dispose();
        _scene.Dispose();
    }
}
