using System.Numerics;
using DogPatrol.Engine.Tests.Support;

namespace DogPatrol.Engine.Tests.Animation;

/// <summary>
/// Small models whose pose tells the clip time: most clips move "Body/LegFL" along x by one unit per
/// second of clip time, so the leg's x is where the clip is.
/// </summary>
internal static class AnimationFixtures
{
    public const double Dt = 0.1;
    public const string Leg = "Body/LegFL";

    /// <summary>A clip that moves the leg's x from 0 to its length, so x equals the clip time.</summary>
    public static AnimationClip Timer(string name, float length, ClipLoop loop) =>
        AnimationClip.Create(name, length, loop)
            .Position(Leg, 0, Vector3.Zero)
            .Position(Leg, length, new Vector3(length, 0, 0))
            .Build();

    /// <summary>A clip that holds the leg at one place.</summary>
    public static AnimationClip Hold(string name, float length, ClipLoop loop, Vector3 at) =>
        AnimationClip.Create(name, length, loop).Position(Leg, 0, at).Build();

    /// <summary>The dog's model: "Horse" with "Body/LegFL" and a clip player holding the dog's six clips.</summary>
    public static TestWorld Horse(Action<GameObject, Journal>? more = null) => TestWorld.With((s, j) =>
    {
        var horse = s.CreateObject("Horse");
        horse.CreateChild("Body").CreateChild("LegFL");
        var p = horse.AddComponent<ClipPlayer>();
        p.AddClip(Timer("run", 1, ClipLoop.Loop));
        p.AddClip(Timer("Walk", 2, ClipLoop.Loop));
        p.AddClip(Timer("jump", 0.5f, ClipLoop.Once));
        p.AddClip(Timer("attack", 0.8f, ClipLoop.Once));
        p.AddClip(Hold("gramble", 1, ClipLoop.Loop, new Vector3(3, 0, 0)));
        // Idle leaves the leg alone and lifts the body: the leg mixes towards its rest pose.
        p.AddClip(AnimationClip.Create("Idle01", 1, ClipLoop.Loop).Position("Body", 0, new Vector3(0, 1, 0)).Build());
        more?.Invoke(horse, j);
    });

    public static ClipPlayer Player(this TestWorld w) => w.Get<ClipPlayer>("Horse");
    public static float LegX(this TestWorld w) => w.Obj("LegFL").Transform.LocalPosition.X;

    /// <summary>
    /// A prisoner: "Idle" (1 clip), "Run" (1 clip, root motion 2 units forward per 1 s cycle), "Avoid"
    /// (2 clips, played once, root motion 1 unit right), "Caught" (1 clip), "Empty" (no clips).
    /// </summary>
    public static TestWorld Prisoner(Action<GameObject, FlagAnimator, Journal>? more = null, float fade = 0) => TestWorld.With((s, j) =>
    {
        var man = s.CreateObject("Prisoner");
        man.CreateChild("Body").CreateChild("LegFL");
        var a = man.AddComponent<FlagAnimator>();
        a.AddState("Idle", ClipLoop.Loop, Hold("idle", 1, ClipLoop.Loop, new Vector3(0, 1, 0)));
        a.AddState("Run", ClipLoop.Loop, AnimationClip.Create("run", 1).Position(Leg, 0, new Vector3(0, 2, 0))
            .RootMotion(0, Vector3.Zero).RootMotion(1, new Vector3(0, 0, 2)).Build());
        a.AddState("Avoid", ClipLoop.Once,
            AnimationClip.Create("dodge", 1, ClipLoop.Once).Position(Leg, 0, new Vector3(0, 3, 0))
                .RootMotion(0, Vector3.Zero).RootMotion(1, new Vector3(1, 0, 0)).Build(),
            AnimationClip.Create("lean", 1, ClipLoop.Once).Position(Leg, 0, new Vector3(0, 3, 0))
                .RootMotion(0, Vector3.Zero).RootMotion(1, new Vector3(1, 0, 0)).Build());
        a.AddState("Caught", ClipLoop.Loop, Hold("caught", 1, ClipLoop.Loop, new Vector3(0, 4, 0)));
        a.AddState("Empty");
        a.AddFlag("idle", true);
        a.AddTransition("Idle", "Run", fade, new FlagCondition("run", true), new FlagCondition("idle", false));
        a.AddTransition("Run", "Idle", fade, new FlagCondition("idle", true));
        a.AddTransition("Run", "Avoid", fade, new FlagCondition("Run", false), new FlagCondition("Avoid", true));
        a.AddTransition("Avoid", "Run", fade, new FlagCondition("Avoid", false));
        a.AddTransition("Idle", "Empty", fade, new FlagCondition("slide", true));
        a.AddTransition("Empty", "Idle", fade, new FlagCondition("slide", false));
        a.AddTransitionFromAny("Caught", fade, new FlagCondition("caught", true));
        a.AddFlag("Run", true);
        more?.Invoke(man, a, j);
    });

    public static FlagAnimator Animator(this TestWorld w) => w.Get<FlagAnimator>("Prisoner");

    /// <summary>Sets flags written as "run=1,idle=0".</summary>
    public static void SetFlags(this FlagAnimator a, string flags)
    {
        foreach (var part in flags.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = part.Split('=');
            a.SetBool(kv[0], kv[1] == "1");
        }
    }
}

/// <summary>Plays a clip in every frame hook, as the joystick's run and walk layer does.</summary>
internal sealed class PlayEveryFrame : Script
{
    public string Clip = "run";
    protected internal override void EveryFrame() => GameObject.GetComponent<ClipPlayer>()!.Play(Clip);
}
