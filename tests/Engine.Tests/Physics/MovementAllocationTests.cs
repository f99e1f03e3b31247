/*
 * Runs a dog around a walled yard and measures the managed memory allocated per frame, which must
 * be zero. The Player script steers, jumps and moves its own collider, and counts trigger and wall
 * contacts as it goes. The test first plays 600 unmeasured frames, then measures, and finally uses
 * the counters and the position to show that the movement and contacts really took place.
 */
using System.Numerics;

namespace DogPatrol.Engine.Tests.Physics;

/// <summary>Walking, jumping and bumping into walls allocate nothing per frame.</summary>
[Collection("Allocation")]
public class MovementAllocationTests
{
    /// <summary>Steers in a slow circle and jumps now and then, like a player holding the stick.</summary>
    private sealed class Player : Script
    {
        public int Frames, Enters, Leaves, WallHits;

        protected internal override void EveryFrame()
        {
            Frames++;
            // At 0.02 radians per frame the stick goes once around in about 314 frames.
            var a = Frames * 0.02f;
            GameObject.GetComponent<MovementController>()!.Deflection = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var motor = GameObject.GetComponent<CharacterMotor>()!;
            if (Frames % 90 == 0 && motor.IsGrounded) motor.Jump(5);
            var cc = GameObject.GetComponent<CharacterController>()!;
            if ((cc.CollisionFlags & CollisionFlags.Sides) != 0) WallHits++;
            // Lifts the collider 30 units up, out of the trigger zone, and the next line brings it
            // back 40 frames later. A window of 200 frames thus contains one lift and one return,
            // which keeps enter and leave events coming.
            if (Frames % 200 == 0) cc.Center = new Vector3(0, 30, 0);
            if (Frames % 200 == 40) cc.Center = new Vector3(0, 1, 0);
        }

        protected internal override void TriggerEnter(TriggerContact contact) => Enters++;
        protected internal override void TriggerLeave(TriggerContact contact) => Leaves++;
    }

    [Fact]
    public void Steady_play_with_walls_triggers_and_jumps_allocates_no_managed_memory()
    {
        var runtime = new GameRuntime(new MemoryStoreBackend());
        Player player = null!;
        runtime.Scenes.Add("Yard", s =>
        {
            s.Camera(30);
            var dog = s.Dog(Vector3.Zero);
            dog.AddComponent(new MovementController { movementSpeed = 2.5f });
            player = dog.AddComponent<Player>();
            // A pen of walls around the circle the dog walks, a post and a ball inside it, a ground zone.
            s.Box("North", new Vector3(0, 1, 4), new Vector3(10, 3, 0.5f));
            s.Box("South", new Vector3(0, 1, -4), new Vector3(10, 3, 0.5f), 10);
            s.Box("East", new Vector3(4, 1, 0), new Vector3(0.5f, 3, 10));
            s.Box("West", new Vector3(-4, 1, 0), new Vector3(0.5f, 3, 10), -15);
            s.CreateObject("Post").AddComponent(new CapsuleCollider { Radius = 0.2f, Height = 3, Center = new Vector3(1, 1.5f, 1) });
            s.CreateObject("Ball").AddComponent(new SphereCollider { Radius = 0.4f, Center = new Vector3(-1, 0.4f, -1) });
            s.Box("Zone", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3), trigger: true);
        });
        runtime.Start();
        // Warm-up: one-time costs such as compiling methods and growing buffers should fall here
        // and not in the measured windows.
        for (var i = 0; i < 600; i++) runtime.Frame(1.0 / 60);

        var dog = runtime.Find("Dog")!;
        var startZ = dog.Transform.Position;
        // 600 frames, measured as three windows of 200.
        var allocated = AllocationMeter.Quietest(() => { for (var i = 0; i < 200; i++) runtime.Frame(1.0 / 60); });

        Assert.Equal(0, allocated);
        Assert.NotEqual(startZ, dog.Transform.Position);
        // Zero allocation would mean little if nothing had happened, so the contacts must have
        // occurred too; the counts include the warm-up frames.
        Assert.True(player.Enters >= 3 && player.Leaves >= 3 && player.WallHits >= 10, $"enters {player.Enters}, leaves {player.Leaves}, walls {player.WallHits}");
        var p = dog.Transform.Position;
        // The walls are centred 4 units out, so a larger coordinate would mean the dog had got
        // through one.
        Assert.InRange(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)), 0, 4);
    }
}
