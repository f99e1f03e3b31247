using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// Everything one laid-out interface element is drawn from, read from the engine objects once a frame: its place
/// and clip, its image (the colour already tinted by its button's state), its focus ring and its text. The panels
/// are drawn from these values alone and the frame's digest is made of the same values.
/// </summary>
internal struct UIElementState
{
    /// <summary>Which element it is: its text layout is kept by it. Never read for drawing.</summary>
    public object Key;
    /// <summary>Pixels per canvas unit, and the canvas's size in its units.</summary>
    public float Scale;
    public Vector2 Full;
    public Rect Clip;
    public Rect Bounds;
    /// <summary>A pressed button at or above it lowers it.</summary>
    public bool Pressed;
    /// <summary>Its button has the keyboard's focus while the keyboard is in use: the ring shows.</summary>
    public bool Focused;
    public bool HasImage;
    public Color Fill;
    public float CornerRadius;
    public float BorderWidth;
    public Color BorderColor;
    public UIShape Shape;
    public Texture? Texture;
    public int TextureVersion;
    public bool TextureSmooth;
    public bool HasText;
    public string? Text;
    public float FontSize;
    public float LineSpacing;
    public bool Wrap;
    public TextAlign Align;
    public TextVAlign VAlign;
    public Color TextColor;
    public Color ShadowColor;

    public readonly void AddTo(ref FrameSignature sig)
    {
        sig.AddIdentity(Key);
        sig.Add(Scale);
        sig.Add(Full);
        sig.Add(Clip);
        sig.Add(Bounds);
        sig.Add(Pressed);
        sig.Add(Focused);
        sig.Add(HasImage);
        sig.Add(Fill);
        sig.Add(CornerRadius);
        sig.Add(BorderWidth);
        sig.Add(BorderColor);
        sig.Add((int)Shape);
        sig.AddIdentity(Texture);
        sig.Add(TextureVersion);
        sig.Add(TextureSmooth);
        sig.Add(HasText);
        sig.Add(Text);
        sig.Add(FontSize);
        sig.Add(LineSpacing);
        sig.Add(Wrap);
        sig.Add((int)Align);
        sig.Add((int)VAlign);
        sig.Add(TextColor);
        sig.Add(ShadowColor);
    }
}

/// <summary>The interface of one frame as drawn, in drawing order. Reading allocates nothing once the list has grown.</summary>
internal sealed class UIState
{
    private readonly List<UIElementState> _elements = new();

    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>The font's atlas, and its generation: new glyphs go to free parts of it, a new generation moves every glyph.</summary>
    public uint AtlasId { get; private set; }
    public int AtlasGeneration { get; private set; }
    public IReadOnlyList<UIElementState> Elements => _elements;

    /// <summary>Lays the interface out and reads it, for a window of the given size in pixels.</summary>
    public void Read(GameRuntime runtime, int width, int height, uint atlasId, int atlasGeneration)
    {
        (Width, Height, AtlasId, AtlasGeneration) = (width, height, atlasId, atlasGeneration);
        _elements.Clear();
        var ui = runtime.UI;
        ui.Layout();
        var items = ui.Items;
        var keyboard = runtime.Input.KeyboardUsed;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var go = item.Rect.GameObject;
            if (!FindCanvas(go, out var canvas, out var pressed)) continue;
            var e = new UIElementState
            {
                Key = go,
                Scale = canvas.ScaleFor(width, height),
                Full = canvas.SizeFor(width, height),
                Clip = item.Clip,
                Bounds = item.Bounds,
                Pressed = pressed,
            };
            var button = go.GetComponent<UIButton>();
            e.Focused = button is not null && button.IsActiveAndEnabled && button.HasFocus && keyboard;
            var image = go.GetComponent<UIImage>();
            if (image is not null)
            {
                e.CornerRadius = image.CornerRadius;
                e.Shape = image.Shape;
                if (image.Enabled)
                {
                    e.HasImage = true;
                    var color = image.Color;
                    // A button's own state colours are its look; a textured button is tinted by them instead.
                    if (button is not null && button.Enabled)
                    {
                        var state = StateColor(button);
                        color = image.Texture is null ? state with { A = (byte)(state.A * color.A / 255) } : Multiply(color, state);
                    }
                    e.Fill = color;
                    e.BorderWidth = image.BorderWidth;
                    e.BorderColor = image.BorderColor;
                    e.Texture = image.Texture;
                    e.TextureVersion = image.Texture?.Version ?? 0;
                    e.TextureSmooth = image.Texture?.Smooth ?? false;
                }
            }
            var text = go.GetComponent<UIText>();
            if (text is { Enabled: true } && !string.IsNullOrEmpty(text.Text))
            {
                e.HasText = true;
                e.Text = text.Text;
                e.FontSize = text.FontSize;
                e.LineSpacing = text.LineSpacing;
                e.Wrap = text.Wrap;
                e.Align = text.Align;
                e.VAlign = text.VAlign;
                e.TextColor = text.Color;
                e.ShadowColor = text.ShadowColor;
            }
            _elements.Add(e);
        }
    }

    /// <summary>The same digest twice means the same panels on screen.</summary>
    public void AddTo(ref FrameSignature sig) => AddTo(ref sig, _elements.Count);

    /// <summary>The digest of the first elements only: what a picture of the frame drawn up to them shows.</summary>
    public void AddTo(ref FrameSignature sig, int count)
    {
        sig.Add(Width);
        sig.Add(Height);
        sig.Add((int)AtlasId);
        sig.Add(AtlasGeneration);
        sig.Add(_elements.Count);
        sig.Add(count);
        for (var i = 0; i < count; i++) _elements[i].AddTo(ref sig);
    }

    /// <summary>The element's canvas, and whether a pressed button at or above it lowers it.</summary>
    private static bool FindCanvas(GameObject go, out Canvas canvas, out bool pressed)
    {
        pressed = false;
        for (var o = go; o is not null; o = o.Parent)
        {
            var b = o.GetComponent<UIButton>();
            if (b is { IsPressed: true, Enabled: true, Interactable: true }) pressed = true;
            var c = o.GetComponent<Canvas>();
            if (c is not null) { canvas = c; return true; }
        }
        canvas = null!;
        return false;
    }

    private static Color StateColor(UIButton b)
    {
        if (!b.Interactable) return b.DisabledColor;
        if (b.IsPressed) return b.PressedColor;
        if (b.IsHovered) return b.HoverColor;
        return b.NormalColor;
    }

    private static Color Multiply(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
