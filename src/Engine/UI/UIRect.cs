using System.Numerics;

namespace DogPatrol.Engine;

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
