using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Game.Actors;

/// <summary>
/// What the player can see: whether a point of the world is inside the picture of the current camera
/// (<see cref="ViewProjection"/>) and not hidden behind something solid (a line of sight from the camera).
/// </summary>
public static class ScreenSight
{
    /// <summary>The window's width over its height.</summary>
    public static float Aspect(GameRuntime runtime) => ViewProjection.Aspect(runtime);

    /// <summary>Inside the picture, <paramref name="margin"/> (a share of the half width) clear of its edges.</summary>
    public static bool InPicture(Camera camera, Vector3 point, float aspect, float margin = 0)
    {
        if (!ViewProjection.ToView(camera, aspect, point, out var s, out _)) return false;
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
