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
        var runtime = CaughtExceptionGuard.Watch(new GameRuntime(new MemoryStoreBackend()));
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
        var arrow = f.Object("arrow").GetComponent<MeshRenderer>()!;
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
