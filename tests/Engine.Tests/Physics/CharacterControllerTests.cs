/*
 * Drives a character capsule against walls, obstacles, floors, triggers and ramps, and checks
 * where it ends up and which contacts it reports. A test places the dog and its surroundings, then
 * sets the motor's input before each step, so the motion goes through the motor and the controller
 * as in play. Expected positions follow from the geometry: a capsule of radius 0.5 stops with its
 * centre that far from a face. A plain Step moves the dog by a sixtieth of its speed per second,
 * and the longest frames are given as 0.333.
 */
using System.Numerics;
using DogPatrol.Engine.Tests.Support;

namespace DogPatrol.Engine.Tests.Physics;

public class CharacterControllerTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(-55f)]
    public void Pushing_diagonally_into_a_wall_slides_along_it_keeping_the_speed_along_the_wall(float wallYaw)
    {
        // The wall's face lies 1.5 in front of the dog along the wall's own +x.
        var normal = EngineMath.TurnByYaw(Vector3.UnitX, wallYaw);
        var along = EngineMath.TurnByYaw(Vector3.UnitZ, wallYaw);
        GameObject dog = null!;
        var w = TestWorld.With((s, _) =>
        {
            dog = s.Dog(Vector3.Zero);
            // The centre at 2 less half the thickness puts the face at 1.5. Less the capsule's
            // radius of 0.5, the dog should stop at 1.
            s.Box("Wall", normal * 2, new Vector3(1, 4, 40), wallYaw);
        });
        // Three units a second into the wall and three along it. Over 120 frames, or 2 seconds,
        // the part along the wall gives the 6 units expected below.
        var velocity = (normal + along) * 3;
        for (var i = 0; i < 120; i++)
        {
            dog.Motor().InputMove = velocity;
            w.Step();
        }

        var p = dog.Transform.Position;
        // Stopped at one radius from the face, never inside, and slid the full 6 units along it.
        Assert.InRange(Vector3.Dot(p, normal), 0.99f, 1.001f);
        Assert.Equal(6, Vector3.Dot(p, along), 1);
        Assert.Equal(0, p.Y, 3);
        var cc = dog.Cc();
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, cc.CollisionFlags);
        // Velocity reports the movement achieved, not the one asked for: the part along the wall
        // stays at 3, the part into it drops to 0.
        Assert.Equal(3, Vector3.Dot(cc.Velocity, along), 2);
        Assert.Equal(0, Vector3.Dot(cc.Velocity, normal), 2);
    }

    /// <summary>
    /// At speed 30 a frame of 0.333 covers about 10 units, so a mere check of the end position
    /// would miss an obstacle at 5 altogether. Speed 10 covers 3.3 and would jump across it in the
    /// second frame.
    /// </summary>
    public static TheoryData<string, float> Obstacles => new()
    {
        { "thin box", 10 },
        { "thin box", 30 },
        { "flat box", 30 },   // zero thickness
        { "sphere", 30 },
        { "pole", 30 },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void A_fast_dog_at_the_longest_frames_never_passes_through_an_obstacle(string kind, float speed)
    {
        GameObject dog = null!;
        var w = TestWorld.With((s, _) =>
        {
            dog = s.Dog(Vector3.Zero);
            switch (kind)
            {
                case "thin box": s.Box("Pane", new Vector3(0, 1, 5), new Vector3(6, 3, 0.02f)); break;
                case "flat box": s.Box("Pane", new Vector3(0, 1, 5), new Vector3(6, 3, 0)); break;
                case "sphere":
                    s.CreateObject("Ball").AddComponent(new SphereCollider { Radius = 0.2f, Center = new Vector3(0, 1, 5) });
                    break;
                default:
                    var pole = s.CreateObject("Pole");
                    pole.Transform.Position = new Vector3(0, 2, 5);
                    pole.AddComponent(new CapsuleCollider { Radius = 0.05f, Height = 4 });
                    break;
            }
        });
        for (var i = 0; i < 6; i++)
        {
            dog.Motor().InputMove = new Vector3(0, 0, speed);
            w.Step(1, 0.333);
        }
        // The upper bound keeps the centre a full radius short of the obstacle's middle. The lower
        // bound shows that the dog really got there and was not stopped early.
        Assert.InRange(dog.Transform.Position.Z, 3, 5 - 0.5f);
        Assert.True((dog.Cc().CollisionFlags & CollisionFlags.Sides) != 0);
    }

    [Fact]
    public void A_long_fall_at_the_longest_frames_stops_on_a_thin_floor()
    {
        GameObject dog = null!;
        var w = TestWorld.With((s, _) =>
        {
            dog = s.Dog(new Vector3(0, 80, 0));
            // The deck is 0.02 thick with its top at 3 + 0.01 = 3.01, far thinner than the
            // distance a long fall covers in one frame.
            s.Box("Deck", new Vector3(0, 3, 0), new Vector3(8, 0.02f, 8));
        });
        w.Step(20, 0.333);
        Assert.Equal(3.01f, dog.Transform.Position.Y, 2);
        Assert.True(dog.Cc().IsGrounded);
        // Landing must clear the speed gathered in the fall, or it would still be there when the
        // dog next leaves the ground.
        Assert.Equal(0, dog.Motor().VerticalSpeed);
    }

    [Fact]
    public void Triggers_and_the_dogs_own_colliders_do_not_block_it()
    {
        GameObject dog = null!;
        var w = TestWorld.With((s, _) =>
        {
            dog = s.Dog(Vector3.Zero);
            s.Box("Zone", new Vector3(0, 1, 3), new Vector3(4, 2, 1), trigger: true);
            var head = dog.CreateChild("Head");
            // The head reaches from 0.4 to 1.2 in front of the dog, so it overlaps the capsule and
            // lies in its path. Taken as an obstacle, it would hold the dog at once.
            head.Transform.LocalPosition = new Vector3(0, 1, 0.8f);
            head.AddComponent(new SphereCollider { Radius = 0.4f });
        });
        for (var i = 0; i < 60; i++)
        {
            dog.Motor().InputMove = new Vector3(0, 0, 5);
            w.Step();
        }
        // 60 frames at speed 5 make 5 units, right through the zone between 2.5 and 3.5 without
        // loss. The flags confirm that nothing was touched from the side.
        Assert.Equal(5, dog.Transform.Position.Z, 2);
        Assert.Equal(CollisionFlags.Below, dog.Cc().CollisionFlags);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)] // the centre is scaled with the object
    public void The_centre_raised_to_30_leaves_a_ground_trigger_and_lowered_again_enters_it_anew(float scale)
    {
        GameObject dog = null!;
        var w = TestWorld.With((s, j) =>
        {
            // The dog's rig: the resting capsule stands on the ground; the jump lifts it to 30.
            dog = s.CreateObject("PlayerSetup");
            dog.Tag = "Player";
            dog.Transform.LocalScale = new Vector3(scale);
            // The centre's height of 4.61 is half of 9.22, so the capsule's lower end is level
            // with the object's origin.
            dog.AddComponent(new CharacterController { Radius = 1, Height = 9.22f, Center = new Vector3(0.51f, 4.61f, 1.54f) });
            dog.AddComponent(new CharacterMotor { Gravity = 10 });
            dog.AddRec(j, "dog");
            var zone = s.Box("Zone", new Vector3(0, 1, 0), new Vector3(6, 2, 6), trigger: true);
            zone.AddRec(j, "zone");
        });
        var cc = dog.Cc();
        w.Step(3);
        var firstEnter = w.J.FramesOf("dog.TriggerEnter:Zone:Untagged").Single();
        Assert.True(cc.IsGrounded);

        // The lower end rises to 30 - 4.61 = 25.39, or about 12.7 at half scale. Both are well
        // clear of the zone's top at 2.
        cc.Center = new Vector3(0.51f, 30, 1.54f);
        // Without this, the motor would pull the object down now that its capsule has no ground
        // beneath it.
        dog.Motor().Gravity = 0;
        w.Step();
        // The leave must come in the first step after the change, although the object itself has
        // not moved. Both sides are told of it.
        Assert.Equal(w.Frame, w.J.FramesOf("dog.TriggerLeave:Zone:Untagged").Single());
        Assert.Equal(1, w.J.Count("zone.TriggerLeave:PlayerSetup:Player"));
        w.Step(30);
        Assert.Equal(0, dog.Transform.Position.Length(), 5); // the capsule went up, the object stayed

        cc.Center = new Vector3(0.51f, 4.61f, 1.54f);
        dog.Motor().Gravity = 10;
        w.Step();
        // Exactly two enters: the overlap during the first frames is not reported again, and
        // coming back counts as new.
        Assert.Equal(new[] { firstEnter, w.Frame }, w.J.FramesOf("dog.TriggerEnter:Zone:Untagged"));
        w.Step(10);
        Assert.Equal(0, dog.Transform.Position.Y, 3);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void A_locked_body_is_never_turned_by_collisions_but_follows_transform_writes()
    {
        GameObject dog = null!;
        var w = TestWorld.With((s, _) =>
        {
            dog = s.Dog(new Vector3(0, 0.5f, 0));
            dog.Transform.EulerAngles = new Vector3(0, 30, 0);
            dog.AddComponent(new RigidBody { FreezeRotation = true });
            // Turned 20 degrees against a dog facing 30, so the contact is oblique and would tend
            // to twist a body that was free to turn.
            s.Box("Wall", new Vector3(1.6f, 1, 0), new Vector3(1, 4, 10), 20);
        });
        var before = dog.Transform.Rotation;
        for (var i = 0; i < 90; i++)
        {
            dog.Motor().InputMove = new Vector3(4, 0, 1);
            w.Step();
        }
        Assert.True((dog.Cc().CollisionFlags & CollisionFlags.Sides) != 0, $"{dog.Transform.Position} {dog.Cc().CollisionFlags}");
        Assert.True(dog.Cc().IsGrounded);
        // Compared without tolerance, so even a slight turn built up over the 90 frames fails.
        Assert.Equal(before, dog.Transform.Rotation);

        // The lock holds against collisions only. A direct write must take effect and still be
        // there five frames later.
        dog.Transform.EulerAngles = new Vector3(0, 75, 0);
        w.Step(5);
        Assert.Equal(75, dog.Transform.EulerAngles.Y, 3);
    }
}

public class CharacterControllerCornerTests
{
    /// <summary>
    /// The number picks the layout: 0 is a single box, 1 is eleven boxes flush with each other, and
    /// 2 sets each box 0.004 further from the dog than the one before.
    /// </summary>
    public static TheoryData<string, float> Walls => new()
    {
        { "one long wall", 0 },
        { "a row of touching boxes", 1 },
        { "a row of boxes each a hair further out", 2 },
    };

    /// <summary>A dog pressing diagonally along a wall made of pieces keeps going past every seam.</summary>
    [Theory]
    [MemberData(nameof(Walls))]
    public void Sliding_along_a_wall_of_pieces_never_sticks_at_a_seam(string why, float kind)
    {
        GameObject dog = null!;
        var w = TestWorld.With((s, _) =>
        {
            dog = s.Dog(new Vector3(0, 0, 0));
            // Runs from z -2 to 42, the same stretch that eleven pieces of length 4 cover, so the
            // cases differ only in their seams.
            if (kind == 0) s.Box("Wall", new Vector3(1.5f, 2, 20), new Vector3(1, 4, 44));
            else
                for (var i = 0; i < 11; i++)
                    s.Box("Piece" + i, new Vector3(1.5f + (kind == 2 ? i * 0.004f : 0), 2, i * 4), new Vector3(1, 4, 4));
        });
        // 600 frames at 3 units a second make 30 units, so the limit of 20 leaves room for some
        // loss but not for a stop at a seam.
        for (var i = 0; i < 600; i++)
        {
            dog.Motor().InputMove = new Vector3(1, 0, 1) * 3;
            w.Step();
        }
        var p = dog.Transform.Position;
        Assert.True(p.Z > 20, $"{why}: stuck at z {p.Z}");
        // The face at 1 less the radius gives 0.5. The stepped wall recedes by up to 0.04, which
        // the upper bound has to allow for.
        Assert.InRange(p.X, 0.45f, 0.56f);
    }

    [Fact]
    public void Pressing_past_an_outside_corner_goes_round_it()
    {
        GameObject dog = null!;
        var w = TestWorld.With((s, _) =>
        {
            dog = s.Dog(new Vector3(0, 0, 0));
            // A block whose corner is just ahead and to the right of the dog's path.
            s.Box("Block", new Vector3(2.8f, 2, 3), new Vector3(5, 4, 2));
        });
        // 240 frames at speed 3 would make 12 units on a free path, so passing 10 allows only a
        // short delay at the corner.
        for (var i = 0; i < 240; i++)
        {
            dog.Motor().InputMove = new Vector3(0, 0, 3);
            w.Step();
        }
        // The capsule brushed the corner and was pushed aside, not held.
        Assert.True(dog.Transform.Position.Z > 10, $"held at {dog.Transform.Position}");
        Assert.True(dog.Transform.Position.X < 0.31f);
    }

    [Fact]
    public void A_ramp_carries_the_dog_up_onto_a_platform_and_back_down()
    {
        GameObject dog = null!;
        var w = TestWorld.With((s, _) =>
        {
            dog = s.Dog(new Vector3(0, 0, 0));
            // A 35 degree ramp rising along +z to a platform 2.5 high.
            var ramp = s.CreateObject("Ramp");
            // At 35 degrees a rise of 2.5 takes a run of 3.57, half of which is 1.785. The ramp
            // thus starts near z 4, and its centre is lowered by half its thickness so that the
            // upper face is roughly at the right height.
            ramp.Transform.Position = new Vector3(0, 1.25f - 0.1f, 4 + 1.785f);
            ramp.Transform.EulerAngles = new Vector3(-35, 0, 0);
            // The length is measured along the slope: 2.5 / sin 35 is about 4.36.
            ramp.AddComponent(new BoxCollider { Size = new Vector3(2, 0.2f, 2.5f / MathF.Sin(35 * EngineMath.Deg2Rad)) });
            // Its near edge is at 12.57 - 5 = 7.57, just where the ramp's run from 4 ends, and its
            // top is at 2.5.
            s.Box("Platform", new Vector3(0, 1.25f, 12.57f), new Vector3(4, 2.5f, 10));
        });
        // The input is level all the way, so any height gained comes from the controller following
        // the slope. 400 frames at speed 2 make about 13.3 units, still on the platform.
        for (var i = 0; i < 400; i++)
        {
            dog.Motor().InputMove = new Vector3(0, 0, 2);
            w.Step();
        }
        Assert.InRange(dog.Transform.Position.Y, 2.49f, 2.53f);
        Assert.True(dog.Transform.Position.Z > 10);
        // The same distance back. Ending close to height 0 shows that the dog came down with the
        // slope and did not stay in the air or sink into the ramp.
        for (var i = 0; i < 400; i++)
        {
            dog.Motor().InputMove = new Vector3(0, 0, -2);
            w.Step();
        }
        Assert.InRange(dog.Transform.Position.Y, -0.001f, 0.03f);
        Assert.True(dog.Transform.Position.Z < 2);
    }
}
