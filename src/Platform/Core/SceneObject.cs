using System.Numerics;

namespace Kelmora.Platform;

/// <summary>
/// An entity of the current scene: a name, a tag, an active (shown) flag, a pose relative to its parent,
/// children and components. Objects built inside a <see cref="Template"/> are detached: they belong to no
/// engine until copied.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new(2);
    private readonly List<SceneObject> _children = new(0);
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private bool _activeSelf = true;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Collision layer of the object's colliders (0–31).</summary>
    public int Layer { get; set; }

    /// <summary>Kept when another scene loads (only meaningful on a root object).</summary>
    public bool SurvivesLoads { get; set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Null for detached (template) objects.</summary>
    public Engine Engine { get; internal set; } = null!;

    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    internal long id;
    internal double destroyDue = double.NaN;
    /// <summary>Where a recycled copy goes once destroyed (see <see cref="Engine.CopyRecycled"/>).</summary>
    internal Stack<SceneObject>? recycleInto;

    internal SceneObject(string name) { Name = name; }

    /// <summary>A detached object, the building block of templates.</summary>
    public static SceneObject Detached(string name) => new(name);

    /// <summary>True if <paramref name="obj"/> is set and not destroyed: the test scripts use for "still there".</summary>
    public static bool Exists(SceneObject? obj) => obj != null && !obj.IsDestroyed;

    // ---------- activity ----------

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its parents are active.</summary>
    public bool IsActive
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Shows or hides the object (and with it its children).</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool before = IsActive;
        _activeSelf = active;
        bool after = IsActive;
        if (before != after && Engine != null && !IsDestroyed)
        {
            NotifyLive(this, after);
            Engine.TouchTransforms();
        }
    }

    private static void NotifyLive(SceneObject o, bool live)
    {
        foreach (var c in o._components)
            if (c.Enabled) c.OnLiveChanged(live);
        foreach (var ch in o._children)
            if (ch._activeSelf) NotifyLive(ch, live);
    }

    // ---------- pose ----------

    // A pose set to what it already is changes nothing, and tells no one (scripts hold their height every frame).

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (value == _localPosition) return;
            _localPosition = value;
            Touch();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var v = Quaternion.Normalize(value);
            if (v == _localRotation) return;
            _localRotation = v;
            Touch();
        }
    }

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Parent.Position + Vector3.Transform(_localPosition, Parent.Rotation);
        set
        {
            var local = Parent == null ? value : Vector3.Transform(value - Parent.Position, Quaternion.Inverse(Parent.Rotation));
            if (local == _localPosition) return;
            _localPosition = local;
            Touch();
        }
    }

    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Parent.Rotation * _localRotation;
        set
        {
            var v = Quaternion.Normalize(value);
            var local = Parent == null ? v : Quaternion.Inverse(Parent.Rotation) * v;
            if (local == _localRotation) return;
            _localRotation = local;
            Touch();
        }
    }

    /// <summary>Local rotation from Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => VectorMath.ToEuler(_localRotation);
        set => LocalRotation = VectorMath.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => VectorMath.ToEuler(Rotation);
        set => Rotation = VectorMath.Euler(value);
    }

    public Vector3 Forward => Vector3.Transform(VectorMath.Forward, Rotation);
    public Vector3 Right => Vector3.Transform(VectorMath.Right, Rotation);
    public Vector3 Up => Vector3.Transform(VectorMath.Up, Rotation);

    /// <summary>Turns the object by Euler angles in degrees about its own axes.</summary>
    public void Turn(float x, float y, float z) => LocalRotation = _localRotation * VectorMath.Euler(x, y, z);

    private void Touch()
    {
        if (Engine == null) return;
        Engine.TouchTransforms();
        if (collidersBelow > 0) Engine.Physics.PoseTouched(this);
    }

    /// <summary>Colliders in the collision world on this object and below it: a pose change matters to physics only then.</summary>
    internal int collidersBelow;
    /// <summary>The collision world's round in which this object was last reported as moved.</summary>
    internal int touchedRound;

    /// <summary>Adds <paramref name="delta"/> to the collider count of this object and every parent.</summary>
    internal void CountColliders(int delta)
    {
        if (delta == 0) return;
        for (var o = this; o != null; o = o.Parent) o.collidersBelow += delta;
    }

    // ---------- hierarchy ----------

    /// <summary>Makes this object a child of <paramref name="parent"/>, keeping its local pose.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot be a child of its own descendant '{parent!.Name}'");
        Parent?._children.Remove(this);
        Parent?.CountColliders(-collidersBelow);
        Parent = parent;
        parent?._children.Add(this);
        parent?.CountColliders(collidersBelow);
        Touch();
    }

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent != null) o = o.Parent;
            return o;
        }
    }

    /// <summary>A direct child by name, or null.</summary>
    public SceneObject? Child(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>A descendant by name (depth first), or null.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var d = c.FindDescendant(name);
            if (d != null) return d;
        }
        return null;
    }

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    // ---------- components ----------

    /// <summary>The first component of type <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or a descendant.</summary>
    public T? GetInChildren<T>() where T : class
    {
        var own = Get<T>();
        if (own != null) return own;
        foreach (var ch in _children)
        {
            var d = ch.GetInChildren<T>();
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>Attaches <paramref name="component"/> and returns it.</summary>
    public T Add<T>(T component) where T : Component
    {
        if (component.Object != null) throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.Object.Name}'");
        component.Object = this;
        _components.Add(component);
        Engine?.ComponentAdded(component);
        return component;
    }

    public T Add<T>() where T : Component, new() => Add(new T());

    internal void AddCopied(Component c)
    {
        c.Object = this;
        _components.Add(c);
    }

    internal List<Component> ComponentList => _components;
    internal List<SceneObject> ChildList => _children;
    internal void SetParentRaw(SceneObject? p) => Parent = p;

    public override string ToString() => Name;
}
