using R = Raylib_cs;

namespace DogPatrol.Desktop.Rendering;

/// <summary>The texels one piece owns in an atlas.</summary>
internal readonly record struct AtlasSpot(int X, int Y, int Width, int Height)
{
    public R.Rectangle Source => new(X, Y, Width, Height);
}

/// <summary>
/// Places rectangles on shelves in a fixed area and takes them back. A shelf has the height of its class, the one of
/// the first piece that opened it, and takes pieces of that class (any lower piece once no new shelf fits); a freed
/// piece leaves a gap on its shelf that a later piece as wide or narrower fills, gaps side by side join, and an
/// emptied shelf takes pieces of any height up to its own. One texel is left free right of and below every piece, so nothing placed is ever sampled with
/// its neighbour.
/// </summary>
internal sealed class ShelfPacker
{
    private const int Gap = 1;
    private const int MinShelf = 16;

    private sealed class Shelf
    {
        public int Y;
        public int Height;
        /// <summary>Free spans (x, width), by x, none touching.</summary>
        public readonly List<(int X, int Width)> Free = new(4);
    }

    private readonly List<Shelf> _shelves = new();
    private int _top;

    public ShelfPacker(int x, int y, int width, int height)
    {
        (Left, Top, Width, Height) = (x, y, width, height);
    }

    public int Left { get; }
    public int Top { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Pieces placed and not taken back.</summary>
    public int Count { get; private set; }

    public bool TryPlace(int width, int height, out AtlasSpot spot)
    {
        spot = default;
        var w = width + Gap;
        var h = height + Gap;
        if (width <= 0 || height <= 0 || w > Width || h > Height) return false;
        // A shelf of the piece's class first, then an empty shelf of any height that holds it.
        var shelfClass = ShelfHeight(h);
        Shelf? best = null;
        var bestSpan = -1;
        foreach (var s in _shelves)
        {
            if (s.Height < h || (s.Height != shelfClass && !Empty(s))) continue;
            var k = FindSpan(s, w);
            if (k < 0) continue;
            if (best is null || s.Height < best.Height)
            {
                best = s;
                bestSpan = k;
            }
        }
        if (best is null && _top + h > Height)
            // No room for a new shelf: any shelf high enough will do, the rows it has to spare wasted.
            foreach (var s in _shelves)
            {
                if (s.Height < h || (best is not null && s.Height >= best.Height)) continue;
                var k = FindSpan(s, w);
                if (k < 0) continue;
                best = s;
                bestSpan = k;
            }
        if (best is null)
        {
            if (_top + h > Height) return false;
            var shelfHeight = Math.Min(Height - _top, shelfClass);
            best = new Shelf { Y = _top, Height = Math.Max(h, shelfHeight) };
            best.Free.Add((0, Width));
            _shelves.Add(best);
            _top += best.Height;

            bestSpan = 0;
        }
        var (x, spanWidth) = best.Free[bestSpan];
        if (spanWidth == w) best.Free.RemoveAt(bestSpan);
        else best.Free[bestSpan] = (x + w, spanWidth - w);
        spot = new AtlasSpot(Left + x, Top + best.Y, width, height);
        Count++;
        return true;
    }

    /// <summary>Takes a placed piece back; its texels may be given to the next piece placed.</summary>
    public void Free(AtlasSpot spot)
    {
        var y = spot.Y - Top;
        var x = spot.X - Left;
        var w = spot.Width + Gap;
        var index = -1;
        for (var i = 0; i < _shelves.Count && index < 0; i++)
            if (_shelves[i].Y == y) index = i;
        if (index < 0) throw new ArgumentException("no piece was placed there", nameof(spot));
        var free = _shelves[index].Free;
        var k = 0;
        while (k < free.Count && free[k].X < x) k++;
        if ((k > 0 && free[k - 1].X + free[k - 1].Width > x) || (k < free.Count && x + w > free[k].X))
            throw new ArgumentException("the piece there was already taken back", nameof(spot));
        free.Insert(k, (x, w));
        // Join with the gap after it, then with the one before.
        if (k + 1 < free.Count && free[k].X + free[k].Width == free[k + 1].X)
        {
            free[k] = (free[k].X, free[k].Width + free[k + 1].Width);
            free.RemoveAt(k + 1);
        }
        if (k > 0 && free[k - 1].X + free[k - 1].Width == free[k].X)
        {
            free[k - 1] = (free[k - 1].X, free[k - 1].Width + free[k].Width);
            free.RemoveAt(k);
        }
        Count--;
        // Empty shelves at the top give their rows back, so a taller shelf can open there.
        while (_shelves.Count > 0 && Empty(_shelves[^1]) && _shelves[^1].Y + _shelves[^1].Height == _top)
        {
            _top = _shelves[^1].Y;
            _shelves.RemoveAt(_shelves.Count - 1);
        }
    }

    public void Clear()
    {
        _shelves.Clear();
        _top = 0;
        Count = 0;
    }

    /// <summary>
    /// Shelf heights come in a few classes (powers of two up to 128, then steps of 64), so pieces of many heights
    /// share a few shelves rather than each opening one the atlas's width.
    /// </summary>
    private static int ShelfHeight(int h)
    {
        if (h > 128) return (h + 63) / 64 * 64;
        var c = MinShelf;
        while (c < h) c *= 2;
        return c;
    }

    private bool Empty(Shelf s) => s.Free.Count == 1 && s.Free[0].Width == Width;

    private static int FindSpan(Shelf s, int w)
    {
        for (var k = 0; k < s.Free.Count; k++)
            if (s.Free[k].Width >= w) return k;
        return -1;
    }
}

/// <summary>
/// One texture the interface draws almost everything from: the kept sprites in one part, the font's glyphs in
/// another, and a white block for plain shapes. Pieces from one texture, drawn with one blending, go to the GPU as
/// one draw however many there are; on the software renderer every draw costs state setup on the main thread and
/// in every tile it touches. Texels are straight (not premultiplied) RGBA, as the rest of the interface draws with
/// the usual blending. The texture belongs to the window's context.
/// </summary>
internal sealed unsafe class UIAtlas : IDisposable
{
    public const int Width = 2048;
    /// <summary>Rows of glyphs at the top (under the white block), sprites below them.</summary>
    public const int GlyphRows = 512, SpriteRows = 1536;
    /// <summary>
    /// The largest sprite kept in the atlas. A large panel is one quad whose pixels cost far more than its draw; kept
    /// in a texture of its own, it leaves the atlas to the many small pieces, and the atlas small.
    /// </summary>
    public const int MaxSpriteWidth = 1024, MaxSpriteHeight = 384;
    public const int Height = GlyphRows + SpriteRows;
    private const int WhiteSize = 8;

    private UIAtlas(R.Texture2D texture)
    {
        Texture = texture;
        Sprites = new ShelfPacker(0, GlyphRows, Width, SpriteRows);
    }

    public R.Texture2D Texture { get; }
    /// <summary>Where sprites go.</summary>
    public ShelfPacker Sprites { get; }
    /// <summary>The font's part: below the white block, above the sprites.</summary>
    public static AtlasSpot GlyphArea => new(0, WhiteSize, Width, GlyphRows - WhiteSize);
    /// <summary>Inside the white block, away from its edges, so a shape's texture coordinates never reach past it.</summary>
    public static R.Rectangle White => new(2, 2, WhiteSize - 4, WhiteSize - 4);
    public static long SpriteTexels => (long)Width * SpriteRows;

    /// <summary>The atlas, or null where the texture cannot be made (then every piece keeps a texture of its own).</summary>
    public static UIAtlas? Create()
    {
        // No pixels: the texture's memory is touched only where pieces are put.
        var id = R.Rlgl.LoadTexture(null, Width, Height, R.PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) return null;
        var texture = new R.Texture2D { Id = id, Width = Width, Height = Height, Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 };
        R.Raylib.SetTextureFilter(texture, R.TextureFilter.Point);
        R.Raylib.SetTextureWrap(texture, R.TextureWrap.Clamp);
        var white = stackalloc uint[WhiteSize * WhiteSize];
        new Span<uint>(white, WhiteSize * WhiteSize).Fill(0xFFFFFFFF);
        R.Raylib.UpdateTextureRec(texture, new R.Rectangle(0, 0, WhiteSize, WhiteSize), white);
        return new UIAtlas(texture);
    }

    /// <summary>Puts a piece's RGBA pixels (rows from the top) in its spot.</summary>
    public void Put(AtlasSpot spot, void* rgba)
    {
        // Quads waiting in the batch may sample texels that spot held before.
        R.Rlgl.DrawRenderBatchActive();
        R.Raylib.UpdateTextureRec(Texture, spot.Source, rgba);
    }

    public void Dispose() => R.Raylib.UnloadTexture(Texture);
}
