using System.Numerics;

namespace Kelmora.Platform;

/// <summary>Everything an engine is made with; tests and the host fill in what they need.</summary>
public sealed class EngineOptions
{
    public int Seed { get; init; } = Environment.TickCount;
    public KeyValueStore? Store { get; init; }
    public ConsoleLog? Log { get; init; }
}

/// <summary>An error that ended one engine call and was contained.</summary>
public sealed record ContainedError(string ObjectName, string ScriptName, string Operation, Exception Exception)
{
    public override string ToString() => $"{ObjectName}/{ScriptName}.{Operation}: {Exception.GetType().Name}: {Exception.Message}";
}

/// <summary>
/// The engine: the current scene's objects and scripts, time, scheduling, collision, input, store and log.
/// One frame is <see cref="Step"/>; nothing else advances the game.
/// </summary>
public sealed class Engine : IDisposable
{
    private readonly List<SceneObject> _objects = new(1024);
    private readonly List<Script> _scripts = new(1024);
    private readonly List<Script> _pendingSetUp = new(256);
    private readonly List<SceneObject> _destroyQueue = new(64);
    private readonly List<ContainedError> _errors = new();
    private readonly HashSet<(Script, string, string)> _reported = new();
    private long _nextId;
    private bool _compact;

    public GameClock Clock { get; } = new();
    public Scheduler Scheduler { get; }
    public Input Input { get; } = new();
    public GameRandom Random { get; }
    public CollisionWorld Physics { get; }
    public NavigationWorld Navigation { get; }
    public KeyValueStore Store { get; }
    public ConsoleLog Log { get; }
    public SceneManager Scenes { get; }

    /// <summary>Bumped by every change of any object's pose or activity, so followers can skip unchanged frames.</summary>
    public long TransformEpoch { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Told of outside input and of each frame's start (a recorder), or null.</summary>
    public IInputWitness? InputWitness { get; set; }

    /// <summary>True while <see cref="Step"/> runs: what happens then is the game's own doing, not outside input.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Errors contained so far (the first thousand).</summary>
    public IReadOnlyList<ContainedError> Errors => _errors;
    public int ErrorCount { get; private set; }

    /// <summary>Raised for every contained error (the runner's --strict listens).</summary>
    public event Action<ContainedError>? ErrorContained;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Scheduler = new Scheduler(this);
        Random = new GameRandom(options.Seed);
        Store = options.Store ?? KeyValueStore.InMemory();
        Log = options.Log ?? new ConsoleLog();
        Physics = new CollisionWorld(this);
        Navigation = new NavigationWorld(this);
        Scenes = new SceneManager(this);
    }

    public IReadOnlyList<SceneObject> Objects => _objects;
    public IReadOnlyList<Script> Scripts => _scripts;

    /// <summary>
    /// One frame, in this order:
    /// 0 the input witness sees the frame's input; 1 input latched; 2 time advanced; 3 set-up steps of scripts created since the last frame, in creation order;
    /// 4 frame steps of live scripts, in creation order, then navigation agents walk; 5 trigger enter/leave events; 6 due timed calls and routine
    /// steps, by due time, ties in the order scheduled; 7 due destroys, then a pending scene load.
    /// The host draws after this and only reads.
    /// </summary>
    public void Step(float frameTime)
    {
        InputWitness?.FrameStarting(frameTime);
        InFrame = true;
        try { StepPhases(frameTime); }
        finally { InFrame = false; }
    }

    private void StepPhases(float frameTime)
    {
        Input.BeginFrame();
        Clock.Advance(frameTime);
        RunSetUps();
        RunFrameSteps();
        Navigation.Advance(Clock.FrameTime);
        Physics.UpdateTriggers();
        Scheduler.RunDue(_destroyQueue);
        RunDestroys();
        Scenes.ApplyPending();
        if (_compact) Compact();
    }

    private void RunSetUps()
    {
        int kept = 0;
        for (int i = 0; i < _pendingSetUp.Count; i++) // grows while set-ups create objects: those run too
        {
            var s = _pendingSetUp[i];
            if (s.Object.IsDestroyed || s.setUpDone) continue;
            if (!s.IsLive) { _pendingSetUp[kept++] = s; continue; }
            s.setUpDone = true;
            try { s.SetUpStep(); }
            catch (Exception ex) { Contain(s, "SetUpStep", ex); }
        }
        _pendingSetUp.RemoveRange(kept, _pendingSetUp.Count - kept);
    }

    private void RunFrameSteps()
    {
        int n = _scripts.Count; // scripts created during the walk start next frame
        for (int i = 0; i < n; i++)
        {
            var s = _scripts[i];
            if (!s.setUpDone || !s.IsLive) continue;
            try { s.FrameStep(); }
            catch (Exception ex) { Contain(s, "FrameStep", ex); }
        }
    }

    private void RunDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        for (int i = 0; i < _destroyQueue.Count; i++) // an OnDestroyed that destroys more adds to the walk
        {
            var o = _destroyQueue[i];
            o.destroyDue = double.NaN;
            if (!o.IsDestroyed) DestroyNow(o);
        }
        _destroyQueue.Clear();
    }

    private void Compact()
    {
        // A firefight destroys an impact or two a frame, and impacts are the newest objects: the list is in the
        // order of ids, so one plain pass from the first object gone, and the scripts only if a script went
        // (impacts carry none). A crowd's thousands of older objects are not looked at.
        var objects = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_objects);
        int kept = FirstWithIdFrom(objects, _goneFrom);
        for (int i = kept; i < objects.Length; i++)
            if (!objects[i].IsDestroyed) objects[kept++] = objects[i];
        _objects.RemoveRange(kept, objects.Length - kept);
        if (_scriptsGone) _scripts.RemoveAll(static s => s.Object.IsDestroyed);
        _compact = false;
        _scriptsGone = false;
        _goneFrom = long.MaxValue;
    }

    /// <summary>The lowest id destroyed since the last compaction.</summary>
    private long _goneFrom = long.MaxValue;

    private static int FirstWithIdFrom(Span<SceneObject> objects, long id)
    {
        int lo = 0, hi = objects.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (objects[mid].id < id) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private bool _scriptsGone;

    // ---------- objects ----------

    /// <summary>Creates an object in the current scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name) { Engine = this, id = _nextId++ };
        if (parent != null) o.SetParent(parent);
        _objects.Add(o);
        TouchTransforms();
        return o;
    }

    /// <summary>Copies a template at a position and rotation; the copy is named after it + "(Clone)".</summary>
    public SceneObject Copy(Template template, Vector3 position, Quaternion rotation) => CopyOf(template.Root, position, rotation);

    /// <summary>Copies any object tree, template or live, the same way.</summary>
    public SceneObject CopyOf(SceneObject original, Vector3 position, Quaternion rotation)
    {
        var map = new Dictionary<SceneObject, SceneObject>();
        var cmap = new Dictionary<Component, Component>();
        var root = ObjectCopier.CopyTree(original, map, cmap);
        root.Name = original.Name + "(Clone)";
        root.LocalPosition = position;
        root.LocalRotation = rotation;
        Adopt(root);
        return root;
    }

    private readonly Dictionary<Template, RecycledCopies?> _recycled = new();

    /// <summary>A template's copies waiting to be given out again, and how many it has made in all.</summary>
    private sealed class RecycledCopies : Stack<SceneObject>
    {
        public int Made;
    }

    /// <summary>The recycled copies of <paramref name="template"/>, or null for a template that carries scripts.</summary>
    private RecycledCopies? RecycledOf(Template template)
    {
        if (!_recycled.TryGetValue(template, out var kept))
        {
            kept = HasScripts(template.Root) ? null : new RecycledCopies();
            _recycled[template] = kept;
        }
        return kept;
    }

    /// <summary>
    /// A copy for a passing effect that nothing keeps hold of (an impact): once destroyed it is kept, and a later
    /// call for the same template gives it out again, so a steady stream of them makes no garbage. Templates that
    /// carry scripts are copied afresh every time, as <see cref="Copy"/> does.
    /// </summary>
    public SceneObject CopyRecycled(Template template, Vector3 position, Quaternion rotation)
    {
        var kept = RecycledOf(template);
        if (kept == null) return Copy(template, position, rotation);
        if (_compact) Compact(); // a destroyed copy leaves the object list before it comes back
        if (kept.Count > 0)
        {
            var o = kept.Pop();
            Revive(o);
            o.LocalPosition = position;
            o.LocalRotation = rotation;
            Adopt(o);
            return o;
        }
        var copy = Copy(template, position, rotation);
        copy.recycleInto = kept;
        kept.Made++;
        return copy;
    }

    /// <summary>
    /// Makes <paramref name="count"/> more copies of <paramref name="template"/> ready for <see cref="CopyRecycled"/>,
    /// for one who knows how many of its effects can be alive at once: set up with the scene, a crowd's firefight then
    /// never has to make one. Does nothing for templates that carry scripts.
    /// </summary>
    public void ReserveRecycled(Template template, int count)
    {
        var kept = RecycledOf(template);
        if (kept == null || count <= 0) return;
        kept.EnsureCapacity(kept.Made + count); // room for every copy back at once
        for (int i = 0; i < count; i++)
        {
            var copy = Copy(template, Vector3.Zero, Quaternion.Identity);
            copy.recycleInto = kept;
            kept.Made++;
            DestroyNow(copy);
        }
    }

    private static bool HasScripts(SceneObject o)
    {
        foreach (var c in o.ComponentList) if (c is Script) return true;
        foreach (var ch in o.ChildList) if (HasScripts(ch)) return true;
        return false;
    }

    private static void Revive(SceneObject o)
    {
        o.IsDestroyed = false;
        o.destroyDue = double.NaN;
        foreach (var ch in o.ChildList) Revive(ch);
    }

    private void Adopt(SceneObject o)
    {
        o.Engine = this;
        o.id = _nextId++;
        _objects.Add(o);
        foreach (var c in o.ComponentList) ComponentAdded(c);
        foreach (var ch in o.ChildList) Adopt(ch);
        TouchTransforms();
    }

    internal void ComponentAdded(Component c)
    {
        if (c is Script s)
        {
            s.setUpDone = false;
            s.creationOrder = _nextId++;
            _scripts.Add(s);
            _pendingSetUp.Add(s);
            Scheduler.ScriptAdded(s, _scripts.Count);
        }
        c.OnAttached();
    }

    /// <summary>
    /// Destroys an object (and its children) at the end of this frame, or <paramref name="delaySeconds"/> later: a
    /// delay is one entry in the scheduler. Asked again, the earlier of the two times holds.
    /// </summary>
    public void Destroy(SceneObject? obj, float delaySeconds = 0f)
    {
        if (obj == null || obj.IsDestroyed || obj.Engine != this) return;
        if (!(delaySeconds > 0f))
        {
            if (obj.destroyDue != Clock.gameTime) _destroyQueue.Add(obj); // this frame's destroy phase takes it
            obj.destroyDue = Clock.gameTime;
            return;
        }
        double due = Clock.gameTime + delaySeconds;
        if (due >= obj.destroyDue) return; // already due no later
        obj.destroyDue = due;
        Scheduler.DestroyAt(obj, due);
    }

    /// <summary>Destroys at once. Scripts use <see cref="Destroy"/>; this is for the engine and tests.</summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.Parent?.ChildList.Remove(obj);
        obj.Parent?.CountColliders(-obj.collidersBelow);
        obj.SetParentRaw(null);
        MarkDestroyed(obj);
        _compact = true;
        TouchTransforms();
        obj.recycleInto?.Push(obj);
    }

    private void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        if (o.id < _goneFrom) _goneFrom = o.id;
        foreach (var c in o.ComponentList)
        {
            if (c is Script sc)
            {
                Scheduler.StopAll(sc);
                _scriptsGone = true;
            }
            try { c.OnDestroyed(); }
            catch (Exception ex) { if (c is Script s) Contain(s, "OnDestroyed", ex); }
        }
        foreach (var ch in o.ChildList) MarkDestroyed(ch);
    }

    internal void DestroyAllExceptSurvivors()
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.Parent == null && !o.SurvivesLoads) DestroyNow(o);
        _destroyQueue.RemoveAll(static o => o.IsDestroyed);
        Compact();
        _recycled.Clear(); // the old scene's templates go with it
    }

    /// <summary>The first active object named <paramref name="name"/>, in creation order.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.Name == name && o.IsActive) return o;
        return null;
    }

    /// <summary>The first object named <paramref name="name"/>, active or not.</summary>
    public SceneObject? FindAny(string name)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.Name == name) return o;
        return null;
    }

    /// <summary>The first script of type <typeparamref name="T"/> on an object that still exists.</summary>
    public T? FindScript<T>() where T : Script
    {
        foreach (var s in _scripts)
            if (s is T t && !s.Object.IsDestroyed) return t;
        return null;
    }

    public IEnumerable<T> All<T>() where T : Component
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed) continue;
            foreach (var c in o.ComponentList)
                if (c is T t) yield return t;
        }
    }

    internal void TouchTransforms() => TransformEpoch++;

    // ---------- calls from outside a frame ----------

    /// <summary>Runs a script's no-argument operation now, inside the containment boundary (as a button press would).</summary>
    public bool Call(Script target, string operation)
    {
        var op = Scheduler.Operation(target.GetType(), operation);
        if (op == null) { ReportMissingOperation(target, operation); return false; }
        return Guard(target, operation, () => op(target));
    }

    /// <summary>Runs <paramref name="action"/> on behalf of <paramref name="target"/> inside the containment boundary.</summary>
    public bool Guard(Script target, string operation, Action action)
    {
        try { action(); return true; }
        catch (Exception ex) { Contain(target, operation, ex); return false; }
    }

    /// <summary>Ends the application after this frame.</summary>
    public void Quit() => QuitRequested = true;

    // ---------- containment ----------

    internal void Contain(Script owner, string operation, Exception ex)
    {
        var e = new ContainedError(owner.Object?.Name ?? "(none)", owner.GetType().Name, operation, ex);
        ErrorCount++;
        if (_errors.Count < 1000) _errors.Add(e);
        // One line per distinct failure: a missing reference would otherwise repeat every frame.
        if (_reported.Add((owner, operation, ex.GetType().Name + ex.Message)))
            Log.Warn("error in " + e);
        ErrorContained?.Invoke(e);
    }

    internal void ReportMissingOperation(Script owner, string operation) =>
        Contain(owner, operation, new MissingMethodException($"{owner.GetType().Name} has no operation '{operation}'"));

    public void Dispose()
    {
        Physics.Dispose();
        Log.Flush();
    }
}
