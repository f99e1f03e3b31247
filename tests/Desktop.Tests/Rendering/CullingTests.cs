using System.Numerics;
using DogPatrol.Desktop.Rendering;
using DogPatrol.Engine;

namespace DogPatrol.Desktop.Tests.Rendering;

public class CullingTests
{
    // A camera at the origin looking along +z, 55° up and down, a 16:9 window, fog over by 420.
    private static readonly ViewVolume View = new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 55, 16 / 9f, 0.1f, 420);

    [Theory]
    [InlineData(0, 0, 50, 1, true)]
    // Behind the camera, even close.
    [InlineData(0, 0, -5, 1, false)]
    // A sphere round the camera itself shows.
    [InlineData(0, 0, -5, 6, true)]
    // Past where the fog covers everything, unless it reaches back into it.
    [InlineData(0, 0, 430, 5, false)]
    [InlineData(0, 0, 430, 15, true)]
    // Out to the side: the half-width at 10 is about 9.3; the sphere's edge decides.
    [InlineData(11, 0, 10, 1, false)]
    [InlineData(11, 0, 10, 2, true)]
    [InlineData(-11, 0, 10, 1, false)]
    // Above and below: the half-height at 10 is about 5.2.
    [InlineData(0, 7, 10, 1, false)]
    [InlineData(0, -7, 10, 1, false)]
    [InlineData(0, -7, 10, 2, true)]
    public void SpheresOutOfTheViewOrPastTheFogAreNotSent(float x, float y, float z, float r, bool seen) =>
        Assert.Equal(seen, View.Sees(new Vector3(x, y, z), r));

    [Fact]
    public void TheViewFollowsTheCameraAndTheMeshsPlace()
    {
        // Turned to look along +x: what lies ahead on z is now off to the side.
        var turned = new ViewVolume(new Vector3(100, 2, 0), Vector3.UnitX, Vector3.UnitY, 55, 16 / 9f, 0.1f, 420);
        Assert.True(turned.Sees(new Vector3(150, 0, 0), 1));
        Assert.False(turned.Sees(new Vector3(100, 0, 50), 1));
        // A mesh's own sphere is placed and stretched by its world matrix.
        // At (130, 0, 30) its centre is just outside the left edge of the view (by about 1.6).
        var world = Matrix4x4.CreateScale(10) * Matrix4x4.CreateTranslation(130, 0, 30);
        Assert.True(turned.Sees(world, Vector3.Zero, 0.2f));
        Assert.False(turned.Sees(world, Vector3.Zero, 0.1f));
    }

    // The same camera drawing a picture 720 pixels high: a unit at depth 1 is about 691 pixels.
    private static readonly ViewVolume Picture = new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 55, 16 / 9f, 0.1f, 420, 720);

    public static TheoryData<string, Vector3, float, int, bool> Sizes => new()
    {
        // A bolt of 1 cm radius: 1.4 pixels at 5 m, 0.7 at 10 m.
        { "a bolt at 5 m", new Vector3(0, 0, 5), 0.01f, 720, true },
        { "a bolt at 10 m", new Vector3(0, 0, 10), 0.01f, 720, false },
        // Off to the side at the same depth it is no smaller on screen.
        { "a bolt at 5 m, off to the side", new Vector3(2, 1, 5), 0.01f, 720, true },
        // The same bolt in a picture drawn at half the height is half as many pixels.
        { "a bolt at 5 m in a half-height picture", new Vector3(0, 0, 5), 0.01f, 360, false },
        // A person (a sphere of 0.9 m) is over a pixel until the fog has covered everything.
        { "a person at 400 m", new Vector3(0, 0, 400), 0.9f, 720, true },
        { "a tyre at 150 m", new Vector3(0, 0, 150), 0.42f, 720, true },
        { "a tyre at 350 m", new Vector3(0, 0, 350), 0.42f, 720, false },
        // A sphere round the camera always shows, whatever its size.
        { "a box round the camera", new Vector3(0, 0, 0.05f), 0.1f, 720, true },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void WhatWouldCoverUnderAPixelIsNotSent(string what, Vector3 centre, float radius, int pixels, bool seen)
    {
        var view = new ViewVolume(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 55, 16 / 9f, 0.1f, 420, pixels);
        Assert.True(view.Sees(centre, radius) == seen, what);
        // Without a picture size only the pyramid and the fog decide.
        Assert.True(View.Sees(centre, radius), what);
    }

    [Fact]
    public void AMeshsSizeOnScreenFollowsItsScale()
    {
        // A 1 cm sphere 10 m away is under a pixel; stretched tenfold by its world matrix it is 7 pixels.
        Assert.False(Picture.Sees(Matrix4x4.CreateTranslation(0, 0, 10), Vector3.Zero, 0.01f));
        Assert.True(Picture.Sees(Matrix4x4.CreateScale(10) * Matrix4x4.CreateTranslation(0, 0, 10), Vector3.Zero, 0.01f));
    }

    [Theory]
    [InlineData(35, 4, 30, true)]
    [InlineData(33, 4, 30, false)]
    public void TheFarModelIsDrawnOnlyWhenTheWholeMeshIsPastItsDistance(float x, float radius, float distance, bool far) =>
        Assert.Equal(far, ViewVolume.Beyond(Matrix4x4.CreateTranslation(x, 0, 0), Vector3.Zero, radius, Vector3.Zero, distance));

    private static readonly Color C = Color.White;

    [Fact]
    public void SmallMeshesStayWholeAndTheGroundKeepsItsOrder()
    {
        var box = new MeshBuilder("box").Box(Vector3.Zero, Vector3.One, C).Build();
        var one = MeshCells.Split(box.Positions, box.Indices, box.TriangleCount);
        Assert.Equal((true, 12), (one.Single().OneSided, one.Single().Indices.Length / 3));

        // Planes far apart, no closed shell: one piece, in the order built.
        var ground = new MeshBuilder("ground").Plane(new Vector3(-100, 0, 0), new Vector2(4, 4), C).Plane(new Vector3(100, 0, 0), new Vector2(4, 4), C).Build();
        var whole = MeshCells.Split(ground.Positions, ground.Indices, 0).Single();
        Assert.Equal(ground.Indices, whole.Indices);
    }

    [Fact]
    public void LargeMeshesAreCutIntoCellsWithTheWideTrianglesLast()
    {
        var b = new MeshBuilder("set");
        b.Box(new Vector3(-100, 0, 10), Vector3.One, C).Box(new Vector3(-95, 0, 15), Vector3.One, C).Box(new Vector3(100, 0, 10), Vector3.One, C);
        b.Plane(new Vector3(0, 0, 0), new Vector2(300, 300), C);
        var mesh = b.Build();
        var normals = (Vector3[])mesh.Normals.Clone();
        var indices = (ushort[])mesh.Indices.Clone();
        var closed = MeshSides.Orient(mesh.Positions, normals, indices);
        Assert.Equal(36, closed);
        var pieces = MeshCells.Split(mesh.Positions, indices, closed);
        // The two boxes near x = -100 share a cell; the one at +100 has its own; the wide plane comes last.
        Assert.Equal([24, 12, 2], pieces.Select(p => p.Indices.Length / 3));
        Assert.Equal([true, true, false], pieces.Select(p => p.OneSided));
        Assert.Equal([false, false, true], pieces.Select(p => p.Backdrop));
        // Nothing lost, nothing twice.
        Assert.Equal(indices.Order(), pieces.SelectMany(p => p.Indices).Order());
    }

    [Fact]
    public void SetPiecesSplitIntoCellsKeepEveryShapeWhole()
    {
        var b = new MeshBuilder("props");
        // A long box whose middle is in cell (0, 0) though it reaches into the next, and two cylinders apart.
        b.Box(new Vector3(30, 1, 10), new Vector3(30, 2, 1), C);
        b.Cylinder(MeshBuilder.Place(new Vector3(-10, 1, 10), new Vector3(1, 2, 1)), C, 8);
        b.Cylinder(MeshBuilder.Place(new Vector3(90, 1, -10), new Vector3(1, 2, 1)), C, 8);
        var cells = b.BuildCells(40);
        Assert.Equal([(-1, 0), (0, 0), (2, -1)], cells.Keys);
        Assert.Equal([32, 12, 32], cells.Values.Select(m => m.TriangleCount));
        // Each cell keeps the solid pieces of its own shapes, which the camera keeps out of.
        Assert.Equal([1, 1, 1], cells.Values.Select(m => m.Parts.Length));
        Assert.Equal(new Vector3(30, 1, 10), cells[(0, 0)].Parts[0].Translation);
        foreach (var m in cells.Values)
            Assert.True(MeshSides.TryOrient(m.Positions, (Vector3[])m.Normals.Clone(), (ushort[])m.Indices.Clone()), $"{m.Name} is no longer closed");
    }
}

public class FaceGroupTests
{
    private static readonly Color C = Color.White;

    private static (Mesh Mesh, ushort[] Indices, FaceGroups.Group[] Groups) Sorted(MeshBuilder b)
    {
        var mesh = b.Build();
        var normals = (Vector3[])mesh.Normals.Clone();
        var indices = (ushort[])mesh.Indices.Clone();
        Assert.True(MeshSides.TryOrient(mesh.Positions, normals, indices));
        var groups = FaceGroups.Sort(mesh.Positions, indices);
        Assert.NotNull(groups);
        return (mesh, indices, groups);
    }

    // A row of boxes standing on the ground, one of them turned a little, enough triangles to be sorted.
    private static MeshBuilder Row()
    {
        var b = new MeshBuilder("row");
        for (var i = 0; i < 14; i++) b.Box(new Vector3(i * 3, 0.5f, 0), Vector3.One, C);
        b.Box(new Vector3(0, 0.5f, 5), Vector3.One, C, new Vector3(0, 30, 0));
        return b;
    }

    [Fact]
    public void EveryTriangleIsInExactlyOneGroupAndTheTurnedBoxIsDrawnAlways()
    {
        var (mesh, indices, groups) = Sorted(Row());
        Assert.Equal(mesh.Indices.Length, groups.Sum(g => g.Count));
        Assert.Equal(mesh.Indices.Order(), indices.Order());
        // The turned box's four sides are at a slant; its top and bottom still face along y.
        Assert.Equal(8 * 3, groups.Single(g => g.Axis == FaceGroups.Slanted).Count);
        Assert.Equal(15 * 2 * 3, groups.Single(g => g.Axis == 2).Count);
    }

    [Theory]
    // From above and in front (−z) of the row's middle: tops, fronts (−z) and both ends may face it.
    [InlineData(20, 5, -10, new[] { 2, 5, 0, 1 })]
    // Beyond the +x end: the +x faces only, never the −x ones; above the tops, never the undersides.
    [InlineData(60, 5, -10, new[] { 2, 5, 0 })]
    // Below the ground, looking up: the undersides, never the tops.
    [InlineData(20, -3, 10, new[] { 3, 4, 0, 1 })]
    public void OnlyGroupsThatMayFaceTheCameraAreSent(float x, float y, float z, int[] shown)
    {
        var (mesh, indices, groups) = Sorted(Row());
        var cam = new Vector3(x, y, z);
        var drawn = groups.Where(g => !FaceGroups.TurnedAway(g, cam)).Select(g => g.Axis).ToHashSet();
        Assert.Equal(shown.Append(FaceGroups.Slanted).Order(), drawn.Order());
        // Every face left out is truly turned away from the camera.
        foreach (var g in groups.Where(g => FaceGroups.TurnedAway(g, cam)))
            for (var k = g.Start; k < g.Start + g.Count; k += 3)
            {
                Vector3 a = mesh.Positions[indices[k]], b = mesh.Positions[indices[k + 1]], c = mesh.Positions[indices[k + 2]];
                Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), cam - a) < 0, $"a face of group {g.Axis} faces the camera");
            }
    }

    public static TheoryData<string, Vector3, int[]> Spans => new()
    {
        // From above on the +x or the −z side every face turned away lies at an end of the range: one draw, nothing wasted.
        { "above, +x and -z", new Vector3(5, 3, -5), new[] { 5, 2, 0 } },
        { "above, +x and +z", new Vector3(5, 3, 5), new[] { 2, 0, 4 } },
        { "above, -x and -z", new Vector3(-5, 3, -5), new[] { 1, 5, 2 } },
        // From the −x, +z side the +x and −z faces lie between ones it sees: only the underside is left out.
        { "above, -x and +z", new Vector3(-5, 3, 5), new[] { 1, 5, 2, 0, 4 } },
        // Below the ground (never in play) the order suits nothing: only the +z side, at the end, is left out.
        { "below, +x and -z", new Vector3(5, -3, -5), new[] { 3, 1, 5, 2, 0 } },
    };

    [Theory]
    [MemberData(nameof(Spans))]
    public void SmallPiecesAreSentInOneRangeWithoutTheGroupsTurnedAwayAtItsEnds(string where, Vector3 cam, int[] axes)
    {
        // A box is far under the size worth several draws; its faces still sort.
        var b = new MeshBuilder("box").Box(new Vector3(0, 0.5f, 0), Vector3.One, C);
        var (mesh, indices, groups) = Sorted(b);
        Assert.True(mesh.TriangleCount < FaceGroups.MinTriangles);
        Assert.True(FaceGroups.Span(groups, cam, out var start, out var count), where);
        var sent = groups.Where(g => g.Start >= start && g.Start + g.Count <= start + count).Select(g => g.Axis).ToArray();
        Assert.True(axes.Order().SequenceEqual(sent.Order()), $"{where}: sent {string.Join(",", sent)}");
        // Whatever the range leaves out is turned away from the camera.
        foreach (var g in groups.Where(g => g.Start + g.Count <= start || g.Start >= start + count))
            Assert.True(FaceGroups.TurnedAway(g, cam), $"{where}: group {g.Axis} is left out yet faces the camera");
        Assert.Equal(mesh.Indices.Order(), indices.Order());
    }

    [Fact]
    public void InsideAClosedBoxNothingIsSentAndFacesAllOneWayAreNotSorted()
    {
        var (_, _, groups) = Sorted(new MeshBuilder("box").Box(new Vector3(0, 0.5f, 0), Vector3.One, C));
        Assert.False(FaceGroups.Span(groups, new Vector3(0, 0.5f, 0), out _, out var count));
        Assert.Equal(0, count);
        // Two triangles facing up: nothing to choose between.
        var plane = new MeshBuilder("tile").Plane(Vector3.Zero, Vector2.One, C).Build();
        Assert.Null(FaceGroups.Sort(plane.Positions, (ushort[])plane.Indices.Clone()));
    }
}
