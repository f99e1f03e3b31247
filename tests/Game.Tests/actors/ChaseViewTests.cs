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
}
