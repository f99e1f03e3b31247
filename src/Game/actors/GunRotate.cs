using DogPatrol.Engine;

namespace DogPatrol.Game.Actors;

/// <summary>Spins the object about its own up axis by one degree a frame (so faster at a higher frame rate).</summary>
public sealed class GunRotate : Script
{
    public const float DegreesPerFrame = 1;

    protected override void EveryFrame() => Transform.Rotate(new(0, DegreesPerFrame, 0));
}
