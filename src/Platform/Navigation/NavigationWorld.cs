using System.Numerics;

namespace Kelmora.Platform;

/// <summary>
/// The scene's navigation agents, moved once a frame after the frame steps, and the walkable grids they plan on.
/// A grid is baked from the level's static solid colliders the first time an agent plans after the level changed
/// (see docs/navigation.md); agents of a like size and height share one.
/// </summary>
public sealed class NavigationWorld
{
    private readonly Engine _engine;
    private readonly List<NavigationAgent> _agents = new();
    private readonly Dictionary<long, NavigationGrid> _grids = new();
    internal IEnumerable<NavigationGrid> Grids => _grids.Values;

    /// <summary>Side of a grid cell in units.</summary>
    public float CellSize { get; set; } = 0.5f;

    /// <summary>Layers whose colliders block walking (loot and pickups can be left out).</summary>
    public LayerMask BlockingLayers { get; set; } = LayerMask.All;

    private WalkableArea? _area;
    private long _ownVersion; // the area changed, or something a grid took in started moving
    private int _movedSeen;

    /// <summary>
    /// The floor-plan rectangle agents walk in, as the level declares it (the inside of its outer walls, say);
    /// grids are baked over it alone. Unset, they cover every static solid, the whole ground plane included.
    /// </summary>
    public WalkableArea? Area
    {
        get => _area;
        set
        {
            if (value == _area) return;
            _area = value;
            _ownVersion++;
        }
    }

    /// <summary>Grids baked so far.</summary>
    internal int Bakes { get; private set; }

    /// <summary>Paths planned so far.</summary>
    internal long Plans;

    internal NavigationWorld(Engine engine) { _engine = engine; }

    internal void Add(NavigationAgent a)
    {
        _agents.Add(a);
        _engine.Physics.MoverAttached(a.Object);
    }
    internal void Remove(NavigationAgent a) => _agents.Remove(a);

    /// <summary>Changes whenever the static level changed since grids were baked.</summary>
    internal long LevelVersion
    {
        get
        {
            var physics = _engine.Physics;
            physics.Sync();
            var moved = physics.StartedMoving;
            for (; _movedSeen < moved.Count; _movedSeen++)
                if (WasBaked(moved[_movedSeen])) _ownVersion++; // a grid holds it where it stood
            return physics.StaticVersionOf(BlockingLayers.Bits) + _ownVersion;
        }
    }

    private bool WasBaked(Collider e)
    {
        foreach (var g in _grids.Values)
            if (g.Baked.Contains(e)) return true;
        return false;
    }

    internal void Advance(float dt)
    {
        if (_agents.Count == 0) return;
        long level = LevelVersion; // agents walking do not change the level: one look serves them all
        int replans = ReplansPerFrame;
        int n = _agents.Count;
        if (_next.Length < n)
        {
            _next = new int[Math.Max(n, 2 * _next.Length)];
            _at = new Vector3[_next.Length];
            _live = new bool[_next.Length];
            _size = new Vector2[_next.Length];
            _far = new bool[_next.Length];
        }
        float widest = 0f;
        for (int i = 0; i < n; i++)
        {
            var agent = _agents[i];
            agent.Advance(dt, level, ref replans);
            // Where each now stands, its size and whether it counts, taken while the agent is at hand: easing
            // apart then reads a crowd's neighbours from a few arrays, not from hundreds of agents.
            _at[i] = agent.Object.Position;
            _live[i] = agent.IsLive;
            _size[i] = new Vector2(agent.Radius, agent.Height);
            _far[i] = agent.WalkingFarFromEnd(LastStretch); // only its own easing moves it before its turn
            widest = MathF.Max(widest, agent.Radius);
        }
        if (n > 1) KeepApart(level, n, widest);
    }

    /// <summary>Walks replanned in one frame after the level changed; the rest replan in the frames after.</summary>
    public int ReplansPerFrame { get; set; } = 16;

    /// <summary>Agents walking closer than this share of their two radii are eased apart.</summary>
    public const float Separation = 1.0f;

    /// <summary>
    /// Eases apart agents that walk into each other, a little each frame: only one that is walking and still
    /// well short of where its walk ends is moved (never a stopped one, and never on its last stretch, so a walk
    /// still ends exactly on its destination), and only onto walkable ground. Neighbours are found through a
    /// coarse hash of the floor plan.
    /// </summary>
    private void KeepApart(long level, int n, float widest)
    {
        // Cells as small as the widest pair that can touch: in a packed crowd every neighbour looked at is a near one.
        _perCell = 1f / MathF.Max(MinHashCell, 2f * widest * Separation);
        // Those that count, sorted by bucket into one array (each bucket's from the last agent to the first), so that
        // a bucket's neighbours are read in a row rather than chased through the agents' arrays.
        if (_crowd.Length < n)
        {
            _crowd = new Neighbour[_next.Length];
            _slot = new int[_next.Length];
        }
        var start = _start;
        Array.Clear(start);
        for (int i = 0; i < n; i++)
        {
            if (!_live[i]) continue;
            int b = Bucket(Cell(_at[i].X), Cell(_at[i].Z));
            _next[i] = b;
            start[b + 1]++;
        }
        for (int b = 0; b < HashBuckets; b++) start[b + 1] += start[b];
        var fill = _fill;
        Array.Copy(start, fill, HashBuckets);
        var crowd = _crowd;
        for (int i = n - 1; i >= 0; i--)
        {
            if (!_live[i]) continue;
            int k = fill[_next[i]]++;
            crowd[k] = new Neighbour(i, _at[i], _size[i]);
            _slot[i] = k;
        }
        for (int i = 0; i < n; i++)
        {
            if (!_far[i]) continue;
            var a = _agents[i];
            var p = _at[i];
            var own = _size[i];
            int cx = Cell(p.X), cz = Cell(p.Z);
            var push = Vector2.Zero;
            for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int b = Bucket(cx + dx, cz + dz);
                for (int k = start[b], end = start[b + 1]; k < end; k++)
                {
                    ref readonly var nb = ref crowd[k];
                    if (nb.Index == i) continue;
                    var q = nb.At;
                    var other = nb.Size;
                    float ox = p.X - q.X, oz = p.Z - q.Z;
                    float min = (own.X + other.X) * Separation;
                    float d2 = ox * ox + oz * oz;
                    if (d2 >= min * min || Math.Abs(p.Y - q.Y) > 0.5f * (own.Y + other.Y)) continue;
                    float d = MathF.Sqrt(d2);
                    // Two on the very same spot part along a direction of their own.
                    var away = d > 1e-4f ? new Vector2(ox, oz) / d : new Vector2(MathF.Cos(i), MathF.Sin(i));
                    push += away * (min - d);
                }
            }
            if (push == Vector2.Zero) continue;
            float len = push.Length();
            float step = MathF.Min(len * 0.5f, a.speed * PushShare * _engine.Clock.FrameTime);
            var to = new Vector3(p.X + push.X / len * step, p.Y, p.Z + push.Y / len * step);
            var grid = GridFor(a, p.Y, level); // easing apart moves no level geometry
            if (grid != null && !grid.IsWalkable(new Vector2(to.X, to.Z))) continue;
            a.Object.Position = to;
            _at[i] = to;
            crowd[_slot[i]].At = to; // those after it see it where it now is (in the bucket it was sorted into)
        }
    }

    /// <summary>An agent as its neighbours see it while the crowd is eased apart.</summary>
    private struct Neighbour
    {
        public readonly int Index;
        public Vector3 At;
        public readonly Vector2 Size;
        public Neighbour(int index, Vector3 at, Vector2 size) { Index = index; At = at; Size = size; }
    }

    /// <summary>No easing apart within this of where a walk ends: the last stretch lands on the destination exactly.</summary>
    private const float LastStretch = 1.0f;
    /// <summary>Easing apart moves an agent at most this share of its own walking speed.</summary>
    private const float PushShare = 0.5f;
    private const float MinHashCell = 0.25f;
    private float _perCell = 0.5f;
    private const int HashBuckets = 4096;
    private readonly int[] _start = new int[HashBuckets + 1];
    private readonly int[] _fill = new int[HashBuckets];
    private Neighbour[] _crowd = new Neighbour[64];
    private int[] _slot = new int[64];
    private int[] _next = new int[64];
    private Vector3[] _at = new Vector3[64];
    private bool[] _live = new bool[64];
    private Vector2[] _size = new Vector2[64];
    private bool[] _far = new bool[64];

    private int Cell(float v) => (int)MathF.Floor(v * _perCell);
    private static int Bucket(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (HashBuckets - 1));

    /// <summary>
    /// Fills <paramref name="path"/> with the waypoints from <paramref name="from"/> to <paramref name="to"/> for
    /// <paramref name="agent"/>; the last is <paramref name="to"/>'s x and z exactly when reachable, else the nearest reachable point.
    /// </summary>
    internal bool FindPath(NavigationAgent agent, Vector3 from, Vector3 to, List<Vector2> path, Vector3? hub = null)
    {
        path.Clear();
        var grid = GridFor(agent, from.Y);
        if (grid == null)
        {
            path.Add(new Vector2(to.X, to.Z));
            return true;
        }
        var a = new Vector2(from.X, from.Z);
        var b = new Vector2(to.X, to.Z);
        return hub is { } h ? grid.FindPathVia(a, b, new Vector2(h.X, h.Z), path) : grid.FindPath(a, b, path);
    }

    /// <summary>
    /// Where <paramref name="agent"/> walking in a straight line from <paramref name="from"/> towards
    /// <paramref name="to"/> would first meet something that blocks it: <paramref name="to"/> when nothing does
    /// (and always without a level to walk round), else the last clear point before it (heights are
    /// <paramref name="to"/>'s). Planned on the grid of the agent's own size and height.
    /// </summary>
    public Vector3 StraightWalk(NavigationAgent agent, Vector3 from, Vector3 to)
    {
        var grid = GridFor(agent, agent.Object.Position.Y);
        if (grid == null) return to;
        var end = grid.ClearAlong(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z));
        return new Vector3(end.X, to.Y, end.Y);
    }

    /// <summary>The grid for an agent of this size standing at this height, baked now if the level changed.</summary>
    internal NavigationGrid? GridFor(NavigationAgent agent, float y) => GridFor(agent, y, LevelVersion);

    private NavigationGrid? GridFor(NavigationAgent agent, float y, long version)
    {
        // A crowd of one kind asks for the same grid hundreds of times a frame.
        if (_lastGrid != null && agent.Radius == _lastAsked.X && agent.Height == _lastAsked.Y && y == _lastAsked.Z
            && version == _lastGrid.Version && _lastGrid.CellSize == CellSize && _lastGrid.Mask == BlockingLayers.Bits)
            return _lastGrid.Empty ? null : _lastGrid;
        float r = MathF.Max(0.05f, agent.Radius);
        float h = MathF.Max(0.1f, agent.Height);
        float low = y - h * 0.5f + NavigationGrid.StepHeight;
        float high = y + h * 0.5f;
        long key = (long)MathF.Round(r * 20f) << 40 ^ (long)MathF.Round(low * 20f) << 20 ^ (long)MathF.Round(high * 20f);
        if (!_grids.TryGetValue(key, out var grid))
        {
            grid = new NavigationGrid(r, low, high);
            _grids[key] = grid;
        }
        if (grid.Version != version || grid.CellSize != CellSize || grid.Mask != BlockingLayers.Bits)
        {
            grid.Bake(_engine.Physics, CellSize, BlockingLayers.Bits, version, _area);
            Bakes++;
        }
        _lastGrid = grid;
        _lastAsked = new Vector3(agent.Radius, agent.Height, y);
        return grid.Empty ? null : grid;
    }

    private NavigationGrid? _lastGrid;
    private Vector3 _lastAsked;
}

/// <summary>An axis-aligned rectangle of the floor plan (x and z), <see cref="Min"/> to <see cref="Max"/>.</summary>
public readonly record struct WalkableArea(Vector2 Min, Vector2 Max);
