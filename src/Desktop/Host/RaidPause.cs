using Kelmora.Desktop.Devices;
using Kelmora.Desktop.GameView;
using Kelmora.Desktop.Ui.Screens;
using Kelmora.Platform;

namespace Kelmora.Desktop.Host;

/// <summary>
/// Pausing a raid: while the pause menu (or the settings screen over it) is shown the engine is not stepped, so
/// no timer, routine, enemy or countdown moves. Leaving the raid goes to the menu as closing the window would:
/// nothing is paid out and nothing stored that the raid's end would store.
/// </summary>
public sealed class RaidPause
{
    private readonly Engine _engine;
    private readonly HostScreens _screens;
    private readonly InputFeeder _feeder;

    public RaidPause(Engine engine, HostScreens screens, InputFeeder feeder)
    {
        _engine = engine;
        _screens = screens;
        _feeder = feeder;
    }

    /// <summary>Before the window itself loads a scene (Leave raid), so a recording can say so.</summary>
    public event Action<string>? LoadingScene;

    public bool InRaid => _engine.Scenes.ActiveScene == GameSetup.RaidScene;

    public bool Paused => _screens.Shown != null && InRaid;

    public void Pause()
    {
        if (!InRaid || _screens.Shown != null) return;
        // Nothing stays held through the pause: a key let go meanwhile must not count as still down.
        _feeder.ReleaseAll(_engine);
        _screens.OpenPause();
    }

    public void Resume()
    {
        _screens.Close();
        if (InRaid) _engine.Input.CursorLocked = true;
    }

    public void LeaveRaid()
    {
        _screens.Close();
        _feeder.ReleaseAll(_engine);
        _engine.Input.CursorLocked = false;
        LoadingScene?.Invoke(GameSetup.MenuScene);
        _engine.Scenes.LoadNow(GameSetup.MenuScene);
    }

    /// <summary>One frame of the game unless paused; true when it ran.</summary>
    public bool Step(float frameTime)
    {
        if (Paused) return false;
        _engine.Step(frameTime);
        return true;
    }
}
