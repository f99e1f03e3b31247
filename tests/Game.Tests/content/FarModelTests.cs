using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Content;

namespace DogPatrol.Game.Tests.Content;

/// <summary>A light model drawn from afar must save triangles and still take up the same room in the same colours.</summary>
public class FarModelTests
{
    public static TheoryData<string, Mesh, Mesh, float> Pairs => new()
    {
        { "baggage belt", LevelProps.ObstacleMesh(ZoneKind.Jump), LevelProps.ObstacleMesh(ZoneKind.Jump, near: false), 0.5f },
        { "barrier tape", LevelProps.ObstacleMesh(ZoneKind.Slide), LevelProps.ObstacleMesh(ZoneKind.Slide, near: false), 0.6f },
        { "cone", LevelProps.ObstacleMesh(ZoneKind.Dodge), LevelProps.ObstacleMesh(ZoneKind.Dodge, near: false), 0.7f },
        { "baggage tug", LevelProps.TugMesh(), LevelProps.TugMesh(near: false), 0.75f },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void The_far_model_is_lighter_and_fills_the_same_box_in_no_other_colours(string what, Mesh near, Mesh far, float atMost)
    {
        Assert.True(far.TriangleCount <= near.TriangleCount * atMost, $"{what}: {far.TriangleCount} triangles from afar, {near.TriangleCount} near");
        var (nearMin, nearMax) = near.Bounds();
        var (farMin, farMax) = far.Bounds();
        // Within 5 cm, about a pixel where the far model begins: round parts with fewer sides are a little narrower.
        Assert.True(Vector3.Distance(nearMin, farMin) < 0.05f && Vector3.Distance(nearMax, farMax) < 0.05f,
            $"{what}: from afar it spans {farMin}..{farMax}, near {nearMin}..{nearMax}");
        // Parts too small to see may go (the belt's rollers), but nothing changes colour.
        Assert.True(far.Colors.ToHashSet().IsSubsetOf(near.Colors), $"{what}: a colour from afar that it does not have near");
    }
}
