using System.Numerics;

namespace Kelmora.Platform;

/// <summary>
/// Walkable cells over the level's floor plan for agents of one radius walking in one height band, with the
/// connected areas labelled, and A* over them (eight neighbours, no cutting of corners) smoothed by line of sight.
/// Planning reuses its buffers: it allocates only when a buffer must grow.
/// </summary>
internal sealed class NavigationGrid
{
    /// <summary>Obstacles whose top is lower than this above an agent's feet are stepped over (the floor itself, kerbs).</summary>
    public const float StepHeight = 0.35f;
    private const int MaxCells = 4_000_000;
    private const float Diagonal = 1.41421356f;
    /// <summary>
    /// Over 1 the search heads for the goal greedily and expands far fewer cells; the path it finds may be a little
    /// longer than the shortest, and line-of-sight smoothing straightens most of that out.
    /// </summary>
    private const float HeuristicWeight = 1.5f;

    public readonly float Radius, Low, High;
    public long Version = -1;
    public float CellSize = -1f;
    public uint Mask;
    public bool Empty = true;

    private float _cell;
    private float _ox, _oz;
    private int _w, _h;
    private bool[] _walk = Array.Empty<bool>();
    private int[] _area = Array.Empty<int>();

    // Search buffers, stamped per search so they never need clearing.
    private int[] _stamp = Array.Empty<int>();
    private bool[] _closed = Array.Empty<bool>();
    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int _search;
    private MinHeap _open = new(256);
    private readonly List<int> _cells = new(256);
    private readonly List<Vector2> _raw = new(256);

    public NavigationGrid(float radius, float low, float high)
    {
        Radius = radius;
        Low = low;
        High = high;
    }

    internal long Expanded;
    public int Width => _w;
    public int Depth => _h;

    /// <summary>Whether the cell holding this floor point is walkable (false outside the grid).</summary>
    public bool IsWalkable(Vector2 p) => Inside(p) && _walk[Index(p)];

    // ---------- baking ----------

    /// <summary>The colliders the last bake took in as obstacles.</summary>
    public readonly HashSet<Collider> Baked = new();
    private readonly List<LevelSolid> _solids = new();

    /// <summary>
    /// Bakes over <paramref name="area"/> when the level declares one, else over the footprint of all its
    /// static solids (the whole ground plane, when the floor is one of them).
    /// </summary>
    public void Bake(CollisionWorld physics, float cellSize, uint mask, long version, WalkableArea? area = null)
    {
        Version = version;
        CellSize = cellSize;
        Mask = mask;
        Baked.Clear();
        _fieldFrom = -1;
        var solids = _solids;
        physics.LevelSolids(mask, solids);
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < solids.Count; i++)
        {
            var s = solids[i];
            minX = MathF.Min(minX, s.Min.X); minZ = MathF.Min(minZ, s.Min.Z);
            maxX = MathF.Max(maxX, s.Max.X); maxZ = MathF.Max(maxZ, s.Max.Z);
        }
        if (area is { } a)
        {
            minX = a.Min.X; minZ = a.Min.Y;
            maxX = a.Max.X; maxZ = a.Max.Y;
        }
        Empty = solids.Count == 0 || !float.IsFinite(minX) || !float.IsFinite(maxX) || !(maxX > minX) || !(maxZ > minZ);
        if (Empty) return;

        _cell = MathF.Max(0.05f, cellSize);
        float pad = Radius + 2f * _cell;
        minX -= pad; minZ -= pad; maxX += pad; maxZ += pad;
        while ((double)((maxX - minX) / _cell + 1) * ((maxZ - minZ) / _cell + 1) > MaxCells) _cell *= 2f;
        _ox = minX;
        _oz = minZ;
        _w = (int)MathF.Ceiling((maxX - minX) / _cell);
        _h = (int)MathF.Ceiling((maxZ - minZ) / _cell);
        int n = _w * _h;
        if (_walk.Length != n)
        {
            _walk = new bool[n];
            _area = new int[n];
            _stamp = new int[n];
            _closed = new bool[n];
            _g = new float[n];
            _parent = new int[n];
            _search = 0;
            // The open lists and the path of a search across the whole area, made once: a long search late on must
            // not grow them. A field's spread can hold a cell more than once.
            _open = new MinHeap(Math.Max(256, n / 2));
            _fieldOpen = new MinHeap(Math.Max(256, n));
            _cells.Capacity = Math.Max(_cells.Capacity, 4 * (_w + _h));
            _raw.Capacity = _cells.Capacity + 1;
        }
        Array.Fill(_walk, true);

        for (int i = 0; i < solids.Count; i++)
        {
            var s = solids[i];
            if (s.Max.Y <= Low || s.Min.Y >= High) continue; // below the knees or over the head
            if (s.Max.X + Radius < _ox || s.Max.Z + Radius < _oz || s.Min.X - Radius > _ox + _w * _cell || s.Min.Z - Radius > _oz + _h * _cell) continue; // off the area
            Baked.Add(s.Collider);
            Stamp(s);
        }
        solids.Clear(); // holds no collider past the bake
        LabelAreas();
    }

    /// <summary>Marks blocked every cell whose centre lies within <see cref="Radius"/> of the collider's footprint.</summary>
    private void Stamp(in LevelSolid s)
    {
        float r = Radius;
        int x0 = CellX(s.Min.X - r), x1 = CellX(s.Max.X + r);
        int z0 = CellZ(s.Min.Z - r), z1 = CellZ(s.Max.Z + r);
        var centre = s.Position;
        var rot = s.Rotation;
        bool upright = Vector3.Transform(Vector3.UnitY, rot).Y > 0.999f;
        var inv = Quaternion.Conjugate(rot);
        Vector2 half = default;
        float round = 0f;
        int kind = 0; // 0: bounds, 1: upright box, 2: circle
        switch (s.Collider)
        {
            case BoxCollider b when upright: kind = 1; half = new Vector2(MathF.Abs(b.Size.X), MathF.Abs(b.Size.Z)) * 0.5f; break;
            case SphereCollider c: kind = 2; round = c.Radius; break;
            case CapsuleCollider c when upright: kind = 2; round = c.Radius; break;
        }
        for (int z = z0; z <= z1; z++)
        {
            float pz = _oz + (z + 0.5f) * _cell;
            for (int x = x0; x <= x1; x++)
            {
                float px = _ox + (x + 0.5f) * _cell;
                bool blocked;
                if (kind == 1)
                {
                    var l = Vector3.Transform(new Vector3(px - centre.X, 0f, pz - centre.Z), inv);
                    float dx = MathF.Max(0f, MathF.Abs(l.X) - half.X), dz = MathF.Max(0f, MathF.Abs(l.Z) - half.Y);
                    blocked = dx * dx + dz * dz <= r * r;
                }
                else if (kind == 2)
                {
                    float dx = px - centre.X, dz = pz - centre.Z, rr = round + r;
                    blocked = dx * dx + dz * dz <= rr * rr;
                }
                else blocked = px >= s.Min.X - r && px <= s.Max.X + r && pz >= s.Min.Z - r && pz <= s.Max.Z + r;
                if (blocked) _walk[z * _w + x] = false;
            }
        }
    }

    private void LabelAreas()
    {
        Array.Fill(_area, 0);
        int label = 0;
        var queue = _parent; // free between searches
        for (int start = 0; start < _walk.Length; start++)
        {
            if (!_walk[start] || _area[start] != 0) continue;
            label++;
            int head = 0, tail = 0;
            queue[tail++] = start;
            _area[start] = label;
            while (head < tail)
            {
                int c = queue[head++];
                int cx = c % _w, cz = c / _w;
                for (int k = 0; k < 8; k++)
                {
                    int ni = Neighbour(cx, cz, k);
                    if (ni < 0 || _area[ni] != 0) continue;
                    _area[ni] = label;
                    queue[tail++] = ni;
                }
            }
        }
    }

    // The eight neighbours of a cell, rows first, and what a step to each costs.
    private static readonly int[] NeighbourX = { -1, 0, 1, -1, 1, -1, 0, 1 };
    private static readonly int[] NeighbourZ = { -1, -1, -1, 0, 0, 1, 1, 1 };
    private static readonly float[] NeighbourCost = { Diagonal, 1f, Diagonal, 1f, 1f, Diagonal, 1f, Diagonal };

    /// <summary>
    /// Neighbour <paramref name="k"/> (0..7) of the cell at column <paramref name="cx"/>, row <paramref name="cz"/>, or
    /// -1 when no step leads there: it must be walkable, and a diagonal must not cut a blocked corner.
    /// </summary>
    private int Neighbour(int cx, int cz, int k)
    {
        int nx = cx + NeighbourX[k], nz = cz + NeighbourZ[k];
        if ((uint)nx >= (uint)_w || (uint)nz >= (uint)_h || !_walk[nz * _w + nx]) return -1;
        if (nx != cx && nz != cz && !(_walk[cz * _w + nx] && _walk[nz * _w + cx])) return -1;
        return nz * _w + nx;
    }

    // ---------- planning ----------

    public bool FindPath(Vector2 from, Vector2 to, List<Vector2> path)
    {
        path.Clear();
        int s = NearestWalkable(CellIndex(from), 0);
        if (s < 0)
        {
            path.Add(from); // nowhere to walk
            return false;
        }
        int area = _area[s];
        int g = CellIndex(to);
        bool exact = Inside(to) && _walk[g] && _area[g] == area;
        if (!exact) g = NearestWalkable(g, area, to);
        var end = exact ? to : NearestPointOf(g, to);

        Search(s, g);
        _raw.Clear();
        _raw.Add(from);
        for (int i = 0; i < _cells.Count; i++) _raw.Add(Centre(_cells[i]));
        _raw[^1] = end;
        if (_raw.Count == 1) _raw.Add(end);

        PullString(path);
        return true;
    }

    /// <summary>From each corner of the raw walk go straight to the farthest point still in sight: the waypoints.</summary>
    private void PullString(List<Vector2> path)
    {
        var anchor = _raw[0];
        int k = 1;
        while (k < _raw.Count)
        {
            int j = k;
            while (j + 1 < _raw.Count && Clear(anchor, _raw[j + 1])) j++;
            path.Add(_raw[j]);
            anchor = _raw[j];
            k = j + 1;
        }
    }

    // ---------- a field of distances many walks share ----------

    /// <summary>How far a field reaches from its source, in cells of walking: past it a walk plans on its own.</summary>
    private const float FieldReach = 120f;
    /// <summary>A field serves sources up to this many cells from its own: a player walking on does not spread one every frame.</summary>
    private const int FieldSlack = 2;
    private float[] _field = Array.Empty<float>();
    private int[] _fieldStamp = Array.Empty<int>();
    private bool[] _settled = Array.Empty<bool>();
    private MinHeap _fieldOpen = new(256);
    private int _fieldRound;
    private int _fieldFrom = -1;
    /// <summary>Fields started so far.</summary>
    internal long Spreads;

    /// <summary>
    /// Like <see cref="FindPath"/>, for one of many walks that all end near <paramref name="hub"/>: instead of a search
    /// of its own, the walk follows one field of distances from the hub, which every such walk shares, down
    /// towards it until <paramref name="to"/> is in sight. <paramref name="to"/> must be in sight of the hub (a place
    /// round it, pulled in where a wall begins); where the field does not serve, the walk is searched as usual.
    /// </summary>
    public bool FindPathVia(Vector2 from, Vector2 to, Vector2 hub, List<Vector2> path)
    {
        int s = CellIndex(from), t = CellIndex(to), h = CellIndex(hub);
        if (!Inside(from) || !Inside(to) || !Inside(hub) || !_walk[s] || !_walk[t] || !_walk[h] || _area[s] != _area[h] || _area[t] != _area[h])
            return FindPath(from, to, path);
        path.Clear();
        if (Clear(from, to))
        {
            path.Add(to);
            return true;
        }
        if (_fieldFrom < 0 || _area[_fieldFrom] != _area[h] || Math.Abs(_fieldFrom % _w - h % _w) > FieldSlack || Math.Abs(_fieldFrom / _w - h / _w) > FieldSlack)
            Restart(h);
        if (!Settle(s)) return FindPath(from, to, path); // out of the field's reach

        _raw.Clear();
        _raw.Add(from);
        // No nearer the hub than the place itself: further down leads into the crowd round it, not to the place.
        float floor = Vector2.Distance(hub, to) / _cell;
        int c = s;
        for (int steps = 0; ; steps++)
        {
            var at = Centre(c);
            _raw.Add(at);
            // Down only until the place is in sight.
            if (steps > 0 && Clear(at, to)) break;
            int next = Downhill(c);
            if (next < 0 || _field[next] < floor) return FindPath(from, to, path); // the place is round a corner of its own
            c = next;
        }
        _raw.Add(to);
        PullString(path);
        return true;
    }

    /// <summary>The neighbour of cell <paramref name="c"/> nearest the field's source, or -1 at the source itself.</summary>
    private int Downhill(int c)
    {
        int cx = c % _w, cz = c / _w;
        int best = -1;
        float bestD = _field[c];
        for (int k = 0; k < 8; k++)
        {
            int ni = Neighbour(cx, cz, k);
            if (ni < 0 || _fieldStamp[ni] != _fieldRound || _field[ni] >= bestD) continue;
            best = ni;
            bestD = _field[ni];
        }
        return best;
    }

    /// <summary>A field of walking distances from cell <paramref name="source"/>, spread no further yet than the source itself.</summary>
    private void Restart(int source)
    {
        Spreads++;
        if (_field.Length != _walk.Length)
        {
            _field = new float[_walk.Length];
            _fieldStamp = new int[_walk.Length];
            _settled = new bool[_walk.Length];
            _fieldRound = 0;
        }
        if (++_fieldRound == int.MaxValue) { Array.Fill(_fieldStamp, 0); _fieldRound = 1; }
        _fieldFrom = source;
        _fieldOpen.Clear();
        Reach(source, 0f);
    }

    private void Reach(int c, float d)
    {
        _fieldStamp[c] = _fieldRound;
        _settled[c] = false;
        _field[c] = d;
        _fieldOpen.Push(c, d);
    }

    /// <summary>
    /// Spreads the field on until cell <paramref name="c"/>'s distance is final (false when it lies beyond
    /// <see cref="FieldReach"/> or in another area). A field grows only as far as the farthest walk that asked, and
    /// every cell nearer the source than a settled one is settled too, so a walk down from it meets only final ones.
    /// </summary>
    private bool Settle(int c)
    {
        while (!(_fieldStamp[c] == _fieldRound && _settled[c]))
        {
            if (_fieldOpen.Count == 0 || _fieldOpen.TopKey > FieldReach) return false;
            float d = _fieldOpen.TopKey;
            int at = _fieldOpen.Pop();
            if (_settled[at] || d > _field[at]) continue; // a longer way in, met before the short one was settled
            _settled[at] = true;
            Expanded++;
            int cx = at % _w, cz = at / _w;
            for (int k = 0; k < 8; k++)
            {
                int ni = Neighbour(cx, cz, k);
                if (ni < 0) continue;
                float nd = d + NeighbourCost[k];
                if (_fieldStamp[ni] == _fieldRound && (_settled[ni] || _field[ni] <= nd)) continue;
                Reach(ni, nd);
            }
        }
        return true;
    }

    /// <summary>A* from cell <paramref name="s"/> to cell <paramref name="g"/> of the same area; the cells walked, start included.</summary>
    private void Search(int s, int g)
    {
        _cells.Clear();
        if (++_search == int.MaxValue) { Array.Fill(_stamp, 0); _search = 1; }
        int gx = g % _w, gz = g / _w;
        _open.Clear();
        Open(s, 0f, -1, gx, gz);
        bool found = false;
        while (_open.Count > 0)
        {
            int c = _open.Pop();
            if (_closed[c]) continue;
            _closed[c] = true;
            Expanded++;
            if (c == g) { found = true; break; }
            int cx = c % _w, cz = c / _w;
            float gc = _g[c];
            for (int k = 0; k < 8; k++)
            {
                int ni = Neighbour(cx, cz, k);
                if (ni < 0) continue;
                float ng = gc + NeighbourCost[k];
                if (_stamp[ni] == _search && (_closed[ni] || _g[ni] <= ng)) continue;
                Open(ni, ng, c, gx, gz);
            }
        }
        if (!found) { _cells.Add(s); return; }
        for (int c = g; c >= 0; c = _parent[c]) _cells.Add(c);
        _cells.Reverse();
    }

    private void Open(int c, float gCost, int parent, int gx, int gz)
    {
        if (_stamp[c] != _search) { _stamp[c] = _search; _closed[c] = false; }
        _g[c] = gCost;
        _parent[c] = parent;
        int dx = Math.Abs(c % _w - gx), dz = Math.Abs(c / _w - gz);
        float h = Math.Max(dx, dz) + (Diagonal - 1f) * Math.Min(dx, dz);
        _open.Push(c, gCost + HeuristicWeight * h);
    }

    /// <summary>
    /// The walkable cell nearest to cell <paramref name="c"/> (in area <paramref name="area"/>, or any when 0),
    /// searched in growing squares; -1 if there is none.
    /// </summary>
    private int NearestWalkable(int c, int area, Vector2? towards = null)
    {
        if (_walk[c] && (area == 0 || _area[c] == area)) return c;
        int cx = c % _w, cz = c / _w;
        var target = towards ?? Centre(c);
        int best = -1;
        float bestD = float.MaxValue;
        int limit = Math.Max(_w, _h);
        for (int ring = 1; ring <= limit; ring++)
        {
            for (int z = cz - ring; z <= cz + ring; z++)
            {
                if ((uint)z >= (uint)_h) continue;
                bool edgeRow = z == cz - ring || z == cz + ring;
                for (int x = cx - ring; x <= cx + ring; x += edgeRow ? 1 : 2 * ring)
                {
                    if ((uint)x >= (uint)_w) continue;
                    int i = z * _w + x;
                    if (!_walk[i] || (area != 0 && _area[i] != area)) continue;
                    float d = Vector2.DistanceSquared(Centre(i), target);
                    if (d < bestD) { bestD = d; best = i; }
                }
            }
            // A nearer cell can still lie one ring further out, diagonally; past that none can.
            if (best >= 0 && (ring - 1) * _cell > MathF.Sqrt(bestD)) break;
        }
        return best;
    }

    /// <summary>True if the straight walk from <paramref name="a"/> to <paramref name="b"/> crosses only walkable cells (the first cell excepted).</summary>
    private bool Clear(Vector2 a, Vector2 b)
    {
        int cx = CellX(a.X), cz = CellZ(a.Y);
        int ex = CellX(b.X), ez = CellZ(b.Y);
        float dx = b.X - a.X, dz = b.Y - a.Y;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        float tdx = sx != 0 ? _cell / MathF.Abs(dx) : float.MaxValue;
        float tdz = sz != 0 ? _cell / MathF.Abs(dz) : float.MaxValue;
        float fx = (a.X - _ox) / _cell - cx, fz = (a.Y - _oz) / _cell - cz;
        float tx = sx > 0 ? (1f - fx) * tdx : sx < 0 ? fx * tdx : float.MaxValue;
        float tz = sz > 0 ? (1f - fz) * tdz : sz < 0 ? fz * tdz : float.MaxValue;
        int guard = _w + _h + 4;
        while ((cx != ex || cz != ez) && guard-- > 0)
        {
            if (MathF.Abs(tx - tz) < 1e-6f)
            {
                // Through a corner: both side cells must be free.
                if (!Free(cx + sx, cz) || !Free(cx, cz + sz)) return false;
                cx += sx; cz += sz; tx += tdx; tz += tdz;
            }
            else if (tx < tz) { cx += sx; tx += tdx; }
            else { cz += sz; tz += tdz; }
            if (!Free(cx, cz)) return false;
        }
        return true;
    }

    /// <summary>
    /// The farthest point of the straight line from <paramref name="a"/> towards <paramref name="b"/> reached on
    /// walkable cells alone (<paramref name="b"/> itself when the whole line is): where a walk that way would meet a
    /// wall. Blocked cells within a cell of <paramref name="a"/> do not count, as a start pressed against a wall is
    /// still a start.
    /// </summary>
    public Vector2 ClearAlong(Vector2 a, Vector2 b)
    {
        float len = Vector2.Distance(a, b);
        float step = _cell * 0.25f;
        if (!(len > step)) return b;
        int steps = (int)MathF.Ceiling(len / step);
        var last = a;
        for (int i = 1; i <= steps; i++)
        {
            float t = (float)i / steps;
            var p = Vector2.Lerp(a, b, t);
            if (!IsWalkable(p))
            {
                if (t * len <= _cell) continue;
                return last;
            }
            last = p;
        }
        return b;
    }

    private bool Free(int x, int z) => (uint)x < (uint)_w && (uint)z < (uint)_h && _walk[z * _w + x];

    // ---------- cells ----------

    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - _ox) / _cell), 0, _w - 1);
    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - _oz) / _cell), 0, _h - 1);
    private int CellIndex(Vector2 p) => CellZ(p.Y) * _w + CellX(p.X);
    private int Index(Vector2 p) => CellIndex(p);
    private bool Inside(Vector2 p) => p.X >= _ox && p.Y >= _oz && p.X < _ox + _w * _cell && p.Y < _oz + _h * _cell;
    /// <summary>The point of cell <paramref name="i"/> nearest to <paramref name="p"/>, kept just inside it.</summary>
    private Vector2 NearestPointOf(int i, Vector2 p)
    {
        var c = Centre(i);
        float h = _cell * 0.5f - 1e-3f;
        return new Vector2(Math.Clamp(p.X, c.X - h, c.X + h), Math.Clamp(p.Y, c.Y - h, c.Y + h));
    }

    private Vector2 Centre(int i) => new(_ox + (i % _w + 0.5f) * _cell, _oz + (i / _w + 0.5f) * _cell);
}
