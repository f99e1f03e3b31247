namespace DogPatrol.Desktop.Bench;

/// <summary>Median and high percentiles of a set of frame times, nearest-rank.</summary>
public readonly record struct FrameSummary(double Median, double P95, double P99, int Count);

/// <summary>Frame times of one measured stretch, in a buffer filled without allocating.</summary>
public sealed class FrameSamples
{
    private readonly double[] _ms;
    private int _count;

    public FrameSamples(int capacity) => _ms = new double[Math.Max(1, capacity)];

    public int Count => _count;
    public bool Full => _count == _ms.Length;

    public void Clear() => _count = 0;

    public void Add(double milliseconds)
    {
        if (_count < _ms.Length) _ms[_count++] = milliseconds;
    }

    public FrameSummary Summarize()
    {
        if (_count == 0) return new FrameSummary(0, 0, 0, 0);
        var sorted = _ms.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        return new FrameSummary(Rank(sorted, 0.50), Rank(sorted, 0.95), Rank(sorted, 0.99), sorted.Length);
    }

    /// <summary>The smallest sample at or above the given fraction of all samples.</summary>
    public static double Rank(double[] sorted, double fraction)
    {
        if (sorted.Length == 0) return 0;
        var index = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }
}
