using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>
/// Phase 6: every pair of active colliders on different objects, one at least a trigger, is tested;
/// a new overlap gives enter and an ended one leave, to the scripts of both objects.
/// </summary>
internal sealed class TriggerSystem : IFrameSystem
{
    private readonly GameRuntime _runtime;
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _active = new();
    // This step's bounding boxes, by place among the active colliders: an array, since the pair loop reads little else.
    private (Vector3 Min, Vector3 Max)[] _boxes = new (Vector3, Vector3)[64];
    // Sized ahead: the first zones a chase runs through must not grow them in play.
    private readonly HashSet<(Collider, Collider)> _contacts = new(64);
    private readonly List<(Collider, Collider)> _ended = new(16);
    private readonly List<(Collider, Collider)> _began = new(16);
    // Room for every contact of one collider: an object switched off in play (a found item's zone) grows nothing.
    private readonly List<(Collider, Collider)> _dropped = new(64);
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
            c.ToWorld(out var bounds);
            if (_active.Count == _boxes.Length) Array.Resize(ref _boxes, _boxes.Length * 2);
            _boxes[_active.Count] = bounds;
            _active.Add(c);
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
            // Shapes whose bounding boxes are apart cannot touch: most pairs end at the box test, before either
            // collider is looked at.
            ref readonly var box = ref _boxes[i];
            if (_active[i].IsTrigger)
            {
                for (var j = i + 1; j < _active.Count; j++)
                    if (Meet(box, _boxes[j])) TryBegin(i, j);
            }
            else
                for (var t = t0; t < _triggers.Count; t++)
                    if (Meet(box, _boxes[_triggers[t]])) TryBegin(i, _triggers[t]);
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

    private static bool Meet(in (Vector3 Min, Vector3 Max) a, in (Vector3 Min, Vector3 Max) b) =>
        !(a.Min.X > b.Max.X || b.Min.X > a.Max.X || a.Min.Y > b.Max.Y || b.Min.Y > a.Max.Y || a.Min.Z > b.Max.Z || b.Min.Z > a.Max.Z);

    /// <summary>A pair whose boxes meet: a new contact if the shapes overlap.</summary>
    private void TryBegin(int i, int j)
    {
        var a = _active[i];
        var b = _active[j];
        if (ReferenceEquals(a.GameObject, b.GameObject)) return;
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
        // The shapes are the ones kept at the start of the step: nothing moves during it.
        var overlap = WorldShape.Overlap(_active[i].ToWorld(), _active[j].ToWorld());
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
