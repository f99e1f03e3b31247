/*
 * Checks a character's vertical motion: falling, landing, jumping, hitting a ceiling, pausing, and
 * a motor that lacks its controller. A test builds a small scene through World, advances it with
 * Step, then reads the outcome from the transform, the motor and the character controller.
 * Expected heights and times come from the formulas for constant acceleration, so a motor that
 * integrates more coarsely misses them most clearly at long frames. Dogs from the shared fixture
 * have gravity 10 unless a test passes another value.
 */
using System.Numerics;
using DogPatrol.Engine.Tests.Support;

namespace DogPatrol.Engine.Tests.Physics;

public class CharacterMotorTests
{
    private static TestWorld World(Action<Scene> build) => TestWorld.With((s, _) => build(s));

    [Theory]
    [InlineData(1.0 / 60, 30, 0f)]    // falls 5 from 5 in 1 s onto the ground plane
    [InlineData(1.0 / 30, 15, 0f)]
    [InlineData(0.333, 2, 0f)]         // the longest frame the runtime lets through
    [InlineData(1.0 / 60, 30, 2f)]    // a platform whose top is at 2
    [InlineData(0.333, 2, 2f)]
    public void Gravity_pulls_down_along_the_exact_arc_and_lands_with_the_vertical_speed_reset(double dt, int framesInAir, float floor)
    {
        GameObject dog = null!;
        var w = World(s =>
        {
            dog = s.Dog(new Vector3(0, 5, 0));
            // Half the height as centre puts the underside at 0 and the top at the floor value;
            // with a floor of 0 the ground plane catches the dog instead.
            if (floor > 0) s.Box("Platform", new Vector3(0, floor / 2, 0), new Vector3(4, floor, 4));
        });

        w.Step(framesInAir, dt);
        var t = framesInAir * dt;
        // The arc, but never below the floor: 30 frames of 1/60 s give t = 0.5 and 5 - 1.25 =
        // 3.75, and 2 frames of 0.333 s give about 2.78.
        var expected = MathF.Max(floor, (float)(5 - 0.5 * 10 * t * t));
        Assert.Equal(expected, dog.Transform.Position.Y, 3);
        if (expected > floor + 0.1f)
        {
            Assert.False(dog.Cc().IsGrounded);
            Assert.Equal(-10 * t, dog.Motor().VerticalSpeed, 3);
        }

        // Two more seconds, rounded up to whole frames (7 at 0.333 s), outlast the one second that
        // a fall of 5 takes.
        w.Step((int)Math.Ceiling(2 / dt), dt);
        Assert.Equal(floor, dog.Transform.Position.Y, 2);
        Assert.True(dog.Cc().IsGrounded);
        Assert.True(dog.Motor().IsGrounded);
        Assert.True((dog.Cc().CollisionFlags & CollisionFlags.Below) != 0);
        // Resting: each frame's small fall is caught and reset, never accumulating.
        Assert.InRange(dog.Motor().VerticalSpeed, -1e-6f, 0f);
        Assert.Equal(0, dog.Transform.Position.X, 4);
    }

    [Theory]
    [InlineData(0)]   // switched off from the start: hovers
    [InlineData(10)]  // switched off mid-fall: keeps the speed it had, no more acceleration
    public void Gravity_zero_applies_no_downward_acceleration(int framesFallingFirst)
    {
        GameObject dog = null!;
        var w = World(s => dog = s.Dog(new Vector3(0, 20, 0)));
        w.Step(framesFallingFirst);
        dog.Motor().Gravity = 0;
        var speed = dog.Motor().VerticalSpeed;
        var y0 = dog.Transform.Position.Y;

        w.Step(60);

        Assert.Equal(speed, dog.Motor().VerticalSpeed);
        // Sixty default frames make one second. After ten falling frames the speed is about -1.67,
        // so the dog must sink by 1.67 more at that constant speed.
        Assert.Equal(y0 + speed * 1f, dog.Transform.Position.Y, 3);
        Assert.False(dog.Cc().IsGrounded);
        if (framesFallingFirst == 0) Assert.Equal(20f, dog.Transform.Position.Y);
    }

    [Theory]
    [InlineData(10f, 8f, 1.0 / 60)]
    [InlineData(10f, 8f, 0.1)]
    [InlineData(20f, 5f, 1.0 / 60)]
    [InlineData(4f, 6f, 0.05)]
    public void A_jump_reaches_the_apex_of_its_arc_and_comes_back_down(float gravity, float speed, double dt)
    {
        GameObject dog = null!;
        var w = World(s => dog = s.Dog(Vector3.Zero, gravity));
        w.Step(5, dt);
        Assert.True(dog.Cc().IsGrounded);

        dog.Motor().Jump(speed);
        var apex = 0f;
        var airFrames = 0;
        // The step comes before the check because the grounded flag is still true from settling;
        // testing first would end the loop at once. The frame cap ends it if the dog never lands.
        do
        {
            w.Step(1, dt);
            apex = MathF.Max(apex, dog.Transform.Position.Y);
            airFrames++;
        } while (!dog.Cc().IsGrounded && airFrames < 10_000);

        // Frames sample the exact arc, so the highest sample lies within g·dt²/8 below the true apex.
        var expected = speed * speed / (2 * gravity);
        Assert.InRange(apex, expected - gravity * (float)(dt * dt) / 8 - 1e-3f, expected + 1e-3f);
        var flight = 2 * speed / gravity;
        // Gravity 10 and speed 8 give a flight of 1.6 s. Landing shows only at the end of a frame,
        // hence the margin of one frame either way.
        Assert.InRange(airFrames * dt, flight - dt, flight + dt);
        Assert.Equal(0, dog.Motor().VerticalSpeed);
        Assert.Equal(0, dog.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_head_hit_while_rising_stops_the_rise()
    {
        GameObject dog = null!;
        var w = World(s =>
        {
            dog = s.Dog(Vector3.Zero);
            s.Box("Ceiling", new Vector3(0, 3.5f, 0), new Vector3(6, 1, 6)); // underside at 3: room for 1 above the head
        });
        w.Step(2);
        // Unhindered, this jump would be about 1.53 up after ten frames and still rising at about
        // 8.3, so the two checks that follow fail unless the ceiling stops it.
        dog.Motor().Jump(10);
        w.Step(10);
        Assert.InRange(dog.Transform.Position.Y, 0, 1.001f);
        Assert.True(dog.Motor().VerticalSpeed <= 0);
        w.Step(120);
        Assert.Equal(0, dog.Transform.Position.Y, 3);
    }

    [Fact]
    public void Time_scale_zero_freezes_falling_and_input_and_scale_one_resumes()
    {
        GameObject dog = null!;
        var w = World(s =>
        {
            s.Camera(0);
            dog = s.Dog(new Vector3(0, 10, 0));
            dog.AddComponent(new MovementController { movementSpeed = 4 });
            dog.AddComponent(new Stick { Value = new Vector2(0, 1) });
        });
        w.Step(10);
        var pos = dog.Transform.Position;
        var speed = dog.Motor().VerticalSpeed;
        Assert.True(pos.Z > 0 && pos.Y < 10);

        w.Runtime.Time.TimeScale = 0;
        w.Step(30);
        // Compared without a tolerance: even a tiny drift over the 30 frozen frames fails.
        Assert.Equal(pos, dog.Transform.Position);
        Assert.Equal(speed, dog.Motor().VerticalSpeed);

        w.Runtime.Time.TimeScale = 1;
        w.Step();
        Assert.True(dog.Transform.Position.Z > pos.Z && dog.Transform.Position.Y < pos.Y);
    }

    [Fact]
    public void A_motor_without_a_controller_warns_once_and_does_nothing()
    {
        GameObject lone = null!;
        var w = World(s =>
        {
            lone = s.CreateObject("Lone");
            lone.Transform.Position = new Vector3(0, 3, 0);
            lone.AddComponent<CharacterMotor>();
        });
        w.Step(10);
        Assert.Equal(new Vector3(0, 3, 0), lone.Transform.Position);
        Assert.Single(w.Warnings);
        Assert.Empty(w.Errors);
    }
}
