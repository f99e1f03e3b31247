using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;
using DogPatrol.Game.Content;
using DogPatrol.Game.Progress;
using DogPatrol.Packages.Paths;

namespace DogPatrol.Game.Scenes;

/// <summary>
/// The dog and the level's people, item and destination, placed in the airport from the level's world row;
/// the fields are the typed handles the wiring steps use.
/// </summary>
internal sealed class LevelActors
{
    /// <summary>The dog's rig is authored at this scale, so the jump's controller centres (height 4.61 at rest, 30 in the air) fit a 0.7-unit dog.</summary>
    public const float RigScale = 0.15f;

    public const float DogRunSpeed = LevelWorlds.DogRunSpeed;
    public const float DogWalkSpeed = 1;

    public GameObject Player = null!;
    public GameObject Rig = null!;
    public GameObject DogModelObject = null!;
    public GameObject DogTexture = null!;
    public GameObject CameraPivot = null!;
    public GameObject Arrow = null!;
    public const string PointerShape = "ArrowShape";
    public GameObject Prisoners = null!;
    public readonly List<GameObject> PrisonerList = new();
    public readonly List<WaypointPath> Paths = new();
    public readonly List<GameObject> TrafficCars = new();

    /// <summary>The man the dog must catch, in the chase levels.</summary>
    public GameObject? Catchable;
    /// <summary>The path mover that carries him on his chase route (the second of the alarm prisoner's two).</summary>
    public PathMover? ChaseMover;
    public GameObject? IntroCamera;

    /// <summary>The item lying in the aircraft and its destination, in the search levels.</summary>
    public GameObject? Item;
    public GameObject? Destination;
    /// <summary>The officer who takes the item (the defusing officer of the bomb hand-over).</summary>
    public GameObject? Officer;

    /// <summary>The belts, tapes and cones set on the chase route, each with the zone it calls for.</summary>
    public readonly List<(RouteSpot Spot, GameObject Obstacle)> Obstacles = new();

    public static LevelActors Build(Scene scene, LevelContextSeed seed)
    {
        var a = new LevelActors();
        var world = seed.World;
        a.BuildDog(scene, world.Stage);
        a.Prisoners = scene.CreateObject("Prisoners");
        switch (seed.Rules.Group)
        {
            case LevelGroup.AlarmChase: a.AlarmChase(scene, world); break;
            case LevelGroup.ThiefChase: a.ThiefChase(scene, world); break;
            case LevelGroup.RunnerChase: a.RunnerChase(world); break;
            default: a.Search(scene, world, seed.Rules.Item); break;
        }
        if (a.ChaseMover?.Path is not null) a.PlaceObstacles(scene, world);
        if (a.Catchable is { } man && a.ChaseMover is { } chase)
        {
            // Far ahead he eases off and looks back; at the dog's heels he runs his fastest.
            var pace = man.AddComponent<Actors.SuspectPace>();
            pace.mover = chase;
            pace.dog = a.Player.Transform;
            pace.cruise = world.Speed;
            pace.dogSpeed = DogRunSpeed;
        }
        a.Traffic(scene);
        return a;
    }

    private void BuildDog(Scene scene, LevelStage stage)
    {
        var player = scene.CreateObject("PlayerSetup");
        player.Tag = "Player";
        player.Transform.Position = stage.DogStart;
        player.Transform.EulerAngles = new Vector3(0, stage.DogYaw, 0);
        player.Transform.LocalScale = new Vector3(RigScale);
        player.AddComponent(new CharacterController { Radius = 2.2f, Height = 9.22f, Center = new Vector3(0.51f, 4.61f, 1.54f) });
        player.AddComponent(new CharacterMotor { Gravity = 10 });
        player.AddComponent(new RigidBody { FreezeRotation = true });
        player.AddComponent<MovementController>().movementSpeed = DogRunSpeed;
        Player = player;

        // Everything below the rig is at world size again.
        var rig = Rig = player.CreateChild("DogRig");
        rig.Transform.LocalScale = new Vector3(1 / RigScale);
        DogModelObject = DogModel.Build(rig, "PoliceHorse", 1);
        DogTexture = DogModelObject.FindChild(DogModel.TorsoPart)!;

        CameraPivot = rig.CreateChild("CameraPivot");
        CameraPivot.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        // Where a caught prisoner is pinned, just in front of the dog's nose, and where an officer then stands.
        rig.CreateChild("PrisonerPosition").Transform.LocalPosition = new Vector3(0, 0, 1.15f);

        var arrow = rig.CreateChild("arrow");
        arrow.Transform.LocalPosition = new Vector3(0, 1.75f, 0);
        // The shape is a child: the arrow turns toward the target, the shape turns its face to the camera.
        var pointer = arrow.CreateChild(PointerShape).AddComponent<MeshRenderer>();
        pointer.Mesh = LevelProps.ArrowMesh();
        // Hidden by nothing and bright in any light: a signal, not a thing in the world.
        pointer.Material = new Material(Color.White) { Emission = 0.45f };
        pointer.DrawOnTop = true;
        arrow.AddComponent(new RigidBody { FreezeRotation = true, IsKinematic = true });
        arrow.SetActive(false);
        Arrow = arrow;

        Sound(rig, "TrotSound", Sounds.Trot, Sounds.Volume.Trot, loop: true);
        Sound(rig, "WoofSound", Sounds.Woof, Sounds.Volume.Woof);
    }

    public static AudioSource Sound(GameObject parent, string name, AudioClip clip, float volume, bool loop = false, bool playOnAwake = false)
    {
        var source = parent.CreateChild(name).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.Loop = loop;
        source.PlayOnAwake = playOnAwake;
        return source;
    }

    private GameObject Person(GameObject parent, string name, HumanLook look, Vector3 at, float yaw, string state = "Idle", int variant = 0, bool catchable = false)
    {
        var p = HumanModel.Build(parent, name, look, state, variant);
        p.Transform.Position = at;
        p.Transform.EulerAngles = new Vector3(0, yaw, 0);
        if (catchable)
        {
            p.Tag = "prisoner";
            // The catch zone: the dog inside it may attack.
            p.AddComponent(new CapsuleCollider { IsTrigger = true, Radius = 1.4f, Height = 2, Center = new Vector3(0, 1, 0) });
            PrisonerList.Add(p);
            Catchable = p;
        }
        return p;
    }

    private PathMover Mover(GameObject who, string pathName, float speed, bool on, PathMoveMode mode, params Vector3[] points)
    {
        var path = new WaypointPath(pathName, points) { Loop = mode == PathMoveMode.Loop };
        Paths.Add(path);
        var mover = who.AddComponent<PathMover>();
        mover.Path = path;
        mover.Speed = speed;
        mover.Mode = mode;
        mover.OrientToPath = true;
        mover.TurnRate = 360;
        mover.EaseTime = 0.3f;
        mover.Enabled = on;
        return mover;
    }

    /// <summary>The chase mover keeps a dodge's sidestep (root motion) instead of pulling him straight back onto the line.</summary>
    private PathMover ChaseOn(GameObject who, string pathName, float speed, bool on, Vector3[] route)
    {
        var mover = Mover(who, pathName, speed, on, PathMoveMode.Loop, route);
        mover.CarriesOffset = true;
        mover.OffsetReturnSpeed = 1.5f;
        ChaseMover = mover;
        return mover;
    }

    private static float YawTo(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * EngineMath.Rad2Deg;

    /// <summary>
    /// Levels 1 and 7: the prisoner walks his intro path (first mover, on); at its end the alarm sounds over the
    /// terminal entrance; on OK his escape route (second mover, off until then) loops round.
    /// </summary>
    private void AlarmChase(Scene scene, LevelWorld world)
    {
        var intro = world.IntroPath;
        var start = intro[0];
        var prisoner = Person(Prisoners, "Prisoner1", HumanLook.Prisoner, start, YawTo(start, intro[1]), "Walk", catchable: true);
        // A brisk, short intro: the objective comes a few seconds in.
        Mover(prisoner, "IntroPath", world.IntroSpeed, true, PathMoveMode.Once, intro);
        ChaseOn(prisoner, "EscapePath", world.Speed, false, world.Route);

        LevelProps.RedLight(scene.CreateObject("Beacons"), "RedLight", new Vector3(AirportWorld.EntranceX, 4.85f, AirportWorld.TerminalFrontZ - 3));

        if (world.Level == 7)
        {
            // Passengers leaving beside him; the controller clears them away when the chase starts.
            for (var i = 0; i < 2; i++)
            {
                var side = i == 0 ? -1.6f : 1.8f;
                var offset = new Vector3(side, 0, i == 0 ? 0.6f : -1.2f);
                var path = intro.Select(p => p + offset).ToArray();
                var human = Person(Prisoners, "Human" + (i + 1), HumanLook.Passenger, path[0], YawTo(path[0], path[1]), "Walk", variant: i);
                Mover(human, "PassengerPath" + (i + 1), world.IntroSpeed, true, PathMoveMode.Once, path);
                human.AddComponent<StopAnimatingWhenStill>();
            }
        }
    }

    /// <summary>
    /// Levels 4 and 13: the thief runs off from the lady at the entrance on his loop. An intro camera
    /// (<c>Camera2</c>) watches the snatch; the objective dialog hands over to the main camera (<c>Camera1</c>).
    /// </summary>
    private void ThiefChase(Scene scene, LevelWorld world)
    {
        var route = world.Route;
        var from = route[0];
        var thief = Person(Prisoners, "Prisoner1", HumanLook.Suspect, from, YawTo(from, route[1]), "Run", catchable: true);
        thief.GetComponent<FlagAnimator>()!.AddFlag("run", true);
        ChaseOn(thief, "ThiefPath", world.Speed, true, route);

        // The officer on his heels (first mover), the lady who lost her bag, and a passer-by.
        var entrance = new Vector3(AirportWorld.EntranceX, 0, 58.5f);
        var officerStart = entrance + new Vector3(-3, 0, -1);
        var officer = Person(Prisoners, "Human1", HumanLook.Officer, officerStart, 150, "Run");
        officer.GetComponent<FlagAnimator>()!.AddFlag("run", true);
        var officerRoute = route.Select(p => p + new Vector3(0.8f, 0, 0.8f)).ToArray();
        officerRoute[0] = officerStart;
        var officerMover = Mover(officer, "OfficerPath", world.Speed * 0.75f, true, PathMoveMode.Loop, officerRoute);
        officerMover.StartDelay = 1.2f;
        Person(Prisoners, "Human2", HumanLook.Lady, entrance + new Vector3(6.5f, 0, -1.5f), 200);
        Person(Prisoners, "Human3", HumanLook.Passenger, entrance + new Vector3(-6, 0, -3.5f), 130, variant: 1);

        // Where the officer steps in at the close of level 4: beside the pinned thief.
        var caught = Rig.CreateChild("CaughtPivot");
        caught.Transform.LocalPosition = new Vector3(1.3f, 0, 1.6f);

        var intro = scene.CreateObject("Camera2");
        intro.Transform.Position = entrance + new Vector3(14, 4.2f, -16);
        intro.Transform.LookAt(entrance + new Vector3(0, 1.2f, -3));
        intro.AddComponent<Camera>().FieldOfView = 50;
        IntroCamera = intro;
    }

    /// <summary>Runner levels: the suspect waits on his route until the dog comes near, then runs it round; level 12's man walks it from the start.</summary>
    private void RunnerChase(LevelWorld world)
    {
        var route = world.Route;
        var walking = world.RouteRunsFromStart;
        var runner = Person(Prisoners, "Prisoner2", HumanLook.Suspect, route[0], YawTo(route[0], world.Stage.DogStart) + 40, walking ? "Walk" : "Idle", catchable: true);
        ChaseOn(runner, "RunnerPath", world.Speed, walking, route);
    }

    /// <summary>Search levels: the item hides in the cabin; the destination (hidden until the item is found) is an officer or the disposal pad.</summary>
    private void Search(Scene scene, LevelWorld world, ItemKind kind)
    {
        var item = scene.CreateObject("Duffle Bag");
        item.Transform.Position = world.ItemAt!.Value;
        item.Transform.EulerAngles = new Vector3(0, world.ItemYaw, 0);
        var r = item.AddComponent<MeshRenderer>();
        r.Mesh = LevelProps.ItemMesh(kind);
        r.BlobShadowRadius = 0.45f;
        item.AddComponent(new SphereCollider { IsTrigger = true, Radius = 1.0f, Center = new Vector3(0, 0.4f, 0) });
        if (kind == ItemKind.Bomb) BlinkingLamp.AddTo(item, new Vector3(-0.14f, 0.44f, 0));
        Item = item;

        var goal = world.DestinationAt!.Value;
        if (world.Destination == DestinationKind.DisposalPad)
        {
            var pad = scene.CreateObject("BombDisposal");
            pad.Transform.Position = goal;
            pad.AddComponent<MeshRenderer>().Mesh = LevelProps.DisposalPad();
            // The blast container and the sign's post are solid, like everything else standing on the apron.
            foreach (var (centre, size) in LevelProps.DisposalPadSolids)
                pad.CreateChild("PadSolid").AddComponent(new BoxCollider { Center = centre, Size = size });
        }
        else
        {
            // The police by their car: the officer who takes the bag, the weapon or the bomb.
            Officer = Person(scene.CreateObject("Police"), world.Destination == DestinationKind.DefuseOfficer ? "Police_Man1" : "PoliceOfficer",
                HumanLook.Officer, goal + new Vector3(0.4f, 0, 1.6f), 200);
        }
        var end = scene.CreateObject("EndPosition");
        end.Transform.Position = goal;
        end.AddComponent<MeshRenderer>().Mesh = LevelProps.DestinationMesh(GameStyle.Value.AccentColor);
        end.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(3.2f, 2, 3.2f), Center = new Vector3(0, 1, 0) });
        end.SetActive(false);
        Destination = end;
    }

    /// <summary>Each spot of the route gets its obstacle across the route: a belt to jump, tape to slide under, a cone to step round.</summary>
    private void PlaceObstacles(Scene scene, LevelWorld world)
    {
        var root = scene.CreateObject("RouteObstacles");
        var n = 0;
        foreach (var spot in world.Spots)
        {
            var (at, dir) = world.Place(spot);
            var yaw = MathF.Atan2(dir.X, dir.Z) * EngineMath.Rad2Deg;
            var go = root.CreateChild(spot.Kind switch { ZoneKind.Jump => "BaggageBelt", ZoneKind.Slide => "BarrierTape", _ => "DodgeCone" } + ++n);
            go.Transform.Position = at;
            go.Transform.EulerAngles = new Vector3(0, yaw, 0);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = LevelProps.ObstacleMesh(spot.Kind);
            r.FarMesh = LevelProps.ObstacleMesh(spot.Kind, near: false);
            r.FarDistance = LevelProps.ObstacleFarDistance;
            var (centre, size) = LevelProps.ObstacleBox(spot.Kind);
            go.AddComponent(new BoxCollider { Center = centre, Size = size });
            Obstacles.Add((spot, go));
        }
    }

    /// <summary>A baggage tug running up and down the service road, for life in the background; solid like any vehicle.</summary>
    private void Traffic(Scene scene)
    {
        var holder = scene.CreateObject("TrafficCars");
        var tug = holder.CreateChild("BaggageTug");
        tug.Transform.Position = new Vector3(-90, 0, -2);
        var tugRenderer = tug.AddComponent<MeshRenderer>();
        tugRenderer.Mesh = LevelProps.TugMesh(near: true);
        // From afar, as the parked vehicles: the wheels with fewer sides.
        tugRenderer.FarMesh = LevelProps.TugMesh(near: false);
        tugRenderer.FarDistance = AirportWorld.VehicleFarDistance;
        tug.AddComponent(new BoxCollider { Center = new Vector3(0, 1, -1), Size = new Vector3(1.7f, 2, 4.6f) });
        Mover(tug, "ServiceRoad", 6, true, PathMoveMode.PingPong, new Vector3(-90, 0, -2), new Vector3(70, 0, -2));
        tug.AddComponent<YieldToDog>().Footprint = (new Vector3(0, 0, -1), new Vector3(1.7f, 0, 4.6f));
        TrafficCars.Add(tug);
    }
}

/// <summary>What the actors need to know before the level's context exists.</summary>
internal readonly record struct LevelContextSeed(LevelWorld World, LevelRules Rules);
