using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Game.Content;

/// <summary>
/// The airport apron every level plays on: ground and markings, the terminal with its tower, a parked
/// aircraft, service vehicles and props. Static pieces are merged into a few vertex-coloured meshes,
/// so the whole set costs a handful of draw calls.
/// </summary>
public static class AirportWorld
{
    public static readonly Vector3 AircraftPosition = new(34, 0, 30);

    public static GameObject Build(Scene scene)
    {
        var root = scene.CreateObject("Airport");
        Add(root, "Ground", Ground());
        Add(root, "Terminal", Terminal());
        Add(root, "Aircraft", Aircraft());
        Add(root, "Vehicles", Vehicles());
        Add(root, "Props", Props());
        return root;
    }

    private static void Add(GameObject root, string name, Mesh mesh)
    {
        var go = root.CreateChild(name);
        go.AddComponent<MeshRenderer>().Mesh = mesh;
    }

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
        // Parking boxes for the service vans.
        for (var i = 0; i < 5; i++)
        {
            var x = -40f + i * 6f;
            b.Plane(new Vector3(x, 0.02f, 16), new Vector2(0.3f, 8), Palette.MarkingWhite);
        }
        // The grass last: drawn first, it would be shaded under all of the tarmac as well.
        b.Plane(new Vector3(0, -0.05f, 40), new Vector2(1600, 1600), Palette.Grass);
        return b.Build();
    }

    public static Mesh Terminal()
    {
        var b = new MeshBuilder("Terminal");
        const float cx = -40, cz = 76, w = 150, d = 26, h = 13;
        var front = cz - d / 2;
        b.Box(new Vector3(cx, h / 2, cz), new Vector3(w, h, d), Palette.TerminalWall);
        b.Box(new Vector3(cx, h + 0.5f, cz - 1), new Vector3(w + 4, 1, d + 4), Palette.TerminalRoof);
        // Glass front with lighter mullions, and a darker plinth.
        b.Box(new Vector3(cx, 6.2f, front - 0.1f), new Vector3(w - 6, 8.6f, 0.3f), Palette.TerminalGlass);
        for (var x = cx - w / 2 + 3; x <= cx + w / 2 - 3; x += 6f)
            b.Box(new Vector3(x, 6.2f, front - 0.3f), new Vector3(0.35f, 8.8f, 0.3f), Color.FromHex("#EEF3F7"));
        b.Box(new Vector3(cx, 10.6f, front - 0.3f), new Vector3(w - 6, 0.4f, 0.35f), Color.FromHex("#EEF3F7"));
        b.Box(new Vector3(cx, 0.6f, front - 0.2f), new Vector3(w, 1.2f, 0.6f), Palette.TerminalRoof);
        // Entrance canopy and doors.
        b.Box(new Vector3(cx - 20, 4.6f, front - 3), new Vector3(16, 0.5f, 6), Palette.TerminalRoof);
        b.Box(new Vector3(cx - 20, 2.0f, front - 0.25f), new Vector3(8, 4, 0.4f), Palette.WindowDark);
        // Sign band.
        b.Box(new Vector3(cx - 20, 12, front - 0.4f), new Vector3(26, 1.6f, 0.3f), Palette.PoliceBlue);
        // Jet bridge reaching toward the aircraft door.
        b.Box(new Vector3(12, 4.4f, 52), new Vector3(3, 2.8f, 22), Palette.TerminalWall, new Vector3(0, -28, 0));
        b.Box(new Vector3(12, 1.5f, 50), new Vector3(0.8f, 3, 0.8f), Palette.Metal);
        // Control tower.
        b.Cylinder(MeshBuilder.Place(new Vector3(45, 14, 92), new Vector3(2.6f, 28, 2.6f)), Palette.TerminalWall, 14);
        b.Cylinder(MeshBuilder.Place(new Vector3(45, 30, 92), new Vector3(5, 4, 5)), Palette.TerminalGlass, 14);
        b.Cylinder(MeshBuilder.Place(new Vector3(45, 32.6f, 92), new Vector3(5.8f, 1.2f, 5.8f)), Palette.TerminalRoof, 14);
        b.Cylinder(MeshBuilder.Place(new Vector3(45, 35, 92), new Vector3(0.15f, 4, 0.15f)), Palette.Metal, 6);
        return b.Build();
    }

    public static Mesh Aircraft()
    {
        var b = new MeshBuilder("Aircraft");
        var p = AircraftPosition;
        const float y = 3.4f, r = 2.3f, len = 34;
        // Fuselage along x, nose toward -x.
        b.Cylinder(MeshBuilder.Place(p + new Vector3(0, y, 0), new Vector3(r, len, r), new Vector3(0, 0, 90)), Palette.AircraftBody, 18, smooth: true);
        b.Sphere(Matrix4x4.CreateScale(3.6f, r, r) * Matrix4x4.CreateTranslation(p + new Vector3(-len / 2, y, 0)), Palette.AircraftBody, 7, 18);
        b.Cylinder(MeshBuilder.Place(p + new Vector3(len / 2 + 3.5f, y + 0.5f, 0), new Vector3(r, 7, r), new Vector3(0, 0, -90)), Palette.AircraftBody, 18, smooth: true, topScale: 0.3f);
        // Cockpit windows and a cheat line.
        b.Box(new Vector3(p.X - len / 2 - 1.6f, y + 1.0f, 0 + p.Z), new Vector3(1.2f, 0.5f, 2.6f), Palette.WindowDark, new Vector3(0, 0, -30));
        b.Box(new Vector3(p.X + 1, y - 0.3f, p.Z), new Vector3(len + 2, 0.45f, 2 * r + 0.08f), Palette.AircraftTail);
        for (var i = 0; i < 18; i++)
        {
            var x = p.X - len / 2 + 4 + i * 1.7f;
            b.Box(new Vector3(x, y + 0.75f, p.Z - r + 0.02f), new Vector3(0.55f, 0.7f, 0.1f), Palette.WindowDark);
            b.Box(new Vector3(x, y + 0.75f, p.Z + r - 0.02f), new Vector3(0.55f, 0.7f, 0.1f), Palette.WindowDark);
        }
        b.Box(new Vector3(p.X - len / 2 + 2.2f, y + 0.1f, p.Z - r + 0.05f), new Vector3(1.1f, 2.2f, 0.12f), Color.FromHex("#C9D2DB"));
        // Wings with engines, tail fin and stabilisers.
        b.Box(new Vector3(p.X + 1.5f, y - 1.2f, p.Z - 9), new Vector3(5.5f, 0.45f, 15), Palette.AircraftBody, new Vector3(0, -18, 0));
        b.Box(new Vector3(p.X + 1.5f, y - 1.2f, p.Z + 9), new Vector3(5.5f, 0.45f, 15), Palette.AircraftBody, new Vector3(0, 18, 0));
        foreach (var side in new[] { -1f, 1f })
        {
            var e = new Vector3(p.X - 1.5f, y - 2.3f, p.Z + side * 7);
            b.Cylinder(MeshBuilder.Place(e, new Vector3(1.0f, 4.2f, 1.0f), new Vector3(0, 0, 90)), Palette.Metal, 14, smooth: true);
            b.Cylinder(MeshBuilder.Place(e + new Vector3(-2.15f, 0, 0), new Vector3(0.8f, 0.1f, 0.8f), new Vector3(0, 0, 90)), Palette.WindowDark, 14);
            b.Box(new Vector3(p.X + 7 + 1.2f, y + 0.6f, p.Z + side * 3.2f), new Vector3(3, 0.3f, 5), Palette.AircraftBody, new Vector3(0, side * 15, 0));
            b.Cylinder(MeshBuilder.Place(new Vector3(p.X + 0.5f, 0.55f, p.Z + side * 2.2f), new Vector3(0.55f, 0.45f, 0.55f), new Vector3(90, 0, 0)), Palette.Tyre, 10);
        }
        b.Box(new Vector3(p.X + len / 2 + 4.5f, y + 4.2f, p.Z), new Vector3(5, 6.5f, 0.45f), Palette.AircraftTail, new Vector3(0, 0, -28));
        b.Cylinder(MeshBuilder.Place(new Vector3(p.X - len / 2 + 3, 0.55f, p.Z), new Vector3(0.45f, 0.4f, 0.45f), new Vector3(90, 0, 0)), Palette.Tyre, 10);
        b.Box(new Vector3(p.X - len / 2 + 3, 1.6f, p.Z), new Vector3(0.3f, 2.2f, 0.3f), Palette.Metal);
        // Boarding stairs at the front door.
        for (var i = 0; i < 8; i++)
            b.Box(new Vector3(p.X - len / 2 + 2.2f, 0.2f + i * 0.38f, p.Z - r - 3.6f + i * 0.42f), new Vector3(1.4f, 0.12f, 0.45f), Palette.Metal);
        b.Box(new Vector3(p.X - len / 2 + 2.2f, 1.6f, p.Z - r - 2.1f), new Vector3(1.6f, 0.2f, 3.6f), Palette.Metal, new Vector3(-42, 0, 0));
        return b.Build();
    }

    private static void Van(MeshBuilder b, Vector3 at, float yaw, Color body)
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
            b.Cylinder(MeshBuilder.Place(new Vector3(x, 0.42f, z), new Vector3(0.42f, 0.3f, 0.42f), new Vector3(0, 0, 90)) * m, Palette.Tyre, 10);
    }

    private static void PoliceCar(MeshBuilder b, Vector3 at, float yaw)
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
            b.Cylinder(MeshBuilder.Place(new Vector3(x, 0.36f, z), new Vector3(0.36f, 0.26f, 0.36f), new Vector3(0, 0, 90)) * m, Palette.Tyre, 10);
    }

    public static Mesh Vehicles()
    {
        var b = new MeshBuilder("Vehicles");
        Van(b, new Vector3(-37, 0, 16), 0, Palette.VanOrange);
        Van(b, new Vector3(-31, 0, 16), 0, Palette.VanGreen);
        Van(b, new Vector3(-19, 0, 16), 0, Palette.VanOrange);
        Van(b, new Vector3(14, 0, 22), -70, Palette.VanGreen);
        PoliceCar(b, new Vector3(8, 0, 8), 20);
        PoliceCar(b, new Vector3(-8, 0, -12), -90);
        // Baggage train by the aircraft.
        for (var i = 0; i < 3; i++)
        {
            var at = new Vector3(AircraftPosition.X - 6 + i * 3.2f, 0, AircraftPosition.Z - 8);
            b.Box(at + new Vector3(0, 0.5f, 0), new Vector3(2.4f, 0.3f, 1.6f), Palette.Metal);
            b.Box(at + new Vector3(0, 1.0f, 0), new Vector3(2.2f, 0.8f, 1.4f), i == 1 ? Palette.PrisonerOrange : Palette.TerminalGlass.Scaled(0.8f));
        }
        b.Box(new Vector3(AircraftPosition.X - 10, 0.8f, AircraftPosition.Z - 8), new Vector3(2, 1.2f, 1.6f), Palette.MarkingYellow);
        return b.Build();
    }

    public static Mesh Props()
    {
        var b = new MeshBuilder("Props");
        // Light masts along the service road.
        for (var x = -100f; x <= 80f; x += 30f)
        {
            b.Cylinder(MeshBuilder.Place(new Vector3(x, 7, -9), new Vector3(0.22f, 14, 0.22f)), Palette.Metal, 8);
            b.Box(new Vector3(x, 14.2f, -9), new Vector3(2.2f, 0.5f, 0.9f), Palette.TerminalRoof);
        }
        // Cones around the aircraft nose and wing tips.
        var cones = new[] { new Vector3(14, 0, 26), new Vector3(14, 0, 34), new Vector3(36, 0, 12), new Vector3(36, 0, 48), new Vector3(-2, 0, 6), new Vector3(2, 0, 6) };
        foreach (var c in cones)
        {
            b.Cylinder(MeshBuilder.Place(c + new Vector3(0, 0.4f, 0), new Vector3(0.28f, 0.8f, 0.28f)), Palette.PrisonerOrange, 10, topScale: 0.15f);
            b.Box(c + new Vector3(0, 0.04f, 0), new Vector3(0.6f, 0.08f, 0.6f), Palette.PrisonerOrange);
            b.Cylinder(MeshBuilder.Place(c + new Vector3(0, 0.45f, 0), new Vector3(0.2f, 0.12f, 0.2f)), Palette.MarkingWhite, 10);
        }
        // Perimeter fence far out, and a row of trees on the grass.
        for (var x = -300f; x <= 300f; x += 6f)
            b.Box(new Vector3(x, 1.2f, -60), new Vector3(0.15f, 2.4f, 0.15f), Palette.Metal);
        b.Box(new Vector3(0, 2.3f, -60), new Vector3(600, 0.12f, 0.12f), Palette.Metal);
        b.Box(new Vector3(0, 1.2f, -60), new Vector3(600, 1.8f, 0.04f), Palette.Metal.WithAlpha(0.5f));
        for (var x = -280f; x <= 280f; x += 22f)
        {
            var z = -75 - (MathF.Abs(x * 7) % 9);
            b.Cylinder(MeshBuilder.Place(new Vector3(x, 1.2f, z), new Vector3(0.35f, 2.4f, 0.35f)), Color.FromHex("#6B4F35"), 6);
            b.Cylinder(MeshBuilder.Place(new Vector3(x, 4.2f, z), new Vector3(2.4f, 4.5f, 2.4f)), Color.FromHex("#4E8A3E"), 7, topScale: 0.05f);
        }
        return b.Build();
    }
}
