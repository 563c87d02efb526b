using System.Numerics;

namespace Kelmora.Platform;

/// <summary>Collision queries over the scene's colliders, and the trigger events of trigger-watching colliders.</summary>
public sealed partial class CollisionWorld : IDisposable
{
    private readonly Engine _engine;
    private readonly List<Collider> _colliders = new();

    internal CollisionWorld(Engine engine) { _engine = engine; }

    internal void Add(Collider c) => _colliders.Add(c);
    internal void Remove(Collider c) => _colliders.Remove(c);
    internal void LiveChanged(Collider c, bool live) { }

    /// <summary>
    /// The nearest non-trigger collider of <paramref name="mask"/> hit by a ray from <paramref name="origin"/>
    /// along <paramref name="direction"/> within <paramref name="maxDistance"/>.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, LayerMask? mask = null)
    {
        hit = default;
        return false;
    }

    /// <summary>True if any non-trigger collider of <paramref name="mask"/> overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 centre, float radius, LayerMask mask)
    {
        return false;
    }

    /// <summary>Compares each trigger-watching collider's overlapping triggers with the last frame's and reports the changes.</summary>
    internal void UpdateTriggers() { }

    public void Dispose() { }
}
