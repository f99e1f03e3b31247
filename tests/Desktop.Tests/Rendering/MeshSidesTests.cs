using System.Numerics;
using DogPatrol.Desktop.Rendering;
using DogPatrol.Engine;

namespace DogPatrol.Desktop.Tests.Rendering;

public class MeshSidesTests
{
    private static readonly Color C = Color.White;

    public static TheoryData<string, bool> Shapes => new()
    {
        { "box", true },
        { "boxes", true },
        { "flat cylinder", true },
        { "sphere", true },
        { "mirrored box", true },
        { "box and mirrored box", true },
        // Open shapes are seen from both sides: the ground, a lone panel, a box with a face missing.
        { "plane", false },
        { "box on a plane", false },
        { "open box", false },
        // The builder winds a smooth cylinder's sides against its caps: one shell wound both ways, whose
        // inward-wound half would vanish.
        { "smooth cylinder", false },
        { "capsule", false },
        // Two boxes sharing a face run its edges twice the same way: not a clean shell.
        { "touching boxes", false },
    };

    private static Mesh Make(string shape)
    {
        var b = new MeshBuilder(shape);
        switch (shape)
        {
            case "box": b.Box(Vector3.Zero, Vector3.One, C); break;
            case "boxes": b.Box(Vector3.Zero, Vector3.One, C).Box(new Vector3(3, 1, 0), new Vector3(1, 2, 1), C, new Vector3(0, 30, 10)); break;
            case "flat cylinder": b.Cylinder(Matrix4x4.Identity, C, 10); break;
            case "smooth cylinder": b.Cylinder(Matrix4x4.Identity, C, 10, smooth: true); break;
            case "sphere": b.Sphere(Vector3.Zero, 1, C); break;
            case "capsule": b.Capsule(Vector3.Zero, 0.5f, 2, C); break;
            case "mirrored box": b.Box(Matrix4x4.CreateScale(-1, 1, 1), C); break;
            case "box and mirrored box": b.Box(Vector3.Zero, Vector3.One, C).Box(Matrix4x4.CreateScale(-1, 2, 1) * Matrix4x4.CreateTranslation(4, 0, 0), C); break;
            case "plane": b.Plane(Vector3.Zero, new Vector2(4, 4), C); break;
            case "box on a plane": b.Plane(Vector3.Zero, new Vector2(4, 4), C).Box(new Vector3(0, 0.5f, 0), Vector3.One, C); break;
            case "open box":
                {
                    var m = b.Box(Vector3.Zero, Vector3.One, C).Build();
                    return new Mesh(shape) { Positions = m.Positions, Normals = m.Normals, Colors = m.Colors, UVs = m.UVs, Indices = m.Indices[6..] };
                }
            case "touching boxes": b.Box(Vector3.Zero, Vector3.One, C).Box(new Vector3(1, 0, 0), Vector3.One, C); break;
        }
        return b.Build();
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void OnlyMeshesOfClosedShellsAreDrawnOneSided(string shape, bool oneSided)
    {
        var mesh = Make(shape);
        var normals = (Vector3[])mesh.Normals.Clone();
        var indices = (ushort[])mesh.Indices.Clone();
        Assert.Equal(oneSided, MeshSides.TryOrient(mesh.Positions, normals, indices));
        if (!oneSided)
        {
            // Refused meshes are left exactly as they were.
            Assert.Equal(mesh.Indices, indices);
            Assert.Equal(mesh.Normals, normals);
        }
    }

    [Theory]
    [InlineData("box")]
    [InlineData("mirrored box")]
    [InlineData("sphere")]
    [InlineData("flat cylinder")]
    [InlineData("box and mirrored box")]
    public void EveryShellEndsUpWoundOutwardWithEachFaceLitAsBefore(string shape)
    {
        var mesh = Make(shape);
        var normals = (Vector3[])mesh.Normals.Clone();
        var indices = (ushort[])mesh.Indices.Clone();
        Assert.True(MeshSides.TryOrient(mesh.Positions, normals, indices));
        for (var t = 0; t < indices.Length; t += 3)
        {
            var a = mesh.Positions[indices[t]];
            var b = mesh.Positions[indices[t + 1]];
            var c = mesh.Positions[indices[t + 2]];
            // The same winding rule the builder uses for a face seen from the front.
            var face = Vector3.Cross(b - a, c - a);
            var before = mesh.Normals[indices[t]];
            var after = normals[indices[t]];
            var turned = !indices.AsSpan(t, 3).SequenceEqual(mesh.Indices.AsSpan(t, 3));
            // A turned triangle has its normal negated: both its sides keep the light they had.
            Assert.Equal(turned ? -before : before, after);
            // Every triangle's front now faces out of its shell, for a convex shell away from its centre.
            var centre = ShellCentre(shape, a);
            Assert.True(Vector3.Dot(face, (a + b + c) / 3 - centre) > 0, $"{shape}: triangle {t / 3} faces in");
        }
    }

    private static Vector3 ShellCentre(string shape, Vector3 p) => shape switch
    {
        "box and mirrored box" when p.X > 2 => new Vector3(4, 0, 0),
        _ => Vector3.Zero,
    };

    public static TheoryData<string, int> Mixed => new()
    {
        // The plane (2 triangles) was built first; the box's 12 move ahead of it.
        { "plane then box", 12 },
        // Two boxes on top of each other are left two-sided; the lone mirrored box beside them is turned and kept.
        { "doubled box then mirrored box", 12 },
        { "plane", 0 },
    };

    [Theory]
    [MemberData(nameof(Mixed))]
    public void ClosedShellsGoFirstAndTheOpenRestFollowsUnchanged(string shape, int closed)
    {
        var b = new MeshBuilder(shape);
        switch (shape)
        {
            case "plane then box": b.Plane(new Vector3(0, 0, 0), new Vector2(5, 5), C).Box(new Vector3(0, 0.5f, 0), Vector3.One, C); break;
            case "doubled box then mirrored box":
                b.Box(Vector3.Zero, Vector3.One, C).Box(Vector3.Zero, Vector3.One, C).Box(Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0), C);
                break;
            case "plane": b.Plane(Vector3.Zero, Vector2.One, C); break;
        }
        var mesh = b.Build();
        var normals = (Vector3[])mesh.Normals.Clone();
        var indices = (ushort[])mesh.Indices.Clone();
        Assert.Equal(closed, MeshSides.Orient(mesh.Positions, normals, indices));
        // Every triangle is still there exactly once.
        Assert.Equal(Triangles(mesh.Indices), Triangles(indices));
        var open = Triangles(mesh.Indices).Except(Triangles(indices.AsSpan(0, 3 * closed).ToArray())).ToHashSet();
        // The open rest keeps its order, winding and normals.
        var rest = indices.AsSpan(3 * closed).ToArray();
        var originalRest = mesh.Indices.Chunk(3).Where(t => open.Contains(Key(t))).SelectMany(t => t).ToArray();
        Assert.Equal(originalRest, rest);
        foreach (var ix in rest) Assert.Equal(mesh.Normals[ix], normals[ix]);
    }

    // A triangle by its vertices whatever their order, to tell that none was lost or repeated.
    private static string Key(ushort[] t) => string.Join(",", t.Order());

    private static List<string> Triangles(ushort[] indices) => indices.Chunk(3).Select(Key).Order().ToList();

    [Fact]
    public void TheBuildersBoxIsOutwardByTheVolumeSign()
    {
        var box = MeshBuilder.UnitBox();
        Assert.True(MeshSides.OutwardVolume(box.Positions, box.Indices) > 0);
    }
}
