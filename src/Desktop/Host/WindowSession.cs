using Kelmora.Desktop.Config;
using Raylib_cs;

namespace Kelmora.Desktop.Host;

/// <summary>
/// The player's settings over one run of the window: loaded at start (a person playing only; captures and
/// scripts use the defaults and store nothing), the command line's window size and mode laid over them for this
/// run alone, saved when the settings screen is left and, with how the window was left, at the end.
/// </summary>
public sealed class WindowSession
{
    private readonly Options _o;
    private readonly string _folder;
    private readonly Action<string> _report;
    private string _saved;

    public Settings Settings { get; }
    /// <summary>False for screenshot and script runs: nothing read, nothing written.</summary>
    public bool Remember { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool Fullscreen { get; }

    public WindowSession(Options o, bool remember, Action<string> report)
    {
        _o = o;
        _report = report;
        Remember = remember;
        _folder = Settings.Folder(o.DataDir);
        Settings = remember ? Settings.Load(_folder, report) : new Settings();
        _saved = Settings.ToJson();
        Width = o.Width ?? Settings.Width;
        Height = o.Height ?? Settings.Height;
        Fullscreen = o.Fullscreen ?? Settings.Fullscreen;
    }

    public string FilePath => Path.Combine(_folder, Settings.FileName);

    /// <summary>A size larger than the monitor is brought down to it; a window off every monitor is brought back to the first.</summary>
    public static (int w, int h) ClampToMonitor(int width, int height, int monitorW, int monitorH)
    {
        if (monitorW <= 0 || monitorH <= 0) return (width, height);
        return (Math.Min(width, monitorW), Math.Min(height, monitorH));
    }

    /// <summary>Keeps the open window on a monitor and no larger than it.</summary>
    public void FitWindow()
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        var (w, h) = ClampToMonitor(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), mw, mh);
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
        var at = Raylib.GetWindowPosition();
        bool onSome = false;
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            if (at.X + 40 > p.X && at.Y + 20 > p.Y && at.X < p.X + Raylib.GetMonitorWidth(i) - 40 && at.Y < p.Y + Raylib.GetMonitorHeight(i) - 20) onSome = true;
        }
        if (!onSome)
        {
            var p = Raylib.GetMonitorPosition(m);
            Raylib.SetWindowPosition((int)p.X + Math.Max(0, (mw - w) / 2), (int)p.Y + Math.Max(0, (mh - h) / 2));
        }
        Width = w;
        Height = h;
    }

    /// <summary>Saves if anything changed since the last save.</summary>
    public void Save()
    {
        if (!Remember) return;
        var now = Settings.ToJson();
        if (now == _saved) return;
        if (Settings.Save(_folder, _report)) _saved = now;
    }

    /// <summary>
    /// Records how the window was left, except what the command line decided for this run, and saves.
    /// A borderless window is the monitor's size; the windowed size it came from is kept.
    /// </summary>
    public void Finish(bool fullscreenNow, int widthNow, int heightNow)
    {
        if (!Remember) return;
        if (_o.Fullscreen == null) Settings.Fullscreen = fullscreenNow;
        if (_o.Width == null && _o.Height == null && !fullscreenNow)
        {
            Settings.Width = widthNow;
            Settings.Height = heightNow;
        }
        Save();
    }
}
