/*
 * Compares a ViewObstacles set kept across a change in the scene with one newly made after it.
 * Each case builds Yard, asks the kept set the questions in Answers so that it has something to
 * remember, applies one named Change and steps the world. Both sets then answer the same
 * questions, first without a focus and then with one, and the lists must match. A final check
 * makes sure that the change really altered the answers, except in the cases where it need not.
 */
using System.Numerics;
using DogPatrol.Engine.Tests.Support;

namespace DogPatrol.Engine.Tests.Physics;

/// <summary>
/// The camera's obstacles keep the drawn pieces of every renderer between frames and make a piece's shape only when a
/// question reaches it: whatever moved, turned or changed its mesh meanwhile, the answers are a fresh set's.
/// </summary>
public class ViewObstacleTests
{
    /// <summary>
    /// Each matrix sizes and places one piece in the mesh's own space. Scale comes before
    /// translation in the product, so the offset itself is not scaled.
    /// </summary>
    private static Mesh Pieces(params Matrix4x4[] parts) => new("Pieces") { Parts = parts };

    /// <summary>A wall of one piece ahead of the origin, a post of two (one of them slender), and a walker.</summary>
    private static TestWorld Yard()
    {
        return TestWorld.With((s, _) =>
        {
            var wall = s.CreateObject("Wall");
            wall.Transform.Position = new Vector3(0, 1, 6);
            wall.AddComponent(new MeshRenderer { Mesh = Pieces(Matrix4x4.CreateScale(6, 2, 0.4f)) });
            var post = s.CreateObject("Post");
            post.Transform.Position = new Vector3(3, 1, 3);
            post.AddComponent(new MeshRenderer
            {
                Mesh = Pieces(Matrix4x4.CreateScale(0.1f, 2, 0.1f), Matrix4x4.CreateScale(1, 0.5f, 1) * Matrix4x4.CreateTranslation(0, 0.2f, 0)),
            });
            var walker = s.CreateObject("Walker");
            walker.Transform.Position = new Vector3(-3, 1, 3);
            walker.AddComponent(new MeshRenderer { Mesh = Pieces(Matrix4x4.CreateScale(0.6f, 1.8f, 0.6f)) });
        });
    }

    /// <summary>
    /// These names are the keys of the switch in Change, which throws on one it does not know. The
    /// test also compares three of them by name.
    /// </summary>
    public static TheoryData<string> Changes() => new()
    {
        "nothing", "wall moved", "wall turned", "wall's mesh replaced", "wall's pieces replaced", "wall switched off",
        "walker walked each frame unasked", "walker walked into the ray", "post made one slender piece", "walker now passed through",
    };

    private static void Change(TestWorld w, string change)
    {
        var wall = w.Obj("Wall");
        var walker = w.Obj("Walker");
        switch (change)
        {
            case "nothing": break;
            case "wall moved": wall.Transform.Position += new Vector3(0, 0, 2); break;
            case "wall turned": wall.Transform.EulerAngles = new Vector3(0, 50, 0); break;
            case "wall's mesh replaced": wall.GetComponent<MeshRenderer>()!.Mesh = Pieces(Matrix4x4.CreateScale(1, 2, 0.4f)); break;
            case "wall's pieces replaced":
                var mesh = wall.GetComponent<MeshRenderer>()!.Mesh!;
                mesh.Parts = new[] { Matrix4x4.CreateScale(6, 2, 0.4f) * Matrix4x4.CreateTranslation(4, 0, 0) };
                // The renderer still holds the same Mesh object, unlike in the case above, so the
                // change shows only inside it; Version is raised together with the new Parts.
                mesh.Version++;
                break;
            case "wall switched off": wall.SetActive(false); break;
            case "walker walked each frame unasked":
                // The walker goes from (-3, 3) to (-1, 4) in x and z over 20 steps, and no
                // question is asked on the way, so the kept set must catch up on all of it at
                // once.
                for (var i = 0; i < 20; i++)
                {
                    walker.Transform.Position += new Vector3(0.1f, 0, 0.05f);
                    w.Step();
                }
                break;
            // This puts the walker on the ray at angle 0, in front of the wall.
            case "walker walked into the ray": walker.Transform.Position = new Vector3(0, 1, 2); break;
            case "post made one slender piece": w.Obj("Post").GetComponent<MeshRenderer>()!.Mesh = Pieces(Matrix4x4.CreateScale(0.1f, 2, 0.1f)); break;
            // Nothing to do here: the test sets Ignore before the first questions.
            case "walker now passed through": break;
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>The questions asked: rays from the origin all round, and boxes about the yard.</summary>
    private static List<string> Answers(ViewObstacles o)
    {
        var answers = new List<string>();
        for (var a = 0; a < 360; a += 15)
        {
            // Angle 0 looks along +z toward the wall, and 90 along +x.
            var dir = new Vector3(MathF.Sin(a * MathF.PI / 180), 0, MathF.Cos(a * MathF.PI / 180));
            answers.Add(o.Cast(new Vector3(0, 1, 0), new Vector3(0, 1, 0) + dir * 12, out var d) ? $"ray {a}: {d}" : $"ray {a}: clear");
        }
        for (var x = -4; x <= 4; x += 2)
            for (var z = 0; z <= 8; z += 2)
            {
                var box = new OrientedBox(new Vector3(x, 1, z), new Vector3(0.5f, 0, 0), new Vector3(0, 0.5f, 0), new Vector3(0, 0, 0.5f));
                answers.Add($"box {x},{z}: {o.Overlaps(box)}");
            }
        // There are 24 rays and 25 boxes, each labelled with its question, so a failed comparison
        // shows which one differs.
        return answers;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_the_kept_pieces_answer_as_a_fresh_set_does(string change)
    {
        var w = Yard();
        w.Step();
        var kept = new ViewObstacles(w.Runtime);
        kept.Prepare();
        if (change == "walker now passed through") kept.Ignore = w.Obj("Walker");
        // Asking before the change matters: shapes are made only when a question reaches them, so
        // without it the kept set would have no old shapes to get wrong.
        var before = Answers(kept);
        Change(w, change);
        w.Step();
        // Asked in the frame of the change and in the next, with the questions round where they were asked.
        foreach (var focused in new[] { false, true })
        {
            if (focused) kept.Focus(new Vector3(0, 1, 3), 14);
            // Made anew in each pass, after the change, so it can hold nothing from before. It
            // shares the kept set's Ignore and focus, which leaves remembered pieces as the only
            // source of a difference.
            var fresh = new ViewObstacles(w.Runtime) { Ignore = kept.Ignore };
            if (focused) fresh.Focus(new Vector3(0, 1, 3), 14);
            Assert.Equal(Answers(fresh), Answers(kept));
        }
        // Guards against a change that no question notices, which would let stale answers pass.
        // For the walker passed through, Ignore was already in force when the earlier answers were
        // taken.
        if (change is not ("nothing" or "walker walked each frame unasked" or "walker now passed through")) Assert.NotEqual(before, Answers(kept));
    }
}
