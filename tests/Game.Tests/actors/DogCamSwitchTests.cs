/*
 * Checks single scripts in the small dog scene: gravity messages, zone speeds, the follow camera,
 * and the scripts that spin, orbit or level an object. Each test builds its own DogCamFixture,
 * passing a callback when it needs more objects, then changes a transform, the input or a message
 * and steps the host. WithZone and Follow prepare the zone and the camera for several tests.
 * Angles are compared after wrapping, so that 350 and -10 count as the same yaw.
 */
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;

namespace DogPatrol.Game.Tests.Actors;

/// <summary>The gravity switch, the aircraft zone's speeds, the follow camera and the small transform scripts.</summary>
public class DogCamSwitchTests
{
    /// <summary>
    /// The last message decides: no message leaves the fixture's 7, and a repeated DisableGravity
    /// stays at 0 and does not toggle back.
    /// </summary>
    public static TheoryData<string[], float> GravityMessages() => new()
    {
        { Array.Empty<string>(), 7 },
        { new[] { "DisableGravity" }, 0 },
        { new[] { "DisableGravity", "DisableGravity" }, 0 },
        { new[] { "EnableGravity" }, 10 },
        { new[] { "DisableGravity", "EnableGravity" }, 10 },
        { new[] { "DisableGravity", "EnableGravity", "DisableGravity" }, 0 },
    };

    [Theory]
    [MemberData(nameof(GravityMessages))]
    public void Gravity_messages_set_the_motor_and_the_dog_hovers_or_falls(string[] messages, float gravity)
    {
        var f = new DogCamFixture();
        foreach (var m in messages) f.Player.SendMessage(m);
        // Checked before any step, so the message itself must change the motor.
        Assert.Equal(gravity, f.Motor.Gravity);

        // Lifted clear of the ground with its fall speed cleared, the dog can only move down
        // through gravity. One frame's drop is tiny, in the order of a thousandth, but still well
        // above the 1e-4 allowed when it hovers.
        f.Player.Transform.Position = new Vector3(0, 2, 0);
        f.Motor.VerticalSpeed = 0;
        f.Host.Step(DogCamFixture.Frame);
        var y = f.Player.Transform.Position.Y;
        if (gravity == 0) Assert.Equal(2, y, tolerance: 1e-4);
        else Assert.True(y < 2, $"the dog should fall, at {y}");
    }

    /// <summary>
    /// The box covers x from -3 to 3, y from 0 to 2 and z from 17 to 23, straight ahead of the dog
    /// at the origin. The trolley waits at x 40, well outside it.
    /// </summary>
    private static DogCamFixture WithZone(string intruderTag = "Untagged") => new((scene, fx) =>
    {
        var zone = scene.CreateObject("PlaneZone");
        zone.Transform.Position = new Vector3(0, 1, 20);
        zone.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(6, 2, 6) });
        zone.AddComponent<PlaneHavingDog>();
        var other = scene.CreateObject("Trolley");
        other.Tag = intruderTag;
        other.Transform.Position = new Vector3(40, 0, 0);
        other.AddComponent(new SphereCollider { Radius = 0.5f, Center = new Vector3(0, 0.5f, 0) });
    });

    [Fact]
    public void The_dog_slows_in_the_aircraft_zone_and_leaving_restores_three_and_one()
    {
        var f = WithZone();
        Assert.Equal((DogCamFixture.RunSpeed, DogCamFixture.WalkSpeed), (f.Joystick.runSpeed, f.Joystick.walkSpeed));
        // Run straight into the zone along the camera's view.
        Assert.True(f.Host.RunUntil(() => { f.Runtime.Input.MoveAxis = new Vector2(0, 1); return f.Joystick.runSpeed != DogCamFixture.RunSpeed; }, 600, DogCamFixture.Frame));
        Assert.Equal((1.5f, 0.5f), (f.Joystick.runSpeed, f.Joystick.walkSpeed));
        // One more frame lets the joystick pass its new run speed on to the mover.
        f.Axis(new Vector2(0, 1));
        Assert.Equal(1.5f, f.Mover.movementSpeed);

        // Jumps past the zone's far edge at z 23, and the frames after it let the exit be noticed.
        f.Player.Transform.Position = new Vector3(0, 0, 40);
        f.Axis(new Vector2(0, 1), 3);
        // Leaving sets fixed speeds of 3 and 1; it does not bring back the 4 and 1.5 the joystick
        // had before.
        Assert.Equal((3f, 1f), (f.Joystick.runSpeed, f.Joystick.walkSpeed));
        Assert.Equal(3f, f.Mover.movementSpeed);
    }

    [Theory]
    [InlineData("prisoner")]
    [InlineData("Untagged")]
    public void Only_the_player_changes_the_zone_speeds(string tag)
    {
        var f = WithZone(tag);
        // In to the middle of the zone and out again, so both entering and leaving must ignore the
        // tag.
        f.Runtime.Find("Trolley")!.Transform.Position = new Vector3(0, 0, 20);
        f.Host.Step(2, DogCamFixture.Frame);
        f.Runtime.Find("Trolley")!.Transform.Position = new Vector3(40, 0, 0);
        f.Host.Step(2, DogCamFixture.Frame);
        Assert.Equal((DogCamFixture.RunSpeed, DogCamFixture.WalkSpeed), (f.Joystick.runSpeed, f.Joystick.walkSpeed));
    }

    /// <summary>
    /// Adds the camera scripts with the target already set, then steps once so they have run before
    /// the caller takes its starting values. A null target is allowed.
    /// </summary>
    private static FollowCamera Follow(DogCamFixture f, Transform? target)
    {
        var follow = f.Camera.AddComponent<FollowCamera>();
        follow.target = target;
        f.Camera.AddComponent<enableSmoothFollow>();
        f.Host.Step(DogCamFixture.Frame);
        return follow;
    }

    [Fact]
    public void Follow_camera_without_a_target_leaves_the_camera_where_it_is()
    {
        var f = new DogCamFixture();
        Follow(f, null);
        var pos = f.Camera.Transform.Position;
        var rot = f.Camera.Transform.Rotation;
        f.Axis(new Vector2(0, 1), 30);
        Assert.Equal(pos, f.Camera.Transform.Position);
        Assert.Equal(rot, f.Camera.Transform.Rotation);
    }

    /// <summary>
    /// Camera yaw, the way the dog travels, for how long, and the camera's yaw after it (tolerance): ahead and to
    /// the side the view comes round behind the travel, never faster than its turn rate; toward the camera, or
    /// not moving at all, it holds.
    /// </summary>
    public static TheoryData<float, float?, double, float, float> TravelTurns() => new()
    {
        { 0, 40, 2, 40, 1 },
        { 350, 30, 2, 30, 1 },
        { 0, -60, 2, -60, 2 },
        { 0, 100, 0.5, 27.5f, 17.5f },
        { 0, 180, 2, 0, 0.5f },
        { 30, 200, 2, 30, 0.5f },
        { 0, 150, 2, 0, 0.5f },
        { 0, null, 2, 0, 0.01f },
    };

    /// <summary>
    /// In the row 350 to 30 the view must turn 40 degrees across zero. The row 0 to 100 stops after
    /// half a second, so it accepts a yaw from 10 to 45, a turn still under way. A null travel
    /// means the dog stands still.
    /// </summary>
    [Theory]
    [MemberData(nameof(TravelTurns))]
    public void Follow_camera_comes_round_behind_the_travel_and_holds_when_the_dog_comes_toward_it(float cameraYaw, float? travelYaw, double seconds, float expectedYaw, float tolerance)
    {
        var f = new DogCamFixture();
        var target = f.Runtime.Find("CameraPivot")!.Transform;
        var follow = Follow(f, target);
        var t = target.Position;
        // Ten units behind the target along the row's yaw and five above. It is placed after
        // Follow has stepped, so the turn starts from exactly this yaw.
        f.Camera.Transform.Position = t - EngineMath.TurnByYaw(Vector3.UnitZ, cameraYaw) * 10 + new Vector3(0, 5, 0);
        f.Camera.Transform.LookAt(t);
        // The dog faces off to the side all along: only where it goes counts. Carried by hand, without its
        // controller, the camera reads the way it goes from where it is.
        f.Player.Transform.EulerAngles = new Vector3(0, cameraYaw + 90, 0);
        f.Mover.Enabled = false;
        // Three units a second, which is 0.05 for each frame.
        var step = travelYaw is { } way ? EngineMath.TurnByYaw(Vector3.UnitZ, way) * (3 * (float)DogCamFixture.Frame) : Vector3.Zero;
        var lastYaw = cameraYaw;
        var fastest = 0f;
        // Rounding keeps a division that lands just under a whole number from losing a frame: 2
        // seconds give 120.
        for (var i = 0; i < (int)Math.Round(seconds / DogCamFixture.Frame); i++)
        {
            f.Player.Transform.Position += step;
            f.Host.Step(DogCamFixture.Frame);
            var yawNow = Yaw(f, target);
            // The largest turn in a single frame is kept, wrapped so that passing from 180 to -180
            // does not look like a full circle.
            fastest = MathF.Max(fastest, MathF.Abs(EngineMath.Wrap180(yawNow - lastYaw)));
            lastYaw = yawNow;
        }

        Assert.Equal(0, EngineMath.Wrap180(Yaw(f, target) - expectedYaw), tolerance: tolerance);
        Assert.True(fastest <= FollowCamera.MaxTurnRate * DogCamFixture.Frame + 0.01f, $"turned {fastest} degrees in a frame");
        // Whatever the yaw, the camera stays at its distance and height behind, looking at the dog.
        var flat = target.Position - f.Camera.Transform.Position;
        // The offset still has its height here: the distance uses only X and Z, while the look
        // direction below is compared in all three axes.
        Assert.Equal(follow.distance, new Vector2(flat.X, flat.Z).Length(), tolerance: 0.05);
        Assert.True(Vector3.Dot(f.Camera.Transform.Forward, Vector3.Normalize(flat)) > 0.9999f);
    }

    /// <summary>The yaw the camera trails the target along.</summary>
    private static float Yaw(DogCamFixture f, Transform target)
    {
        var flat = target.Position - f.Camera.Transform.Position;
        return MathF.Atan2(flat.X, flat.Z) * EngineMath.Rad2Deg;
    }

    [Fact]
    public void Follow_camera_settles_behind_and_above_the_running_dog()
    {
        var f = new DogCamFixture();
        var pivot = f.Runtime.Find("CameraPivot")!.Transform;
        Follow(f, pivot);
        // Turned away from the view at first: forward on the stick brings dog and camera round together.
        f.Player.Transform.EulerAngles = new Vector3(0, 70, 0);
        f.Axis(new Vector2(0, 1), 300);
        var behind = pivot.Position - f.Camera.Transform.Position;
        // The offset runs from the camera down to the pivot, so its negated Y is the camera's
        // height above the pivot.
        Assert.Equal(5, -behind.Y, tolerance: 0.2);
        var dogForward = f.Player.Transform.Forward;
        var flat = Vector3.Normalize(new Vector3(behind.X, 0, behind.Z));
        Assert.True(Vector3.Dot(flat, dogForward) > 0.999f, $"camera not behind the dog: {flat} vs {dogForward}");
    }

    [Fact]
    public void Retarget_takes_the_pivot_and_keeps_the_old_target_without_one()
    {
        var f = new DogCamFixture();
        var old = f.Player.Transform;
        var follow = Follow(f, old);
        f.Camera.SendMessage("ChangeTargetOfLevel2");
        Assert.Same(f.Runtime.Find("CameraPivot")!.Transform, follow.target);

        // Set back to the old target first, or a retarget that did nothing would look the same as
        // one that took the hidden pivot.
        follow.target = old;
        f.Runtime.Find("CameraPivot")!.SetActive(false);
        f.Camera.SendMessage("ChangeTargetOfLevel2");
        Assert.Same(old, follow.target);
    }

    [Fact]
    public void Smooth_follow_message_switches_the_follow_camera_on()
    {
        var f = new DogCamFixture();
        var follow = Follow(f, f.Runtime.Find("CameraPivot")!.Transform);
        // With the component off, ten frames must leave the camera exactly in place; this shows
        // that the later movement comes from the message.
        follow.Enabled = false;
        var pos = f.Camera.Transform.Position;
        f.Host.Step(10, DogCamFixture.Frame);
        Assert.Equal(pos, f.Camera.Transform.Position);
        f.Camera.SendMessage("EnableSmoothFollowCamera");
        Assert.True(follow.Enabled);
        f.Host.Step(2, DogCamFixture.Frame);
        Assert.NotEqual(pos, f.Camera.Transform.Position);
    }

    /// <summary>
    /// The angle equals the number of frames, not the time: one second gives 30 degrees at 30
    /// frames and 120 at 120.
    /// </summary>
    [Theory]
    [InlineData(60, 60)]
    [InlineData(120, 120)]
    [InlineData(30, 30)]
    public void GunRotate_turns_one_degree_a_frame(int framesPerSecond, float degreesAfterOneSecond)
    {
        GameObject? gun = null;
        var f = new DogCamFixture((scene, _) => { gun = scene.CreateObject("Gun"); gun.AddComponent<GunRotate>(); });
        // Read after the fixture's own first step, so that step's turn is not counted.
        var before = gun!.Transform.LocalEulerAngles.Y;
        f.Host.Step(framesPerSecond, 1.0 / framesPerSecond);
        Assert.Equal(degreesAfterOneSecond, EngineMath.Wrap360(gun.Transform.LocalEulerAngles.Y - before), tolerance: 0.05);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Rotatearound_orbits_the_origin_at_its_speed_whatever_the_frame_rate(int framesPerSecond)
    {
        GameObject? orbiter = null;
        var f = new DogCamFixture((scene, _) =>
        {
            orbiter = scene.CreateObject("Orbiter");
            orbiter.Transform.Position = new Vector3(10, 3, 0);
            orbiter.AddComponent<rotatearound>().speed = 9;
        });
        var p0 = orbiter!.Transform.Position;
        var yaw0 = orbiter.Transform.EulerAngles.Y;
        // Always two seconds in all, so a speed of 9 degrees a second must give 18 at each frame
        // rate.
        f.Host.Step(2 * framesPerSecond, 1.0 / framesPerSecond);
        var p = orbiter.Transform.Position;
        // Yaw round the origin in radians, converted to degrees before it is wrapped below.
        var turned = MathF.Atan2(p.X, p.Z) - MathF.Atan2(p0.X, p0.Z);
        Assert.Equal(18, EngineMath.Wrap180(turned * EngineMath.Rad2Deg), tolerance: 0.05);
        Assert.Equal(3, p.Y, tolerance: 1e-4);
        Assert.Equal(10, new Vector2(p.X, p.Z).Length(), tolerance: 1e-3);
        // The object turns itself by the same 18 degrees as it travels round.
        Assert.Equal(18, EngineMath.Wrap180(orbiter.Transform.EulerAngles.Y - yaw0), tolerance: 0.05);
    }

    [Fact]
    public void LimitRotationZ_clears_the_local_roll_and_keeps_the_parents()
    {
        GameObject? child = null, parent = null;
        var f = new DogCamFixture((scene, _) =>
        {
            parent = scene.CreateObject("Rolled");
            parent.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
            child = parent.CreateChild("Pointer");
            child.Transform.LocalEulerAngles = new Vector3(10, 40, 25);
            child.AddComponent<limitRotationZ>();
        });
        f.Host.Step(DogCamFixture.Frame);
        var local = child!.Transform.LocalEulerAngles;
        Assert.Equal(10, local.X, tolerance: 0.01);
        Assert.Equal(40, local.Y, tolerance: 0.01);
        Assert.Equal(0, EngineMath.Wrap180(local.Z), tolerance: 0.01);
        // The parent's 30 degrees of roll stay in the expected rotation; only the child's own 25
        // are gone.
        var expected = parent!.Transform.Rotation * EngineMath.FromEuler(10, 40, 0);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, child.Transform.Rotation)) > 0.99999f);
    }
}
