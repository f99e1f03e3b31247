using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>A clipped area whose content (its children) scrolls vertically when taller than it.</summary>
public sealed class UIScrollView : Behaviour
{
    public float ScrollY { get; set; }
    public float ContentHeight { get; set; }
    public float MaxScroll(float viewportHeight) => MathF.Max(0, ContentHeight - viewportHeight);

    /// <summary>Height of one line of the content; when set, the wheel moves by whole lines so none is left cut at an edge.</summary>
    public float LineHeight { get; set; }

    /// <summary>Lines one notch of the mouse wheel moves.</summary>
    public const int WheelLines = 3;

    /// <summary>Scrolls by wheel notches (positive is up, as the mouse reports), in whole lines when the content has them.</summary>
    public void ScrollByWheel(float notches, float freeStep)
    {
        if (LineHeight > 0)
        {
            var line = MathF.Round(ScrollY / LineHeight);
            ScrollY = MathF.Max(0, (line - MathF.Round(notches * WheelLines)) * LineHeight);
        }
        else ScrollY = MathF.Max(0, ScrollY - notches * freeStep);
    }

    /// <summary>After a drag: rests on a whole line.</summary>
    public void SnapToLine()
    {
        if (LineHeight > 0) ScrollY = MathF.Round(ScrollY / LineHeight) * LineHeight;
    }
}
