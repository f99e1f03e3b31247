using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Game.Actors;

/// <summary>
/// On the objective arrow's shape: keeps the arrow's way on the ground (its parent's heading) but turns its
/// flat face toward the camera, and lifts its nose as the way runs away from the view (dips it as the way comes
/// toward the view). Seen from behind the dog, "straight ahead" then reads as an arrow pointing up the screen
/// instead of a sliver pointing into it.
/// </summary>
public sealed class PointerFacing : Script
{
    /// <summary>How far the nose lifts, in degrees, when the way points straight away from the camera.</summary>
    public const float MaxLift = 42;

    /// <summary>
    /// From this far off the arrow shows at full size; nearer (the cabin, a wall behind the dog) it shrinks with
    /// the distance, down to <see cref="MinScale"/>, so it keeps one size on screen instead of filling the view.
    /// </summary>
    public const float FullSizeDistance = 10, MinScale = 0.3f;

    public static float ScaleAt(float cameraDistance) => Math.Clamp(cameraDistance / FullSizeDistance, MinScale, 1);

    protected override void AfterEveryFrame()
    {
        if (Transform.Parent is not { } parent) return;
        var camera = CameraSelection.Current(Runtime);
        if (camera is null) return;
        var eye = camera.Transform.Position;
        Transform.Rotation = Facing(parent.Forward, Transform.Position, eye, camera.Transform.Forward);
        Transform.LocalScale = new Vector3(ScaleAt(Vector3.Distance(eye, Transform.Position)));
    }

    /// <summary>The shape's rotation for a heading, seen from a camera at a place looking along a direction.</summary>
    public static Quaternion Facing(Vector3 heading, Vector3 at, Vector3 cameraAt, Vector3 cameraForward)
    {
        var way = new Vector3(heading.X, 0, heading.Z);
        if (way.LengthSquared() < 1e-8f) return EngineMath.LookRotation(heading);
        way = Vector3.Normalize(way);
        var view = new Vector3(cameraForward.X, 0, cameraForward.Z);
        var along = view.LengthSquared() < 1e-8f ? 0 : Vector3.Dot(way, Vector3.Normalize(view));
        var lift = MaxLift * along * EngineMath.Deg2Rad;
        var dir = way * MathF.Cos(lift) + Vector3.UnitY * MathF.Sin(lift);
        var toCamera = cameraAt - at;
        var up = toCamera - Vector3.Dot(toCamera, dir) * dir;
        if (up.LengthSquared() < 1e-8f) up = Vector3.UnitY;
        return EngineMath.LookRotation(dir, Vector3.Normalize(up));
    }
}
