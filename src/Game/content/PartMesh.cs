using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Game.Content;

/// <summary>
/// Builds the meshes of a character's parts. Colours come either from vertex colours (people) or from a
/// small palette texture, each primitive sampling one texel (the dogs), so one texture swap re-skins the model.
/// </summary>
internal sealed class PartMesh
{
    private readonly MeshBuilder _b;
    private readonly int _paletteWidth;

    private readonly Texture? _bake;

    /// <param name="bake">When set, skin boxes take their texel's colour as vertex colour, for drawing without the texture.</param>
    public PartMesh(string name, int paletteWidth = 0, Texture? bake = null)
    {
        _b = new MeshBuilder(name);
        _paletteWidth = paletteWidth;
        _bake = bake;
    }

    public Mesh Build() => _b.Build();

    /// <summary>A box in the part's space, coloured by vertex colour.</summary>
    public PartMesh Box(Vector3 c, Vector3 size, Color color, Vector3 euler = default)
    {
        _b.Box(c, size, color, euler);
        return this;
    }

    public PartMesh Cylinder(Vector3 c, Vector3 size, Color color, Vector3 euler = default, int segments = 10, float topScale = 1)
    {
        _b.Cylinder(MeshBuilder.Place(c, size, euler), color, segments, smooth: true, topScale: topScale);
        return this;
    }

    public PartMesh Sphere(Vector3 c, Vector3 size, Color color)
    {
        _b.Sphere(MeshBuilder.Place(c, size), color, 5, 10);
        return this;
    }

    /// <summary>A box that samples texel <paramref name="slot"/> of the palette texture.</summary>
    public PartMesh SkinBox(Vector3 c, Vector3 size, int slot, Vector3 euler = default)
    {
        var uv = new Vector2((slot + 0.5f) / _paletteWidth, 0.5f);
        _b.Add(UnitBoxWithUv(uv), MeshBuilder.Place(c, size, euler), _bake is null ? Color.White : _bake.Pixels[slot]);
        return this;
    }

    private static readonly Mesh UnitBox = MeshBuilder.UnitBox();

    private static Mesh UnitBoxWithUv(Vector2 uv)
    {
        var m = new Mesh("skinbox")
        {
            Positions = UnitBox.Positions,
            Normals = UnitBox.Normals,
            Colors = UnitBox.Colors,
            Indices = UnitBox.Indices,
            UVs = new Vector2[UnitBox.Positions.Length],
        };
        Array.Fill(m.UVs, uv);
        return m;
    }
}
