using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>
/// Gravity and ground movement for the character controller on the same object. In the movement phase it
/// takes this frame's <see cref="InputMove"/> (set by the movement controller just before) and its own
/// vertical speed, and makes the one collision move of the frame. Landing, or a head hit while rising,
/// stops the vertical speed.
/// </summary>
public sealed class CharacterMotor : Behaviour
{
    private CharacterController? _controller;
    private bool _warnedMissing;

    /// <summary>Downward acceleration in units per second squared; 0 applies none (the dog hovers through a jump).</summary>
    public float Gravity { get; set; } = 10;

    /// <summary>Upward speed in units per second; negative while falling.</summary>
    public float VerticalSpeed { get; set; }

    /// <summary>Falling never gets faster than this.</summary>
    public float MaxFallSpeed { get; set; } = 50;

    /// <summary>Horizontal velocity (units per second) for this frame's move; used once, then cleared.</summary>
    public Vector3 InputMove { get; set; }

    public CharacterController? Controller
    {
        get
        {
            if (_controller is null || _controller.IsDestroyed || !_controller.IsAttached) _controller = GameObject.GetComponent<CharacterController>();
            return _controller;
        }
    }

    public bool IsGrounded => Controller?.IsGrounded ?? false;

    /// <summary>Leaves the ground at the given upward speed.</summary>
    public void Jump(float speed) => VerticalSpeed = speed;

    /// <summary>The movement phase: fall (or rise), carry this frame's input move, land.</summary>
    internal void Step(float dt)
    {
        var cc = Controller;
        if (cc is null)
        {
            if (!_warnedMissing) Runtime.Log.EngineWarning($"CharacterMotor on {Name} has no CharacterController");
            _warnedMissing = true;
            InputMove = Vector3.Zero;
            return;
        }
        if (!cc.IsActiveAndEnabled) { InputMove = Vector3.Zero; return; }

        var v0 = VerticalSpeed;
        var v1 = MathF.Max(v0 - Gravity * dt, -MaxFallSpeed);
        // The mean of both speeds makes the arc exact for constant gravity, whatever the frame time.
        var motion = InputMove * dt + new Vector3(0, (v0 + v1) * 0.5f * dt, 0);
        InputMove = Vector3.Zero;
        VerticalSpeed = v1;
        var flags = cc.Move(motion);
        if (cc.IsGrounded && VerticalSpeed < 0) VerticalSpeed = 0;
        if ((flags & CollisionFlags.Above) != 0 && VerticalSpeed > 0) VerticalSpeed = 0;
    }

    protected internal override void OnAttachedToLiveScene() => MovementSystem.For(Runtime).Add(this);
}
