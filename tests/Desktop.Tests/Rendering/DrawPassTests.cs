using DogPatrol.Desktop.Rendering;
using DogPatrol.Engine;
using Pass = DogPatrol.Desktop.Rendering.DrawPass;

namespace DogPatrol.Desktop.Tests.Rendering;

public class DrawPassTests
{
    [Theory]
    // An opaque material on opaque vertices and texels is written without blending.
    [InlineData(false, 255, false, false, "Opaque")]
    // A solid mesh with see-through vertex colours (a fence's panels) or texels must still be blended.
    [InlineData(false, 255, true, false, "Blended")]
    [InlineData(false, 255, false, true, "Blended")]
    // A see-through material is glass, whatever its vertices.
    [InlineData(false, 254, false, false, "SeeThrough")]
    [InlineData(false, 0, true, true, "SeeThrough")]
    // Drawn over the world wins over everything else.
    [InlineData(true, 255, false, false, "OnTop")]
    [InlineData(true, 100, true, false, "OnTop")]
    public void EachRendererGoesToThePassItsLookNeeds(bool onTop, byte alpha, bool vertices, bool texture, string expected) =>
        Assert.Equal(Enum.Parse<Pass>(expected), DrawPasses.PassOf(onTop, alpha, vertices, texture));

    [Theory]
    // A set piece changed now and then stays a full upload (shells one-sided, cells, face groups)...
    [InlineData(0, false, false)]
    [InlineData(2, false, false)]
    // ...until it changes quickly again and again.
    [InlineData(3, false, true)]
    // One open piece (the route trail) loses nothing sent as it is: at its first change already.
    [InlineData(0, true, true)]
    public void AMeshThatChangesIsRewrittenInPlaceOnceAFullUploadNoLongerPays(int quickChanges, bool onePiece, bool dynamic) =>
        Assert.Equal(dynamic, GpuCache.TakeAsDynamic(quickChanges, onePiece));

    public static TheoryData<Color[], bool> Colours => new()
    {
        { [], false },
        { [Color.White, new Color(10, 20, 30, 255)], false },
        // One vertex in thousands is enough.
        { Enumerable.Repeat(Color.White, 5000).Append(new Color(255, 255, 255, 254)).ToArray(), true },
        { [new Color(0, 0, 0, 0), Color.White], true },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void AnySeeThroughColourMakesTheMeshTranslucent(Color[] colours, bool expected) =>
        Assert.Equal(expected, GpuCache.AnyTranslucent(colours));
}
