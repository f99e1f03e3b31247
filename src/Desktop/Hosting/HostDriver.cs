namespace DogPatrol.Desktop.Hosting;

/// <summary>
/// What the window drew in the frame it just presented; UpdateTicks and SubmitTicks (stopwatch ticks) are the
/// frame's engine update and its draw submission, the rest of the frame is inside EndDrawing. ViewScale: the
/// fraction of the window's width and height the 3D view was drawn at (渲染比例). VertexTicks: the part of the
/// submission spent inside the 3D view's draw calls, where the software renderer shades the vertices and sets up
/// and sorts the triangles into screen tiles. On a frame the driver asked to split (<see cref="IHostDriver.SplitEvery"/>),
/// RasterTicks is the wait for every pixel to be finished and PresentTicks the present that follows; otherwise both are 0.
/// </summary>
public readonly record struct PresentedFrame(long Timestamp, int DrawCalls, int Triangles, long UpdateTicks = 0, long SubmitTicks = 0, float ViewScale = 1,
    long VertexTicks = 0, long RasterTicks = 0, long PresentTicks = 0);

/// <summary>Steers a window run frame by frame from inside the host loop (the benchmark, the autopilot).</summary>
public interface IHostDriver
{
    /// <summary>After the window's input was read into the engine and before the engine frame runs.</summary>
    void BeforeFrame();

    /// <summary>After the frame was presented (EndDrawing returned); true ends the run.</summary>
    bool AfterPresent(in PresentedFrame frame);

    /// <summary>
    /// Every how many frames the window waits for the frame's pixels before presenting it, so the wait and the
    /// present are timed apart (0: never). The wait moves time from the present into it; nothing is added.
    /// </summary>
    int SplitEvery => 0;
}

/// <summary>A driver that plays levels itself: it names the scene to start and the level to store, and says whether it won them all.</summary>
public interface IPlayDriver : IHostDriver
{
    string FirstScene { get; }
    int FirstLevel { get; }
    bool AllWon { get; }
}

/// <summary>A frame's end timed in two: the wait for its pixels once all is sent, and the present after it.</summary>
internal static class SplitPresent
{
    /// <summary>Sends the interface's batch as EndDrawing would, waits for the pixels, then presents; stopwatch ticks of each.</summary>
    public static (long Raster, long Present) EndDrawing()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var rasterFrom = System.Diagnostics.Stopwatch.GetTimestamp();
        Rendering.Gl.Finish();
        var presentFrom = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib_cs.Raylib.EndDrawing();
        return (presentFrom - rasterFrom, System.Diagnostics.Stopwatch.GetTimestamp() - presentFrom);
    }
}
