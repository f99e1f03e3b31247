using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Progress;
using DogPatrol.Packages.Paths;

namespace DogPatrol.Game.Scenes;

/// <summary>Where a level's dog starts and how the opening camera frames the scene.</summary>
internal readonly record struct LevelStage(Vector3 DogStart, float DogYaw, Vector3 CameraAt, Vector3 CameraLook);

/// <summary>The people, the dog and the props of a level, placed in the airport by the level's group.</summary>
internal sealed class LevelActors
{
    /// <summary>The dog's rig is authored at this scale, so the jump's controller centres (height 4.61 at rest, 30 in the air) fit a 0.7-unit dog.</summary>
    public const float RigScale = 0.15f;

    public const float DogRunSpeed = 3;
    public const float DogWalkSpeed = 1;

    public GameObject Player = null!;
    public GameObject Rig = null!;
    public GameObject DogModelObject = null!;
    public GameObject DogTexture = null!;
    public GameObject Arrow = null!;
    public GameObject Prisoners = null!;
    public readonly List<GameObject> PrisonerList = new();
    public readonly List<WaypointPath> Paths = new();
    public readonly List<GameObject> TrafficCars = new();
    public GameObject? IntroCamera;

    // Entrance of the terminal (doors at x -60, front face at z 63) and the canopy top over it.
    private static readonly Vector3 Entrance = new(-60, 0, 58.5f);
    private static readonly Vector3 CanopyTop = new(-60, 4.85f, 60);

    public static LevelStage StageOf(int level) => LevelCatalogue.GroupOf(level) switch
    {
        LevelGroup.AlarmChase => new(new Vector3(-46, 0, 30), -12, new Vector3(-41, 5, 20), new Vector3(-53, 1.5f, 50)),
        LevelGroup.ThiefChase => new(new Vector3(-40, 0, 34), -40, new Vector3(-33, 5, 24), new Vector3(-52, 1, 50)),
        LevelGroup.Search => new(new Vector3(6, 0, 14), 70, new Vector3(-3, 5, 11), new Vector3(26, 1, 24)),
        _ => level switch
        {
            2 => new(new Vector3(0, 0, 18), 65, new Vector3(-9, 5, 14), new Vector3(16, 1, 28)),
            5 or 11 => new(new Vector3(-10, 0, 2), -40, new Vector3(-3.5f, 5, -5.5f), new Vector3(-24, 1, 20)),
            _ => new(new Vector3(4, 0, -2), 40, new Vector3(-2.5f, 5, -9.5f), new Vector3(20, 1, 16)),
        },
    };

    public static LevelActors Build(Scene scene, int level)
    {
        var a = new LevelActors();
        var stage = StageOf(level);
        a.BuildDog(scene, stage);
        a.Prisoners = scene.CreateObject("Prisoners");
        switch (LevelCatalogue.GroupOf(level))
        {
            case LevelGroup.AlarmChase: a.AlarmChase(scene, level); break;
            case LevelGroup.ThiefChase: a.ThiefChase(scene, level); break;
            case LevelGroup.RunnerChase: a.RunnerChase(level); break;
            default: a.Search(scene, level); break;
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

        var pivot = rig.CreateChild("CameraPivot");
        pivot.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        // Where a caught prisoner is pinned, just in front of the dog's nose, and where an officer then stands.
        rig.CreateChild("PrisonerPosition").Transform.LocalPosition = new Vector3(0, 0, 1.15f);

        var arrow = rig.CreateChild("arrow");
        arrow.Transform.LocalPosition = new Vector3(0, 1.75f, 0);
        var pointer = arrow.AddComponent<MeshRenderer>();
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

    private static float YawTo(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * EngineMath.Rad2Deg;

    /// <summary>
    /// Levels 1 and 7: the prisoner walks his intro path (first mover, on); at its end the alarm sounds over the
    /// terminal entrance; on OK his escape path (second mover, off until then) loops round the forecourt.
    /// </summary>
    private void AlarmChase(Scene scene, int level)
    {
        var entering = level == 1;
        Vector3[] intro = entering
            ? new[] { new Vector3(-54, 0, 53), Entrance + new Vector3(2, 0, -1.5f) }
            : new[] { Entrance + new Vector3(0, 0, 1), new Vector3(-57, 0, 52) };
        var start = intro[0];
        var prisoner = Person(Prisoners, "Prisoner1", HumanLook.Prisoner, start, YawTo(start, intro[1]), "Walk", catchable: true);
        // A brisk, short intro: the objective comes a few seconds in.
        Mover(prisoner, "IntroPath", 1.8f, true, PathMoveMode.Once, intro);
        var end = intro[^1];
        Mover(prisoner, "EscapePath", 2.4f, false, PathMoveMode.Loop,
            end, end + new Vector3(10, 0, -6), new Vector3(-26, 0, 40), new Vector3(-18, 0, 30), new Vector3(-26, 0, 22),
            new Vector3(-46, 0, 20), new Vector3(-66, 0, 28), new Vector3(-74, 0, 42), new Vector3(-68, 0, 54));

        LevelProps.RedLight(scene.CreateObject("Beacons"), "RedLight", CanopyTop);

        if (level == 7)
        {
            // Passengers leaving beside him; the controller clears them away when the chase starts.
            for (var i = 0; i < 2; i++)
            {
                var side = i == 0 ? -1.6f : 1.8f;
                var offset = new Vector3(side, 0, i == 0 ? 0.6f : -1.2f);
                var path = intro.Select(p => p + offset).ToArray();
                var human = Person(Prisoners, "Human" + (i + 1), HumanLook.Passenger, path[0], YawTo(path[0], path[1]), "Walk", variant: i);
                Mover(human, "PassengerPath" + (i + 1), 1.8f, true, PathMoveMode.Once, path);
                human.AddComponent<StopAnimatingWhenStill>();
            }
        }
    }

    /// <summary>
    /// Levels 4 and 13: the thief runs off from the lady at the entrance on a loop round the forecourt. An intro
    /// camera (<c>Camera2</c>) watches the snatch; the objective dialog hands over to the main camera (<c>Camera1</c>).
    /// </summary>
    private void ThiefChase(Scene scene, int level)
    {
        var from = Entrance + new Vector3(4, 0, -3);
        var route = new[]
        {
            from, new Vector3(-48, 0, 50), new Vector3(-30, 0, 44), new Vector3(-20, 0, 32), new Vector3(-30, 0, 22),
            new Vector3(-50, 0, 22), new Vector3(-68, 0, 30), new Vector3(-72, 0, 46), new Vector3(-64, 0, 54),
        };
        var thief = Person(Prisoners, "Prisoner1", HumanLook.Suspect, from, YawTo(from, route[1]), "Run", catchable: true);
        thief.GetComponent<FlagAnimator>()!.AddFlag("run", true);
        Mover(thief, "ThiefPath", 2.3f, true, PathMoveMode.Loop, route);

        // The officer on his heels (first mover), the lady who lost her bag, and a passer-by.
        var officerStart = Entrance + new Vector3(-3, 0, -1);
        var officer = Person(Prisoners, "Human1", HumanLook.Officer, officerStart, 150, "Run");
        officer.GetComponent<FlagAnimator>()!.AddFlag("run", true);
        var officerRoute = route.Select(p => p + new Vector3(0.8f, 0, 0.8f)).ToArray();
        officerRoute[0] = officerStart;
        var officerMover = Mover(officer, "OfficerPath", 1.9f, true, PathMoveMode.Loop, officerRoute);
        officerMover.StartDelay = 1.2f;
        Person(Prisoners, "Human2", HumanLook.Lady, Entrance + new Vector3(6.5f, 0, -1.5f), 200);
        Person(Prisoners, "Human3", HumanLook.Passenger, Entrance + new Vector3(-6, 0, -3.5f), 130, variant: 1);

        // Where the officer steps in at the close of level 4: beside the pinned thief.
        var caught = Rig.CreateChild("CaughtPivot");
        caught.Transform.LocalPosition = new Vector3(1.3f, 0, 1.6f);

        var intro = scene.CreateObject("Camera2");
        intro.Transform.Position = Entrance + new Vector3(14, 4.2f, -16);
        intro.Transform.LookAt(Entrance + new Vector3(0, 1.2f, -3));
        intro.AddComponent<Camera>().FieldOfView = 50;
        IntroCamera = intro;
    }

    /// <summary>Runner levels: the suspect waits by the aircraft or the vehicles until the dog comes near, then loops round them.</summary>
    private void RunnerChase(int level)
    {
        Vector3[] route = level switch
        {
            2 => new[] { new Vector3(14, 0, 33), new Vector3(20, 0, 42), new Vector3(40, 0, 45), new Vector3(57, 0, 36), new Vector3(57, 0, 24), new Vector3(40, 0, 15), new Vector3(22, 0, 17) },
            5 or 11 => new[] { new Vector3(-25, 0, 21.5f), new Vector3(-14, 0, 27), new Vector3(-32, 0, 31), new Vector3(-47, 0, 24), new Vector3(-45, 0, 9), new Vector3(-27, 0, 8), new Vector3(-14, 0, 12) },
            _ => new[] { new Vector3(22, 0, 17), new Vector3(31, 0, 13), new Vector3(38, 0, 19), new Vector3(29, 0, 27), new Vector3(16, 0, 29), new Vector3(9, 0, 20), new Vector3(13, 0, 12) },
        };
        var stage = StageOf(level);
        // Level 12's man is not started by the controller: he paces round the vehicles from the start.
        var pacing = level == 12;
        var runner = Person(Prisoners, "Prisoner2", HumanLook.Suspect, route[0], YawTo(route[0], stage.DogStart) + 40, pacing ? "Walk" : "Idle", catchable: true);
        Mover(runner, "RunnerPath", pacing ? 1.2f : 2.5f, pacing, PathMoveMode.Loop, route);
    }

    /// <summary>Search levels: the item lies under the aircraft; the destination (hidden until the item is found) is an officer or the disposal pad.</summary>
    private void Search(Scene scene, int level)
    {
        var item = scene.CreateObject("Duffle Bag");
        item.Transform.Position = AirportWorld.AircraftPosition + new Vector3(-3, 0, 0.5f);
        item.Transform.EulerAngles = new Vector3(0, 25, 0);
        var r = item.AddComponent<MeshRenderer>();
        r.Mesh = LevelProps.ItemMesh(level);
        r.BlobShadowRadius = 0.5f;
        item.AddComponent(new SphereCollider { IsTrigger = true, Radius = 1.0f, Center = new Vector3(0, 0.4f, 0) });

        Vector3 goal;
        if (level == 10)
        {
            goal = new Vector3(-14, 0, -8);
            var pad = scene.CreateObject("BombDisposal");
            pad.Transform.Position = goal;
            pad.AddComponent<MeshRenderer>().Mesh = LevelProps.DisposalPad();
        }
        else
        {
            // The police by their car: the officer who takes the bag, the weapon or the bomb.
            goal = new Vector3(4, 0, 4);
            Person(scene.CreateObject("Police"), level == 6 ? "Police_Man1" : "PoliceOfficer", HumanLook.Officer, goal + new Vector3(0.4f, 0, 1.6f), 200);
        }
        var end = scene.CreateObject("EndPosition");
        end.Transform.Position = goal;
        end.AddComponent<MeshRenderer>().Mesh = LevelProps.DestinationMesh(GameStyle.Gold);
        end.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(3.2f, 2, 3.2f), Center = new Vector3(0, 1, 0) });
        end.SetActive(false);
    }

    /// <summary>A baggage tug running up and down the service road, for life in the background.</summary>
    private void Traffic(Scene scene)
    {
        var holder = scene.CreateObject("TrafficCars");
        var tug = holder.CreateChild("BaggageTug");
        tug.Transform.Position = new Vector3(-90, 0, -2);
        tug.AddComponent<MeshRenderer>().Mesh = new PartMesh("Tug")
            .Box(new Vector3(0, 0.6f, 0), new Vector3(1.5f, 0.7f, 2.4f), Palette.MarkingYellow)
            .Box(new Vector3(0, 1.2f, -0.4f), new Vector3(1.3f, 0.6f, 1.0f), Palette.WindowDark)
            .Box(new Vector3(0, 0.45f, -2.2f), new Vector3(1.6f, 0.3f, 2.2f), Palette.Metal)
            .Box(new Vector3(0, 0.95f, -2.2f), new Vector3(1.4f, 0.7f, 1.8f), Palette.PrisonerOrange.Scaled(0.9f))
            .Cylinder(new Vector3(-0.75f, 0.3f, 0.7f), new Vector3(0.3f, 0.2f, 0.3f), Palette.Tyre, new Vector3(0, 0, 90))
            .Cylinder(new Vector3(0.75f, 0.3f, 0.7f), new Vector3(0.3f, 0.2f, 0.3f), Palette.Tyre, new Vector3(0, 0, 90))
            .Cylinder(new Vector3(-0.75f, 0.3f, -0.7f), new Vector3(0.3f, 0.2f, 0.3f), Palette.Tyre, new Vector3(0, 0, 90))
            .Cylinder(new Vector3(0.75f, 0.3f, -0.7f), new Vector3(0.3f, 0.2f, 0.3f), Palette.Tyre, new Vector3(0, 0, 90))
            .Build();
        Mover(tug, "ServiceRoad", 6, true, PathMoveMode.PingPong, new Vector3(-90, 0, -2), new Vector3(70, 0, -2));
        TrafficCars.Add(tug);
    }
}

/// <summary>A walker whose path has ended stands still instead of walking on the spot.</summary>
public sealed class StopAnimatingWhenStill : Script
{
    private PathMover? _mover;
    private FlagAnimator? _animator;

    protected override void Started()
    {
        _mover = PathMovers.First(GameObject);
        _animator = GameObject.GetComponent<FlagAnimator>();
    }

    protected override void EveryFrame()
    {
        if (_mover is null || _animator is null || _mover.IsUnderWay) return;
        _animator.SetBool("idle", true);
        Enabled = false;
    }
}
