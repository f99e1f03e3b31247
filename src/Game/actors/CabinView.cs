using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Game.Actors;

/// <summary>
/// While the dog is in the aircraft's cabin: the follow camera comes in closer and lower so the aisle reads,
/// and a side of the hull (outer skin, lining, windows) that stands between the camera and the dog is not drawn.
/// Outside, the camera goes back to its own distance and height and the whole hull is drawn.
/// The cabin's inside (seats, floor, lights) is left undrawn while no camera can see it: each camera out of the
/// hull's box whose view misses the open door, or that stands on the cabin's side of the door's plane.
/// </summary>
public sealed class CabinView : Script
{
    public Transform? dog;
    public FollowCamera? follow;

    /// <summary>The cabin's inside (floor to ceiling); the dog counts as in it while its feet are in this box.</summary>
    public Vector3 cabinMin, cabinMax;

    public float cabinDistance = 2.4f;
    public float cabinHeight = 1.1f;

    /// <summary>Rate (per second) at which distance and height ease between the outside and cabin values.</summary>
    public float blend = 4;

    /// <summary>The fastest (units per second) the distance and height change.</summary>
    public float maxSpeed = 8;

    public readonly List<MeshRenderer> portSide = new();
    public readonly List<MeshRenderer> starboardSide = new();

    /// <summary>The cabin's inside: seen only from within the hull's box or through the open door.</summary>
    public readonly List<MeshRenderer> interior = new();

    /// <summary>A box round the whole hull; a camera inside it may see the cabin whichever way it looks.</summary>
    public Vector3 hullMin, hullMax;

    /// <summary>The middle of the open door, the radius of a sphere round its opening, and the way it faces out.</summary>
    public Vector3 doorCentre, doorOutward = -Vector3.UnitZ;
    public float doorRadius = 1.3f;

    // Slack for a camera that moves after this has run, in units and degrees; and the widest window allowed for.
    private const float BoxMargin = 0.6f, ViewMargin = 10, WidestAspect = 3;

    // The door's opening follows the curved skin, a little inside the plane through its middle.
    private const float DoorDepth = 0.5f;

    private float _outsideDistance, _outsideHeight;
    private bool _captured;

    public bool DogInCabin { get; private set; }

    protected override void Started() => Capture();

    private void Capture()
    {
        if (_captured || follow is null) return;
        _outsideDistance = follow.distance;
        _outsideHeight = follow.height;
        _captured = true;
    }

    // Before the follow camera places itself, so the changed distance applies in the same frame.
    protected override void EveryFrame()
    {
        if (dog is null || follow is null) return;
        Capture();
        var p = dog.Position;
        DogInCabin = p.X >= cabinMin.X && p.X <= cabinMax.X && p.Z >= cabinMin.Z && p.Z <= cabinMax.Z && p.Y >= cabinMin.Y - 0.3f && p.Y <= cabinMax.Y;
        var k = Math.Clamp(blend * Time.DeltaTimeF, 0, 1);
        var most = maxSpeed * Time.DeltaTimeF;
        follow.distance = Ease(follow.distance, DogInCabin ? cabinDistance : _outsideDistance, k, most);
        follow.height = Ease(follow.height, DogInCabin ? cabinHeight : _outsideHeight, k, most);
    }

    // Eased, but never faster than a fixed speed, so a camera held close (at the door) pulls back without a jump.
    private static float Ease(float from, float to, float k, float most) =>
        from + Math.Clamp((to - from) * k, -most, most);

    protected override void AfterEveryFrame()
    {
        var cam = Transform.Position;
        // A side hides only while the dog is inside and the camera is out beyond that wall.
        Show(portSide, !(DogInCabin && cam.Z < cabinMin.Z));
        Show(starboardSide, !(DogInCabin && cam.Z > cabinMax.Z));
        if (interior.Count == 0) return;
        // Every camera counts, shown or not, so switching to another never shows a frame without the cabin.
        var seen = DogInCabin;
        var cameras = Runtime.ComponentsOf<Camera>();
        for (var i = 0; i < cameras.Count && !seen; i++)
        {
            var c = cameras[i];
            if (c.IsDestroyed) continue;
            seen = InteriorSeen(c.Transform.Position, c.Transform.Forward, c.FieldOfView);
        }
        Show(interior, seen);
    }

    /// <summary>Whether a camera there, looking that way with that vertical angle of view, may see the cabin's inside.</summary>
    public bool InteriorSeen(Vector3 cam, Vector3 forward, float fieldOfView)
    {
        var min = hullMin - new Vector3(BoxMargin);
        var max = hullMax + new Vector3(BoxMargin);
        if (cam.X >= min.X && cam.X <= max.X && cam.Y >= min.Y && cam.Y <= max.Y && cam.Z >= min.Z && cam.Z <= max.Z) return true;
        var toDoor = doorCentre - cam;
        // Behind the door's plane (the cabin's side) the door shows nothing of the inside to a camera out of the hull.
        if (Vector3.Dot(toDoor, doorOutward) >= DoorDepth) return false;
        var distance = toDoor.Length();
        if (distance <= doorRadius || forward.LengthSquared() < 1e-12f) return true;
        // The view's corner, for any window up to the widest allowed, plus the door's own size and the slack.
        var halfHeight = MathF.Tan(Math.Clamp(fieldOfView, 1, 179) * EngineMath.Deg2Rad / 2);
        var halfCorner = MathF.Atan(halfHeight * MathF.Sqrt(1 + WidestAspect * WidestAspect));
        var reach = halfCorner + MathF.Asin(Math.Min(1, doorRadius / distance)) + ViewMargin * EngineMath.Deg2Rad;
        var off = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(forward), toDoor / distance), -1, 1));
        return off <= reach;
    }

    private static void Show(List<MeshRenderer> side, bool on)
    {
        for (var i = 0; i < side.Count; i++) side[i].Enabled = on;
    }
}
