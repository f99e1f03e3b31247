using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Packages.Paths;

namespace DogPatrol.Game.Actors;

/// <summary>
/// A vehicle on a path stops while the dog is in front of it or beside it, and drives on once the way is clear:
/// nothing pushes the dog, so a vehicle that drove on would pass through it.
/// </summary>
public sealed class YieldToDog : Script
{
    /// <summary>The vehicle's body on the ground, in its own frame: centre and size.</summary>
    public (Vector3 Centre, Vector3 Size) Footprint;

    /// <summary>Room kept clear round the body, beyond the dog's own size.</summary>
    public const float Clearance = 1.2f;

    private PathMover? _mover;
    private GameObject? _dog;
    private float _speed = float.NaN;

    public bool Waiting { get; private set; }

    protected override void Started()
    {
        _mover = PathMovers.First(GameObject);
        _speed = _mover?.Speed ?? 0;
    }

    protected override void EveryFrame()
    {
        if (_mover is null) return;
        if (_dog is not { IsDestroyed: false }) _dog = FindObject("PlayerSetup");
        var blocked = false;
        if (_dog is not null)
        {
            var local = Vector3.Transform(_dog.Transform.Position - Transform.Position, Quaternion.Inverse(Transform.Rotation)) - Footprint.Centre;
            var half = Footprint.Size / 2 + new Vector3(Clearance);
            blocked = MathF.Abs(local.X) <= half.X && MathF.Abs(local.Z) <= half.Z;
        }
        if (blocked == Waiting) return;
        Waiting = blocked;
        _mover.Speed = blocked ? 0 : _speed;
    }
}
