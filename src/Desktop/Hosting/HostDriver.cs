namespace DogPatrol.Desktop.Hosting;

/// <summary>
/// What the window drew in the frame it just presented; UpdateTicks and SubmitTicks (stopwatch ticks) are the
/// frame's engine update and its draw submission, the rest of the frame is inside EndDrawing. ViewScale: the
/// fraction of the window's width and height the 3D view was drawn at (渲染比例).
/// </summary>
public readonly record struct PresentedFrame(long Timestamp, int DrawCalls, int Triangles, long UpdateTicks = 0, long SubmitTicks = 0, float ViewScale = 1);

/// <summary>Steers a window run frame by frame from inside the host loop (the benchmark, the autopilot).</summary>
public interface IHostDriver
{
    /// <summary>After the window's input was read into the engine and before the engine frame runs.</summary>
    void BeforeFrame();

    /// <summary>After the frame was presented (EndDrawing returned); true ends the run.</summary>
    bool AfterPresent(in PresentedFrame frame);
}

/// <summary>A driver that plays levels itself: it names the scene to start and the level to store, and says whether it won them all.</summary>
public interface IPlayDriver : IHostDriver
{
    string FirstScene { get; }
    int FirstLevel { get; }
    bool AllWon { get; }
}
