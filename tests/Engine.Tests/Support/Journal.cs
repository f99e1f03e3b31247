namespace DogPatrol.Engine.Tests.Support;

/// <summary>Hook calls as "Name.Hook" lines, each with the frame it happened in, so tests can assert order.</summary>
public sealed class Journal
{
    private readonly List<string> _lines = new();
    private readonly List<long> _frames = new();

    public Func<long> Clock { get; set; } = static () => 0;

    public IReadOnlyList<string> Lines => _lines;

    public void Add(string line)
    {
        _lines.Add(line);
        _frames.Add(Clock());
    }

    /// <summary>Lines written during the given frame (0: before the first frame).</summary>
    public string[] At(long frame)
    {
        var r = new List<string>();
        for (var i = 0; i < _lines.Count; i++)
            if (_frames[i] == frame) r.Add(_lines[i]);
        return r.ToArray();
    }

    /// <summary>Frames in which the exact line was written, in order.</summary>
    public long[] FramesOf(string line)
    {
        var r = new List<long>();
        for (var i = 0; i < _lines.Count; i++)
            if (_lines[i] == line) r.Add(_frames[i]);
        return r.ToArray();
    }

    public int Count(string line) => FramesOf(line).Length;

    /// <summary>Lines of one hook ("Started", "EveryFrame"...), in order.</summary>
    public string[] OfHook(string hook)
    {
        var r = new List<string>();
        foreach (var l in _lines)
            if (l.EndsWith("." + hook, StringComparison.Ordinal)) r.Add(l);
        return r.ToArray();
    }

    /// <summary>Lines of one script label, in order.</summary>
    public string[] OfLabel(string label)
    {
        var r = new List<string>();
        foreach (var l in _lines)
            if (l.StartsWith(label + ".", StringComparison.Ordinal)) r.Add(l);
        return r.ToArray();
    }

    public void Clear()
    {
        _lines.Clear();
        _frames.Clear();
    }
}
