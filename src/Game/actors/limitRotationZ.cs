using DogPatrol.Engine;

namespace DogPatrol.Game.Actors;

/// <summary>Holds the object's own roll at zero; a parent's roll still shows.</summary>
public sealed class limitRotationZ : Script
{
    protected override void EveryFrame()
    {
        var e = Transform.LocalEulerAngles;
        if (e.Z == 0) return;
        Transform.LocalEulerAngles = new(e.X, e.Y, 0);
    }
}
