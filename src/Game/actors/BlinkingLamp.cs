using DogPatrol.Engine;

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
}
