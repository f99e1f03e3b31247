/*
 * Plays whole level scenes through the headless host, from the objective dialog to steering,
 * jumping, pausing and the follow camera. ConfirmedLevel brings a level to the point where OK has
 * been tapped and the joystick shows, and most checks start there; the alarm level test walks that
 * path itself to look at the camera before and after OK. The reverse tests set key states and the
 * move axis together before each frame, then measure how far the view turns while the dog runs
 * back.
 */
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;

namespace DogPatrol.Game.Tests.Actors;

/// <summary>In the real level scenes: after OK the keyboard steers the dog through the run and walk joystick and the camera follows.</summary>
[Collection("Ad statics")]
public class DogCamLevelTests
{
    public static TheoryData<int> Levels() => new() { 1, 2, 3, 4, 5, 7, 9, 12, 13 };

    /// <summary>
    /// Waits at most 1200 steps for the OK button, taps it and returns only once the joystick can
    /// be found, so a level that never gets that far fails here with its own message.
    /// </summary>
    private static GameFixture ConfirmedLevel(int level)
    {
        var f = GameFixture.AtLevel(level);
        Assert.True(f.Host.RunUntil(() => f.Runtime.Find("OkButton") is not null, 1200), "objective dialog never came");
        f.Host.Step(2);
        Assert.True(f.Host.Tap("OkButton"), "OK not pressed");
        f.Host.Step(2);
        Assert.True(f.Runtime.Find("JoyStick") is not null, "joystick not shown after OK");
        return f;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Holding_forward_runs_the_dog_along_the_view_and_the_camera_follows(int level)
    {
        var f = ConfirmedLevel(level);
        var dog = f.Object("PlayerSetup");
        var horse = f.Object("PoliceHorse").GetComponent<ClipPlayer>()!;
        var trot = f.Object("TrotSound").GetComponent<AudioSource>()!;
        var cam = CameraSelection.Current(f.Runtime)!.Transform;
        // The view is taken before the dog moves, because the camera turns later. Dropping Y and
        // normalising makes the dot product below a distance along the ground.
        var view = cam.Forward;
        view.Y = 0;
        view = Vector3.Normalize(view);
        var start = dog.Transform.Position;

        f.Runtime.Input.MoveAxis = new Vector2(0, 1);
        f.Host.Step(120);
        var moved = dog.Transform.Position - start;
        // Only travel along the starting view counts towards the 3 units; sideways drift adds
        // nothing.
        Assert.True(Vector3.Dot(moved, view) > 3, $"dog went {moved} against view {view}");
        Assert.True(horse.IsPlaying("run"));
        Assert.True(trot.IsPlaying);
        // The camera trails the dog's pivot at the set distance, from above.
        var pivot = f.Object("CameraPivot").Transform.Position;
        var flat = pivot - cam.Position;
        // Height is left out, so this is the ground distance between camera and pivot, and the
        // line after it checks the height.
        Assert.Equal(10, new Vector2(flat.X, flat.Z).Length(), tolerance: 0.05);
        Assert.True(cam.Position.Y > pivot.Y + 2);

        // A push of 0.4 must select the walk, with both its clip and its speed of 1 in the mover.
        f.Runtime.Input.MoveAxis = new Vector2(0, 0.4f);
        f.Host.Step(10);
        Assert.True(horse.IsPlaying("Walk"));
        Assert.Equal(1f, f.Runtime.FindScript<MovementController>()!.movementSpeed);

        f.Runtime.Input.MoveAxis = Vector2.Zero;
        f.Host.Step(2);
        Assert.True(horse.IsPlaying("Idle01"));
        Assert.False(trot.IsPlaying);
        // The rest position is taken after the two steps that stop the dog, so the last stride
        // does not count as drift.
        var rest = dog.Transform.Position;
        f.Host.Step(30);
        Assert.True(Vector3.Distance(rest, dog.Transform.Position) < 1e-3f, "dog drifts after release");
        f.AssertNoErrors();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Gravity_goes_off_for_the_jump_and_back_on_after_it(int level)
    {
        var f = ConfirmedLevel(level);
        var dog = f.Object("PlayerSetup");
        var motor = dog.GetComponent<CharacterMotor>()!;
        // The messages are sent directly first, to prove the switch on its own before the jump
        // button has to work it.
        dog.SendMessage("DisableGravity");
        Assert.Equal(0, motor.Gravity);
        dog.SendMessage("EnableGravity");
        Assert.Equal(10, motor.Gravity);

        Assert.True(f.Host.Tap("JumpButton"));
        // No step is made in between: gravity must already be off when Tap returns.
        Assert.Equal(0, motor.Gravity);
        Assert.True(f.Host.RunUntil(() => motor.Gravity == 10, 600), "gravity never came back");
        f.AssertNoErrors();
    }

    [Fact]
    public void On_the_desktop_J_jumps_and_P_pauses_J_does_nothing_behind_the_pause_dialog_and_P_resumes()
    {
        var f = ConfirmedLevel(2);
        var motor = f.Object("PlayerSetup").GetComponent<CharacterMotor>()!;
        f.Host.PressKey(Key.J);
        Assert.Equal(0, motor.Gravity);
        Assert.True(f.Host.RunUntil(() => motor.Gravity == 10, 600), "the jump never ended");

        f.Host.PressKey(Key.P);
        Assert.True(f.Object("PauseDialog").ActiveSelf);
        Assert.Equal(0, f.Runtime.Time.TimeScale);
        // The pause dialog hides the play controls, so their keys do nothing now.
        f.Host.PressKey(Key.J);
        // An extra frame gives a wrongly accepted J time to act; a jump would show as gravity 0
        // instead of 10.
        f.Host.Step();
        Assert.Equal(10, motor.Gravity);
        f.Host.PressKey(Key.P);
        Assert.False(f.Object("PauseDialog").ActiveSelf);
        Assert.Equal(1, f.Runtime.Time.TimeScale);
        f.AssertNoErrors();
    }

    [Fact]
    public void Alarm_level_camera_follows_only_after_OK_and_the_zone_sits_under_the_aircraft()
    {
        var f = GameFixture.AtLevel(1);
        var follow = f.Object("Main Camera").GetComponent<FollowCamera>()!;
        f.Host.Step(5);
        Assert.False(follow.Enabled);
        Assert.True(f.Host.RunUntil(() => f.Runtime.Find("OkButton") is not null, 1200));
        f.Host.Step(2);
        f.Host.Tap("OkButton");
        // The camera must be on as soon as the tap returns, with its target already set to the
        // pivot.
        Assert.True(follow.Enabled);
        Assert.Same(f.Object("CameraPivot").Transform, follow.target);
        Assert.NotNull(f.Object("PlaneZone").GetComponent<PlaneHavingDog>());
    }
}

/// <summary>The keys and the follow camera together: S held brings the dog toward the view without the two chasing round.</summary>
[Collection("Ad statics")]
public class DogCamReverseTests
{
    /// <summary>
    /// Degrees clockwise seen from above: 0 looks along +z, and a forward of (1, 0, 0) gives 90.
    /// </summary>
    private static float ViewYaw(GameRuntime runtime)
    {
        var f = CameraSelection.Current(runtime)!.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * EngineMath.Rad2Deg;
    }

    private static void Hold(GameFixture f, params Key[] keys)
    {
        // Keys that are not listed are released, so holding S after W lets go of W.
        foreach (var k in new[] { Key.W, Key.A, Key.S, Key.D }) f.Runtime.Input.SetKey(k, keys.Contains(k));
        // The axis comes from the input map's own key bindings, so the test follows them and does
        // not assume which way a key points.
        var (axis, fromKeys) = f.Runtime.Input.Actions.MoveAxis(Vector2.Zero, k => keys.Contains(k));
        f.Runtime.Input.MoveAxis = axis;
        f.Runtime.Input.MoveAxisFromKeys = fromKeys;
    }

    private static void HoldFor(GameFixture f, double seconds, params Key[] keys)
    {
        // The frame count is cut to a whole number: 2 seconds give 120 frames and 1 / 60.0 gives
        // one.
        for (var i = 0; i < (int)(seconds * 60); i++)
        {
            Hold(f, keys);
            f.Host.Step(1 / 60.0);
        }
    }

    [Fact]
    public void S_held_runs_the_dog_toward_the_camera_and_the_view_holds_its_way_even_after_W()
    {
        var f = GameFixture.AtLevel(2);
        Assert.True(f.Host.RunUntil(() => f.Runtime.Find("OkButton") is not null, 1200));
        f.Host.Step(2);
        Assert.True(f.Host.Tap("OkButton"));
        var dog = f.Object("PlayerSetup").Transform;
        // Out on the open apron, the view behind the dog looking east.
        dog.Position = new Vector3(-60, 0, 0);
        dog.EulerAngles = new Vector3(0, 90, 0);
        var pivot = f.Object("CameraPivot").Transform;
        var cam = CameraSelection.Current(f.Runtime)!.Transform;
        f.Host.Step(1 / 60.0);
        // Ten units behind the pivot on the x axis and five above it, so the view starts at a yaw
        // of about 90, the way the dog faces.
        cam.Position = pivot.Position - Vector3.UnitX * 10 + new Vector3(0, 5, 0);
        cam.LookAt(pivot.Position);
        f.Host.Step(1 / 60.0);

        // W, then S: the dog turns round and comes back toward the camera, which neither snaps nor spins round.
        HoldFor(f, 2, Key.W);
        // Taken after the run with W and before S, so only turning during S counts.
        var before = ViewYaw(f.Runtime);
        var start = dog.Position;
        var widest = 0f;
        for (var i = 0; i < 180; i++)
        {
            HoldFor(f, 1 / 60.0, Key.S);
            // Wrapping measures the short way round: going from 179 to -179 is 2 degrees, not 358.
            // The widest turn of all 180 frames is kept, so a swing that comes back is still
            // caught.
            widest = MathF.Max(widest, MathF.Abs(EngineMath.Wrap180(ViewYaw(f.Runtime) - before)));
        }
        var moved = dog.Position - start;
        var view = EngineMath.TurnByYaw(Vector3.UnitZ, before);
        // A negative dot product means travel against the view, here more than 5 units of it.
        Assert.True(Vector3.Dot(moved, view) < -5, $"S did not bring the dog back toward the camera: moved {moved}");
        Assert.True(widest < 3, $"the view turned {widest} degrees while S was held");
        // The camera still trails at its distance, in front of the dog coming at it.
        var flat = pivot.Position - cam.Position;
        flat.Y = 0;
        Assert.InRange(flat.Length(), 8, 10.5f);
        // Above 0.99 the pivot lies within about 8 degrees of the old view direction, so the
        // camera has not gone round to the dog's other side.
        Assert.True(Vector3.Dot(Vector3.Normalize(flat), view) > 0.99f);
        f.AssertNoErrors();
    }
}
