using System.Collections.Concurrent;
using System.Reflection;

namespace Kelmora.Platform;

/// <summary>
/// A handle on a started routine. Finished once it runs out of steps, is stopped, or its object is destroyed.
/// The routine's own record is reused once it is over; a handle kept from before still reads as finished.
/// </summary>
public readonly struct Routine
{
    private readonly RoutineRun? _run;
    private readonly int _generation;

    internal Routine(RoutineRun run)
    {
        _run = run;
        _generation = run.generation;
    }

    public bool IsFinished => _run == null || _run.generation != _generation || _run.finished;

    internal void Stop()
    {
        if (!IsFinished) _run!.finished = true;
    }
}

/// <summary>A routine's record while it runs, reused for later routines once it is over: a start makes no garbage of its own.</summary>
internal sealed class RoutineRun
{
    internal Script owner = null!;
    internal IEnumerator<float> steps = null!;
    internal int generation;
    internal bool finished;

    /// <summary>The routine's operation name, made only when a failure is reported.</summary>
    internal string name => steps is RoutineSteps s ? s.Name : RoutineName(steps);

    private static string RoutineName(IEnumerator<float> e)
    {
        // Compiler iterator classes are named "<reload>d__12".
        var n = e.GetType().Name;
        int a = n.IndexOf('<'), b = n.IndexOf('>');
        return a >= 0 && b > a ? n.Substring(a + 1, b - a - 1) : n;
    }
}

/// <summary>
/// Everything timed: calls by operation name, routine steps and delayed destroys, due by game time, run in due
/// order with ties in the order scheduled. What is scheduled while the due entries run waits for the next
/// frame. Destroys that fall due are handed to the frame's destroy phase, after every due call has run.
/// </summary>
public sealed class Scheduler
{
    // Tolerance for accumulated frame-time rounding: 300 frames of 1/60 s must count as 5 s.
    private const double DueSlack = 1e-6;

    private struct Entry
    {
        public double due;
        public long seq;
        public Script owner;
        public Action<Script>? call;
        public string? operation;
        public RoutineRun? routine;
        public SceneObject? destroy;
    }

    private static readonly ConcurrentDictionary<(Type, string), Action<Script>?> Operations = new();

    private readonly Engine _engine;
    private Entry[] _heap = new Entry[256];
    private int _count;
    private long _seq;
    private Entry[] _due = new Entry[64];
    private readonly Stack<RoutineRun> _freeRuns = new();
    private int _runsMade;

    internal Scheduler(Engine engine) { _engine = engine; }

    /// <summary>
    /// A script joined: room for what it may schedule is made now, with the scene, so that a crowd whose
    /// routines and calls pile up later in a fight never has to grow a buffer mid-raid: one routine record
    /// for each script, and two waiting entries. Its type's operations are looked up ahead.
    /// </summary>
    internal void ScriptAdded(Script script, int scripts)
    {
        PrepareOperations(script.GetType());
        if (_runsMade < scripts)
        {
            _runsMade++;
            _freeRuns.Push(new RoutineRun());
        }
        if (_heap.Length < 2 * scripts)
        {
            Array.Resize(ref _heap, Math.Max(2 * scripts, 2 * _heap.Length));
            Array.Resize(ref _due, _heap.Length);
        }
    }

    /// <summary>Entries waiting (timed calls, routine waits and delayed destroys).</summary>
    public int Pending => _count;

    public void CallLater(Script owner, string operation, float delaySeconds)
    {
        var call = Operation(owner.GetType(), operation);
        Push(new Entry { due = _engine.Clock.gameTime + Math.Max(0f, delaySeconds), owner = owner, call = call, operation = operation });
    }

    /// <summary>
    /// Runs the routine's first step at once, then schedules the rest. The first step is part of the call that
    /// starts it: if it throws, that call fails with it (and the routine is over); later steps fail on their own.
    /// </summary>
    public Routine StartRoutine(Script owner, IEnumerator<float> steps)
    {
        RoutineRun r;
        if (_freeRuns.Count > 0) r = _freeRuns.Pop();
        else
        {
            r = new RoutineRun();
            _runsMade++;
        }
        r.owner = owner;
        r.steps = steps;
        r.finished = false;
        var handle = new Routine(r);
        Step(r, containFailure: false);
        return handle;
    }

    public void StopRoutine(Routine? r) => r?.Stop();

    /// <summary>A routine that is over goes back for reuse; handles on it read as finished from now on.</summary>
    private void Release(RoutineRun r)
    {
        r.finished = true;
        r.generation++;
        if (r.steps is RoutineSteps s) s.Dispose();
        r.owner = null!;
        r.steps = null!;
        _freeRuns.Push(r);
    }

    /// <summary>Destroys <paramref name="obj"/> in the destroy phase of the frame in which <paramref name="due"/> has come.</summary>
    internal void DestroyAt(SceneObject obj, double due) => Push(new Entry { due = due, destroy = obj });

    /// <summary>Ends every routine and timed call of <paramref name="owner"/>.</summary>
    public void StopAll(Script owner)
    {
        for (int i = 0; i < _count; i++)
        {
            if (_heap[i].owner != owner) continue;
            if (_heap[i].routine != null) _heap[i].routine!.finished = true;
            _heap[i].call = null;
            _heap[i].operation = null;
        }
    }

    /// <summary>Whether a timed call of <paramref name="operation"/> is waiting for <paramref name="owner"/>.</summary>
    public bool IsCallPending(Script owner, string operation)
    {
        for (int i = 0; i < _count; i++)
            if (_heap[i].owner == owner && _heap[i].operation == operation) return true;
        return false;
    }

    /// <summary>Runs the due calls and routine steps; the due destroys go to <paramref name="destroys"/>.</summary>
    internal void RunDue(List<SceneObject> destroys)
    {
        double now = _engine.Clock.gameTime + DueSlack;
        int n = 0;
        while (_count > 0 && _heap[0].due <= now)
        {
            if (n == _due.Length) Array.Resize(ref _due, n * 2);
            _due[n++] = Pop();
        }
        for (int i = 0; i < n; i++)
        {
            ref var e = ref _due[i];
            if (e.destroy != null)
            {
                // Only the object's latest time counts: an earlier destroy or a recycled copy makes this one stale.
                if (e.destroy.destroyDue == e.due) destroys.Add(e.destroy);
                e = default;
                continue;
            }
            var owner = e.owner;
            if (e.routine != null) Step(e.routine); // a stopped routine, or one whose object is gone, is released there
            else if (e.operation != null && owner.Object is { IsDestroyed: false })
            {
                if (e.call == null) _engine.ReportMissingOperation(owner, e.operation);
                else
                {
                    try { e.call(owner); }
                    catch (Exception ex) { _engine.Contain(owner, e.operation, ex); }
                }
            }
            e = default;
        }
    }

    private void Step(RoutineRun r, bool containFailure = true)
    {
        if (r.finished || r.owner.Object == null || r.owner.Object.IsDestroyed) { Release(r); return; }
        bool more;
        try { more = r.steps.MoveNext(); }
        catch (Exception ex)
        {
            var name = r.name;
            var owner = r.owner;
            Release(r);
            if (!containFailure) throw;
            _engine.Contain(owner, name, ex);
            return;
        }
        if (!more || r.finished) { Release(r); return; }
        float wait = r.steps.Current;
        Push(new Entry { due = _engine.Clock.gameTime + Math.Max(0f, float.IsNaN(wait) ? 0f : wait), owner = r.owner, routine = r });
    }

    internal void Clear() { Array.Clear(_heap, 0, _count); _count = 0; }

    // Operations are looked up once per script type and name and kept as open delegates: no reflection per call.
    private static Action<Script>? Resolve(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Script); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m == null || m.ReturnType != typeof(void)) continue;
            var make = typeof(Scheduler).GetMethod(nameof(MakeCall), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t);
            return (Action<Script>)make.Invoke(null, new object[] { m })!;
        }
        return null;
    }

    private static Action<Script> MakeCall<T>(MethodInfo m) where T : Script
    {
        var d = m.CreateDelegate<Action<T>>();
        return s => d((T)s);
    }

    /// <summary>The no-argument operation <paramref name="name"/> of a script type, as a callable, or null.</summary>
    internal static Action<Script>? Operation(Type type, string name) => Operations.GetOrAdd((type, name), static k => Resolve(k.Item1, k.Item2));

    private static readonly ConcurrentDictionary<Type, bool> Prepared = new();

    /// <summary>
    /// A script of <paramref name="type"/> joined: every operation it could schedule is looked up on a worker, so
    /// that the first time play reaches one of them (a soldier losing the player, say) costs the frame nothing.
    /// One asked for before the worker got to it is looked up then, as always.
    /// </summary>
    internal static void PrepareOperations(Type type)
    {
        if (Prepared.ContainsKey(type) || !Prepared.TryAdd(type, true)) return;
        ThreadPool.UnsafeQueueUserWorkItem(static state =>
        {
            var type = (Type)state!;
            try
            {
                for (Type? t = type; t != null && t != typeof(Script); t = t.BaseType)
                    foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (m.ReturnType == typeof(void) && !m.IsGenericMethodDefinition && m.GetParameters().Length == 0)
                            Operation(type, m.Name);
            }
            catch (Exception) { } // only a head start: the frame looks up what it needs itself
        }, type);
    }

    // ---- binary min-heap on (due, seq) ----

    private void Push(Entry e)
    {
        e.seq = _seq++;
        if (_count == _heap.Length)
        {
            Array.Resize(ref _heap, _count * 2);
            Array.Resize(ref _due, _heap.Length); // as many may fall due at once
        }
        int i = _count++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Less(ref e, ref _heap[p])) break;
            _heap[i] = _heap[p];
            i = p;
        }
        _heap[i] = e;
    }

    private Entry Pop()
    {
        var top = _heap[0];
        var last = _heap[--_count];
        _heap[_count] = default;
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= _count) break;
            int r = l + 1;
            int m = r < _count && Less(ref _heap[r], ref _heap[l]) ? r : l;
            if (!Less(ref _heap[m], ref last)) break;
            _heap[i] = _heap[m];
            i = m;
        }
        if (_count > 0) _heap[i] = last;
        return top;
    }

    private static bool Less(ref Entry a, ref Entry b) => a.due < b.due || (a.due == b.due && a.seq < b.seq);
}
