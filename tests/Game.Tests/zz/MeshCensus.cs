/*
 * Lists the meshes present in levels 5 and 9 after 30 short steps and writes them to a text file
 * for reading, with nothing asserted.
 */
using DogPatrol.Engine;
namespace DogPatrol.Game.Tests;
public class MeshCensus
{
    [Fact]
    public void Print()
    {
        var lines = new List<string>();
        foreach (var lv in new[] { 5, 9 })
        {
            var f = GameFixture.AtLevel(lv);
            f.Host.Step(30, 1 / 60.0);
            foreach (var c in f.Runtime.AllComponents)
            {
                if (c is not MeshRenderer mr || mr.Mesh is null) continue;
                var (mn, mx) = mr.Mesh.Bounds();
                var path = mr.GameObject.Name; var p = mr.GameObject.Transform.Parent; while (p != null) { path = p.GameObject.Name + "/" + path; p = p.Parent; }
                // The size is the diagonal of the mesh's own bounds, without the object's scale: a
                // 1 x 2 x 2 box gives 3.0.
                lines.Add($"L{lv} {(mr.IsActiveAndEnabled ? "on " : "off")} {mr.Mesh.TriangleCount,6} {mr.Mesh.Name} size={(mx - mn).Length():0.0} {path}");
            }
        }
        File.WriteAllLines("/tmp/r1/census.txt", lines);
    }
}
