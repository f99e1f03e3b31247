namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// Decides when a frame need not be presented. On the software renderer presenting the kept copy of a still screen is
/// itself a full-screen pass, and sixty of them a second cost more than a whole core for a picture that does not
/// change. So while the screen stands still the host only reads input and runs the game's frame, at the same rate as
/// ever (a press, an animation starting or a countdown's next second is drawn in the very next frame), and leaves
/// the picture already on the screen alone; it shows it again now and then, and at once when the window may have been
/// covered, so a desktop without a compositor never keeps a damaged window. A minimised window shows nothing at all
/// and ticks slowly.
/// </summary>
internal sealed class IdlePacing
{
    /// <summary>A still screen is presented again after this long, in case something drew over it.</summary>
    public const double RefreshSeconds = 2;

    /// <summary>Frames a second while minimised: the game goes on (a menu's clock, a quit asked by a signal), unseen.</summary>
    public const int MinimisedFramesPerSecond = 10;

    private readonly int _framesPerSecond;
    private bool _exposed = true;

    /// <param name="framesPerSecond">The window's frame rate cap; 0 (uncapped, for measuring) presents every frame.</param>
    public IdlePacing(int framesPerSecond) => _framesPerSecond = framesPerSecond;

    /// <summary>The window came back (focus gained, restored, resized): what is on the screen may be stale.</summary>
    public void Exposed() => _exposed = true;

    /// <summary>
    /// True when this frame is not presented: the window is minimised, or the frame would only show the kept copy of
    /// the picture already on the screen and nothing asks for it again. The last frame of a run is always presented.
    /// </summary>
    public bool Skip(FrameUse use, bool minimised, bool final, double now, double lastPresented)
    {
        if (_framesPerSecond <= 0 || final) return false;
        if (minimised) return true;
        if (use != FrameUse.Reuse || _exposed || now - lastPresented >= RefreshSeconds) return false;
        return true;
    }

    /// <summary>A frame was presented: the screen shows what the game drew.</summary>
    public void Presented() => _exposed = false;

    /// <summary>Seconds from a skipped frame's start to the next frame's start.</summary>
    public double Period(bool minimised) =>
        1.0 / (minimised ? Math.Min(MinimisedFramesPerSecond, Math.Max(1, _framesPerSecond)) : Math.Max(1, _framesPerSecond));
}
