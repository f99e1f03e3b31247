using System.Globalization;

namespace DogPatrol.Desktop.Bench;

/// <summary>
/// Where a scene's frame went, mean milliseconds: the engine update, the draw submission, and EndDrawing. Within
/// them: Vertex, the part of the submission inside the 3D view's draw calls (the renderer's vertex shading and
/// triangle setup); Raster, the wait for the frame's pixels once it is all sent; Present, the copy to the window
/// after it. Raster and Present come from the split frames only (see <see cref="Hosting.IHostDriver.SplitEvery"/>).
/// </summary>
public readonly record struct FrameSplit(double UpdateMs, double SubmitMs, double EndMs, double VertexMs = 0, double RasterMs = 0, double PresentMs = 0);

/// <summary>
/// What one scene cost over its measured frames, and the reference frame timed just before and just after it in
/// the same window: the scene's ratio is to the mean of the two, so the machine's load drifting between scenes
/// does not move it.
/// </summary>
public readonly record struct SceneCost(string Scene, FrameSummary Frames, double DrawCalls, double Triangles, double BytesPerFrame, int Collections,
    FrameSummary RefBefore, FrameSummary RefAfter, FrameSplit Split = default)
{
    /// <summary>The reference this scene is compared with: the mean of the medians before and after.</summary>
    public double Reference => (RefBefore.Median + RefAfter.Median) / 2;

    public double Ratio => Reference > 0 ? Frames.Median / Reference : 0;

    /// <summary>The mean fraction of the window's width and height the 3D view was drawn at (1 unless 渲染比例 is 自动).</summary>
    public double ViewScale { get; init; } = 1;

    /// <summary>Processor time of the whole process (every thread, the renderer's included) a frame, ms.</summary>
    public double CpuMs { get; init; }
}

/// <summary>The benchmark's output lines: one fixed shape each, so scripts can read them.</summary>
public static class BenchReport
{
    /// <summary>
    /// Keeps the decimal separator a dot under any system locale, so parsing scripts don't break.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Reference(FrameSummary f) =>
        string.Format(Inv, "bench: reference median={0:0.00} p95={1:0.00} p99={2:0.00}", f.Median, f.P95, f.P99);

    /// <summary>The reference frame's wait for its pixels (the clear), its present, and the processor time it took.</summary>
    public static string Reference(FrameSummary f, double rasterMs, double presentMs, double cpuMs) =>
        Reference(f) + string.Format(Inv, " raster={0:0.00} present={1:0.00} cpu={2:0.00}", rasterMs, presentMs, cpuMs);

    public static string Scene(SceneCost c) =>
        string.Format(Inv, "bench: {0} median={1:0.00} p95={2:0.00} p99={3:0.00} draws={4:0} tris={5:0} alloc={6:0} gc={7} ratio={8:0.00} ref-before={9:0.00} ref-after={10:0.00} frames={11} update={12:0.00} submit={13:0.00} end={14:0.00}",
            BenchPlan.Key(c.Scene), c.Frames.Median, c.Frames.P95, c.Frames.P99, c.DrawCalls, c.Triangles, c.BytesPerFrame, c.Collections,
            c.Ratio, c.RefBefore.Median, c.RefAfter.Median, c.Frames.Count, c.Split.UpdateMs, c.Split.SubmitMs, c.Split.EndMs)
        + string.Format(Inv, " vertex={0:0.00} raster={1:0.00} present={2:0.00} cpu={3:0.00}", c.Split.VertexMs, c.Split.RasterMs, c.Split.PresentMs, c.CpuMs)
        + (BenchPlan.IsAutoScale(c.Scene) ? string.Format(Inv, " scale={0:0.00}", c.ViewScale) : "");

    public static string Startup(double milliseconds) => string.Format(Inv, "bench: startup-ms={0:0}", milliseconds);

    public static string PeakWorkingSet(long bytes) => string.Format(Inv, "bench: peak-ws-mb={0:0}", bytes / (1024.0 * 1024.0));

    /// <summary>
    /// 120 game seconds in 4 wall seconds print 30x; zero wall time prints 0x.
    /// </summary>
    public static string HeadlessSpeed(double gameSeconds, double wallSeconds) =>
        string.Format(Inv, "bench: headless-speed={0:0}x", wallSeconds > 0 ? gameSeconds / wallSeconds : 0);
}
