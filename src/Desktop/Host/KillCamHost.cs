using Kelmora.Desktop.GameView;
using Kelmora.Platform;

namespace Kelmora.Desktop.Host;

/// <summary>
/// The death screen's additions: the recap of the raid's last hits, and the kill-cam made ready as the screen
/// shows and played when WATCH is pressed (by a click, the keys or a script). The live game is not stepped
/// while it plays.
/// </summary>
public sealed class KillCamHost : IDisposable
{
    private readonly KillCamView _view = new();
    private IReadOnlyCollection<string>? _scenes;
    private UiButton? _watch;
    private long _watchPresses;

    /// <summary>The run's recording so far (or the script it plays), null when there is none.</summary>
    public Func<string?>? Recording { get; set; }
    /// <summary>The run's seed, for a script that does not name its own.</summary>
    public int Seed { get; set; }

    public DeathRecap? Recap { get; private set; }
    public KillCamView View => _view;
    /// <summary>The kill-cam has the window: it plays, or WATCH waits for it to be ready.</summary>
    public bool Active => _view.Playing || _view.Waiting;

    /// <summary>What to say under the recap about the kill-cam: why it cannot be shown, or that it is being readied.</summary>
    public string? Note => _view.Problem != null ? "No kill-cam: " + _view.Problem : _view.Waiting ? "Making the kill-cam ready…" : null;

    /// <summary>After each live frame: notices a death screen, and WATCH pressed on it.</summary>
    public void Observe(Engine live)
    {
        if (!DeathRecapView.OnDeathScreen(live))
        {
            Recap = null;
            _watch = null;
            return;
        }
        if (Recap == null)
        {
            Recap = DeathRecapView.Of(live);
            _watch = DeathRecapView.WatchButton(live);
            _watchPresses = _watch?.Presses ?? 0;
            if (Recap != null) _view.Prepare(live, Recap, Recording, _scenes ??= HeadlessRunner.GameSceneNames(), Seed);
            return;
        }
        if (_watch != null && _watch.Presses != _watchPresses)
        {
            _watchPresses = _watch.Presses;
            _view.Watch();
        }
    }

    public void Stop() => _view.Stop();

    public void Dispose() => _view.Dispose();
}
