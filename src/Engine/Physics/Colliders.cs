using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>A shape that takes part in trigger tests. Centre and size are local and scaled by the object.</summary>
public abstract class Collider : Behaviour
{
    private Vector3 _center;

    public bool IsTrigger { get; set; }
    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>
    /// Whether a camera's line of sight stops here. An invisible barrier that only keeps a body in (the
    /// height above a handrail that no jump may clear) is solid to movement but not to the view.
    /// </summary>
    public bool BlocksView { get; set; } = true;

    /// <summary>Registration order; orders each contact pair so delivery follows scene order, not hash codes.</summary>
    internal long TriggerId;

    /// <summary>The frame in which it last became active; it joins the tests only in a later frame, after its start pass.</summary>
    internal long ActivatedInFrame = -1;

    /// <summary>Its place among the active colliders of the trigger step numbered <see cref="ActiveInStep"/>.</summary>
    internal int ActiveIndex;
    internal long ActiveInStep;

    // The world shape is asked for many times a frame (triggers, the character controller, rays) and most colliders
    // never move: it is kept until the transform's world matrix or the collider's own size changes.
    private int _shapeStamp = -1;
    private int _shapeVersion;
    private int _shapeMadeAt = -1;
    private WorldShape _shape;
    private (Vector3 Min, Vector3 Max) _bounds;

    /// <summary>The shape in world space as the collider stands now.</summary>
    internal WorldShape ToWorld() => ToWorld(out _);

    /// <summary>As <see cref="ToWorld()"/>, with its padded bounding box (<see cref="WorldShape.Bounds"/>).</summary>
    internal WorldShape ToWorld(out (Vector3 Min, Vector3 Max) bounds)
    {
        var stamp = Transform.WorldStamp;
        if (stamp != _shapeStamp || _shapeMadeAt != _shapeVersion)
        {
            _shape = MakeWorldShape();
            _bounds = _shape.Bounds();
            ShapeRevision++;
            _shapeStamp = stamp;
            _shapeMadeAt = _shapeVersion;
        }
        bounds = _bounds;
        return _shape;
    }

    /// <summary>Grows each time the kept world shape is made again: equal numbers, equal shape.</summary>
    internal int ShapeRevision { get; private set; }

    /// <summary>The padded world bounding box of <see cref="ToWorld()"/> (<see cref="WorldShape.Bounds"/>).</summary>
    internal (Vector3 Min, Vector3 Max) WorldBounds()
    {
        ToWorld(out var bounds);
        return bounds;
    }

    /// <summary>A size or centre changed: the kept world shape is out of date.</summary>
    protected void ShapeChanged() => _shapeVersion++;

    internal abstract WorldShape MakeWorldShape();

    protected internal override void OnAttachedToLiveScene() => Runtime.Triggers.Register(this);
    protected internal override void OnHierarchyActivated() => ActivatedInFrame = Runtime.Time.FrameCount;
    protected internal override void OnHierarchyDeactivated() => Runtime.Triggers.DropContacts(this);
    protected internal override void OnComponentDestroyed() => Runtime.Triggers.DropContacts(this);
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override WorldShape MakeWorldShape()
    {
        var m = Transform.WorldMatrix;
        var c = Vector3.Transform(Center, m);
        var ax = Vector3.TransformNormal(new Vector3(Size.X / 2, 0, 0), m);
        var ay = Vector3.TransformNormal(new Vector3(0, Size.Y / 2, 0), m);
        var az = Vector3.TransformNormal(new Vector3(0, 0, Size.Z / 2), m);
        return WorldShape.Box(c, ax, ay, az);
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override WorldShape MakeWorldShape()
    {
        var m = Transform.WorldMatrix;
        var s = Transform.LocalScale; // approximate: the largest axis of the object's own scale
        var scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        for (var p = GameObject.Parent; p is not null; p = p.Parent)
        {
            var ps = p.Transform.LocalScale;
            scale *= MathF.Max(MathF.Abs(ps.X), MathF.Max(MathF.Abs(ps.Y), MathF.Abs(ps.Z)));
        }
        var c = Vector3.Transform(Center, m);
        return WorldShape.Capsule(c, c, Radius * scale);
    }
}

/// <summary>An upright capsule (the character controller's shape).</summary>
public class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2;

    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }

    internal override WorldShape MakeWorldShape()
    {
        var m = Transform.WorldMatrix;
        var half = MathF.Max(0, Height / 2 - Radius);
        var a = Vector3.Transform(Center + new Vector3(0, half, 0), m);
        var b = Vector3.Transform(Center - new Vector3(0, half, 0), m);
        var s = Transform.LocalScale;
        return WorldShape.Capsule(a, b, Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)));
    }
}

internal readonly struct WorldShape
{
    public readonly bool IsBox;
    public readonly Vector3 A, B;      // capsule segment, or box centre in A
    public readonly float Radius;
    public readonly Vector3 X, Y, Z;   // box half axes

    private WorldShape(bool isBox, Vector3 a, Vector3 b, float r, Vector3 x, Vector3 y, Vector3 z)
    {
        IsBox = isBox; A = a; B = b; Radius = r; X = x; Y = y; Z = z;
    }

    public static WorldShape Capsule(Vector3 a, Vector3 b, float r) => new(false, a, b, r, default, default, default);

    /// <summary>World-space bounding box, a hair larger so touching shapes are never told apart by it.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var pad = new Vector3(1e-4f);
        if (IsBox)
        {
            var half = Vector3.Abs(X) + Vector3.Abs(Y) + Vector3.Abs(Z) + pad;
            return (A - half, A + half);
        }
        var r = new Vector3(Radius) + pad;
        return (Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
    }
    public static WorldShape Box(Vector3 c, Vector3 x, Vector3 y, Vector3 z) => new(true, c, c, 0, x, y, z);

    public static bool Overlap(in WorldShape p, in WorldShape q)
    {
        if (!p.IsBox && !q.IsBox)
        {
            var d = SegmentDistanceSq(p.A, p.B, q.A, q.B);
            var r = p.Radius + q.Radius;
            return d <= r * r;
        }
        if (p.IsBox && q.IsBox) return BoxesOverlap(p, q);
        var box = p.IsBox ? p : q;
        var cap = p.IsBox ? q : p;
        return SegmentBoxDistanceSq(cap.A, cap.B, box) <= cap.Radius * cap.Radius;
    }

    private static float SegmentDistanceSq(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        ClosestOnSegments(p1, q1, p2, q2, out var c1, out var c2);
        return (c1 - c2).LengthSquared();
    }

    /// <summary>Closest points of segments p1–q1 and p2–q2.</summary>
    internal static void ClosestOnSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-9f && e <= 1e-9f) { s = 0; t = 0; }
        else if (a <= 1e-9f) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-9f) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                s = denom > 1e-9f ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    private static float PointBoxDistanceSq(Vector3 p, in WorldShape box)
    {
        var d = p - box.A;
        var sum = 0f;
        sum += AxisExcess(d, box.X);
        sum += AxisExcess(d, box.Y);
        sum += AxisExcess(d, box.Z);
        return sum;
    }

    private static float AxisExcess(Vector3 d, Vector3 halfAxis)
    {
        var len = halfAxis.Length();
        if (len < 1e-9f) return 0;
        var proj = Vector3.Dot(d, halfAxis / len);
        var excess = MathF.Abs(proj) - len;
        return excess > 0 ? excess * excess : 0;
    }

    private static float SegmentBoxDistanceSq(Vector3 a, Vector3 b, in WorldShape box)
    {
        // Distance to a convex set is convex along a segment: a ternary search finds its minimum.
        float lo = 0, hi = 1;
        for (var i = 0; i < 40; i++)
        {
            var m1 = lo + (hi - lo) / 3;
            var m2 = hi - (hi - lo) / 3;
            if (PointBoxDistanceSq(Vector3.Lerp(a, b, m1), box) <= PointBoxDistanceSq(Vector3.Lerp(a, b, m2), box)) hi = m2;
            else lo = m1;
        }
        return PointBoxDistanceSq(Vector3.Lerp(a, b, (lo + hi) / 2), box);
    }

    private static bool BoxesOverlap(in WorldShape p, in WorldShape q)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = p.X; axes[1] = p.Y; axes[2] = p.Z; axes[3] = q.X; axes[4] = q.Y; axes[5] = q.Z;
        var n = 6;
        for (var i = 0; i < 3; i++)
        for (var j = 0; j < 3; j++)
            axes[n++] = Vector3.Cross(i == 0 ? p.X : i == 1 ? p.Y : p.Z, j == 0 ? q.X : j == 1 ? q.Y : q.Z);
        var t = q.A - p.A;
        for (var i = 0; i < n; i++)
        {
            var ax = axes[i];
            if (ax.LengthSquared() < 1e-10f) continue;
            ax = Vector3.Normalize(ax);
            var rp = MathF.Abs(Vector3.Dot(p.X, ax)) + MathF.Abs(Vector3.Dot(p.Y, ax)) + MathF.Abs(Vector3.Dot(p.Z, ax));
            var rq = MathF.Abs(Vector3.Dot(q.X, ax)) + MathF.Abs(Vector3.Dot(q.Y, ax)) + MathF.Abs(Vector3.Dot(q.Z, ax));
            if (MathF.Abs(Vector3.Dot(t, ax)) > rp + rq) return false;
        }
        return true;
    }
}

/// <summary>
/// Phase 6: every pair of active colliders on different objects, one at least a trigger, is tested;
/// a new overlap gives enter and an ended one leave, to the scripts of both objects.
/// </summary>
internal sealed class TriggerSystem : IFrameSystem
{
    private readonly GameRuntime _runtime;
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _active = new();
    private readonly List<WorldShape> _shapes = new();
    private readonly List<(Vector3 Min, Vector3 Max)> _boxes = new();
    // Sized ahead: the first zones a chase runs through must not grow them in play.
    private readonly HashSet<(Collider, Collider)> _contacts = new(64);
    private readonly List<(Collider, Collider)> _ended = new(16);
    private readonly List<(Collider, Collider)> _began = new(16);
    private readonly List<(Collider, Collider)> _dropped = new();
    private readonly List<int> _triggers = new();
    private readonly Dictionary<(Collider, Collider), (int A, int B, bool Overlap)> _overlaps = new(256);
    private readonly List<(Collider, Collider)> _forget = new();
    private long _nextId;
    private long _step;

    private TriggerSystem(GameRuntime runtime) => _runtime = runtime;

    internal static readonly Func<GameRuntime, TriggerSystem> Make = static runtime =>
    {
        var triggers = new TriggerSystem(runtime);
        runtime.AddSystem(FramePhase.Contacts, triggers);
        return triggers;
    };

    void IFrameSystem.Run(GameRuntime runtime) => Step();

    public void Register(Collider c)
    {
        c.TriggerId = ++_nextId;
        _colliders.Add(c);
    }

    /// <summary>Every registered collider, destroyed ones possibly still among them; the character controller picks its obstacles here.</summary>
    internal List<Collider> Registered => _colliders;

    public bool AreTouching(Collider a, Collider b) => _contacts.Contains(Key(a, b));

    private static (Collider, Collider) Key(Collider a, Collider b) =>
        a.TriggerId <= b.TriggerId ? (a, b) : (b, a);

    /// <summary>Switching off or destroying ends a contact without a leave call.</summary>
    public void DropContacts(Collider c)
    {
        // Through a kept list, not a predicate: a closure over the collider would be allocated at every switch-off.
        _dropped.Clear();
        foreach (var k in _contacts)
            if (ReferenceEquals(k.Item1, c) || ReferenceEquals(k.Item2, c)) _dropped.Add(k);
        for (var i = 0; i < _dropped.Count; i++) _contacts.Remove(_dropped[i]);
        _dropped.Clear();
    }

    public void Step()
    {
        _active.Clear();
        _shapes.Clear();
        _boxes.Clear();
        _triggers.Clear();
        _step++;
        var removed = false;
        for (var i = _colliders.Count - 1; i >= 0; i--)
            if (_colliders[i].IsDestroyed) { _colliders.RemoveAt(i); removed = true; }
        if (removed) ForgetDestroyed();
        var frame = _runtime.Time.FrameCount;
        foreach (var c in _colliders)
        {
            if (!c.IsActiveAndEnabled) continue;
            // Objects activated during a frame join the tests only after their start pass, so their scripts get the enter.
            if (c.ActivatedInFrame >= frame) continue;
            c.ActiveIndex = _active.Count;
            c.ActiveInStep = _step;
            if (c.IsTrigger) _triggers.Add(_active.Count);
            _active.Add(c);
            _shapes.Add(c.ToWorld(out var bounds));
            _boxes.Add(bounds);
        }
        _began.Clear();
        _ended.Clear();
        foreach (var k in _contacts)
        {
            var ia = IndexInStep(k.Item1);
            var ib = IndexInStep(k.Item2);
            if (ia < 0 || ib < 0 || !Overlap(k, ia, ib)) _ended.Add(k);
        }
        // Only pairs with a trigger in them count, and there are few triggers: each collider is paired with the
        // triggers after it (or, being one, with everything after it), in the same order as a scan of every pair.
        var t0 = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            while (t0 < _triggers.Count && _triggers[t0] <= i) t0++;
            if (_active[i].IsTrigger)
                for (var j = i + 1; j < _active.Count; j++) TryBegin(i, j);
            else
                for (var t = t0; t < _triggers.Count; t++) TryBegin(i, _triggers[t]);
        }
        foreach (var k in _ended)
        {
            _contacts.Remove(k);
            Deliver(k.Item1, k.Item2, enter: false);
        }
        foreach (var k in _began)
        {
            _contacts.Add(k);
            Deliver(k.Item1, k.Item2, enter: true);
        }
    }

    private void TryBegin(int i, int j)
    {
        var a = _active[i];
        var b = _active[j];
        if (ReferenceEquals(a.GameObject, b.GameObject)) return;
        // Shapes whose bounding boxes are apart cannot touch: most pairs end here.
        var (ai, aa) = _boxes[i];
        var (bi, ba) = _boxes[j];
        if (ai.X > ba.X || bi.X > aa.X || ai.Y > ba.Y || bi.Y > aa.Y || ai.Z > ba.Z || bi.Z > aa.Z) return;
        var key = Key(a, b);
        if (_contacts.Contains(key)) return;
        if (Overlap(key, i, j)) _began.Add(key);
    }

    /// <summary>
    /// The exact test of a pair whose bounding boxes meet. Most such pairs hold still (a trigger zone against the wall
    /// it is built into): their answer is kept while neither shape is made again.
    /// </summary>
    private bool Overlap((Collider, Collider) key, int i, int j)
    {
        var (a, b) = key;
        if (_overlaps.TryGetValue(key, out var known) && known.A == a.ShapeRevision && known.B == b.ShapeRevision) return known.Overlap;
        var overlap = WorldShape.Overlap(_shapes[i], _shapes[j]);
        _overlaps[key] = (a.ShapeRevision, b.ShapeRevision, overlap);
        return overlap;
    }

    private void ForgetDestroyed()
    {
        _forget.Clear();
        foreach (var k in _overlaps.Keys)
            if (k.Item1.IsDestroyed || k.Item2.IsDestroyed) _forget.Add(k);
        foreach (var k in _forget) _overlaps.Remove(k);
    }

    /// <summary>Where the collider stands among this step's active ones; -1 when it is not among them.</summary>
    private int IndexInStep(Collider c) => c.ActiveInStep == _step ? c.ActiveIndex : -1;

    /// <summary>Tests and tools: begin or end a contact by hand.</summary>
    public void Force(Collider a, Collider b, bool enter)
    {
        var key = Key(a, b);
        if (enter ? !_contacts.Add(key) : !_contacts.Remove(key)) return;
        Deliver(a, b, enter);
    }

    private void Deliver(Collider a, Collider b, bool enter)
    {
        Notify(a.GameObject, b, enter);
        Notify(b.GameObject, a, enter);
    }

    private void Notify(GameObject go, Collider other, bool enter)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var contact = new TriggerContact(other);
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Script s || !s.StartedCalled || !s.IsActiveAndEnabled) continue;
            try
            {
                if (enter) s.TriggerEnter(contact);
                else s.TriggerLeave(contact);
            }
            catch (Exception ex) { _runtime.Log.Exception(ex, $"{s.GetType().Name}.{(enter ? "TriggerEnter" : "TriggerLeave")}"); }
        }
    }
}
