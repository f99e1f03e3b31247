using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Game.Content;

/// <summary>The level's small set pieces: the warning beacon, the objective arrow, the items and the destination marker.</summary>
public static class LevelProps
{
    /// <summary>
    /// A rotating red beacon on a short mast. Its flag animator has one spinning state and starts switched off,
    /// so the light turns only while the animator is on.
    /// </summary>
    public static GameObject RedLight(GameObject parent, string name, Vector3 at)
    {
        var root = parent.CreateChild(name);
        root.Transform.Position = at;
        var mast = root.AddComponent<MeshRenderer>();
        mast.Mesh = new PartMesh("BeaconMast")
            .Cylinder(new Vector3(0, 0.6f, 0), new Vector3(0.08f, 1.2f, 0.08f), Palette.Metal)
            .Cylinder(new Vector3(0, 1.25f, 0), new Vector3(0.42f, 0.1f, 0.42f), Palette.TerminalRoof, segments: 14)
            .Build();

        var lamp = root.CreateChild("Lamp");
        lamp.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        var glass = lamp.AddComponent<MeshRenderer>();
        // A bright half and a dark half, so the turning reads from far away.
        glass.Mesh = new PartMesh("BeaconLamp")
            .Cylinder(new Vector3(0, 0.22f, 0), new Vector3(0.3f, 0.44f, 0.3f), Palette.Danger.Scaled(0.55f), segments: 14)
            .Box(new Vector3(0, 0.22f, 0.2f), new Vector3(0.34f, 0.36f, 0.14f), Palette.Danger)
            .Box(new Vector3(0, 0.22f, 0.28f), new Vector3(0.22f, 0.24f, 0.04f), Color.FromHex("#FFD0C8"))
            .Sphere(new Vector3(0, 0.46f, 0), new Vector3(0.32f, 0.12f, 0.32f), Palette.Danger.Scaled(0.8f))
            .Build();
        glass.Material = new Material(Color.White) { Emission = 0.45f };

        var spin = AnimationClip.Create("BeaconSpin", 0.8f);
        for (var k = 0; k <= 4; k++) spin.Rotation("Lamp", k * 0.2f, new Vector3(0, k * 90, 0));
        var animator = root.AddComponent<FlagAnimator>();
        animator.AddState("Spin", ClipLoop.Loop, spin.Build());
        animator.Enabled = false;
        return root;
    }

    /// <summary>The objective arrow hovering over the dog: a gold chevron pointing along +z.</summary>
    /// <summary>The objective pointer's green: nothing else on the apron wears it (markings are white and yellow).</summary>
    public static readonly Color PointerGreen = Color.FromHex("#3DFF6E");
    public static readonly Color PointerEdge = Color.FromHex("#0B2E16");

    /// <summary>
    /// The objective pointer: a thick arrow along +z (a shaft and a wedge head), in a green nothing else on the
    /// apron wears, glowing a little so it stays bright in shade. Its thickness keeps it readable when it points
    /// along the view, where a flat arrow would shrink to a line.
    /// </summary>
    public static Mesh ArrowMesh()
    {
        const float s = 1.5f, h = 0.08f * s, tail = -0.75f * s, neck = 0.02f * s, tip = 0.6f * s, shaft = 0.1f * s, head = 0.34f * s;
        var b = new MeshBuilder("ObjectiveArrow");
        b.Box(new Vector3(0, 0, (tail + neck) / 2), new Vector3(2 * shaft, 2 * h, neck - tail), PointerGreen);
        var m = Matrix4x4.Identity;
        Vector3 L(float y) => new(-head, y, neck);
        Vector3 R(float y) => new(head, y, neck);
        Vector3 T(float y) => new(0, y, tip);
        b.Quad(m, L(h), T(h), R(h), R(h), PointerGreen);
        b.Quad(m, L(-h), R(-h), T(-h), T(-h), PointerEdge);
        b.Quad(m, L(-h), L(h), R(h), R(-h), PointerGreen.Scaled(0.55f));
        b.Quad(m, L(-h), T(-h), T(h), L(h), PointerGreen.Scaled(0.75f));
        b.Quad(m, R(-h), R(h), T(h), T(-h), PointerGreen.Scaled(0.75f));
        return b.Build();
    }

    /// <summary>The thing the dog must find: a duffle bag, a weapon case or a bomb.</summary>
    public static Mesh ItemMesh(ItemKind kind) => kind switch
    {
        ItemKind.Bomb => new PartMesh("Bomb")
            .Box(new Vector3(0, 0.16f, 0), new Vector3(0.55f, 0.32f, 0.36f), Color.FromHex("#3D3F45"))
            .Cylinder(new Vector3(-0.14f, 0.36f, 0), new Vector3(0.12f, 0.1f, 0.12f), Palette.Danger)
            .Box(new Vector3(0.1f, 0.33f, 0), new Vector3(0.2f, 0.04f, 0.14f), Color.FromHex("#1B1D21"))
            .Box(new Vector3(0.1f, 0.355f, 0), new Vector3(0.14f, 0.01f, 0.08f), Color.FromHex("#5CFF7A"))
            .Box(new Vector3(0, 0.16f, 0.185f), new Vector3(0.5f, 0.05f, 0.01f), Palette.MarkingYellow)
            .Build(),
        ItemKind.Weapon => new PartMesh("WeaponCase")
            .Box(new Vector3(0, 0.12f, 0), new Vector3(0.8f, 0.24f, 0.34f), Color.FromHex("#2F3338"))
            .Box(new Vector3(0, 0.27f, 0), new Vector3(0.22f, 0.05f, 0.05f), Color.FromHex("#15171A"))
            .Box(new Vector3(0.3f, 0.12f, 0.175f), new Vector3(0.06f, 0.08f, 0.01f), Palette.Metal)
            .Box(new Vector3(-0.3f, 0.12f, 0.175f), new Vector3(0.06f, 0.08f, 0.01f), Palette.Metal)
            .Build(),
        _ => new PartMesh("DuffleBag")
            .Cylinder(new Vector3(0, 0.2f, 0), new Vector3(0.22f, 0.75f, 0.22f), Color.FromHex("#6B4F35"), new Vector3(0, 0, 90), 12)
            .Box(new Vector3(0, 0.43f, 0), new Vector3(0.4f, 0.04f, 0.05f), Color.FromHex("#2B2118"))
            .Box(new Vector3(0, 0.2f, 0.2f), new Vector3(0.5f, 0.04f, 0.03f), Palette.MarkingYellow)
            .Build(),
    };

    /// <summary>A glowing ring on the ground with a tall beam of light, so the destination shows from far off.</summary>
    public static Mesh DestinationMesh(Color color)
    {
        var b = new PartMesh("Destination");
        for (var i = 0; i < 16; i++)
        {
            var a = i * 22.5f;
            var r = a * EngineMath.Deg2Rad;
            b.Box(new Vector3(MathF.Sin(r) * 1.6f, 0.04f, MathF.Cos(r) * 1.6f), new Vector3(0.62f, 0.06f, 0.16f), color, new Vector3(0, a + 90, 0));
        }
        b.Cylinder(new Vector3(0, 4, 0), new Vector3(0.35f, 8, 0.35f), color.WithAlpha(0.35f), segments: 10, topScale: 2.2f);
        return b.Build();
    }

    /// <summary>The bomb disposal point: a hatched pad, a blast container and a sign.</summary>
    /// <summary>The disposal pad's solid parts, as boxes round the blast container and the sign's post.</summary>
    public static readonly (Vector3 Centre, Vector3 Size)[] DisposalPadSolids =
    {
        (new Vector3(2.2f, 0.86f, 2.2f), new Vector3(1.15f, 1.72f, 1.15f)),
        (new Vector3(-2.6f, 1.35f, 3.2f), new Vector3(0.2f, 2.7f, 0.2f)),
    };

    public static Mesh DisposalPad()
    {
        var b = new MeshBuilder("DisposalPad");
        b.Plane(new Vector3(0, 0.015f, 0), new Vector2(7, 7), Palette.MarkingYellow);
        for (var i = -3; i <= 3; i++) b.Plane(new Vector3(i * 0.95f, 0.025f, 0), new Vector2(0.4f, 6.6f), Color.FromHex("#22252A"), 45);
        b.Cylinder(MeshBuilder.Place(new Vector3(2.2f, 0.8f, 2.2f), new Vector3(1.1f, 1.6f, 1.1f)), Color.FromHex("#4A5563"), 14, smooth: true);
        b.Cylinder(MeshBuilder.Place(new Vector3(2.2f, 1.65f, 2.2f), new Vector3(1.15f, 0.12f, 1.15f)), Palette.Danger, 14);
        b.Box(new Vector3(-2.6f, 1.2f, 3.2f), new Vector3(0.1f, 2.4f, 0.1f), Palette.Metal);
        b.Box(new Vector3(-2.6f, 2.3f, 3.2f), new Vector3(1.6f, 0.8f, 0.06f), Palette.Danger);
        b.Box(new Vector3(-2.6f, 2.3f, 3.16f), new Vector3(1.2f, 0.12f, 0.02f), Palette.MarkingWhite);
        return b.Build();
    }

    /// <summary>
    /// Obstacles laid across a chase route (local +z along the route): a baggage belt, barrier tape, a cone. From afar
    /// (<paramref name="near"/> false) the belt has no rollers, which stand a hair over it, the round parts fewer sides,
    /// and the tape is one white strip under its red stretches.
    /// </summary>
    public static Mesh ObstacleMesh(ZoneKind kind, bool near = true)
    {
        var b = new PartMesh("Obstacle" + kind + (near ? "" : "Far"));
        switch (kind)
        {
            case ZoneKind.Jump:
                // A baggage conveyor: frame, black belt, legs and striped ends.
                b.Box(new Vector3(0, 0.6f, 0), new Vector3(BeltLength, 0.14f, 0.9f), Palette.Metal);
                b.Box(new Vector3(0, 0.69f, 0), new Vector3(BeltLength - 0.2f, 0.05f, 0.75f), Palette.Tyre);
                for (var i = 0; i < 12 && near; i++)
                    b.Box(new Vector3(-BeltLength / 2 + 0.3f + i * (BeltLength - 0.6f) / 11, 0.72f, 0), new Vector3(0.04f, 0.02f, 0.74f), Palette.Metal.Scaled(0.7f));
                foreach (var x in new[] { -BeltLength / 2 + 0.2f, 0f, BeltLength / 2 - 0.2f })
                    foreach (var z in new[] { -0.35f, 0.35f })
                        b.Box(new Vector3(x, 0.27f, z), new Vector3(0.1f, 0.54f, 0.1f), Palette.Metal.Scaled(0.8f));
                foreach (var x in new[] { -BeltLength / 2, BeltLength / 2 })
                    b.Box(new Vector3(x, 0.6f, 0), new Vector3(0.1f, 0.3f, 0.95f), Palette.MarkingYellow);
                break;
            case ZoneKind.Slide:
                // Two weighted stanchions with red and white tape between them at knee height.
                foreach (var x in new[] { -TapeLength / 2, TapeLength / 2 })
                {
                    b.Cylinder(new Vector3(x, 0.03f, 0), new Vector3(0.5f, 0.06f, 0.5f), Palette.Tyre, segments: near ? 10 : 6);
                    b.Cylinder(new Vector3(x, 0.4f, 0), new Vector3(0.08f, 0.8f, 0.08f), Palette.Metal, segments: near ? 10 : 4);
                }
                const float stretch = TapeLength / 10;
                if (!near) b.Box(new Vector3(0, TapeHeight, 0), new Vector3(TapeLength, 0.1f, 0.02f), Palette.MarkingWhite);
                for (var i = 0; i < 10; i++)
                {
                    var at = new Vector3(-TapeLength / 2 + (i + 0.5f) * stretch, TapeHeight, 0);
                    if (near) b.Box(at, new Vector3(stretch, 0.1f, 0.02f), i % 2 == 0 ? Palette.Danger : Palette.MarkingWhite);
                    // A hair thicker than the white strip, so the red hides it with nothing to fight over.
                    else if (i % 2 == 0) b.Box(at, new Vector3(stretch, 0.104f, 0.024f), Palette.Danger);
                }
                break;
            default:
                b.Cylinder(new Vector3(0, 0.4f, 0), new Vector3(0.34f, 0.8f, 0.34f), Palette.PrisonerOrange, segments: near ? 10 : 6, topScale: 0.15f);
                b.Box(new Vector3(0, 0.04f, 0), new Vector3(0.7f, 0.08f, 0.7f), Palette.PrisonerOrange);
                b.Cylinder(new Vector3(0, 0.45f, 0), new Vector3(0.24f, 0.12f, 0.24f), Palette.MarkingWhite, segments: near ? 10 : 6);
                break;
        }
        return b.Build();
    }

    /// <summary>The baggage tug that runs up and down the service road; from afar (<paramref name="near"/> false) the wheels have fewer sides.</summary>
    public static Mesh TugMesh(bool near = true)
    {
        var b = new PartMesh(near ? "Tug" : "TugFar")
            .Box(new Vector3(0, 0.6f, 0), new Vector3(1.5f, 0.7f, 2.4f), Palette.MarkingYellow)
            .Box(new Vector3(0, 1.2f, -0.4f), new Vector3(1.3f, 0.6f, 1.0f), Palette.WindowDark)
            .Box(new Vector3(0, 0.45f, -2.2f), new Vector3(1.6f, 0.3f, 2.2f), Palette.Metal)
            .Box(new Vector3(0, 0.95f, -2.2f), new Vector3(1.4f, 0.7f, 1.8f), Palette.PrisonerOrange.Scaled(0.9f));
        foreach (var x in new[] { -0.75f, 0.75f })
            foreach (var z in new[] { 0.7f, -0.7f })
                b.Cylinder(new Vector3(x, 0.3f, z), new Vector3(0.3f, 0.2f, 0.3f), Palette.Tyre, new Vector3(0, 0, 90), segments: near ? 10 : 6);
        return b.Build();
    }

    /// <summary>Past this distance from the camera an obstacle's light model is drawn.</summary>
    public const float ObstacleFarDistance = 25;

    public const float BeltLength = 5.5f, TapeLength = 5.5f, TapeHeight = 0.7f;

    /// <summary>The obstacle's collider in its own frame: low, so the dog's jump clears it, but solid to a dog on the ground.</summary>
    public static (Vector3 Centre, Vector3 Size) ObstacleBox(ZoneKind kind) => kind switch
    {
        ZoneKind.Jump => (new Vector3(0, 0.4f, 0), new Vector3(BeltLength, 0.8f, 1.0f)),
        ZoneKind.Slide => (new Vector3(0, 0.4f, 0), new Vector3(TapeLength, 0.8f, 0.3f)),
        _ => (new Vector3(0, 0.4f, 0), new Vector3(0.6f, 0.8f, 0.6f)),
    };
}
