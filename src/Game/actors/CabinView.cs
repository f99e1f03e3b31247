using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Game.Actors;

/// <summary>
/// While the dog is in the aircraft's cabin: the follow camera comes in closer and lower so the aisle reads,
/// and a side of the hull (outer skin, lining, windows) that stands between the camera and the dog is not drawn.
/// Outside, the camera goes back to its own distance and height and the whole hull is drawn.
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
    }

    private static void Show(List<MeshRenderer> side, bool on)
    {
        for (var i = 0; i < side.Count; i++) side[i].Enabled = on;
    }
}
