using System.Numerics;
using DogPatrol.Desktop;
using DogPatrol.Desktop.Hosting;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;
using DogPatrol.Game.Level;

namespace DogPatrol.Tools.Shots;

/// <summary>
/// dogpatrol-shots NAME FILE: plays a level in the window, stages one moment (the dog placed and turned,
/// dialogs confirmed as a player would) and saves the frame. Run it under Xvfb.
/// </summary>
public static class Program
{
    // A "played" shot lets the autopilot play the level through the player's controls and only says when to
    // take the picture; the others place the dog and hold it.
    private static readonly Dictionary<string, (int Level, bool Played, Func<Stager, bool> Step)> Shots = new()
    {
        // Coming down the aisle, the bag in sight under a seat ahead.
        ["cabin-bag"] = (3, true, s => s.DogNear("Duffle Bag", 3.4f)),
        // Carrying the bag down the air stair, the arrow turned toward the police by their car.
        ["stairs-bag"] = (3, true, s => s.DownTheStairs()),
        // At the end of the aisle, the bomb with its blinking light in the rear galley.
        // Just off the stair's foot, turning for the police car, the view still out of the door.
        ["stairs-off"] = (3, true, s => s.OffTheStairs()),
        ["galley-bomb"] = (10, true, s => s.DogNear("Duffle Bag", 2.6f)),
        // The chase: the man goes over a baggage belt with the dog on his heels.
        ["belt-jump"] = (8, true, s => s.ManIn("Jump", 0.25)),
        // The find: the bag's dialog as the dog reaches it under the seat.
        ["found-item"] = (3, true, s => s.Showing("ReturnObjectiveDialog")),
        // The bomb handed over at the officer: the prompt and its button.
        ["defuse"] = (6, true, s => s.Showing("BombDiffuseButton")),
        ["terminal-wall"] = (5, false, s => s.Cabin(new Vector3(-84, 0.05f, 61.3f), 112, 2.2)),
        ["stairs-foot"] = (3, false, s => s.Cabin(new Vector3(19.2f, 0.05f, 22.5f), 0, 2.0)),
        ["door-inside"] = (3, false, s => s.Cabin(new Vector3(21.5f, 2.55f, 30f), 200, 2.0)),
        ["apron"] = (2, false, s => s.Cabin(new Vector3(-2, 0.05f, 16), 65, 2.0)),
        ["staged-belt-jump"] = (8, false, s => s.BehindPrisoner("Jump", 0.3)),
        ["staged-stairs"] = (3, false, s => s.Stairs()),
        // Level 3 from the aircraft's far side, sent on under the wing: the arrow points through it at the bag, the trail
        // on the ground leads round its nose.
        ["trail-round"] = (3, false, s => s.Sent(new Vector3(26, 0.05f, 45), 245, 3.0)),
        // Round the nose on the near side: the trail leads on to the air stair's foot and up it.
        ["trail-stair"] = (3, false, s => s.Cabin(new Vector3(9, 0.05f, 25), 95, 2.5)),
        // The chase in level 1 as the autopilot runs it: the man near, the view framing him with the dog.
        ["chase-framed"] = (1, true, s => s.Framed(7, 14)),
        // The man out of sight behind the terminal, off the picture to the right: his mark at the edge.
        ["suspect-hidden"] = (1, false, s => s.Hidden(new Vector3(0, 0.05f, 40), -30, new Vector3(30, 0, 95), 2.5)),
        // Backed against the blast container at the disposal pad: the camera goes over it, not into it.
        ["drum-pad"] = (10, false, s => s.Behind(new Vector3(13.9f, 0.05f, 21.5f), 240, 2.0)),
    };

    public static int Main(string[] args)
    {
        if (args.Length != 2 || !Shots.TryGetValue(args[0], out var shot))
        {
            Console.Error.WriteLine("usage: dogpatrol-shots NAME FILE; names: " + string.Join(", ", Shots.Keys));
            return 2;
        }
        var data = Path.Combine(Path.GetTempPath(), "dogpatrol-shots-" + Environment.ProcessId);
        Stager? stager = null;
        var hooks = new HostHooks
        {
            AfterSetup = rt => rt.AddSystem(FramePhase.Events, stager = new Stager(rt, shot.Step) { Played = shot.Played }),
            // Keys are pressed between the window's input and the frame, as the player's would be; a played
            // shot leaves the frames to the autopilot.
            DriverFor = _ => shot.Played ? null : stager,
        };
        var level = shot.Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            var code = DesktopApp.Run(new[] { shot.Played ? "--autoplay" : "--level", level, "--seconds", "90", "--no-ads",
                "--data-dir", data, "--screenshot", Path.GetFullPath(args[1]) }, Console.Out, Console.Error, hooks);
            // A played shot stops the autopilot before its level is won: that is the picture, not a failure.
            if (shot.Played && code == GameHost.AutoplayLostExitCode && stager?.Taken == true) return 0;
            if (stager?.Taken != true && code == 0)
            {
                Console.Error.WriteLine($"dogpatrol-shots: the moment '{args[0]}' never came");
                return 1;
            }
            return code;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}

/// <summary>Runs once a frame before the scripts: confirms the objective, then lets the shot's step place things until it asks to quit.</summary>
public sealed class Stager : IFrameSystem, IHostDriver
{
    /// <summary>The move axis the shot holds, as the direction keys would (y 1: W, away from the camera).</summary>
    public Vector2? Holding;

    public void BeforeFrame()
    {
        if (Holding is { } axis)
        {
            _rt.Input.MoveAxis = axis;
            _rt.Input.MoveAxisFromKeys = true;
        }
    }

    public bool AfterPresent(in PresentedFrame frame) => false;

    private readonly GameRuntime _rt;
    private readonly Func<Stager, bool> _step;
    private double _startedAt = -1;
    private int _phase;
    private bool _closer;

    public Stager(GameRuntime rt, Func<Stager, bool> step)
    {
        _rt = rt;
        _step = step;
    }

    public double Since => _rt.Time.Time - _startedAt;

    /// <summary>The autopilot plays; the stager only watches for the moment.</summary>
    public bool Played;

    public void Run(GameRuntime runtime)
    {
        if (!_rt.Scenes.ActiveSceneName.StartsWith("Level", StringComparison.Ordinal)) return;
        var controller = _rt.FindScript<GameplayScript>();
        if (controller is null) return;
        if (Played)
        {
            if (!controller.IsGameStarted) return;
            if (_startedAt < 0) _startedAt = _rt.Time.Time;
            if (_step(this)) Finish();
            return;
        }
        // Confirm the objective whenever it shows (the alarm levels show it more than once).
        if (_rt.Find("ObjectiveDialog") is not null)
        {
            controller.OkButtonclickedOfObjectiveDialog();
            if (_startedAt < 0) _startedAt = _rt.Time.Time;
            return;
        }
        if (_startedAt < 0) return;
        if (!_step(this)) return;
        Finish();
    }

    /// <summary>The moment came and the picture is being taken.</summary>
    public bool Taken { get; private set; }

    private void Finish()
    {
        Taken = true;
        var hide = Environment.GetEnvironmentVariable("SHOT_HIDE");
        if (hide is not null)
            foreach (var name in hide.Split(','))
                if (_rt.Find(name)?.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
        var cam = _rt.Find("Main Camera")!.Transform.Position;
        Console.WriteLine($"shot: dog at {Dog.Transform.Position}, camera at {cam}");
        _rt.RequestQuit();
    }

    private GameObject Dog => _rt.Find("PlayerSetup")!;

    private void Place(Vector3 at, float yaw)
    {
        Dog.Transform.Position = at;
        Dog.Transform.EulerAngles = new Vector3(0, yaw, 0);
    }

    /// <summary>The dog within a distance of the named thing, in view.</summary>
    public bool DogNear(string name, float within)
    {
        var thing = _rt.Find(name);
        return thing is not null && Vector3.Distance(thing.Transform.Position, Dog.Transform.Position) < within;
    }

    /// <summary>The named object is on screen.</summary>
    public bool Showing(string name) => _rt.Find(name) is not null;

    /// <summary>The dog carrying the find, halfway down the air stair.</summary>
    public bool DownTheStairs()
    {
        if (_rt.Find("CarriedItem") is null) return false;
        var at = Dog.Transform.Position;
        return at.Z < 26.2f && at.Y < 1.3f && at.Y > 0.5f;
    }

    /// <summary>The dog carrying the find, off the air stair and on its way.</summary>
    public bool OffTheStairs()
    {
        if (_rt.Find("CarriedItem") is null) return false;
        var at = Dog.Transform.Position;
        return at.Y < 0.1f && Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(19.2f, 24.0f)) > 2.5f;
    }

    /// <summary>The man in the named move for a moment.</summary>
    public bool ManIn(string state, double into)
    {
        if (!_closer)
        {
            // Nearer than in play, so a move a few metres ahead reads at the size of a picture on a page.
            var cam = _rt.Find("Main Camera");
            if (cam?.GetComponent<CabinView>() is { } cabin) cabin.Enabled = false;
            if (cam?.GetComponent<FollowCamera>() is { } follow) (follow.distance, follow.height) = (6f, 2f);
            _closer = true;
        }
        var man = _rt.Find("Prisoner2") ?? _rt.Find("Prisoner1");
        if (man?.GetComponent<FlagAnimator>() is not { } flags) return false;
        if (flags.CurrentStateName != state)
        {
            _phase = 0;
            return false;
        }
        if (_phase == 0) { _phase = 1; _startedAt = _rt.Time.Time; }
        return Since > into;
    }

    /// <summary>The dog held at a spot, facing a way, until the camera has settled behind it.</summary>
    public bool Cabin(Vector3 at, float yaw, double settle)
    {
        if (_phase == 0) { Place(at, yaw); _phase = 1; }
        Dog.Transform.EulerAngles = new Vector3(0, yaw, 0);
        return Since > settle;
    }

    /// <summary>The dog held at a spot and sent on (W held), so the camera eases round behind the way it is sent.</summary>
    public bool Sent(Vector3 at, float yaw, double settle)
    {
        Place(at, yaw);
        Holding = new Vector2(0, 1);
        return Since > settle;
    }

    /// <summary>Finds the bag, confirms the find, and walks the dog out of the door and down the air stair.</summary>
    public bool Stairs()
    {
        switch (_phase)
        {
            case 0:
                Place(new Vector3(28.15f, 2.55f, 30.1f), 90);
                _phase = 1;
                return false;
            case 1:
                var picked = _rt.FindScript<ItemPicked>();
                if (_rt.Find("ReturnObjectiveDialog") is null || picked is null) return false;
                picked.OkButtonClicked();
                Place(new Vector3(19.2f, 1.9f, 26.9f), 180);
                _startedAt = _rt.Time.Time;
                _phase = 2;
                return false;
            case 2:
                Dog.Transform.EulerAngles = new Vector3(0, 180, 0);
                if (Since < 1.6) return false;
                _phase = 3;
                _startedAt = _rt.Time.Time;
                return false;
            default:
                // Run on as the player would (W: away from the camera), far enough down that the camera behind
                // the dog is out of the door, with the apron ahead.
                Holding = Since < 0.5 ? new Vector2(0, 1) : null;
                return Since > 0.75;
        }
    }

    /// <summary>The camera put behind the dog, as after a run the way it faces (a standing dog does not turn the view).</summary>
    private void CameraBehind(float yaw)
    {
        var pivot = _rt.Find("CameraPivot")!.Transform.Position;
        var cam = _rt.Find("Main Camera")!.Transform;
        cam.Position = pivot - EngineMath.TurnByYaw(Vector3.UnitZ, yaw) * 10 + new Vector3(0, 5, 0);
        cam.LookAt(pivot);
    }

    /// <summary>The dog placed facing a way with the camera behind it, held there until the camera has settled.</summary>
    public bool Behind(Vector3 at, float yaw, double settle)
    {
        if (_phase == 0) { Place(at, yaw); CameraBehind(yaw); _phase = 1; }
        Dog.Transform.EulerAngles = new Vector3(0, yaw, 0);
        return Since > settle;
    }

    /// <summary>The man held at a spot out of sight, the dog placed with the camera behind it; taken once his mark shows.</summary>
    public bool Hidden(Vector3 dogAt, float yaw, Vector3 man, double settle)
    {
        if (_rt.FindScript<PrisonerCatchScript>()?.GameObject is not { } suspect) return false;
        if (_phase == 0) { Place(dogAt, yaw); CameraBehind(yaw); _phase = 1; }
        for (var i = 0; i < DogPatrol.Packages.Paths.PathMovers.Count(suspect); i++) DogPatrol.Packages.Paths.PathMovers.Nth(suspect, i)!.Enabled = false;
        suspect.Transform.Position = man;
        Dog.Transform.EulerAngles = new Vector3(0, yaw, 0);
        return Since > settle && _rt.FindScript<SuspectIndicator>() is { Showing: true };
    }

    /// <summary>In the chase, the man between the two distances and the chase view framing him with the dog.</summary>
    public bool Framed(float from, float to)
    {
        if (_rt.FindScript<ChaseView>() is not { Weight: >= 0.99f } || _rt.FindScript<PrisonerCatchScript>() is not { } man) return false;
        var d = Vector3.Distance(man.Transform.Position, Dog.Transform.Position);
        return Since > 4 && d > from && d < to;
    }

    /// <summary>Keeps the dog a few steps behind the fleeing man until he is in the named move.</summary>
    public bool BehindPrisoner(string state, double into)
    {
        var man = _rt.Find("Prisoner2") ?? _rt.Find("Prisoner1");
        if (man is null) return false;
        if (_phase == 0)
        {
            // Close enough to start him running; the camera nearer than in play, so the jump reads.
            var cam = _rt.Find("Main Camera");
            if (cam?.GetComponent<CabinView>() is { } cabin) cabin.Enabled = false;
            if (cam?.GetComponent<FollowCamera>() is { } follow) (follow.distance, follow.height) = (6.5f, 3.2f);
            Place(man.Transform.Position + new Vector3(-6, 0, -5), 45);
            _phase = 1;
            return false;
        }
        var forward = man.Transform.Forward;
        var flags = man.GetComponent<FlagAnimator>()!;
        if (flags.CurrentStateName == state)
        {
            if (_phase == 1) { _phase = 2; _startedAt = _rt.Time.Time; }
            return Since > into;
        }
        if (_phase == 2) return true;
        if (Since < 1.0) return false;
        var behind = man.Transform.Position - new Vector3(forward.X, 0, forward.Z) * 3.2f;
        Place(new Vector3(behind.X, Dog.Transform.Position.Y, behind.Z), MathF.Atan2(forward.X, forward.Z) * EngineMath.Rad2Deg);
        return false;
    }
}
