using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;

namespace DogPatrol.Game.Tests.Actors;

/// <summary>The chase view comes in while the suspect is near, and lets go when he is far or caught.</summary>
[Collection("Ad statics")]
public class ChaseViewTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(13)]
    public void Near_the_suspect_the_view_frames_both_far_or_caught_it_lets_go(int level)
    {
        var chase = new ChaseLevel(level).Confirm();
        var cam = chase.Game.Object("Main Camera");
        var view = cam.GetComponent<ChaseView>()!;
        var follow = cam.GetComponent<FollowCamera>()!;
        var lens = cam.GetComponent<Camera>()!;
        var normalView = lens.FieldOfView;

        // Ten metres behind him: in a second the view has him, looking between the two, nearer the dog.
        Behind(chase, 10);
        chase.Seconds(1.2);
        Assert.True(view.Weight > 0.99f, $"weight {view.Weight}");
        var dog = chase.Game.Object("CameraPivot").Transform.Position;
        var toHim = chase.Prisoner.Transform.Position - dog;
        var share = Vector3.Dot(follow.lookOffset, toHim) / toHim.LengthSquared();
        Assert.InRange(share, 0.2f, 0.5f);
        Assert.True(ScreenSight.InPicture(lens, chase.Prisoner.Transform.Position + Vector3.UnitY, ScreenSight.Aspect(chase.Runtime)));
        Assert.True(ScreenSight.InPicture(lens, dog, ScreenSight.Aspect(chase.Runtime)));

        // Forty metres off: the plain follow again, eased.
        Behind(chase, 40);
        chase.Seconds(0.2);
        Assert.True(view.Weight is > 0 and < 1, $"let go at once: {view.Weight}");
        chase.Seconds(1.5);
        Assert.Equal(0, view.Weight);
        Assert.Equal(Vector3.Zero, follow.lookOffset);
        Assert.Equal(0, follow.pullBack);
        Assert.Equal(normalView, lens.FieldOfView);

        // Near again, then caught: off at once, so the view can turn round to the dog.
        Behind(chase, 8);
        chase.Seconds(1.2);
        Assert.True(view.Weight > 0.99f);
        chase.DogToPrisoner();
        Assert.True(chase.Shown("AttackButton"));
        chase.Catch.AttackButtonDown();
        chase.Seconds(2 / 60.0);
        Assert.Equal(0, view.Weight);
        Assert.Equal(Vector3.Zero, follow.lookOffset);
    }

    /// <summary>
    /// The dog that far behind the suspect, on his side away from where he runs, and the camera behind the dog
    /// as after a run at him (the chase view draws back and widens; it does not turn the view).
    /// </summary>
    private static void Behind(ChaseLevel chase, float metres)
    {
        var him = chase.Prisoner.Transform;
        var back = -him.Forward;
        back.Y = 0;
        back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : -Vector3.UnitZ;
        chase.Dog.Transform.Position = new Vector3(him.Position.X, 0, him.Position.Z) + back * metres;
        var pivot = chase.Game.Object("CameraPivot").Transform.Position;
        var cam = chase.Game.Object("Main Camera").Transform;
        cam.Position = pivot + back * 10 + new Vector3(0, 5, 0);
        cam.LookAt(pivot);
        chase.Host.Step(ChaseLevel.Frame);
    }

    /// <summary>Where the suspect stands from the dog (metres ahead of the camera's view, metres to its right).</summary>
    public static TheoryData<string, float, float, bool> Places() => new()
    {
        { "ahead in the open", 12, 0, false },
        { "behind the camera", -25, 0, true },
        { "far to the left", 3, -30, true },
        { "far to the right", 3, 30, true },
        // In the picture's way but behind the terminal, where the countdown panel is: over him, clear of it.
        { "behind the terminal", 60, 0, true },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_suspect_out_of_sight_gets_a_mark_at_the_edge_with_his_distance_clear_of_the_panels(string where, float ahead, float right, bool marked)
    {
        var chase = new ChaseLevel(5).Confirm();
        var indicator = chase.Runtime.FindScript<SuspectIndicator>()!;
        // The dog in the open west of the vans, the camera behind it looking north at the terminal.
        var dogAt = new Vector3(-80, 0, 20);
        chase.Dog.Transform.Position = dogAt;
        var cam = chase.Game.Object("Main Camera").Transform;
        var pivot = chase.Game.Object("CameraPivot").Transform;
        chase.Host.Step(ChaseLevel.Frame);
        cam.Position = pivot.Position - Vector3.UnitZ * 10 + new Vector3(0, 5, 0);
        cam.LookAt(pivot.Position);
        chase.Host.Step(ChaseLevel.Frame);
        // He stands still where the row puts him.
        for (var i = 0; i < DogPatrol.Packages.Paths.PathMovers.Count(chase.Prisoner); i++) DogPatrol.Packages.Paths.PathMovers.Nth(chase.Prisoner, i)!.Enabled = false;
        chase.Prisoner.Transform.Position = dogAt + new Vector3(right, 0, ahead);
        chase.Seconds(0.1);

        Assert.Equal(marked, indicator.Showing);
        Assert.Equal(marked, chase.Shown("SuspectMark"));
        if (!marked) return;
        var metres = (int)MathF.Round(new Vector2(right, ahead).Length());
        Assert.Equal(metres + " 米", chase.Game.Object("SuspectMark").GetComponentInChildren<UIText>()!.Text);
        var size = chase.Runtime.UI.CanvasSize;
        // On the edge on his side, the chevron pointing out toward him, and under no panel.
        Assert.True(indicator.Clear(indicator.At), $"{where}: under a panel at {indicator.At}");
        var fromMiddle = indicator.At - size / 2;
        if (right > 0) Assert.True(indicator.Pointing.X > 0.5f && fromMiddle.X > size.X / 2 - 140, $"{where}: at {indicator.At} pointing {indicator.Pointing}");
        if (right < 0) Assert.True(indicator.Pointing.X < -0.5f && fromMiddle.X < -(size.X / 2 - 140), $"{where}: at {indicator.At} pointing {indicator.Pointing}");
        if (ahead < 0) Assert.True(indicator.Pointing.Y > 0.5f && fromMiddle.Y > size.Y / 2 - 120, $"{where}: at {indicator.At} pointing {indicator.Pointing}");
    }

    [Fact]
    public void The_mark_slides_out_from_under_a_panel_on_its_edge()
    {
        var chase = new ChaseLevel(5).Confirm();
        var indicator = chase.Runtime.FindScript<SuspectIndicator>()!;
        chase.Host.Step(ChaseLevel.Frame);
        chase.Runtime.UI.Layout();
        var bar = chase.Runtime.UI.BoundsOf(chase.Game.Object("TimeBar"))!.Value;
        Assert.False(indicator.Clear(new Vector2(bar.Center.X, bar.Bottom)));
        Assert.True(indicator.Clear(new Vector2(chase.Runtime.UI.CanvasSize.X / 2, chase.Runtime.UI.CanvasSize.Y / 2)));
    }
}
