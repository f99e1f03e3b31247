using System.Numerics;
using DogPatrol.Game.Actors;
using DogPatrol.Game.Content;

namespace DogPatrol.Game.Tests.Actors;

/// <summary>The cabin's inside is left undrawn only where no camera can see it: out of the hull and not through the door.</summary>
public sealed class CabinInteriorViewTests
{
    private static CabinView View() => new()
    {
        hullMin = AircraftModel.HullMin,
        hullMax = AircraftModel.HullMax,
        doorCentre = AircraftModel.DoorCentre,
        doorRadius = AircraftModel.DoorRadius,
        doorOutward = -Vector3.UnitZ,
        cabinMin = AircraftModel.CabinMin,
        cabinMax = AircraftModel.CabinMax,
    };

    private static readonly Vector3 Door = AircraftModel.DoorCentre;

    public static TheoryData<string, Vector3, Vector3, float, bool> Cases => new()
    {
        // Inside the hull any way it looks: the seats and floor are all round it.
        { "in the aisle, looking at the nose", new Vector3(30, 3.3f, 30), -Vector3.UnitX, 55, true },
        { "in the aisle, looking at the tail", new Vector3(30, 3.3f, 30), Vector3.UnitX, 55, true },
        { "in the doorway, looking out", Door + new Vector3(0, 0, 0.3f), -Vector3.UnitZ, 55, true },
        // Out on the port side: only with the door in the view, at the edge of a wide window too.
        { "on the apron facing the door", Door - new Vector3(0, 1, 14), Vector3.UnitZ, 55, true },
        { "on the apron, the door far at the side", Door + new Vector3(14, -1, -10), Vector3.Normalize(new Vector3(-1, 0, -0.25f)), 55, true },
        { "a few steps down the stair, looking down it", Door - new Vector3(0, 0.8f, 2.5f), -Vector3.UnitZ, 72, false },
        { "on the stair top, looking back in", Door - new Vector3(0, 0.2f, 1.3f), Vector3.UnitZ, 72, true },
        { "on the apron facing away", Door - new Vector3(0, 1, 14), -Vector3.UnitZ, 55, false },
        { "high over the port side, looking down at the door", Door + new Vector3(0, 25, -12), Vector3.Normalize(new Vector3(0, -25, 12)), 55, true },
        // The door faces port: from starboard, above the hull or past the ends nothing of the inside shows.
        { "starboard apron, facing the hull", new Vector3(25, 3, 45), -Vector3.UnitZ, 55, false },
        { "straight above the hull, looking down", new Vector3(30, 30, 30), -Vector3.UnitY, 55, false },
        { "behind the tail on the axis, looking along it", new Vector3(70, 3.4f, 30), -Vector3.UnitX, 55, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheInsideIsDrawnWhereverItMayBeSeen(string where, Vector3 cam, Vector3 forward, float fov, bool seen)
    {
        Assert.True(View().InteriorSeen(cam, forward, fov) == seen, where);
    }

    public static TheoryData<string, Vector3, Vector3, float, bool> Outside => new()
    {
        // In the aisle the walls, windows and ceiling hide the world, unless the open door is in the view.
        { "in the aisle, looking at the tail", new Vector3(30, 3.6f, 30), Vector3.UnitX, 55, false },
        { "close under the ceiling, looking at the tail", new Vector3(27.6f, 4.5f, 30), Vector3.Normalize(new Vector3(0.9f, -0.42f, 0)), 55, false },
        { "in the aisle, looking at the nose and the door", new Vector3(30, 3.6f, 30), -Vector3.UnitX, 55, true },
        { "by the door, looking out of it", Door + new Vector3(1.2f, 0, 1.5f), -Vector3.UnitZ, 55, true },
        { "by the door, looking aft", Door + new Vector3(1.2f, 0, 1.5f), Vector3.UnitX, 55, false },
        // A camera at a wall, or out of the cabin (behind a hull side that is not drawn), sees the world.
        { "against the starboard wall", new Vector3(30, 3.6f, AircraftModel.StarboardWallZ - 0.2f), Vector3.UnitX, 55, true },
        { "out over the stair", Door - new Vector3(0, 0, 2), Vector3.UnitX, 55, true },
        { "on the apron", new Vector3(0, 5, 0), Vector3.UnitX, 55, true },
    };

    [Theory]
    [MemberData(nameof(Outside))]
    public void TheWorldOutsideIsDrawnWhereverItMayBeSeen(string where, Vector3 cam, Vector3 forward, float fov, bool seen)
    {
        Assert.True(View().ExteriorSeen(cam, forward, fov) == seen, where);
    }

    public static TheoryData<string, Vector3, Vector3, float, bool> ThroughTheDoor => new()
    {
        // From the apron square to the door: the rows just inside it and the far wall behind them show...
        { "the rows inside the door, seen from the apron", Door - new Vector3(0, 1, 14), new Vector3(Door.X + 1, 3, 31), 1.5f, true },
        { "the far wall across from the door", Door - new Vector3(0, 1, 14), new Vector3(Door.X, 3.5f, AircraftModel.StarboardWallZ), 1.2f, true },
        // ...the rear of the cabin, off to the side of the opening, does not.
        { "the rear galley, seen from the apron", Door - new Vector3(0, 1, 14), new Vector3(40, 3, 30), 1.5f, false },
        { "the middle rows, seen from the apron", Door - new Vector3(0, 1, 14), new Vector3(30, 3, 30), 1.5f, false },
        // Seen from far along the hull toward the tail, the door looks aft into the cabin.
        { "the middle rows, from off the nose at the side", Door + new Vector3(-20, 0, -8), new Vector3(30, 3, 31), 1.5f, true },
        // From far off at a slant the look through the door meets the far wall a few rows along: the rear is behind it.
        { "the rows by the door, from the far south-west corner", new Vector3(-103, 3.5f, -20), new Vector3(21, 3, 30), 1.5f, true },
        { "the middle rows, from the far south-west corner", new Vector3(-103, 3.5f, -20), new Vector3(27, 3, 30), 1.5f, false },
        { "the rear galley, from the far south-west corner", new Vector3(-103, 3.5f, -20), new Vector3(40, 3, 30), 1.5f, false },
        // Close to the door every piece may show.
        { "the rear galley, from the stair top", Door - new Vector3(0, 0, 1), new Vector3(40, 3, 30), 1.5f, true },
    };

    [Theory]
    [MemberData(nameof(ThroughTheDoor))]
    public void FromOutsideOnlyThePiecesInLineWithTheDoorAreDrawn(string what, Vector3 cam, Vector3 centre, float radius, bool seen)
    {
        Assert.True(View().ThroughDoor(cam, centre, radius) == seen, what);
    }
}
