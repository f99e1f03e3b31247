using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Services;

namespace DogPatrol.Game.Actors;

/// <summary>
/// Marks on the ground that show the way from the dog to the objective pointer's target along the level's walking
/// grid: round the aircraft to the air stair, up it and along the aisle, round a belt's end or over it where a jump
/// is the way (marks over a belt float above it). The marks fade in just ahead of the dog and out toward the end of
/// their reach. A suspect is followed to where the player last saw him (on screen, not hidden), not to where he is
/// going. Shown while the pointer is, unless the player switched the route hints off.
/// </summary>
public sealed class RouteTrail : Script
{
    public GameObject? dog;
    public ObjectivePointer? pointer;

    /// <summary>Metres between marks.</summary>
    public const float Spacing = 1.2f;
    /// <summary>The first mark lies this far ahead of the dog, under its nose rather than under its paws.</summary>
    public const float StartAhead = 1.2f;
    /// <summary>How far along the way the marks reach.</summary>
    public const float Reach = 30;
    /// <summary>Over these lengths the marks fade in near the dog and out at the far end.</summary>
    public const float NearFade = 2.5f, FarFade = 10;
    public const int MaxMarks = (int)((Reach - StartAhead) / Spacing) + 1;
    /// <summary>How often the way is looked up again while its goal moves.</summary>
    public const double ReplanSeconds = 0.5;
    /// <summary>Marks lie this far above the floor, and this high over an obstacle that is jumped.</summary>
    public const float Lift = 0.05f, JumpLift = 0.95f;
    public const float MaxAlpha = 0.9f;
    /// <summary>A dog this far from the way it was shown gets a new way from where it is.</summary>
    public const float OffWay = 1.2f;

    private const int VerticesPerMark = 8, IndicesPerMark = 12;

    private readonly List<NavPoint> _path = new(256);
    private readonly float[] _along = new float[1024];
    private NavGrid? _grid;
    private MeshRenderer? _renderer;
    private Mesh? _mesh;
    private PlayerSettings? _settings;
    private Camera? _camera;
    private Vector3 _plannedGoal = new(float.NaN), _plannedFrom, _builtFrom = new(float.NaN);
    private double _plannedAt = double.NegativeInfinity;
    private Transform? _suspect;
    private Vector3 _lastSeen;
    private int _marks;

    /// <summary>Marks drawn now (for tests and the window's look).</summary>
    public int MarkCount => _renderer is { Enabled: true } ? _marks : 0;

    /// <summary>The goal the marks lead to (where the suspect was last seen, in a chase).</summary>
    public Vector3 Goal { get; private set; }

    /// <summary>The way as last looked up: the grid's corners from the dog to the goal.</summary>
    public IReadOnlyList<NavPoint> Way => _path;

    /// <summary>Where mark <paramref name="i"/> lies and how opaque it is (0 to <see cref="MaxAlpha"/>).</summary>
    public (Vector3 At, float Alpha) Mark(int i)
    {
        var c = _mesh!.Colors[i * VerticesPerMark];
        var p = _mesh.Positions;
        var centre = Vector3.Zero;
        for (var k = 0; k < VerticesPerMark; k++) centre += p[i * VerticesPerMark + k];
        return (centre / VerticesPerMark, c.A / 255f);
    }

    protected override void Started()
    {
        _settings = PlayerSettings.Of(Runtime);
        _renderer = GameObject.GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        _mesh = new Mesh("RouteTrail")
        {
            Positions = new Vector3[MaxMarks * VerticesPerMark],
            Normals = Enumerable.Repeat(Vector3.UnitY, MaxMarks * VerticesPerMark).ToArray(),
            Colors = new Color[MaxMarks * VerticesPerMark],
            UVs = new Vector2[MaxMarks * VerticesPerMark],
            Indices = new ushort[MaxMarks * IndicesPerMark],
        };
        // Two arms of a chevron, each a quad of two triangles.
        ReadOnlySpan<int> quad = stackalloc int[] { 0, 1, 2, 0, 2, 3 };
        for (var i = 0; i < MaxMarks; i++)
        {
            var v = i * VerticesPerMark;
            var k = i * IndicesPerMark;
            for (var q = 0; q < 6; q++)
            {
                _mesh.Indices[k + q] = (ushort)(v + quad[q]);
                _mesh.Indices[k + 6 + q] = (ushort)(v + 4 + quad[q]);
            }
        }
        _renderer.Mesh = _mesh;
        _renderer.Material = new Material(Color.White) { Unlit = true };
        _renderer.Enabled = false;
        Transform.Position = Vector3.Zero;
    }

    protected override void AfterEveryFrame()
    {
        if (_renderer is null || _mesh is null) return;
        var target = pointer is { IsDestroyed: false } p && p.IsActiveAndEnabled && p.GameObject.ActiveInHierarchy ? p.target : null;
        if (target is null || target.GameObject.IsDestroyed || dog is not { IsDestroyed: false } || _settings is not { RouteHints: true })
        {
            _renderer.Enabled = false;
            return;
        }
        _grid ??= LevelNavigation.BuildGrid(Runtime, dog);
        var from = LevelNavigation.Feet(dog);
        var goal = GoalOf(target);
        Goal = goal;
        var now = Time.Time;
        var moved = float.IsNaN(_plannedGoal.X) || Vector3.Distance(goal, _plannedGoal) > 0.5f || Vector3.Distance(from, _plannedFrom) > 3f;
        if ((_path.Count == 0 || moved) && now - _plannedAt >= ReplanSeconds)
        {
            _plannedAt = now;
            _plannedGoal = goal;
            _plannedFrom = from;
            _path.Clear();
            _grid.FindPath(from, goal, _path, out _, maxExpanded: 80_000);
            if (_path.Count > 0) _path.Add(new NavPoint(goal, false));
            _builtFrom = new Vector3(float.NaN);
        }
        if (_path.Count < 2)
        {
            _renderer.Enabled = false;
            return;
        }
        if (float.IsNaN(_builtFrom.X) || Vector3.DistanceSquared(from, _builtFrom) > 0.2f * 0.2f)
        {
            _builtFrom = from;
            Lay(from);
        }
        _renderer.Enabled = _marks > 0;
    }

    /// <summary>The pointer's target, or for a suspect where he was last seen.</summary>
    private Vector3 GoalOf(Transform target)
    {
        if (target.GameObject.Tag != "prisoner") return target.Position;
        if (!ReferenceEquals(target, _suspect))
        {
            // The opening showed him where he stands.
            _suspect = target;
            _lastSeen = target.Position;
        }
        if (_camera is not { IsDestroyed: false } || !_camera.IsActiveAndEnabled) _camera = CameraSelection.Current(Runtime);
        if (_camera is not null && ScreenSight.Sees(Runtime, _camera, target.Position + new Vector3(0, 1, 0), dog)) _lastSeen = target.Position;
        return _lastSeen;
    }

    /// <summary>Lays the marks along the way from the point nearest the dog.</summary>
    private void Lay(Vector3 from)
    {
        var mesh = _mesh!;
        var n = Math.Min(_path.Count, _along.Length);
        _along[0] = 0;
        for (var i = 1; i < n; i++) _along[i] = _along[i - 1] + Vector3.Distance(_path[i - 1].Position, _path[i].Position);
        // Where along the way the dog is now: its nearest point on the first few legs.
        var start = 0f;
        var best = float.MaxValue;
        for (var i = 0; i < Math.Min(n - 1, 6); i++)
        {
            var a = _path[i].Position;
            var b = _path[i + 1].Position;
            var ab = b - a;
            var t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector3.Dot(from - a, ab) / ab.LengthSquared(), 0, 1) : 0;
            var d = Vector3.DistanceSquared(a + ab * t, from);
            if (d < best) { best = d; start = _along[i] + t * MathF.Sqrt(ab.LengthSquared()); }
        }
        // Off the way (a corner cut, a push aside): look it up again from where the dog is.
        if (best > OffWay * OffWay) _plannedGoal = new Vector3(float.NaN);
        var total = _along[n - 1];
        var count = 0;
        var seg = 0;
        for (var s = start + StartAhead; s <= MathF.Min(total, start + Reach) && count < MaxMarks; s += Spacing)
        {
            while (seg < n - 2 && _along[seg + 1] < s) seg++;
            var a = _path[seg].Position;
            var b = _path[seg + 1].Position;
            var len = _along[seg + 1] - _along[seg];
            var at = len > 1e-4f ? Vector3.Lerp(a, b, (s - _along[seg]) / len) : b;
            var dir = new Vector3(b.X - a.X, 0, b.Z - a.Z);
            if (dir.LengthSquared() < 1e-6f) continue;
            dir = Vector3.Normalize(dir);
            var over = _grid!.CellOf(_grid.NodeAt(at, walkableOnly: false)) == NavCell.Jump;
            at.Y += over ? JumpLift : Lift;
            var d = s - start;
            var alpha = MaxAlpha * Smooth((d - StartAhead * 0.5f) / NearFade) * Smooth((start + Reach - s) / FarFade);
            if (total - s < 0.6f) alpha *= 0.5f;
            Chevron(mesh, count++, at, dir, LevelPropsColour.WithAlpha(alpha));
        }
        _marks = count;
        // The unused marks shrink to nothing.
        for (var i = count; i < MaxMarks; i++)
            for (var k = 0; k < VerticesPerMark; k++)
            {
                mesh.Positions[i * VerticesPerMark + k] = Vector3.Zero;
                mesh.Colors[i * VerticesPerMark + k] = Color.Transparent;
            }
        mesh.Version++;
    }

    private static readonly Color LevelPropsColour = Content.LevelProps.PointerGreen;

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }

    /// <summary>A flat chevron pointing along <paramref name="dir"/>: two arms of one colour.</summary>
    private static void Chevron(Mesh mesh, int index, Vector3 at, Vector3 dir, Color colour)
    {
        const float halfLength = 0.32f, halfWidth = 0.55f, thickness = 0.26f;
        var right = new Vector3(dir.Z, 0, -dir.X);
        var tip = at + dir * halfLength;
        var left = at - dir * halfLength - right * halfWidth;
        var rightEnd = at - dir * halfLength + right * halfWidth;
        var back = dir * thickness;
        var v = index * VerticesPerMark;
        var p = mesh.Positions;
        p[v] = left; p[v + 1] = tip; p[v + 2] = tip - back; p[v + 3] = left - back;
        p[v + 4] = tip; p[v + 5] = rightEnd; p[v + 6] = rightEnd - back; p[v + 7] = tip - back;
        for (var k = 0; k < VerticesPerMark; k++) mesh.Colors[v + k] = colour;
    }
}
