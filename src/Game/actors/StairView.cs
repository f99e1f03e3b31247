using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Game.Actors;

/// <summary>
/// While the dog is on the aircraft's air stair, the follow camera stands out beside the stair and above
/// it, so the apron ahead (and what the pointer points at) is in the picture, instead of trailing back into
/// the doorway. Leaving the door, the camera first comes out close behind the dog; once it is out of the hull
/// it swings to the side. The swing fades in along the first steps down and out again past the stair's
/// foot and at the top, so the camera is back behind the dog before it walks in through the door.
/// </summary>
public sealed class StairView : Script
{
    public Transform? dog;
    public FollowCamera? follow;

    /// <summary>Where the stair meets the ground, and the middle of the door sill at its top.</summary>
    public Vector3 foot, top;

    public float width = 1.4f;

    /// <summary>The side of the stair the camera stands on (a unit vector across the stair).</summary>
    public Vector3 side = Vector3.UnitX;

    /// <summary>Distance out from the door that the hull's outer face lies; the camera keeps beyond it.</summary>
    public float hullFace = 0.15f;

    /// <summary>How far short of the hull's face the camera stays.</summary>
    public float clearance = 0.3f;

    /// <summary>How far out of the hull the camera must be before the swing is fully free.</summary>
    public float outOfHull = 0.25f;

    /// <summary>
    /// How far (degrees) the camera looks off the way down the stair, turned away from <see cref="side"/>: enough
    /// to take in the apron toward the nose, little enough that the stick pushed up still runs the dog down.
    /// </summary>
    public float turn = 25;

    /// <summary>The camera's farthest horizontal distance from the dog; nearer where the hull leaves less room.</summary>
    public float reach = 7;

    /// <summary>Height above the dog: a base, and a slope with the distance, so far things stay in the picture.</summary>
    public float lift = 1.1f, pitch = 20;

    /// <summary>How far above the dog the camera looks, so the dog sits low in the picture and the apron above it.</summary>
    public float lookUp = 1.0f;

    /// <summary>
    /// The angle of view beside the stair (vertical, degrees): wider than in play, since the hull keeps the camera
    /// close, and the dog and the far apron must both be in the picture.
    /// </summary>
    public float wideView = 72;

    private float _normalView = -1;

    /// <summary>The follow distance while the camera comes out of the door behind the dog.</summary>
    public float doorDistance = 0.6f, doorHeight = 0.7f;

    /// <summary>The fastest the swing carries the camera, in units per second.</summary>
    public float swingSpeed = 12;

    /// <summary>How far inside the door, walking out, the camera starts closing up; and how fast (per second).</summary>
    public float doorApproach = 1.2f, closeRate = 7;

    /// <summary>Length of the fades at the top (from the door) and beyond the foot.</summary>
    public float fadeAtTop = 0.9f, fadeBeyondFoot = 2.5f;

    /// <summary>Per second: how fast the swing follows its wanted amount.</summary>
    public float rate = 4;

    private float _weight;
    private float _closing = float.MaxValue, _closingHeight = float.MaxValue;

    /// <summary>How far the camera is swung out beside the stair now (0 not at all, 1 fully).</summary>
    public float Weight => _weight;

    /// <summary>Whether the dog is on the stair or just off its ends.</summary>
    public bool DogOnStair { get; private set; }

    private Vector3 Down
    {
        get
        {
            var d = foot - top;
            d.Y = 0;
            return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : -Vector3.UnitZ;
        }
    }

    /// <summary>How far a point is out of the door, along the way down the stair (negative inside the aircraft).</summary>
    public float OutOfDoor(Vector3 p) => Vector3.Dot(p - top, Down);

    // After the cabin view has set the follow distance, before the follow camera places itself.
    protected override void EveryFrame()
    {
        if (dog is null || follow is null) return;
        var down = Down;
        var p = dog.Position;
        var run = MathF.Max(0.1f, OutOfDoor(foot));
        var along = OutOfDoor(p);
        var across = MathF.Abs(Vector3.Dot(p - top, side));
        DogOnStair = across < width / 2 + 0.6f && along > -0.3f && along < run + fadeBeyondFoot;

        var wanted = 0f;
        if (DogOnStair)
            wanted = Smooth(along / fadeAtTop) * (1 - Smooth((along - run) / fadeBeyondFoot));
        // Only on the way down: climbing, the camera trails behind as usual, so the stick pushed up climbs.
        var heading = dog.Forward;
        heading.Y = 0;
        if (heading.LengthSquared() > 1e-6f) wanted *= Smooth((Vector3.Dot(Vector3.Normalize(heading), down) - 0.1f) / 0.5f);

        var cam = Transform.Position;
        var face = hullFace + clearance;
        // How far the camera itself is out beyond the hull's face (the swing's own spot stands farther out).
        var camOut = OutOfDoor(cam) - hullFace;
        // Until the camera itself is out of the hull the swing waits, and the camera closes up behind the dog,
        // from a step inside the door on, so it follows the dog out instead of staying in the doorway.
        var outward = Vector3.Dot(dog.Forward, down) > 0.3f;
        var atDoor = across < width / 2 + 0.6f && along > -doorApproach && along < run;
        if (atDoor && (outward || along > 0) && camOut < outOfHull)
        {
            // Its own eased distance, so the cabin view's easing back out cannot hold it off.
            var c = Math.Clamp(closeRate * Time.DeltaTimeF, 0, 1);
            _closing = EngineMath.Lerp(MathF.Min(_closing, follow.distance), doorDistance, c);
            follow.distance = MathF.Min(follow.distance, _closing);
            // Low enough to pass under the door's lintel without the view being pulled in.
            _closingHeight = EngineMath.Lerp(MathF.Min(_closingHeight, follow.height), doorHeight, c);
            follow.height = MathF.Min(follow.height, _closingHeight);
        }
        else (_closing, _closingHeight) = (follow.distance, follow.height);
        var k = Math.Clamp(rate * Time.DeltaTimeF, 0, 1);
        // Behind the dog and to the side, looking down the stair and out over the apron; as far back as the
        // hull leaves room, so near the door the camera is close, and it draws back as the dog goes down.
        var a = turn * EngineMath.Deg2Rad;
        var view = down * MathF.Cos(a) - side * MathF.Sin(a);
        var room = MathF.Max(0, (along - face) / Vector3.Dot(view, down));
        var r = MathF.Min(reach, room);
        var spot = p - view * r + Vector3.UnitY * (lift + r * MathF.Tan(pitch * EngineMath.Deg2Rad));

        var next = EngineMath.Lerp(_weight, wanted, k);
        if (camOut < outOfHull) next = MathF.Min(next, Math.Clamp(camOut / outOfHull, 0, 1));
        // However far the camera has to swing, it never moves faster than a fixed speed.
        var gap = MathF.Max(1, Vector3.Distance(spot, cam));
        var most = swingSpeed * Time.DeltaTimeF / gap / 1.5f;
        _weight = Math.Clamp(next, _weight - most, _weight + most);
        if (_weight < 1e-3f && wanted == 0) _weight = 0;
        follow.vantage = spot;
        if (GameObject.GetComponent<Camera>() is { } lens)
        {
            if (_normalView < 0) _normalView = lens.FieldOfView;
            lens.FieldOfView = EngineMath.Lerp(_normalView, wideView, Smooth(_weight));
        }
        follow.vantageLook = Vector3.UnitY * lookUp;
        follow.vantageWeight = Smooth(_weight);
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }
}
