using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>The sun: shines along the object's forward; plus the ambient sky light.</summary>
public sealed class DirectionalLight : Behaviour
{
    public Color Color { get; set; } = Color.FromHex("#FFF1DC");
    public float Intensity { get; set; } = 1.0f;
    public Color Ambient { get; set; } = Color.FromHex("#8FA4C0");
}
