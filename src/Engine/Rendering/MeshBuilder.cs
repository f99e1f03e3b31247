/*
 * Collects triangles in growing vertex and index lists and turns them into meshes. A shape method
 * opens with Begin, which marks where an outermost primitive starts, then emits triangles through
 * Tri or copies them in Add; solid opaque shapes also record a box for the camera. Shapes made of
 * other shapes nest, and the depth counter makes the nest count as one primitive. Build then
 * copies the lists into a single mesh, while BuildCells uses the marks to deal whole primitives
 * out to one builder per ground cell and builds each of those.
 */
using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>
/// Builds low-poly meshes with vertex colours: primitives placed by a transform, merged into one mesh,
/// so a whole static set piece costs one draw call.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// _pos, _nrm, _col and _uv run in parallel: entry i of each describes vertex i, so code that
    /// adds to one must add to the other three.
    /// </summary>
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Color> _col = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<ushort> _idx = new();
    private readonly List<Matrix4x4> _parts = new();
    // Where each primitive's triangles begin, so a set piece can be cut into cells whole primitive by whole primitive.
    private readonly List<int> _starts = new();
    /// <summary>
    /// Grows in step with _starts: entry p of both belongs to primitive p, whose ranges end where
    /// entry p + 1 begins, or at the end of the lists for the last one.
    /// </summary>
    private readonly List<int> _partStarts = new();
    /// <summary>
    /// How many shape calls are open at the moment; only a call that finds it at 0 marks a new
    /// primitive.
    /// </summary>
    private int _depth;
    private readonly string _name;

    public MeshBuilder(string name) => _name = name;

    public int VertexCount => _pos.Count;

    /// <summary>
    /// Must run before the caller adds a part or a triangle, since it records the present list
    /// lengths. It raises _depth on every path, so the caller must lower it again in a finally, or
    /// later shapes would pass for nested ones and get no mark.
    /// </summary>
    private void Begin()
    {
        if (_depth++ != 0) return;
        // The previous primitive added neither triangles nor parts, so its mark already points
        // here and serves again.
        if (_starts.Count > 0 && _starts[^1] == _idx.Count && _partStarts[^1] == _parts.Count) return;
        _starts.Add(_idx.Count);
        _partStarts.Add(_parts.Count);
    }

    /// <summary>
    /// The mesh cut into cells of the ground plan (x and z, cellSize wide), each primitive whole in the cell that
    /// holds the middle of its box: the renderer then sends only the cells in view, and a closed shape stays closed.
    /// </summary>
    public SortedDictionary<(int X, int Z), Mesh> BuildCells(float cellSize)
    {
        // Sorted keys give the cells a repeatable order, by X and then by Z.
        var cells = new SortedDictionary<(int X, int Z), MeshBuilder>();
        for (var p = 0; p < _starts.Count; p++)
        {
            var from = _starts[p];
            var to = p + 1 < _starts.Count ? _starts[p + 1] : _idx.Count;
            var partsFrom = _partStarts[p];
            var partsTo = p + 1 < _partStarts.Count ? _partStarts[p + 1] : _parts.Count;
            // A primitive without triangles has no box to place, so it is left out along with its
            // parts.
            if (to <= from) continue;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            // Goes through the indices, since the marks give index ranges and not vertex ranges.
            for (var k = from; k < to; k++)
            {
                min = Vector3.Min(min, _pos[_idx[k]]);
                max = Vector3.Max(max, _pos[_idx[k]]);
            }
            var mid = (min + max) / 2;
            // Floor, not a bare cast, which rounds towards zero: with cells 10 wide a middle at x
            // = -3 falls in cell -1, where a cast would put it in cell 0 together with x = 3.
            var key = ((int)MathF.Floor(mid.X / cellSize), (int)MathF.Floor(mid.Z / cellSize));
            if (!cells.TryGetValue(key, out var cell)) cells.Add(key, cell = new MeshBuilder($"{_name}@{key.Item1},{key.Item2}"));
            cell.CopyRange(this, from, to, partsFrom, partsTo);
        }
        var meshes = new SortedDictionary<(int X, int Z), Mesh>();
        foreach (var (key, cell) in cells) meshes.Add(key, cell.Build());
        return meshes;
    }

    /// <summary>
    /// Appends one primitive of the source to this cell's builder. Vertices get new numbers from
    /// this builder's own count, and only those the indices use come across.
    /// </summary>
    private void CopyRange(MeshBuilder source, int from, int to, int partsFrom, int partsTo)
    {
        // Marks are set directly here, as the copy doesn't go through Begin.
        _starts.Add(_idx.Count);
        _partStarts.Add(_parts.Count);
        // The solid pieces the camera keeps out of go with their triangles.
        for (var k = partsFrom; k < partsTo; k++) _parts.Add(source._parts[k]);
        // Old vertex number to new, so a vertex shared by several triangles of the primitive is
        // copied once and stays shared.
        var map = new Dictionary<ushort, ushort>();
        for (var k = from; k < to; k++)
        {
            var i = source._idx[k];
            if (!map.TryGetValue(i, out var j))
            {
                j = (ushort)_pos.Count;
                map.Add(i, j);
                _pos.Add(source._pos[i]);
                _nrm.Add(source._nrm[i]);
                _col.Add(source._col[i]);
                _uv.Add(source._uv[i]);
            }
            _idx.Add(j);
        }
    }

    /// <summary>
    /// The arrays are copies, so the builder can take more shapes and be built again without
    /// touching a mesh already handed out.
    /// </summary>
    public Mesh Build()
    {
        // Indices are cast to ushort as they are added and wrap without an error, so the count is
        // checked here: 65535 vertices pass, with 65534 as the highest index, and 65536 throw.
        if (_pos.Count > ushort.MaxValue) throw new InvalidOperationException($"{_name}: {_pos.Count} vertices exceed one indexed mesh");
        return new Mesh(_name)
        {
            Positions = _pos.ToArray(),
            Normals = _nrm.ToArray(),
            Colors = _col.ToArray(),
            UVs = _uv.ToArray(),
            Indices = _idx.ToArray(),
            Parts = _parts.ToArray(),
        };
    }

    /// <summary>
    /// Adds one triangle with three vertices of its own, shared with no neighbour, so each face can
    /// keep its own normal. The corner normals na, nb and nc count only when flat is false.
    /// </summary>
    private void Tri(Matrix4x4 m, Vector3 a, Vector3 b, Vector3 c, Color color, Vector2 ua = default, Vector2 ub = default, Vector2 uc = default, bool flat = true, Vector3 na = default, Vector3 nb = default, Vector3 nc = default)
    {
        var wa = Vector3.Transform(a, m);
        var wb = Vector3.Transform(b, m);
        var wc = Vector3.Transform(c, m);
        Vector3 fa, fb, fc;
        if (flat)
        {
            // Left-handed: clockwise seen from the front.
            var n = Vector3.Cross(wb - wa, wc - wa);
            // A triangle without area has no direction and normalising it would give NaN, so it
            // gets up instead; the top cap of a flat cylinder with topScale 0 is such a case.
            n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            fa = fb = fc = n;
        }
        else
        {
            // The matrix may carry scale, so the length is brought back to 1 after the transform.
            fa = Vector3.Normalize(Vector3.TransformNormal(na, m));
            fb = Vector3.Normalize(Vector3.TransformNormal(nb, m));
            fc = Vector3.Normalize(Vector3.TransformNormal(nc, m));
        }
        var i = (ushort)_pos.Count;
        _pos.Add(wa); _pos.Add(wb); _pos.Add(wc);
        _nrm.Add(fa); _nrm.Add(fb); _nrm.Add(fc);
        _col.Add(color); _col.Add(color); _col.Add(color);
        _uv.Add(ua); _uv.Add(ub); _uv.Add(uc);
        _idx.Add(i); _idx.Add((ushort)(i + 1)); _idx.Add((ushort)(i + 2));
    }

    // A solid piece, unless it is see-through.
    private void Part(Matrix4x4 m, Color color)
    {
        // The matrix must carry the unit box onto the piece, so shapes of another unit size scale
        // it first.
        if (color.A == 255) _parts.Add(m);
    }

    /// <summary>A quad a-b-c-d, clockwise seen from the front.</summary>
    public void Quad(Matrix4x4 m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        // Called on its own, a quad is a primitive with no solid part; called from Box or Plane,
        // it joins theirs.
        Begin();
        try
        {
            Tri(m, a, b, c, color, new(0, 1), new(0, 0), new(1, 0));
            Tri(m, a, c, d, color, new(0, 1), new(1, 0), new(1, 1));
        }
        finally { _depth--; }
    }

    /// <summary>
    /// Vectors are rows here, so the leftmost matrix applies first: scale along the shape's own
    /// axes, then turn, then move. Another order would skew a turned shape or swing it round the
    /// origin.
    /// </summary>
    public static Matrix4x4 Place(Vector3 position, Vector3 scale, Vector3 eulerDegrees = default) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(EngineMath.FromEuler(eulerDegrees)) * Matrix4x4.CreateTranslation(position);

    /// <summary>A box of the given size centred on the position.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color, Vector3 euler = default) => Box(Place(center, size, euler), color);

    /// <summary>A unit box (-0.5..0.5) under the matrix.</summary>
    public MeshBuilder Box(Matrix4x4 m, Color color)
    {
        Begin();
        try
        {
            // The box is the unit box itself, so its matrix serves as the part unchanged.
            Part(m, color);
            const float h = 0.5f;
            // Corners are given by signs: p(-1, 1, -1) is (-0.5, 0.5, -0.5).
            Vector3 p(float x, float y, float z) => new(x * h, y * h, z * h);
            Quad(m, p(-1, -1, -1), p(-1, 1, -1), p(1, 1, -1), p(1, -1, -1), color); // back (-z)
            Quad(m, p(1, -1, 1), p(1, 1, 1), p(-1, 1, 1), p(-1, -1, 1), color);     // front (+z)
            Quad(m, p(-1, -1, 1), p(-1, 1, 1), p(-1, 1, -1), p(-1, -1, -1), color); // left
            Quad(m, p(1, -1, -1), p(1, 1, -1), p(1, 1, 1), p(1, -1, 1), color);     // right
            Quad(m, p(-1, 1, -1), p(-1, 1, 1), p(1, 1, 1), p(1, 1, -1), color);     // top
            Quad(m, p(-1, -1, 1), p(-1, -1, -1), p(1, -1, -1), p(1, -1, 1), color); // bottom
            return this;
        }
        finally { _depth--; }
    }

    /// <summary>A flat rectangle on the xz plane, facing up, of the given size.</summary>
    public MeshBuilder Plane(Vector3 center, Vector2 size, Color color, float yaw = 0)
    {
        Begin();
        try
        {
            // size.Y is the extent along z; the plane has no height, so y keeps a scale of 1.
            var m = Place(center, new Vector3(size.X, 1, size.Y), new Vector3(0, yaw, 0));
            Quad(m, new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), color);
            return this;
        }
        finally { _depth--; }
    }

    /// <summary>A unit-radius, unit-height cylinder (y from -0.5 to 0.5) under the matrix.</summary>
    public MeshBuilder Cylinder(Matrix4x4 m, Color color, int segments = 12, bool smooth = false, float topScale = 1)
    {
        Begin();
        try
        {
            // The radius is 1, so the unit box is doubled in x and z. The wider end decides:
            // topScale 1.5 gives a box 3 wide, while 0.5 leaves it at 2.
            Part(Matrix4x4.CreateScale(2 * MathF.Max(1, topScale), 1, 2 * MathF.Max(1, topScale)) * m, color);
            for (var i = 0; i < segments; i++)
            {
                var a0 = MathF.Tau * i / segments;
                var a1 = MathF.Tau * (i + 1) / segments;
                var b0 = new Vector3(MathF.Sin(a0), -0.5f, MathF.Cos(a0));
                var b1 = new Vector3(MathF.Sin(a1), -0.5f, MathF.Cos(a1));
                var t0 = new Vector3(b0.X * topScale, 0.5f, b0.Z * topScale);
                var t1 = new Vector3(b1.X * topScale, 0.5f, b1.Z * topScale);
                if (smooth)
                {
                    // Side normals point straight out from the axis, and neighbouring segments
                    // have the same one at their common edge, which hides the edge in the shading.
                    var n0 = new Vector3(b0.X, 0, b0.Z);
                    var n1 = new Vector3(b1.X, 0, b1.Z);
                    Tri(m, b0, t0, t1, color, flat: false, na: n0, nb: n0, nc: n1);
                    Tri(m, b0, t1, b1, color, flat: false, na: n0, nb: n1, nc: n1);
                }
                else
                {
                    Tri(m, b0, t1, t0, color);
                    Tri(m, b0, b1, t1, color);
                }
                Tri(m, new Vector3(0, 0.5f, 0), t0, t1, color);
                Tri(m, new Vector3(0, -0.5f, 0), b1, b0, color);
            }
            return this;
        }
        finally { _depth--; }
    }

    public MeshBuilder Cylinder(Vector3 center, float radius, float height, Color color, int segments = 12, Vector3 euler = default) =>
        Cylinder(Place(center, new Vector3(radius, height, radius), euler), color, segments);

    /// <summary>A unit-radius sphere under the matrix.</summary>
    public MeshBuilder Sphere(Matrix4x4 m, Color color, int rings = 6, int segments = 10, bool smooth = true)
    {
        Begin();
        try
        {
            Part(Matrix4x4.CreateScale(2) * m, color);
            Vector3 P(int r, int s)
            {
                var theta = MathF.PI * r / rings;
                var phi = MathF.Tau * s / segments;
                return new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));
            }
            for (var r = 0; r < rings; r++)
                for (var s = 0; s < segments; s++)
                {
                    var a = P(r, s); var b = P(r, s + 1); var c = P(r + 1, s + 1); var d = P(r + 1, s);
                    // At the top pole a and b are the same point and at the bottom pole c and d
                    // are, so the triangle without area is skipped there. The default 6 rings and
                    // 10 segments make 100 triangles.
                    if (r != 0) Tri(m, a, b, d, color, flat: !smooth, na: a, nb: b, nc: d);
                    if (r != rings - 1) Tri(m, b, c, d, color, flat: !smooth, na: b, nb: c, nc: d);
                }
            return this;
        }
        finally { _depth--; }
    }

    public MeshBuilder Sphere(Vector3 center, float radius, Color color, int rings = 6, int segments = 10) =>
        Sphere(Place(center, new Vector3(radius)), color, rings, segments);

    /// <summary>A capsule along y: total height, radius.</summary>
    public MeshBuilder Capsule(Vector3 center, float radius, float height, Color color, Vector3 euler = default, int segments = 10)
    {
        Begin();
        try
        {
            // The straight part between the sphere centres: height 2 and radius 0.5 leave 1. A
            // height below twice the radius gives 0, and the result is a sphere, taller than asked
            // for.
            var body = MathF.Max(0, height - 2 * radius);
            var rot = Matrix4x4.CreateFromQuaternion(EngineMath.FromEuler(euler)) * Matrix4x4.CreateTranslation(center);
            Cylinder(Matrix4x4.CreateScale(radius, body, radius) * rot, color, segments, smooth: true);
            // Whole spheres, whose inner halves lie within the body. The shift along y comes
            // before rot, so the ends follow the capsule when it is tilted.
            Sphere(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(0, body / 2, 0) * rot, color, 6, segments);
            Sphere(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(0, -body / 2, 0) * rot, color, 6, segments);
            return this;
        }
        finally { _depth--; }
    }

    /// <summary>Copies another mesh under a matrix, tinted.</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 m, Color tint)
    {
        Begin();
        try
        {
            // Colours and UVs are used only when there is one for each vertex; otherwise the copy
            // gets white and zero UVs.
            var hasColors = mesh.Colors.Length == mesh.Positions.Length;
            var hasUv = mesh.UVs.Length == mesh.Positions.Length;
            var start = _pos.Count;
            for (var i = 0; i < mesh.Positions.Length; i++)
            {
                _pos.Add(Vector3.Transform(mesh.Positions[i], m));
                _nrm.Add(mesh.Normals.Length > i ? Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], m)) : Vector3.UnitY);
                var c = hasColors ? mesh.Colors[i] : Color.White;
                // Multiplies the channels on a scale where 255 means unchanged: 200 under a tint
                // of 128 gives 100.
                _col.Add(new Color((byte)(c.R * tint.R / 255), (byte)(c.G * tint.G / 255), (byte)(c.B * tint.B / 255), (byte)(c.A * tint.A / 255)));
                _uv.Add(hasUv ? mesh.UVs[i] : default);
            }
            // The mesh counts its vertices from 0, so its indices move up by the vertices already
            // here.
            foreach (var idx in mesh.Indices) _idx.Add((ushort)(start + idx));
            // The triangles are in by now; a see-through tint only keeps the mesh from adding
            // solid parts.
            if (tint.A < 255) return this;
            if (mesh.Parts.Length > 0)
                foreach (var part in mesh.Parts) _parts.Add(part * m);
            else if (mesh.Positions.Length > 0)
            {
                // A mesh made by hand: its bounds stand for it.
                var (min, max) = mesh.Bounds();
                // Each side is at least 0.001, so a flat mesh still gives a box with volume and a
                // matrix that can be inverted.
                _parts.Add(Matrix4x4.CreateScale(Vector3.Max(max - min, new Vector3(1e-3f))) * Matrix4x4.CreateTranslation((min + max) / 2) * m);
            }
            return this;
        }
        finally { _depth--; }
    }

    /// <summary>
    /// The unit shapes differ in size: the box and plane are 1 wide, the cylinder 2 across and 1
    /// high, the sphere 2 across, the capsule 1 across and 2 high. Each call builds a new mesh.
    /// </summary>
    public static Mesh UnitBox(Color? color = null) => new MeshBuilder("box").Box(Matrix4x4.Identity, color ?? Color.White).Build();
    public static Mesh UnitCylinder(Color? color = null, int segments = 16) => new MeshBuilder("cylinder").Cylinder(Matrix4x4.Identity, color ?? Color.White, segments, smooth: true).Build();
    public static Mesh UnitSphere(Color? color = null) => new MeshBuilder("sphere").Sphere(Matrix4x4.Identity, color ?? Color.White, 8, 14).Build();
    public static Mesh UnitPlane(Color? color = null) => new MeshBuilder("plane").Plane(Vector3.Zero, Vector2.One, color ?? Color.White).Build();
    public static Mesh UnitCapsule(Color? color = null) => new MeshBuilder("capsule").Capsule(Vector3.Zero, 0.5f, 2, color ?? Color.White).Build();
}
