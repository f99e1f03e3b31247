/*
 * Drives the dog with direction keys in real levels and measures where it goes and how it turns.
 * Keys sets the input axis, ChaseLevel steps the game, and the checks compare positions and yaws
 * taken before and after. Directions are flattened to the ground first, so the camera's downward
 * tilt does not count. The expected turn and circle are computed from KeyboardSteering.TurnRate
 * and the controller's movementSpeed, so they follow those values if they are tuned.
 */
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;
using DogPatrol.Game.Tests.Services;

namespace DogPatrol.Game.Tests.Actors;

/// <summary>Direction keys in the real level scenes, with the real follow camera lagging behind each turn.</summary>
[Collection(AdStaticsCollection.Name)]
public sealed class KeyboardSteeringTests
{
    private const double Frame = ChaseLevel.Frame;

    /// <summary>
    /// The axis stays as set until the next call, so one call is a held key and (0, 0) lets go. The
    /// values are not normalised here: callers pass 0.5 to walk and 0.70711 twice for a diagonal.
    /// </summary>
    private static void Keys(ChaseLevel c, float x, float y)
    {
        c.Runtime.Input.MoveAxis = new Vector2(x, y);
        c.Runtime.Input.MoveAxisFromKeys = x != 0 || y != 0;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>
    /// Degrees from +Z towards +X, between -180 and 180: (1, 0, 0) gives 90. Differences can jump
    /// by 360 at the ends, so callers wrap them.
    /// </summary>
    private static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z) * EngineMath.Rad2Deg;

    private static float DogYaw(ChaseLevel c) => Yaw(c.Dog.Transform.Forward);

    /// <summary>
    /// The camera must not look straight down, as the flattened vector would have no length to
    /// normalise.
    /// </summary>
    private static Vector3 CameraForward(ChaseLevel c) => Vector3.Normalize(Flat(c.Game.Object("Main Camera").Transform.Forward));

    private static MovementController Mover(ChaseLevel c) => c.Dog.GetComponent<MovementController>()!;

    /// <summary>
    /// Which dialog hides the controls: the objective at the start, the pause, or the found item.
    /// </summary>
    public enum Through { Ok, PauseAndResume, FoundItemOk }

    /// <summary>A key held while the controls are hidden steers from the first frame they are back.</summary>
    [Theory]
    [InlineData(1, Through.Ok)]
    [InlineData(2, Through.Ok)]
    [InlineData(4, Through.Ok)]
    [InlineData(3, Through.Ok)]
    [InlineData(5, Through.PauseAndResume)]
    [InlineData(9, Through.FoundItemOk)]
    public void A_key_held_through_a_dialog_steers_the_dog_at_once(int level, Through through)
    {
        var c = new ChaseLevel(level);
        // Pressed once and not released in any branch, so the same key press spans the dialog.
        Keys(c, 0, 1);
        if (through == Through.Ok)
        {
            Assert.True(c.Until(() => c.Shown("ObjectiveDialog")));
            c.Seconds(0.5);
            Assert.Equal(Vector3.Zero, Mover(c).LastVelocity);
            Assert.True(c.Host.Tap("OkButton", Frame));
        }
        else
        {
            // The dog has half a second to run in these cases, so the dialog has to stop it and
            // then let it go again.
            c.Confirm();
            c.Seconds(0.5);
            if (through == Through.PauseAndResume)
            {
                Assert.True(c.Host.Tap("PauseButton", Frame));
                c.Seconds(1);
                Assert.True(c.Host.Tap("ResumeButton", Frame));
            }
            else
            {
                c.Dog.Transform.Position = c.Game.Object("Duffle Bag").Transform.Position;
                Assert.True(c.Until(() => c.Shown("ReturnObjectiveDialog"), 1));
                // Taken only once the dialog shows, so movement before it does not count against
                // the dog.
                var standing = c.Dog.Transform.Position;
                c.Seconds(0.5);
                Assert.True(Vector3.Distance(standing, c.Dog.Transform.Position) < 1e-3f, "the dog must stand while the dialog shows");
                Assert.True(c.Host.Tap("ReturnOkButton", Frame));
            }
        }
        var from = c.Dog.Transform.Position;
        c.Host.Step(2, Frame);
        // Two frames are the meaning of "at once" here; a dog that waited for a new key press
        // would still have no speed.
        Assert.True(Mover(c).LastVelocity.Length() > 1, $"the dog stands: {Mover(c).LastVelocity}");
        c.Seconds(0.5);
        Assert.True(Vector3.Distance(from, c.Dog.Transform.Position) > 0.5f, "the dog did not go");
    }

    [Fact]
    public void W_runs_away_from_the_camera_and_shift_walks()
    {
        var c = new ChaseLevel(2).Confirm();
        // Read before the dog moves, because the camera follows it and its direction may change
        // during the run.
        var away = CameraForward(c);
        var from = c.Dog.Transform.Position;
        Keys(c, 0, 1);
        c.Seconds(1);
        var gone = Flat(c.Dog.Transform.Position - from);
        // Within 10 degrees of straight away, a dot product of about 0.985 or more. The upper
        // bound lies just above 1 to allow for rounding.
        Assert.InRange(Vector3.Dot(Vector3.Normalize(gone), away), MathF.Cos(10 * EngineMath.Deg2Rad), 1.0001f);
        Assert.InRange(gone.Length(), 2.5f, 3.2f);
        Assert.True(c.DogClips.IsPlaying("run"));

        Keys(c, 0, 0.5f);
        // Lets the change from run to walk settle before the distance is measured.
        c.Seconds(0.2);
        from = c.Dog.Transform.Position;
        c.Seconds(1);
        Assert.InRange(Flat(c.Dog.Transform.Position - from).Length(), 0.8f, 1.1f);
        Assert.True(c.DogClips.IsPlaying("Walk"));
    }

    /// <summary>Held A or D turns the dog on the spot at the turn rate; the lagging camera does not drag it round.</summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_or_D_alone_turns_on_the_spot_at_an_aimable_rate(float side)
    {
        var c = new ChaseLevel(5).Confirm();
        c.Seconds(1);
        var from = c.Dog.Transform.Position;
        var yaw = DogYaw(c);
        Keys(c, side, 0);
        // After exactly one second the change of yaw in degrees equals the rate in degrees per
        // second. The wrapped comparison holds only while that rate stays below 180.
        c.Seconds(1);
        // Right is clockwise seen from above: the yaw grows.
        Assert.Equal(side * KeyboardSteering.TurnRate, EngineMath.Wrap180(DogYaw(c) - yaw), 8f);
        // Three more seconds of turning make a slow drift large enough to show.
        c.Seconds(3);
        Assert.True(Vector3.Distance(from, c.Dog.Transform.Position) < 0.05f, "turning alone must not move the dog");
    }

    /// <summary>W with D held runs a closed circle whose size the turn rate sets: no spiral, however the camera trails.</summary>
    [Fact]
    public void W_and_D_run_a_closed_circle_not_a_spiral()
    {
        var c = new ChaseLevel(8).Confirm();
        c.Seconds(1);
        Keys(c, 0, 1);
        c.Seconds(0.5);
        var start = c.Dog.Transform.Position;
        // 0.70711 is one over the square root of two, so the axis has length 1 and the dog runs at
        // full speed while only the sideways part turns it.
        Keys(c, 0.70711f, 0.70711f);
        var speed = Mover(c).movementSpeed;
        var turn = 0.70711f * KeyboardSteering.TurnRate;
        // Seconds for a full turn; at 90 degrees a second it would be 4.
        var lap = 360 / turn;
        var farthest = 0f;
        for (var t = 0.0; t < lap; t += Frame)
        {
            c.Host.Step(Frame);
            farthest = MathF.Max(farthest, Vector3.Distance(Flat(start), Flat(c.Dog.Transform.Position)));
        }
        // Radius is speed over turn rate in radians: 3 units a second at 90 degrees a second would
        // give about 1.9.
        var radius = speed / (turn * EngineMath.Deg2Rad);
        // The farthest point of a circle from its start is one diameter away, so two radii are
        // expected, give or take a tenth.
        Assert.InRange(farthest, 1.8f * radius, 2.2f * radius);
        // A full lap comes back where it began; a spiral would have wandered off.
        Assert.True(Vector3.Distance(Flat(start), Flat(c.Dog.Transform.Position)) < 0.4f * radius,
            $"ended {Vector3.Distance(Flat(start), Flat(c.Dog.Transform.Position)):F2} from the start of a {radius:F2} circle");
    }

    [Fact]
    public void S_turns_the_dog_round_and_takes_it_back_the_way_it_came()
    {
        var c = new ChaseLevel(11).Confirm();
        Keys(c, 0, 1);
        // Gives the dog a settled heading and a stretch of ground to come back over.
        c.Seconds(1.5);
        var yaw = DogYaw(c);
        var turnPoint = c.Dog.Transform.Position;
        var outward = Vector3.Normalize(Flat(c.Dog.Transform.Forward));
        Keys(c, 0, -1);
        c.Seconds(1);
        // A half turn may come out near 180 or -180, so only its size is compared.
        Assert.Equal(180, MathF.Abs(EngineMath.Wrap180(DogYaw(c) - yaw)), 3f);
        var back = Flat(c.Dog.Transform.Position - turnPoint);
        // A negative product means movement against the old heading; the dog must be over 2 units
        // back within the second that also includes its turn.
        Assert.True(Vector3.Dot(back, outward) < -2, $"the dog should run back: {back}");
        // Held on, S keeps going the new way: it does not turn round again once the camera has swung behind.
        c.Seconds(2);
        Assert.Equal(180, MathF.Abs(EngineMath.Wrap180(DogYaw(c) - yaw)), 3f);
        Assert.True(c.DogClips.IsPlaying("run"));
    }
}
