using DogPatrol.Engine;

namespace DogPatrol.Game.Frontend;

/// <summary>Turns the dog stage slowly so the dog on show is seen from every side; the dogs idle on it.</summary>
public sealed class DogSelectionTurntable : Script
{
    public float DegreesPerSecond = 24;

    protected override void Started()
    {
        foreach (var dog in GameObject.Children)
            dog.GetComponent<ClipPlayer>()?.Play("Idle01");
    }

    protected override void EveryFrame()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new System.Numerics.Vector3(e.X, (e.Y + DegreesPerSecond * Time.DeltaTimeF) % 360, e.Z);
    }
}
