using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Packages;

/// <summary>
/// Builds the packages' on-screen pieces (test ads, the exit dialog, toasts) from engine UI objects,
/// so the desktop renderer draws them like any other canvas.
/// </summary>
public static class PackageUi
{
    public static readonly Color PanelColor = Color.FromHex("#14213D").WithAlpha(0.92f);
    public static readonly Color PoliceBlue = Color.FromHex("#1E4FA3");
    public static readonly Color BodyText = Color.FromHex("#E8ECF2");

    // Above every game canvas; ads above the exit dialog, so an exit interstitial covers it until closed.
    public const int DialogSortOrder = 20000;
    public const int ToastSortOrder = 25000;
    public const int AdSortOrder = 30000;

    /// <summary>A root object that survives scene changes, with its own canvas.</summary>
    public static GameObject SurvivorCanvas(GameRuntime runtime, string name, int sortOrder)
    {
        var go = runtime.SurvivorScene.CreateObject(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    public static UIRect Rect(GameObject go, Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        var r = go.GetComponent<UIRect>() ?? go.AddComponent<UIRect>();
        r.Anchor(anchor.X, anchor.Y);
        r.Pivot = pivot ?? anchor;
        r.Size = size;
        r.Offset = offset;
        return r;
    }

    /// <summary>A full-screen image that takes every touch, so nothing under it can be pressed.</summary>
    public static GameObject Blocker(GameObject parent, string name, Color color)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<UIRect>().Stretch();
        var img = go.AddComponent<UIImage>();
        img.Color = color;
        img.RaycastTarget = true;
        return go;
    }

    public static GameObject Box(GameObject parent, string name, Color color, float radius = 0, Color? border = null, float borderWidth = 0, bool raycast = false)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<UIRect>();
        var img = go.AddComponent<UIImage>();
        img.Color = color;
        img.CornerRadius = radius;
        if (border is Color b) { img.BorderColor = b; img.BorderWidth = borderWidth; }
        img.RaycastTarget = raycast;
        return go;
    }

    /// <summary>The style's dialog panel: navy at 92 %, 3 px police-blue border, radius 16.</summary>
    public static GameObject Panel(GameObject parent, string name) =>
        Box(parent, name, PanelColor, 16, PoliceBlue, 3, raycast: true);

    public static UIText Label(GameObject parent, string name, string text, float size, Color color, TextAlign align = TextAlign.Center, TextVAlign valign = TextVAlign.Middle)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<UIRect>().Stretch();
        var t = go.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Align = align;
        t.VAlign = valign;
        return t;
    }

    /// <summary>The style's button: police blue, radius 12, white text of size 28.</summary>
    public static UIButton Button(GameObject parent, string name, string label, Vector2 size, Action onClick)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<UIRect>().Size = size;
        var img = go.AddComponent<UIImage>();
        img.Color = PoliceBlue;
        img.CornerRadius = 12;
        var button = go.AddComponent<UIButton>();
        button.Clicked += onClick;
        Label(go, "Label", label, 28, Color.White);
        return button;
    }
}
