/*
 * Fixes the rotation conventions and the hierarchy arithmetic of Transform and EngineMath.
 * Expected values come from hand-worked rows or from the local Yaw, Pitch and Roll helpers, which
 * use plain trigonometry so that an error in the engine's quaternion code cannot cancel itself
 * out. Most checks compare turned vectors or wrapped angles within a tolerance, because one
 * rotation can be written in several ways. The objects are created directly, without a runtime or
 * a scene.
 */
using System.Numerics;

namespace DogPatrol.Engine.Tests;

public class TransformTests
{
    private const float Tol = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual, float tol = Tol)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>Angles compared on the circle, so 359.99995 and 0 agree.</summary>
    private static void NearAngles(Vector3 expected, Vector3 actual, float tol = 1e-2f)
    {
        for (var i = 0; i < 3; i++)
        {
            // Wrapping the difference to a half turn at most makes 359.99995 against 0 a gap of
            // 0.00005 degrees and not of nearly 360.
            var d = MathF.Abs(EngineMath.Wrap180(expected[i] - actual[i]));
            Assert.True(d <= tol, $"expected {expected}, got {actual}");
        }
    }

    // Independent turns about fixed axes, written from the stated conventions.
    private static Vector3 Yaw(Vector3 v, float deg)
    {
        // At 90 degrees (0, 0, 1) becomes (1, 0, 0): a positive yaw turns +z toward +x.
        var a = deg * MathF.PI / 180;
        return new Vector3(v.X * MathF.Cos(a) + v.Z * MathF.Sin(a), v.Y, -v.X * MathF.Sin(a) + v.Z * MathF.Cos(a));
    }

    /// <summary>
    /// Turns about x; at 90 degrees (0, 0, 1) becomes (0, -1, 0), so a positive pitch looks down.
    /// </summary>
    private static Vector3 Pitch(Vector3 v, float deg)
    {
        var a = deg * MathF.PI / 180;
        return new Vector3(v.X, v.Y * MathF.Cos(a) - v.Z * MathF.Sin(a), v.Y * MathF.Sin(a) + v.Z * MathF.Cos(a));
    }

    /// <summary>
    /// Turns about z; at 90 degrees (1, 0, 0) becomes (0, 1, 0), while z stays as it is.
    /// </summary>
    private static Vector3 Roll(Vector3 v, float deg)
    {
        var a = deg * MathF.PI / 180;
        return new Vector3(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a), v.Z);
    }

    /// <summary>
    /// Row (30, 90, 0) traced: the pitch takes +z to (0, -0.5, 0.866), then the yaw carries the z
    /// part over to x, giving (0.866, -0.5, 0).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 1)]
    [InlineData(0, 90, 0, 1, 0, 0)]       // positive yaw turns +z toward +x
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(90, 0, 0, 0, -1, 0)]      // positive pitch turns +z toward -y
    [InlineData(-90, 0, 0, 0, 1, 0)]
    [InlineData(30, 90, 0, 0.8660254, -0.5, 0)]
    [InlineData(0, 0, 90, 0, 0, 1)]       // roll keeps the forward
    public void Euler_angles_turn_the_forward_as_the_conventions_say(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new GameObject("T").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    /// <summary>
    /// Shared by the composition and the read-back tests. It includes negative angles, a yaw of 300
    /// and a pitch of 170, which read-back must express differently.
    /// </summary>
    public static TheoryData<float, float, float> EulerGrid => new()
    {
        { 10, 20, 30 }, { -40, 135, 70 }, { 60, -100, -20 }, { 89, 45, 10 }, { -75, 300, 200 }, { 0, 0, 45 }, { 170, 10, 10 },
    };

    [Theory]
    [MemberData(nameof(EulerGrid))]
    public void Euler_composes_roll_then_pitch_then_yaw_about_the_parents_fixed_axes(float x, float y, float z)
    {
        var t = new GameObject("T").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        // The three axes fix the whole rotation; (1, 2, 3) adds a vector with all components in
        // play. Nesting order matters: roll is innermost, so it is applied first.
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(1, 2, 3) })
            Near(Yaw(Pitch(Roll(v, z), x), y), t.TransformDirection(v));
    }

    /// <summary>
    /// A pitch p beyond 90 becomes 180 - p with yaw and roll each turned by 180, so 100 reads back
    /// as (80, 180, 180). At the poles yaw and roll turn about the same line and only their
    /// combination is defined: pitch 90 gives yaw - roll, 30 - 20 = 10, and pitch -90 gives yaw +
    /// roll, 50.
    /// </summary>
    [Theory]
    [InlineData(-13, 0, 0, 347, 0, 0)]
    [InlineData(0, -13, 0, 0, 347, 0)]
    [InlineData(0, 0, -13, 0, 0, 347)]
    [InlineData(0, 370, 0, 0, 10, 0)]
    [InlineData(0, 360, 0, 0, 0, 0)]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(100, 0, 0, 80, 180, 180)]   // pitch brought back into [-90, 90]
    [InlineData(180, 0, 0, 0, 180, 180)]
    [InlineData(90, 30, 0, 90, 30, 0)]
    [InlineData(90, 30, 20, 90, 10, 0)]     // roll 0 at the poles
    [InlineData(-90, 30, 20, 270, 50, 0)]
    public void Read_back_is_canonical(float x, float y, float z, float ex, float ey, float ez)
    {
        var t = new GameObject("T").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var e = t.LocalEulerAngles;
        NearAngles(new Vector3(ex, ey, ez), e);
        // The upper bound sits just under 360, so a full turn has to come back as 0 and not as
        // 360.
        for (var i = 0; i < 3; i++) Assert.InRange(e[i], 0f, 359.9999f);
        // Moves the 0 to 360 reading back to a signed pitch, for example 347 to -13, before
        // checking the range.
        var pitch = e.X > 180 ? e.X - 360 : e.X;
        Assert.InRange(pitch, -90f, 90f);
    }

    [Theory]
    [MemberData(nameof(EulerGrid))]
    public void Read_back_describes_the_same_rotation(float x, float y, float z)
    {
        var a = EngineMath.FromEuler(x, y, z);
        var b = EngineMath.FromEuler(EngineMath.ToEuler(a));
        // Compares turned axes and not the quaternions, since q and -q are the same rotation and a
        // direct comparison could fail on the sign.
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.Transform(v, a), Vector3.Transform(v, b), 2e-3f);
    }

    /// <summary>
    /// The parent is yawed by 90, doubled in scale and placed at (0, 10, 0) + (1, -8, 3). The
    /// grandparent's offset makes a world position that stops at the direct parent come out wrong.
    /// </summary>
    private static (Transform Parent, Transform Child) Family()
    {
        var grand = new GameObject("G");
        grand.Transform.LocalPosition = new Vector3(0, 10, 0);
        var parent = grand.CreateChild("P");
        parent.Transform.LocalPosition = new Vector3(1, -8, 3);   // world (1, 2, 3)
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = parent.CreateChild("C");
        return (parent.Transform, child.Transform);
    }

    /// <summary>
    /// Scale applies first, then rotation, then the offset: local (0, 0, 1) becomes (0, 0, 2), the
    /// yaw makes it (2, 0, 0), and the parent's (1, 2, 3) brings it to (3, 2, 3).
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 1, 2, 1)]
    [InlineData(0, 0, 1, 3, 2, 3)]
    [InlineData(0, 1, 0, 1, 4, 3)]
    [InlineData(0, 0, 0, 1, 2, 3)]
    public void World_position_follows_a_rotated_scaled_parent(float lx, float ly, float lz, float wx, float wy, float wz)
    {
        var (_, child) = Family();
        child.LocalPosition = new Vector3(lx, ly, lz);
        Near(new Vector3(wx, wy, wz), child.Position);

        // Setting the world position is independent of the parent and round-trips.
        child.Position = new Vector3(wx, wy, wz);
        Near(new Vector3(lx, ly, lz), child.LocalPosition);
    }

    /// <summary>
    /// Yaws add down the hierarchy: 90 + 30 = 120. Setting a world yaw of 45 leaves 45 - 90 = -45
    /// for the local one, read back as 315, and the parent must not move. An identity world
    /// rotation likewise cancels the parent's turn.
    /// </summary>
    [Fact]
    public void World_rotation_composes_with_the_parent_and_can_be_set()
    {
        var (parent, child) = Family();
        child.LocalEulerAngles = new Vector3(0, 30, 0);
        NearAngles(new Vector3(0, 120, 0), child.EulerAngles);
        child.EulerAngles = new Vector3(0, 45, 0);
        NearAngles(new Vector3(0, 315, 0), child.LocalEulerAngles);
        NearAngles(new Vector3(0, 90, 0), parent.EulerAngles);
        child.Rotation = Quaternion.Identity;
        Near(Vector3.UnitZ, child.Forward);
    }

    /// <summary>
    /// Directions need not be unit length. For (1, 1, 0) the yaw is 90 and the climb of 45 degrees
    /// is a pitch of -45, read back as 315.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 90, 0)]
    [InlineData(0, 0, -1, 0, 180, 0)]
    [InlineData(1, 1, 0, 315, 90, 0)]
    [InlineData(0, -1, 1, 45, 0, 0)]
    public void Look_rotation_points_forward_along_the_direction_with_up_near_world_up(float dx, float dy, float dz, float ex, float ey, float ez)
    {
        var q = EngineMath.LookRotation(new Vector3(dx, dy, dz));
        Near(Vector3.Normalize(new Vector3(dx, dy, dz)), Vector3.Transform(Vector3.UnitZ, q));
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0);
        NearAngles(new Vector3(ex, ey, ez), EngineMath.ToEuler(q));
    }

    [Fact]
    public void Look_rotation_of_a_zero_direction_is_identity_and_looking_at_ones_own_position_changes_nothing()
    {
        Assert.Equal(Quaternion.Identity, EngineMath.LookRotation(Vector3.Zero));
        var t = new GameObject("T").Transform;
        t.Position = new Vector3(3, 0, 0);
        // A turn other than identity, so that a LookAt which reset the rotation for a zero
        // direction would be noticed.
        t.LocalEulerAngles = new Vector3(0, 30, 0);
        var before = t.Rotation;
        t.LookAt(new Vector3(3, 0, 0));
        Assert.Equal(before, t.Rotation);
        t.LookAt(new Vector3(3, 0, -5));
        Near(new Vector3(0, 0, -1), t.Forward);
    }

    /// <summary>
    /// The difference is wrapped to the shorter way, multiplied by the clamped fraction and added
    /// to a, so the result stays on a's own turn: from 720 to 10 the difference is +10, which gives
    /// 730 and not 10.
    /// </summary>
    [Theory]
    [InlineData(350, 10, 0.5, 360)]   // shorter arc, not normalised
    [InlineData(10, 350, 0.5, 0)]
    [InlineData(0, 270, 0.5, -45)]
    [InlineData(720, 10, 1, 730)]
    [InlineData(0, 90, 2, 90)]        // fraction clamped
    [InlineData(0, 90, -1, 0)]
    [InlineData(30, 60, 0.25, 37.5)]
    public void Lerp_angle_takes_the_shorter_arc(float a, float b, float t, float expected)
    {
        Assert.Equal(expected, EngineMath.LerpAngle(a, b, t), 3);
    }

    /// <summary>
    /// Unclamped, the fractions 3 and -3 would give 8 and -4; they stop at the end points 4 and 2.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 0.5, 3)]
    [InlineData(2, 4, 3, 4)]
    [InlineData(2, 4, -3, 2)]
    public void Lerp_is_clamped(float a, float b, float t, float expected)
    {
        Assert.Equal(expected, EngineMath.Lerp(a, b, t), 5);
    }

    [Theory]
    [InlineData(0.5f, 45)]
    [InlineData(2f, 90)]
    [InlineData(-1f, 0)]
    public void Slerp_takes_the_shortest_arc_with_the_fraction_clamped(float t, float expectedYaw)
    {
        var a = EngineMath.FromEuler(0, 0, 0);
        var b = EngineMath.FromEuler(0, 90, 0);
        NearAngles(new Vector3(0, expectedYaw, 0), EngineMath.ToEuler(EngineMath.Slerp(a, b, t)));
        // 350 to 10 goes through 0, not through 180.
        NearAngles(new Vector3(0, 0, 0), EngineMath.ToEuler(EngineMath.Slerp(EngineMath.FromEuler(0, 350, 0), EngineMath.FromEuler(0, 10, 0), 0.5f)));
    }

    /// <summary>
    /// After the yaw of 90 the object's right axis points along -z, so its own pitch tips the
    /// forward down. A pitch about the world x axis would leave the forward, now +x, unchanged.
    /// RotateAround carries the position from (1, 0, 0) to (0, 0, -1) and turns the forward by the
    /// same 90 degrees.
    /// </summary>
    [Fact]
    public void Rotate_turns_about_own_axes_and_rotate_around_turns_position_and_orientation()
    {
        var t = new GameObject("T").Transform;
        t.LocalEulerAngles = new Vector3(0, 90, 0);
        t.Rotate(new Vector3(30, 0, 0)); // pitch about the object's own right axis
        Near(new Vector3(0.8660254f, -0.5f, 0), t.Forward);

        var u = new GameObject("U").Transform;
        u.Position = new Vector3(1, 0, 0);
        u.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(0, 0, -1), u.Position);
        Near(new Vector3(1, 0, 0), u.Forward);

        Near(new Vector3(1, 0, 0), EngineMath.TurnByYaw(Vector3.UnitZ, 90));
    }
}
