using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>A rectangle in canvas units (reference 1280×720, origin top left, y down).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
}

/// <summary>
/// The root of a user-interface tree, laid out at a reference resolution and scaled to the window
/// (uniformly, so the canvas grows in the window's longer direction and anchors keep to the edges).
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceSize { get; set; } = new(1280, 720);

    /// <summary>Higher draws later, on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>The canvas size in reference units for the current screen.</summary>
    public Vector2 SizeFor(int screenWidth, int screenHeight)
    {
        var scale = ScaleFor(screenWidth, screenHeight);
        return new Vector2(screenWidth / scale, screenHeight / scale);
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFor(int screenWidth, int screenHeight) =>
        MathF.Max(1e-3f, MathF.Min(screenWidth / ReferenceSize.X, screenHeight / ReferenceSize.Y));
}

/// <summary>
/// Placement of a user-interface element inside its parent's rectangle: anchors (0..1 of the parent),
/// pivot (0..1 of itself), size, and the object's local position as the offset from the anchor point.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size, or with stretched anchors the amount added to the stretched size.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Offset from the anchor point: the object's local position (x, y).</summary>
    public Vector2 Offset
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    public void Anchor(float x, float y) { AnchorMin = AnchorMax = new Vector2(x, y); }

    /// <summary>Fills the parent, inset by the margin on every side.</summary>
    public void Stretch(float margin = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-2 * margin, -2 * margin);
        Offset = Vector2.Zero;
    }

    public Rect Layout(Rect parent)
    {
        var aMin = new Vector2(parent.X + parent.Width * AnchorMin.X, parent.Y + parent.Height * AnchorMin.Y);
        var aMax = new Vector2(parent.X + parent.Width * AnchorMax.X, parent.Y + parent.Height * AnchorMax.Y);
        var size = aMax - aMin + Size;
        var anchorPoint = aMin + (aMax - aMin) * Pivot + Offset;
        var min = anchorPoint - size * Pivot;
        return new Rect(min.X, min.Y, MathF.Max(0, size.X), MathF.Max(0, size.Y));
    }
}

/// <summary>A filled (optionally rounded, bordered, textured) rectangle. Its switch governs drawing and input blocking.</summary>
public sealed class UIImage : Behaviour
{
    public Color Color { get; set; } = Color.White;
    public float CornerRadius { get; set; }
    public Color BorderColor { get; set; } = Color.Transparent;
    public float BorderWidth { get; set; }

    /// <summary>A procedural texture drawn into the rectangle instead of the flat colour (tinted by it).</summary>
    public Texture? Texture { get; set; }

    /// <summary>A named vector shape the renderer knows (star, padlock, arrow...); empty for a plain rectangle.</summary>
    public string Shape { get; set; } = "";

    /// <summary>Whether it takes touches (and so blocks what lies under it).</summary>
    public bool RaycastTarget { get; set; } = true;
}

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

/// <summary>A text element. The renderer wraps lines to the rectangle's width without squeezing.</summary>
public sealed class UIText : Behaviour
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 28;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Left;
    public TextVAlign VAlign { get; set; } = TextVAlign.Top;
    public bool Wrap { get; set; } = true;
    public float LineSpacing { get; set; } = 1.3f;
    public Color ShadowColor { get; set; } = Color.Transparent;
}

/// <summary>Target script, method name and an optional integer argument.</summary>
public sealed class ButtonBinding
{
    public ButtonBinding(Script target, string method, int? argument = null)
    {
        Target = target;
        Method = method;
        Argument = argument;
    }

    public Script Target { get; }
    public string Method { get; }
    public int? Argument { get; }
}

/// <summary>
/// A pressable element. It fires when a touch goes down and up over it while it is the topmost element taking input.
/// Looks: the object's image is tinted normal, hover or pressed.
/// </summary>
public sealed class UIButton : Behaviour
{
    public List<ButtonBinding> Bindings { get; } = new();

    /// <summary>Engine-side listeners (package overlays); game buttons use bindings.</summary>
    public event Action? Clicked;

    public bool Interactable { get; set; } = true;

    /// <summary>A key that presses the button while it could be pressed by a touch (shown, not covered by a dialog).</summary>
    public Key? Shortcut { get; set; }

    public Color NormalColor { get; set; } = Color.FromHex("#1E4FA3");
    public Color HoverColor { get; set; } = Color.FromHex("#2D63C4");
    public Color PressedColor { get; set; } = Color.FromHex("#163A7A");
    public Color DisabledColor { get; set; } = Color.FromHex("#6B7280");

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool HasFocus { get; internal set; }
    public int ClickCount { get; private set; }

    public void Bind(Script target, string method, int? argument = null) => Bindings.Add(new ButtonBinding(target, method, argument));

    /// <summary>Fires the bindings in order; each runs guarded.</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !Interactable) return;
        ClickCount++;
        var runtime = Runtime;
        foreach (var b in Bindings)
        {
            if (b.Target.IsDestroyed) continue;
            try
            {
                if (b.Argument is int arg)
                {
                    var call = MethodCache.GetIntArg(b.Target.GetType(), b.Method);
                    if (call is null) runtime.Log.EngineWarning($"Button {Name}: {b.Target.GetType().Name} has no method {b.Method}(int)");
                    else call(b.Target, arg);
                }
                else
                {
                    var call = MethodCache.GetNoArg(b.Target.GetType(), b.Method);
                    if (call is null) runtime.Log.EngineWarning($"Button {Name}: {b.Target.GetType().Name} has no method {b.Method}()");
                    else call(b.Target);
                }
            }
            catch (Exception ex) { runtime.Log.Exception(ex, $"button {Name} -> {b.Method}"); }
        }
        try { Clicked?.Invoke(); }
        catch (Exception ex) { runtime.Log.Exception(ex, $"button {Name}"); }
    }
}

/// <summary>A clipped area whose content (its children) scrolls vertically when taller than it.</summary>
public sealed class UIScrollView : Behaviour
{
    public float ScrollY { get; set; }
    public float ContentHeight { get; set; }
    public float MaxScroll(float viewportHeight) => MathF.Max(0, ContentHeight - viewportHeight);
}
