using System.Numerics;

namespace DogPatrol.Engine;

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
