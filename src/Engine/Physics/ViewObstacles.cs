using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>A box turned any way: its centre and its three half axes (each as long as half the box's side).</summary>
public readonly record struct OrientedBox(Vector3 Centre, Vector3 X, Vector3 Y, Vector3 Z)
{
    /// <summary>The unit box (-0.5 to 0.5) carried by a matrix.</summary>
    public static OrientedBox FromUnit(in Matrix4x4 m) => new(
        m.Translation,
        new Vector3(m.M11, m.M12, m.M13) / 2,
        new Vector3(m.M21, m.M22, m.M23) / 2,
        new Vector3(m.M31, m.M32, m.M33) / 2);

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var half = Vector3.Abs(X) + Vector3.Abs(Y) + Vector3.Abs(Z);
        return (Centre - half, Centre + half);
    }

    internal WorldShape Shape => WorldShape.Box(Centre, X, Y, Z);

    public bool Overlaps(in OrientedBox other) => WorldShape.Overlap(Shape, other.Shape);
}

/// <summary>
/// What a camera must keep out of: the solid colliders that stop a line of sight, and the solid pieces of every
/// drawn mesh (<see cref="Mesh.Parts"/>), so a prop the dog walks through is still solid to the camera. Renderers
/// drawn over the world (markers) and switched-off ones do not count. The pieces of meshes that stand still are
/// kept between frames, and a mesh of many pieces (a whole set piece) is cut into cells on the ground.
/// </summary>
public sealed class ViewObstacles
{
    private const float CellSize = 8;
    private const int FarUpdateEvery = 16;
    private static readonly Vector3 FarMargin = new(25);
    private const int CellsFrom = 48;

    private readonly GameRuntime _runtime;
    private readonly Dictionary<MeshRenderer, Entry> _entries = new();
    private readonly List<Entry> _live = new();
    private readonly List<Entry> _ignored = new();
    private readonly List<Entry> _known = new();
    private readonly List<Entry> _near = new();
    private readonly List<Collider> _nearColliders = new();
    private readonly List<Collider> _colliders = new();
    private Vector3 _focusMin, _focusMax;
    private long _focusFrame = -1;
    private long _boundsFrame = -1;
    private Vector3 _boundsMin, _boundsMax;
    private long _liveFrame = -1;
    private GameObject? _liveIgnore;
    private int _query;

    public ViewObstacles(GameRuntime runtime) => _runtime = runtime;

    /// <summary>
    /// The box from the camera's eye to its near plane, as wide and high as the near plane: what must stay clear
    /// of everything drawn, or the picture is cut by it.
    /// </summary>
    public static OrientedBox NearBox(Camera camera, float aspect)
    {
        var t = camera.Transform;
        var rot = t.Rotation;
        var near = MathF.Max(camera.Near, 1e-3f);
        var halfHeight = near * MathF.Tan(Math.Clamp(camera.FieldOfView, 1, 179) * EngineMath.Deg2Rad / 2);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        return new OrientedBox(
            t.Position + forward * (near / 2),
            Vector3.Transform(Vector3.UnitX, rot) * (halfHeight * aspect),
            Vector3.Transform(Vector3.UnitY, rot) * halfHeight,
            forward * (near / 2));
    }

    /// <summary>An object (and everything under it) the view passes through: the dog, which keeps its own distance.</summary>
    public GameObject? Ignore { get; set; }

    /// <summary>A piece thinner than this across two of its sides is a rail or a post: lines of sight pass it.</summary>
    public const float SlenderWidth = 0.2f;

    /// <summary>
    /// The first obstacle on the segment, as its distance from <paramref name="from"/>. Obstacles that hold
    /// <paramref name="from"/> itself are passed: the line starts in them, it cannot stop short of them.
    /// </summary>
    public bool Cast(Vector3 from, Vector3 to, out float distance)
    {
        distance = 0;
        var line = to - from;
        var length = line.Length();
        if (length < 1e-6f) return false;
        var dir = line / length;
        var lo = Vector3.Min(from, to);
        var hi = Vector3.Max(from, to);
        var best = float.MaxValue;
        var (entries, colliders, known) = Candidates(lo, hi);
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!known && !StopsView(c)) continue;
            var w = c.ToWorld(out var b);
            if (!Touch(b.Min, b.Max, lo, hi)) continue;
            var t = w.IsBox ? PhysicsQueries.RayBox(from, dir, w) : PhysicsQueries.RayRound(from, dir, length, w);
            if (t > 0 && t <= length && t < best) best = t;
        }
        var q = ++_query;
        foreach (var e in entries)
        {
            if (!Touch(e.Min, e.Max, lo, hi)) continue;
            e.MakeShapes();
            if (e.Cells is null)
                for (var k = 0; k < e.Shapes.Length; k++) CastPart(e, k, from, dir, length, lo, hi, ref best);
            else
                foreach (var k in e.Near(lo, hi, q)) CastPart(e, k, from, dir, length, lo, hi, ref best);
        }
        if (best == float.MaxValue) return false;
        distance = best;
        return true;
    }

    private static void CastPart(Entry e, int k, Vector3 from, Vector3 dir, float length, Vector3 lo, Vector3 hi, ref float best)
    {
        // A rail or a post hides nothing behind it: the view looks past, only the near plane keeps clear of it.
        if (e.Slender[k]) return;
        ref readonly var b = ref e.Boxes[k];
        if (!Touch(b.Min, b.Max, lo, hi)) return;
        var t = PhysicsQueries.RayBox(from, dir, e.Shapes[k]);
        if (t > 0 && t <= length && t < best) best = t;
    }

    /// <summary>Whether the box overlaps an obstacle.</summary>
    public bool Overlaps(in OrientedBox box) => First(box, null);

    /// <summary>Names the obstacles the box overlaps (for a test's message); true if there was one.</summary>
    public bool Overlapping(in OrientedBox box, List<string> names) => First(box, names);

    private bool First(in OrientedBox box, List<string>? names)
    {
        var shape = box.Shape;
        var (lo, hi) = box.Bounds();
        var found = false;
        var (entries, colliders, known) = Candidates(lo, hi);
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!known && !StopsView(c)) continue;
            var w = c.ToWorld(out var b);
            if (!Touch(b.Min, b.Max, lo, hi) || !WorldShape.Overlap(shape, w)) continue;
            if (names is null) return true;
            names.Add("collider " + c.GameObject.Name);
            found = true;
        }
        var q = ++_query;
        foreach (var e in entries)
        {
            if (!Touch(e.Min, e.Max, lo, hi)) continue;
            e.MakeShapes();
            if (e.Cells is null)
            {
                for (var k = 0; k < e.Shapes.Length; k++)
                    if (PartOverlaps(e, k, shape, lo, hi)) { if (names is null) return true; names.Add(Name(e, k)); found = true; }
            }
            else
                foreach (var k in e.Near(lo, hi, q))
                    if (PartOverlaps(e, k, shape, lo, hi)) { if (names is null) return true; names.Add(Name(e, k)); found = true; }
        }
        return found;
    }

    /// <summary>The box round the drawn pieces of <see cref="Ignore"/> (the dog as it shows now); false when nothing of it is drawn.</summary>
    public bool IgnoredBounds(out Vector3 min, out Vector3 max)
    {
        Refresh();
        if (_boundsFrame == _liveFrame)
        {
            (min, max) = (_boundsMin, _boundsMax);
            return _ignored.Count > 0;
        }
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (var e in _ignored)
        {
            e.Update(e.Renderer.Mesh!);
            min = Vector3.Min(min, e.Min);
            max = Vector3.Max(max, e.Max);
        }
        (_boundsFrame, _boundsMin, _boundsMax) = (_liveFrame, min, max);
        return _ignored.Count > 0;
    }

    private static string Name(Entry e, int k) => "drawn " + e.Renderer.GameObject.Name + " piece " + k;

    private static bool PartOverlaps(Entry e, int k, in WorldShape shape, Vector3 lo, Vector3 hi)
    {
        ref readonly var b = ref e.Boxes[k];
        return Touch(b.Min, b.Max, lo, hi) && WorldShape.Overlap(shape, e.Shapes[k]);
    }

    private bool StopsView(Collider c)
    {
        if (c.IsTrigger || c.IsDestroyed || !c.BlocksView || !c.IsActiveAndEnabled) return false;
        return Ignore is null || !Under(c.GameObject, Ignore);
    }

    private static bool Under(GameObject go, GameObject root)
    {
        for (var p = go; p is not null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }

    private static bool Touch(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && bMin.X <= aMax.X && aMin.Y <= bMax.Y && bMin.Y <= aMax.Y && aMin.Z <= bMax.Z && bMin.Z <= aMax.Z;

    /// <summary>
    /// For this frame, the questions asked stay within <paramref name="radius"/> of <paramref name="centre"/>: only what
    /// lies there is looked at. A question reaching outside the region looks at everything.
    /// </summary>
    public void Focus(Vector3 centre, float radius)
    {
        Refresh();
        _focusMin = centre - new Vector3(radius);
        _focusMax = centre + new Vector3(radius);
        _focusFrame = _runtime.Time.FrameCount;
        _near.Clear();
        foreach (var e in _live)
            if (Touch(e.Min, e.Max, _focusMin, _focusMax)) _near.Add(e);
        _nearColliders.Clear();
        var all = _runtime.Triggers.Registered;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            // The cheap questions first, where the collider is next, what it belongs to last.
            if (c.IsTrigger || c.IsDestroyed || !c.BlocksView || !c.IsActiveAndEnabled) continue;
            c.ToWorld(out var b);
            if (Touch(b.Min, b.Max, _focusMin, _focusMax) && (Ignore is null || !Under(c.GameObject, Ignore))) _nearColliders.Add(c);
        }
    }

    /// <summary>The renderers and colliders a question within <paramref name="lo"/>–<paramref name="hi"/> must look at.</summary>
    private (List<Entry> Entries, List<Collider> Colliders, bool Checked) Candidates(Vector3 lo, Vector3 hi)
    {
        Refresh();
        var inFocus = _focusFrame == _runtime.Time.FrameCount && lo.X >= _focusMin.X && lo.Y >= _focusMin.Y && lo.Z >= _focusMin.Z
            && hi.X <= _focusMax.X && hi.Y <= _focusMax.Y && hi.Z <= _focusMax.Z;
        if (inFocus) return (_near, _nearColliders, true);
        var all = _runtime.Triggers.Registered;
        _colliders.Clear();
        for (var i = 0; i < all.Count; i++) _colliders.Add(all[i]);
        return (_live, _colliders, false);
    }

    /// <summary>
    /// Takes in every renderer of the scene now, shown or not, with its pieces where it stands, so that nothing has
    /// to be made for them later in play.
    /// </summary>
    public void Prepare()
    {
        Know(_runtime.ComponentsOf<MeshRenderer>());
        foreach (var e in _known)
            if (!e.Renderer.IsDestroyed && e.Renderer.Mesh is { Parts.Length: > 0 } mesh) e.Update(mesh);
        _live.Capacity = Math.Max(_live.Capacity, _known.Count);
        _ignored.Capacity = Math.Max(_ignored.Capacity, _known.Count);
        _near.Capacity = Math.Max(_near.Capacity, _known.Count);
        var colliders = _runtime.Triggers.Registered.Count + 64;
        _nearColliders.Capacity = Math.Max(_nearColliders.Capacity, colliders);
        _colliders.Capacity = Math.Max(_colliders.Capacity, colliders);
        _liveFrame = -1;
    }

    /// <summary>Once a frame: the drawn renderers now, each with its pieces where it stands now.</summary>
    private void Refresh()
    {
        var frame = _runtime.Time.FrameCount;
        if (frame == _liveFrame && ReferenceEquals(_liveIgnore, Ignore)) return;
        _liveFrame = frame;
        _liveIgnore = Ignore;
        _live.Clear();
        _ignored.Clear();
        var renderers = _runtime.ComponentsOf<MeshRenderer>();
        var nearMin = _focusMin - FarMargin;
        var nearMax = _focusMax + FarMargin;
        // An entry for every renderer, shown or not, made when the scene's renderers change, so none is made in play.
        if (renderers.Count != _known.Count || (renderers.Count > 0 && !ReferenceEquals(renderers[0], _known[0].Renderer)))
            Know(renderers);
        for (var i = 0; i < _known.Count; i++)
        {
            var e = _known[i];
            var r = e.Renderer;
            if (r.IsDestroyed || r.DrawOnTop || r.Mesh is not { Parts.Length: > 0 } mesh || !r.IsActiveAndEnabled) continue;
            // Whether it is part of what the view passes is looked up afresh now and then (a find picked up joins the dog).
            if (!ReferenceEquals(e.IgnoreFor, Ignore) || frame >= e.IgnoreCheckedAt + 15)
            {
                e.IgnoreFor = Ignore;
                e.IgnoreCheckedAt = frame;
                e.Ignored = Ignore is not null && Under(r.GameObject, Ignore);
            }
            if (e.Ignored)
            {
                _ignored.Add(e);
                continue;
            }
            // Far from where the questions were last asked, a renderer is brought up to date only now and then: it
            // cannot come near in the few frames between.
            if (!e.Known || (i + frame) % FarUpdateEvery == 0 || Touch(e.Min, e.Max, nearMin, nearMax)) e.Update(mesh);
            _live.Add(e);
        }
    }

    private void Know(IReadOnlyList<MeshRenderer> renderers)
    {
        _known.Clear();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!_entries.TryGetValue(r, out var e))
            {
                e = new Entry(r);
                _entries[r] = e;
            }
            _known.Add(e);
        }
    }

    private sealed class Entry
    {
        public readonly MeshRenderer Renderer;
        public GameObject? IgnoreFor;
        public long IgnoreCheckedAt = long.MinValue;
        public bool Ignored;
        public bool Known => _stamp != -1;
        private Mesh? _mesh;
        private int _meshVersion;
        private int _stamp = -1;
        public WorldShape[] Shapes = Array.Empty<WorldShape>();
        public (Vector3 Min, Vector3 Max)[] Boxes = Array.Empty<(Vector3, Vector3)>();
        public bool[] Slender = Array.Empty<bool>();
        public Vector3 Min, Max;
        public List<int>[]? Cells;
        private int[] _seen = Array.Empty<int>();
        private int _cellsX, _cellsZ;
        private readonly List<int> _near = new();

        public Entry(MeshRenderer renderer) => Renderer = renderer;

        public void Update(Mesh mesh)
        {
            var stamp = Renderer.Transform.WorldStamp;
            if (stamp == _stamp && ReferenceEquals(mesh, _mesh) && mesh.Version == _meshVersion)
            {
                return;
            }
            // Cut into cells once, where it first stands (the set pieces never move); anything that moves is scanned whole.
            var first = _stamp == -1;
            _stamp = stamp;
            _mesh = mesh;
            _meshVersion = mesh.Version;
            var world = Renderer.Transform.WorldMatrix;
            var parts = mesh.Parts;
            if (Shapes.Length != parts.Length)
            {
                Shapes = new WorldShape[parts.Length];
                Boxes = new (Vector3, Vector3)[parts.Length];
                Slender = new bool[parts.Length];
                _seen = new int[parts.Length];
            }
            _world = world;
            _parts = parts;
            _shapesMade = false;
            Min = new Vector3(float.MaxValue);
            Max = new Vector3(float.MinValue);
            for (var k = 0; k < parts.Length; k++)
            {
                Boxes[k] = OrientedBox.FromUnit(parts[k] * world).Bounds();
                Min = Vector3.Min(Min, Boxes[k].Min);
                Max = Vector3.Max(Max, Boxes[k].Max);
            }
            Cells = null;
            if (first && parts.Length >= CellsFrom) MakeCells();
        }

        // Where the pieces stood at the last update: their shapes are made from it when a question first reaches
        // them. Most pieces that move (the dog's, a walker's) are passed by every question on their boxes alone.
        private Matrix4x4 _world;
        private Matrix4x4[] _parts = Array.Empty<Matrix4x4>();
        private bool _shapesMade;

        /// <summary>Makes <see cref="Shapes"/> and <see cref="Slender"/> for where the pieces stood at the last update.</summary>
        public void MakeShapes()
        {
            if (_shapesMade) return;
            _shapesMade = true;
            for (var k = 0; k < _parts.Length; k++)
            {
                var box = OrientedBox.FromUnit(_parts[k] * _world);
                Shapes[k] = box.Shape;
                var thin = (box.X.Length() * 2 < SlenderWidth ? 1 : 0) + (box.Y.Length() * 2 < SlenderWidth ? 1 : 0) + (box.Z.Length() * 2 < SlenderWidth ? 1 : 0);
                Slender[k] = thin >= 2;
            }
        }

        private void MakeCells()
        {
            _cellsX = Math.Max(1, (int)MathF.Ceiling((Max.X - Min.X) / CellSize));
            _cellsZ = Math.Max(1, (int)MathF.Ceiling((Max.Z - Min.Z) / CellSize));
            Cells = new List<int>[_cellsX * _cellsZ];
            for (var k = 0; k < Shapes.Length; k++)
            {
                var (x0, z0, x1, z1) = CellRange(Boxes[k].Min, Boxes[k].Max);
                for (var x = x0; x <= x1; x++)
                    for (var z = z0; z <= z1; z++)
                        (Cells[x * _cellsZ + z] ??= new List<int>()).Add(k);
            }
            _near.Capacity = Math.Max(_near.Capacity, Shapes.Length);
        }

        private (int, int, int, int) CellRange(Vector3 lo, Vector3 hi) => (
            Math.Clamp((int)((lo.X - Min.X) / CellSize), 0, _cellsX - 1),
            Math.Clamp((int)((lo.Z - Min.Z) / CellSize), 0, _cellsZ - 1),
            Math.Clamp((int)((hi.X - Min.X) / CellSize), 0, _cellsX - 1),
            Math.Clamp((int)((hi.Z - Min.Z) / CellSize), 0, _cellsZ - 1));

        /// <summary>The pieces in the cells the box touches, each once per query.</summary>
        public List<int> Near(Vector3 lo, Vector3 hi, int query)
        {
            _near.Clear();
            var (x0, z0, x1, z1) = CellRange(lo, hi);
            for (var x = x0; x <= x1; x++)
                for (var z = z0; z <= z1; z++)
                {
                    var cell = Cells![x * _cellsZ + z];
                    if (cell is null) continue;
                    foreach (var k in cell)
                    {
                        if (_seen[k] == query) continue;
                        _seen[k] = query;
                        _near.Add(k);
                    }
                }
            return _near;
        }
    }
}
