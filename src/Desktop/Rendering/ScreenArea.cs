using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Desktop.Rendering;

/// <summary>A rectangle of whole pixels in a picture, counted from its top left corner.</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public int Right => X + Width;
    public int Bottom => Y + Height;

    public bool Covers(int width, int height) => X <= 0 && Y <= 0 && Right >= width && Bottom >= height;

    public bool Overlaps(PixelRect other) =>
        !IsEmpty && !other.IsEmpty && X < other.Right && other.X < Right && Y < other.Bottom && other.Y < Bottom;
}

/// <summary>
/// Where on the picture some meshes can land: the union of the rectangles their bounding boxes (or spheres) project
/// to, for the camera raylib is given (the same field of view, aspect and near plane). A box's rectangle is that of
/// its corners, a sphere's is bounded by the planes through the eye that touch it; either way every pixel a triangle
/// inside covers is inside, whatever way the mesh is turned. Unknown (the whole picture) once one reaches the near
/// plane, where the projection of its triangles is clipped rather than bounded by it.
/// </summary>
internal struct ScreenArea
{
    // Pixels added on every side for rounding in the projection and the rasteriser's own.
    private const float Margin = 2;

    private readonly Vector3 _position, _right, _up, _forward;
    private readonly float _tanX, _tanY, _near;
    private readonly int _width, _height;
    private float _minX, _minY, _maxX, _maxY;
    private bool _any;

    /// <summary>Nothing yet, in a picture of the given size seen through the view.</summary>
    public ScreenArea(in ViewState view, int width, int height)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        _position = view.Position;
        _forward = view.Forward.LengthSquared() > 1e-12f ? Vector3.Normalize(view.Forward) : Vector3.UnitZ;
        var right = Vector3.Cross(view.Up, _forward);
        Unknown = !view.HasCamera || right.LengthSquared() < 1e-12f;
        _right = Unknown ? Vector3.UnitX : Vector3.Normalize(right);
        _up = Vector3.Cross(_forward, _right);
        _tanY = MathF.Tan(Math.Clamp(view.FieldOfView, 1f, 179f) * EngineMath.Deg2Rad / 2);
        _tanX = _tanY * _width / _height;
        // The near plane raylib is given (see SceneRenderer.Draw).
        _near = (float)Math.Max(1e-3, view.Near);
        _minX = _minY = float.MaxValue;
        _maxX = _maxY = float.MinValue;
        _any = false;
    }

    /// <summary>True once the area can no longer be bounded: take the whole picture.</summary>
    public bool Unknown { get; private set; }

    /// <summary>Adds a sphere in a mesh's space, placed by its world matrix.</summary>
    public void Add(in Matrix4x4 world, Vector3 centre, float radius) =>
        Add(Vector3.Transform(centre, world), radius * ViewVolume.MaxScale(world));

    /// <summary>
    /// Adds a box in a mesh's space (its centre and half its size), placed by its world matrix: the area its eight
    /// corners project to, which holds the projection of everything inside it as long as all lie beyond the near plane.
    /// </summary>
    public void AddBox(in Matrix4x4 world, Vector3 centre, Vector3 halfSize)
    {
        if (Unknown) return;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var k = 0; k < 8; k++)
        {
            var corner = centre + new Vector3((k & 1) == 0 ? -halfSize.X : halfSize.X, (k & 2) == 0 ? -halfSize.Y : halfSize.Y,
                (k & 4) == 0 ? -halfSize.Z : halfSize.Z);
            var rel = Vector3.Transform(corner, world) - _position;
            var z = Vector3.Dot(rel, _forward);
            if (!(z > _near) || !float.IsFinite(z))
            {
                Unknown = true;
                return;
            }
            var sx = Vector3.Dot(rel, _right) / z;
            var sy = Vector3.Dot(rel, _up) / z;
            x0 = MathF.Min(x0, sx);
            x1 = MathF.Max(x1, sx);
            y0 = MathF.Min(y0, sy);
            y1 = MathF.Max(y1, sy);
        }
        Take(x0, x1, y0, y1);
    }

    /// <summary>Adds a sphere in world space.</summary>
    public void Add(Vector3 centre, float radius)
    {
        if (Unknown) return;
        if (!float.IsFinite(radius) || !float.IsFinite(centre.X) || !float.IsFinite(centre.Y) || !float.IsFinite(centre.Z))
        {
            Unknown = true;
            return;
        }
        radius = MathF.Max(radius, 0);
        var rel = centre - _position;
        var z = Vector3.Dot(rel, _forward);
        if (z - radius <= _near)
        {
            Unknown = true;
            return;
        }
        var (x0, x1) = Tangents(Vector3.Dot(rel, _right), z, radius);
        var (y0, y1) = Tangents(Vector3.Dot(rel, _up), z, radius);
        Take(x0, x1, y0, y1);
    }

    /// <summary>Adds the slopes (sideways and upwards over depth) something spans, as pixels: x grows to the right, y downwards from the top.</summary>
    private void Take(float x0, float x1, float y0, float y1)
    {
        _minX = MathF.Min(_minX, (1 + x0 / _tanX) * _width / 2);
        _maxX = MathF.Max(_maxX, (1 + x1 / _tanX) * _width / 2);
        _minY = MathF.Min(_minY, (1 - y1 / _tanY) * _height / 2);
        _maxY = MathF.Max(_maxY, (1 - y0 / _tanY) * _height / 2);
        _any = true;
    }

    /// <summary>
    /// The slopes (sideways over depth) of the two lines through the eye that touch a circle at (c, z) of radius r, in
    /// one plane through the view's axis; z &gt; r. They solve (c - t z)² = r² (1 + t²).
    /// </summary>
    private static (float Low, float High) Tangents(float c, float z, float r)
    {
        var a = (double)z * z - (double)r * r;
        var root = Math.Sqrt(Math.Max(0, (double)c * c + (double)z * z - (double)r * r));
        var low = (c * (double)z - r * root) / a;
        var high = (c * (double)z + r * root) / a;
        return ((float)low, (float)high);
    }

    /// <summary>The pixels the spheres added so far may cover, clipped to the picture (empty when none shows); the whole picture when unknown.</summary>
    public readonly PixelRect Pixels()
    {
        if (Unknown) return new PixelRect(0, 0, _width, _height);
        if (!_any) return default;
        var x0 = (int)Math.Clamp(MathF.Floor(_minX - Margin), 0, _width);
        var y0 = (int)Math.Clamp(MathF.Floor(_minY - Margin), 0, _height);
        var x1 = (int)Math.Clamp(MathF.Ceiling(_maxX + Margin), 0, _width);
        var y1 = (int)Math.Clamp(MathF.Ceiling(_maxY + Margin), 0, _height);
        if (x1 <= x0 || y1 <= y0) return default;
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }
}
