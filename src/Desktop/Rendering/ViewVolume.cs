using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// What a camera can show: the inside of its view pyramid, up to the far plane or to where the fog has
/// covered everything, whichever is nearer, and only what would cover more than a pixel or two of the picture.
/// A sphere wholly outside, or smaller on screen than that, is never sent to the GPU. In the engine's own
/// (left-handed) space, before the renderer mirrors z for raylib.
/// </summary>
internal readonly struct ViewVolume
{
    /// <summary>
    /// A sphere whose radius on screen is under this many pixels is not drawn: the software renderer sets up every
    /// triangle it is sent, and a mesh that small lights a pixel or two at most.
    /// </summary>
    public const float MinPixelRadius = 1;

    private readonly Vector3 _forward, _right, _up;
    private readonly float _near, _far;
    // Pixels on screen per unit of size at one unit of depth; 0 when the picture's size is not known.
    private readonly float _pixelsPerUnit;
    // Unit normals of the side planes in the view's (right, forward) and (up, forward) planes.
    private readonly float _sideCos, _sideSin, _topCos, _topSin;
    private readonly bool _valid;

    public Vector3 Position { get; }

    /// <summary>False for the view of no camera (everything counts as seen).</summary>
    public bool Valid => _valid;

    /// <param name="pixelHeight">The picture's height in pixels, for the size test; 0 draws whatever the pyramid holds, however small.</param>
    public ViewVolume(Vector3 position, Vector3 forward, Vector3 up, float fieldOfView, float aspect, float near, float far, int pixelHeight = 0)
    {
        Position = position;
        _forward = forward;
        _up = up;
        _right = Vector3.Cross(up, forward);
        _near = near;
        _far = far;
        var halfY = Math.Clamp(fieldOfView, 1f, 179f) * EngineMath.Deg2Rad / 2;
        var halfX = MathF.Atan(MathF.Tan(halfY) * MathF.Max(aspect, 1e-3f));
        (_sideSin, _sideCos) = MathF.SinCos(halfX);
        (_topSin, _topCos) = MathF.SinCos(halfY);
        _pixelsPerUnit = pixelHeight > 0 ? pixelHeight / 2f / MathF.Tan(halfY) : 0;
        _valid = forward.LengthSquared() > 0.5f && up.LengthSquared() > 0.5f;
    }

    /// <summary>The view in a picture of that size; fog that ends before the far plane ends the view there.</summary>
    public static ViewVolume Of(in ViewState view, int width, int height)
    {
        if (!view.HasCamera) return default;
        var far = Math.Max(view.Near + 1e-2f, view.Far);
        if (view.FogEnd > view.FogStart && view.FogEnd > 0) far = MathF.Min(far, view.FogEnd);
        return new ViewVolume(view.Position, view.Forward, view.Up, view.FieldOfView,
            width / (float)Math.Max(1, height), Math.Max(1e-3f, view.Near), far, height);
    }

    /// <summary>Whether any of the sphere (in a mesh's space, placed by its world matrix) may show.</summary>
    public bool Sees(in Matrix4x4 world, Vector3 centre, float radius) => Sees(Vector3.Transform(centre, world), radius * MaxScale(world));

    /// <summary>Whether the whole sphere (in a mesh's space, placed by its world matrix) lies farther than distance from the point.</summary>
    public static bool Beyond(in Matrix4x4 world, Vector3 centre, float radius, Vector3 from, float distance) =>
        Vector3.Distance(Vector3.Transform(centre, world), from) - radius * MaxScale(world) > distance;

    /// <summary>The largest stretch of the matrix along any of its axes.</summary>
    public static float MaxScale(in Matrix4x4 world) => MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
        MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));

    /// <summary>Whether any of the sphere (world space) may show.</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        if (!_valid || !float.IsFinite(radius)) return true;
        var rel = centre - Position;
        var z = Vector3.Dot(rel, _forward);
        if (z < _near - radius || z > _far + radius) return false;
        // Its radius on screen is about radius / depth in view units; near the edges a little more, never less.
        if (_pixelsPerUnit > 0 && radius * _pixelsPerUnit < MinPixelRadius * MathF.Max(z, _near)) return false;
        var x = Vector3.Dot(rel, _right);
        if (x * _sideCos - z * _sideSin > radius || -x * _sideCos - z * _sideSin > radius) return false;
        var y = Vector3.Dot(rel, _up);
        return y * _topCos - z * _topSin <= radius && -y * _topCos - z * _topSin <= radius;
    }
}
