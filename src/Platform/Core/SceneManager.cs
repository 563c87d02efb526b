namespace Kelmora.Platform;

/// <summary>Scenes registered by name and loaded by name.</summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Action<Engine>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(Engine engine) { _engine = engine; }

    /// <summary>The name of the scene last loaded ("" before any).</summary>
    public string ActiveScene { get; private set; } = "";

    /// <summary>Scene loads so far: a new number is a new scene, also when it has the old one's name.</summary>
    public int Loads { get; private set; }

    public IEnumerable<string> Names => _builders.Keys;

    public bool Has(string name) => _builders.ContainsKey(name);

    public void Register(string name, Action<Engine> build) => _builders[name] = build;

    /// <summary>
    /// Asks for a scene: it takes effect once the frame has finished. Every object not marked to survive
    /// loads is destroyed, the scene is built and level time restarts. Statics are left alone.
    /// An unknown name is logged and changes nothing, and so is a second request in the same frame.
    /// </summary>
    public void Load(string name)
    {
        if (!Has(name))
        {
            _engine.Log.Warn($"scene \"{name}\" does not exist; staying in \"{ActiveScene}\"");
            return;
        }
        // The first decision of a frame stands: a raid that ended in extraction must not be turned into a death
        // by a shot landing later in the same frame.
        if (_pending != null)
        {
            if (_pending != name) _engine.Log.Info($"scene \"{_pending}\" is already on its way; \"{name}\" ignored");
            return;
        }
        _pending = name;
    }

    /// <summary>Loads at once; for the start of a run and for the runner between frames.</summary>
    public void LoadNow(string name)
    {
        if (!Has(name)) throw new ArgumentException($"scene \"{name}\" does not exist (known: {string.Join(", ", Names)})");
        _pending = null;
        _engine.DestroyAllExceptSurvivors();
        _engine.Clock.ResetLevel();
        ActiveScene = name;
        Loads++;
        _builders[name](_engine);
    }

    internal void ApplyPending()
    {
        if (_pending == null) return;
        var name = _pending;
        LoadNow(name);
    }
}
