using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Scenes;
using DogPatrol.Game.Tests.Services;

namespace DogPatrol.Game.Tests.Frontend;

/// <summary>
/// The dog-selection stage is drawn over the apron (and the apron kept as a picture under it). That shows the same
/// picture only while nothing of the apron stands between the camera and the stage: checked here along the sight
/// line to every corner of the turning mark and of each dog, at every eighth of a turn, the idle clip playing.
/// </summary>
[Collection(AdStaticsCollection.Name)]
public sealed class DogStageInFrontTests
{
    private const double Frame = 1 / 60.0;

    [Fact]
    public void NothingOfTheApronStandsBetweenTheCameraAndTheStage()
    {
        var game = new GameFixture(new Dictionary<string, int> { [PrefKeys.DogStatus(2)] = 1, [PrefKeys.DogStatus(3)] = 1 });
        game.Runtime.Start(SceneNames.DogSelection);
        game.Host.Step(2, Frame);
        var stage = game.Object(DogSelectionScene.StageObject);
        var eye = game.Object("Main Camera").Transform.Position;
        var dogs = Enumerable.Range(1, 3).Select(n => game.Object(DogSelectionScene.DogName(n))).ToArray();

        // Every apron triangle that could be drawn (near or far model) within the box around the eye and the
        // stage, where every sight line to the stage runs, in world space.
        var (min, max) = (Vector3.Min(eye, StageSpot - Room), Vector3.Max(eye, StageSpot + Room));
        var apron = new List<(Vector3 A, Vector3 B, Vector3 C)>();
        var all = 0;
        foreach (var r in game.Runtime.ComponentsOf<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled || Under(r.GameObject, stage)) continue;
            foreach (var mesh in new[] { r.Mesh, r.FarMesh })
                if (mesh is not null) all += AddTriangles(mesh, r.Transform.WorldMatrix, min, max, apron);
        }
        Assert.True(all > 1000, "the apron is drawn behind the stage");
        Assert.NotEmpty(apron);

        var corners = 0;
        var blocked = new List<string>();
        for (var turn = 0; turn < 8; turn++)
        {
            foreach (var shown in dogs)
            {
                foreach (var dog in dogs) dog.SetActive(dog == shown);
                stage.Transform.LocalEulerAngles = new Vector3(0, turn * 45, 0);
                game.Host.Step(7, Frame);
                foreach (var r in game.Runtime.ComponentsOf<MeshRenderer>())
                {
                    if (!r.IsActiveAndEnabled || r.Mesh is null || !Under(r.GameObject, stage)) continue;
                    Assert.True(r.DrawOnTop, r.GameObject.Name + " is drawn over the apron");
                    var world = r.Transform.WorldMatrix;
                    foreach (var p in r.Mesh.Positions)
                    {
                        corners++;
                        var at = Vector3.Transform(p, world);
                        if (apron.Any(t => Hits(eye, at, t))) blocked.Add($"{r.GameObject.Name} {at}");
                    }
                }
            }
        }
        Assert.True(corners > 5000);
        Assert.True(blocked.Count == 0, "hidden behind the apron: " + string.Join(", ", blocked.Take(10)));
    }

    private static bool Under(GameObject go, GameObject root)
    {
        for (var g = go; g is not null; g = g.Parent)
            if (g == root) return true;
        return false;
    }

    // Room round the stage's spot for the turning mark and the tallest dog.
    private static readonly Vector3 StageSpot = DogSelectionScene.StageSpot, Room = new(1.5f, 2.5f, 1.5f);

    private static int AddTriangles(Mesh mesh, Matrix4x4 world, Vector3 min, Vector3 max, List<(Vector3, Vector3, Vector3)> into)
    {
        var p = mesh.Positions;
        var ix = mesh.Indices;
        for (var i = 0; i + 2 < ix.Length; i += 3)
        {
            var (a, b, c) = (Vector3.Transform(p[ix[i]], world), Vector3.Transform(p[ix[i + 1]], world), Vector3.Transform(p[ix[i + 2]], world));
            var lo = Vector3.Min(a, Vector3.Min(b, c));
            var hi = Vector3.Max(a, Vector3.Max(b, c));
            if (lo.X <= max.X && lo.Y <= max.Y && lo.Z <= max.Z && hi.X >= min.X && hi.Y >= min.Y && hi.Z >= min.Z) into.Add((a, b, c));
        }
        return ix.Length / 3;
    }

    // Whether the sight line from the eye crosses the triangle before it comes within a millimetre of the point.
    private static bool Hits(Vector3 eye, Vector3 point, (Vector3 A, Vector3 B, Vector3 C) t)
    {
        var dir = point - eye;
        var length = dir.Length();
        dir /= length;
        var e1 = t.B - t.A;
        var e2 = t.C - t.A;
        var h = Vector3.Cross(dir, e2);
        var det = Vector3.Dot(e1, h);
        if (MathF.Abs(det) < 1e-9f) return false;
        var s = eye - t.A;
        var u = Vector3.Dot(s, h) / det;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(dir, q) / det;
        if (v < 0 || u + v > 1) return false;
        var d = Vector3.Dot(e2, q) / det;
        return d > 0 && d < length - 1e-3f;
    }
}
