using System.Numerics;
using DogPatrol.Engine;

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

/// <summary>What the dog must find in a search level: none in a chase.</summary>
public enum ItemKind { None, Bag, Weapon, Bomb }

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

/// <summary>The levels' worlds, one row each, in level order; the level table pairs them with the rules rows.</summary>
public static class LevelWorlds
{
    /// <summary>The dog's run speed on the apron; prisoners run a little under it, so only a good line closes on them.</summary>
    public const float DogRunSpeed = 3;

    private static Vector3 V(float x, float z) => new(x, 0, z);
    private static Vector3 Floor(float x, float z) => new(x, AircraftModel.FloorY, z);

    private static readonly LevelStage AlarmStage = new(V(-46, 30), -12, new Vector3(-45, 6.5f, 33), new Vector3(-58, 1.5f, 54));
    private static readonly LevelStage ThiefStage = new(V(-40, 36), -40, new Vector3(-33, 5, 26), new Vector3(-52, 1, 50));

    /// <summary>A stage whose opening shot stands behind and above the dog, looking where it faces.</summary>
    private static LevelStage Behind(float x, float z, float yaw)
    {
        var f = new Vector3(MathF.Sin(yaw * EngineMath.Deg2Rad), 0, MathF.Cos(yaw * EngineMath.Deg2Rad));
        var dog = V(x, z);
        return new LevelStage(dog, yaw, dog - f * 6 + new Vector3(0, 3.5f, 0), dog + f * 10 + new Vector3(0, 0.2f, 0));
    }

    private static readonly RouteSpot[] None = Array.Empty<RouteSpot>();
    private static readonly Vector3[] NoPath = Array.Empty<Vector3>();

    // The terminal entrance (doors at x −60, front face at z 63; canopy posts at x −67.4 and −52.6).
    private static readonly Vector3 Entrance = V(AirportWorld.EntranceX, 58.5f);

    private static RouteSpot Jump(int segment, float along = 0.5f) => new(ZoneKind.Jump, segment, along);
    private static RouteSpot Slide(int segment, float along = 0.5f) => new(ZoneKind.Slide, segment, along);
    private static RouteSpot Dodge(int segment, float along = 0.5f) => new(ZoneKind.Dodge, segment, along);

    // The big loop round the apron: along the terminal front, down the east side, west behind the road, up the west side.
    private static readonly Vector3 FrontWest = V(-100, 58.5f), FrontEast = V(66, 58.5f), EastTop = V(70, 52), EastFoot = V(70, -18), WestFoot = V(-102, -18), WestTop = V(-103, 52);

    // Out of the lane between the van rows and on west to the fence, then down the west side and back along the road.
    private static readonly Vector3[] VanLaneRun = { V(-14, 19.5f), V(-50, 19.5f), V(-100, 19.5f), V(-103, -15), V(-64, -18), V(-64, 4), V(-10, 4), V(-10, 19.5f) };

    private static readonly LevelWorld[] Rows =
    {
        new(1, new LevelStage(V(-88, 52), 95, new Vector3(-45, 6.5f, 33), new Vector3(-58, 1.5f, 54)),
            new[] { V(-54, 49), Entrance + V(2, 0) }, 1.8f,
            new[] { Entrance + V(2, 0), V(-20, 58.5f), V(20, 58.5f), FrontEast, EastTop, EastFoot, WestFoot, WestTop, FrontWest }, 2.6f, false,
            new[] { Jump(0, 0.6f), Slide(1, 0.55f), Dodge(4, 0.3f) }, null, 0, null, DestinationKind.Officer,
            "The man with the goods bolts east along the terminal front, over a belt and under tape, and on round the apron; the dog starts west of him: run him down behind."),
        new(2, Behind(-100, 36, 90),
            NoPath, 0,
            new[] { V(14, 38), V(22, 40), V(62, 40), V(66, 33), V(66, 10), V(66, -18), V(-12, -18), V(-12, 20), V(2, 30) }, 2.6f, false,
            new[] { Jump(1, 0.35f), Slide(1, 0.75f), Jump(4, 0.2f) }, null, 0, null, DestinationKind.Officer,
            "A man by the aircraft's nose runs off along its starboard side over a belt and under tape, round the tail and south; follow his line, jump what he jumps."),
        new(3, Behind(-12, 40, 130), NoPath, 0, NoPath, 0, false, None,
            Floor(AircraftModel.EconomyRows[12], AircraftModel.StarboardWallZ - 1.35f), 0, V(-21, -9), DestinationKind.Officer,
            "Run across the apron, up the air stair and down the aisle: the bag lies under a starboard seat row at the back of economy; carry it to the officer by the far police car, across the road."),
        new(4, new LevelStage(V(5, 56), -90, new Vector3(-33, 5, 26), new Vector3(-52, 1, 50)), NoPath, 0,
            new[] { Entrance + V(4, -1.5f), V(-64, 58.5f), FrontWest, WestTop, WestFoot, V(-64, -18), V(-64, 40), V(-57, 52) }, 2.55f, true,
            new[] { Jump(1, 0.5f), Slide(3, 0.4f), Jump(5, 0.4f) }, null, 0, null, DestinationKind.Officer,
            "The thief runs from the lady west along the terminal front and down the west fence, over belts and under tape; he has a head start, so keep the straightest line."),
        new(5, Behind(70, 4, -90),
            NoPath, 0,
            VanLaneRun, 2.6f, false,
            new[] { Dodge(0, 0.5f), Jump(1, 0.4f), Slide(1, 0.8f) }, null, 0, null, DestinationKind.Officer,
            "A man in the lane between the van rows bolts west out of the lane past a cone, over a belt and under tape, all the way to the west fence: stay on his heels."),
        new(6, Behind(-14, 44, 125), NoPath, 0, NoPath, 0, false, None,
            Floor(AircraftModel.EconomyRows[11], AircraftModel.PortWallZ + 1.35f), 0, V(-8, 2), DestinationKind.DefuseOfficer,
            "The bomb, blinking, lies under a port seat row at the back of the cabin; take it down the stair to the bomb officer beyond the police car and confirm the defusal."),
        new(7, new LevelStage(V(24, 60), -95, new Vector3(-45, 6.5f, 33), new Vector3(-58, 1.5f, 54)),
            new[] { Entrance + V(0, 0), V(-62, 50) }, 1.8f,
            new[] { V(-62, 50), V(-66, 40), V(-66, 8), V(-66, -18), WestFoot, WestTop, FrontWest, V(-72, 58.5f) }, 2.6f, false,
            new[] { Dodge(0, 0.5f), Jump(1, 0.4f), Slide(2, 0.5f), Jump(4, 0.5f) }, null, 0, null, DestinationKind.Officer,
            "A leaving passenger runs south from the entrance, over a belt, under tape across the road and round the west side; the dog starts far east along the terminal front and must run him down."),
        new(8, Behind(-60, 8, 85),
            NoPath, 0,
            new[] { V(12, 14), V(64, 14), V(66, 26), V(66, 40), V(20, 40), V(10, 37), V(10, 16) }, 2.6f, false,
            new[] { Jump(0, 0.3f), Slide(0, 0.7f), Jump(3, 0.5f), Dodge(4, 0.5f) }, null, 0, null, DestinationKind.Officer,
            "A man at the baggage carts runs east under the port wing over a belt and under tape, round the tail and back along the starboard side: stay on his heels round the aircraft."),
        new(9, Behind(-10, 8, 60), NoPath, 0, NoPath, 0, false, None,
            Floor(AircraftModel.RearGalleyX + 1.3f, AircraftModel.AisleZ + 0.9f), 90, V(4, 10), DestinationKind.Officer,
            "The handgun is in the rear galley at the far end of the aisle; the long walk back at cabin pace makes the time tight."),
        new(10, Behind(17, 20, 30), NoPath, 0, NoPath, 0, false, None,
            Floor(AircraftModel.RearGalleyX + 0.5f, AircraftModel.PortWallZ + 1.15f), 0, V(13, 20), DestinationKind.DisposalPad,
            "The bomb waits in the rear galley and the clock is short: straight up the stair, down the aisle and back, to the disposal pad by the stair."),
        new(11, Behind(74, -10, -80),
            NoPath, 0,
            VanLaneRun, 2.62f, false,
            new[] { Dodge(0, 0.5f), Jump(1, 0.3f), Slide(1, 0.6f), Jump(1, 0.9f), Slide(2, 0.5f) }, null, 0, null, DestinationKind.Officer,
            "The van-row man again, faster, on the same run west with two belts and two tapes: every detour loses him."),
        new(12, Behind(-98, -18, 70),
            NoPath, 0,
            new[] { V(40, 11), V(62, 12), V(66, 30), V(60, 40), V(40, 43), V(22, 42), V(10, 38), V(10, 28), V(10, 14), V(24, 11) }, 2.6f, true,
            new[] { Slide(1, 0.5f), Jump(4, 0.5f), Jump(8, 0.5f) }, null, 0, null, DestinationKind.Officer,
            "A man walks a brisk round of the whole aircraft from its far side; he never runs, but the dog starts in the south-west corner and must cut him off."),
        new(13, new LevelStage(V(5, 56), -90, new Vector3(-33, 5, 26), new Vector3(-52, 1, 50)), NoPath, 0,
            new[] { Entrance + V(4, -1.5f), V(-64, 58.5f), FrontWest, WestTop, WestFoot, V(-64, -18), V(-64, 40), V(-57, 52) }, 2.62f, true,
            new[] { Jump(1, 0.3f), Slide(1, 0.7f), Jump(3, 0.3f), Slide(3, 0.7f), Dodge(4, 0.5f), Jump(5, 0.5f) }, null, 0, null, DestinationKind.Officer,
            "The fastest thief on the longest line: west along the front and down the west fence with belts and tape one after another; every detour loses him."),
    };

    public static IReadOnlyList<LevelWorld> All => Rows;

}
