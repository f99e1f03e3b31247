using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Game.Actors;

/// <summary>Orbits the object about the vertical axis through the world origin at <see cref="speed"/> degrees a second.</summary>
// The scenes know the script by this all-lower-case name.
#pragma warning disable CS8981
public sealed class rotatearound : Script
{
    public float speed = 3;

    protected override void EveryFrame() => Transform.RotateAround(Vector3.Zero, Vector3.UnitY, speed * Time.DeltaTimeF);
}
#pragma warning restore CS8981
