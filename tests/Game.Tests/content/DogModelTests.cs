using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Content;

namespace DogPatrol.Game.Tests.Content;

public class DogModelTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_tail_tip_touches_the_tail(int dog)
    {
        var root = new GameObject("Dogs");
        var model = DogModel.Build(root, "Dog", dog);
        var tail = model.FindChild(DogModel.TorsoPart + "/Tail")!.GetComponent<MeshRenderer>()!.Mesh!;
        // Two boxes of the same vertex count: the tail, then its tip.
        Assert.Equal(0, tail.VertexCount % 2);
        var half = tail.VertexCount / 2;
        var body = tail.Positions[..half];
        var tip = tail.Positions[half..];
        var gap = tip.Min(p => body.Min(q => Vector3.Distance(p, q)));
        Assert.True(gap < 0.04f, $"the tip floats {gap:0.000} units from the tail");
        // And it sits at the far end, not somewhere along it.
        var far = body.Min(p => p.Z);
        Assert.True(tip.Average(p => p.Z) < far + 0.06f, "the tip is not at the tail's end");
    }
}
