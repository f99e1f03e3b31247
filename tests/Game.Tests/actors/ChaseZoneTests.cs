/*
 * Tests the dodge, jump and slide zones of the chase one at a time, in a small scene built in code
 * instead of a real level. ZoneScene puts one zone at the origin and parks two prisoners, the dog
 * and a passer-by far away; Enter and Leave move one of them and step a single frame, so that the
 * engine's trigger pass calls the zone's script. The tests then read the animator flags, the
 * prisoner the zone remembers and the game clock. The scene's name matters, because the slide's
 * duration depends on it.
 */
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;

namespace DogPatrol.Game.Tests.Actors;

/// <summary>
/// One route zone in a small scene of the given name, with two prisoners and the dog waiting well away from it.
/// Objects are moved into the zone and the engine's trigger pass does the rest.
/// </summary>
internal sealed class ZoneScene
{
    public const double Frame = 1 / 60.0;
    /// <summary>
    /// Far outside the zone's box of 3 by 2 by 1 metres, so nobody parked around here touches it.
    /// </summary>
    private static readonly Vector3 Away = new(50, 0, 50);

    public ZoneScene(string sceneName, string kind, int runClips = 1)
    {
        // The sink is attached before the runtime exists, so messages from building and starting
        // the scene are caught too. The closing step runs a first frame with everyone outside,
        // which makes a later move into the box a real entry.
        var log = new Log();
        log.AddSink(Log);
        Runtime = new GameRuntime(new MemoryStoreBackend(), log);
        Runtime.Scenes.Add(sceneName, s => Build(s, kind, runClips));
        Runtime.Start(sceneName);
        Host = new HeadlessHost(Runtime);
        Host.Step(Frame);
    }

    public MemoryLogSink Log { get; } = new();
    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    /// <summary>
    /// Looks up the base type, so it returns whichever of the three zone scripts Build added.
    /// </summary>
    public Script Zone => Runtime.FindIncludingInactive("Zone")!.GetComponent<Script>()!;
    public GameObject? Remembered => Zone switch
    {
        PrisonerJumpScript d => d.prisoner,
        JumpPrisonerAnim j => j.prisoner,
        SlidePrisoner sl => sl.prisoner,
        _ => null,
    };
    public GameObject Object(string name) => Runtime.FindIncludingInactive(name)!;
    public FlagAnimator Flags(string name) => Object(name).GetComponent<FlagAnimator>()!;

    /// <summary>
    /// The origin is the middle of the zone's floor. On return the trigger pass has run, so flags
    /// can be read straight away.
    /// </summary>
    public void Enter(string name)
    {
        Object(name).Transform.Position = Vector3.Zero;
        Host.Step(Frame);
    }

    public void Leave(string name)
    {
        Object(name).Transform.Position = Away;
        Host.Step(Frame);
    }

    public void Seconds(double s) => Host.Step((int)Math.Round(s / Frame), Frame);

    private static void Build(Scene s, string kind, int runClips)
    {
        var zone = s.CreateObject("Zone");
        zone.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(3, 2, 1), Center = new Vector3(0, 1, 0) });
        // Any kind other than dodge or jump builds a slide zone, a misspelt one included.
        switch (kind)
        {
            case "dodge": zone.AddComponent<PrisonerJumpScript>(); break;
            case "jump": zone.AddComponent<JumpPrisonerAnim>(); break;
            default: zone.AddComponent<SlidePrisoner>(); break;
        }

        foreach (var name in new[] { "PrisonerA", "PrisonerB" })
        {
            var p = s.CreateObject(name);
            p.Tag = "prisoner";
            // The prisoners wait ten metres apart, so their capsules of half a metre radius don't
            // touch each other.
            p.Transform.Position = Away + new Vector3(name == "PrisonerA" ? 0 : 10, 0, 0);
            p.AddComponent(new CapsuleCollider { IsTrigger = true, Radius = 0.5f, Height = 2, Center = new Vector3(0, 1, 0) });
            // A count of 0 gives a Run state without clips, the edge case of the dodge's timing.
            // Each clip lasts 0.6 s, on purpose different from the second that the dodge allows
            // per clip.
            var clips = Enumerable.Range(0, runClips).Select(i => AnimationClip.Create("Run" + i, 0.6f).Build()).ToArray();
            var flags = p.AddComponent<FlagAnimator>();
            flags.AddState("Run", ClipLoop.Loop, clips);
            // Flag names differ by case: run and Run are two separate flags, and the dodge test
            // reads only the second.
            flags.AddFlag("run", true).AddFlag("Run", true).AddFlag("Avoid").AddFlag("jump").AddFlag("slide");
        }

        var dog = s.CreateObject("PlayerSetup");
        dog.Tag = "Player";
        dog.Transform.Position = Away + new Vector3(-10, 0, 0);
        dog.AddComponent(new CharacterController { Radius = 0.3f, Height = 1, Center = new Vector3(0, 0.5f, 0) });
        // The passer-by has the same trigger capsule and the flags the zones use, but not the
        // prisoner tag. A zone that went by collider or animator alone would react to him.
        var walker = s.CreateObject("Passenger");
        walker.Transform.Position = Away + new Vector3(-20, 0, 0);
        walker.AddComponent(new CapsuleCollider { IsTrigger = true, Radius = 0.5f, Height = 2, Center = new Vector3(0, 1, 0) });
        walker.AddComponent<FlagAnimator>().AddFlag("jump").AddFlag("slide").AddFlag("Avoid").AddFlag("Run", true).AddState("Walk");
    }
}

public sealed class ChaseZoneTests
{
    public static TheoryData<string, string, string, double> ZoneResets => new()
    {
        // zone, scene, flag it raises, seconds until it drops
        { "dodge", "Level1", "Avoid", 1 },
        { "dodge", "Level4", "Avoid", 1 },
        { "jump", "Level1", "jump", 1 },
        { "jump", "Level4", "jump", 1 },
        { "slide", "Level1", "slide", 1 },
        { "slide", "Level13", "slide", 1 },
        { "slide", "Level4", "slide", 0.1 },
    };

    /// <summary>
    /// The flag must not drop early and may drop at most one frame late: for 1 s that is between 1
    /// and about 1.017 s after entry. The clock is read after the entering frame, from which the
    /// delay counts.
    /// </summary>
    [Theory]
    [MemberData(nameof(ZoneResets))]
    public void A_prisoner_entering_a_zone_raises_its_flag_for_the_zones_time(string kind, string scene, string flag, double seconds)
    {
        var z = new ZoneScene(scene, kind);
        z.Enter("PrisonerA");
        var entered = z.Runtime.Time.Time;
        var flags = z.Flags("PrisonerA");
        Assert.True(flags.GetBool(flag));
        Assert.Same(z.Object("PrisonerA"), z.Remembered);

        z.Host.RunUntil(() => !flags.GetBool(flag), 200, ZoneScene.Frame);
        Assert.False(flags.GetBool(flag));
        Assert.InRange(z.Runtime.Time.Time - entered, seconds - 1e-6, seconds + ZoneScene.Frame + 1e-6);
    }

    [Fact]
    public void The_dodge_hands_the_prisoner_to_his_animation_and_back()
    {
        var z = new ZoneScene("Level1", "dodge");
        var flags = z.Flags("PrisonerA");
        z.Enter("PrisonerA");
        Assert.True(flags.RootMotion);
        Assert.False(flags.GetBool("Run"));
        Assert.True(flags.GetBool("Avoid"));
        Assert.Contains(z.Log.Lines, l => l.Text == "Prisoner should avoid");

        // This is 63 frames, just past the one second that a Run state with a single clip gives
        // the dodge.
        z.Seconds(1.05);
        Assert.False(flags.RootMotion);
        Assert.True(flags.GetBool("Run"));
        Assert.False(flags.GetBool("Avoid"));
    }

    /// <summary>
    /// The time follows the number of clips and not their length: two clips of 0.6 s give 2 s, not
    /// 1.2. With no clips the reset still goes through a delayed call, so the flag is up for
    /// exactly one frame.
    /// </summary>
    [Theory]
    [InlineData(0, 0.0)]
    [InlineData(1, 1.0)]
    [InlineData(2, 2.0)]
    public void The_dodge_lasts_a_second_per_clip_of_the_state_he_was_in(int clips, double seconds)
    {
        var z = new ZoneScene("Level7", "dodge", clips);
        var flags = z.Flags("PrisonerA");
        z.Enter("PrisonerA");
        var entered = z.Runtime.Time.Time;
        Assert.True(z.Host.RunUntil(() => !flags.GetBool("Avoid"), 300, ZoneScene.Frame));
        // A state without clips resets on the very next frame.
        Assert.InRange(z.Runtime.Time.Time - entered, Math.Max(seconds, ZoneScene.Frame) - 1e-6, seconds + ZoneScene.Frame + 1e-6);
    }

    [Theory]
    [InlineData("dodge", "Avoid")]
    [InlineData("jump", "jump")]
    [InlineData("slide", "slide")]
    public void The_dog_and_other_people_pass_through_a_zone(string kind, string flag)
    {
        var z = new ZoneScene("Level1", kind);
        z.Enter("PlayerSetup");
        z.Enter("Passenger");
        z.Seconds(0.2);
        Assert.Null(z.Remembered);
        Assert.False(z.Flags("Passenger").GetBool(flag));
        Assert.True(z.Flags("Passenger").GetBool("Run"));
        Assert.False(z.Flags("Passenger").RootMotion);
        // No reset may be left waiting either, since it would later act on a zone that remembers
        // nobody.
        Assert.Equal(0, z.Runtime.PendingDelayedCalls);
    }

    /// <summary>
    /// A zone remembers one prisoner only. The second entry overwrites the first, so both resets,
    /// due two frames apart, lower the second man's flag and the first man's stays up. Leaving the
    /// zone doesn't lower it.
    /// </summary>
    [Theory]
    [InlineData("dodge", "Avoid")]
    [InlineData("jump", "jump")]
    [InlineData("slide", "slide")]
    public void Two_prisoners_before_the_reset_only_the_later_is_reset(string kind, string flag)
    {
        var z = new ZoneScene("Level1", kind);
        z.Enter("PrisonerA");
        z.Leave("PrisonerA");
        z.Enter("PrisonerB");
        Assert.Same(z.Object("PrisonerB"), z.Remembered);
        z.Seconds(2.5);
        Assert.False(z.Flags("PrisonerB").GetBool(flag));
        // Both pending resets acted on the one the zone remembers.
        Assert.True(z.Flags("PrisonerA").GetBool(flag));
    }

    [Fact]
    public void A_zone_reacts_again_to_a_prisoner_coming_back()
    {
        var z = new ZoneScene("Level1", "jump");
        var flags = z.Flags("PrisonerA");
        z.Enter("PrisonerA");
        z.Leave("PrisonerA");
        // Waits past the one-second reset and checks that the flag is down, so that the flag seen
        // after the second entry can't be left over from the first.
        z.Seconds(1.1);
        Assert.False(flags.GetBool("jump"));
        z.Enter("PrisonerA");
        Assert.True(flags.GetBool("jump"));
    }
}
