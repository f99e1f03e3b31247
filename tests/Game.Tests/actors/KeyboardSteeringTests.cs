using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;
using DogPatrol.Game.Tests.Services;

namespace DogPatrol.Game.Tests.Actors;

/// <summary>Direction keys in the real level scenes, relative to the view, with the real follow camera lagging behind each turn.</summary>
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
                var standing = c.Dog.Transform.Position;
                c.Seconds(0.5);
                Assert.True(Vector3.Distance(standing, c.Dog.Transform.Position) < 1e-3f, "the dog must stand while the dialog shows");
                Assert.True(c.Host.Tap("ReturnOkButton", Frame));
            }
        }
        var from = c.Dog.Transform.Position;
        var yaw = DogYaw(c);
        c.Host.Step(2, Frame);
        // From a standstill it may first turn on the spot for a moment: it steers at once all the same.
        Assert.True(Mover(c).LastVelocity.Length() > 1 || MathF.Abs(EngineMath.Wrap180(DogYaw(c) - yaw)) > 5, $"the dog stands: {Mover(c).LastVelocity}");
        c.Host.Step((int)(KeyboardSteering.SpotTurnSeconds / Frame) + 1, Frame);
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

    /// <summary>Frames of keys as the host makes the axis of them through the input map.</summary>
    private static void Hold(ChaseLevel c, double seconds, params Key[] keys)
    {
        var input = c.Runtime.Input;
        for (var i = 0; i < (int)Math.Round(seconds / Frame); i++)
        {
            (input.MoveAxis, input.MoveAxisFromKeys) = input.Actions.MoveAxis(Vector2.Zero, k => keys.Contains(k));
            c.Host.Step(Frame);
        }
    }

    private static Vector3 ViewWay(ChaseLevel c, float x, float y)
    {
        var f = CameraForward(c);
        var right = new Vector3(f.Z, 0, -f.X);
        return Vector3.Normalize(right * x + f * y);
    }

    private static float Degrees(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(Flat(a)), Vector3.Normalize(Flat(b))), -1, 1)) * EngineMath.Rad2Deg;

    public static TheoryData<float, float> Ways => new()
    {
        { 0, 1 }, { 1, 1 }, { 1, 0 }, { 1, -1 }, { 0, -1 }, { -1, -1 }, { -1, 0 }, { -1, 1 },
    };

    /// <summary>Keys go where the on-screen stick goes for the same push: relative to the view, not to the dog.</summary>
    [Theory]
    [MemberData(nameof(Ways))]
    public void Keys_and_the_stick_go_the_same_way_relative_to_the_view(float x, float y)
    {
        var axis = Vector2.Normalize(new Vector2(x, y));
        var stick = new ChaseLevel(5).Confirm();
        stick.Seconds(1);
        var want = ViewWay(stick, axis.X, axis.Y);
        stick.Runtime.Input.MoveAxis = axis;
        stick.Runtime.Input.MoveAxisFromKeys = false;
        stick.Host.Step(2, Frame);
        Assert.True(Degrees(Mover(stick).LastVelocity, want) < 3, $"stick goes {Degrees(Mover(stick).LastVelocity, want):F1} degrees off");

        var keys = new ChaseLevel(5).Confirm();
        keys.Seconds(1);
        Assert.True(Degrees(ViewWay(keys, axis.X, axis.Y), want) < 1, "both runs start from the same view");
        var from = keys.Dog.Transform.Position;
        Keys(keys, axis.X, axis.Y);
        keys.Seconds(1.5);
        var gone = keys.Dog.Transform.Position - from;
        Assert.True(Flat(gone).Length() > 2.5f, $"the keys went {Flat(gone).Length():F2}");
        Assert.True(Degrees(gone, want) < 8, $"the keys went {Degrees(gone, want):F1} degrees off the stick's way");
        Assert.True(keys.DogClips.IsPlaying("run"), "a full key runs whichever way it points");
    }

    /// <summary>From a standstill a short tap of A or D turns the dog where it stands, more for a longer tap.</summary>
    [Theory]
    [InlineData(Key.D, 1)]
    [InlineData(Key.A, -1)]
    [InlineData(Key.Right, 1)]
    public void A_tap_of_a_side_key_turns_the_dog_on_the_spot(Key key, int side)
    {
        var c = new ChaseLevel(5).Confirm();
        c.Seconds(1);
        var from = c.Dog.Transform.Position;
        var yaw = DogYaw(c);
        Hold(c, 0.1, key);
        Hold(c, 1);
        var turned = EngineMath.Wrap180(DogYaw(c) - yaw);
        // Right is clockwise seen from above: the yaw grows.
        Assert.InRange(side * turned, 0.1 * KeyboardSteering.SpotTurnRate - 12, 0.1 * KeyboardSteering.SpotTurnRate + 8);
        Assert.True(Vector3.Distance(from, c.Dog.Transform.Position) < 0.05f, "a tap must turn the dog, not move it");
    }

    /// <summary>D held runs a straight line to the right of the view as it was, however the camera swings round behind.</summary>
    [Fact]
    public void A_side_key_held_runs_a_straight_line_not_a_circle()
    {
        var c = new ChaseLevel(8).Confirm();
        c.Seconds(1);
        var want = ViewWay(c, 1, 0);
        var from = c.Dog.Transform.Position;
        var worst = 0f;
        Hold(c, 0.3, Key.D);
        for (var i = 0; i < 30; i++)
        {
            Hold(c, 0.1, Key.D);
            var off = Flat(c.Dog.Transform.Position - from);
            worst = MathF.Max(worst, (off - want * Vector3.Dot(off, want)).Length());
        }
        Assert.True(Vector3.Dot(Flat(c.Dog.Transform.Position - from), want) > 7, "the dog should run right of the view");
        Assert.True(worst < 0.6f, $"the line bent {worst:F2} off straight");
    }

    /// <summary>With W held, a tap of S runs back toward the camera while it is down; W alone then runs on.</summary>
    [Fact]
    public void With_W_held_a_tap_of_S_runs_back_instead_of_stopping()
    {
        var c = new ChaseLevel(11).Confirm();
        Hold(c, 1.5, Key.W);
        var outward = Vector3.Normalize(Flat(c.Dog.Transform.Forward));
        Hold(c, 0.1, Key.W, Key.S);
        Assert.True(Vector3.Dot(Mover(c).LastVelocity, outward) < -2, $"S should run back: {Mover(c).LastVelocity}");
        Hold(c, 0.3, Key.W, Key.S);
        Assert.True(c.DogClips.IsPlaying("run"));
        var from = c.Dog.Transform.Position;
        Hold(c, 1, Key.W);
        Assert.True(Flat(c.Dog.Transform.Position - from).Length() > 2.5f, "W alone runs on");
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
