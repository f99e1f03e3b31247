/*
 * Checks how stick input becomes horizontal movement and facing, with and without a motor. Build
 * assembles the usual rig of camera, dog, controller and Stick; tests that need scenery make their
 * own scene. While Stick holds, it renews the deflection each frame, and clearing Hold shows what
 * the controller does with a value that nobody renews. Distances follow from speed times frames at
 * 60 per second.
 */
using System.Numerics;
using DogPatrol.Engine.Tests.Support;

namespace DogPatrol.Engine.Tests.Physics;

public class MovementControllerTests
{
    private sealed record Rig(TestWorld W, GameObject Dog, MovementController Mc, Stick Stick);

    /// <summary>
    /// A turnSpeed of 0 stands for turning without a limit: the facing test uses it and still
    /// expects turns of up to 180 degrees. The camera is pitched by 35 degrees, so a test also
    /// fails if pitch shortens the horizontal movement.
    /// </summary>
    private static Rig Build(float cameraYaw, Vector2 deflection, float speed = 2, float turnSpeed = 0, bool motor = true)
    {
        GameObject dog = null!;
        var w = TestWorld.With((s, _) =>
        {
            s.Camera(cameraYaw, pitch: 35);
            dog = s.Dog(Vector3.Zero, motor: motor);
            dog.AddComponent(new MovementController { movementSpeed = speed, TurnSpeed = turnSpeed });
            dog.AddComponent(new Stick { Value = deflection });
        });
        return new Rig(w, dog, dog.GetComponent<MovementController>()!, dog.GetComponent<Stick>()!);
    }

    // Camera yawed 90°: its forward is world +x and its right world -z.
    [Theory]
    [InlineData(90f, 0f, 1f, 1f, 0f, 90f)]      // forward: along the camera's forward, facing it
    [InlineData(90f, 1f, 0f, 0f, -1f, 180f)]    // right: along the camera's right
    [InlineData(90f, -1f, 0f, 0f, 1f, 0f)]      // left
    [InlineData(90f, 0f, -1f, -1f, 0f, 90f)]    // back: backs up, still facing the camera's forward
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 90f)]
    [InlineData(-45f, 0f, 1f, -0.7071f, 0.7071f, 315f)]
    public void Moves_by_the_deflection_relative_to_the_cameras_yaw_and_faces_the_way_it_goes(
        float cameraYaw, float x, float y, float dirX, float dirZ, float facingYaw)
    {
        var rig = Build(cameraYaw, new Vector2(x, y));
        rig.W.Step(60);

        var p = rig.Dog.Transform.Position;
        // Speed 2 for one second covers 2 units. Input acting one frame late would give 1.967 and
        // miss the tolerance.
        Assert.Equal(2 * dirX, p.X, 2);
        Assert.Equal(2 * dirZ, p.Z, 2);
        Assert.Equal(0, p.Y, 3);
        Assert.Equal(facingYaw, rig.Dog.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void Without_a_motor_it_moves_the_controller_itself_and_still_collides()
    {
        GameObject dog = null!;
        var w = TestWorld.With((s, _) =>
        {
            s.Camera(0);
            dog = s.Dog(Vector3.Zero, motor: false);
            dog.AddComponent(new MovementController { movementSpeed = 3 });
            dog.AddComponent(new Stick { Value = new Vector2(0, 1) });
            s.Box("Wall", new Vector3(0, 1, 2.5f), new Vector3(4, 4, 1));
        });
        w.Step(120);
        // The wall's near face is at 2.5 - 0.5 = 2, and the capsule's radius of 0.5 stops its
        // centre at 1.5. Unblocked, it would have gone 6.
        Assert.Equal(1.5f, dog.Transform.Position.Z, 2);
        Assert.True((dog.Cc().CollisionFlags & CollisionFlags.Sides) != 0);
    }

    [Fact]
    public void Turning_is_limited_by_the_turn_speed()
    {
        var rig = Build(0, new Vector2(1, 0), turnSpeed: 90);
        rig.W.Step(30); // half a second at 90°/s
        Assert.Equal(45, rig.Dog.Transform.EulerAngles.Y, 1);
        // Another second would allow 90 degrees more, but the turn must stop at the target instead
        // of reaching 135.
        rig.W.Step(60);
        Assert.Equal(90, rig.Dog.Transform.EulerAngles.Y, 1);
    }

    [Theory]
    [InlineData("switched off")]
    [InlineData("no deflection")]
    [InlineData("object switched off")]
    public void A_switched_off_controller_or_a_centred_stick_does_not_move_the_dog(string how)
    {
        // At speed 50 a single leaked frame would move the dog by more than 0.8, and the sideways
        // part of the deflection would also turn it.
        var rig = Build(0, new Vector2(0.3f, 1), speed: 50);
        switch (how)
        {
            case "switched off": rig.Mc.Enabled = false; break;
            case "no deflection": rig.Stick.Value = Vector2.Zero; break;
            default: rig.Dog.SetActive(false); break;
        }
        var rotation = rig.Dog.Transform.Rotation;
        rig.W.Step(30);
        Assert.Equal(0, new Vector2(rig.Dog.Transform.Position.X, rig.Dog.Transform.Position.Z).Length(), 5);
        Assert.Equal(rotation, rig.Dog.Transform.Rotation);

        if (how == "switched off")
        {
            // A deflection left over from while it was off is not replayed when it comes back on.
            rig.Stick.Hold = false;
            rig.Mc.Enabled = true;
            rig.W.Step(5);
            Assert.Equal(0, rig.Dog.Transform.Position.Z, 5);
        }
    }

    [Fact]
    public void A_deflection_counts_for_one_frame_so_a_silent_stick_leaves_the_dog_standing()
    {
        var rig = Build(0, new Vector2(0, 1), speed: 6);
        rig.Stick.Hold = false;
        rig.Mc.Deflection = new Vector2(0, 1);
        rig.W.Step(30);
        // One frame at speed 6 is 6 / 60 = 0.1; the other 29 frames must add nothing.
        Assert.Equal(0.1f, rig.Dog.Transform.Position.Z, 3);
        Assert.Equal(Vector2.Zero, rig.Mc.Deflection);
        Assert.Equal(Vector2.Zero, rig.Mc.AppliedDeflection);
    }

    [Fact]
    public void Input_and_gravity_make_one_move_per_frame_in_the_movement_phase()
    {
        // Walking off a ledge: forward motion and the fall are both in each frame's single move.
        GameObject dog = null!;
        var w = TestWorld.With((s, _) =>
        {
            s.Camera(0);
            dog = s.Dog(new Vector3(0, 2, 0));
            dog.AddComponent(new MovementController { movementSpeed = 3 });
            dog.AddComponent(new Stick { Value = new Vector2(0, 1) });
            s.Box("Ledge", new Vector3(0, 1, -2), new Vector3(4, 2, 4)); // top at 2, edge at z = 0
        });
        w.Step(1);
        var cc = dog.Cc();
        Assert.Equal(3, cc.Velocity.Z, 2);
        Assert.True(cc.Velocity.Y < 0);
        w.Step(120);
        // The first frame and the 120 after it make 121 frames of 3 / 60, or 6.05. Losing forward
        // motion during the fall or on landing would leave the dog short.
        Assert.Equal(6 + 3.0 / 60, dog.Transform.Position.Z, 2);
        Assert.Equal(0, dog.Transform.Position.Y, 3);
        Assert.True(cc.IsGrounded);
    }
}
