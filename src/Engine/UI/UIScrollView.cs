using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>A clipped area whose content (its children) scrolls vertically when taller than it.</summary>
public sealed class UIScrollView : Behaviour
{
    public float ScrollY { get; set; }
    public float ContentHeight { get; set; }
    public float MaxScroll(float viewportHeight) => MathF.Max(0, ContentHeight - viewportHeight);
}
