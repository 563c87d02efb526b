using System.Numerics;

namespace Kelmora.Platform;

/// <summary>A 32-bit set of collision layers.</summary>
public readonly record struct LayerMask(uint Bits)
{
    public static readonly LayerMask All = new(uint.MaxValue);
    public static readonly LayerMask None = new(0u);

    public static LayerMask Of(params int[] layers)
    {
        uint b = 0;
        foreach (var l in layers) b |= 1u << (l & 31);
        return new LayerMask(b);
    }

    public bool Contains(int layer) => (Bits & (1u << (layer & 31))) != 0;
}

/// <summary>What a ray looks at besides its layers.</summary>
public readonly record struct RayOptions
{
    /// <summary>Trigger volumes count as things met, as solids do (a look that any collider may block).</summary>
    public bool IncludeTriggers { get; init; }
    /// <summary>An object whose colliders, and those of everything below it, the ray passes through (a shooter's own body).</summary>
    public SceneObject? Ignore { get; init; }
}

/// <summary>The first thing a ray met.</summary>
public struct RayHit
{
    public SceneObject Object;
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
}

/// <summary>
/// A collision shape on a scene object, following its object's position and rotation, on the object's layer.
/// Switched off (<see cref="Component.Enabled"/> false) or on an inactive object, it takes no part in queries.
/// A trigger volume is seen by trigger-watching colliders and by rays that ask for triggers, never by overlaps or movers.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Offset of the shape's centre from the object, in the object's axes.</summary>
    public Vector3 Centre;
    public bool IsTrigger;
    /// <summary>Reports trigger volumes entering and leaving to its object's scripts (the player's collider).</summary>
    public bool WatchesTriggers;
    /// <summary>
    /// Moves or turns while the level runs (an enemy that turns to aim): never taken for level geometry, as the colliders
    /// of walkers and movers never are. A solid that moves without saying so stops counting once it moves.
    /// </summary>
    public bool Moves;

    public int Layer => Object.Layer;

    protected internal override void OnAttached() => Engine.Physics.Add(this);
    protected internal override void OnDestroyed() => Engine?.Physics.Remove(this);
    protected internal override void OnLiveChanged(bool live) => Engine.Physics.LiveChanged(this, live);

    /// <summary>World-space centre of the shape.</summary>
    public Vector3 WorldCentre => Object.Position + Vector3.Transform(Centre, Object.Rotation);

    internal object? physicsHandle;

    /// <summary>A copy gets its own body when it joins the engine.</summary>
    protected internal override Component MakeCopy()
    {
        var copy = (Collider)base.MakeCopy();
        copy.physicsHandle = null;
        return copy;
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
}

/// <summary>A capsule standing along its object's up axis; <see cref="Height"/> is the full height, ends included.</summary>
public abstract class UprightCapsule : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
}

/// <summary>A capsule that only stands there to be met (an enemy's body).</summary>
public sealed class CapsuleCollider : UprightCapsule
{
}
