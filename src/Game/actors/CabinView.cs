using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Game.Actors;

/// <summary>
/// While the dog is in the aircraft's cabin: the follow camera comes in closer and lower so the aisle reads,
/// and a side of the hull (outer skin, lining, windows) that stands between the camera and the dog is not drawn.
/// Outside, the camera goes back to its own distance and height and the whole hull is drawn.
/// The cabin's inside (seats, floor, lights) is left undrawn while no camera can see it: each camera out of the
/// hull's box whose view misses the open door, or that stands on the cabin's side of the door's plane.
/// The other way round, the world outside (apron, terminal, vehicles, the aircraft's own wings and stair) is left
/// undrawn while every camera is inside the cabin looking away from the door: walls, windows and ceiling hide it.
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

    /// <summary>What lies outside the aircraft: seen from inside the cabin only through the open door.</summary>
    public readonly List<MeshRenderer> exterior = new();

    /// <summary>The hull's outer skin (of the side lists): from inside the cabin the lining hides it, as it hides the world.</summary>
    public readonly List<MeshRenderer> skin = new();

    /// <summary>The walls' inner faces (of the side lists): the skin hides them from outside, so they are drawn only
    /// while some of the cabin's inside is.</summary>
    public readonly List<MeshRenderer> walls = new();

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

    protected override void Started()
    {
        Capture();
        // Measured once, before play: the first look through the door must not allocate.
        MeasurePieces();
    }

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
        // Every camera counts, shown or not, so switching to another never shows a frame without the cabin.
        var cameras = Runtime.ComponentsOf<Camera>();
        // Through the door the far wall shows behind the seats; from anywhere else out of the hull the skin hides both.
        if (interior.Count > 0 && !ShowInterior(cameras)) Show(walls, false);
        if (exterior.Count > 0)
        {
            var outside = false;
            for (var i = 0; i < cameras.Count && !outside; i++)
            {
                var c = cameras[i];
                if (c.IsDestroyed) continue;
                outside = ExteriorSeen(c.Transform.Position, c.Transform.Forward, c.FieldOfView);
            }
            Show(exterior, outside);
            // A side left out for the camera beyond it stays out either way.
            if (!outside) Show(skin, false);
        }
    }

    /// <summary>
    /// The cabin's inside: all of it while the dog is in it or a camera is in the hull's box; from outside only the
    /// stretches of it that lie within the cone from a camera through the open door; else none. True when any is drawn.
    /// </summary>
    private bool ShowInterior(IReadOnlyList<Camera> cameras)
    {
        var all = DogInCabin;
        var through = 0;
        for (var i = 0; i < cameras.Count && !all; i++)
        {
            var c = cameras[i];
            if (c.IsDestroyed || !InteriorSeen(c.Transform.Position, c.Transform.Forward, c.FieldOfView)) continue;
            if (InHull(c.Transform.Position) || Vector3.Distance(c.Transform.Position, doorCentre) < 2 * doorRadius) all = true;
            else if (through < _throughDoor.Length) _throughDoor[through++] = c.Transform.Position;
            else all = true;
        }
        if (all || through == 0)
        {
            Show(interior, all);
            return all;
        }
        if (_pieces.Count != interior.Count) MeasurePieces();
        var any = false;
        for (var k = 0; k < interior.Count; k++)
        {
            var on = false;
            for (var i = 0; i < through && !on; i++) on = ThroughDoor(_throughDoor[i], _pieces[k].Centre, _pieces[k].Radius);
            interior[k].Enabled = on;
            any |= on;
        }
        return any;
    }

    private readonly Vector3[] _throughDoor = new Vector3[4];
    private readonly List<(Vector3 Centre, float Radius)> _pieces = new();

    private bool InHull(Vector3 cam)
    {
        var min = hullMin - new Vector3(BoxMargin);
        var max = hullMax + new Vector3(BoxMargin);
        return cam.X >= min.X && cam.X <= max.X && cam.Y >= min.Y && cam.Y <= max.Y && cam.Z >= min.Z && cam.Z <= max.Z;
    }

    // A sphere round each stretch of the cabin's inside, in the world (they stand still with the aircraft).
    private void MeasurePieces()
    {
        _pieces.Clear();
        foreach (var r in interior)
        {
            if (r.Mesh is not { } mesh || mesh.VertexCount == 0)
            {
                _pieces.Add((r.Transform.Position, float.PositiveInfinity));
                continue;
            }
            var (min, max) = mesh.Bounds();
            var world = r.Transform.WorldMatrix;
            var a = Vector3.Transform(min, world);
            var b = Vector3.Transform(max, world);
            _pieces.Add(((a + b) / 2, Vector3.Distance(a, b) / 2));
        }
    }

    /// <summary>
    /// Whether any of a sphere in the cabin may show to a camera out of the hull through the open door: within the
    /// cone from the camera round the door's opening, with some slack.
    /// </summary>
    public bool ThroughDoor(Vector3 cam, Vector3 centre, float radius)
    {
        var toDoor = doorCentre - cam;
        var toPiece = centre - cam;
        float dDoor = toDoor.Length(), dPiece = toPiece.Length();
        if (dDoor <= doorRadius || dPiece <= radius || !float.IsFinite(radius)) return true;
        var reach = MathF.Asin(Math.Min(1, doorRadius / dDoor)) + MathF.Asin(Math.Min(1, radius / dPiece)) + DoorSlack * EngineMath.Deg2Rad;
        var off = MathF.Acos(Math.Clamp(Vector3.Dot(toDoor / dDoor, toPiece / dPiece), -1, 1));
        if (off > reach) return false;
        // A look through the door at a slant meets the cabin's far wall after some way along it: what lies farther
        // along the cabin than that is behind the wall.
        var n = Vector3.Normalize(doorOutward);
        var d = toDoor / dDoor;
        var inward = -Vector3.Dot(d, n);
        if (inward <= 1e-3f) return true;
        var depth = MathF.Abs(Vector3.Dot(cabinMax - cabinMin, n));
        var along = (d + inward * n).Length() / inward * depth;
        var offset = centre - doorCentre;
        var aside = (offset - Vector3.Dot(offset, n) * n).Length();
        // From far off the door is a few pixels wide: only what stands just inside it shows through.
        if (dDoor > FarDoorDistance) along = MathF.Min(along, FarDoorReach);
        return aside <= along + doorRadius + radius + WallSlack;
    }

    private const float WallSlack = 0.5f;

    // Beyond this distance the open door is under about 20 pixels across in a 720-line view.
    private const float FarDoorDistance = 40, FarDoorReach = 3;

    private const float DoorSlack = 4;

    /// <summary>
    /// Whether a camera there, looking that way with that vertical angle of view, may see anything outside the
    /// aircraft: always from outside the cabin, from inside only with the open door in its view.
    /// </summary>
    public bool ExteriorSeen(Vector3 cam, Vector3 forward, float fieldOfView)
    {
        // Inside the walls by some slack, so a camera that moves a little after this has run is still inside
        // (less under the ceiling, where the close cabin camera rides).
        var slack = new Vector3(BoxMargin, 0.1f, BoxMargin);
        var min = cabinMin + slack;
        var max = cabinMax - slack;
        if (cam.X < min.X || cam.X > max.X || cam.Y < min.Y || cam.Y > max.Y || cam.Z < min.Z || cam.Z > max.Z) return true;
        return DoorInView(cam, forward, fieldOfView);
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
        return DoorInView(cam, forward, fieldOfView);
    }

    /// <summary>Whether the open door may show in a view from there, that way, with that vertical angle of view.</summary>
    private bool DoorInView(Vector3 cam, Vector3 forward, float fieldOfView)
    {
        var toDoor = doorCentre - cam;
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
