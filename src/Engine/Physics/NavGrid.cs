using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>How a <see cref="NavGrid"/> samples the world for an upright walker.</summary>
public sealed record NavGridSettings
{
    /// <summary>Side of one square column, world units.</summary>
    public float CellSize { get; init; } = 0.35f;

    /// <summary>The walker's radius plus the clearance it keeps from walls.</summary>
    public float AgentRadius { get; init; } = 0.42f;

    public float AgentHeight { get; init; } = 1.4f;

    /// <summary>Largest rise between neighbouring columns that still counts as walking (stairs, ramps).</summary>
    public float MaxStep { get; init; } = 0.3f;

    /// <summary>The test capsule floats this far above its floor, so a slope it stands on does not count as a wall.</summary>
    public float FloorLift { get; init; } = 0.12f;

    /// <summary>An edge at most this high above the floor is stepped onto (a sill, a landing), not walked into.</summary>
    public float StepHeight { get; init; } = 0.2f;

    /// <summary>Obstacles whose top is at most this high above the floor can be jumped.</summary>
    public float JumpClearance { get; init; } = 1.6f;

    /// <summary>Floors above this height are never looked for.</summary>
    public float ProbeTop { get; init; } = 8f;

    /// <summary>Floors kept per column (ground and the decks above it).</summary>
    public int MaxLayers { get; init; } = 3;

    /// <summary>Extra path cost per world unit through a column that must be jumped.</summary>
    public float JumpCost { get; init; } = 3f;
}

/// <summary>What a walker can do on one floor of one column.</summary>
public enum NavCell : byte { Blocked = 0, Walk = 1, Jump = 2 }

/// <summary>One point of a planned path: where to be and whether that spot has to be jumped.</summary>
public readonly record struct NavPoint(Vector3 Position, bool Jump);

/// <summary>
/// A walking grid built from solid colliders: square columns over an area, each holding up to a few floors (the
/// ground and deck tops found below <see cref="NavGridSettings.ProbeTop"/>). A floor is walkable where the walker's
/// capsule fits on it, jumpable where only low obstacles are in the way. Neighbouring floors connect when their
/// heights differ by a step at most, so stairs and ramps join the ground to a deck. Built once; the world it was
/// built from is assumed to hold still.
/// </summary>
public sealed class NavGrid
{
    private const int TileCells = 12;

    private readonly NavGridSettings _s;
    private readonly int _layers;
    private readonly float[] _height;
    private readonly NavCell[] _cell;

    // Search scratch, made with the grid (the first search, often well into a level, allocates nothing):
    // what the search knows of a node, side by side in one place, since a search over a large grid spends
    // its time waiting for memory.
    private struct Visit
    {
        public int Seen;
        public float G;
        public int Parent;
    }

    private readonly Visit[] _visits;
    private int _generation;
    private readonly PriorityQueue<int, float> _open = new(4096);

    private NavGrid(NavGridSettings s, Vector2 origin, int width, int depth)
    {
        _s = s;
        _layers = Math.Max(1, s.MaxLayers);
        Origin = origin;
        Width = width;
        Depth = depth;
        _height = new float[width * depth * _layers];
        _cell = new NavCell[width * depth * _layers];
        _visits = new Visit[_cell.Length];
        _sightKept = Math.Min(MaxSightsKept, _cell.Length / 8 + 16);
        _sights = new Dictionary<long, bool>(_sightKept);
    }

    public Vector2 Origin { get; }
    public int Width { get; }
    public int Depth { get; }
    public float CellSize => _s.CellSize;
    public NavGridSettings Settings => _s;

    /// <summary>Nodes expanded by the last path search (for measuring).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>Builds the grid over the rectangle min–max (x, z) from the given solids.</summary>
    public static NavGrid Build(IReadOnlyList<SolidShape> solids, Vector2 min, Vector2 max, NavGridSettings? settings = null)
    {
        var s = settings ?? new NavGridSettings();
        var cell = s.CellSize;
        var width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cell));
        var depth = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / cell));
        var grid = new NavGrid(s, min, width, depth);
        grid.Fill(solids);
        return grid;
    }

    private void Fill(IReadOnlyList<SolidShape> solids)
    {
        var s = _s;
        var tilesX = (Width + TileCells - 1) / TileCells;
        var tilesZ = (Depth + TileCells - 1) / TileCells;
        var tiles = new List<int>?[tilesX * tilesZ];
        var reach = s.AgentRadius + s.CellSize;
        for (var i = 0; i < solids.Count; i++)
        {
            var sh = solids[i];
            if (sh.Min.Y > s.ProbeTop + s.AgentHeight) continue;
            var x0 = Math.Max(0, (int)((sh.Min.X - reach - Origin.X) / s.CellSize) / TileCells);
            var x1 = Math.Min(tilesX - 1, (int)((sh.Max.X + reach - Origin.X) / s.CellSize) / TileCells);
            var z0 = Math.Max(0, (int)((sh.Min.Z - reach - Origin.Y) / s.CellSize) / TileCells);
            var z1 = Math.Min(tilesZ - 1, (int)((sh.Max.Z + reach - Origin.Y) / s.CellSize) / TileCells);
            if (sh.Max.X + reach < Origin.X || sh.Max.Z + reach < Origin.Y) continue;
            for (var tz = z0; tz <= z1; tz++)
                for (var tx = x0; tx <= x1; tx++)
                    (tiles[tz * tilesX + tx] ??= new List<int>()).Add(i);
        }

        // Each column is sampled on its own and written only to its own slots, so rows are shared out among the
        // cores: a level's grid is a million columns, and the level waits for it.
        Parallel.For(0, Depth, z => FillRow(solids, tiles, tilesX, z));
    }

    private void FillRow(IReadOnlyList<SolidShape> solids, List<int>?[] tiles, int tilesX, int z)
    {
        var s = _s;
        Span<float> floors = stackalloc float[16];
        for (var x = 0; x < Width; x++)
        {
            var col = z * Width + x;
            var centre = CentreOf(x, z);
            var near = tiles[(z / TileCells) * tilesX + x / TileCells];

            // Candidate floors: the ground, then box tops under this column, lowest first.
            var n = 0;
            floors[n++] = 0;
            if (near is not null)
            {
                foreach (var i in near)
                {
                    var sh = solids[i];
                    if (centre.X < sh.Min.X || centre.X > sh.Max.X || centre.Y < sh.Min.Z || centre.Y > sh.Max.Z) continue;
                    if (sh.TopBelow(centre.X, centre.Y, s.ProbeTop, out var top) && top > 0.05f && n < floors.Length) floors[n++] = top;
                }
            }
            floors[..n].Sort();

            var kept = 0;
            var last = float.NegativeInfinity;
            for (var f = 0; f < n && kept < _layers; f++)
            {
                var h = floors[f];
                if (h - last < 0.1f) continue;
                var kind = Classify(solids, near, centre, h);
                if (kind == NavCell.Blocked && h > 0) continue;
                // Blocked ground still takes layer 0, but a ramp's top just above it is a floor of its own.
                if (kind != NavCell.Blocked) last = h;
                _height[col * _layers + kept] = h;
                _cell[col * _layers + kept] = kind;
                kept++;
            }
        }
    }

    private NavCell Classify(IReadOnlyList<SolidShape> solids, List<int>? near, Vector2 centre, float floor)
    {
        if (near is null) return NavCell.Walk;
        var s = _s;
        var r = s.AgentRadius;
        var a = new Vector3(centre.X, floor + s.FloorLift + r, centre.Y);
        var b = new Vector3(centre.X, floor + MathF.Max(s.FloorLift + r, s.AgentHeight - r), centre.Y);
        var result = NavCell.Walk;
        foreach (var i in near)
        {
            var sh = solids[i];
            if (sh.Max.X < centre.X - r || sh.Min.X > centre.X + r || sh.Max.Z < centre.Y - r || sh.Min.Z > centre.Y + r) continue;
            if (sh.Max.Y < a.Y - r || sh.Min.Y > b.Y + r) continue;
            if (sh.Max.Y <= floor + s.StepHeight) continue;
            if (!sh.OverlapsCapsule(a, b, r)) continue;
            if (sh.Max.Y - floor <= s.JumpClearance) result = NavCell.Jump;
            else return NavCell.Blocked;
        }
        return result;
    }

    private Vector2 CentreOf(int x, int z) => new(Origin.X + (x + 0.5f) * _s.CellSize, Origin.Y + (z + 0.5f) * _s.CellSize);

    /// <summary>World position of a node: column centre at its floor height.</summary>
    public Vector3 PositionOf(int node)
    {
        var col = node / _layers;
        var c = CentreOf(col % Width, col / Width);
        return new Vector3(c.X, _height[node], c.Y);
    }

    public NavCell CellOf(int node) => node >= 0 && node < _cell.Length ? _cell[node] : NavCell.Blocked;

    private bool Column(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - Origin.X) / _s.CellSize);
        z = (int)MathF.Floor((p.Z - Origin.Y) / _s.CellSize);
        return x >= 0 && z >= 0 && x < Width && z < Depth;
    }

    /// <summary>The node under a point: the floor of its column nearest below (or just above) the point's height; -1 if none.</summary>
    public int NodeAt(Vector3 p, bool walkableOnly = true)
    {
        if (!Column(p, out var x, out var z)) return -1;
        return NodeInColumn(z * Width + x, p.Y, walkableOnly);
    }

    private int NodeInColumn(int col, float y, bool walkableOnly)
    {
        var best = -1;
        var bestD = float.MaxValue;
        for (var k = 0; k < _layers; k++)
        {
            var node = col * _layers + k;
            // Layer 0 is always the ground; an unused upper layer is blocked.
            if (_cell[node] == NavCell.Blocked && (walkableOnly || k > 0)) continue;
            var h = _height[node];
            var d = MathF.Abs(h - y);
            if (h > y + 0.6f) d += 10; // a floor overhead is not where the point stands
            if (d < bestD) { bestD = d; best = node; }
        }
        return best;
    }

    /// <summary>The walkable node nearest to a point within <paramref name="maxDistance"/>, on a floor near its height; -1 if none.</summary>
    public int NearestWalkable(Vector3 p, float maxDistance)
    {
        var direct = NodeAt(p);
        if (direct >= 0 && _cell[direct] == NavCell.Walk) return direct;
        Column(p, out var cx, out var cz);
        var rings = (int)MathF.Ceiling(maxDistance / _s.CellSize);
        var best = -1;
        var bestD = float.MaxValue;
        for (var ring = 1; ring <= rings; ring++)
        {
            for (var dz = -ring; dz <= ring; dz++)
                for (var dx = -ring; dx <= ring; dx++)
                {
                    if (Math.Abs(dx) != ring && Math.Abs(dz) != ring) continue;
                    int x = cx + dx, z = cz + dz;
                    if (x < 0 || z < 0 || x >= Width || z >= Depth) continue;
                    var node = NodeInColumn(z * Width + x, p.Y, true);
                    if (node < 0 || _cell[node] != NavCell.Walk) continue;
                    var q = PositionOf(node);
                    var d = Vector2.DistanceSquared(new Vector2(q.X, q.Z), new Vector2(p.X, p.Z)) + (q.Y - p.Y) * (q.Y - p.Y) * 4;
                    if (d < bestD) { bestD = d; best = node; }
                }
            if (best >= 0) return best;
        }
        return -1;
    }

    /// <summary>
    /// True if a walker can go straight from a to b: every column on the line has a walkable floor (or a jumpable
    /// one, when <paramref name="allowJump"/>) that continues the previous one's height within a step.
    /// </summary>
    public bool Clear(Vector3 a, Vector3 b, bool allowJump = false)
    {
        var node = NodeAt(a, walkableOnly: false);
        if (node < 0) return false;
        var h = _height[node];
        var delta = new Vector2(b.X - a.X, b.Z - a.Z);
        var length = delta.Length();
        var steps = Math.Max(1, (int)MathF.Ceiling(length / (_s.CellSize * 0.5f)));
        var lastCol = node / _layers;
        for (var i = 1; i <= steps; i++)
        {
            var t = i / (float)steps;
            var p = new Vector3(a.X + delta.X * t, h, a.Z + delta.Y * t);
            if (!Column(p, out var x, out var z)) return false;
            var col = z * Width + x;
            if (col == lastCol) continue;
            var next = Connected(col, h);
            if (next < 0) return false;
            var kind = _cell[next];
            if (kind == NavCell.Blocked || (kind == NavCell.Jump && !allowJump)) return false;
            h = _height[next];
            lastCol = col;
        }
        return true;
    }

    /// <summary>The floor of a column reachable by a step from height h, or -1.</summary>
    private int Connected(int col, float h)
    {
        for (var k = 0; k < _layers; k++)
        {
            var node = col * _layers + k;
            if (_cell[node] == NavCell.Blocked) continue;
            if (MathF.Abs(_height[node] - h) <= _s.MaxStep * 1.5f) return node;
        }
        return -1;
    }

    /// <summary>
    /// A shortest walk from one point to another (A*, eight neighbours), straightened so it turns only where it must.
    /// Empty when either end has no walkable floor near it or no way joins them; <paramref name="complete"/> is then
    /// false and the path, if any, leads to the reachable node closest to the goal.
    /// </summary>
    public List<NavPoint> FindPath(Vector3 from, Vector3 to, out bool complete, int maxExpanded = 400_000, bool allowJump = true)
    {
        var path = new List<NavPoint>();
        FindPath(from, to, path, out complete, maxExpanded, allowJump);
        return path;
    }

    /// <summary>
    /// As <see cref="FindPath(Vector3, Vector3, out bool, int, bool)"/>, adding the points to <paramref name="path"/>.
    /// Without <paramref name="allowJump"/> the walk goes round every low obstacle instead of over it.
    /// </summary>
    public void FindPath(Vector3 from, Vector3 to, List<NavPoint> path, out bool complete, int maxExpanded = 400_000, bool allowJump = true)
    {
        complete = false;
        var start = NearestWalkable(from, 2.5f);
        if (start < 0) start = NodeAt(from, walkableOnly: false);
        var goal = NearestWalkable(to, 3f);
        if (start < 0 || goal < 0) return;

        _generation++;
        _open.Clear();
        var goalCol = goal / _layers;
        _goalZ = goalCol / Width;
        _goalX = goalCol - _goalZ * Width;
        _visits[start] = new Visit { Seen = _generation, G = 0, Parent = -1 };
        var startH = Heuristic(start);
        _open.Enqueue(start, Key(0, startH));
        var closest = start;
        var closestH = startH;
        var expanded = 0;
        var found = false;
        while (_open.TryDequeue(out var node, out var key))
        {
            var hNode = Heuristic(node);
            if (key > Key(_visits[node].G, hNode) + 1e-3f) continue; // stale entry
            if (node == goal) { found = true; break; }
            if (++expanded > maxExpanded) break;
            if (hNode < closestH) { closestH = hNode; closest = node; }
            Expand(node, allowJump);
        }
        LastExpanded = expanded;
        complete = found;
        var end = found ? goal : closest;
        var raw = _raw;
        raw.Clear();
        for (var n = end; n >= 0; n = _visits[n].Parent)
        {
            raw.Add(n);
            if (n == start) break;
        }
        raw.Reverse();
        Straighten(raw, path);
    }

    private readonly List<int> _raw = new(1024);

    // The goal's column while a search runs.
    private int _goalX, _goalZ;

    /// <summary>
    /// The cost of the best walk over open ground from a node's column to the goal's: straight and diagonal steps,
    /// as <see cref="Expand"/> counts them. A step's cost never depends on height, so this never overestimates; it is
    /// far closer than the straight-line distance, which leaves a wide band of nodes (every one within the few per
    /// cent a grid walk is longer than the straight line) to be expanded on a long open chase.
    /// </summary>
    private float Heuristic(int node)
    {
        var col = node / _layers;
        var z = col / Width;
        return Octile(col - z * Width, z);
    }

    private float Octile(int x, int z)
    {
        var dx = Math.Abs(x - _goalX);
        var dz = Math.Abs(z - _goalZ);
        var (small, large) = dx < dz ? (dx, dz) : (dz, dx);
        return (large + (1.4142f - 1f) * small) * _s.CellSize;
    }

    /// <summary>
    /// Queue order: cost so far plus the estimate, the estimate weighed a shade more so that of the many equally
    /// short walks over open ground the one nearest the goal goes first, instead of all of them side by side.
    /// </summary>
    private static float Key(float g, float h) => g + h * (1f + 1f / 1024);

    private void Expand(int node, bool allowJump)
    {
        var col = node / _layers;
        int z = col / Width, x = col - z * Width;
        var h = _height[node];
        var gNode = _visits[node].G;
        var maxStep = _s.MaxStep;
        var cellSize = _s.CellSize;
        var jumpStep = _s.JumpCost * cellSize;
        var layers = _layers;
        var cells = _cell;
        var heights = _height;
        var visits = _visits;
        var generation = _generation;
        for (var dz = -1; dz <= 1; dz++)
        {
            var nz = z + dz;
            if (nz < 0 || nz >= Depth) continue;
            for (var dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                var nx = x + dx;
                if (nx < 0 || nx >= Width) continue;
                var diagonal = dx != 0 && dz != 0;
                var rise = maxStep * (diagonal ? 1.42f : 1f);
                var ncol = nz * Width + nx;
                // No cutting corners: both side columns must be passable too (asked once, when a floor here needs it).
                var sidesOpen = diagonal ? -1 : 1;
                for (var k = 0; k < layers; k++)
                {
                    var next = ncol * layers + k;
                    var kind = cells[next];
                    if (kind == NavCell.Blocked || (kind == NavCell.Jump && !allowJump)) continue;
                    var nh = heights[next];
                    if (MathF.Abs(nh - h) > rise) continue;
                    if (sidesOpen < 0) sidesOpen = Connected(z * Width + nx, h) >= 0 && Connected(nz * Width + x, h) >= 0 ? 1 : 0;
                    if (sidesOpen == 0) continue;
                    var step = (diagonal ? 1.4142f : 1f) * cellSize;
                    if (kind == NavCell.Jump) step += jumpStep;
                    var g = gNode + step;
                    ref var v = ref visits[next];
                    if (v.Seen == generation && g >= v.G) continue;
                    v.Seen = generation;
                    v.G = g;
                    v.Parent = node;
                    _open.Enqueue(next, Key(g, Octile(nx, nz)));
                }
            }
        }
    }

    // Whether one node sees another in a straight clear line, as straightening asks it. Searches a moment apart
    // toward the same goal share most of their ways, and with them most of these questions: the answers are kept
    // (the grid never changes), in room made with the grid, forgotten all at once when it is full.
    private const int MaxSightsKept = 1 << 14;
    private readonly int _sightKept;
    private readonly Dictionary<long, bool> _sights;

    private bool Sees(int from, int to)
    {
        var key = ((long)from << 32) | (uint)to;
        if (_sights.TryGetValue(key, out var clear)) return clear;
        clear = Clear(PositionOf(from), PositionOf(to));
        if (_sights.Count >= _sightKept) _sights.Clear();
        _sights.Add(key, clear);
        return clear;
    }

    /// <summary>Keeps the nodes where the walk must turn: each kept point sees the next one in a straight clear line.</summary>
    private void Straighten(List<int> raw, List<NavPoint> into)
    {
        if (raw.Count == 0) return;
        var i = 0;
        into.Add(new NavPoint(PositionOf(raw[0]), _cell[raw[0]] == NavCell.Jump));
        while (i < raw.Count - 1)
        {
            // Jumpable stretches are kept node by node, so the walker knows where to take off.
            if (_cell[raw[i + 1]] == NavCell.Jump || _cell[raw[i]] == NavCell.Jump)
            {
                i++;
                into.Add(new NavPoint(PositionOf(raw[i]), _cell[raw[i]] == NavCell.Jump));
                continue;
            }
            var j = i + 1;
            // Farthest node in sight before the next jumpable stretch.
            for (var k = i + 2; k < raw.Count && _cell[raw[k]] != NavCell.Jump; k++)
            {
                if (!Sees(raw[i], raw[k])) break;
                j = k;
            }
            i = j;
            into.Add(new NavPoint(PositionOf(raw[i]), _cell[raw[i]] == NavCell.Jump));
        }
    }
}
