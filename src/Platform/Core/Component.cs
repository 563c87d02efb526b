namespace Kelmora.Platform;

/// <summary>
/// Something attached to a scene object: a script, a collider, a UI element, a sound emitter…
/// Naming: the engine's members are in .NET style. A member keeps a designer's lower-camel spelling only where
/// the game's scripts or its saved data rely on that spelling, and says so on the member ("script name").
/// Colour and centre are spelt that way everywhere in the engine.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component is attached to (set when it is added).</summary>
    public SceneObject Object { get; internal set; } = null!;

    public Engine Engine => Object.Engine;

    /// <summary>Switched-off components are skipped by the engine; switching one back on restarts what should restart.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Object != null && !Object.IsDestroyed && Object.IsActive) OnLiveChanged(value);
        }
    }

    /// <summary>Enabled, on an active object that still exists.</summary>
    public bool IsLive => _enabled && Object != null && !Object.IsDestroyed && Object.IsActive;

    /// <summary>
    /// Walks or sweeps its object about (a navigation agent, a mover): colliders on that object and below it are
    /// never level geometry.
    /// </summary>
    internal virtual bool MovesItsObject => false;

    /// <summary>Called when the component starts or stops being live.</summary>
    protected internal virtual void OnLiveChanged(bool live) { }

    /// <summary>Called when the component joins an engine (added to a live object, or its template copied in).</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Called once, when the component's object is destroyed.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>
    /// This component's copy for a copied object tree (a template copy, say). The copy must own every mutable
    /// thing this one holds, so that nothing done to one copy shows in another: the base gives it a member-wise
    /// clone whose lists and arrays are its own (references into the copied tree are pointed at the copies
    /// afterwards). A component holding anything else mutable (dictionaries, sets, per-instance records)
    /// overrides this, calls the base and replaces those on the copy.
    /// </summary>
    protected internal virtual Component MakeCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy.Object = null!;
        ObjectCopier.OwnCollections(copy);
        return copy;
    }

    public T? Get<T>() where T : class => Object.Get<T>();

    public override string ToString() => $"{GetType().Name} on {Object?.Name ?? "(none)"}";
}
