using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>A perspective camera; the view is the active one with the highest depth (ties: the last in scene order).</summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView { get; set; } = 55;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 600;
    public float Depth { get; set; }
    public Color SkyHorizon { get; set; } = Color.FromHex("#CFE6F5");
    public Color SkyTop { get; set; } = Color.FromHex("#4F8FD0");
    public Color FogColor { get; set; } = Color.FromHex("#CFE6F5");
    public float FogStart { get; set; } = 120;
    public float FogEnd { get; set; } = 420;
}
