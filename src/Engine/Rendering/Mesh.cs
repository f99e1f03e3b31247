using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>Triangle mesh data; the renderer uploads it once per version.</summary>
public sealed class Mesh
{
    public Mesh(string name) => Name = name;

    public string Name { get; }
    public Vector3[] Positions { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    /// <summary>Per-vertex colours, multiplied with the material colour; empty for white.</summary>
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    public Vector2[] UVs { get; set; } = Array.Empty<Vector2>();
    public ushort[] Indices { get; set; } = Array.Empty<ushort>();

    /// <summary>Bump after changing the data so the renderer uploads it again.</summary>
    public int Version { get; set; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Positions.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = Positions[0];
        var max = Positions[0];
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }
}

/// <summary>RGBA pixels made by code (skins, decals, markings).</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = new Color[width * height];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public Color[] Pixels { get; }
    public int Version { get; set; }
    public bool Smooth { get; set; } = true;

    public void Set(int x, int y, Color c) => Pixels[y * Width + x] = c;
}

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

/// <summary>Draws a mesh with a material at the object's world transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new(Color.White);

    /// <summary>Draw a soft round shadow on the ground under the object.</summary>
    public float BlobShadowRadius { get; set; }

    /// <summary>Sets the texture on this renderer's own material only.</summary>
    public void SetMainTexture(Texture texture)
    {
        Material = Material.Clone();
        Material.MainTexture = texture;
    }
}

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

/// <summary>The sun: shines along the object's forward; plus the ambient sky light.</summary>
public sealed class DirectionalLight : Behaviour
{
    public Color Color { get; set; } = Color.FromHex("#FFF1DC");
    public float Intensity { get; set; } = 1.0f;
    public Color Ambient { get; set; } = Color.FromHex("#8FA4C0");
}

public static class CameraSelection
{
    /// <summary>The camera the view comes from.</summary>
    public static Camera? Current(GameRuntime runtime)
    {
        Camera? best = null;
        var comps = runtime.AllComponents;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Camera c && c.IsActiveAndEnabled && (best is null || c.Depth >= best.Depth)) best = c;
        return best;
    }

    public static DirectionalLight? Sun(GameRuntime runtime)
    {
        var comps = runtime.AllComponents;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is DirectionalLight l && l.IsActiveAndEnabled) return l;
        return null;
    }
}
