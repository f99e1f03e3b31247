using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Game.Actors;

/// <summary>
/// Trails the target from behind and above: the yaw and the height ease toward the target's, the
/// horizontal distance is held exactly, and the camera always looks at the target.
/// </summary>
public sealed class FollowCamera : Script
{
    public Transform? target;
    public float distance = 10;
    public float height = 5;
    public float heightDamping = 2;
    public float rotationDamping = 3;

    public void ChangeTargetOfLevel2()
    {
        // Without a pivot in the scene the camera keeps what it had.
        var pivot = FindObject("CameraPivot");
        if (pivot is not null) target = pivot.Transform;
    }

    // After everything else has moved this frame, so the view never lags a frame behind the dog.
    protected override void AfterEveryFrame()
    {
        var t = target;
        if (t is null || t.GameObject.IsDestroyed) return;
        var cam = Transform;
        var dt = Time.DeltaTimeF;
        var targetPosition = t.Position;

        var wantedYaw = t.EulerAngles.Y;
        var wantedHeight = targetPosition.Y + height;
        var yaw = EngineMath.LerpAngle(cam.EulerAngles.Y, wantedYaw, rotationDamping * dt);
        var newHeight = EngineMath.Lerp(cam.Position.Y, wantedHeight, heightDamping * dt);

        var position = targetPosition - EngineMath.TurnByYaw(Vector3.UnitZ, yaw) * distance;
        position.Y = newHeight;
        cam.Position = position;
        cam.LookAt(targetPosition);
    }
}
