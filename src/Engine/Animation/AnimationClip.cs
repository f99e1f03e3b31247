using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>What a clip does at its end: hold the last pose, or wrap around (both ways).</summary>
public enum ClipLoop { Once, Loop }

/// <summary>Which local value of a posed object a track drives.</summary>
public enum TrackProperty { Position, Rotation, Scale }

/// <summary>
/// Keys of one local value of one object under the animated object, interpolated linearly
/// (rotations by shortest-arc slerp). Before the first key the first value holds, after the last the last.
/// </summary>
public sealed class ClipTrack
{
    private readonly float[] _times;
    private readonly Vector3[] _vectors;
    private readonly Quaternion[] _rotations;

    internal ClipTrack(string path, TrackProperty property, float[] times, Vector3[] vectors, Quaternion[] rotations)
    {
        Path = path;
        Property = property;
        _times = times;
        _vectors = vectors;
        _rotations = rotations;
    }

    /// <summary>Path relative to the animated object ("Body/LegFL"); empty for the object itself.</summary>
    public string Path { get; }
    public TrackProperty Property { get; }
    public int KeyCount => _times.Length;

    public Vector3 SampleVector(float time)
    {
        var i = Segment(time, out var f);
        return f <= 0 ? _vectors[i] : Vector3.Lerp(_vectors[i], _vectors[i + 1], f);
    }

    public Quaternion SampleRotation(float time)
    {
        var i = Segment(time, out var f);
        return f <= 0 ? _rotations[i] : Quaternion.Normalize(Quaternion.Slerp(_rotations[i], _rotations[i + 1], f));
    }

    /// <summary>The key at or before the time and the fraction towards the next one.</summary>
    private int Segment(float time, out float fraction)
    {
        var t = _times;
        fraction = 0;
        if (time <= t[0]) return 0;
        var last = t.Length - 1;
        if (time >= t[last]) return last;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (t[mid] <= time) lo = mid;
            else hi = mid;
        }
        var span = t[hi] - t[lo];
        fraction = span > 0 ? (time - t[lo]) / span : 1;
        return lo;
    }
}

/// <summary>
/// A named, keyframed motion of a model: tracks that pose objects under the animated object, and an
/// optional root-motion track (the root's offset from where the clip began). Made by code with <see cref="Create"/>.
/// </summary>
public sealed class AnimationClip
{
    private readonly ClipTrack[] _tracks;

    internal AnimationClip(string name, float length, ClipLoop loop, ClipTrack[] tracks, ClipTrack? root)
    {
        Name = name;
        Length = length;
        Loop = loop;
        _tracks = tracks;
        Root = root;
    }

    public string Name { get; }

    /// <summary>Seconds at speed 1.</summary>
    public float Length { get; }

    /// <summary>The loop mode a player gives the clip unless the scene sets another.</summary>
    public ClipLoop Loop { get; }

    public IReadOnlyList<ClipTrack> Tracks => _tracks;
    internal ClipTrack[] TrackArray => _tracks;

    /// <summary>Root offset from the clip's start, by clip time; null when the clip moves nothing.</summary>
    public ClipTrack? Root { get; }
    public bool HasRootMotion => Root is not null;

    public static AnimationClipBuilder Create(string name, float length, ClipLoop loop = ClipLoop.Loop) => new(name, length, loop);

    /// <summary>
    /// Root movement between two unwrapped clip times (either order). A looping clip carries its whole-cycle
    /// displacement on into every further cycle, so a walk keeps walking; a clip played once stops at its ends.
    /// </summary>
    public Vector3 RootDelta(double from, double to, bool looping)
    {
        if (Root is null || from == to) return Vector3.Zero;
        if (!looping || Length <= 0)
        {
            var a = (float)Math.Clamp(from, 0, Length);
            var b = (float)Math.Clamp(to, 0, Length);
            return Root.SampleVector(b) - Root.SampleVector(a);
        }
        return RootAt(to) - RootAt(from);
    }

    /// <summary>Continuous root offset along an unwrapped looping time.</summary>
    private Vector3 RootAt(double time)
    {
        var cycles = Math.Floor(time / Length);
        var within = (float)(time - cycles * Length);
        var cycle = Root!.SampleVector(Length) - Root.SampleVector(0);
        return cycle * (float)cycles + Root.SampleVector(within) - Root.SampleVector(0);
    }
}

/// <summary>Collects keys by object path and value; keys may come in any order.</summary>
public sealed class AnimationClipBuilder
{
    private readonly string _name;
    private readonly float _length;
    private readonly ClipLoop _loop;
    private readonly List<(string Path, TrackProperty Property, List<(float Time, Vector3 V, Quaternion Q)> Keys)> _tracks = new();
    private readonly List<(float Time, Vector3 V, Quaternion Q)> _root = new();

    internal AnimationClipBuilder(string name, float length, ClipLoop loop)
    {
        if (length < 0 || float.IsNaN(length)) throw new ArgumentOutOfRangeException(nameof(length), "a clip cannot be shorter than 0 s");
        _name = name;
        _length = length;
        _loop = loop;
    }

    public AnimationClipBuilder Position(string path, float time, Vector3 localPosition) =>
        Key(path, TrackProperty.Position, time, localPosition, Quaternion.Identity);

    /// <summary>A rotation key from Euler angles in degrees (the engine's convention).</summary>
    public AnimationClipBuilder Rotation(string path, float time, Vector3 localEuler) =>
        Key(path, TrackProperty.Rotation, time, default, EngineMath.FromEuler(localEuler));

    public AnimationClipBuilder Rotation(string path, float time, Quaternion localRotation) =>
        Key(path, TrackProperty.Rotation, time, default, Quaternion.Normalize(localRotation));

    public AnimationClipBuilder Scale(string path, float time, Vector3 localScale) =>
        Key(path, TrackProperty.Scale, time, localScale, Quaternion.Identity);

    /// <summary>The root's offset from where the clip began, in the object's own facing (+z forward).</summary>
    public AnimationClipBuilder RootMotion(float time, Vector3 offset)
    {
        _root.Add((CheckTime(time), offset, Quaternion.Identity));
        return this;
    }

    private AnimationClipBuilder Key(string path, TrackProperty property, float time, Vector3 v, Quaternion q)
    {
        ArgumentNullException.ThrowIfNull(path);
        time = CheckTime(time);
        foreach (var t in _tracks)
        {
            if (t.Path != path || t.Property != property) continue;
            t.Keys.Add((time, v, q));
            return this;
        }
        _tracks.Add((path, property, new List<(float, Vector3, Quaternion)> { (time, v, q) }));
        return this;
    }

    private static float CheckTime(float time) =>
        float.IsFinite(time) && time >= 0 ? time : throw new ArgumentOutOfRangeException(nameof(time), "key times are seconds from 0");

    public AnimationClip Build()
    {
        var tracks = new ClipTrack[_tracks.Count];
        for (var i = 0; i < tracks.Length; i++)
            tracks[i] = MakeTrack(_tracks[i].Path, _tracks[i].Property, _tracks[i].Keys);
        var root = _root.Count > 0 ? MakeTrack("", TrackProperty.Position, _root) : null;
        return new AnimationClip(_name, _length, _loop, tracks, root);
    }

    private static ClipTrack MakeTrack(string path, TrackProperty property, List<(float Time, Vector3 V, Quaternion Q)> keys)
    {
        // A stable sort keeps the later of two keys at the same time after the earlier: a step.
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        var times = new float[sorted.Length];
        var vectors = new Vector3[property == TrackProperty.Rotation ? 0 : sorted.Length];
        var rotations = new Quaternion[property == TrackProperty.Rotation ? sorted.Length : 0];
        for (var i = 0; i < sorted.Length; i++)
        {
            times[i] = sorted[i].Time;
            if (property == TrackProperty.Rotation) rotations[i] = sorted[i].Q;
            else vectors[i] = sorted[i].V;
        }
        return new ClipTrack(path, property, times, vectors, rotations);
    }
}
