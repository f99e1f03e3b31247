using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Game.Content;

/// <summary>
/// The airport apron every level plays on: ground and markings, the terminal with its tower, a parked
/// aircraft, service vehicles and props. Static pieces are merged into a few vertex-coloured meshes,
/// so the whole set costs a handful of draw calls. In a level the set is solid: every piece a dog cannot
/// walk through has a static collider, and the terminal front and a fence close the play area.
/// </summary>
public static class AirportWorld
{
    public static readonly Vector3 AircraftPosition = AircraftModel.Position;

    /// <summary>The fenced play area on the ground: the terminal front closes it to the north.</summary>
    public static readonly Vector2 PlayMin = new(-108, -22), PlayMax = new(78, TerminalFrontZ);

    public const float TerminalFrontZ = 63;
    public const float TerminalCentreX = -40, TerminalWidth = 150;

    /// <summary>The terminal's doors: the main entrance under the canopy and two side doors.</summary>
    public static readonly float[] DoorXs = { -90, -60, -30 };
    public const float EntranceX = -60;

    /// <summary>The two rows of service vans: row A faces the terminal, row B faces the road; the lane runs between.</summary>
    public static readonly float[] VanXs = { -43, -37, -31, -25, -19 };
    public const float VanRowAZ = 14, VanRowBZ = 26;

    public static readonly Vector3[] PoliceCars = { new(8, 0, 8), new(-18, 0, -15) };
    public static readonly float[] PoliceCarYaws = { 20, -90 };

    /// <summary>What <see cref="Build"/> made: the root, the aircraft's two hull sides and how many colliders.</summary>
    public sealed class Handles
    {
        public GameObject Root = null!;
        public AircraftModel.Handles Aircraft = null!;
        public int ColliderCount;

        /// <summary>Everything drawn outside the aircraft's hull, and the aircraft's own outer parts (not its skin).</summary>
        public readonly List<MeshRenderer> Outside = new();
    }

    /// <summary>The whole set; with <paramref name="solid"/> also its colliders and the aircraft's cabin (levels only).</summary>
    public static Handles Build(Scene scene, bool solid = false)
    {
        var root = scene.CreateObject("Airport");
        var solids = solid ? new Solids(root, "Solids") : null;
        Add(root, "Ground", Ground());
        AddCells(root, "Terminal", Terminal, TerminalFarDistance);
        var aircraft = AircraftModel.Build(root, solids);
        AddVehicles(root.CreateChild("Vehicles"));
        AddCells(root, "Props", Props, PropsFarDistance);
        Add(root, "FenceMesh", FenceMesh());
        if (solids is not null) AddSolids(solids);
        var handles = new Handles { Root = root, Aircraft = aircraft, ColliderCount = solids?.Count ?? 0 };
        foreach (var name in new[] { "Ground", "Terminal", "Vehicles", "Props", "FenceMesh" })
            if (root.FindChild(name) is { } piece) Collect(piece, handles.Outside);
        handles.Outside.AddRange(aircraft.Outer);
        return handles;
    }

    private static void Add(GameObject root, string name, Mesh mesh)
    {
        var go = root.CreateChild(name);
        go.AddComponent<MeshRenderer>().Mesh = mesh;
    }

    /// <summary>Side of the cells a set piece is cut into, so the renderer sends only what is in view.</summary>
    public const float CellSize = 40;

    // Past these distances (from the camera to a cell's bounds) the light model of a cell is drawn.
    public const float TerminalFarDistance = 60, PropsFarDistance = 28, VehicleFarDistance = 25;

    /// <summary>
    /// A set piece cut into cells, each a renderer of its own with the full model near and the light one
    /// (<paramref name="build"/> with near false) past <paramref name="farDistance"/>.
    /// </summary>
    internal static GameObject AddCells(GameObject root, string name, Action<MeshBuilder, bool> build, float farDistance, float cellSize = CellSize)
    {
        var near = new MeshBuilder(name);
        build(near, true);
        var far = new MeshBuilder(name + "Far");
        build(far, false);
        var farCells = far.BuildCells(cellSize);
        var parent = root.CreateChild(name);
        foreach (var (key, mesh) in near.BuildCells(cellSize))
        {
            var r = parent.CreateChild(mesh.Name).AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            // A cell whose light model has nothing left draws nothing from afar.
            r.FarMesh = farCells.TryGetValue(key, out var light) ? light : new Mesh(name + "Far");
            r.FarDistance = farDistance;
        }
        return parent;
    }

    private static void Collect(GameObject go, List<MeshRenderer> into)
    {
        if (go.GetComponent<MeshRenderer>() is { } r) into.Add(r);
        foreach (var child in go.Children) Collect(child, into);
    }

    public static bool InPlayArea(Vector3 p) => p.X >= PlayMin.X && p.X <= PlayMax.X && p.Z >= PlayMin.Y && p.Z <= PlayMax.Y;

    public static Mesh Ground()
    {
        var b = new MeshBuilder("Ground");
        b.Plane(new Vector3(-10, 0, 40), new Vector2(300, 240), Palette.Tarmac);
        // Runway along x beyond the apron, with its centre dashes and edge lines.
        b.Plane(new Vector3(0, 0.01f, 190), new Vector2(1200, 44), Palette.RunwayTarmac);
        for (var x = -580f; x <= 580f; x += 30f) b.Plane(new Vector3(x, 0.03f, 190), new Vector2(14, 0.9f), Palette.MarkingWhite);
        b.Plane(new Vector3(0, 0.03f, 190 - 20.5f), new Vector2(1180, 0.6f), Palette.MarkingWhite);
        b.Plane(new Vector3(0, 0.03f, 190 + 20.5f), new Vector2(1180, 0.6f), Palette.MarkingWhite);
        for (var i = 0; i < 8; i++) b.Plane(new Vector3(-560, 0.03f, 190 - 15.75f + i * 4.5f), new Vector2(20, 2.2f), Palette.MarkingWhite);
        // Taxiway from the apron to the runway.
        b.Plane(new Vector3(-60, 0.005f, 150), new Vector2(26, 60), Palette.RunwayTarmac);
        b.Plane(new Vector3(-60, 0.025f, 150), new Vector2(0.5f, 60), Palette.MarkingYellow);
        // Apron lanes: a lead-in line to the aircraft stand and the service road edges.
        b.Plane(new Vector3(AircraftPosition.X, 0.02f, AircraftPosition.Z), new Vector2(70, 0.45f), Palette.MarkingYellow);
        b.Plane(new Vector3(AircraftPosition.X - 22, 0.02f, AircraftPosition.Z), new Vector2(0.45f, 12), Palette.MarkingYellow);
        b.Plane(new Vector3(-10, 0.02f, -4), new Vector2(240, 0.4f), Palette.MarkingWhite);
        b.Plane(new Vector3(-10, 0.02f, 4), new Vector2(240, 0.4f), Palette.MarkingWhite);
        for (var x = -120f; x <= 100f; x += 8f) b.Plane(new Vector3(x, 0.02f, 0), new Vector2(3.5f, 0.3f), Palette.MarkingYellow);
        // Parking boxes for the two rows of service vans.
        foreach (var z in new[] { VanRowAZ, VanRowBZ })
            for (var i = 0; i <= VanXs.Length; i++)
                b.Plane(new Vector3(VanXs[0] - 3 + i * 6f, 0.02f, z), new Vector2(0.3f, 6), Palette.MarkingWhite);
        // Walkway stripes in front of each terminal door.
        foreach (var x in DoorXs)
            for (var k = 0; k < 5; k++)
                b.Plane(new Vector3(x - 3 + k * 1.5f, 0.02f, TerminalFrontZ - 8), new Vector2(0.7f, 5), Palette.MarkingWhite);
        // The grass last: drawn first, it would be shaded under all of the tarmac as well.
        b.Plane(new Vector3(0, -0.05f, 40), new Vector2(1600, 1600), Palette.Grass);
        return b.Build();
    }

    /// <summary>The terminal; from afar every second mullion and plainer round parts.</summary>
    public static void Terminal(MeshBuilder b, bool near)
    {
        const float cx = TerminalCentreX, cz = 76, w = TerminalWidth, d = 26, h = 13;
        var front = cz - d / 2;
        b.Box(new Vector3(cx, h / 2, cz), new Vector3(w, h, d), Palette.TerminalWall);
        b.Box(new Vector3(cx, h + 0.5f, cz - 1), new Vector3(w + 4, 1, d + 4), Palette.TerminalRoof);
        // Glass front with lighter mullions, and a darker plinth.
        b.Box(new Vector3(cx, 6.2f, front - 0.1f), new Vector3(w - 6, 8.6f, 0.3f), Palette.TerminalGlass);
        for (var x = cx - w / 2 + 3; x <= cx + w / 2 - 3; x += near ? 6f : 12f)
            b.Box(new Vector3(x, 6.2f, front - 0.3f), new Vector3(0.35f, 8.8f, 0.3f), Color.FromHex("#EEF3F7"));
        b.Box(new Vector3(cx, 10.6f, front - 0.3f), new Vector3(w - 6, 0.4f, 0.35f), Color.FromHex("#EEF3F7"));
        b.Box(new Vector3(cx, 0.6f, front - 0.2f), new Vector3(w, 1.2f, 0.6f), Palette.TerminalRoof);
        // Entrance canopy on its posts, and the doors.
        b.Box(new Vector3(EntranceX, 4.6f, front - 3), new Vector3(16, 0.5f, 6), Palette.TerminalRoof);
        foreach (var x in CanopyPostXs)
            b.Cylinder(MeshBuilder.Place(new Vector3(x, 2.2f, front - 5.6f), new Vector3(0.4f, 4.4f, 0.4f)), Palette.Metal, near ? 10 : 6);
        foreach (var x in DoorXs)
        {
            b.Box(new Vector3(x, 2.0f, front - 0.35f), new Vector3(x == EntranceX ? 8 : 5, 4, 0.4f), Palette.WindowDark);
            b.Box(new Vector3(x, 4.15f, front - 0.4f), new Vector3(x == EntranceX ? 8.4f : 5.4f, 0.3f, 0.5f), Color.FromHex("#EEF3F7"));
        }
        // Sign band.
        b.Box(new Vector3(EntranceX, 12, front - 0.4f), new Vector3(26, 1.6f, 0.3f), Palette.PoliceBlue);
        // Jet bridge reaching toward the aircraft door.
        b.Box(JetBridgeCentre, new Vector3(3, 2.8f, 22), Palette.TerminalWall, new Vector3(0, JetBridgeYaw, 0));
        b.Box(new Vector3(12, 1.5f, 50), new Vector3(0.8f, 3, 0.8f), Palette.Metal);
        // Control tower.
        var round = near ? 14 : 8;
        b.Cylinder(MeshBuilder.Place(new Vector3(45, 14, 92), new Vector3(2.6f, 28, 2.6f)), Palette.TerminalWall, round);
        b.Cylinder(MeshBuilder.Place(new Vector3(45, 30, 92), new Vector3(5, 4, 5)), Palette.TerminalGlass, round);
        b.Cylinder(MeshBuilder.Place(new Vector3(45, 32.6f, 92), new Vector3(5.8f, 1.2f, 5.8f)), Palette.TerminalRoof, round);
        b.Cylinder(MeshBuilder.Place(new Vector3(45, 35, 92), new Vector3(0.15f, 4, 0.15f)), Palette.Metal, near ? 6 : 4);
    }

    private static readonly float[] CanopyPostXs = { EntranceX - 7.4f, EntranceX + 7.4f };
    private static readonly Vector3 JetBridgeCentre = new(12, 4.4f, 52);
    private const float JetBridgeYaw = -28;

    private static void Van(MeshBuilder b, Vector3 at, float yaw, Color body, bool near)
    {
        var m = Matrix4x4.CreateRotationY(yaw * EngineMath.Deg2Rad) * Matrix4x4.CreateTranslation(at);
        void Part(Vector3 c, Vector3 s, Color col) => b.Box(MeshBuilder.Place(c, s) * m, col);
        Part(new Vector3(0, 1.45f, -0.3f), new Vector3(2.1f, 2.1f, 3.8f), body);
        Part(new Vector3(0, 1.15f, 2.0f), new Vector3(2.1f, 1.5f, 1.0f), body);
        Part(new Vector3(0, 1.55f, 2.52f), new Vector3(1.8f, 0.6f, 0.06f), Palette.WindowDark);
        Part(new Vector3(0, 0.55f, 2.56f), new Vector3(2.0f, 0.3f, 0.1f), Palette.Metal);
        Part(new Vector3(0, 2.05f, -0.3f), new Vector3(2.12f, 0.18f, 3.82f), Palette.MarkingWhite);
        foreach (var x in new[] { -1.05f, 1.05f })
            foreach (var z in new[] { -1.4f, 1.6f })
                b.Cylinder(MeshBuilder.Place(new Vector3(x, 0.42f, z), new Vector3(0.42f, 0.3f, 0.42f), new Vector3(0, 0, 90)) * m, Palette.Tyre, near ? 10 : 6);
    }

    private static void PoliceCar(MeshBuilder b, Vector3 at, float yaw, bool near)
    {
        var m = Matrix4x4.CreateRotationY(yaw * EngineMath.Deg2Rad) * Matrix4x4.CreateTranslation(at);
        void Part(Vector3 c, Vector3 s, Color col) => b.Box(MeshBuilder.Place(c, s) * m, col);
        Part(new Vector3(0, 0.75f, 0), new Vector3(1.9f, 0.75f, 4.4f), Palette.PoliceBlue);
        Part(new Vector3(0, 1.42f, -0.2f), new Vector3(1.7f, 0.62f, 2.2f), Palette.PoliceBlue);
        Part(new Vector3(0, 1.42f, -0.2f), new Vector3(1.74f, 0.45f, 1.9f), Palette.WindowDark);
        Part(new Vector3(0, 0.8f, 0), new Vector3(1.92f, 0.22f, 4.42f), Palette.MarkingWhite);
        Part(new Vector3(-0.4f, 1.82f, -0.2f), new Vector3(0.7f, 0.18f, 0.35f), Palette.Danger);
        Part(new Vector3(0.4f, 1.82f, -0.2f), new Vector3(0.7f, 0.18f, 0.35f), Color.FromHex("#2F6FE0"));
        foreach (var x in new[] { -0.95f, 0.95f })
            foreach (var z in new[] { -1.4f, 1.4f })
                b.Cylinder(MeshBuilder.Place(new Vector3(x, 0.36f, z), new Vector3(0.36f, 0.26f, 0.36f), new Vector3(0, 0, 90)) * m, Palette.Tyre, near ? 10 : 6);
    }

    /// <summary>Vans in the two rows (A faces the terminal, B the road), their colours alternating.</summary>
    private static IEnumerable<(Vector3 At, float Yaw, Color Body)> Vans()
    {
        for (var i = 0; i < VanXs.Length; i++)
        {
            yield return (new Vector3(VanXs[i], 0, VanRowAZ), 0, i % 2 == 0 ? Palette.VanOrange : Palette.VanGreen);
            yield return (new Vector3(VanXs[i], 0, VanRowBZ), 180, i % 2 == 0 ? Palette.VanGreen : Palette.VanOrange);
        }
        yield return (new Vector3(6, 0, 42), -70, Palette.VanGreen);
    }

    /// <summary>The baggage train by the aircraft's port side: a tug and three carts.</summary>
    public static readonly Vector3[] BaggageCarts =
    {
        new(AircraftModel.Position.X - 6, 0, AircraftModel.Position.Z - 11),
        new(AircraftModel.Position.X - 2.8f, 0, AircraftModel.Position.Z - 11),
        new(AircraftModel.Position.X + 0.4f, 0, AircraftModel.Position.Z - 11),
    };
    public static readonly Vector3 BaggageTug = new(AircraftModel.Position.X - 10, 0, AircraftModel.Position.Z - 11);

    /// <summary>Every parked vehicle a renderer of its own, so each is sent only when in view, and the round parts plainer from afar.</summary>
    private static void AddVehicles(GameObject parent)
    {
        var n = 0;
        foreach (var (at, yaw, body) in Vans()) Vehicle(parent, "Van" + ++n, (b, near) => Van(b, at, yaw, body, near));
        for (var i = 0; i < PoliceCars.Length; i++)
        {
            var k = i;
            Vehicle(parent, "PoliceCar" + (k + 1), (b, near) => PoliceCar(b, PoliceCars[k], PoliceCarYaws[k], near));
        }
        var train = new MeshBuilder("BaggageTrain");
        for (var i = 0; i < BaggageCarts.Length; i++)
        {
            var at = BaggageCarts[i];
            train.Box(at + new Vector3(0, 0.5f, 0), new Vector3(2.4f, 0.3f, 1.6f), Palette.Metal);
            train.Box(at + new Vector3(0, 1.0f, 0), new Vector3(2.2f, 0.8f, 1.4f), i == 1 ? Palette.PrisonerOrange : Palette.TerminalGlass.Scaled(0.8f));
        }
        train.Box(BaggageTug + new Vector3(0, 0.8f, 0), new Vector3(2, 1.2f, 1.6f), Palette.MarkingYellow);
        Add(parent, "BaggageTrain", train.Build());
    }

    private static void Vehicle(GameObject parent, string name, Action<MeshBuilder, bool> build)
    {
        var near = new MeshBuilder(name);
        build(near, true);
        var far = new MeshBuilder(name + "Far");
        build(far, false);
        var r = parent.CreateChild(name).AddComponent<MeshRenderer>();
        r.Mesh = near.Build();
        r.FarMesh = far.Build();
        r.FarDistance = VehicleFarDistance;
    }

    public static readonly float[] LampXs = { -100, -70, -40, -10, 20, 50 };
    public const float LampZ = -12;

    public static readonly Vector3[] Cones =
    {
        new(12, 0, 25), new(12, 0, 35), new(37, 0, 8), new(36, 0, 48), new(-2, 0, 6), new(2, 0, 6),
    };

    /// <summary>Concrete barriers along the south side of the service road, with gaps to pass.</summary>
    public static readonly Vector3[] RoadBarriers = { new(-80, 0, -7), new(-56, 0, -7), new(-32, 0, -7), new(4, 0, -7), new(30, 0, -7) };
    public static readonly Vector3 RoadBarrierSize = new(8, 0.9f, 0.6f);

    /// <summary>Lamps, cones, barriers, the fence and the trees; from afar a post in three and plainer round parts.</summary>
    public static void Props(MeshBuilder b, bool near)
    {
        foreach (var x in LampXs)
        {
            b.Cylinder(MeshBuilder.Place(new Vector3(x, 7, LampZ), new Vector3(0.22f, 14, 0.22f)), Palette.Metal, near ? 8 : 4);
            b.Box(new Vector3(x, 14.2f, LampZ), new Vector3(2.2f, 0.5f, 0.9f), Palette.TerminalRoof);
        }
        foreach (var c in Cones)
        {
            b.Cylinder(MeshBuilder.Place(c + new Vector3(0, 0.4f, 0), new Vector3(0.28f, 0.8f, 0.28f)), Palette.PrisonerOrange, near ? 10 : 5, topScale: 0.15f);
            b.Box(c + new Vector3(0, 0.04f, 0), new Vector3(0.6f, 0.08f, 0.6f), Palette.PrisonerOrange);
            b.Cylinder(MeshBuilder.Place(c + new Vector3(0, 0.45f, 0), new Vector3(0.2f, 0.12f, 0.2f)), Palette.MarkingWhite, near ? 10 : 5);
        }
        foreach (var at in RoadBarriers)
        {
            b.Box(at + new Vector3(0, RoadBarrierSize.Y / 2, 0), RoadBarrierSize, Color.FromHex("#C9C6BE"));
            for (var k = -3; k <= 3; k++) b.Box(at + new Vector3(k * 1.1f, 0.6f, -0.31f), new Vector3(0.5f, 0.2f, 0.02f), k % 2 == 0 ? Palette.Danger : Palette.MarkingWhite);
        }
        // The perimeter fence round the apron, and a row of trees on the grass beyond it.
        foreach (var (a, c) in FenceLines())
        {
            var len = Vector3.Distance(a, c);
            var dir = (c - a) / len;
            var yaw = MathF.Atan2(dir.X, dir.Z) * EngineMath.Rad2Deg;
            for (var t = 0f; t <= len; t += near ? 4f : 12f)
                b.Box(a + dir * t + new Vector3(0, 1.2f, 0), new Vector3(0.15f, 2.4f, 0.15f), Palette.Metal);
            var mid = (a + c) / 2;
            b.Box(mid + new Vector3(0, 2.3f, 0), new Vector3(0.12f, 0.12f, len), Palette.Metal, new Vector3(0, yaw, 0));
        }
        for (var x = -280f; x <= 280f; x += 22f)
        {
            var z = -40 - (MathF.Abs(x * 7) % 9);
            b.Cylinder(MeshBuilder.Place(new Vector3(x, 1.2f, z), new Vector3(0.35f, 2.4f, 0.35f)), Color.FromHex("#6B4F35"), near ? 6 : 3);
            b.Cylinder(MeshBuilder.Place(new Vector3(x, 4.2f, z), new Vector3(2.4f, 4.5f, 2.4f)), Color.FromHex("#4E8A3E"), near ? 7 : 4, topScale: 0.05f);
        }
    }

    /// <summary>
    /// The fence's see-through mesh panels, apart from the rest of the props: a see-through mesh is blended as a
    /// whole, and the solid props beside it need not be.
    /// </summary>
    public static Mesh FenceMesh()
    {
        var b = new MeshBuilder("FenceMesh");
        foreach (var (a, c) in FenceLines())
        {
            var len = Vector3.Distance(a, c);
            var dir = (c - a) / len;
            var yaw = MathF.Atan2(dir.X, dir.Z) * EngineMath.Rad2Deg;
            b.Box((a + c) / 2 + new Vector3(0, 1.2f, 0), new Vector3(0.04f, 1.8f, len), Palette.Metal.WithAlpha(0.5f), new Vector3(0, yaw, 0));
        }
        return b.Build();
    }

    /// <summary>South, west and east fences, and the stretch from the terminal's east end to the east fence.</summary>
    public static IEnumerable<(Vector3 From, Vector3 To)> FenceLines()
    {
        var terminalEast = TerminalCentreX + TerminalWidth / 2;
        yield return (new Vector3(PlayMin.X, 0, PlayMin.Y), new Vector3(PlayMax.X, 0, PlayMin.Y));
        yield return (new Vector3(PlayMin.X, 0, PlayMin.Y), new Vector3(PlayMin.X, 0, TerminalFrontZ));
        yield return (new Vector3(PlayMax.X, 0, PlayMin.Y), new Vector3(PlayMax.X, 0, TerminalFrontZ));
        yield return (new Vector3(terminalEast, 0, TerminalFrontZ), new Vector3(PlayMax.X, 0, TerminalFrontZ));
    }

    /// <summary>Terminal, tower, jet bridge, vehicles, fences and props as static colliders.</summary>
    private static void AddSolids(Solids s)
    {
        const float tall = Solids.JumpProofHeight;
        // The terminal with its glass front and plinth, which stand a little proud of the wall.
        const float depth = 26.6f;
        s.Box("Terminal", new Vector3(TerminalCentreX, 0, TerminalFrontZ - 0.6f + depth / 2), new Vector3(TerminalWidth, 13, depth));
        foreach (var x in CanopyPostXs) s.Pole("CanopyPost", new Vector3(x, 0, TerminalFrontZ - 5.6f), 0.3f, 4.6f);
        s.Pole("Tower", new Vector3(45, 0, 92), 2.7f, 34);
        s.BoxAt("JetBridge", JetBridgeCentre, new Vector3(3, 2.8f, 22), JetBridgeYaw);
        s.Box("JetBridgePost", new Vector3(12, 0, 50), new Vector3(0.9f, 3.1f, 0.9f));

        var n = 0;
        foreach (var (at, yaw, _) in Vans()) s.InFrame("Van" + ++n, at, yaw, new Vector3(0, 0, 0.15f), new Vector3(2.3f, tall, 4.9f));
        for (var i = 0; i < PoliceCars.Length; i++) s.InFrame("PoliceCar" + (i + 1), PoliceCars[i], PoliceCarYaws[i], Vector3.Zero, new Vector3(2.0f, tall, 4.5f));
        for (var i = 0; i < BaggageCarts.Length; i++) s.Box("BaggageCart" + (i + 1), BaggageCarts[i], new Vector3(2.4f, tall, 1.6f));
        s.Box("BaggageTug", BaggageTug, new Vector3(2.0f, tall, 1.6f));

        foreach (var x in LampXs) s.Pole("LampPost", new Vector3(x, 0, LampZ), 0.3f, 14);
        // Cones and road barriers are low: the dog can jump them.
        foreach (var c in Cones) s.Pole("Cone", c, 0.3f, 0.8f);
        foreach (var at in RoadBarriers) s.Box("RoadBarrier", at, RoadBarrierSize);

        var k = 0;
        foreach (var (a, c) in FenceLines())
        {
            var len = Vector3.Distance(a, c);
            var dir = (c - a) / len;
            s.Box("Fence" + ++k, (a + c) / 2, new Vector3(0.3f, tall, len + 0.3f), MathF.Atan2(dir.X, dir.Z) * EngineMath.Rad2Deg);
        }
    }
}
