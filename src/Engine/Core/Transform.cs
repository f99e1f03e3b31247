using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent.
/// Axes: +y up, +z forward, +x right; angles in degrees.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // Matrices are asked for far more often than anything moves (every collider, every frame), so both are kept
    // until a local value changes. The world matrix remembers the chain of transforms up to the root and each one's
    // version when it was made: unchanged chain, unchanged matrix. It is still multiplied out leaf first, exactly as
    // it would be from scratch, so a kept matrix and a fresh one never differ.
    private int _version;
    private int _localMadeAt = -1;
    private Matrix4x4 _local;
    // Room for the chain is made when the object is made and when it moves under a deeper parent, not when its
    // matrix is first asked for: that may be well into play (a marker first looked at when the dog walks out).
    // Each link of the chain beside its version, in one array: the check reads one place per link.
    private Link[] _chain = new Link[1];
    private int _chainLength = -1;

    private struct Link
    {
        public Transform? Transform;
        public int Version;
    }
    private Matrix4x4 _world;

    internal Transform(GameObject owner) => GameObject = owner;

    // The parent's transform, kept beside the object's parent link: the world matrix's checks walk up transforms
    // only, many times a frame, without passing through each object on the way.
    private Transform? _parent;

    internal void ParentChanged(Transform? parent) => _parent = parent;

    /// <summary>Makes room for the chain up to the root of this transform and of every one below it.</summary>
    internal void MakeRoomForChain()
    {
        var n = 1;
        for (var p = GameObject.Parent; p is not null; p = p.Parent) n++;
        MakeRoomForChain(n);
    }

    private void MakeRoomForChain(int n)
    {
        if (_chain.Length < n)
        {
            _chain = new Link[n];
            _chainLength = -1;
        }
        var children = GameObject.ChildList;
        for (var i = 0; i < children.Count; i++) children[i].Transform.MakeRoomForChain(n + 1);
    }

    public GameObject GameObject { get; }
    public Transform? Parent => _parent;
    public int ChildCount => GameObject.Children.Count;
    public Transform GetChild(int index) => GameObject.GetChild(index).Transform;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; _version++; } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); _version++; } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; _version++; } }

    public Vector3 LocalEulerAngles
    {
        get => EngineMath.ToEuler(_localRotation);
        set { _localRotation = EngineMath.FromEuler(value); _version++; }
    }

    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (_localMadeAt != _version)
            {
                _local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localMadeAt = _version;
            }
            return _local;
        }
    }

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (!ChainUnchanged()) MakeWorld();
            return _world;
        }
    }

    /// <summary>
    /// Grows whenever the world matrix is made afresh: equal numbers mean an equal matrix. Colliders keep their world
    /// shape against it.
    /// </summary>
    internal int WorldStamp
    {
        get
        {
            if (!ChainUnchanged()) MakeWorld();
            return _worldStamp;
        }
    }

    private int _worldStamp;

    private bool ChainUnchanged()
    {
        var n = 0;
        var chain = _chain;
        for (var t = this; t is not null; t = t._parent, n++)
        {
            if (n >= _chainLength) return false;
            ref readonly var link = ref chain[n];
            if (!ReferenceEquals(link.Transform, t) || link.Version != t._version) return false;
        }
        return n == _chainLength;
    }

    private void MakeWorld()
    {
        var n = 0;
        for (var p = _parent; p is not null; p = p._parent) n++;
        n++;
        if (_chain.Length < n) _chain = new Link[n];
        var m = LocalMatrix;
        _chain[0] = new Link { Transform = this, Version = _version };
        var i = 1;
        for (var t = _parent; t is not null; t = t._parent, i++)
        {
            m *= t.LocalMatrix;
            _chain[i] = new Link { Transform = t, Version = t._version };
        }
        // A shorter chain than before must not keep the old ancestors alive.
        for (var k = n; k < _chainLength; k++) _chain[k] = default;
        _chainLength = n;
        _world = m;
        _worldStamp++;
    }

    public Vector3 Position
    {
        get
        {
            var parent = _parent;
            return parent is null ? _localPosition : Vector3.Transform(_localPosition, parent.WorldMatrix);
        }
        set
        {
            var parent = _parent;
            if (parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var q = _localRotation;
            for (var p = _parent; p is not null; p = p._parent)
                q = p._localRotation * q;
            return q;
        }
        set
        {
            var parent = _parent;
            _localRotation = Quaternion.Normalize(parent is null ? value : Quaternion.Inverse(parent.Rotation) * value);
            _version++;
        }
    }

    public Vector3 EulerAngles
    {
        get => EngineMath.ToEuler(Rotation);
        set => Rotation = EngineMath.FromEuler(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Turns about the object's own axes by the given Euler angles.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * EngineMath.FromEuler(eulerDegrees);

    /// <summary>Turns position and orientation about a world point and world axis.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * EngineMath.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPoint)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = EngineMath.LookRotation(dir);
    }

    public Transform? Find(string path) => GameObject.FindChild(path)?.Transform;
}
