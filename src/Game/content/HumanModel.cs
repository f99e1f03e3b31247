/*
 * Builds a person as a small tree of box meshes and poses it with keyframe clips made in code.
 * Build takes its colours from Clothes, hangs each body part under a new root through Part, then
 * passes the root's animator to Configure, which registers the clips and the flag rules between
 * them. The clips are made once, during static initialisation, and the same instances go to every
 * person. They find body parts by path from the root, so the names given in Build and the path
 * constants must agree. After Build returns, the pose is steered only by setting flags on the
 * animator.
 */
using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Game.Content;

/// <summary>Who a person is: sets the clothes.</summary>
public enum HumanLook { Prisoner, Suspect, Officer, Passenger, Lady }

/// <summary>
/// Low-poly people, about 1.8 units tall, facing +z, with named parts ("Hips", "Hips/Chest",
/// "Hips/Chest/ArmL", "Hips/LegL" …) and a flag animator whose states are driven by the flags the level
/// scripts set: "idle", "run", "Run", "caught", "Avoid", "jump", "slide" and the officer's "diffuse".
/// </summary>
public static class HumanModel
{
    /// <summary>
    /// Rest positions are local to the parent part, so heights add up: a shoulder sits at 0.95 +
    /// 0.08 + 0.5 = 1.53 above the root. The clips key hips and chest as offsets from these same
    /// values, so a change here moves the model and its animation together.
    /// </summary>
    private static readonly Vector3 HipsRest = new(0, 0.95f, 0);
    private static readonly Vector3 ChestRest = new(0, 0.08f, 0);
    private static readonly Vector3 ArmL = new(-0.25f, 0.5f, 0), ArmR = new(0.25f, 0.5f, 0);
    /// <summary>
    /// With the leg mesh reaching 0.9 below its pivot, the soles rest at 0.95 - 0.04 - 0.9 = 0.01,
    /// just over the ground. Changing the hip height or the leg length alone makes the person float
    /// or sink.
    /// </summary>
    private static readonly Vector3 LegL = new(-0.1f, -0.04f, 0), LegR = new(0.1f, -0.04f, 0);

    /// <summary>
    /// Paths start below the root, which carries the animator. Each segment must equal the name
    /// passed to Part in Build, or the clip keys address a part that does not exist.
    /// </summary>
    private const string Hips = "Hips", Chest = "Hips/Chest", PArmL = "Hips/Chest/ArmL", PArmR = "Hips/Chest/ArmR", PLegL = "Hips/LegL", PLegR = "Hips/LegR";

    private static readonly Color Skin = Color.FromHex("#E0B48A");
    private static readonly Color Hair = Color.FromHex("#3B2A1E");
    private static readonly Color Shoe = Color.FromHex("#22252A");

    /// <summary>
    /// Passenger has no arm of its own and takes the default colours, whose top Build then replaces
    /// according to the variant. Cap also serves as the Lady's hair colour, although her HasCap is
    /// false.
    /// </summary>
    private static (Color Top, Color Bottom, Color Cap, bool HasCap) Clothes(HumanLook look) => look switch
    {
        HumanLook.Prisoner => (Palette.PrisonerOrange, Palette.PrisonerOrange.Scaled(0.9f), Hair, false),
        HumanLook.Suspect => (Palette.SuspectDark, Palette.SuspectDark.Scaled(0.85f), Palette.SuspectCap, true),
        HumanLook.Officer => (Palette.PoliceBlue, Color.FromHex("#1A2F5C"), Color.FromHex("#16213E"), true),
        HumanLook.Lady => (Color.FromHex("#C2477A"), Color.FromHex("#4B4F6B"), Color.FromHex("#6B3A22"), false),
        _ => (Color.FromHex("#5FA8A0"), Color.FromHex("#3E4A5C"), Hair, false),
    };

    /// <summary>
    /// A person under <paramref name="parent"/> named <paramref name="name"/>. The animator begins in
    /// <paramref name="startState"/> ("Idle", "Walk" or "Run").
    /// </summary>
    public static GameObject Build(GameObject parent, string name, HumanLook look, string startState = "Idle", int variant = 0)
    {
        var (top, bottom, cap, hasCap) = Clothes(look);
        // Only passengers use the variant: even numbers give the teal top, odd ones the yellow.
        if (look == HumanLook.Passenger) top = variant % 2 == 0 ? Color.FromHex("#5FA8A0") : Color.FromHex("#D9A441");
        var root = parent.CreateChild(name);
        var hips = Part(root, "Hips", HipsRest, new PartMesh("HumanHips").Box(new Vector3(0, 0, 0), new Vector3(0.38f, 0.22f, 0.22f), bottom).Build());
        hips.GetComponent<MeshRenderer>()!.BlobShadowRadius = 0.45f;

        // The builder stays open until the look's extras are added below, so torso, head and
        // extras end up in one mesh and move as one part. The eyes span z 0.13 to 0.14, starting
        // exactly at the front of the face (0.01 + 0.12).
        var chest = new PartMesh("HumanChest")
            .Box(new Vector3(0, 0.28f, 0), new Vector3(0.44f, 0.5f, 0.24f), top)
            .Box(new Vector3(0, 0.56f, 0), new Vector3(0.12f, 0.08f, 0.12f), Skin)
            .Box(new Vector3(0, 0.72f, 0.01f), new Vector3(0.22f, 0.26f, 0.24f), Skin)
            .Box(new Vector3(-0.05f, 0.74f, 0.135f), new Vector3(0.035f, 0.035f, 0.01f), Shoe)
            .Box(new Vector3(0.05f, 0.74f, 0.135f), new Vector3(0.035f, 0.035f, 0.01f), Shoe);
        if (hasCap)
        {
            chest.Box(new Vector3(0, 0.87f, 0), new Vector3(0.25f, 0.08f, 0.27f), cap)
                 .Box(new Vector3(0, 0.84f, 0.17f), new Vector3(0.23f, 0.03f, 0.12f), cap);
        }
        else chest.Box(new Vector3(0, 0.86f, -0.02f), new Vector3(0.24f, 0.07f, 0.26f), look == HumanLook.Lady ? cap : Hair);
        if (look == HumanLook.Lady) chest.Box(new Vector3(0, 0.68f, -0.12f), new Vector3(0.22f, 0.3f, 0.06f), cap);
        if (look == HumanLook.Officer)
        {
            // The belt is 0.02 wider and deeper than the torso, so it stands out 0.01 on each side
            // instead of sharing a surface with it.
            chest.Box(new Vector3(0, 0.06f, 0), new Vector3(0.46f, 0.06f, 0.26f), Color.FromHex("#111827"))
                 .Box(new Vector3(-0.1f, 0.42f, 0.125f), new Vector3(0.07f, 0.08f, 0.01f), Palette.Gold);
        }
        if (look == HumanLook.Prisoner)
            chest.Box(new Vector3(0, 0.34f, -0.125f), new Vector3(0.3f, 0.12f, 0.01f), Palette.MarkingWhite);
        var chestGo = Part(hips, "Chest", ChestRest, chest.Build());

        // The boxes hang below the origin because the origin is the shoulder: a rotation of the
        // part then swings the whole arm from there. The legs are made the same way, with the hip
        // joint as origin.
        Mesh Arm() => new PartMesh("HumanArm")
            .Box(new Vector3(0, -0.2f, 0), new Vector3(0.11f, 0.42f, 0.12f), top)
            .Box(new Vector3(0, -0.45f, 0), new Vector3(0.09f, 0.1f, 0.1f), Skin).Build();
        Part(chestGo, "ArmL", ArmL, Arm());
        Part(chestGo, "ArmR", ArmR, Arm());
        Mesh Leg() => new PartMesh("HumanLeg")
            .Box(new Vector3(0, -0.42f, 0), new Vector3(0.15f, 0.82f, 0.16f), bottom)
            .Box(new Vector3(0, -0.86f, 0.04f), new Vector3(0.15f, 0.08f, 0.26f), Shoe).Build();
        Part(hips, "LegL", LegL, Leg());
        Part(hips, "LegR", LegR, Leg());

        var animator = root.AddComponent<FlagAnimator>();
        Configure(animator, startState);
        return root;
    }

    /// <summary>
    /// The name becomes a segment of the path by which clips find the part, and the position is
    /// relative to the parent, so a part follows each movement of those above it.
    /// </summary>
    private static GameObject Part(GameObject parent, string name, Vector3 at, Mesh mesh)
    {
        var go = parent.CreateChild(name);
        go.Transform.LocalPosition = at;
        go.AddComponent<MeshRenderer>().Mesh = mesh;
        return go;
    }

    /// <summary>States and flag transitions; the first matching transition wins, so the order is the priority.</summary>
    private static void Configure(FlagAnimator a, string startState)
    {
        a.AddState("Idle", ClipLoop.Loop, Idle);
        a.AddState("Walk", ClipLoop.Loop, Walk);
        a.AddState("Run", ClipLoop.Loop, Run);
        a.AddState("Caught", ClipLoop.Once, Caught);
        a.AddState("Avoid", ClipLoop.Once, Avoid);
        a.AddState("Jump", ClipLoop.Once, JumpClip);
        a.AddState("Slide", ClipLoop.Once, Slide);
        a.AddState("Defuse", ClipLoop.Loop, Defuse);
        // The start state is also where the dodge, jump and slide return to. Walk is entered in no
        // other way, since no flag leads to it.
        a.SetDefaultState(startState);
        const float fade = 0.15f;
        a.AddTransitionFromAny("Caught", fade, new FlagCondition("caught", true));
        // The flag is spelled "diffuse" while the state is "Defuse"; scripts must set the flag's
        // spelling.
        a.AddTransitionFromAny("Defuse", 0.3f, new FlagCondition("diffuse", true));
        a.AddTransitionFromAny("Jump", 0.1f, new FlagCondition("jump", true));
        a.AddTransitionFromAny("Slide", 0.1f, new FlagCondition("slide", true));
        a.AddTransitionFromAny("Avoid", 0.1f, new FlagCondition("Avoid", true));
        // Standing before the Run rules, this wins when "idle" and "run" are both set. The second
        // condition keeps a caught person from standing up while "idle" is also set.
        a.AddTransitionFromAny("Idle", 0.25f, new FlagCondition("idle", true), new FlagCondition("caught", false));
        // A dodge, jump or slide plays out while its flag holds, even though he keeps his "run" flag meanwhile.
        var noMove = new[] { new FlagCondition("Avoid", false), new FlagCondition("jump", false), new FlagCondition("slide", false) };
        // Conditions within one transition must all hold, so accepting either "run" or "Run" takes
        // two transitions. Prepend yields a new sequence and leaves noMove unchanged for the
        // second one.
        a.AddTransitionFromAny("Run", fade, noMove.Prepend(new FlagCondition("run", true)).ToArray());
        a.AddTransitionFromAny("Run", fade, noMove.Prepend(new FlagCondition("Run", true)).ToArray());
        // Back to the person's own way of moving once every move flag has dropped (after a dodge, a jump or a slide).
        foreach (var from in new[] { "Avoid", "Jump", "Slide" })
            a.AddTransition(from, startState, fade, new FlagCondition("run", false), new FlagCondition(from == "Avoid" ? "Avoid" : from.ToLowerInvariant(), false));
    }

    /// <summary>
    /// These initialisers must stay below HipsRest and ChestRest: static fields are set in textual
    /// order, and a clip built earlier would read zero vectors and put the hips on the ground.
    /// </summary>
    private static readonly AnimationClip Idle = MakeIdle();
    private static readonly AnimationClip Walk = Gait("Walk", 1.0f, 26, 30, 0.02f, 3);
    private static readonly AnimationClip Run = Gait("Run", 0.6f, 48, 60, 0.06f, 14, elbow: 70);
    private static readonly AnimationClip Caught = MakeCaught();
    private static readonly AnimationClip Avoid = MakeAvoid();
    private static readonly AnimationClip JumpClip = MakeJump();
    private static readonly AnimationClip Slide = MakeSlide();
    private static readonly AnimationClip Defuse = MakeDefuse();

    private static AnimationClip MakeIdle()
    {
        var c = AnimationClip.Create("Idle", 3f);
        for (var k = 0; k <= 2; k++)
        {
            // Keys fall at 0, 1.5 and 3 seconds with breathe 0, 1, 0, so the last pose equals the
            // first and the loop has no jump. The left arm, for example, goes from -4 to -6
            // degrees and back.
            var t = k * 1.5f;
            var breathe = k == 1 ? 1 : 0;
            c.Position(Chest, t, ChestRest + new Vector3(0, breathe * 0.01f, 0));
            c.Rotation(PArmL, t, new Vector3(0, 0, -4 - breathe * 2));
            c.Rotation(PArmR, t, new Vector3(0, 0, 4 + breathe * 2));
            c.Rotation(Hips, t, new Vector3(0, breathe * 4, 0));
        }
        c.Position(Hips, 0, HipsRest);
        c.Rotation(PLegL, 0, Vector3.Zero);
        c.Rotation(PLegR, 0, Vector3.Zero);
        return c.Build();
    }

    private static AnimationClip Gait(string name, float period, float legSwing, float armSwing, float bob, float lean, float elbow = 0)
    {
        var c = AnimationClip.Create(name, period);
        const int keys = 8;
        for (var k = 0; k <= keys; k++)
        {
            var f = (float)k / keys;
            var t = f * period;
            // One sine drives the whole stride. At a quarter of the period s is 1, so in Walk the
            // left leg is at 26 degrees, the right leg at -26 and the left arm at -30: each arm
            // swings against the leg on its side. Key 8 repeats key 0, which closes the loop.
            var s = MathF.Sin(MathF.Tau * f);
            c.Rotation(PLegL, t, new Vector3(s * legSwing, 0, 0));
            c.Rotation(PLegR, t, new Vector3(-s * legSwing, 0, 0));
            // A positive x angle tips an upright part forward but swings a hanging limb back. The
            // elbow value only shifts the arm's swing forward, by 70 * 0.3 = 21 degrees in Run,
            // giving a range of -81 to 39.
            c.Rotation(PArmL, t, new Vector3(-s * armSwing - elbow * 0.3f, 0, -6));
            c.Rotation(PArmR, t, new Vector3(s * armSwing - elbow * 0.3f, 0, 6));
            // The hips are at rest height when the legs pass each other and lowest, by bob, when
            // they are spread. That is two dips per stride, and never a rise above rest.
            c.Position(Hips, t, HipsRest + new Vector3(0, MathF.Abs(MathF.Cos(MathF.Tau * f)) * bob - bob, 0));
            c.Rotation(Chest, t, new Vector3(lean, s * 5, 0));
            c.Rotation(Hips, t, new Vector3(0, -s * 4, 0));
        }
        return c.Build();
    }

    /// <summary>Pinned: down on the knees with the hands behind the head.</summary>
    private static AnimationClip MakeCaught()
    {
        var c = AnimationClip.Create("Caught", 0.5f, ClipLoop.Once);
        // There are no keys back to the rest pose, so the clip ends kneeling with the hips at 0.5.
        c.Position(Hips, 0, HipsRest).Position(Hips, 0.5f, HipsRest + new Vector3(0, -0.45f, 0));
        c.Rotation(PLegL, 0, Vector3.Zero).Rotation(PLegL, 0.5f, new Vector3(-80, 0, 0));
        c.Rotation(PLegR, 0, Vector3.Zero).Rotation(PLegR, 0.5f, new Vector3(-80, 0, 0));
        c.Rotation(PArmL, 0, Vector3.Zero).Rotation(PArmL, 0.5f, new Vector3(-160, 0, 25));
        c.Rotation(PArmR, 0, Vector3.Zero).Rotation(PArmR, 0.5f, new Vector3(-160, 0, -25));
        c.Rotation(Chest, 0, Vector3.Zero).Rotation(Chest, 0.5f, new Vector3(12, 0, 0));
        return c.Build();
    }

    private static AnimationClip MakeAvoid()
    {
        var c = AnimationClip.Create("Avoid", 1f, ClipLoop.Once);
        // A real sidestep: out to his right and back onto his line, carried by root motion; no quicker than a
        // runner steps aside, so with his run slowed for it he never outruns the dog.
        c.RootMotion(0, Vector3.Zero).RootMotion(0.45f, new Vector3(0.9f, 0, 0)).RootMotion(0.6f, new Vector3(0.9f, 0, 0)).RootMotion(1f, Vector3.Zero);
        c.Rotation(Chest, 0, Vector3.Zero).Rotation(Chest, 0.3f, new Vector3(5, 0, 25)).Rotation(Chest, 1f, Vector3.Zero);
        c.Rotation(PArmL, 0, Vector3.Zero).Rotation(PArmL, 0.3f, new Vector3(0, 0, -60)).Rotation(PArmL, 1f, Vector3.Zero);
        c.Rotation(PArmR, 0, Vector3.Zero).Rotation(PArmR, 0.3f, new Vector3(0, 0, 30)).Rotation(PArmR, 1f, Vector3.Zero);
        return c.Build();
    }

    private static AnimationClip MakeJump()
    {
        var c = AnimationClip.Create("Jump", 0.9f, ClipLoop.Once);
        // The leap lifts the hips, not the root, which gets no motion from this clip. After a
        // short crouch they peak at 1.95, so even a straight leg's sole would be at about 1.01,
        // over the belt obstacle's highest point of 0.75.
        c.Position(Hips, 0, HipsRest).Position(Hips, 0.15f, HipsRest + new Vector3(0, -0.12f, 0))
         .Position(Hips, 0.45f, HipsRest + new Vector3(0, 1.0f, 0)).Position(Hips, 0.9f, HipsRest);
        c.Rotation(PLegL, 0, Vector3.Zero).Rotation(PLegL, 0.45f, new Vector3(-60, 0, 0)).Rotation(PLegL, 0.9f, Vector3.Zero);
        c.Rotation(PLegR, 0, Vector3.Zero).Rotation(PLegR, 0.45f, new Vector3(30, 0, 0)).Rotation(PLegR, 0.9f, Vector3.Zero);
        c.Rotation(PArmL, 0, Vector3.Zero).Rotation(PArmL, 0.45f, new Vector3(-150, 0, 0)).Rotation(PArmL, 0.9f, Vector3.Zero);
        c.Rotation(PArmR, 0, Vector3.Zero).Rotation(PArmR, 0.45f, new Vector3(-150, 0, 0)).Rotation(PArmR, 0.9f, Vector3.Zero);
        return c.Build();
    }

    private static AnimationClip MakeSlide()
    {
        var c = AnimationClip.Create("Slide", 1f, ClipLoop.Once);
        // Low enough to pass under tape at knee height: hips near the ground, leaning far back.
        c.Position(Hips, 0, HipsRest).Position(Hips, 0.2f, HipsRest + new Vector3(0, -0.72f, 0)).Position(Hips, 0.8f, HipsRest + new Vector3(0, -0.72f, 0)).Position(Hips, 1f, HipsRest);
        c.Rotation(Hips, 0, Vector3.Zero).Rotation(Hips, 0.2f, new Vector3(-62, 0, 0)).Rotation(Hips, 0.8f, new Vector3(-62, 0, 0)).Rotation(Hips, 1f, Vector3.Zero);
        // The legs are children of the hips, so these angles add to the hips' own -62 degrees.
        c.Rotation(PLegL, 0, Vector3.Zero).Rotation(PLegL, 0.2f, new Vector3(-70, 0, 0)).Rotation(PLegL, 0.8f, new Vector3(-70, 0, 0)).Rotation(PLegL, 1f, Vector3.Zero);
        c.Rotation(PLegR, 0, Vector3.Zero).Rotation(PLegR, 0.2f, new Vector3(-40, 0, 0)).Rotation(PLegR, 0.8f, new Vector3(-40, 0, 0)).Rotation(PLegR, 1f, Vector3.Zero);
        return c.Build();
    }

    /// <summary>The officer kneels and works at the bomb with both hands.</summary>
    private static AnimationClip MakeDefuse()
    {
        var c = AnimationClip.Create("Defuse", 1.2f);
        for (var k = 0; k <= 4; k++)
        {
            var t = k * 0.3f;
            // The offset is 12 on odd keys and is applied with opposite signs, so the arms work in
            // turn: left -72 while right is -48, then both at -60. The other parts get the same
            // value at each key and stay still.
            var w = k % 2 == 1 ? 12 : 0;
            c.Position(Hips, t, HipsRest + new Vector3(0, -0.4f, 0));
            c.Rotation(PLegL, t, new Vector3(-85, 0, 0));
            c.Rotation(PLegR, t, new Vector3(-20, 0, 0));
            c.Rotation(Chest, t, new Vector3(30, 0, 0));
            c.Rotation(PArmL, t, new Vector3(-60 - w, 0, 10));
            c.Rotation(PArmR, t, new Vector3(-60 + w, 0, -10));
        }
        return c.Build();
    }
}
