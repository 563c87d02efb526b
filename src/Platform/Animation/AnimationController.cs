namespace Kelmora.Platform;

/// <summary>
/// Named animation states and named bool parameters. Switching the controller (or its object) off and on
/// puts it back in its entry state with its parameters cleared. The host turns the state into a small pose.
/// </summary>
public sealed class AnimationController : Component
{
    private Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private double _stateStart;

    public AnimationController() : this("idle") { }

    public AnimationController(string entryState, params string[] states)
    {
        EntryState = entryState;
        CurrentState = entryState;
        States = new HashSet<string>(states, StringComparer.Ordinal) { entryState };
    }

    public string EntryState { get; }
    public HashSet<string> States { get; private set; }
    public string CurrentState { get; private set; }
    /// <summary>How many times a state was played (restarts included).</summary>
    public int PlayCount { get; private set; }

    /// <summary>Seconds since the current state began.</summary>
    public float StateTime => (float)((Engine?.Clock.GameTimePrecise ?? 0) - _stateStart);

    /// <summary>Plays a state by name; playing the state already showing keeps it running.</summary>
    public void Play(string state)
    {
        if (!States.Contains(state)) States.Add(state);
        PlayCount++;
        if (state == CurrentState) return;
        CurrentState = state;
        _stateStart = Engine?.Clock.GameTimePrecise ?? 0;
    }

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    protected internal override Component MakeCopy()
    {
        var copy = (AnimationController)base.MakeCopy();
        copy._bools = new Dictionary<string, bool>(_bools, StringComparer.Ordinal);
        copy.States = new HashSet<string>(States, StringComparer.Ordinal);
        return copy;
    }

    protected internal override void OnLiveChanged(bool live)
    {
        if (!live) return;
        CurrentState = EntryState;
        _stateStart = Engine?.Clock.GameTimePrecise ?? 0;
        _bools.Clear();
    }
}
