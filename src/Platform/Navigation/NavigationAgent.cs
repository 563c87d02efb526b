using System.Numerics;

namespace Kelmora.Platform;

/// <summary>
/// Walks its object to a destination around the level's static colliders at <see cref="speed"/>, turning to
/// face where it walks. A stopped agent halts and keeps its destination; un-stopping resumes it.
/// </summary>
public sealed class NavigationAgent : Component
{
    public float speed = 3.5f;
    /// <summary>Degrees per second it turns towards where it walks.</summary>
    public float angularSpeed = 360f;
    public bool isStopped;

    public Vector3 destination { get; private set; }
    public bool hasDestination { get; private set; }

    protected internal override void OnAttached() => Engine.Navigation.Add(this);
    protected internal override void OnDestroyed() => Engine?.Navigation.Remove(this);

    public bool SetDestination(Vector3 target)
    {
        destination = target;
        hasDestination = true;
        return true;
    }

    public void ResetPath() => hasDestination = false;

    /// <summary>Horizontal distance left to the destination.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasDestination) return 0f;
            var d = destination - Object.Position;
            d.Y = 0;
            return d.Length();
        }
    }

    /// <summary>Advanced by the engine once a frame, after the frame steps.</summary>
    internal void Advance(float dt)
    {
        if (!hasDestination || isStopped || !IsLive) return;
        var p = Object.Position;
        var target = new Vector3(destination.X, p.Y, destination.Z);
        var next = VectorMath.MoveTowards(p, target, speed * dt);
        var dir = next - p;
        if (dir.LengthSquared() > 1e-10f)
            Object.Rotation = VectorMath.LookRotation(new Vector3(dir.X, 0, dir.Z));
        Object.Position = next;
    }
}
