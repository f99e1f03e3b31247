using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Game.Content;

/// <summary>
/// Makes the static colliders of a set piece, one small object each under a holder, so the dog, the camera
/// and anything that plans routes all meet the same solid world.
/// </summary>
internal sealed class Solids
{
    /// <summary>
    /// The jump lifts the dog's capsule to about 3.8 to 5.2 above where it stands, so anything it must not
    /// hop over reaches at least this high; only the low obstacles (belts, tape, cones) stay low.
    /// </summary>
    public const float JumpProofHeight = 6.5f;

    private readonly GameObject _root;
    private int _count;

    public Solids(GameObject parent, string name) => _root = parent.CreateChild(name);

    public GameObject Root => _root;

    public int Count => _count;

    /// <summary>A box standing on <paramref name="baseY"/>, its footprint centred at (x, z), turned by yaw.</summary>
    public GameObject Box(string name, Vector3 footprintCentre, Vector3 size, float yaw = 0, float pitch = 0)
    {
        var go = _root.CreateChild(name);
        go.Transform.Position = footprintCentre + new Vector3(0, size.Y / 2, 0);
        go.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
        go.AddComponent(new BoxCollider { Size = size });
        _count++;
        return go;
    }

    /// <summary>A box given by its centre rather than its base.</summary>
    public GameObject BoxAt(string name, Vector3 centre, Vector3 size, float yaw = 0, float pitch = 0)
    {
        var go = _root.CreateChild(name);
        go.Transform.Position = centre;
        go.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
        go.AddComponent(new BoxCollider { Size = size });
        _count++;
        return go;
    }

    /// <summary>An upright pole or post: a capsule from the ground up.</summary>
    public GameObject Pole(string name, Vector3 at, float radius, float height)
    {
        var go = _root.CreateChild(name);
        go.Transform.Position = at;
        go.AddComponent(new CapsuleCollider { Radius = radius, Height = MathF.Max(height, 2 * radius), Center = new Vector3(0, height / 2, 0) });
        _count++;
        return go;
    }

    /// <summary>A box placed in the frame of a turned set piece (a van, a car): local centre and size, the piece's yaw.</summary>
    public GameObject InFrame(string name, Vector3 at, float yaw, Vector3 localFootprint, Vector3 size)
    {
        var turned = EngineMath.TurnByYaw(localFootprint, yaw);
        return Box(name, at + turned, size, yaw);
    }
}
