using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>
/// Builds interface pieces (canvases, panels, texts, buttons, icons) in the look of the runtime's
/// <see cref="UISystem.Style"/>, for the game's screens and the packages' overlays alike.
/// </summary>
public static class UIKit
{
    /// <summary>The style the object's runtime uses (the engine's greys for an object in no scene yet).</summary>
    public static UIStyle StyleOf(GameObject go) => go.Runtime?.UI.Style ?? UIStyle.Neutral;

    public static GameObject Canvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var go = scene.CreateObject(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>A root object with its own canvas that survives scene changes.</summary>
    public static GameObject SurvivorCanvas(GameRuntime runtime, string name, int sortOrder) =>
        Canvas(runtime.SurvivorScene, name, sortOrder);

    // ---- Placement -----------------------------------------------------------------------------

    /// <summary>An element placed at an anchor of its parent with a pivot, size and offset.</summary>
    public static GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 offset = default)
    {
        var go = parent.CreateChild(name);
        Place(go, anchor, size, offset, pivot);
        return go;
    }

    public static GameObject Centered(GameObject parent, string name, Vector2 size, Vector2 offset = default) =>
        Element(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), size, offset);

    /// <summary>An element filling its parent, inset by the margin.</summary>
    public static GameObject Filled(GameObject parent, string name, float margin = 0)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<UIRect>().Stretch(margin);
        return go;
    }

    /// <summary>Sets (or adds) the object's rectangle; the pivot defaults to the anchor, so a corner anchor keeps it inside.</summary>
    public static UIRect Place(GameObject go, Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        var r = go.GetComponent<UIRect>() ?? go.AddComponent<UIRect>();
        r.Anchor(anchor.X, anchor.Y);
        r.Pivot = pivot ?? anchor;
        r.Size = size;
        r.Offset = offset;
        return r;
    }

    // ---- Images --------------------------------------------------------------------------------

    public static UIImage Image(GameObject go, Color color, float radius = 0, bool raycast = false)
    {
        var img = go.AddComponent<UIImage>();
        img.Color = color;
        img.CornerRadius = radius;
        img.RaycastTarget = raycast;
        return img;
    }

    public static GameObject Box(GameObject parent, string name, Color color, float radius = 0, Color? border = null, float borderWidth = 0, bool raycast = false)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<UIRect>();
        var img = Image(go, color, radius, raycast);
        if (border is Color b) { img.BorderColor = b; img.BorderWidth = borderWidth; }
        return go;
    }

    /// <summary>A full-screen image that takes every touch, so nothing under it can be pressed.</summary>
    public static GameObject Blocker(GameObject parent, string name, Color color)
    {
        var go = Filled(parent, name);
        Image(go, color, raycast: true);
        return go;
    }

    /// <summary>A vector icon that takes no touches.</summary>
    public static UIImage Icon(GameObject parent, string name, UIShape shape, Color color, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 offset = default)
    {
        var img = Image(Element(parent, name, anchor, pivot, size, offset), color);
        img.Shape = shape;
        return img;
    }

    /// <summary>Gives the object the style's panel look: rounded, bordered, blocking touches.</summary>
    public static UIImage StylePanel(GameObject go)
    {
        var s = StyleOf(go);
        var img = Image(go, s.PanelColor, s.PanelRadius, raycast: true);
        img.BorderColor = s.PanelBorderColor;
        img.BorderWidth = s.PanelBorderWidth;
        return img;
    }

    /// <summary>A panel (size and place it with <see cref="Place"/>).</summary>
    public static GameObject Panel(GameObject parent, string name)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<UIRect>();
        StylePanel(go);
        return go;
    }

    /// <summary>A title bar across the top of a panel, inside its border, square where it meets the body.</summary>
    public static UIText TitleBar(GameObject panel, string title, float panelWidth, float height = 72, Color? textColor = null, Color? barColor = null)
    {
        var s = StyleOf(panel);
        var fill = barColor ?? s.TitleBarColor;
        var inset = s.PanelBorderWidth;
        var width = panelWidth - 2 * inset;
        var bar = Element(panel, "TitleBar", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(width, height), new Vector2(0, inset));
        Image(bar, fill, MathF.Max(0, s.PanelRadius - inset));
        var square = Element(bar, "Square", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(width, MathF.Min(height / 2, s.PanelRadius + 4)));
        Image(square, fill);
        return FillText(bar, "Title", title, s.HeadingSize, 6, TextAlign.Center, TextVAlign.Middle, textColor ?? s.TitleTextColor);
    }

    // ---- Texts ---------------------------------------------------------------------------------

    public static UIText Text(GameObject parent, string name, string text, float size, Vector2 anchor, Vector2 pivot, Vector2 box, Vector2 offset = default,
        TextAlign align = TextAlign.Left, TextVAlign valign = TextVAlign.Top, Color? color = null) =>
        SetText(Element(parent, name, anchor, pivot, box, offset), text, size, align, valign, color);

    public static UIText Text(GameObject parent, string name, string text, TextRole role, Vector2 anchor, Vector2 pivot, Vector2 box, Vector2 offset = default,
        TextAlign align = TextAlign.Left, TextVAlign valign = TextVAlign.Top, Color? color = null) =>
        Text(parent, name, text, StyleOf(parent).SizeOf(role), anchor, pivot, box, offset, align, valign, color ?? RoleColor(parent, role));

    /// <summary>A text filling its parent, inset by a margin.</summary>
    public static UIText FillText(GameObject parent, string name, string text, float size, float margin, TextAlign align = TextAlign.Left,
        TextVAlign valign = TextVAlign.Top, Color? color = null) =>
        SetText(Filled(parent, name, margin), text, size, align, valign, color);

    /// <summary>A centred text filling its parent.</summary>
    public static UIText Label(GameObject parent, string name, string text, float size, Color? color = null, TextAlign align = TextAlign.Center,
        TextVAlign valign = TextVAlign.Middle) =>
        FillText(parent, name, text, size, 0, align, valign, color);

    private static Color RoleColor(GameObject go, TextRole role) => role == TextRole.Body || role == TextRole.Small ? StyleOf(go).BodyTextColor : StyleOf(go).TitleTextColor;

    private static UIText SetText(GameObject go, string text, float size, TextAlign align, TextVAlign valign, Color? color)
    {
        var s = StyleOf(go);
        var t = go.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Align = align;
        t.VAlign = valign;
        t.LineSpacing = s.LineSpacing;
        t.Color = color ?? s.TitleTextColor;
        return t;
    }

    // ---- Buttons -------------------------------------------------------------------------------

    /// <summary>A rounded button in the style's colours with its label, centred on an anchor of its parent.</summary>
    public static UIButton Button(GameObject parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var go = Element(parent, name, anchor, new Vector2(0.5f, 0.5f), size, offset);
        var s = StyleOf(go);
        Image(go, s.ButtonColor, s.ButtonRadius, raycast: true);
        var b = go.AddComponent<UIButton>();
        FillText(go, "Text", label, s.ButtonSize, 4, TextAlign.Center, TextVAlign.Middle, s.TitleTextColor);
        return b;
    }

    /// <summary>A button calling back an engine-side listener (package overlays).</summary>
    public static UIButton Button(GameObject parent, string name, string label, Vector2 size, Action onClick)
    {
        var b = Button(parent, name, label, new Vector2(0.5f, 0.5f), size);
        b.Clicked += onClick;
        return b;
    }

    /// <summary>Gives a button its own colour, with lighter and darker shades of it for hover and press.</summary>
    public static void StyleButton(UIButton button, Color normal)
    {
        button.NormalColor = normal;
        button.HoverColor = Color.Lerp(normal, Color.White, 0.18f);
        button.PressedColor = normal.Scaled(0.75f);
    }

    /// <summary>
    /// Makes the button its dialog's main one: the focus goes to it when it comes up (so Enter answers it), and
    /// it wears the style's main fill and text colour, with lighter and darker shades for hover and press.
    /// </summary>
    public static UIButton MainButton(UIButton button)
    {
        var s = StyleOf(button.GameObject);
        button.IsDefault = true;
        StyleButton(button, s.MainButtonColor);
        if (LabelOf(button) is { } label) label.Color = s.MainButtonTextColor;
        return button;
    }

    /// <summary>The text of a button made by the kit.</summary>
    public static UIText? LabelOf(UIButton button) => button.GameObject.FindChild("Text")?.GetComponent<UIText>();
}
