using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Content;

namespace DogPatrol.Game.Actors;

/// <summary>Switches its lamp's light on and off on game time, so a paused level's bomb stops blinking too.</summary>
public sealed class BlinkingLamp : Script
{
    public float period = 0.8f;
    private MeshRenderer? _lamp;

    protected override void Started() => _lamp = GameObject.GetComponent<MeshRenderer>();

    protected override void EveryFrame()
    {
        if (_lamp is null) return;
        _lamp.Enabled = Time.Time % period < period * 0.5;
    }

    /// <summary>A small red lamp on a bomb that blinks, so the bomb reads as live from down the aisle.</summary>
    public static GameObject AddTo(GameObject parent, Vector3 at)
    {
        var lamp = parent.CreateChild("BlinkLight");
        lamp.Transform.LocalPosition = at;
        var r = lamp.AddComponent<MeshRenderer>();
        r.Mesh = new PartMesh("BlinkLamp").Sphere(Vector3.Zero, new Vector3(0.11f), Palette.Danger).Build();
        r.Material = new Material(Color.White) { Emission = 1 };
        lamp.AddComponent<BlinkingLamp>();
        return lamp;
    }
}
