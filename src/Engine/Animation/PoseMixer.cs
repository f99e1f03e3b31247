using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>
/// Mixes the poses of several clips, each with a weight, into the local values of the animated
/// object's children. Weights are normalised; a clip that does not animate a value counts with the
/// value's rest pose (what it was when first bound), so fading in a clip that leaves the tail alone
/// eases the tail back to rest. When no clip has weight, nothing is written.
/// </summary>
internal sealed class PoseMixer
{
    private struct Channel
    {
        public Transform Target;
        public TrackProperty Property;
        public Vector3 RestVector;
        public Quaternion RestRotation;
        public Vector3 Sum;
        public Quaternion Mixed;
        public float Weight;
    }

    private readonly GameObject _root;
    private readonly Dictionary<AnimationClip, int[]> _bindings = new();
    private Channel[] _channels = new Channel[8];
    private int _channelCount;
    private float _total;

    public PoseMixer(GameObject root) => _root = root;

    public void Begin()
    {
        _total = 0;
        for (var i = 0; i < _channelCount; i++)
        {
            _channels[i].Weight = 0;
            _channels[i].Sum = Vector3.Zero;
        }
    }

    public void Add(AnimationClip clip, float time, float weight)
    {
        if (weight <= 0) return;
        _total += weight;
        var map = Bind(clip);
        var tracks = clip.TrackArray;
        for (var i = 0; i < tracks.Length; i++)
        {
            var c = map[i];
            if (c < 0) continue;
            ref var ch = ref _channels[c];
            var track = tracks[i];
            if (track.Property == TrackProperty.Rotation)
            {
                var q = track.SampleRotation(time);
                ch.Mixed = ch.Weight <= 0 ? q : Quaternion.Slerp(ch.Mixed, q, weight / (ch.Weight + weight));
            }
            else
            {
                var v = track.SampleVector(time);
                ch.Sum += v * weight;
            }
            ch.Weight += weight;
        }
    }

    public void Apply()
    {
        if (_total <= 0) return;
        for (var i = 0; i < _channelCount; i++)
        {
            ref var ch = ref _channels[i];
            if (ch.Target.GameObject.IsDestroyed) continue;
            var rest = _total - ch.Weight;
            if (ch.Property == TrackProperty.Rotation)
            {
                var q = ch.Weight <= 0 ? ch.RestRotation
                    : rest > 1e-6f ? Quaternion.Slerp(ch.Mixed, ch.RestRotation, rest / _total) : ch.Mixed;
                ch.Target.LocalRotation = q;
            }
            else
            {
                var v = (ch.Sum + ch.RestVector * rest) / _total;
                if (ch.Property == TrackProperty.Position) ch.Target.LocalPosition = v;
                else ch.Target.LocalScale = v;
            }
        }
    }

    /// <summary>
    /// Binds a clip before it first plays, so that a clip first played in the middle of a level allocates nothing
    /// then. A clip naming an object that is not there (yet) is left to bind, and warn, when it plays.
    /// </summary>
    public void Prepare(AnimationClip clip)
    {
        if (_bindings.ContainsKey(clip)) return;
        var tracks = clip.TrackArray;
        for (var i = 0; i < tracks.Length; i++)
            if (tracks[i].Path.Length > 0 && _root.FindChild(tracks[i].Path) is null) return;
        Bind(clip);
    }

    /// <summary>Track to channel, resolved once per clip; a path that names no object is warned about once and skipped.</summary>
    private int[] Bind(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var map)) return map;
        var tracks = clip.TrackArray;
        map = new int[tracks.Length];
        for (var i = 0; i < tracks.Length; i++)
        {
            var track = tracks[i];
            var target = track.Path.Length == 0 ? _root : _root.FindChild(track.Path);
            if (target is null)
            {
                map[i] = -1;
                _root.Runtime?.Log.EngineWarning($"Animation clip '{clip.Name}' on {_root.Name}: no object '{track.Path}' to animate");
                continue;
            }
            map[i] = ChannelFor(target.Transform, track.Property);
        }
        _bindings[clip] = map;
        return map;
    }

    private int ChannelFor(Transform target, TrackProperty property)
    {
        for (var i = 0; i < _channelCount; i++)
            if (ReferenceEquals(_channels[i].Target, target) && _channels[i].Property == property) return i;
        if (_channelCount == _channels.Length) Array.Resize(ref _channels, _channels.Length * 2);
        _channels[_channelCount] = new Channel
        {
            Target = target,
            Property = property,
            RestVector = property == TrackProperty.Scale ? target.LocalScale : target.LocalPosition,
            RestRotation = target.LocalRotation,
        };
        return _channelCount++;
    }
}
