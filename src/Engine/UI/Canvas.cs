using System.Numerics;

namespace DogPatrol.Engine;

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

    // A canvas in a scene needs the UI to answer pointers and keys from the next frame on.
    protected internal override void OnAttachedToLiveScene() => _ = Runtime.UI;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFor(int screenWidth, int screenHeight) =>
        MathF.Max(1e-3f, MathF.Min(screenWidth / ReferenceSize.X, screenHeight / ReferenceSize.Y));
}
