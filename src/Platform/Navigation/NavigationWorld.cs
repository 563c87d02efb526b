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

    /// <summary>Side of a grid cell in units.</summary>
    public float CellSize { get; set; } = 0.5f;

    /// <summary>Layers whose colliders block walking (loot and pickups can be left out).</summary>
    public LayerMask BlockingLayers { get; set; } = LayerMask.All;

    /// <summary>Grids baked so far.</summary>
    internal int Bakes { get; private set; }

    internal NavigationWorld(Engine engine) { _engine = engine; }

    internal void Add(NavigationAgent a) => _agents.Add(a);
    internal void Remove(NavigationAgent a) => _agents.Remove(a);

    /// <summary>Changes whenever the static level changed since grids were baked.</summary>
    internal long LevelVersion
    {
        get
        {
            _engine.Physics.Sync();
            return _engine.Physics.StaticVersionOf(BlockingLayers.Bits);
        }
    }

    internal void Advance(float dt)
    {
        if (_agents.Count == 0) return;
        long level = LevelVersion; // agents walking do not change the level: one look serves them all
        for (int i = 0; i < _agents.Count; i++) _agents[i].Advance(dt, level);
    }

    /// <summary>
    /// Fills <paramref name="path"/> with the waypoints from <paramref name="from"/> to <paramref name="to"/> for
    /// <paramref name="agent"/>; the last is <paramref name="to"/>'s x and z exactly when reachable, else the nearest reachable point.
    /// </summary>
    internal bool FindPath(NavigationAgent agent, Vector3 from, Vector3 to, List<Vector2> path)
    {
        path.Clear();
        var grid = GridFor(agent, from.Y);
        if (grid == null)
        {
            path.Add(new Vector2(to.X, to.Z));
            return true;
        }
        return grid.FindPath(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z), path);
    }

    /// <summary>The grid for an agent of this size standing at this height, baked now if the level changed.</summary>
    internal NavigationGrid? GridFor(NavigationAgent agent, float y)
    {
        long version = LevelVersion;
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
            grid.Bake(_engine.Physics, CellSize, BlockingLayers.Bits, version);
            Bakes++;
        }
        return grid.Empty ? null : grid;
    }
}
