using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;
using DogPatrol.Game.Content;
using DogPatrol.Game.Level;
using DogPatrol.Game.Scenes;

namespace DogPatrol.Game.Tests.SceneTests;

public class CompletionViewTests
{
    private static readonly Vector3 Plane = AirportWorld.AircraftPosition;

    public static TheoryData<string, Vector3, float> Spots => new()
    {
        { "open apron", new Vector3(0, 0, 0), 0 },
        { "under the fuselage, nose ahead", Plane + new Vector3(-4, 0, 0), -90 },
        { "under the fuselage, facing across", Plane + new Vector3(6, 0, 0.5f), 0 },
        { "under a wing", Plane + new Vector3(1, 0, 10), 180 },
        { "at the entrance under the beacon's canopy", new Vector3(-60, 0, 58), 0 },
        { "beside the terminal, facing it", new Vector3(-30, 0, 61), 0 },
        { "by the jet bridge", new Vector3(3, 0, 50), 90 },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void The_win_view_stands_clear_and_sees_the_dog_unblocked(string where, Vector3 dog, float yaw)
    {
        var (camera, look) = CompletionView.Choose(dog, yaw, CompletionView.ApronBlockers);
        var aim = dog + new Vector3(0, CompletionView.AimHeight, 0);
        Assert.True(CompletionView.Clear(camera, aim, CompletionView.ApronBlockers), $"{where}: the view from {camera} is blocked");
        foreach (var b in CompletionView.ApronBlockers)
            Assert.False(b.Contains(camera), $"{where}: the camera stands inside {b}");
        Assert.InRange(Vector3.Distance(camera, aim), 1.5f, 5.5f);
        // The dog is in view, left of the middle (the dialog takes the middle).
        var forward = Vector3.Normalize(look - camera);
        var toDog = Vector3.Normalize(aim - camera);
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(forward, toDog), -1, 1)) * 180 / MathF.PI;
        Assert.InRange(angle, 15, 40);
        var right = Vector3.Cross(Vector3.UnitY, forward);
        Assert.True(Vector3.Dot(toDog, right) < 0, $"{where}: the dog shows right of the middle");
    }

    [Fact]
    public void In_the_open_the_view_comes_from_the_dogs_front()
    {
        foreach (var yaw in new[] { 0f, 90f, 200f })
        {
            var (camera, _) = CompletionView.Choose(Vector3.Zero, yaw, CompletionView.ApronBlockers);
            var front = EngineMath.TurnByYaw(Vector3.UnitZ, yaw);
            var flat = new Vector3(camera.X, 0, camera.Z);
            Assert.True(Vector3.Dot(Vector3.Normalize(flat), front) > 0.5f, $"yaw {yaw}: camera at {camera}");
        }
    }

    [Theory]
    [InlineData(0, 0, 0, 10, 0, 0, true)]
    [InlineData(0, 5, 0, 10, 5, 0, false)]
    [InlineData(4, -5, 0, 4, 5, 0, true)]
    [InlineData(-1, -1, -1, -2, -2, -2, false)]
    public void A_segment_crosses_a_box_only_where_it_passes_through(float ax, float ay, float az, float bx, float by, float bz, bool crosses)
    {
        var box = new ViewBlocker(new Vector3(3, -1, -1), new Vector3(5, 1, 1));
        Assert.Equal(crosses, box.Crosses(new Vector3(ax, ay, az), new Vector3(bx, by, bz)));
    }

    [Fact]
    public void Winning_a_level_turns_the_camera_from_following_to_the_dog()
    {
        var f = GameFixture.AtLevel(1);
        f.Host.Step();
        var camera = f.Object("Main Camera");
        var controller = f.Runtime.FindScript<GameplayScript>()!;
        Assert.True(f.Host.RunUntil(() => controller.ObjectiveDialog is { ActiveInHierarchy: true }, 3000));
        controller.OkButtonclickedOfObjectiveDialog();
        f.Host.Step(30);
        Assert.True(camera.GetComponent<FollowCamera>()!.Enabled);
        Assert.NotNull(f.Runtime.Find("arrow"));

        controller.showLevelCompleteDialog();
        f.Host.Step(2);
        Assert.False(camera.GetComponent<FollowCamera>()!.Enabled);
        Assert.True(camera.GetComponent<CompletionView>()!.IsFraming);
        Assert.Null(f.Runtime.Find("arrow"));
        var dog = f.Object("PlayerSetup").Transform.Position;
        Assert.InRange(Vector3.Distance(camera.Transform.Position, dog), 1.5f, 6);
        var toDog = Vector3.Normalize(dog + new Vector3(0, CompletionView.AimHeight, 0) - camera.Transform.Position);
        Assert.True(Vector3.Dot(camera.Transform.Forward, toDog) > MathF.Cos(45 * MathF.PI / 180), "the dog is out of view");
        f.AssertNoErrors();
    }
}
