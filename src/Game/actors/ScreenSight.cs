using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Game.Actors;

/// <summary>
/// What the player can see: whether a point of the world is inside the picture of the current camera and not
/// hidden behind something solid (a line of sight from the camera). The picture is the camera's vertical angle of
/// view at the window's shape.
/// </summary>
public static class ScreenSight
{
    /// <summary>
    /// Where a world point lands in the picture: x from -1 (left edge) to 1 (right edge), y from -1 (bottom) to 1
    /// (top); false when it lies behind the camera (then the direction still says which way it is).
    /// </summary>
    public static bool Project(Camera camera, Vector3 point, float aspect, out Vector2 screen)
    {
        var t = camera.Transform;
        var forward = t.Forward;
        var up = t.Up;
        var right = Vector3.Cross(up, forward);
        var d = point - t.Position;
        var depth = Vector3.Dot(d, forward);
        var tanV = MathF.Tan(Math.Clamp(camera.FieldOfView, 1, 179) * 0.5f * EngineMath.Deg2Rad);
        var x = Vector3.Dot(d, right);
        var y = Vector3.Dot(d, up);
        if (depth <= camera.Near)
        {
            screen = new Vector2(x, y);
            if (screen.LengthSquared() > 1e-12f) screen = Vector2.Normalize(screen) * 100;
            return false;
        }
        screen = new Vector2(x / (depth * tanV * aspect), y / (depth * tanV));
        return true;
    }

    /// <summary>The window's width over its height.</summary>
    public static float Aspect(GameRuntime runtime)
    {
        var p = runtime.Platform;
        return p.ScreenHeight > 0 ? MathF.Max(0.2f, p.ScreenWidth / (float)p.ScreenHeight) : 16f / 9;
    }

    /// <summary>Inside the picture, <paramref name="margin"/> (a share of the half width) clear of its edges.</summary>
    public static bool InPicture(Camera camera, Vector3 point, float aspect, float margin = 0)
    {
        if (!Project(camera, point, aspect, out var s)) return false;
        var limit = 1 - margin;
        return MathF.Abs(s.X) <= limit && MathF.Abs(s.Y) <= limit;
    }

    /// <summary>
    /// In the picture and not hidden: nothing that blocks the view lies between the camera and the point.
    /// Colliders on <paramref name="ignore"/> (the dog, which the player sees past) do not hide it.
    /// </summary>
    public static bool Sees(GameRuntime runtime, Camera camera, Vector3 point, GameObject? ignore = null, float margin = 0)
    {
        if (!InPicture(camera, point, Aspect(runtime), margin)) return false;
        var from = camera.Transform.Position;
        var ray = point - from;
        var length = ray.Length();
        if (length < 1e-3f) return true;
        // The last few centimetres are the thing itself.
        return !runtime.Physics.Raycast(from, ray, length - 0.15f, out _, ignore, sight: true);
    }
}
