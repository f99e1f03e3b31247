using System.Numerics;

namespace DogPatrol.Game.Content;

/// <summary>Where a level's dog starts and how the opening camera frames the scene.</summary>
public readonly record struct LevelStage(Vector3 DogStart, float DogYaw, Vector3 CameraAt, Vector3 CameraLook);

/// <summary>What a prisoner does at a spot on his route; the obstacle there is what makes him do it.</summary>
public enum ZoneKind
{
    /// <summary>A sidestep round a cone (no obstacle across the route).</summary>
    Dodge,
    /// <summary>A jump over a baggage belt laid across the route.</summary>
    Jump,
    /// <summary>A slide under barrier tape stretched across the route.</summary>
    Slide,
}

/// <summary>An obstacle and its zone on a route: on segment <see cref="Segment"/> (from point i to i + 1), <see cref="Along"/> of the way.</summary>
public readonly record struct RouteSpot(ZoneKind Kind, int Segment, float Along);

/// <summary>Who takes the item at the end of a search level.</summary>
public enum DestinationKind { Officer, DefuseOfficer, DisposalPad }

/// <summary>
/// One level's world: the stage, the prisoner's routes and speed, the obstacles on his route (each with the
/// dodge, jump or slide zone it calls for), and, in the search levels, where the item hides and where it goes.
/// </summary>
public sealed record LevelWorld(
    int Level,
    LevelStage Stage,
    Vector3[] IntroPath,
    float IntroSpeed,
    Vector3[] Route,
    float Speed,
    bool RouteRunsFromStart,
    RouteSpot[] Spots,
    Vector3? ItemAt,
    float ItemYaw,
    Vector3? DestinationAt,
    DestinationKind Destination,
    string Design)
{
    /// <summary>Where spot <paramref name="s"/> lies on the route, and the route's direction there.</summary>
    public (Vector3 At, Vector3 Direction) Place(RouteSpot s)
    {
        var a = Route[s.Segment];
        var b = Route[(s.Segment + 1) % Route.Length];
        return (Vector3.Lerp(a, b, s.Along), Vector3.Normalize(b - a));
    }
}

/// <summary>The thirteen levels' worlds, one row each, in level order.</summary>
public static class LevelWorlds
{
    /// <summary>The dog's run speed on the apron; prisoners run a little under it, so only a good line closes on them.</summary>
    public const float DogRunSpeed = 3;

    private static Vector3 V(float x, float z) => new(x, 0, z);
    private static Vector3 Floor(float x, float z) => new(x, AircraftModel.FloorY, z);

    private static readonly LevelStage AlarmStage = new(V(-46, 30), -12, new Vector3(-41, 5, 20), new Vector3(-53, 1.5f, 50));
    private static readonly LevelStage ThiefStage = new(V(-40, 36), -40, new Vector3(-33, 5, 26), new Vector3(-52, 1, 50));
    private static readonly LevelStage SearchStage = new(V(8, 17), 55, new Vector3(0, 5, 12), new Vector3(19, 1.5f, 25));

    private static readonly RouteSpot[] None = Array.Empty<RouteSpot>();
    private static readonly Vector3[] NoPath = Array.Empty<Vector3>();

    // The terminal entrance (doors at x −60, front face at z 63).
    private static readonly Vector3 Entrance = V(AirportWorld.EntranceX, 58.5f);

    private static readonly LevelWorld[] Rows =
    {
        new(1, AlarmStage,
            new[] { V(-54, 53), Entrance + V(2, -1.5f) }, 1.8f,
            new[] { V(-58, 57), V(-48, 50), V(-30, 55), V(-14, 48), V(-16, 34), V(-34, 34), V(-52, 36), V(-64, 46) }, 2.4f, false,
            new[] { new RouteSpot(ZoneKind.Dodge, 2, 0.5f) }, null, 0, null, DestinationKind.Officer,
            "The prisoner bolts from the entrance past the east door and loops round the forecourt; one sidestep, no obstacle: cut across his loop."),
        new(2, new LevelStage(V(-2, 16), 65, new Vector3(-11, 5, 12), new Vector3(16, 1, 28)),
            NoPath, 0,
            new[] { V(10, 24), V(9, 33), V(14, 39), V(28, 41), V(46, 39), V(60, 35), V(61, 25), V(44, 15), V(22, 15) }, 2.5f, false,
            new[] { new RouteSpot(ZoneKind.Jump, 7, 0.5f) }, null, 0, null, DestinationKind.Officer,
            "A man by the aircraft's nose runs round nose, wing tip and tail and back under the port wing over a baggage belt; meet him at the nose."),
        new(3, SearchStage, NoPath, 0, NoPath, 0, false, None,
            Floor(AircraftModel.EconomyRows[3], AircraftModel.StarboardWallZ - 1.35f), 0, V(12, 14), DestinationKind.Officer,
            "Up the air stair and down the aisle: the bag lies under a starboard seat row in economy; carry it down to the officer by the police car."),
        new(4, ThiefStage, NoPath, 0,
            new[] { Entrance + V(4, -1.5f), V(-40, 52), V(-30, 56), V(-16, 50), V(-16, 34), V(-34, 34), V(-52, 34), V(-66, 44), V(-64, 54) }, 2.55f, true,
            new[] { new RouteSpot(ZoneKind.Slide, 3, 0.5f) }, null, 0, null, DestinationKind.Officer,
            "The thief runs from the lady past the east door, ducks under barrier tape and circles the forecourt; jump the tape or meet him on the far side."),
        new(5, new LevelStage(V(-10, 2), -40, new Vector3(-3.5f, 5, -5.5f), new Vector3(-24, 1, 20)),
            NoPath, 0,
            new[] { V(-28, 20), V(-48, 20), V(-48, 9), V(-34, 9), V(-34, 20), V(-34, 31), V(-14, 31), V(-14, 20) }, 2.6f, false,
            new[] { new RouteSpot(ZoneKind.Slide, 0, 0.55f), new RouteSpot(ZoneKind.Dodge, 6, 0.5f) }, null, 0, null, DestinationKind.Officer,
            "A man in the lane between the van rows cuts through the gaps between the vans and under barrier tape; the vans block the straight line."),
        new(6, SearchStage, NoPath, 0, NoPath, 0, false, None,
            Floor(AircraftModel.EconomyRows[6], AircraftModel.PortWallZ + 1.35f), 0, V(-2, 13), DestinationKind.DefuseOfficer,
            "The bomb, blinking, lies under a port seat row mid-cabin; take it down the stair to the bomb officer beyond the police car and confirm the defusal."),
        new(7, AlarmStage,
            new[] { Entrance + V(0, 1), V(-57, 52) }, 1.8f,
            new[] { V(-57, 52), V(-88, 52), V(-98, 40), V(-98, 8), V(-60, 4), V(-50, 14), V(-50, 36) }, 2.65f, false,
            new[] { new RouteSpot(ZoneKind.Dodge, 0, 0.55f), new RouteSpot(ZoneKind.Jump, 2, 0.5f), new RouteSpot(ZoneKind.Slide, 3, 0.45f) }, null, 0, null, DestinationKind.Officer,
            "A leaving passenger runs west past the side door, along the west fence over a belt and back by the road under tape; a wide loop to cut."),
        new(8, new LevelStage(V(10, 4), 50, new Vector3(3, 5, -3), new Vector3(24, 1, 16)),
            NoPath, 0,
            new[] { V(22, 15.5f), V(39, 15), V(44, 20), V(44, 25), V(26, 25), V(21, 20) }, 2.7f, false,
            new[] { new RouteSpot(ZoneKind.Jump, 0, 0.5f), new RouteSpot(ZoneKind.Slide, 3, 0.4f) }, null, 0, null, DestinationKind.Officer,
            "A man at the baggage carts runs a tight loop under the port wing: over a belt, round the engine, under tape; jump with him or lose him."),
        new(9, SearchStage, NoPath, 0, NoPath, 0, false, None,
            Floor(AircraftModel.RearGalleyX + 1.3f, AircraftModel.AisleZ + 0.9f), 90, V(4, 10), DestinationKind.Officer,
            "The handgun is in the rear galley at the far end of the aisle; the long walk back at cabin pace makes the time tight."),
        new(10, SearchStage, NoPath, 0, NoPath, 0, false, None,
            Floor(AircraftModel.CabinRearX - 0.55f, AircraftModel.PortWallZ + 1.15f), 0, V(-14, -8), DestinationKind.DisposalPad,
            "The bomb waits by the lavatory door in the rear galley; carry it out and across the road to the disposal pad beyond the barriers."),
        new(11, new LevelStage(V(-8, 0), -35, new Vector3(-1.5f, 5, -7.5f), new Vector3(-24, 1, 18)),
            NoPath, 0,
            new[] { V(-22, 20), V(-46, 20), V(-47, 9), V(-28, 9), V(-28, 20), V(-28, 31), V(-10, 31), V(-10, 20) }, 2.75f, false,
            new[] { new RouteSpot(ZoneKind.Jump, 0, 0.5f), new RouteSpot(ZoneKind.Slide, 2, 0.5f), new RouteSpot(ZoneKind.Dodge, 5, 0.5f) }, null, 0, null, DestinationKind.Officer,
            "The van-row man again, faster, on a figure through both rows with a belt, tape and a sidestep: read his next gap."),
        new(12, new LevelStage(V(2, 0), 60, new Vector3(-5, 5, -6), new Vector3(30, 1, 14)),
            NoPath, 0,
            new[] { V(40, 11), V(58, 13), V(62, 30), V(56, 38), V(40, 43), V(26, 42), V(12, 39), V(8, 30), V(10, 19), V(24, 11) }, 1.9f, true,
            new[] { new RouteSpot(ZoneKind.Slide, 1, 0.5f), new RouteSpot(ZoneKind.Jump, 9, 0.5f) }, null, 0, null, DestinationKind.Officer,
            "A man walks a long round of the whole aircraft from the far side; he never runs, but he starts far away and the clock is short."),
        new(13, ThiefStage, NoPath, 0,
            new[] { Entrance + V(4, -1.5f), V(-30, 56), V(-8, 50), V(0, 37), V(8, 30), V(9, 20), V(-16, 20), V(-46, 20), V(-50, 34), V(-66, 44), V(-62, 55) }, 2.85f, true,
            new[] { new RouteSpot(ZoneKind.Dodge, 1, 0.5f), new RouteSpot(ZoneKind.Jump, 5, 0.5f), new RouteSpot(ZoneKind.Slide, 6, 0.5f), new RouteSpot(ZoneKind.Jump, 8, 0.5f) }, null, 0, null, DestinationKind.Officer,
            "The fastest thief: from the lady past the doors, round the aircraft's nose, down the van lane over a belt and under tape, and back."),
    };

    public static IReadOnlyList<LevelWorld> All => Rows;

    /// <summary>The world of level <paramref name="level"/> (1 to 13); any other number plays level 1's.</summary>
    public static LevelWorld Of(int level) => level >= 1 && level <= Rows.Length ? Rows[level - 1] : Rows[0];
}
