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
            foreach (var c in Cases)
            {
                // Placed off whole pixels, so the rounding to pixels is part of what must agree.
                var at = new Rect(57.3f, 61.6f, 203.4f, 117.7f);
                var moved = at with { X = at.X + 151.45f, Y = at.Y + 173.2f };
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
                var shown = ui.Sprites.ShownThisDraw;

                long covered = 0, over = 0;
                var worst = 0;
                for (var i = 0; i < direct.Length; i += 4)
                {
                    if (direct[i] != background[i] || direct[i + 1] != background[i + 1] || direct[i + 2] != background[i + 2]) covered++;
                    var d = 0;
                    for (var k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(direct[i + k] - kept[i + k]));
                    worst = Math.Max(worst, d);
                    if (d > 1) over++;
                }
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"case {c.Name}: covered={covered} shown={shown} worst={worst} over-one={over}"));
            }
            Lifecycle(cache, font, output);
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
