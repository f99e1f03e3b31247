using DogPatrol.Engine;
using DogPatrol.Packages.Joysticks;

namespace DogPatrol.Game.Actors;

/// <summary>
/// The level joystick: by how far the stick is pushed forward the dog runs (with the trotting loop) or
/// walks, forward or backward, and the dog's movement controller is fed the stick every frame. Direction
/// keys go the same way relative to the view (see <see cref="KeyboardSteering"/>); a key is all or nothing,
/// so its push (a full key, or half with the walk key) picks run or walk whichever way it points.
/// </summary>
public class RunWalkJoystick : Joystick
{
    /// <summary>Forward deflection above which the dog runs.</summary>
    public const float RunThreshold = 0.65f;

    /// <summary>Playback speed of "Walk" once the dog has backed up.</summary>
    public const float BackwardWalkSpeed = -1;

    public bool isMoving;
    public GameObject? TrotSound;
    public float runSpeed = 3;
    public float walkSpeed = 1;

    // Remembered while they stay usable: this runs every frame and name lookups walk the whole airport.
    private GameObject? _dog;
    private MovementController? _mover;
    private readonly KeyboardSteering _keys = new();

    protected override void OnTouchBegan()
    {
        isMoving = true;
        _keys.Begin(Time.Time);
    }

    protected override void OnTouchReleased()
    {
        isMoving = false;
        DogClips?.Play("Idle01");
    }

    protected override void OnJoystickFrame()
    {
        var mover = Mover;
        if (SteeredByKeys && mover is not null)
        {
            var f = mover.Transform.Forward;
            var dogYaw = MathF.Atan2(f.X, f.Z) * EngineMath.Rad2Deg;
            var (yaw, amount, gait) = _keys.Step(Deflection, mover.ViewYaw, dogYaw, Time.Time, Time.DeltaTimeF);
            RunOrWalk(gait);
            mover.SetHeading(yaw, amount);
            return;
        }
        RunOrWalk(Vertical);
        if (mover is not null) mover.Deflection = Deflection;
    }

    private void RunOrWalk(float y)
    {
        if (!isMoving)
        {
            TrotSound?.GetComponent<AudioSource>()?.Stop();
            return;
        }
        var clips = DogClips;
        var jumping = clips?.IsPlaying("jump") ?? false;
        if (y > RunThreshold)
        {
            SetSpeed(runSpeed);
            if (!jumping) clips?.Play("run");
            var trot = TrotSound?.GetComponent<AudioSource>();
            if (trot is { IsPlaying: false } && !jumping) trot.Play();
        }
        else if (y > 0 && y < RunThreshold)
        {
            SetSpeed(walkSpeed);
            if (!jumping) clips?.Play("Walk");
        }
        else if (y < 0)
        {
            SetSpeed(walkSpeed);
            // Never set back to 1: once the dog has backed up, "Walk" stays reversed for the scene.
            clips?.SetSpeed("Walk", BackwardWalkSpeed);
            if (!jumping) clips?.Play("Walk");
        }
        // Exactly 0 or exactly the threshold: nothing changes.
    }

    private void SetSpeed(float speed)
    {
        var mover = Mover;
        if (mover is not null) mover.movementSpeed = speed;
    }

    private ClipPlayer? DogClips
    {
        get
        {
            if (_dog is not { ActiveInHierarchy: true, IsDestroyed: false }) _dog = FindObject("PoliceHorse");
            return _dog?.GetComponent<ClipPlayer>();
        }
    }

    private MovementController? Mover
    {
        get
        {
            if (_mover is not { IsDestroyed: false } || !_mover.GameObject.ActiveInHierarchy) _mover = FindScript<MovementController>();
            return _mover;
        }
    }
}
