using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>Draws a mesh with a material at the object's world transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh { get; set; }

    /// <summary>
    /// A lighter model drawn instead of <see cref="Mesh"/> once the camera is farther than
    /// <see cref="FarDistance"/> from the nearest point of the mesh's bounds (null: the one model at every distance).
    /// </summary>
    public Mesh? FarMesh { get; set; }

    /// <summary>World units from the camera to the mesh's bounds beyond which <see cref="FarMesh"/> is drawn.</summary>
    public float FarDistance { get; set; }
    public Material Material { get; set; } = new(Color.White);

    /// <summary>
    /// Drawn after the whole world, over it, so nothing hides it (markers, pointers). The host clears the depth
    /// for it where it can; elsewhere later triangles of the mesh cover earlier ones.
    /// </summary>
    public bool DrawOnTop { get; set; }

    /// <summary>Draw a soft round shadow on the ground under the object.</summary>
    public float BlobShadowRadius { get; set; }

    /// <summary>Sets the texture on this renderer's own material only.</summary>
    public void SetMainTexture(Texture texture)
    {
        Material = Material.Clone();
        Material.MainTexture = texture;
    }
}
