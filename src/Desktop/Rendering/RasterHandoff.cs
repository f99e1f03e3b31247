namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// Chooses how early the 3D view's drawing is handed to the software renderer's threads. It sorts triangles into
/// tiles on the drawing thread and fills the tiles on its other threads only at a flush or the present, so without
/// a flush those threads wait while the frame is sent and the drawing thread waits while they fill it. A flush
/// after the opaque meshes, or every thousand triangles, lets both work at once: 6-16 % quicker frames measured on
/// a quiet machine. On a machine busy with other work each flush wakes every render thread once more and waits
/// for the slowest of them: the same flushes made the frames 12-47 % slower there. So the frames' own times decide:
/// now and then a short stretch of frames is drawn one step more or one step less eager, and the choice moves to
/// that step when its frames were quicker than those of the chosen step just before them (see
/// <see cref="FrameTimeChoice"/>).
/// </summary>
internal sealed class RasterHandoff() : FrameTimeChoice(Steps)
{
    /// <summary>Steps from the least eager: at the present only; also after the opaque meshes; also every <see cref="SliceTriangles"/>.</summary>
    public const int Steps = 3;

    /// <summary>Triangles sent between flushes on the most eager step.</summary>
    public const int SliceTriangles = 1000;

    /// <summary>Whether this frame hands its opaque meshes over as soon as they are sent.</summary>
    public bool AfterOpaque => Current >= 1;

    /// <summary>Triangles sent between two flushes in this frame (0: none counted).</summary>
    public int FlushTriangles => Current >= 2 ? SliceTriangles : 0;
}
