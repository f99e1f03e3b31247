using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;
using DogPatrol.Game.Content;

namespace DogPatrol.Game.Tests.Actors;

/// <summary>The objective arrow: its start target by scene, its turn and its fixed tilt.</summary>
public class ObjectivePointerTests
{
    private const double Frame = 1 / 60.0;

    public static TheoryData<int, string> StartTargets() => new()
    {
        { 1, "Prisoner1" }, { 4, "Prisoner1" }, { 7, "Prisoner1" },
        { 2, "Prisoner2" }, { 5, "Prisoner2" }, { 8, "Prisoner2" }, { 11, "Prisoner2" },
        { 3, "Duffle Bag" }, { 6, "Duffle Bag" }, { 9, "Duffle Bag" }, { 10, "Duffle Bag" },
        // Chosen by the scene itself.
        { 12, "Prisoner2" }, { 13, "Prisoner1" },
    };

    [Theory]
    [MemberData(nameof(StartTargets))]
    public void Every_level_points_at_its_objective_once_play_starts(int level, string target)
    {
        var f = GameFixture.AtLevel(level);
        Assert.True(f.Host.RunUntil(() => f.Object("ObjectiveDialog").ActiveInHierarchy, 600, Frame));
        Assert.True(f.Host.Tap("OkButton", Frame));
        f.Host.Step(2, Frame);
        var pointer = f.Object("arrow").GetComponent<ObjectivePointer>()!;
        Assert.True(f.Object("arrow").ActiveInHierarchy);
        Assert.Equal(target, pointer.target?.GameObject.Name);
        Assert.True(f.Object("arrow").GetComponent<RigidBody>()!.FreezeRotation);
        f.AssertNoErrors();
    }

    /// <summary>A bare scene: the arrow, perhaps a target, and a decoy named like a start target.</summary>
    private static (GameRuntime Runtime, HeadlessHost Host, ObjectivePointer Pointer) Bare(string scene, Vector3? targetAt, bool smooth = true)
    {
        var runtime = new GameRuntime(new MemoryStoreBackend());
        ObjectivePointer? pointer = null;
        runtime.Scenes.Add(scene, s =>
        {
            s.CreateObject("Prisoner1").Transform.Position = new Vector3(-50, 0, 0);
            s.CreateObject("Duffle Bag").Transform.Position = new Vector3(-50, 0, 0);
            var arrow = s.CreateObject("arrow");
            arrow.Transform.Position = new Vector3(0, 2, 0);
            arrow.AddComponent(new RigidBody());
            pointer = arrow.AddComponent<ObjectivePointer>();
            pointer.smooth = smooth;
            if (targetAt is { } at)
            {
                var target = s.CreateObject("Target");
                target.Transform.Position = at;
                pointer.target = target.Transform;
            }
        });
        runtime.Start(scene);
        var host = new HeadlessHost(runtime);
        host.Step(Frame);
        return (runtime, host, pointer!);
    }

    [Theory]
    [InlineData("Level12")]
    [InlineData("Level13")]
    [InlineData("Bonus")]
    public void Other_scenes_keep_the_target_set_in_the_scene(string scene)
    {
        var (_, host, pointer) = Bare(scene, new Vector3(0, 0, 20));
        host.Step(5, Frame);
        Assert.Equal("Target", pointer.target?.GameObject.Name);
    }

    [Fact]
    public void Without_a_target_the_arrow_does_not_move()
    {
        var (_, host, pointer) = Bare("Bonus", null);
        var before = pointer.Transform.Rotation;
        host.Step(30, Frame);
        Assert.Null(pointer.target);
        Assert.Equal(before, pointer.Transform.Rotation);
    }

    private static float Pitch(Transform t) => EngineMath.Wrap180(t.EulerAngles.X);

    private static float YawTo(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * EngineMath.Rad2Deg;

    // Targets above, level with and below the arrow, in several directions.
    [Theory]
    [InlineData(0, 0, 20)]
    [InlineData(15, 2, 5)]
    [InlineData(-8, 30, -8)]
    [InlineData(6, -10, -12)]
    [InlineData(-20, 2, 1)]
    public void The_arrow_turns_in_yaw_and_keeps_its_tilt_near_13_degrees(float x, float y, float z)
    {
        var at = new Vector3(x, y, z);
        var (_, host, pointer) = Bare("Bonus", at);
        host.Step(240, Frame);

        var t = pointer.Transform;
        var look = EngineMath.ToEuler(EngineMath.LookRotation(at - t.Position));
        var lookPitch = EngineMath.Wrap180(look.X);
        Assert.True(MathF.Abs(EngineMath.Wrap180(t.EulerAngles.Y - YawTo(t.Position, at))) < 1.5f, $"yaw {t.EulerAngles.Y}");
        // Each frame starts from 13° and moves only the damping fraction toward the looking pitch.
        var fraction = 6 * (float)Frame;
        var expected = 13 + (lookPitch - 13) * fraction;
        Assert.InRange(Pitch(t), expected - 1, expected + 1);
        Assert.True(MathF.Abs(Pitch(t) - 13) <= MathF.Abs(lookPitch - 13) * 0.2f + 0.5f);
    }

    [Fact]
    public void With_smoothing_off_the_arrow_looks_straight_at_the_target()
    {
        var at = new Vector3(5, 12, 9);
        var (_, host, pointer) = Bare("Bonus", at, smooth: false);
        host.Step(Frame);
        var forward = pointer.Transform.Forward;
        var want = Vector3.Normalize(at - pointer.Transform.Position);
        Assert.True(Vector3.Dot(forward, want) > 0.9999f);
    }

    [Fact]
    public void The_turn_is_gradual_at_the_damping_rate()
    {
        var (_, host, pointer) = Bare("Bonus", new Vector3(20, 2, 0));
        host.Step(Frame);
        // After one frame the arrow has turned only part of the 90° toward the target.
        var yaw = EngineMath.Wrap180(pointer.Transform.EulerAngles.Y);
        Assert.InRange(yaw, 1, 45);
    }
}

public class ObjectivePointerLookTests
{
    private static float Distance(Color a, Color b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void The_pointer_is_drawn_over_the_world_in_a_colour_no_marking_wears(int level)
    {
        var f = GameFixture.AtLevel(level);
        f.Host.Step();
        var arrow = f.Object("arrow").FindChild("ArrowShape")!.GetComponent<MeshRenderer>()!;
        Assert.True(arrow.DrawOnTop);
        var colours = arrow.Mesh!.Colors.Distinct().ToList();
        Assert.NotEmpty(colours);
        // Its brightest face is what the player sees: far from the lane yellow, the white markings and the tarmac.
        var face = colours.OrderByDescending(c => c.R + c.G + c.B).First();
        foreach (var marking in new[] { Palette.MarkingYellow, Palette.MarkingWhite, Palette.Tarmac, Palette.RunwayTarmac })
            Assert.True(Distance(face, marking) > 150, $"level {level}: the pointer's {face} is close to {marking}");
        // Thick, so it does not shrink to a line when it points along the view.
        var (min, max) = arrow.Mesh.Bounds();
        Assert.True(max.Y - min.Y > 0.15f, $"the pointer is {max.Y - min.Y:0.00} thick");
    }
}

/// <summary>The arrow's shape seen from the follow camera: it keeps the way on the ground and always shows its face.</summary>
public class PointerFacingTests
{
    private const double Frame = 1 / 60.0;

    // The follow camera's place: ten behind the dog and five up, looking at the arrow over its back.
    private static readonly Vector3 Arrow = new(0, 1.75f, 0);
    private static readonly Vector3 CameraAt = new(0, 5, -10);
    private static Vector3 CameraForward => Vector3.Normalize(Arrow - CameraAt);

    private static (Vector3 Forward, Vector3 Face) Shape(float headingYaw)
    {
        var heading = EngineMath.TurnByYaw(Vector3.UnitZ, headingYaw);
        var q = PointerFacing.Facing(heading, Arrow, CameraAt, CameraForward);
        return (Vector3.Transform(Vector3.UnitZ, q), Vector3.Transform(Vector3.UnitY, q));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(90)]
    [InlineData(135)]
    [InlineData(180)]
    [InlineData(-45)]
    [InlineData(-100)]
    [InlineData(-160)]
    public void Every_heading_keeps_its_way_and_reads_from_the_camera(float yaw)
    {
        var heading = EngineMath.TurnByYaw(Vector3.UnitZ, yaw);
        var (forward, face) = Shape(yaw);
        var flat = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z));
        Assert.True(Vector3.Dot(flat, heading) > 0.999f, $"yaw {yaw}: the shape points along {flat}, not {heading}");
        // Seen across the line of sight the arrow keeps most of its length, and its face is turned to the camera.
        var view = CameraForward;
        var across = (forward - Vector3.Dot(forward, view) * view).Length();
        Assert.True(across > 0.75f, $"yaw {yaw}: only {across:0.00} of the arrow's length shows");
        Assert.True(Vector3.Dot(face, -view) > 0.6f, $"yaw {yaw}: the face turns away ({Vector3.Dot(face, -view):0.00})");
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(180, -1)]
    [InlineData(90, 0)]
    [InlineData(-90, 0)]
    public void Away_from_the_view_the_nose_lifts_toward_it_the_nose_dips(float yaw, int sign)
    {
        var (forward, _) = Shape(yaw);
        var lift = MathF.Asin(forward.Y) * EngineMath.Rad2Deg;
        if (sign == 0) Assert.InRange(lift, -1, 1);
        else Assert.InRange(lift * sign, PointerFacing.MaxLift * 0.9f, PointerFacing.MaxLift * 1.01f);
    }

    [Theory]
    [InlineData(3.5f, true)]
    [InlineData(5, true)]
    [InlineData(8, true)]
    [InlineData(2, false)]
    [InlineData(0.6f, false)]
    [InlineData(16, false)]
    public void Near_the_camera_the_arrow_keeps_the_size_it_shows_from_the_follow_distance(float distance, bool same)
    {
        // Apparent size goes with scale over distance.
        var normal = PointerFacing.ScaleAt(PointerFacing.FullSizeDistance) / PointerFacing.FullSizeDistance;
        var here = PointerFacing.ScaleAt(distance) / distance;
        if (same) Assert.Equal(normal, here, 4);
        // Up against the camera it may grow a little but never to fill the view; far off it is never blown up.
        else if (distance < PointerFacing.FullSizeDistance) Assert.InRange(here / normal, 1, 6);
        else Assert.Equal(1, PointerFacing.ScaleAt(distance));
    }

    [Fact]
    public void In_a_level_the_shape_shows_its_face_to_the_camera_that_draws_the_view()
    {
        var f = GameFixture.AtLevel(2);
        Assert.True(f.Host.RunUntil(() => f.Object("ObjectiveDialog").ActiveInHierarchy, 600, Frame));
        Assert.True(f.Host.Tap("OkButton", Frame));
        f.Host.Step(90, Frame);
        var shape = f.Object("arrow").FindChild("ArrowShape")!.Transform;
        var camera = CameraSelection.Current(f.Runtime)!.Transform;
        var toCamera = Vector3.Normalize(camera.Position - shape.Position);
        Assert.True(Vector3.Dot(shape.Up, toCamera) > 0.6f, $"the arrow's face is turned {Vector3.Dot(shape.Up, toCamera):0.00} to the camera");
        // Its way on the ground is the arrow's own heading.
        var heading = f.Object("arrow").Transform.Forward;
        var a = Vector3.Normalize(new Vector3(heading.X, 0, heading.Z));
        var b = Vector3.Normalize(new Vector3(shape.Forward.X, 0, shape.Forward.Z));
        Assert.True(Vector3.Dot(a, b) > 0.995f);
        Assert.Equal(PointerFacing.ScaleAt(Vector3.Distance(camera.Position, shape.Position)), shape.LocalScale.X, 2);
        f.AssertNoErrors();
    }
}
