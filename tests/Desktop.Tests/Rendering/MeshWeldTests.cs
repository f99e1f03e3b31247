/*
 * Checks GpuCache.Weld on one quad whose corners 0 and 3, and 2 and 4, coincide. Each test welds
 * the quad, counts the corners left, then follows every index through the remap back to the input
 * mesh. One test welds the quad as built, the other first changes one attribute of corner 3.
 */
using System.Numerics;
using DogPatrol.Desktop.Rendering;
using DogPatrol.Engine;

namespace DogPatrol.Desktop.Tests.Rendering;

public class MeshWeldTests
{
    // A flat quad as two triangles with six corners of their own, as the model builders make them.
    private static (Vector3[] P, Vector3[] N, Color[] C, ushort[] I) Quad()
    {
        Vector3 a = new(0, 0, 0), b = new(1, 0, 0), c = new(1, 0, 1), d = new(0, 0, 1);
        var p = new[] { a, b, c, a, c, d };
        var n = Enumerable.Repeat(Vector3.UnitY, 6).ToArray();
        var col = Enumerable.Repeat(Color.White, 6).ToArray();
        return (p, n, col, new ushort[] { 0, 1, 2, 3, 4, 5 });
    }

    /// <summary>
    /// An entry of remapped picks an entry of corners, which is itself the number of an input
    /// vertex. Texture coordinates are not compared.
    /// </summary>
    private static void AssertSameCorners((Vector3[] P, Vector3[] N, Color[] C, ushort[] I) m, List<ushort> corners, ushort[] remapped)
    {
        for (var k = 0; k < m.I.Length; k++)
        {
            var from = corners[remapped[k]];
            Assert.Equal(m.P[m.I[k]], m.P[from]);
            Assert.Equal(m.N[m.I[k]], m.N[from]);
            Assert.Equal(m.C[m.I[k]], m.C[from]);
        }
    }

    [Fact]
    public void AFlatFaceSharesTheCornersItsTrianglesHaveInCommon()
    {
        var m = Quad();
        var remapped = new ushort[m.I.Length];
        var corners = GpuCache.Weld(m.P, m.N, null, m.C, m.I, remapped);
        Assert.Equal(4, corners.Count);
        AssertSameCorners(m, corners, remapped);
    }

    [Theory]
    // Any difference keeps a corner its own: a crease (another normal), a colour edge, a texture seam.
    [InlineData("normal")]
    [InlineData("colour")]
    [InlineData("uv")]
    public void CornersThatDifferInAnythingStayApart(string what)
    {
        var m = Quad();
        // All zero unless the uv case sets one, so they separate nothing in the other cases.
        var uvs = new Vector2[6];
        switch (what)
        {
            case "normal": m.N[3] = Vector3.Normalize(new Vector3(0.1f, 1, 0)); break;
            case "colour": m.C[3] = new Color(250, 255, 255, 255); break;
            case "uv": uvs[3] = new Vector2(0.5f, 0); break;
        }
        var remapped = new ushort[m.I.Length];
        var corners = GpuCache.Weld(m.P, m.N, uvs, m.C, m.I, remapped);
        // Only corners 2 and 4 still merge: 6 - 1 = 5.
        Assert.Equal(5, corners.Count);
        AssertSameCorners(m, corners, remapped);
        // Merging 0 with 3 and leaving 2 and 4 apart would also give five.
        Assert.NotEqual(remapped[0], remapped[3]);
    }
}
