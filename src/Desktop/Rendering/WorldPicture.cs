namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// The picture of the world under the meshes drawn on top of it (the dog-selection stage turning in front of a
/// still apron). The on-top meshes are drawn over the finished world with its depth cleared, so the world's
/// colour alone is all they need from it: while nothing the world is drawn from changes, its kept colour is put
/// back with one copy instead of the sky and every world mesh being drawn again.
/// </summary>
internal sealed class WorldPicture : IDisposable
{
    // Rows top first, as the window's: put back into the window, the picture can be a plain memory copy.
    private readonly FrameCache _copy = new(rowsTopFirst: true);
    private readonly Func<bool> _available;

    /// <param name="available">Whether a picture can be kept now (by default: the window's calls are there).</param>
    public WorldPicture(Func<bool>? available = null) => _available = available ?? (static () => FrameCache.Available);

    /// <summary>
    /// How the picture is put back into the window: 0, a plain memory copy, on the drawing thread alone; 1, by sampling,
    /// on all of the software renderer's threads. Measured at dog selection (1280×720): on an idle machine sampling is
    /// the quicker (a frame of 1.16 ms against 1.37), with <c>LP_NUM_THREADS=4</c> or a busy machine the memory copy
    /// (1.2–1.6 ms against 2.0–2.4), which also takes a third of the processor time. So the frames' times choose.
    /// </summary>
    public FrameTimeChoice Copy { get; } = new(2);

    /// <summary>How the last frame treated the world: Reuse when it was put back from the kept picture.</summary>
    public FrameUse LastUse { get; private set; }

    /// <summary>
    /// Decides for a frame: a world with nothing on top of it is never kept (the whole frame's copy takes care of
    /// a still screen); nor is it when fresh (a check's full redraw), which also leaves the bookkeeping as it was.
    /// </summary>
    public FrameUse Next(SceneState frame, int onTop, bool fresh) => Next(frame, onTop, fresh, null, out _);

    /// <summary>
    /// As the other form, with what would be drawn over the world before the meshes on top and kept in the picture with
    /// it; taken (true) only while the world stands still: a moving world is drawn every frame anyway, and the
    /// interface over it is then drawn as usual, after the meshes on top.
    /// </summary>
    public FrameUse Next(SceneState frame, int onTop, bool fresh, IUnderOnTop? over, out bool overTaken)
    {
        overTaken = false;
        if (fresh) return FrameUse.Draw;
        if (onTop == 0 || !_available())
        {
            _copy.Forget();
            _stillFor = 0;
            return LastUse = FrameUse.Draw;
        }
        var sig = new FrameSignature();
        AddWorldTo(frame, ref sig);
        var world = sig.Value;
        _stillFor = world == _lastWorld ? _stillFor + 1 : 0;
        _lastWorld = world;
        overTaken = over is not null && _stillFor > 0;
        // What is drawn over the world before the meshes on top is in the picture too.
        sig.Add(overTaken);
        if (overTaken) sig.Add(over!.Digest);
        return LastUse = _copy.Next(sig.Value);
    }

    // The world's own digest last frame, and for how many frames since it has stayed the same.
    private ulong _lastWorld;
    private int _stillFor;

    /// <summary>Whether the world under the meshes on top stood still in the last frame (the same as the frame before).</summary>
    public bool Still => _stillFor > 0;

    /// <summary>
    /// Everything the world's picture is drawn from: the view, and every renderer that is not on top; of those on
    /// top, their blob shadows, which lie on the ground with the world.
    /// </summary>
    public static void AddWorldTo(SceneState frame, ref FrameSignature sig)
    {
        frame.AddViewTo(ref sig);
        var renderers = frame.Renderers;
        var entries = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.OnTop) r.AddTo(ref sig);
            else if (r.BlobRadius > 0)
            {
                sig.Add(r.BlobRadius);
                sig.Add(r.World);
            }
            else continue;
            entries++;
        }
        sig.Add(entries);
    }

    /// <summary>Keeps the world drawn so far into target; false when it could not (then it is drawn every frame until kept).</summary>
    public void Keep(uint target, int width, int height)
    {
        if (!_copy.Keep(width, height, target)) _copy.Forget();
    }

    /// <summary>Puts the kept world's colour on target, in place of drawing the sky and the world.</summary>
    public void Show(uint target, int width, int height) => _copy.Show(width, height, target, sampled: Copy.Current == 1);

    /// <summary>After the present, with the time since the last one: a frame that put the picture back tells how well its copy did.</summary>
    public void Presented(double frameSeconds)
    {
        if (LastUse == FrameUse.Reuse) Copy.Add(frameSeconds);
    }

    public void Dispose() => _copy.Dispose();
}
