using System.Runtime.InteropServices;

namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// Finds where a frame's interface starts to move: the first element (in drawing order) whose drawn state changed
/// within the last few frames. Everything before it, the 3D view included, can be kept as one picture while only
/// the rest is drawn each frame (a loading spinner over a still menu). The state compared is the element's part of
/// the frame's digest, so nothing the picture shows can change unseen.
/// </summary>
internal sealed class UITail
{
    /// <summary>Frames an element must have stayed the same to count as still.</summary>
    public const int QuietFrames = 30;

    private struct Seen
    {
        public ulong Hash;
        public long Changed;
        public long Last;
    }

    private readonly Dictionary<object, Seen> _seen = new(256, ReferenceEqualityComparer.Instance);
    private readonly List<bool> _moved = new();
    private long _frame;

    /// <summary>For each element of the last frame found, whether its drawn state changed within the last few frames.</summary>
    public IReadOnlyList<bool> MovedLately => _moved;

    /// <summary>The index of the first element that moved lately; the element count when none did.</summary>
    public int Find(UIState ui)
    {
        _frame++;
        var elements = ui.Elements;
        var first = elements.Count;
        _moved.Clear();
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            var sig = new FrameSignature();
            e.AddTo(ref sig);
            ref var s = ref CollectionsMarshal.GetValueRefOrAddDefault(_seen, e.Key, out var existed);
            if (!existed || s.Hash != sig.Value)
            {
                s.Hash = sig.Value;
                s.Changed = _frame;
            }
            s.Last = _frame;
            var moved = _frame - s.Changed < QuietFrames;
            _moved.Add(moved);
            if (first == elements.Count && moved) first = i;
        }
        if (_frame % 300 == 0)
            foreach (var (key, s) in _seen)
                if (s.Last < _frame - 300) _seen.Remove(key);
        return first;
    }
}
