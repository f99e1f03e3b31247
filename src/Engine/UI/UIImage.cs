using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>A filled (optionally rounded, bordered, textured) rectangle. Its switch governs drawing and input blocking.</summary>
public sealed class UIImage : Behaviour
{
    public Color Color { get; set; } = Color.White;
    public float CornerRadius { get; set; }
    public Color BorderColor { get; set; } = Color.Transparent;
    public float BorderWidth { get; set; }

    /// <summary>A procedural texture drawn into the rectangle instead of the flat colour (tinted by it).</summary>
    public Texture? Texture { get; set; }

    /// <summary>A vector shape drawn instead of the plain (rounded) rectangle.</summary>
    public UIShape Shape { get; set; }

    /// <summary>Whether it takes touches (and so blocks what lies under it).</summary>
    public bool RaycastTarget { get; set; } = true;
}
