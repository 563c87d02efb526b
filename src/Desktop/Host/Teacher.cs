using Kelmora.Desktop.Config;
using Kelmora.Desktop.GameView;
using Kelmora.Desktop.Ui.Hud;
using Kelmora.Platform;

namespace Kelmora.Desktop.Host;

/// <summary>
/// A first run's teaching: the controls card before the first raid (the raid waits until it is put away) and the
/// hints at the moments they matter. What is done is kept in the settings and never shown again; the settings can
/// switch it all off. Also the loadout screen's two lines on prices, for everyone.
/// </summary>
public sealed class Teacher
{
    /// <summary>Frames a card waits for a script run (no one at the keys) before it goes by itself.</summary>
    public const int ScriptCardFrames = 90;

    private Settings _settings = new();
    private HintBook _book = new(0);
    private bool _active, _forced, _cardWanted;
    private int _cardFrames;
    private string _scene = "";

    public bool CardShown { get; private set; }
    public Hint? Showing => _active ? _book.Showing : null;
    public IReadOnlyList<string>? LoadoutNotes { get; private set; }

    /// <param name="firstRun">The store was empty at start-up: no one has played here.</param>
    /// <param name="forced">--first-run: everything again, nothing of it saved.</param>
    public void Start(Settings settings, bool firstRun, bool forced)
    {
        _settings = settings;
        _forced = forced;
        _book = new HintBook(forced ? 0 : settings.HintsDone);
        // A player from before the hints is not taught what he knows; one who began learning goes on.
        _active = forced || (settings.Hints && (firstRun || settings.HintsDone != 0));
        _cardWanted = _active && !_book.IsDone(Hint.Card);
    }

    /// <summary>After each frame the engine stepped.</summary>
    public void Observe(Engine engine, in WayReadout way, float dt)
    {
        if (engine.Scenes.ActiveScene != _scene)
        {
            _scene = engine.Scenes.ActiveScene;
            LoadoutNotes = TeachView.LoadoutNotes(engine);
        }
        if (!_active || (!_forced && !_settings.Hints)) { _book.Update(default, dt); return; }
        if (way.InRaid && _cardWanted)
        {
            CardShown = true;
            _cardWanted = false;
            _cardFrames = 0;
            return;
        }
        _book.Update(TeachView.Read(engine, way), dt);
        if (!_forced) _settings.HintsDone = _book.Done;
    }

    /// <summary>A frame while the card shows; it goes when put away, or by itself in a script run.</summary>
    public void CardFrame(bool putAway, bool scripted)
    {
        if (!putAway && !(scripted && ++_cardFrames >= ScriptCardFrames)) return;
        CardShown = false;
        _book.MarkDone(Hint.Card);
        if (!_forced) _settings.HintsDone = _book.Done;
    }
}
