using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Game.Actors;

/// <summary>
/// Trails the target from behind and above: the yaw and the height ease toward the target's, the
/// horizontal distance is held exactly, and the camera always looks at the target. When something solid
/// stands between the target and that spot, the camera comes in along the same line to just short of it,
/// and goes back out smoothly once the line is clear, so it never ends up inside the world.
/// </summary>
public sealed class FollowCamera : Script
{
    public Transform? target;
    public float distance = 10;
    public float height = 5;
    public float heightDamping = 2;
    public float rotationDamping = 3;

    /// <summary>How far short of a blocking surface the camera stops.</summary>
    public float wallMargin = 0.3f;

    /// <summary>Units per second at which the camera moves back out once the view clears.</summary>
    public float recoverSpeed = 6;

    /// <summary>
    /// A spot a view zone draws the camera toward, and how far (0 trails as usual, 1 stands there). A zone
    /// sets both each frame before the camera places itself; the view stays pulled in front of walls either way.
    /// </summary>
    public Vector3 vantage;
    public float vantageWeight;

    /// <summary>Where, from the target, the camera looks while at the vantage (blended by the same weight).</summary>
    public Vector3 vantageLook;

    // The height the trailing follows, kept apart from the pulled-in position so a pull-in does not drag it down.
    private float _freeHeight;
    private bool _hasFreeHeight;
    private float _reach = float.MaxValue;

    /// <summary>The share of the free line the camera used in the last frame (1 when nothing was in the way).</summary>
    public float LastReach { get; private set; } = 1;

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

        // Unobstructed, the height follows from where the camera is; pulled in, from where it would have been.
        if (!_hasFreeHeight || LastReach >= 1) _freeHeight = cam.Position.Y;
        _hasFreeHeight = true;
        var wantedYaw = t.EulerAngles.Y;
        var wantedHeight = targetPosition.Y + height;
        var yaw = EngineMath.LerpAngle(cam.EulerAngles.Y, wantedYaw, rotationDamping * dt);
        _freeHeight = EngineMath.Lerp(_freeHeight, wantedHeight, heightDamping * dt);

        var position = targetPosition - EngineMath.TurnByYaw(Vector3.UnitZ, yaw) * distance;
        position.Y = _freeHeight;
        var w = Math.Clamp(vantageWeight, 0, 1);
        if (w > 0) position = Vector3.Lerp(position, vantage, w);
        cam.Position = Unblocked(t, targetPosition, position, dt);
        cam.LookAt(targetPosition + vantageLook * w);
    }

    /// <summary>The free spot, or the nearest clear point on the line toward it; coming in is at once, going out eases.</summary>
    private Vector3 Unblocked(Transform t, Vector3 from, Vector3 free, float dt)
    {
        var line = free - from;
        var length = line.Length();
        if (length < 1e-4f) return free;
        var allowed = length;
        if (Runtime.Physics.Raycast(from, line, length + wallMargin, out var hit, ignore: Root(t.GameObject), sight: true))
            allowed = MathF.Max(0, hit.Distance - wallMargin);
        if (_reach > allowed) _reach = allowed;
        else _reach = MathF.Min(allowed, _reach + recoverSpeed * dt);
        var used = MathF.Min(_reach, length);
        LastReach = used / length;
        return from + line * (used / length);
    }

    private static GameObject Root(GameObject go)
    {
        while (go.Parent is not null) go = go.Parent;
        return go;
    }
}
