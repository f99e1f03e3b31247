using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;
using DogPatrol.Game.Content;
using DogPatrol.Game.Level;
using DogPatrol.Game.Progress;
using DogPatrol.Packages.Paths;

namespace DogPatrol.Game.Tests.SceneTests;

/// <summary>The airport is solid: the dog stays in it, stops at what it runs into, and the camera never ends up inside it.</summary>
public sealed class SolidWorldTests
{
    private const double Dt = 1 / 30.0;

    public static TheoryData<int> AllLevels()
    {
        var d = new TheoryData<int>();
        for (var i = 1; i <= LevelTable.BuiltIn.Count; i++) d.Add(i);
        return d;
    }

    private static GameObject Dog(GameFixture f) => f.Object("PlayerSetup");

    /// <summary>
    /// Turns the dog and puts the camera behind it, as after a run that way: a standing dog does not swing the
    /// view round (the view follows the dog's travel, not its facing).
    /// </summary>
    private static void Face(GameFixture f, GameObject dog, float yaw)
    {
        dog.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var pivot = f.Object("CameraPivot").Transform.Position;
        var cam = f.Object("Main Camera").Transform;
        cam.Position = pivot - EngineMath.TurnByYaw(Vector3.UnitZ, yaw) * 10 + new Vector3(0, 5, 0);
        cam.LookAt(pivot);
    }

    private static Vector3 CapsuleCentre(GameObject dog)
    {
        var (min, max) = PhysicsQueries.Bounds(dog.GetComponent<CharacterController>()!);
        return (min + max) / 2;
    }

    private static float Radius(GameObject dog)
    {
        var (min, max) = PhysicsQueries.Bounds(dog.GetComponent<CharacterController>()!);
        return (max.X - min.X) / 2;
    }

    /// <summary>Confirms whatever dialog asks for OK; the thumb leaves the stick for the tap and comes back to it.</summary>
    private static void Confirm(GameFixture f)
    {
        var held = f.Runtime.Input.MoveAxis;
        var tapped = false;
        if (f.Runtime.Find("ObjectiveDialog") is not null) { f.Runtime.Input.MoveAxis = Vector2.Zero; tapped = f.Host.Tap("OkButton", Dt); }
        if (f.Runtime.Find("ReturnObjectiveDialog") is not null) { f.Runtime.Input.MoveAxis = Vector2.Zero; tapped |= f.Host.Tap("ReturnOkButton", Dt); }
        if (tapped) f.Host.Step(Dt);
        f.Runtime.Input.MoveAxis = held;
    }

    private static bool Ended(GameFixture f) => f.Runtime.Find("LevelCompleteDialog") is not null || f.Runtime.Find("LevelFailDialog") is not null;

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Holding_forward_for_two_minutes_from_the_start_keeps_the_dog_in_the_airport(int level)
    {
        var f = GameFixture.AtLevel(level);
        var dog = Dog(f);
        var physics = f.Runtime.Physics;
        f.Runtime.Input.MoveAxis = new Vector2(0, 1);
        var worst = "";
        var travelled = 0f;
        var last = dog.Transform.Position;
        for (var frame = 0; frame < 120 / Dt && !Ended(f); frame++)
        {
            Confirm(f);
            f.Host.Step(Dt);
            var p = dog.Transform.Position;
            travelled += Vector3.Distance(p, last);
            last = p;
            if (!AirportWorld.InPlayArea(p)) { worst = $"left the airport at {p} after {frame * Dt:0.0} s"; break; }
            // Deeper than a hair inside something solid means it passed through.
            if (physics.CheckSphere(CapsuleCentre(dog), Radius(dog) - 0.05f, ignore: dog)) { worst = $"inside a solid at {p} after {frame * Dt:0.0} s"; break; }
        }
        Assert.True(worst == "", worst);
        // The stick really drove it: it ran until something stopped it.
        Assert.True(travelled > 8, $"only {travelled} travelled");
        f.AssertNoErrors();
    }

    public static TheoryData<string, Vector3, float> Walls => new()
    {
        // what, where the dog starts, which way it faces
        { "terminal front", new Vector3(-80, 0, 55), 0 },
        { "fuselage belly", new Vector3(26, 0, 20), 0 },
        { "van in row A", new Vector3(-31, 0, 21), 180 },
        { "south fence", new Vector3(-26, 0, -16), 180 },
        { "east fence", new Vector3(70, 0, 10), 90 },
        { "tail cone", new Vector3(64, 0, 30), -90 },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void Running_into_a_solid_stops_the_dog_at_its_surface(string what, Vector3 start, float yaw)
    {
        var f = GameFixture.AtLevel(2);
        f.Host.RunUntil(() => f.Runtime.Find("ObjectiveDialog") is not null, 600, Dt);
        Confirm(f);
        var dog = Dog(f);
        dog.Transform.Position = start;
        Face(f, dog, yaw);
        // Let the camera swing round behind the dog, then run on.
        f.Host.Step(90, Dt);
        f.Runtime.Input.MoveAxis = new Vector2(0, 1);
        f.Host.Step(150, Dt);
        var heading = EngineMath.TurnByYaw(Vector3.UnitZ, yaw);
        var ran = Vector3.Dot(dog.Transform.Position - start, heading);
        var physics = f.Runtime.Physics;
        var centre = CapsuleCentre(dog);
        var r = Radius(dog);
        Assert.True(ran > 1 && ran < 14, $"{what}: ran {ran} (running free would be 15)");
        Assert.False(physics.CheckSphere(centre, r - 0.03f, ignore: dog), $"{what}: the dog is inside it");
        Assert.True(physics.CheckSphere(centre + heading * 0.08f, r, ignore: dog), $"{what}: the dog stopped short of it");
    }

    [Fact]
    public void The_camera_behind_a_wall_comes_in_and_goes_back_out_smoothly()
    {
        var f = GameFixture.AtLevel(5);
        f.Host.RunUntil(() => f.Runtime.Find("ObjectiveDialog") is not null, 600, Dt);
        Confirm(f);
        var dog = Dog(f);
        var cam = f.Object("Main Camera").Transform;
        var pivot = f.Object("CameraPivot").Transform;
        var follow = cam.GameObject.GetComponent<FollowCamera>()!;
        // Back to the terminal front, two units off it: the camera's spot is ten units inside the building.
        dog.Transform.Position = new Vector3(-84, 0, AirportWorld.TerminalFrontZ - 2.6f);
        Face(f, dog, 180);
        f.Host.Step(120, Dt);
        var physics = f.Runtime.Physics;
        var near = Vector3.Distance(cam.Position, pivot.Position);
        Assert.True(near < 3, $"the camera stayed {near} away");
        Assert.True(cam.Position.Z < AirportWorld.TerminalFrontZ - 0.6f, $"the camera is in the terminal at {cam.Position}");
        Assert.False(physics.IsPointBlocked(cam.Position));
        Assert.True(follow.LastReach < 0.3f);

        // Out in the open again: it eases back out, never jumping.
        dog.Transform.Position = new Vector3(-84, 0, 40);
        var previous = Vector3.Distance(cam.Position, pivot.Position);
        var biggestStep = 0f;
        for (var i = 0; i < 90; i++)
        {
            f.Host.Step(Dt);
            var d = Vector3.Distance(cam.Position, pivot.Position);
            biggestStep = MathF.Max(biggestStep, d - previous);
            previous = d;
        }
        Assert.True(previous > follow.distance * 0.95f, $"only back out to {previous}");
        Assert.True(biggestStep <= follow.recoverSpeed * (float)Dt + 0.05f, $"it jumped out by {biggestStep} in a frame");
    }

    [Fact]
    public void In_the_cabin_the_camera_comes_close_and_the_near_hull_side_is_not_drawn()
    {
        var f = GameFixture.AtLevel(3);
        f.Host.RunUntil(() => f.Runtime.Find("ObjectiveDialog") is not null, 600, Dt);
        Confirm(f);
        var dog = Dog(f);
        var cam = f.Object("Main Camera");
        var view = cam.GetComponent<CabinView>()!;
        var follow = cam.GetComponent<FollowCamera>()!;
        var hullPort = f.Object("HullPort").GetComponent<MeshRenderer>()!;
        var hullStarboard = f.Object("HullStarboard").GetComponent<MeshRenderer>()!;
        // The cabin's inside is drawn in stretches along the aisle; they are shown and hidden together.
        var interior = view.interior;
        Assert.True(interior.Count > 4, $"the cabin's inside is in {interior.Count} pieces");
        var joystick = f.Runtime.FindScript<RunWalkJoystick>()!;

        dog.Transform.Position = new Vector3(30, AircraftModel.FloorY + 0.05f, AircraftModel.AisleZ);
        Face(f, dog, 90);
        f.Host.Step(90, Dt);
        Assert.True(view.DogInCabin);
        Assert.Equal(view.cabinDistance, follow.distance, 1);
        Assert.Equal(view.cabinHeight, follow.height, 1);
        Assert.Equal(PlaneHavingDog.InsideRunSpeed, joystick.runSpeed);
        var camPos = cam.Transform.Position;
        Assert.True(AircraftModel.InCabin(camPos), $"the camera is outside the cabin at {camPos}");
        Assert.True(view.portSide.Skip(1).All(r => r.Enabled) && view.starboardSide.Skip(1).All(r => r.Enabled), "inside the cabin the camera looks through no hull side");
        Assert.All(interior, r => Assert.True(r.Enabled, "the cabin's inside is not drawn with the camera in it"));
        // The walls' inner faces: the lining of both sides and the windows in it.
        Assert.Equal(4, view.walls.Count);
        Assert.All(view.walls, r => Assert.True(r.Enabled, $"{r.GameObject.Name} is not drawn with the camera in the cabin"));
        // Looking down the aisle toward the tail, away from the door: nothing outside can show.
        Assert.NotEmpty(view.exterior);
        Assert.All(view.exterior, r => Assert.False(r.Enabled, $"{r.GameObject.Name} outside is drawn with the camera in the cabin"));
        Assert.False(hullPort.Enabled || hullStarboard.Enabled, "the hull's skin is drawn behind the cabin's lining");

        // Just inside the door with the camera still out over the air stair: the port side is between them.
        dog.Transform.Position = new Vector3((AircraftModel.DoorFromX + AircraftModel.DoorToX) / 2, AircraftModel.FloorY + 0.05f, AircraftModel.PortWallZ + 0.45f);
        Face(f, dog, 0);
        f.Host.Step(60, Dt);
        Assert.True(view.DogInCabin);
        Assert.True(cam.Transform.Position.Z < AircraftModel.PortWallZ, $"the camera is not out over the stair but at {cam.Transform.Position}");
        Assert.False(hullPort.Enabled, "the port skin between camera and dog is still drawn");
        Assert.True(hullStarboard.Enabled);
        Assert.All(interior, r => Assert.True(r.Enabled, "the cabin's inside is not drawn with the port skin left out"));

        // Back on the apron: everything drawn, the camera back to its own distance, full speed.
        dog.Transform.Position = new Vector3(8, 0, 17);
        f.Host.Step(90, Dt);
        Assert.False(view.DogInCabin);
        Assert.True(hullPort.Enabled && hullStarboard.Enabled);
        Assert.Equal(10, follow.distance, 1);
        Assert.Equal(PlaneHavingDog.OutsideRunSpeed, joystick.runSpeed);

        // On the apron facing the open door: the rows just inside it show through it, and the far wall behind them.
        dog.Transform.Position = new Vector3(AircraftModel.DoorCentre.X, 0, AircraftModel.DoorCentre.Z - 12);
        Face(f, dog, 0);
        f.Host.Step(30, Dt);
        Assert.Contains(interior, r => r.Enabled);
        Assert.All(view.walls, r => Assert.True(r.Enabled, $"{r.GameObject.Name} is not drawn with the door in view from {cam.Transform.Position}"));

        // On the starboard side, facing away: no camera can see in through the door, so the inside is left out,
        // and so are the lining and windows, which the skin hides from outside.
        dog.Transform.Position = new Vector3(30, 0, 44);
        Face(f, dog, 0);
        f.Host.Step(90, Dt);
        Assert.All(interior, r => Assert.False(r.Enabled, $"the cabin's inside is drawn with the camera at {cam.Transform.Position}"));
        Assert.False(f.Object("CabinLights").GetComponent<MeshRenderer>()!.Enabled);
        Assert.All(view.walls, r => Assert.False(r.Enabled, $"{r.GameObject.Name} is drawn behind the skin from {cam.Transform.Position}"));
        Assert.True(hullPort.Enabled && hullStarboard.Enabled);
    }

    public static TheoryData<string, float, bool> StairHeadings => new()
    {
        { "facing down the stair", 180, true },
        { "facing up it", 0, false },
        { "facing across it, toward the nose", -90, false },
    };

    [Theory]
    [MemberData(nameof(StairHeadings))]
    public void On_the_air_stair_the_camera_stands_out_beside_it_only_on_the_way_down(string why, float yaw, bool swung)
    {
        var f = GameFixture.AtLevel(3);
        f.Host.RunUntil(() => f.Runtime.Find("ObjectiveDialog") is not null, 600, Dt);
        Confirm(f);
        var dog = Dog(f);
        var cam = f.Object("Main Camera");
        var stair = cam.GetComponent<StairView>()!;
        var lens = cam.GetComponent<Camera>()!;
        var normalView = lens.FieldOfView;
        var foot = AircraftModel.StairFoot;
        var run = AircraftModel.PortWallZ - foot.Z;

        // Halfway up, standing still while the view settles.
        dog.Transform.Position = new Vector3(foot.X, AircraftModel.FloorY / 2 + 0.05f, foot.Z + run / 2);
        Face(f, dog, yaw);
        f.Host.Step(90, Dt);
        var at = cam.Transform.Position;
        var look = cam.Transform.Forward;
        look.Y = 0;
        look = Vector3.Normalize(look);
        // Whichever way, the camera is never in the hull or behind its face.
        Assert.True(at.Z < AircraftModel.PortWallZ - AircraftModel.WallThickness / 2 || !swung, $"{why}: the camera is in the hull at {at}");
        Assert.False(f.Runtime.Physics.Raycast(at, Vector3.UnitY, 1e-4f, out var hit, dog, sight: true) && hit.Distance <= 0, $"{why}: the camera is inside {hit.Collider?.GameObject.Name}");
        if (swung)
        {
            Assert.True(stair.Weight > 0.9f, $"{why}: swung out only {stair.Weight:0.00}");
            // Beside the stair on the tail side, looking down it and out toward the nose; wider than in play.
            Assert.True(at.X > foot.X + AircraftModel.StairWidth / 2, $"{why}: the camera is not out beside the stair at {at}");
            Assert.True(look.X < -0.2f, $"{why}: the view does not turn toward the nose: {look}");
            Assert.True(lens.FieldOfView > normalView + 5, $"{why}: angle of view {lens.FieldOfView}");
        }
        else
        {
            Assert.Equal(0, stair.Weight);
            Assert.Equal(normalView, lens.FieldOfView, 2);
        }
        // Either way the stick pushed up runs the dog along the view: it stays within the run cone of the way it faces.
        var facing = dog.Transform.Forward;
        facing.Y = 0;
        Assert.True(Vector3.Dot(Vector3.Normalize(facing), look) > RunWalkJoystick.RunThreshold || yaw == -90, $"{why}: the view {look} is too far off the dog's way {facing}");

        // Pushed up, the dog runs on, and once it is off the stair's foot the camera trails behind it again.
        if (!swung) return;
        f.Runtime.Input.MoveAxis = new Vector2(0, 1);
        f.Host.Step(20, Dt);
        Assert.True(f.Object("PoliceHorse").GetComponent<ClipPlayer>()!.IsPlaying("run"), $"{why}: the dog does not run down the stair");
        f.Host.Step(70, Dt);
        f.Runtime.Input.MoveAxis = Vector2.Zero;
        Assert.True(dog.Transform.Position.Z < foot.Z - 2, $"{why}: the dog did not come down: {dog.Transform.Position}");
        Assert.Equal(0, stair.Weight);
        Assert.Equal(normalView, lens.FieldOfView, 2);
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Routes_starts_items_and_destinations_are_clear_of_solids(int level)
    {
        var f = GameFixture.AtLevel(level);
        f.Host.Step(Dt);
        var physics = f.Runtime.Physics;
        var world = LevelTable.BuiltIn.WorldOf(level);
        var obstacles = f.Runtime.Find("RouteObstacles");
        var blocked = new List<string>();
        // A man on his route is a body about 0.3 wide; the obstacles set on the route are meant to be there.
        for (var i = 0; i < world.Route.Length; i++)
        {
            var a = world.Route[i];
            var b = world.Route[(i + 1) % world.Route.Length];
            for (var t = 0f; t <= 1; t += 0.02f)
            {
                var p = Vector3.Lerp(a, b, t) + new Vector3(0, 0.9f, 0);
                if (physics.CheckSphere(p, 0.3f, ignore: obstacles)) { blocked.Add($"route segment {i} at {p}"); break; }
            }
        }
        foreach (var p in world.IntroPath)
            if (physics.CheckSphere(p + new Vector3(0, 0.9f, 0), 0.3f)) blocked.Add($"intro point {p}");
        var dog = Dog(f);
        if (physics.CheckSphere(CapsuleCentre(dog), Radius(dog), ignore: dog)) blocked.Add("the dog's start");
        if (world.ItemAt is { } item)
        {
            // The item hides under a seat or by the galley, but the dog can reach its trigger from open floor.
            var reach = f.Object("Duffle Bag").GetComponent<SphereCollider>()!.Radius + Radius(dog) - 0.05f;
            var open = false;
            for (var k = 0; k < 16 && !open; k++)
            {
                var dir = EngineMath.TurnByYaw(Vector3.UnitZ, k * 22.5f);
                open = !physics.CheckSphere(item + dir * reach + new Vector3(0, 0.7f, 0), Radius(dog));
            }
            if (!open) blocked.Add($"item at {item}");
        }
        if (world.DestinationAt is { } goal && physics.CheckSphere(goal + new Vector3(0, 0.7f, 0), 1.0f)) blocked.Add($"destination {goal}");
        Assert.True(blocked.Count == 0, string.Join("\n", blocked));
    }
}

/// <summary>The baggage tug on the service road never drives through the dog: it waits in front of him and goes on once he is clear.</summary>
public sealed class ServiceRoadTugTests
{
    private const double Dt = 1 / 30.0;

    [Theory]
    // Where the dog stands relative to the tug's nose along its way (x), and off its line (z); whether it must wait.
    [InlineData(3f, 0f, true)]
    [InlineData(3f, 1.4f, true)]
    [InlineData(3f, 3.5f, false)]
    public void The_tug_stops_for_a_dog_in_its_way_and_drives_on_when_he_leaves(float ahead, float aside, bool waits)
    {
        var f = GameFixture.AtLevel(6);
        f.Host.Step(Dt);
        var tug = f.Object("TrafficCars").FindChild("BaggageTug")!;
        var yields = tug.GetComponent<DogPatrol.Game.Actors.YieldToDog>()!;
        var dog = f.Object("PlayerSetup");
        // Let the tug get going, then stand the dog on the road in front of it.
        f.Host.Step(30, Dt);
        var heading = tug.Transform.Forward;
        var nose = tug.Transform.Position + heading * 1.3f;
        dog.Transform.Position = new Vector3(nose.X + heading.X * ahead, 0, -2 + aside);
        var startX = tug.Transform.Position.X;
        f.Host.Step(90, Dt);

        var moved = MathF.Abs(tug.Transform.Position.X - startX);
        var gap = MathF.Abs(dog.Transform.Position.X - tug.Transform.Position.X);
        Assert.Equal(waits, yields.Waiting);
        if (waits)
        {
            // It stopped short of him: its body (4.6 long round a centre 1 behind its origin) never reached the dog.
            Assert.True(gap > 1.3f + 0.3f, $"the tug came within {gap} of the dog");
            Assert.True(moved < ahead, $"the tug moved {moved}");
            dog.Transform.Position = new Vector3(dog.Transform.Position.X, 0, 8);
            f.Host.Step(30, Dt);
            Assert.False(yields.Waiting);
            var at = tug.Transform.Position.X;
            f.Host.Step(30, Dt);
            Assert.True(MathF.Abs(tug.Transform.Position.X - at) > 3, "the tug did not drive on");
        }
        else Assert.True(moved > 5, $"a dog beside the road stopped the tug (moved {moved})");
        f.AssertNoErrors();
    }
}
