using System.Collections;

namespace Kelmora.Platform;

/// <summary>
/// A routine written as numbered steps rather than as an iterator, so that starting it again reuses it and makes
/// no garbage: the step function runs step <c>n</c> and returns the seconds to wait before step <c>n + 1</c>, or
/// <see cref="End"/>. For routines a script starts over and over (a soldier's pause at each waypoint).
/// </summary>
public sealed class RoutineSteps : IEnumerator<float>
{
    /// <summary>Returned by a step after which the routine is over.</summary>
    public const float End = float.NegativeInfinity;

    private readonly Func<int, float> _step;
    private int _next;
    private float _current;
    private bool _running;

    /// <param name="name">The routine's operation name, as failures report it.</param>
    public RoutineSteps(string name, Func<int, float> step)
    {
        Name = name;
        _step = step;
    }

    public string Name { get; }

    /// <summary>Whether its steps are <paramref name="owner"/>'s own (a copied script must not run its original's).</summary>
    public bool Serves(object owner) => _step.Target == owner;

    /// <summary>This routine from its first step; while an earlier run of it still goes on, a separate one.</summary>
    public RoutineSteps Start()
    {
        if (_running) return new RoutineSteps(Name, _step).Start();
        _running = true;
        _next = 0;
        return this;
    }

    public bool MoveNext()
    {
        if (!_running) return false;
        float wait = _step(_next++);
        if (wait == End)
        {
            _running = false;
            return false;
        }
        _current = wait;
        return true;
    }

    public float Current => _current;
    object IEnumerator.Current => _current;
    public void Reset() => _next = 0;

    /// <summary>The scheduler is done with this run (finished, stopped or its object gone): it may start again.</summary>
    public void Dispose() => _running = false;
}
