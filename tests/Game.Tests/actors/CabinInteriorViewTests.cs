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
}
