using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>A shape that takes part in trigger tests. Centre and size are local and scaled by the object.</summary>
public abstract class Collider : Behaviour
{
    private Vector3 _center;

    public bool IsTrigger { get; set; }
    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>
    /// Whether a camera's line of sight stops here. An invisible barrier that only keeps a body in (the
    /// height above a handrail that no jump may clear) is solid to movement but not to the view.
    /// </summary>
    public bool BlocksView { get; set; } = true;

    /// <summary>Registration order; orders each contact pair so delivery follows scene order, not hash codes.</summary>
    internal long TriggerId;

    /// <summary>The frame in which it last became active; it joins the tests only in a later frame, after its start pass.</summary>
    internal long ActivatedInFrame = -1;

    /// <summary>Its place among the active colliders of the trigger step numbered <see cref="ActiveInStep"/>.</summary>
    internal int ActiveIndex;
    internal long ActiveInStep;

    // The world shape is asked for many times a frame (triggers, the character controller, rays) and most colliders
    // never move: it is kept until the transform's world matrix or the collider's own size changes.
    private int _shapeStamp = -1;
    private int _shapeVersion;
    private int _shapeMadeAt = -1;
    private WorldShape _shape;
    private (Vector3 Min, Vector3 Max) _bounds;

    /// <summary>The shape in world space as the collider stands now.</summary>
    internal WorldShape ToWorld() => ToWorld(out _);

    /// <summary>As <see cref="ToWorld()"/>, with its padded bounding box (<see cref="WorldShape.Bounds"/>).</summary>
    internal WorldShape ToWorld(out (Vector3 Min, Vector3 Max) bounds)
    {
        var stamp = Transform.WorldStamp;
        if (stamp != _shapeStamp || _shapeMadeAt != _shapeVersion)
        {
            _shape = MakeWorldShape();
            _bounds = _shape.Bounds();
            ShapeRevision++;
            _shapeStamp = stamp;
            _shapeMadeAt = _shapeVersion;
        }
        bounds = _bounds;
        return _shape;
    }

    /// <summary>Grows each time the kept world shape is made again: equal numbers, equal shape.</summary>
    internal int ShapeRevision { get; private set; }

    /// <summary>The padded world bounding box of <see cref="ToWorld()"/> (<see cref="WorldShape.Bounds"/>).</summary>
    internal (Vector3 Min, Vector3 Max) WorldBounds()
    {
        ToWorld(out var bounds);
        return bounds;
    }

    /// <summary>A size or centre changed: the kept world shape is out of date.</summary>
    protected void ShapeChanged() => _shapeVersion++;

    internal abstract WorldShape MakeWorldShape();

    protected internal override void OnAttachedToLiveScene() => Runtime.Triggers.Register(this);
    protected internal override void OnHierarchyActivated() => ActivatedInFrame = Runtime.Time.FrameCount;
    protected internal override void OnHierarchyDeactivated() => Runtime.Triggers.DropContacts(this);
    protected internal override void OnComponentDestroyed() => Runtime.Triggers.DropContacts(this);
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override WorldShape MakeWorldShape()
    {
        var m = Transform.WorldMatrix;
        var c = Vector3.Transform(Center, m);
        var ax = Vector3.TransformNormal(new Vector3(Size.X / 2, 0, 0), m);
        var ay = Vector3.TransformNormal(new Vector3(0, Size.Y / 2, 0), m);
        var az = Vector3.TransformNormal(new Vector3(0, 0, Size.Z / 2), m);
        return WorldShape.Box(c, ax, ay, az);
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override WorldShape MakeWorldShape()
    {
        var m = Transform.WorldMatrix;
        var s = Transform.LocalScale; // approximate: the largest axis of the object's own scale
        var scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        for (var p = GameObject.Parent; p is not null; p = p.Parent)
        {
            var ps = p.Transform.LocalScale;
            scale *= MathF.Max(MathF.Abs(ps.X), MathF.Max(MathF.Abs(ps.Y), MathF.Abs(ps.Z)));
        }
        var c = Vector3.Transform(Center, m);
        return WorldShape.Capsule(c, c, Radius * scale);
    }
}

/// <summary>An upright capsule (the character controller's shape).</summary>
public class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2;

    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }

    internal override WorldShape MakeWorldShape()
    {
        var m = Transform.WorldMatrix;
        var half = MathF.Max(0, Height / 2 - Radius);
        var a = Vector3.Transform(Center + new Vector3(0, half, 0), m);
        var b = Vector3.Transform(Center - new Vector3(0, half, 0), m);
        var s = Transform.LocalScale;
        return WorldShape.Capsule(a, b, Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)));
    }
}
