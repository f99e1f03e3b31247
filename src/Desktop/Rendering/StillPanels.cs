namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// What is drawn over the world before the meshes drawn on top, and kept in the world's picture with it (see
/// <see cref="SceneRenderer.Draw"/>). The renderer takes it by calling exactly one of Draw and Shown.
/// </summary>
internal interface IUnderOnTop
{
    /// <summary>Everything it is drawn from: a picture with another digest shows something else.</summary>
    ulong Digest { get; }

    /// <summary>Draws it now, over the world drawn so far.</summary>
    void Draw();

    /// <summary>It is on screen already, from the world's picture.</summary>
    void Shown();
}

/// <summary>
/// The interface's panels that stand still around the meshes drawn on top of the world (the dog-selection stage):
/// they are drawn into the world's kept picture, so a frame is one copy, the turning meshes and only the panels
/// that move or lie over them. Correct by construction: a panel goes into the picture only when drawing it before
/// the meshes gives the same pixels as drawing it after them, that is when the pixels it can touch
/// (<see cref="UIRenderer.Extent"/>) are none of those the meshes can cover, and none of those of a panel drawn
/// before it that is left out; and the picture's digest is made of every panel in it, as drawn.
/// </summary>
internal sealed class StillPanels : IUnderOnTop
{
    // The zone kept clear for the meshes on top is their area grown by this much, and chosen again only once they
    // leave it: a turning stage's area changes a little every frame, and each change of the panels in the picture
    // costs a few frames drawn in full.
    private const int ZoneMargin = 12;

    private readonly List<bool> _live = new();
    private readonly List<PixelRect> _extents = new();
    private PixelRect _zone;
    private int _zoneWidth, _zoneHeight;
    private UIRenderer? _ui;
    private IReadOnlyList<UIElementState> _elements = Array.Empty<UIElementState>();

    /// <summary>For each element: drawn after the meshes on top, every frame (true), or kept in the world's picture.</summary>
    public IReadOnlyList<bool> Live => _live;

    public ulong Digest { get; private set; }

    /// <summary>Whether the renderer took the panels for this frame (else every panel is drawn after the 3D view, as usual).</summary>
    public bool Taken { get; private set; }

    /// <summary>Whether the kept panels were drawn this frame (else they came with the world's picture).</summary>
    public bool Drawn { get; private set; }

    /// <summary>
    /// Sorts the frame's panels; false when none can be kept (nothing drawn on top, or its area is the whole picture).
    /// movedLately: each element's, from this frame's <see cref="UITail.Find"/>.
    /// </summary>
    public bool Plan(FrameState frame, IReadOnlyList<bool> movedLately, UIRenderer ui, GpuCache cache)
    {
        Taken = Drawn = false;
        var scene = frame.Scene;
        var panels = frame.UI;
        var elements = panels.Elements;
        // Only where the 3D view and the panels share the window's pixels.
        if (scene.Width != panels.Width || scene.Height != panels.Height || movedLately.Count != elements.Count) return false;
        var area = new ScreenArea(scene.View, scene.Width, scene.Height);
        var onTop = 0;
        var renderers = scene.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.OnTop) continue;
            onTop++;
            // Whichever model is drawn, it is inside one of these.
            if (r.Mesh is not null && cache.TryGetMesh(r.Mesh, out MeshInfo info)) area.AddBox(r.World, info.Centre, info.HalfSize);
            else if (r.Mesh is not null) area.Add(r.World.Translation, float.PositiveInfinity);
            if (r.FarMesh is not null && cache.TryGetMesh(r.FarMesh, out MeshInfo far)) area.AddBox(r.World, far.Centre, far.HalfSize);
        }
        if (onTop == 0 || area.Unknown) return false;
        var pixels = area.Pixels();
        if (pixels.Covers(scene.Width, scene.Height)) return false;
        if (_zoneWidth != scene.Width || _zoneHeight != scene.Height || !Inside(pixels, _zone))
        {
            _zone = pixels.IsEmpty ? default : Grown(pixels, ZoneMargin, scene.Width, scene.Height);
            (_zoneWidth, _zoneHeight) = (scene.Width, scene.Height);
        }

        _live.Clear();
        _extents.Clear();
        var sig = new FrameSignature();
        sig.Add(panels.Width);
        sig.Add(panels.Height);
        sig.Add((int)panels.AtlasId);
        sig.Add(panels.AtlasGeneration);
        sig.Add(elements.Count);
        var kept = 0;
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            var extent = ui.Extent(e);
            var live = movedLately[i] || extent.Overlaps(_zone);
            // Drawn after the panels left out before it, as it is in the full frame, if it shares a pixel with one.
            for (var k = 0; k < i && !live; k++)
                if (_live[k] && extent.Overlaps(_extents[k])) live = true;
            _live.Add(live);
            _extents.Add(extent);
            sig.Add(live);
            if (live) continue;
            ui.AddDrawnTo(ref sig, e);
            kept++;
        }
        if (kept == 0) return false;
        Digest = sig.Value;
        _ui = ui;
        _elements = elements;
        return true;
    }

    public void Draw()
    {
        Taken = Drawn = true;
        _ui!.Draw(_elements, _live, drawn: false, mayMake: true, begin: true);
    }

    public void Shown() => Taken = true;

    /// <summary>After the 3D view, when the renderer took the panels: the rest of them over it.</summary>
    public void DrawLive()
    {
        var ui = _ui!;
        ui.Draw(_elements, _live, drawn: true, mayMake: true, begin: !Drawn);
        // The kept ones are on screen from the picture: their sprites are in use.
        if (!Drawn) ui.Touch(_elements, _live, shown: false);
    }

    private static bool Inside(PixelRect inner, PixelRect outer) =>
        inner.IsEmpty || (!outer.IsEmpty && inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom);

    private static PixelRect Grown(PixelRect r, int by, int width, int height)
    {
        var x0 = Math.Max(0, r.X - by);
        var y0 = Math.Max(0, r.Y - by);
        var x1 = Math.Min(width, r.Right + by);
        var y1 = Math.Min(height, r.Bottom + by);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }
}
