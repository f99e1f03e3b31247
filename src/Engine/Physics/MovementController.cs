using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>
/// Moves its object by a stick deflection relative to the view camera's yaw, at <see cref="movementSpeed"/>,
/// and turns it to face the way it goes. Whoever reads the joystick sets <see cref="Deflection"/> each frame
/// before the movement phase; it is used once, so a reader that stops (a hidden joystick) leaves the object
/// standing. A reader that steers by heading instead (the keyboard) calls <see cref="SetHeading"/>: a world
/// yaw to face and an amount to go along it, for this frame, whatever the camera does.
/// </summary>
public sealed class MovementController : Behaviour
{
    private Vector2 _deflection;
    private bool _byHeading;
    private float _headingYaw;
    private float _headingAmount;

    /// <summary>Ground speed in units per second at full deflection.</summary>
    public float movementSpeed = 3;

    /// <summary>Degrees per second the object turns toward its heading; 0 or less turns at once.</summary>
    public float TurnSpeed { get; set; } = 720;

    /// <summary>Turn to face the direction of motion.</summary>
    public bool FaceMovement { get; set; } = true;

    /// <summary>
    /// With the stick pulled back the object backs up, keeping its face away from the motion, so a trailing
    /// camera does not swing round and flip what "back" means.
    /// </summary>
    public bool BackUpWhenReversing { get; set; } = true;

    /// <summary>Stick deflection for this frame: x right, y forward, each clamped to [-1, 1].</summary>
    public Vector2 Deflection
    {
        get => _deflection;
        set
        {
            _deflection = new Vector2(Math.Clamp(value.X, -1, 1), Math.Clamp(value.Y, -1, 1));
            _byHeading = false;
        }
    }

    /// <summary>
    /// For this frame: face the world yaw (degrees, 0 along +z, 90 along +x) and go along it at
    /// <paramref name="amount"/> (0 to 1) of <see cref="movementSpeed"/>. With amount 0 the object turns on the spot.
    /// It replaces the frame's deflection.
    /// </summary>
    public void SetHeading(float yawDegrees, float amount)
    {
        _byHeading = float.IsFinite(yawDegrees);
        _headingYaw = _byHeading ? yawDegrees : 0;
        _headingAmount = float.IsFinite(amount) ? Math.Clamp(amount, 0, 1) : 0;
        _deflection = Vector2.Zero;
    }

    /// <summary>The view camera's horizontal yaw in degrees (0 along +z); 0 without a camera.</summary>
    public float ViewYaw
    {
        get
        {
            CameraAxes(out var forward, out _);
            return MathF.Atan2(forward.X, forward.Z) * EngineMath.Rad2Deg;
        }
    }

    /// <summary>The deflection used in the last movement phase (for tools and tests).</summary>
    public Vector2 AppliedDeflection { get; private set; }

    /// <summary>World velocity asked for in the last movement phase.</summary>
    public Vector3 LastVelocity { get; private set; }

    /// <summary>The movement phase, before the motors.</summary>
    internal void Step(float dt)
    {
        var d = _deflection;
        AppliedDeflection = d;
        LastVelocity = Vector3.Zero;
        if (_byHeading)
        {
            StepByHeading(dt);
            return;
        }
        if (d == Vector2.Zero) return;
        if (d.LengthSquared() > 1) d = Vector2.Normalize(d);

        CameraAxes(out var forward, out var right);
        var velocity = (right * d.X + forward * d.Y) * movementSpeed;
        LastVelocity = velocity;
        if (velocity.LengthSquared() < 1e-12f) return;

        if (FaceMovement) TurnToward(BackUpWhenReversing && d.Y < 0 ? -velocity : velocity, dt);
        Move(velocity, dt);
    }

    private void StepByHeading(float dt)
    {
        var heading = EngineMath.TurnByYaw(Vector3.UnitZ, _headingYaw);
        if (FaceMovement) TurnToward(heading, dt);
        var velocity = heading * (_headingAmount * movementSpeed);
        LastVelocity = velocity;
        if (velocity.LengthSquared() < 1e-12f) return;
        Move(velocity, dt);
    }

    private void Move(Vector3 velocity, float dt)
    {
        var motor = GameObject.GetComponent<CharacterMotor>();
        if (motor is not null && motor.IsActiveAndEnabled && motor.Controller is { } mc && mc.IsActiveAndEnabled)
        {
            motor.InputMove += velocity;
            return;
        }
        var cc = GameObject.GetComponent<CharacterController>();
        if (cc is null) Transform.Position += velocity * dt;
        else cc.Move(velocity * dt);
    }

    /// <summary>Horizontal forward and right of the view camera; the world axes without one.</summary>
    private void CameraAxes(out Vector3 forward, out Vector3 right)
    {
        forward = Vector3.UnitZ;
        var cam = CameraSelection.Current(Runtime);
        if (cam is not null)
        {
            var f = cam.Transform.Forward;
            f.Y = 0;
            if (f.LengthSquared() < 1e-8f)
            {
                // Looking straight down: the top of the picture is forward.
                f = cam.Transform.Up;
                f.Y = 0;
            }
            if (f.LengthSquared() > 1e-8f) forward = Vector3.Normalize(f);
        }
        // +z forward, +x right, y up: right is forward turned 90° clockwise seen from above.
        right = new Vector3(forward.Z, 0, -forward.X);
    }

    private void TurnToward(Vector3 heading, float dt)
    {
        var t = Transform;
        var f = t.Forward;
        if (f.X * f.X + f.Z * f.Z < 1e-8f) return;
        var current = MathF.Atan2(f.X, f.Z) * EngineMath.Rad2Deg;
        var target = MathF.Atan2(heading.X, heading.Z) * EngineMath.Rad2Deg;
        var delta = EngineMath.Wrap180(target - current);
        if (TurnSpeed > 0)
        {
            var limit = TurnSpeed * dt;
            delta = Math.Clamp(delta, -limit, limit);
        }
        if (MathF.Abs(delta) < 1e-4f) return;
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, delta * EngineMath.Deg2Rad) * t.Rotation;
    }

    protected internal override void OnAttachedToLiveScene() => MovementSystem.For(Runtime).Add(this);

    /// <summary>A deflection or a heading is for one frame only.</summary>
    internal void ClearDeflection()
    {
        _deflection = Vector2.Zero;
        _byHeading = false;
    }
}

/// <summary>
/// The movement phase (skipped by the runtime while game frame time is 0): first every movement controller,
/// then every character motor, each group in the order its components joined a live scene.
/// </summary>
internal sealed class MovementSystem : IFrameSystem
{
    private readonly List<MovementController> _controllers = new();
    private readonly List<CharacterMotor> _motors = new();

    public static MovementSystem For(GameRuntime runtime)
    {
        var existing = runtime.Services.Get<MovementSystem>();
        if (existing is not null) return existing;
        var made = new MovementSystem();
        runtime.Services.Set(made);
        runtime.AddSystem(FramePhase.Movement, made);
        return made;
    }

    public void Add(MovementController c) { if (!_controllers.Contains(c)) _controllers.Add(c); }
    public void Add(CharacterMotor m) { if (!_motors.Contains(m)) _motors.Add(m); }

    public void Run(GameRuntime runtime)
    {
        var dt = runtime.Time.DeltaTimeF;
        if (dt <= 0) return;
        for (var i = _controllers.Count - 1; i >= 0; i--)
            if (_controllers[i].IsDestroyed) _controllers.RemoveAt(i);
        for (var i = _motors.Count - 1; i >= 0; i--)
            if (_motors[i].IsDestroyed) _motors.RemoveAt(i);

        for (var i = 0; i < _controllers.Count; i++)
        {
            var c = _controllers[i];
            try { if (c.IsActiveAndEnabled) c.Step(dt); }
            catch (Exception ex) { runtime.Log.Exception(ex, $"MovementController on {c.GameObject.Name}"); }
            c.ClearDeflection();
        }
        for (var i = 0; i < _motors.Count; i++)
        {
            var m = _motors[i];
            try
            {
                if (m.IsActiveAndEnabled) m.Step(dt);
                else m.InputMove = Vector3.Zero;
            }
            catch (Exception ex) { runtime.Log.Exception(ex, $"CharacterMotor on {m.GameObject.Name}"); }
        }
    }
}
