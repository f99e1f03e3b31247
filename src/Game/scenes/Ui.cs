/*
 * Creates child objects with their rectangle, image, text and button components already filled in.
 * Element is the base: Centered, Text and Button go through it to place a box of fixed size at one
 * anchor point, while FillText stretches with its parent instead. Button combines both, a fixed
 * box with a stretched label inside. Each call adds new objects and keeps no reference to them, so
 * callers hold on to what is returned.
 */
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Content;

namespace DogPatrol.Game.Scenes;

/// <summary>Builds interface objects in the game's one style (panels, text, buttons).</summary>
public static class Ui
{
    public const float HeadingSize = 40;
    public const float BodySize = 28;
    public const float ButtonSize = 28;
    public const float HudSize = 26;
    public const float SmallSize = 20;

    public static GameObject Canvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var go = scene.CreateObject(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>An element placed at an anchor of its parent with a pivot, size and offset.</summary>
    public static GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 offset = default)
    {
        var go = parent.CreateChild(name);
        var r = go.AddComponent<UIRect>();
        // With both anchors on the same point the element does not stretch with its parent; Size
        // alone sets its extent, and Offset moves its pivot away from the anchor.
        r.AnchorMin = r.AnchorMax = anchor;
        r.Pivot = pivot;
        r.Size = size;
        r.Offset = offset;
        return go;
    }

    public static GameObject Centered(GameObject parent, string name, Vector2 size, Vector2 offset = default) =>
        Element(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), size, offset);

    /// <summary>A dialog panel: navy, rounded, police-blue border.</summary>
    public static UIImage StylePanel(GameObject go)
    {
        // Adds the image component itself, so the object should not already have one from
        // elsewhere. The image is returned so a caller can override single settings, such as the
        // colour.
        var img = go.AddComponent<UIImage>();
        img.Color = Palette.PanelNavy;
        img.CornerRadius = 16;
        img.BorderColor = Palette.PanelBorder;
        img.BorderWidth = 3;
        return img;
    }

    /// <summary>
    /// The colour is nullable because Color.White is not a compile-time constant and cannot be a
    /// default value; null becomes white below.
    /// </summary>
    public static UIText Text(GameObject parent, string name, string text, float size, Vector2 anchor, Vector2 pivot, Vector2 box, Vector2 offset = default,
        TextAlign align = TextAlign.Left, TextVAlign valign = TextVAlign.Top, Color? color = null)
    {
        var go = Element(parent, name, anchor, pivot, box, offset);
        var t = go.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Align = align;
        t.VAlign = valign;
        t.Color = color ?? Color.White;
        return t;
    }

    /// <summary>A text filling its parent, inset by a margin.</summary>
    public static UIText FillText(GameObject parent, string name, string text, float size, float margin, TextAlign align = TextAlign.Left, TextVAlign valign = TextVAlign.Top, Color? color = null)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<UIRect>().Stretch(margin);
        var t = go.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Align = align;
        t.VAlign = valign;
        t.Color = color ?? Color.White;
        return t;
    }

    /// <summary>A rounded police-blue button with a white label.</summary>
    public static UIButton Button(GameObject parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        // The pivot is fixed at the centre, so the offset places the button's middle: at anchor
        // (0, 0), size (200, 60) and offset (100, 30) cover 0 to 200 across and 0 to 60 down.
        var go = Element(parent, name, anchor, new Vector2(0.5f, 0.5f), size, offset);
        var img = go.AddComponent<UIImage>();
        img.Color = Palette.PoliceBlue;
        img.CornerRadius = 12;
        var b = go.AddComponent<UIButton>();
        // The label is a child inset by 4 on each side, so a 220 by 64 button leaves 212 by 56 for
        // its text. No handler is bound here; the caller does that on the returned button.
        FillText(go, "Text", label, ButtonSize, 4, TextAlign.Center, TextVAlign.Middle);
        return b;
    }
}
