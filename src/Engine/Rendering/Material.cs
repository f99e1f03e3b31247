using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>Surface look: colour, optional texture, lighting.</summary>
public sealed class Material
{
    public Material(Color color) => Color = color;

    public Color Color { get; set; }
    public Texture? MainTexture { get; set; }
    /// <summary>Flat faces (each triangle one normal) read as low-poly; smooth for round shapes.</summary>
    public bool Unlit { get; set; }
    /// <summary>Emissive part added to the lit colour (lights, screens).</summary>
    public float Emission { get; set; }

    public Material Clone() => new(Color) { MainTexture = MainTexture, Unlit = Unlit, Emission = Emission };
}
