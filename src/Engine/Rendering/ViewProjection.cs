using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>
/// Where a point of the world shows in a camera's picture, as the renderer draws it: a perspective view with
/// the camera's vertical angle of view, x right and y up from -1 to 1 across the picture.
/// </summary>
public static class ViewProjection
{
    /// <summary>The window's width over its height (the headless screen's when there is no window).</summary>
    public static float Aspect(GameRuntime runtime) =>
        MathF.Max(1, runtime.Platform.ScreenWidth) / (float)MathF.Max(1, runtime.Platform.ScreenHeight);

    /// <summary>
    /// The point in the picture (x right, y up, -1 to 1 at its edges) and its depth along the view. False when the
    /// point is not in front of the near plane; the picture point then still gives its direction, turned round.
    /// </summary>
    public static bool ToView(Camera camera, float aspect, Vector3 point, out Vector2 view, out float depth)
    {
        var t = camera.Transform;
        var d = point - t.Position;
        var rot = t.Rotation;
        var x = Vector3.Dot(d, Vector3.Transform(Vector3.UnitX, rot));
        var y = Vector3.Dot(d, Vector3.Transform(Vector3.UnitY, rot));
        depth = Vector3.Dot(d, Vector3.Transform(Vector3.UnitZ, rot));
        var tan = MathF.Tan(Math.Clamp(camera.FieldOfView, 1, 179) * EngineMath.Deg2Rad / 2);
        var z = MathF.Max(MathF.Abs(depth), 1e-4f);
        view = new Vector2(x / (z * tan * aspect), y / (z * tan));
        if (depth > camera.Near) return true;
        // Behind the camera: the direction it lies in, seen from the front.
        view = -view;
        if (view.LengthSquared() < 1e-8f) view = new Vector2(0, -1);
        return false;
    }

    /// <summary>Whether the point shows inside the picture.</summary>
    public static bool InView(Camera camera, float aspect, Vector3 point) =>
        ToView(camera, aspect, point, out var v, out _) && MathF.Abs(v.X) <= 1 && MathF.Abs(v.Y) <= 1;
}
