namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// Splits a frame's opaque meshes into those that stand still and those that move (a turning stage and the dog
/// on it), and decides whether the picture of the still ones, kept from an earlier frame, can stand in for
/// drawing them. A mesh counts as still once it has come out the same for a few frames in a row; one seen for
/// the first time counts as moving, so a newly shown object is drawn on its own until it settles, and then the
/// still picture is taken again with it. The still picture's digest holds the camera, the sun, the window size
/// and every still mesh, so any change to what it shows draws it anew.
/// </summary>
internal sealed class StillLayerPlan
{
    /// <summary>Frames a mesh must come out the same before it counts as still.</summary>
    public const int SettleFrames = 3;

    private sealed class Track
    {
        public ulong Digest;
        public int Same;
        public int Seen;
    }

    private readonly Dictionary<object, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _gone = new();
    private readonly FrameCache _decision = new();
    private int _frame;

    /// <summary>For each opaque mesh given to the last <see cref="Plan"/>, in the same order: whether it moves.</summary>
    public List<bool> Moving { get; } = new();

    /// <summary>How many of the last plan's meshes move.</summary>
    public int MovingCount { get; private set; }

    /// <summary>
    /// Draw: draw the still meshes. DrawAndKeep: draw them and keep their picture (colour and depth).
    /// Reuse: show the kept picture instead. The moving meshes are drawn after them in every case.
    /// </summary>
    public FrameUse Plan(SceneState frame, IReadOnlyList<RendererState> opaque)
    {
        _frame++;
        Moving.Clear();
        MovingCount = 0;
        var still = new FrameSignature();
        frame.AddViewTo(ref still);
        for (var i = 0; i < opaque.Count; i++)
        {
            var r = opaque[i];
            var digest = new FrameSignature();
            r.AddTo(ref digest);
            if (!_tracks.TryGetValue(r.Key, out var t))
            {
                t = new Track { Digest = ~digest.Value };
                _tracks.Add(r.Key, t);
            }
            if (t.Digest != digest.Value)
            {
                t.Digest = digest.Value;
                t.Same = 0;
            }
            else t.Same = Math.Min(t.Same + 1, SettleFrames);
            t.Seen = _frame;
            var moving = t.Same < SettleFrames;
            Moving.Add(moving);
            if (moving) MovingCount++;
            else still.Add(t.Digest);
        }
        still.Add(opaque.Count - MovingCount);
        Sweep(opaque.Count);
        return _decision.Next(still.Value);
    }

    /// <summary>Forgets the kept picture (it could not be taken): the next frames draw the still meshes.</summary>
    public void Forget() => _decision.Forget();

    // Meshes no longer shown are let go now and then, so a scene change does not keep the old scene's.
    private void Sweep(int shown)
    {
        if (_tracks.Count <= 2 * shown + 16) return;
        _gone.Clear();
        foreach (var (mr, t) in _tracks)
            if (t.Seen != _frame) _gone.Add(mr);
        for (var i = 0; i < _gone.Count; i++) _tracks.Remove(_gone[i]);
        _gone.Clear();
    }
}
