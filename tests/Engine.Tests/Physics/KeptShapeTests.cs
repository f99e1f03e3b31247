/*
 * Compares the world matrices, rotations, positions and collider shapes that the engine keeps with
 * values computed anew from the local ones. Each test reads the values once so they are kept,
 * makes a single named change, and reads them again. One test changes something in a three-level
 * chain of objects, the other changes a collider's own measures while its object stays put. Both
 * also check that the result differs from the earlier reading, so a change without effect cannot
 * pass unnoticed.
 */
using System.Numerics;
using DogPatrol.Engine.Tests.Support;

namespace DogPatrol.Engine.Tests.Physics;

/// <summary>
/// World matrices and collider shapes are kept between frames; whatever changes in the chain above them, what is
/// read must be exactly what a computation from scratch gives.
/// </summary>
public class KeptShapeTests
{
    /// <summary>
    /// The world matrix multiplied out from the local values, leaf first, with nothing kept: up the objects' own
    /// parent links, not the transforms' copy of them.
    /// </summary>
    private static Matrix4x4 Fresh(Transform t)
    {
        // System.Numerics transforms row vectors, so the leftmost factor acts first: a point is
        // scaled, then rotated, then moved.
        Matrix4x4 Local(Transform x) =>
            Matrix4x4.CreateScale(x.LocalScale) * Matrix4x4.CreateFromQuaternion(x.LocalRotation) * Matrix4x4.CreateTranslation(x.LocalPosition);
        var m = Local(t);
        // For the same reason the parent is multiplied on the right, after the child. The loop
        // ends at the root, whose Parent is null.
        for (var p = t.GameObject.Parent; p is not null; p = p.Parent) m *= Local(p.Transform);
        return m;
    }

    /// <summary>The world rotation composed up the objects' own parent links.</summary>
    private static Quaternion FreshRotation(Transform t)
    {
        var q = t.LocalRotation;
        // Quaternions multiply the other way round from these matrices: the right factor acts
        // first, so the parent's rotation goes on the left.
        for (var p = t.GameObject.Parent; p is not null; p = p.Parent) q = p.Transform.LocalRotation * q;
        return q;
    }

    /// <summary>
    /// These names select a case in the switch of the test below. A name without a case would
    /// change nothing and fail the closing inequality check.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "root moved", "root turned", "root scaled", "middle moved", "middle turned by euler", "leaf moved in world",
        "leaf turned in world", "middle reparented to other", "middle put under a twin of root", "middle made a root", "back under root",
        "root turned about a point", "leaf looks at a point",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_kept_world_matrix_and_collider_shape_follow_every_change_in_the_chain_above(string change)
    {
        GameObject root = null!, middle = null!, leaf = null!, other = null!, twin = null!;
        var w = TestWorld.With((s, _) =>
        {
            root = s.CreateObject("Root");
            root.Transform.Position = new Vector3(1, 2, 3);
            other = s.CreateObject("Other");
            other.Transform.Position = new Vector3(-4, 0, 7);
            other.Transform.EulerAngles = new Vector3(0, 30, 0);
            // Changed as often as the root, so only who it is tells the two apart.
            twin = s.CreateObject("Twin");
            twin.Transform.Position = new Vector3(5, 2, 3);
            middle = root.CreateChild("Middle");
            middle.Transform.LocalPosition = new Vector3(0, 1, 2);
            leaf = middle.CreateChild("Leaf");
            leaf.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
            leaf.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 3) });
        });
        w.Step();
        // The box sits on the leaf, so its shape depends on the leaf, the middle and the root
        // together.
        var box = leaf.GetComponent<BoxCollider>()!;
        // Read once so everything is kept before the change.
        _ = leaf.Transform.WorldMatrix;
        var before = box.ToWorld();

        switch (change)
        {
            case "root moved": root.Transform.Position += new Vector3(3, 0, 0); break;
            case "root turned": root.Transform.EulerAngles = new Vector3(0, 90, 0); break;
            case "root scaled": root.Transform.LocalScale = new Vector3(2, 1, 0.5f); break;
            case "middle moved": middle.Transform.LocalPosition = new Vector3(0, 5, 0); break;
            case "middle turned by euler": middle.Transform.LocalEulerAngles = new Vector3(10, 20, 30); break;
            // Sets a world position, which has to be turned into a local one under the current
            // parents. Fresh reads only local values, so an error in that conversion of the kept
            // state would show.
            case "leaf moved in world": leaf.Transform.Position = new Vector3(9, 9, 9); break;
            case "leaf turned in world": leaf.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1, 0.2f, 0); break;
            case "middle reparented to other": middle.SetParent(other); break;
            // The leaf's world position goes from (1.5, 3, 5) to (5.5, 3, 5), because the twin
            // differs from the root only by 4 along X.
            case "middle put under a twin of root": middle.SetParent(twin); break;
            case "middle made a root": middle.SetParent(null); break;
            // Reading the matrix between the two moves makes the one under Other the kept value,
            // which must then be dropped again. The chain ends as it began, so this case is left
            // out of the inequality check at the end.
            case "back under root": middle.SetParent(other); _ = leaf.Transform.WorldMatrix; middle.SetParent(root); break;
            case "root turned about a point": root.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 45); break;
            case "leaf looks at a point": leaf.Transform.LookAt(new Vector3(10, 0, -10)); break;
        }

        // Compared without tolerance, so the kept matrix must come from the same multiplications
        // in the same order; a different grouping could differ in the last bits.
        Assert.Equal(Fresh(leaf.Transform), leaf.Transform.WorldMatrix);
        Assert.Equal(Fresh(middle.Transform), middle.Transform.WorldMatrix);
        foreach (var t in new[] { leaf.Transform, middle.Transform })
        {
            // Fresh climbs the objects' links and the engine may climb the transforms' own, so the
            // two must agree after a reparenting. Both sides are null once the middle is a root.
            Assert.Same(t.GameObject.Parent?.Transform, t.Parent);
            Assert.Equal(FreshRotation(t), t.Rotation);
            var parent = t.GameObject.Parent;
            // A local position is expressed in the parent's space, so it goes through the parent's
            // matrix and not its own. Without a parent it already is the world position.
            Assert.Equal(parent is null ? t.LocalPosition : Vector3.Transform(t.LocalPosition, Fresh(parent.Transform)), t.Position);
        }
        var after = box.ToWorld();
        var made = box.MakeWorldShape();
        Assert.Equal((made.A, made.X, made.Y, made.Z), (after.A, after.X, after.Y, after.Z));
        // Without this, a change that never reached the box would pass, since the kept and the new
        // shape would then agree trivially.
        if (change != "back under root")
            Assert.NotEqual((before.A, before.X, before.Y, before.Z), (after.A, after.X, after.Y, after.Z));
    }

    public static TheoryData<string> Sizes => new() { "box size", "box centre", "sphere radius", "capsule height", "capsule radius" };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_kept_collider_shape_follows_its_own_size_and_centre(string change)
    {
        GameObject holder = null!;
        var w = TestWorld.With((s, _) =>
        {
            holder = s.CreateObject("Holder");
            // The holder's transform is not touched after this, so a shape renewed only when a
            // transform changes would stay stale in the cases below.
            holder.Transform.Position = new Vector3(2, 0, 2);
            holder.AddComponent(new BoxCollider { Size = new Vector3(1, 2, 3) });
            holder.AddComponent(new SphereCollider { Radius = 0.5f });
            holder.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 2 });
        });
        w.Step();
        // Both box cases share the box collider, and the last arm serves the two capsule cases.
        Collider c = change switch
        {
            "box size" or "box centre" => holder.GetComponent<BoxCollider>()!,
            "sphere radius" => holder.GetComponent<SphereCollider>()!,
            _ => holder.GetComponent<CapsuleCollider>()!,
        };
        var before = c.ToWorld();
        // Shape and bounds are both read before the change, so an outdated copy of either would be
        // caught afterwards.
        var boundsBefore = c.WorldBounds();
        switch (change)
        {
            case "box size": ((BoxCollider)c).Size = new Vector3(4, 2, 3); break;
            // Set through the base Collider type, unlike the sizes, which need a cast to the
            // particular shape. Moving the centre by 1 in Y shifts the bounds without resizing
            // them.
            case "box centre": c.Center = new Vector3(0, 1, 0); break;
            case "sphere radius": ((SphereCollider)c).Radius = 2; break;
            case "capsule height": ((CapsuleCollider)c).Height = 5; break;
            case "capsule radius": ((CapsuleCollider)c).Radius = 1; break;
        }
        var after = c.ToWorld();
        var made = c.MakeWorldShape();
        Assert.Equal((made.A, made.B, made.Radius, made.X, made.Y, made.Z), (after.A, after.B, after.Radius, after.X, after.Y, after.Z));
        Assert.Equal(made.Bounds(), c.WorldBounds());
        Assert.NotEqual(boundsBefore, c.WorldBounds());
        Assert.NotEqual((before.A, before.B, before.Radius, before.X), (after.A, after.B, after.Radius, after.X));
    }
}
