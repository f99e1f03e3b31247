using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Game.Content;

/// <summary>
/// The parked airliner, nose toward −x: its outer skin in two halves (port, the door side toward −z, and
/// starboard), so the half between the camera and a dog inside can be left undrawn; wings, engines and tail;
/// the air stair up to the front door; and the cabin the dog searches: floor at door height, an aisle
/// between rows of seats (two abreast at the front, three behind), overhead bins, daylight windows,
/// a galley at each end, a lavatory door and ceiling lights.
/// </summary>
public static class AircraftModel
{
    public static readonly Vector3 Position = new(34, 0, 30);
    public const float HullRadius = 2.3f;
    public const float AxisY = 3.4f;
    public const float Length = 34;
    public const float NoseX = 17, TailX = 51;

    /// <summary>The cabin floor, at the height of the door sill.</summary>
    public const float FloorY = 2.5f;
    public const float CeilingY = 4.9f;
    /// <summary>Inner faces of the side walls (port toward −z).</summary>
    public const float PortWallZ = 27.8f, StarboardWallZ = 32.2f;
    /// <summary>How thick the cabin's walls are; their outer faces stand half of it beyond the inner ones.</summary>
    public const float WallThickness = 0.3f;
    public const float CabinFrontX = 18, CabinRearX = 41;
    public const float DoorFromX = 18.6f, DoorToX = 19.8f, DoorTopY = 4.6f;
    public const float AisleZ = 30;

    /// <summary>Where the air stair meets the ground, and its width.</summary>
    public static readonly Vector3 StairFoot = new(19.2f, 0, 24.0f);
    public const float StairWidth = 1.4f;

    /// <summary>The middle of the door sill, where the air stair arrives.</summary>
    public static readonly Vector3 StairTop = new(StairFoot.X, FloorY, PortWallZ);

    /// <summary>Along the fuselage toward the tail: the side of the stair the apron is open on, short of the wing.</summary>
    public static readonly Vector3 TailSide = Vector3.UnitX;

    /// <summary>The cabin's inside, for the slow-down zone and the close camera.</summary>
    public static readonly Vector3 CabinMin = new(CabinFrontX, FloorY, PortWallZ);
    public static readonly Vector3 CabinMax = new(CabinRearX, CeilingY, StarboardWallZ);

    /// <summary>A box round the hull from nose to tail, wider than the skin by its wall.</summary>
    public static readonly Vector3 HullMin = new(NoseX - 4, AxisY - HullRadius - 0.3f, Position.Z - HullRadius - 0.3f);
    public static readonly Vector3 HullMax = new(TailX + 1, AxisY + HullRadius + 0.3f, Position.Z + HullRadius + 0.3f);

    /// <summary>The middle of the open door in the port side's outer face, and a radius reaching its corners.</summary>
    public static readonly Vector3 DoorCentre = new((DoorFromX + DoorToX) / 2, (FloorY + DoorTopY) / 2, Position.Z - HullRadius);
    public static readonly float DoorRadius = new Vector2(DoorToX - DoorFromX, DoorTopY - FloorY).Length() / 2 + 0.2f;

    public static bool InCabin(Vector3 p) =>
        p.X >= CabinMin.X && p.X <= CabinMax.X && p.Z >= CabinMin.Z && p.Z <= CabinMax.Z && p.Y >= FloorY - 0.3f && p.Y <= CeilingY;

    // Seat rows: business 2 + 2, then economy 3 + 3; seats face the nose.
    public static readonly float[] BusinessRows = { 21.6f, 22.75f, 23.9f };
    public static readonly float[] EconomyRows = Enumerable.Range(0, 13).Select(i => 25.3f + i * 0.95f).ToArray();
    public const float BusinessBlock = 1.4f, EconomyBlock = 1.42f;
    public const float RearGalleyX = 38;

    private static readonly Color Seat = Color.FromHex("#2E4A7D");
    private static readonly Color SeatBusiness = Color.FromHex("#4A3A5E");
    private static readonly Color Carpet = Color.FromHex("#5E6A7A");
    private static readonly Color AisleCarpet = Color.FromHex("#3F4856");
    private static readonly Color Lining = Color.FromHex("#E9ECEF");
    private static readonly Color Bins = Color.FromHex("#DADFE4");
    private static readonly Color Galley = Color.FromHex("#B8C0C8");
    private static readonly Color Daylight = Color.FromHex("#DDF1FF");

    /// <summary>The renderers that make up one side of the hull, hidden together.</summary>
    public sealed class Side
    {
        public readonly List<MeshRenderer> Renderers = new();
    }

    public sealed class Handles
    {
        public GameObject Root = null!;
        public readonly Side Port = new();
        public readonly Side Starboard = new();

        /// <summary>The outer skin of both sides (also in their side lists).</summary>
        public readonly List<MeshRenderer> Skin = new();

        /// <summary>The walls' inner faces, lining and windows (also in their side lists): behind the skin, so from
        /// outside the hull they show only through the open door, as the cabin's inside does.</summary>
        public readonly List<MeshRenderer> Walls = new();

        /// <summary>Wings, engines, nose and tail, gear and the air stair: outside the cabin's walls.</summary>
        public readonly List<MeshRenderer> Outer = new();

        /// <summary>The cabin's inside, which only the open door shows from outside the hull.</summary>
        public readonly List<MeshRenderer> Interior = new();
    }

    /// <summary>Builds the aircraft under <paramref name="parent"/>; with <paramref name="solids"/> its colliders and cabin too.</summary>
    internal static Handles Build(GameObject parent, Solids? solids)
    {
        var h = new Handles { Root = parent.CreateChild("Aircraft") };
        var port = Part(h.Root, "HullPort", Hull(port: true));
        var starboard = Part(h.Root, "HullStarboard", Hull(port: false));
        h.Port.Renderers.Add(port);
        h.Starboard.Renderers.Add(starboard);
        h.Skin.Add(port);
        h.Skin.Add(starboard);
        h.Outer.Add(Far(Part(h.Root, "AircraftParts", Parts(near: true)), Parts(near: false), PartsFarDistance));
        h.Outer.Add(Far(Part(h.Root, "AirStair", Stair(near: true)), Stair(near: false), StairFarDistance));
        if (solids is null) return h;

        var liningPort = Part(h.Root, "CabinLiningPort", LiningSide(port: true));
        var liningStarboard = Part(h.Root, "CabinLiningStarboard", LiningSide(port: false));
        h.Port.Renderers.Add(liningPort);
        h.Starboard.Renderers.Add(liningStarboard);
        var windowsPort = Part(h.Root, "CabinWindowsPort", Windows(port: true));
        var windowsStarboard = Part(h.Root, "CabinWindowsStarboard", Windows(port: false));
        windowsPort.Material = new Material(Color.White) { Emission = 0.85f };
        windowsStarboard.Material = new Material(Color.White) { Emission = 0.85f };
        h.Port.Renderers.Add(windowsPort);
        h.Starboard.Renderers.Add(windowsStarboard);
        h.Walls.AddRange([liningPort, liningStarboard, windowsPort, windowsStarboard]);
        var interior = AirportWorld.AddCells(h.Root, "CabinInterior", Interior, InteriorFarDistance, InteriorCellSize);
        foreach (var cell in interior.Children) h.Interior.Add(cell.GetComponent<MeshRenderer>()!);
        var lights = Part(h.Root, "CabinLights", Lights());
        lights.Material = new Material(Color.White) { Emission = 0.9f };
        h.Interior.Add(lights);
        AddSolids(solids);
        return h;
    }

    // Past these distances from the camera the lighter models are drawn; the cabin's inside is cut into short
    // stretches along the aisle so that, inside it, only the rows close to the camera are drawn in full.
    public const float PartsFarDistance = 25, StairFarDistance = 25, InteriorFarDistance = 3, InteriorCellSize = 2;

    private static MeshRenderer Far(MeshRenderer r, Mesh far, float distance)
    {
        r.FarMesh = far;
        r.FarDistance = distance;
        return r;
    }

    private static MeshRenderer Part(GameObject root, string name, Mesh mesh)
    {
        var r = root.CreateChild(name).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        return r;
    }

    private static Vector3 OnHull(float x, float theta, float radius) =>
        new(x, AxisY + radius * MathF.Cos(theta), Position.Z + radius * MathF.Sin(theta));

    /// <summary>A quad turned so its face points along <paramref name="outward"/>.</summary>
    private static void Panel(MeshBuilder b, Vector3 a, Vector3 bb, Vector3 c, Vector3 d, Vector3 outward, Color color)
    {
        var n = Vector3.Cross(bb - a, c - a);
        if (Vector3.Dot(n, outward) >= 0) b.Quad(Matrix4x4.Identity, a, bb, c, d, color);
        else b.Quad(Matrix4x4.Identity, a, d, c, bb, color);
    }

    /// <summary>One half of the outer skin from nose to tail, with the front door left open on the port side.</summary>
    private static Mesh Hull(bool port)
    {
        var b = new MeshBuilder(port ? "HullPort" : "HullStarboard");
        const int segments = 12;
        var t0 = port ? MathF.PI : 0;
        // The skin is straight from nose to tail and lit per corner with flat faces, so one panel the whole length
        // looks the same as many; only the door needs its own stretch.
        var xs = new List<float> { NoseX };
        if (port) { xs.Add(DoorFromX); xs.Add(DoorToX); }
        xs.Add(TailX);
        var doorLow = MathF.Acos((FloorY - AxisY) / HullRadius);
        var doorHigh = MathF.Acos((DoorTopY - AxisY) / HullRadius);
        for (var i = 0; i + 1 < xs.Count; i++)
            for (var k = 0; k < segments; k++)
            {
                var a0 = t0 + MathF.PI * k / segments;
                var a1 = t0 + MathF.PI * (k + 1) / segments;
                var mid = (a0 + a1) / 2;
                // The door: the panels between sill and lintel height in the door's stretch of the port side.
                var fromTop = port ? MathF.Tau - mid : mid;
                if (port && xs[i] >= DoorFromX - 1e-3f && xs[i + 1] <= DoorToX + 1e-3f && fromTop > doorHigh - 0.05f && fromTop < doorLow + 0.05f) continue;
                var out0 = OnHull(0, mid, 1) - new Vector3(0, AxisY, Position.Z);
                Panel(b, OnHull(xs[i], a0, HullRadius), OnHull(xs[i + 1], a0, HullRadius), OnHull(xs[i + 1], a1, HullRadius), OnHull(xs[i], a1, HullRadius), out0, Palette.AircraftBody);
            }
        var side = port ? -1 : 1;
        // Window row and cheat line on this side.
        for (var i = 0; i < 18; i++)
        {
            var x = NoseX + 4 + i * 1.7f;
            if (port && x > DoorFromX - 0.4f && x < DoorToX + 0.4f) continue;
            b.Box(new Vector3(x, AxisY + 0.75f, Position.Z + side * (HullRadius - 0.14f)), new Vector3(0.55f, 0.7f, 0.32f), Palette.WindowDark);
        }
        // The cheat line runs nose to tail, broken by the open door on the port side.
        var lineZ = Position.Z + side * (HullRadius - 0.04f);
        if (port)
        {
            b.Box(new Vector3((NoseX + DoorFromX) / 2, AxisY - 0.3f, lineZ), new Vector3(DoorFromX - NoseX, 0.45f, 0.12f), Palette.AircraftTail);
            b.Box(new Vector3((DoorToX + TailX + 2) / 2, AxisY - 0.3f, lineZ), new Vector3(TailX + 2 - DoorToX, 0.45f, 0.12f), Palette.AircraftTail);
        }
        else b.Box(new Vector3(Position.X + 1, AxisY - 0.3f, lineZ), new Vector3(Length, 0.45f, 0.12f), Palette.AircraftTail);
        if (port)
        {
            // The open door swung back along the hull.
            b.Box(new Vector3(DoorToX + 0.62f, (FloorY + DoorTopY) / 2, Position.Z - HullRadius - 0.12f), new Vector3(1.15f, DoorTopY - FloorY, 0.1f), Color.FromHex("#C9D2DB"));
        }
        return b.Build();
    }

    /// <summary>Nose and tail caps, cockpit glazing, wings, engines, fin, stabilisers and gear; from afar with fewer sides to the round parts.</summary>
    private static Mesh Parts(bool near)
    {
        var b = new MeshBuilder(near ? "AircraftParts" : "AircraftPartsFar");
        var p = Position;
        const float y = AxisY, r = HullRadius;
        NoseCap(b, near ? 7 : 4);
        b.Cylinder(MeshBuilder.Place(new Vector3(TailX + 3.5f, y + 0.5f, p.Z), new Vector3(r, 7, r), new Vector3(0, 0, -90)), Palette.AircraftBody, near ? 18 : 10, smooth: true, topScale: 0.3f);
        b.Box(new Vector3(NoseX - 1.6f, y + 1.0f, p.Z), new Vector3(1.2f, 0.5f, 2.6f), Palette.WindowDark, new Vector3(0, 0, -30));
        b.Box(new Vector3(p.X + 1.5f, y - 1.2f, p.Z - 9), new Vector3(5.5f, 0.45f, 15), Palette.AircraftBody, new Vector3(0, -18, 0));
        b.Box(new Vector3(p.X + 1.5f, y - 1.2f, p.Z + 9), new Vector3(5.5f, 0.45f, 15), Palette.AircraftBody, new Vector3(0, 18, 0));
        foreach (var side in new[] { -1f, 1f })
        {
            var e = EnginePosition(side);
            b.Cylinder(MeshBuilder.Place(e, new Vector3(1.0f, 4.2f, 1.0f), new Vector3(0, 0, 90)), Palette.Metal, near ? 14 : 8, smooth: true);
            b.Cylinder(MeshBuilder.Place(e + new Vector3(-2.15f, 0, 0), new Vector3(0.8f, 0.1f, 0.8f), new Vector3(0, 0, 90)), Palette.WindowDark, near ? 14 : 8);
            b.Box(e + new Vector3(0.3f, 0.85f, 0), new Vector3(1.6f, 0.5f, 0.25f), Palette.Metal);
            b.Box(new Vector3(TailX + 3.5f, y + 0.6f, p.Z + side * 3.2f), new Vector3(3, 0.3f, 5), Palette.AircraftBody, new Vector3(0, side * 15, 0));
            b.Cylinder(MeshBuilder.Place(new Vector3(p.X + 0.5f, 0.55f, p.Z + side * 1.6f), new Vector3(0.55f, 0.45f, 0.55f), new Vector3(90, 0, 0)), Palette.Tyre, near ? 10 : 6);
        }
        b.Box(new Vector3(TailX + 4.5f, y + 4.2f, p.Z), new Vector3(5, 6.5f, 0.45f), Palette.AircraftTail, new Vector3(0, 0, -28));
        b.Cylinder(MeshBuilder.Place(new Vector3(NoseX + 3, 0.55f, p.Z), new Vector3(0.45f, 0.4f, 0.45f), new Vector3(90, 0, 0)), Palette.Tyre, near ? 10 : 6);
        b.Box(new Vector3(NoseX + 3, 1.6f, p.Z), new Vector3(0.3f, 2.2f, 0.3f), Palette.Metal);
        // The belly fairing down to the gear, so the underside reads as closed.
        b.Box(new Vector3(p.X, 1.35f, p.Z), new Vector3(Length - 2, 0.5f, 3.2f), Palette.AircraftBody.Scaled(0.9f));
        return b.Build();
    }

    /// <summary>The nose: the front half of an ellipsoid ahead of the hull, so nothing of it reaches back into the cabin.</summary>
    private static void NoseCap(MeshBuilder b, int rings)
    {
        // As many sides as the skin has, so the seam closes at every distance.
        const int segments = 24;
        const float length = 3.6f;
        for (var i = 0; i < rings; i++)
        {
            var t0 = MathF.PI / 2 * i / rings;
            var t1 = MathF.PI / 2 * (i + 1) / rings;
            float x0 = NoseX - length * MathF.Sin(t0), x1 = NoseX - length * MathF.Sin(t1);
            float r0 = HullRadius * MathF.Cos(t0), r1 = HullRadius * MathF.Cos(t1);
            for (var k = 0; k < segments; k++)
            {
                var a0 = MathF.Tau * k / segments;
                var a1 = MathF.Tau * (k + 1) / segments;
                var mid = (a0 + a1) / 2;
                var outward = new Vector3(-MathF.Sin((t0 + t1) / 2) * HullRadius / length, MathF.Cos(mid), MathF.Sin(mid));
                Panel(b, OnHull(x0, a0, r0), OnHull(x1, a0, r1), OnHull(x1, a1, r1), OnHull(x0, a1, r0), outward, Palette.AircraftBody);
            }
        }
    }

    public static Vector3 EnginePosition(float side) => new(Position.X - 1.5f, AxisY - 2.3f, Position.Z + side * 7);

    /// <summary>The air stair: steps climbing toward the door, side rails and a landing at the sill.</summary>
    private static Mesh Stair(bool near)
    {
        var b = new MeshBuilder(near ? "AirStair" : "AirStairFar");
        var foot = StairFoot;
        var run = PortWallZ - 0.1f - foot.Z;
        const int steps = 9;
        for (var i = 0; i < steps; i++)
        {
            var f = (i + 0.5f) / steps;
            b.Box(new Vector3(foot.X, f * FloorY - 0.06f, foot.Z + f * run), new Vector3(StairWidth, 0.12f, run / steps + 0.05f), Palette.Metal);
        }
        var slope = MathF.Atan2(FloorY, run) * EngineMath.Rad2Deg;
        var length = MathF.Sqrt(FloorY * FloorY + run * run);
        foreach (var side in new[] { -1f, 1f })
        {
            var x = foot.X + side * (StairWidth / 2 + 0.06f);
            b.Box(new Vector3(x, FloorY / 2, foot.Z + run / 2), new Vector3(0.1f, 0.3f, length), Palette.Metal.Scaled(0.8f), new Vector3(-slope, 0, 0));
            b.Box(new Vector3(x, FloorY / 2 + 1.0f, foot.Z + run / 2), new Vector3(0.07f, 0.07f, length), Palette.MarkingWhite, new Vector3(-slope, 0, 0));
            for (var k = 0; k <= 3 && near; k++)
            {
                var f = k / 3f;
                b.Box(new Vector3(x, f * FloorY + 0.5f, foot.Z + f * run), new Vector3(0.06f, 1.0f, 0.06f), Palette.MarkingWhite);
            }
            // The wheeled base the stair stands on.
            b.Box(new Vector3(x, 0.3f, foot.Z + run * 0.55f), new Vector3(0.25f, 0.35f, run * 0.9f), Palette.MarkingYellow);
        }
        return b.Build();
    }

    /// <summary>One side's wall lining from the floor up into the ceiling, facing into the cabin.</summary>
    private static Mesh LiningSide(bool port)
    {
        var b = new MeshBuilder(port ? "CabinLiningPort" : "CabinLiningStarboard");
        const float r = HullRadius - 0.15f;
        var low = MathF.Acos((FloorY - AxisY) / r);
        var high = MathF.Acos((CeilingY - AxisY) / r);
        const int bands = 5;
        // Straight along the cabin, like the skin: one stretch each side of the door.
        var xs = new List<float> { CabinFrontX };
        if (port) { xs.Add(DoorFromX); xs.Add(DoorToX); }
        xs.Add(CabinRearX);
        for (var i = 0; i + 1 < xs.Count; i++)
            for (var k = 0; k < bands; k++)
            {
                var f0 = high + (low - high) * k / bands;
                var f1 = high + (low - high) * (k + 1) / bands;
                var a0 = port ? MathF.Tau - f0 : f0;
                var a1 = port ? MathF.Tau - f1 : f1;
                var mid = (f0 + f1) / 2;
                if (port && xs[i] >= DoorFromX - 1e-3f && xs[i + 1] <= DoorToX + 1e-3f && AxisY + r * MathF.Cos(mid) < DoorTopY) continue;
                var inward = -(OnHull(0, (a0 + a1) / 2, 1) - new Vector3(0, AxisY, Position.Z));
                Panel(b, OnHull(xs[i], a0, r), OnHull(xs[i + 1], a0, r), OnHull(xs[i + 1], a1, r), OnHull(xs[i], a1, r), inward, Lining);
            }
        // Overhead bins along this side, over the seats.
        var z = port ? PortWallZ + 0.5f : StarboardWallZ - 0.5f;
        b.Box(new Vector3((BusinessRows[0] + EconomyRows[^1]) / 2, 4.4f, z), new Vector3(EconomyRows[^1] - BusinessRows[0] + 1.2f, 0.6f, 1.0f), Bins);
        // The bins' dividers: strips on their front, which is all anyone sees of them.
        var front = z + (port ? 0.51f : -0.51f);
        var aisle = port ? Vector3.UnitZ : -Vector3.UnitZ;
        for (var x = BusinessRows[0] - 0.4f; x < EconomyRows[^1] + 0.6f; x += 1.9f)
            Facing(b, new Vector3(x, 4.4f, front), 0.03f, 0.56f, aisle, Palette.Metal);
        return b.Build();
    }

    /// <summary>The cabin windows on one side, bright with the daylight outside.</summary>
    private static Mesh Windows(bool port)
    {
        var b = new MeshBuilder(port ? "CabinWindowsPort" : "CabinWindowsStarboard");
        const float windowY = AxisY + 0.6f;
        // Just inside the lining at window height.
        var inset = MathF.Sqrt((HullRadius - 0.15f) * (HullRadius - 0.15f) - (windowY - AxisY) * (windowY - AxisY)) - 0.04f;
        var sideZ = port ? Position.Z - inset : Position.Z + inset;
        for (var i = 0; i < 18; i++)
        {
            var x = NoseX + 4 + i * 1.7f;
            if (x < CabinFrontX + 0.3f || x > CabinRearX - 0.3f) continue;
            if (port && x > DoorFromX - 0.4f && x < DoorToX + 0.4f) continue;
            // Only the pane's inner face: the rest of it would lie in the lining and the skin.
            Facing(b, new Vector3(x, windowY, sideZ + (port ? 0.02f : -0.02f)), 0.42f, 0.55f, port ? Vector3.UnitZ : -Vector3.UnitZ, Daylight);
        }
        return b.Build();
    }

    /// <summary>An upright rectangle across x and y (or, facing along y, across x and z), facing one way.</summary>
    private static void Facing(MeshBuilder b, Vector3 centre, float width, float height, Vector3 facing, Color color)
    {
        var across = new Vector3(width / 2, 0, 0);
        var up = MathF.Abs(facing.Y) > 0.5f ? new Vector3(0, 0, height / 2) : new Vector3(0, height / 2, 0);
        Panel(b, centre - across - up, centre + across - up, centre + across + up, centre - across + up, facing, color);
    }

    /// <summary>Floor, ceiling, bulkheads, seats, galleys and the lavatory door; from afar each row's seats as one block.</summary>
    private static void Interior(MeshBuilder b, bool near)
    {
        var width = StarboardWallZ - PortWallZ;
        b.Plane(new Vector3((CabinFrontX + CabinRearX) / 2, FloorY + 0.004f, AisleZ), new Vector2(CabinRearX - CabinFrontX, width), Carpet);
        b.Plane(new Vector3((CabinFrontX + CabinRearX) / 2, FloorY + 0.008f, AisleZ), new Vector2(CabinRearX - CabinFrontX, 1.0f), AisleCarpet);
        b.Box(new Vector3((CabinFrontX + CabinRearX) / 2, CeilingY + 0.03f, AisleZ), new Vector3(CabinRearX - CabinFrontX, 0.06f, 2.6f), Lining);
        // Bulkheads: the cockpit wall at the front with its door, the rear wall with the lavatory.
        b.Box(new Vector3(CabinFrontX - 0.08f, (FloorY + CeilingY) / 2, AisleZ), new Vector3(0.16f, CeilingY - FloorY + 0.3f, width + 0.3f), Lining.Scaled(0.94f));
        b.Box(new Vector3(CabinFrontX + 0.01f, 3.45f, AisleZ + 0.4f), new Vector3(0.04f, 1.9f, 0.8f), Galley.Scaled(0.8f));
        b.Box(new Vector3(CabinRearX + 0.08f, (FloorY + CeilingY) / 2, AisleZ), new Vector3(0.16f, CeilingY - FloorY + 0.3f, width + 0.3f), Lining.Scaled(0.94f));
        // Lavatory door, port side of the rear wall, with its vacant sign.
        b.Box(new Vector3(CabinRearX - 0.01f, 3.45f, PortWallZ + 0.75f), new Vector3(0.05f, 1.9f, 0.85f), Color.FromHex("#C7CDD3"));
        b.Box(new Vector3(CabinRearX - 0.04f, 3.45f, PortWallZ + 1.1f), new Vector3(0.03f, 0.08f, 0.12f), Palette.Metal.Scaled(0.6f));
        b.Box(new Vector3(CabinRearX - 0.04f, 4.2f, PortWallZ + 0.75f), new Vector3(0.03f, 0.14f, 0.3f), Color.FromHex("#3DBB5B"));

        foreach (var x in BusinessRows)
        {
            SeatRow(b, x, 2, 0.7f, SeatBusiness, port: true, near);
            SeatRow(b, x, 2, 0.7f, SeatBusiness, port: false, near);
        }
        foreach (var x in EconomyRows)
        {
            SeatRow(b, x, 3, 0.473f, Seat, port: true, near);
            SeatRow(b, x, 3, 0.473f, Seat, port: false, near);
        }
        // A divider curtain between the cabins.
        foreach (var side in new[] { -1f, 1f })
            b.Box(new Vector3(24.55f, 3.6f, AisleZ + side * 1.4f), new Vector3(0.05f, 2.2f, 1.2f), Color.FromHex("#6D5A8A"));

        // Front galley along the starboard wall opposite the door; rear galley on both sides.
        GalleyUnit(b, new Vector3(19.3f, 0, StarboardWallZ - 0.5f), 2.4f);
        GalleyUnit(b, new Vector3((RearGalleyX + CabinRearX) / 2, 0, PortWallZ + 0.45f), CabinRearX - RearGalleyX - 0.1f, lavatoryGap: true);
        GalleyUnit(b, new Vector3((RearGalleyX + CabinRearX) / 2, 0, StarboardWallZ - 0.45f), CabinRearX - RearGalleyX - 0.1f);
    }

    /// <summary>A row of seats on one side of the aisle, against the wall; each faces the nose (−x).</summary>
    private static void SeatRow(MeshBuilder b, float x, int abreast, float seatWidth, Color color, bool port, bool near)
    {
        if (!near)
        {
            // From a few rows away: one cushion across the row (the backs in front hide most of it), each seat's
            // back and headrest cover still its own, no legs.
            var mid = port ? PortWallZ + 0.06f + seatWidth * abreast / 2 : StarboardWallZ - 0.06f - seatWidth * abreast / 2;
            b.Box(new Vector3(x - 0.05f, FloorY + 0.48f, mid), new Vector3(0.52f, 0.14f, seatWidth * abreast - 0.05f), color);
            for (var s = 0; s < abreast; s++)
            {
                var z = port ? PortWallZ + 0.06f + seatWidth * (s + 0.5f) : StarboardWallZ - 0.06f - seatWidth * (s + 0.5f);
                var w = seatWidth - 0.05f;
                b.Box(new Vector3(x + 0.24f, FloorY + 0.95f, z), new Vector3(0.12f, 0.85f, w), color, new Vector3(0, 0, 8));
                b.Box(new Vector3(x + 0.26f, FloorY + 1.42f, z), new Vector3(0.14f, 0.2f, w * 0.8f), Palette.MarkingWhite.Scaled(0.92f));
            }
        }
        else Seats(b, x, abreast, seatWidth, color, port);
        var aisleEdge = port ? PortWallZ + 0.06f + seatWidth * abreast : StarboardWallZ - 0.06f - seatWidth * abreast;
        b.Box(new Vector3(x, FloorY + 0.65f, aisleEdge), new Vector3(0.5f, 0.08f, 0.06f), Palette.Metal.Scaled(0.7f));
    }

    private static void Seats(MeshBuilder b, float x, int abreast, float seatWidth, Color color, bool port)
    {
        for (var s = 0; s < abreast; s++)
        {
            var z = port ? PortWallZ + 0.06f + seatWidth * (s + 0.5f) : StarboardWallZ - 0.06f - seatWidth * (s + 0.5f);
            var w = seatWidth - 0.05f;
            b.Box(new Vector3(x - 0.05f, FloorY + 0.48f, z), new Vector3(0.52f, 0.14f, w), color);
            b.Box(new Vector3(x + 0.24f, FloorY + 0.95f, z), new Vector3(0.12f, 0.85f, w), color, new Vector3(0, 0, 8));
            b.Box(new Vector3(x + 0.26f, FloorY + 1.42f, z), new Vector3(0.14f, 0.2f, w * 0.8f), Palette.MarkingWhite.Scaled(0.92f));
            // Legs: the space under the cushion stays open, where a bag can hide.
            b.Box(new Vector3(x - 0.22f, FloorY + 0.2f, z), new Vector3(0.05f, 0.4f, 0.05f), Palette.Metal);
            b.Box(new Vector3(x + 0.16f, FloorY + 0.2f, z), new Vector3(0.05f, 0.4f, 0.05f), Palette.Metal);
        }
    }

    private static void GalleyUnit(MeshBuilder b, Vector3 footprint, float length, bool lavatoryGap = false)
    {
        var len = lavatoryGap ? length - 1.0f : length;
        var cx = lavatoryGap ? footprint.X - 0.5f : footprint.X;
        b.Box(new Vector3(cx, FloorY + 0.5f, footprint.Z), new Vector3(len, 1.0f, 0.8f), Galley);
        b.Box(new Vector3(cx, FloorY + 1.02f, footprint.Z), new Vector3(len + 0.04f, 0.04f, 0.84f), Palette.Metal);
        for (var x = cx - len / 2 + 0.3f; x < cx + len / 2; x += 0.6f)
            b.Box(new Vector3(x, FloorY + 0.5f, footprint.Z + (footprint.Z < AisleZ ? 0.41f : -0.41f)), new Vector3(0.5f, 0.85f, 0.02f), Galley.Scaled(0.85f));
        // Wall cabinets above the counter.
        b.Box(new Vector3(cx, FloorY + 1.85f, footprint.Z + (footprint.Z < AisleZ ? -0.1f : 0.1f)), new Vector3(len, 0.7f, 0.55f), Galley.Scaled(0.95f));
    }

    private static Mesh Lights()
    {
        var b = new MeshBuilder("CabinLights");
        // The panels' undersides a hair below the ceiling: their tops and edges would be in it or all but unseen.
        for (var x = CabinFrontX + 0.6f; x < CabinRearX - 0.5f; x += 1.6f)
            Facing(b, new Vector3(x, CeilingY - 0.025f, AisleZ), 1.1f, 0.35f, -Vector3.UnitY, Color.FromHex("#FFF6DF"));
        foreach (var side in new[] { -1f, 1f })
            b.Box(new Vector3((BusinessRows[0] + EconomyRows[^1]) / 2, 4.08f, AisleZ + side * 1.28f), new Vector3(EconomyRows[^1] - BusinessRows[0] + 1.2f, 0.04f, 0.06f), Color.FromHex("#FFF1CC"));
        return b.Build();
    }

    /// <summary>The colliders: belly and floor, walls with the door gap, ceiling, nose, tail, wings, engines, stair, seats and galleys.</summary>
    private static void AddSolids(Solids s)
    {
        var p = Position;
        var cabinTop = FloorY + Solids.JumpProofHeight + 1.5f;
        // The belly is solid from the ground to the cabin floor: no walking under the fuselage.
        // Flush with the door sill, so the stair's ramp meets the cabin floor without a step.
        s.Box("Belly", new Vector3(p.X, 0, p.Z), new Vector3(Length, FloorY, StarboardWallZ - PortWallZ));
        const float wall = WallThickness;
        var portZ = PortWallZ - wall / 2;
        var starboardZ = StarboardWallZ + wall / 2;
        s.Box("WallPortFront", new Vector3((NoseX + DoorFromX) / 2, FloorY, portZ), new Vector3(DoorFromX - NoseX, cabinTop - FloorY, wall));
        s.Box("WallPortRear", new Vector3((DoorToX + TailX) / 2, FloorY, portZ), new Vector3(TailX - DoorToX, cabinTop - FloorY, wall));
        s.Box("DoorLintel", new Vector3((DoorFromX + DoorToX) / 2, DoorTopY, portZ), new Vector3(DoorToX - DoorFromX, cabinTop - DoorTopY, wall));
        s.Box("WallStarboard", new Vector3((NoseX + TailX) / 2, FloorY, starboardZ), new Vector3(TailX - NoseX, cabinTop - FloorY, wall));
        s.Box("CockpitWall", new Vector3(CabinFrontX - 0.15f, FloorY, p.Z), new Vector3(0.3f, cabinTop - FloorY, StarboardWallZ - PortWallZ));
        s.Box("RearWall", new Vector3(CabinRearX + 0.15f, FloorY, p.Z), new Vector3(0.3f, cabinTop - FloorY, StarboardWallZ - PortWallZ));
        // The roof keeps the camera in the cabin; a jumping dog's lifted capsule passes above it.
        s.Box("Ceiling", new Vector3(p.X, CeilingY, p.Z), new Vector3(Length, AxisY + HullRadius - CeilingY, StarboardWallZ - PortWallZ + 2 * wall));
        s.Box("Nose", new Vector3((NoseX - 3.6f + NoseX) / 2 + 0.3f, 0, p.Z), new Vector3(3.0f, AxisY + HullRadius, 3.4f));
        s.Box("NoseGear", new Vector3(NoseX + 1, 0, p.Z), new Vector3(2, FloorY, 4.4f));
        s.Box("Tail", new Vector3(TailX + 3.2f, 0, p.Z), new Vector3(6.4f, Solids.JumpProofHeight, 3.2f));
        s.BoxAt("WingPort", new Vector3(p.X + 1.5f, AxisY - 1.2f, p.Z - 9), new Vector3(5.5f, 0.45f, 15), yaw: -18);
        s.BoxAt("WingStarboard", new Vector3(p.X + 1.5f, AxisY - 1.2f, p.Z + 9), new Vector3(5.5f, 0.45f, 15), yaw: 18);
        foreach (var side in new[] { -1f, 1f })
        {
            var e = EnginePosition(side);
            // Engine and pylon up to the wing, and higher, so a jump cannot carry the dog over it.
            s.Box(side < 0 ? "EnginePort" : "EngineStarboard", new Vector3(e.X - 0.1f, 0, e.Z), new Vector3(4.4f, Solids.JumpProofHeight, 2.1f));
        }
        s.BoxAt("Fin", new Vector3(TailX + 4.5f, AxisY + 4.2f, p.Z), new Vector3(5, 6.5f, 0.6f));

        // The air stair: a ramp from the ground to the sill, with rails the dog cannot step over.
        var foot = StairFoot;
        var run = PortWallZ - foot.Z;
        var slope = MathF.Atan2(FloorY, run);
        var length = MathF.Sqrt(FloorY * FloorY + run * run);
        var normal = new Vector3(0, MathF.Cos(slope), -MathF.Sin(slope));
        var mid = new Vector3(foot.X, FloorY / 2, foot.Z + run / 2) - normal * 0.1f;
        s.BoxAt("AirStair", mid, new Vector3(StairWidth, 0.2f, length + 0.1f), pitch: -slope * EngineMath.Rad2Deg);
        // Above the handrail they are invisible, so the camera may look (and stand) across them.
        foreach (var side in new[] { -1f, 1f })
            s.Box(side < 0 ? "StairRailNose" : "StairRailTail", new Vector3(foot.X + side * (StairWidth / 2 + 0.1f), 0, foot.Z + run / 2 - 0.1f), new Vector3(0.2f, FloorY + Solids.JumpProofHeight, run + 0.2f))
                .GetComponent<BoxCollider>()!.BlocksView = false;

        // Seats (two blocks a side), and the galley counters; all high enough that a jump does not cross them.
        var seatTop = Solids.JumpProofHeight;
        var businessFrom = BusinessRows[0] - 0.45f;
        var businessTo = BusinessRows[^1] + 0.45f;
        var economyFrom = EconomyRows[0] - 0.45f;
        var economyTo = EconomyRows[^1] + 0.45f;
        s.Box("SeatsBusinessPort", new Vector3((businessFrom + businessTo) / 2, FloorY, PortWallZ + BusinessBlock / 2), new Vector3(businessTo - businessFrom, seatTop, BusinessBlock + 0.12f));
        s.Box("SeatsBusinessStarboard", new Vector3((businessFrom + businessTo) / 2, FloorY, StarboardWallZ - BusinessBlock / 2), new Vector3(businessTo - businessFrom, seatTop, BusinessBlock + 0.12f));
        s.Box("SeatsEconomyPort", new Vector3((economyFrom + economyTo) / 2, FloorY, PortWallZ + EconomyBlock / 2), new Vector3(economyTo - economyFrom, seatTop, EconomyBlock + 0.12f));
        s.Box("SeatsEconomyStarboard", new Vector3((economyFrom + economyTo) / 2, FloorY, StarboardWallZ - EconomyBlock / 2), new Vector3(economyTo - economyFrom, seatTop, EconomyBlock + 0.12f));
        s.Box("FrontGalley", new Vector3(19.3f, FloorY, StarboardWallZ - 0.5f), new Vector3(2.4f, seatTop, 1.0f));
        var rearLen = CabinRearX - RearGalleyX;
        s.Box("RearGalleyPort", new Vector3(RearGalleyX + (rearLen - 1.0f) / 2, FloorY, PortWallZ + 0.45f), new Vector3(rearLen - 1.0f, seatTop, 0.9f));
        s.Box("RearGalleyStarboard", new Vector3(RearGalleyX + rearLen / 2, FloorY, StarboardWallZ - 0.45f), new Vector3(rearLen, seatTop, 0.9f));
    }
}
