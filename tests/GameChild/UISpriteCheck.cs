using System.Globalization;
using DogPatrol.Desktop.Rendering;
using DogPatrol.Desktop.Text;
using DogPatrol.Engine;
using R = Raylib_cs;

namespace DogPatrol.GameChild;

/// <summary>One interface piece to draw both ways: its look, and where it lies (canvas units, at a canvas scale).</summary>
public sealed record UISpriteCase(string Name, UIShape Shape, Color Fill, float CornerRadius = 0, float BorderWidth = 0, Color BorderColor = default,
    bool Focused = false, float Scale = 1, bool Textured = false);

/// <summary>
/// In a real window: each case drawn directly, and drawn from its kept sprite after the element has moved (the
/// sprite is made at one place and shown at another), over a striped background so that blending shows. Prints
/// one line a case: how many pixels it covers, how many pieces came from a sprite, the largest difference of a
/// colour channel and how many pixels differ by more than one level.
/// </summary>
public static class UISpriteCheck
{
    private static readonly Color Navy = Color.FromHex("#14213D");
    private static readonly Color Blue = Color.FromHex("#1E4FA3");
    private static readonly Color Gold = Color.FromHex("#F5C542");
    private static readonly Color White = Color.FromHex("#FFFFFF");

    public static readonly UISpriteCase[] Cases =
    {
        new("circle", UIShape.Circle, Blue),
        new("circle translucent", UIShape.Circle, White.WithAlpha(0.35f)),
        new("circle translucent fill, opaque border", UIShape.Circle, White.WithAlpha(0.3f), BorderWidth: 4, BorderColor: White),
        new("circle opaque fill, translucent border", UIShape.Circle, Blue, BorderWidth: 5, BorderColor: White.WithAlpha(0.5f)),
        new("ring", UIShape.Ring, White.WithAlpha(0.6f)),
        new("ring with thickness", UIShape.Ring, Gold, BorderWidth: 9, BorderColor: White),
        new("star", UIShape.Star, Gold),
        new("star with border", UIShape.Star, Gold, BorderWidth: 3, BorderColor: Navy),
        new("star translucent border", UIShape.Star, Gold.WithAlpha(0.5f), BorderWidth: 4, BorderColor: White.WithAlpha(0.6f)),
        new("padlock", UIShape.Padlock, Color.FromHex("#F2F2E9")),
        new("padlock translucent", UIShape.Padlock, Color.FromHex("#F2F2E9").WithAlpha(0.7f)),
        new("play", UIShape.Play, White),
        new("pause", UIShape.Pause, White.WithAlpha(0.8f)),
        new("cross", UIShape.Cross, Color.FromHex("#E53935")),
        new("cross translucent", UIShape.Cross, White.WithAlpha(0.5f)),
        new("check", UIShape.Check, Color.FromHex("#2E8B57")),
        new("check translucent", UIShape.Check, White.WithAlpha(0.5f)),
        new("jump", UIShape.Jump, White),
        new("jump translucent", UIShape.Jump, White.WithAlpha(0.5f)),
        new("clock", UIShape.Clock, Color.FromHex("#F2F2E9")),
        new("clock translucent", UIShape.Clock, White.WithAlpha(0.55f)),
        new("rounded rect", UIShape.None, Blue, CornerRadius: 12),
        new("rounded rect translucent", UIShape.None, Navy.WithAlpha(0.92f), CornerRadius: 16),
        new("rounded rect with border", UIShape.None, Blue, CornerRadius: 12, BorderWidth: 3, BorderColor: Gold),
        new("panel: translucent fill, opaque border", UIShape.None, Navy.WithAlpha(0.92f), CornerRadius: 16, BorderWidth: 3, BorderColor: Blue),
        new("panel: opaque fill, translucent border", UIShape.None, Navy, CornerRadius: 16, BorderWidth: 4, BorderColor: White.WithAlpha(0.4f)),
        new("border only", UIShape.None, default, CornerRadius: 10, BorderWidth: 3, BorderColor: White.WithAlpha(0.7f)),
        new("square with border", UIShape.None, Blue.WithAlpha(0.5f), BorderWidth: 2, BorderColor: White),
        new("texture with border", UIShape.None, White, CornerRadius: 8, BorderWidth: 3, BorderColor: Gold, Textured: true),
        new("focused button", UIShape.None, Blue, CornerRadius: 12, Focused: true),
        new("focused round button", UIShape.Circle, Blue, Focused: true),
        new("panel at 1.5x", UIShape.None, Navy.WithAlpha(0.92f), CornerRadius: 16, BorderWidth: 3, BorderColor: Blue, Scale: 1.5f),
        new("jump at 0.8x", UIShape.Jump, White, Scale: 0.8f),
        new("focused at 1.5x", UIShape.None, Gold, CornerRadius: 12, Focused: true, Scale: 1.5f),
    };

    private const int Width = 640, Height = 480;

    public static int Run(TextWriter output)
    {
        R.Raylib.SetTraceLogLevel(R.TraceLogLevel.Warning);
        R.Raylib.InitWindow(Width, Height, "ui sprites");
        if (!R.Raylib.IsWindowReady()) return 1;
        var log = new Log();
        var cache = new GpuCache(log);
        var font = GameFont.Load(log);
        var ui = new UIRenderer(cache, font);
        var texture = Checker();
        try
        {
            var background = Capture(ui, Array.Empty<UIElementState>());
            // The renderer's first draw makes its batch: what was drawn before it must still reach the screen.
            var again = Capture(ui, Array.Empty<UIElementState>());
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first-draw: differing={Differences(again, background, background).Covered}"));
            foreach (var c in Cases)
            {
                var (covered, shown, worst, over) = DirectAndKept(ui, c, texture, background);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"case {c.Name}: covered={covered} shown={shown} in-atlas={ui.Sprites.InAtlas} worst={worst} over-one={over}"));
            }
            Lifecycle(cache, font, output);
            Reuse(cache, font, texture, background, output);
            AtlasFull(cache, font, texture, background, output);
            Texts(cache, font, log, background, output);
            HudDraws(cache, font, output);
            output.Flush();
            return 0;
        }
        finally
        {
            ui.Dispose();
            font.Dispose();
            cache.Dispose();
            R.Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The case drawn directly at one place, then made into a sprite at another and shown at the first: how many
    /// pixels it covers, pieces shown from a sprite, the largest channel difference and pixels more than one apart.
    /// </summary>
    private static (long Covered, int Shown, int Worst, long Over) DirectAndKept(UIRenderer ui, UISpriteCase c, Texture texture, byte[] background,
        float dx = 151.45f, float dy = 173.2f)
    {
        // Placed off whole pixels, so the rounding to pixels is part of what must agree.
        var at = new Rect(57.3f, 61.6f, 203.4f, 117.7f);
        var moved = at with { X = at.X + dx, Y = at.Y + dy };
        if (c.Shape != UIShape.None) (at, moved) = (at with { Width = 96.6f, Height = 96.6f }, moved with { Width = 96.6f, Height = 96.6f });
        at = Scaled(at, c.Scale);
        moved = Scaled(moved, c.Scale);

        ui.Sprites.Enabled = false;
        var direct = Capture(ui, [Element(c, moved, texture)]);
        ui.Sprites.Enabled = true;
        // Two frames at the first place make the sprite; the third shows it at the second place.
        Capture(ui, [Element(c, at, texture)]);
        Capture(ui, [Element(c, at, texture)]);
        var kept = Capture(ui, [Element(c, moved, texture)]);
        var (covered, worst, over) = Differences(background, direct, kept);
        return (covered, ui.Sprites.ShownThisDraw, worst, over);
    }

    /// <summary>Pixels of a that differ from the background; the largest channel difference of a and b, and how many pixels differ by more than one.</summary>
    private static (long Covered, int Worst, long Over) Differences(byte[] background, byte[] a, byte[] b)
    {
        long covered = 0, over = 0;
        var worst = 0;
        for (var i = 0; i < a.Length; i += 4)
        {
            if (a[i] != background[i] || a[i + 1] != background[i + 1] || a[i + 2] != background[i + 2]) covered++;
            var d = 0;
            for (var k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(a[i + k] - b[i + k]));
            worst = Math.Max(worst, d);
            if (d > 1) over++;
        }
        return (covered, worst, over);
    }

    /// <summary>
    /// A sprite freed from the atlas gives its texels to the next one: a smaller piece of other colours made
    /// there must show only its own pixels, none of the one before.
    /// </summary>
    private static void Reuse(GpuCache cache, GameFont font, Texture texture, byte[] background, TextWriter output)
    {
        using var ui = new UIRenderer(cache, font);
        var first = new UISpriteCase("reuse first", UIShape.Star, Gold, BorderWidth: 4, BorderColor: Color.FromHex("#E53935"));
        DirectAndKept(ui, first, texture, background);
        var firstSpot = ui.Sprites.LastPlaced;
        for (var i = 0; i < UISprites.UnusedDraws + 61; i++) Capture(ui, Array.Empty<UIElementState>());
        var freed = ui.Sprites.Count;
        var second = new UISpriteCase("reuse second", UIShape.Cross, Blue, Scale: 1.25f);
        var (covered, shown, worst, over) = DirectAndKept(ui, second, texture, background);
        var secondSpot = ui.Sprites.LastPlaced;
        var inside = secondSpot.X >= firstSpot.X && secondSpot.Y >= firstSpot.Y && secondSpot.X + secondSpot.Width <= firstSpot.X + firstSpot.Width
            && secondSpot.Y + secondSpot.Height <= firstSpot.Y + firstSpot.Height;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"reuse: freed-to={freed} same-place={(inside && secondSpot.Width < firstSpot.Width ? 1 : 0)} covered={covered} shown={shown} in-atlas={ui.Sprites.InAtlas} worst={worst} over-one={over}"));
    }

    /// <summary>With no room left in the atlas a sprite gets a texture of its own and still shows the piece's pixels.</summary>
    private static void AtlasFull(GpuCache cache, GameFont font, Texture texture, byte[] background, TextWriter output)
    {
        using var ui = new UIRenderer(cache, font);
        var packer = ui.Atlas!.Sprites;
        var taken = new List<AtlasSpot>();
        while (packer.TryPlace(250, 250, out var spot)) taken.Add(spot);
        var c = new UISpriteCase("atlas full", UIShape.None, Navy.WithAlpha(0.92f), CornerRadius: 16, BorderWidth: 3, BorderColor: Blue);
        var (covered, shown, worst, over) = DirectAndKept(ui, c, texture, background);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"atlas-full: filled={taken.Count} covered={covered} shown={shown} kept={ui.Sprites.Count} in-atlas={ui.Sprites.InAtlas} worst={worst} over-one={over}"));
        foreach (var spot in taken) packer.Free(spot);
    }

    private static readonly (string Name, string Text, float Size, Color Color, Color Shadow)[] TextCases =
    {
        ("opaque with shadow", "任务 5", 36, White, Color.FromHex("#000000").WithAlpha(0.5f)),
        ("translucent", "2 : 01", 30, White.WithAlpha(0.6f), default),
        ("gold small", "攻击 跳跃", 20, Gold, default),
        ("translucent with translucent shadow", "重新开始", 28, Color.FromHex("#F2F2E9").WithAlpha(0.45f), Navy.WithAlpha(0.7f)),
    };

    public static IEnumerable<string> TextCaseNames => TextCases.Select(c => c.Name);

    /// <summary>
    /// Text drawn from the glyphs in the shared atlas against the same text drawn from a font with an
    /// atlas of its own, the way texts were drawn before they shared the sprites' texture.
    /// </summary>
    private static void Texts(GpuCache cache, GameFont font, Log log, byte[] background, TextWriter output)
    {
        using var shared = new UIRenderer(cache, font);
        var ownFont = GameFont.Load(log);
        try
        {
            using var own = new UIRenderer(cache, ownFont, atlas: false);
            foreach (var (name, text, size, color, shadow) in TextCases)
            {
                var e = TextElement(name, text, size, color, shadow);
                var a = Capture(shared, [e]);
                var b = Capture(own, [e]);
                var (covered, worst, over) = Differences(background, b, a);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"text {name}: covered={covered} shared={(font.Atlas.Id == shared.Atlas!.Texture.Id && ownFont.Atlas.Id != font.Atlas.Id ? 1 : 0)} worst={worst} over-one={over}"));
            }

            // A font whose part of the atlas fills in the middle of a text moves to an atlas of its own, and the
            // text still comes out whole in that very frame.
            var small = GameFont.Load(log);
            try
            {
                using var cramped = new UIRenderer(cache, small);
                var area = UIAtlas.GlyphArea;
                small.ShareAtlas(cramped.Atlas!.Texture, area.X, area.Y, 90, 40);
                var e = TextElement("cramped", "重新开始 主菜单", 28, White, default);
                var a = Capture(cramped, [e]);
                var b = Capture(own, [e]);
                var (covered, worst, _) = Differences(background, b, a);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"text-overflow: left={(small.Atlas.Id != cramped.Atlas.Texture.Id ? 1 : 0)} covered={covered} worst={worst}"));
            }
            finally { small.Dispose(); }
        }
        finally { ownFont.Dispose(); }
    }

    private static UIElementState TextElement(string key, string text, float size, Color color, Color shadow) => new()
    {
        Key = key,
        Scale = 1,
        Full = new System.Numerics.Vector2(Width, Height),
        Clip = new Rect(0, 0, Width, Height),
        Bounds = new Rect(63.4f, 81.7f, 400, 60),
        HasText = true,
        Text = text,
        FontSize = size,
        LineSpacing = 1.2f,
        TextColor = color,
        ShadowColor = shadow,
    };

    /// <summary>
    /// What a level's interface costs a frame: frames with none, with every sprite and the font in textures of their
    /// own, and with the atlas, taken in turns; wall time and the process's CPU time (the software renderer's
    /// threads included) a frame. A measurement, not a test.
    /// </summary>
    public static int Bench(TextWriter output)
    {
        R.Raylib.SetTraceLogLevel(R.TraceLogLevel.Warning);
        R.Raylib.InitWindow(1280, 720, "ui bench");
        if (!R.Raylib.IsWindowReady()) return 1;
        var log = new Log();
        var cache = new GpuCache(log);
        GameFont[] fonts = [GameFont.Load(log), GameFont.Load(log)];
        UIRenderer?[] renderers = [null, new UIRenderer(cache, fonts[0], atlas: false), new UIRenderer(cache, fonts[1])];
        string[] names = ["none", "own-textures", "atlas"];
        var hud = Hud();
        var wall = new double[3];
        var cpu = new double[3];
        var counts = new int[3];
        var clock = new System.Diagnostics.Stopwatch();
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        for (var round = 0; round < 30; round++)
            for (var mode = 0; mode < 3; mode++)
            {
                process.Refresh();
                var cpu0 = process.TotalProcessorTime;
                clock.Restart();
                for (var f = 0; f < 60; f++)
                {
                    R.Raylib.BeginDrawing();
                    R.Raylib.ClearBackground(new R.Color(90, 100, 110, 255));
                    renderers[mode]?.Draw(hud);
                    R.Raylib.EndDrawing();
                }
                clock.Stop();
                process.Refresh();
                // The first rounds make the sprites and warm up.
                if (round < 2) continue;
                wall[mode] += clock.Elapsed.TotalMilliseconds;
                cpu[mode] += (process.TotalProcessorTime - cpu0).TotalMilliseconds;
                counts[mode] += 60;
            }
        for (var m = 0; m < 3; m++)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ui-bench {names[m]}: wall-ms={wall[m] / counts[m]:0.000} cpu-ms={cpu[m] / counts[m]:0.000} draws={renderers[m]?.Draws ?? 0}"));
        foreach (var r in renderers) r?.Dispose();
        foreach (var f in fonts) f.Dispose();
        cache.Dispose();
        R.Raylib.CloseWindow();
        return 0;
    }

    /// <summary>A level's interface (panels, round buttons, icons, texts, a plain bar): once its sprites are made, how many draws it takes.</summary>
    private static void HudDraws(GpuCache cache, GameFont font, TextWriter output)
    {
        using var ui = new UIRenderer(cache, font);
        var hud = Hud();
        for (var i = 0; i < 3; i++) Capture(ui, hud);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"hud: draws={ui.Draws} kept={ui.Sprites.Count} in-atlas={ui.Sprites.InAtlas} shown={ui.Sprites.ShownThisDraw}"));
    }

    private static UIElementState[] Hud()
    {
        UIElementState Piece(string key, UIShape shape, Rect bounds, Color fill, float radius = 0, float border = 0, Color edge = default) => new()
        {
            Key = key,
            Scale = 1,
            Full = new System.Numerics.Vector2(Width, Height),
            Clip = new Rect(0, 0, Width, Height),
            Bounds = bounds,
            HasImage = true,
            Fill = fill,
            Shape = shape,
            CornerRadius = radius,
            BorderWidth = border,
            BorderColor = edge,
        };
        UIElementState Label(UIElementState e, string text) => e with { HasText = true, Text = text, FontSize = 28, LineSpacing = 1.2f, TextColor = White };
        UIElementState[] hud =
        [
            Label(Piece("objective", UIShape.None, new Rect(20, 20, 220, 64), Navy.WithAlpha(0.92f), 12, 3, Blue), "任务 5"),
            Piece("countdown", UIShape.None, new Rect(260, 20, 340, 64), Navy.WithAlpha(0.92f), 12, 3, Blue),
            Piece("clock", UIShape.Clock, new Rect(270, 30, 28, 28), White),
            Label(Piece("time", UIShape.None, new Rect(300, 24, 200, 40), default), "2 : 01"),
            Piece("bar back", UIShape.None, new Rect(280, 66, 300, 8), White.WithAlpha(0.25f)),
            Piece("bar", UIShape.None, new Rect(280, 66, 217, 8), Gold),
            Piece("pause", UIShape.None, new Rect(560, 100, 64, 64), Blue, 10),
            Piece("pause icon", UIShape.Pause, new Rect(572, 112, 40, 40), White),
            Piece("stick", UIShape.Circle, new Rect(30, 250, 200, 200), White.WithAlpha(0.3f), 0, 3, White.WithAlpha(0.6f)),
            Piece("knob", UIShape.Circle, new Rect(90, 310, 80, 80), White.WithAlpha(0.55f)),
            Label(Piece("jump", UIShape.Circle, new Rect(360, 300, 120, 120), Blue, 0, 3, White), "跳跃"),
            Piece("jump icon", UIShape.Jump, new Rect(395, 315, 50, 50), White),
            Label(Piece("attack", UIShape.Circle, new Rect(500, 300, 120, 120), White.WithAlpha(0.35f), 0, 3, White.WithAlpha(0.6f)), "攻击"),
            Piece("cross", UIShape.Cross, new Rect(535, 315, 50, 50), White),
        ];
        return hud;
    }

    /// <summary>
    /// When sprites are made and freed: a steady new element gets one on its second frame; an element whose size
    /// changes every frame gets none, and once it stops, none until it has stayed the same for a while; a sprite
    /// not shown for long enough is freed.
    /// </summary>
    private static void Lifecycle(GpuCache cache, GameFont font, TextWriter output)
    {
        using var ui = new UIRenderer(cache, font);
        var steady = new UISpriteCase("steady", UIShape.Circle, Blue);
        var growing = new UISpriteCase("growing", UIShape.None, Navy.WithAlpha(0.92f), CornerRadius: 16, BorderWidth: 3, BorderColor: Blue);
        void Frame(params UIElementState[] elements)
        {
            R.Raylib.BeginDrawing();
            R.Raylib.ClearBackground(new R.Color(40, 44, 52, 255));
            ui.Draw(elements);
            R.Raylib.EndDrawing();
        }
        var circle = new Rect(20, 20, 60, 60);
        Frame(Element(steady, circle, null!));
        var freshFirst = ui.Sprites.Count;
        Frame(Element(steady, circle, null!));
        var freshSecond = ui.Sprites.Count;

        for (var i = 0; i < 40; i++) Frame(Element(growing, new Rect(100, 100, 200 + i, 120), null!));
        var churn = ui.Sprites.Count - freshSecond;
        for (var i = 0; i < 5; i++) Frame(Element(growing, new Rect(100, 100, 260, 120), null!));
        var settledEarly = ui.Sprites.Count - freshSecond;
        for (var i = 0; i < UISprites.SettledDraws; i++) Frame(Element(growing, new Rect(100, 100, 260, 120), null!));
        var settledLate = ui.Sprites.Count - freshSecond;
        var shown = ui.Sprites.ShownThisDraw;

        var kept = ui.Sprites.Count;
        for (var i = 0; i < UISprites.UnusedDraws + 61; i++) Frame();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"lifecycle: fresh-first={freshFirst} fresh-second={freshSecond} churn={churn} settled-early={settledEarly} settled-late={settledLate} settled-shown={shown} kept={kept} unused-after={ui.Sprites.Count}"));
    }

    private static Rect Scaled(Rect r, float scale) => new(r.X / scale, r.Y / scale, r.Width / scale, r.Height / scale);

    private static UIElementState Element(UISpriteCase c, Rect bounds, Texture texture) => new()
    {
        Key = c,
        Scale = c.Scale,
        Full = new System.Numerics.Vector2(Width / c.Scale, Height / c.Scale),
        Clip = new Rect(0, 0, Width / c.Scale, Height / c.Scale),
        Bounds = bounds,
        Focused = c.Focused,
        HasImage = true,
        Fill = c.Fill,
        CornerRadius = c.CornerRadius,
        BorderWidth = c.BorderWidth,
        BorderColor = c.BorderColor,
        Shape = c.Shape,
        Texture = c.Textured ? texture : null,
        TextureVersion = c.Textured ? texture.Version : 0,
    };

    /// <summary>One frame over the stripes; the screen's pixels as drawn, RGBA rows from the top.</summary>
    private static unsafe byte[] Capture(UIRenderer ui, UIElementState[] elements)
    {
        R.Raylib.BeginDrawing();
        R.Raylib.ClearBackground(new R.Color(40, 44, 52, 255));
        R.Color[] stripes = { new(200, 60, 40, 255), new(30, 160, 90, 255), new(240, 240, 240, 255), new(20, 20, 20, 255), new(90, 120, 230, 255) };
        for (var k = 0; k < 16; k++) R.Raylib.DrawRectangle(k * 40, 0, 40, Height, stripes[k % stripes.Length]);
        ui.Draw(elements);
        R.Rlgl.DrawRenderBatchActive();
        var image = R.Raylib.LoadImageFromScreen();
        var bytes = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        R.Raylib.UnloadImage(image);
        R.Raylib.EndDrawing();
        return bytes;
    }

    private static Texture Checker()
    {
        var t = new Texture("checker", 32, 32) { Smooth = false };
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
                t.Set(x, y, (x / 4 + y / 4) % 2 == 0 ? Color.FromHex("#F2F2E9") : Color.FromHex("#1E4FA3"));
        return t;
    }
}
