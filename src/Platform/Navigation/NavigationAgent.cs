using System.Numerics;

namespace Kelmora.Platform;

/// <summary>
/// Walks its object to a destination around the level's static colliders at <see cref="speed"/>, turning to
/// face where it walks. A stopped agent halts and keeps its destination; un-stopping resumes it. The agent keeps
/// its own height: only x and z change, and a reachable destination is reached exactly on its x and z.
/// An unreachable destination ends at the nearest reachable point.
/// </summary>
public sealed class NavigationAgent : Component
{
    /// <summary>Metres per second (script name: the soldier sets it).</summary>
    public float speed = 3.5f;
    /// <summary>Degrees per second it turns towards where it walks.</summary>
    public float AngularSpeed = 360f;
    /// <summary>Halts the walk and keeps the destination (script name: the enemies set it).</summary>
    public bool isStopped;
    /// <summary>How far it keeps its middle from obstacles.</summary>
    public float Radius = 0.5f;
    /// <summary>Its height; the object's position is taken as its middle, so its feet are half of this lower.</summary>
    public float Height = 2f;

    public Vector3 Destination { get; private set; }
    public bool HasDestination { get; private set; }

    // Waypoints left (x, z), the last one being where the walk ends.
    private List<Vector2> _path = new(PathRoom);
    /// <summary>Waypoints a path holds without growing: more than the longest walk across a level takes.</summary>
    private const int PathRoom = 64;
    private int _next;
    private long _plannedFor = -1;

    /// <summary>A copy plans its own walk from where it is put.</summary>
    protected internal override Component MakeCopy()
    {
        var copy = (NavigationAgent)base.MakeCopy();
        copy._path = new List<Vector2>(PathRoom);
        copy._next = 0;
        copy._plannedFor = -1;
        copy._facedHeading = float.NaN;
        return copy;
    }

    internal override bool MovesItsObject => true;

    protected internal override void OnAttached() => Engine.Navigation.Add(this);

    protected internal override void OnDestroyed() => Engine?.Navigation.Remove(this);

    /// <summary>Plans a walk to <paramref name="target"/> (its height is ignored); false if it could not be planned.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Z)) return false;
        Destination = target;
        HasDestination = true;
        _hub = null;
        return Plan();
    }

    /// <summary>
    /// Plans a walk to <paramref name="target"/>, a place round <paramref name="hub"/> in sight of it, for one of many
    /// agents closing in on the same hub: the walk follows one field of distances from the hub that all of them
    /// share instead of a search of its own. The walk ends as <see cref="SetDestination(Vector3)"/>'s does.
    /// </summary>
    public bool SetDestination(Vector3 target, Vector3 hub)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Z)) return false;
        if (!float.IsFinite(hub.X) || !float.IsFinite(hub.Z)) return SetDestination(target);
        Destination = target;
        HasDestination = true;
        _hub = hub;
        return Plan();
    }

    // Where the walks sharing this one's field close in, if it is one of them.
    private Vector3? _hub;

    /// <summary>Horizontal distance left along its path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasDestination || _next >= _path.Count) return 0f;
            var p = Object.Position;
            var at = new Vector2(p.X, p.Z);
            float d = 0f;
            for (int i = _next; i < _path.Count; i++) { d += Vector2.Distance(at, _path[i]); at = _path[i]; }
            return d;
        }
    }

    /// <summary>Where its walk ends (x and z), or its own position without a destination.</summary>
    public Vector2 PathEnd => HasDestination && _path.Count > 0 ? _path[^1] : new Vector2(Object.Position.X, Object.Position.Z);

    /// <summary>Walking, and more than <paramref name="margin"/> from where its walk ends.</summary>
    internal bool WalkingFarFromEnd(float margin)
    {
        if (!HasDestination || isStopped || !IsLive || _next >= _path.Count) return false;
        var p = Object.Position;
        var end = _path[^1];
        float dx = end.X - p.X, dz = end.Y - p.Z;
        return dx * dx + dz * dz > margin * margin;
    }

    private bool Plan()
    {
        _next = 0;
        Engine.Navigation.Plans++;
        bool ok = Engine.Navigation.FindPath(this, Object.Position, Destination, _path, _hub);
        _plannedFor = Engine.Navigation.LevelVersion;
        return ok;
    }

    /// <summary>Advanced by the engine once a frame, after the frame steps.</summary>
    internal void Advance(float dt, long level, ref int replans)
    {
        if (!HasDestination || isStopped || !IsLive || dt <= 0f) return;
        // The level changed under its feet. Replans are shared out over frames: past the frame's share an agent
        // walks its old path one more frame.
        if (_plannedFor != level && _next < _path.Count && replans > 0)
        {
            replans--;
            Plan();
        }
        if (_next >= _path.Count) return;
        var p = Object.Position;
        float step = speed * dt;
        float x = p.X, z = p.Z;
        var heading = Vector2.Zero;
        while (_next < _path.Count && step > 0f)
        {
            var w = _path[_next];
            float dx = w.X - x, dz = w.Y - z;
            float d = MathF.Sqrt(dx * dx + dz * dz);
            if (d > 0f) heading = new Vector2(dx, dz) / d;
            if (d <= step)
            {
                // Land on the waypoint itself, bit for bit: arrival tests compare floats for equality.
                x = w.X;
                z = w.Y;
                step -= d;
                _next++;
            }
            else
            {
                x += dx / d * step;
                z += dz / d * step;
                step = 0f;
            }
        }
        if (x != p.X || z != p.Z) Object.Position = new Vector3(x, p.Y, z);
        if (heading != Vector2.Zero) TurnTowards(heading, dt);
    }

    // The heading it last came to face exactly, and the rotation that gave: walking straight on, each frame would
    // only write the same rotation again.
    private float _facedHeading = float.NaN;
    private Quaternion _facedRotation;

    private void TurnTowards(Vector2 heading, float dt)
    {
        float target = MathF.Atan2(heading.X, heading.Y) * VectorMath.Rad2Deg;
        if (target == _facedHeading && Object.Rotation == _facedRotation) return;
        var f = Object.Forward;
        float current = MathF.Atan2(f.X, f.Z) * VectorMath.Rad2Deg;
        float delta = target - current;
        while (delta > 180f) delta -= 360f;
        while (delta < -180f) delta += 360f;
        float maxTurn = AngularSpeed * dt;
        if (MathF.Abs(delta) <= maxTurn)
        {
            Object.Rotation = VectorMath.Euler(0f, target, 0f);
            _facedHeading = target;
            _facedRotation = Object.Rotation;
        }
        else
        {
            Object.Rotation = VectorMath.Euler(0f, current + MathF.Sign(delta) * maxTurn, 0f);
            _facedHeading = float.NaN;
        }
    }
}
