/*
 * Formats measured numbers into single text lines and prints nothing itself; BenchCommand writes
 * the headless speed and peak memory lines once the run has returned.
 */
using System.Globalization;

namespace DogPatrol.Desktop.Bench;

/// <summary>What one scene cost over its measured frames.</summary>
public readonly record struct SceneCost(string Scene, FrameSummary Frames, double DrawCalls, double Triangles, double BytesPerFrame, int Collections);

/// <summary>The benchmark's output lines: one fixed shape each, so scripts can read them.</summary>
public static class BenchReport
{
    /// <summary>
    /// Keeps the decimal separator a dot under any system locale, so parsing scripts don't break.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Reference(FrameSummary f) =>
        string.Format(Inv, "bench: reference median={0:0.00} p95={1:0.00} p99={2:0.00}", f.Median, f.P95, f.P99);

    /// <summary>
    /// The ratio divides the scene's median by the reference's: 6.00 against 2.00 gives 3.00, and a
    /// zero reference median gives 0.00 instead of infinity or NaN.
    /// </summary>
    public static string Scene(SceneCost c, FrameSummary reference) =>
        string.Format(Inv, "bench: {0} median={1:0.00} p95={2:0.00} p99={3:0.00} draws={4:0} tris={5:0} alloc={6:0} gc={7} ratio={8:0.00}",
            BenchPlan.Key(c.Scene), c.Frames.Median, c.Frames.P95, c.Frames.P99, c.DrawCalls, c.Triangles, c.BytesPerFrame, c.Collections,
            reference.Median > 0 ? c.Frames.Median / reference.Median : 0);

    public static string Startup(double milliseconds) => string.Format(Inv, "bench: startup-ms={0:0}", milliseconds);

    public static string PeakWorkingSet(long bytes) => string.Format(Inv, "bench: peak-ws-mb={0:0}", bytes / (1024.0 * 1024.0));

    /// <summary>
    /// 120 game seconds in 4 wall seconds print 30x; zero wall time prints 0x.
    /// </summary>
    public static string HeadlessSpeed(double gameSeconds, double wallSeconds) =>
        string.Format(Inv, "bench: headless-speed={0:0}x", wallSeconds > 0 ? gameSeconds / wallSeconds : 0);
}
