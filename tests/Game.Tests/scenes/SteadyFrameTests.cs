using DogPatrol.Engine;

namespace DogPatrol.Game.Tests.SceneTests;

/// <summary>Steady play must not feed the garbage collector: a frame of a settled scene allocates nothing.</summary>
[Collection("Ad statics")]
public class SteadyFrameTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(13)]
    public void Settled_level_frames_allocate_nothing(int level)
    {
        var f = GameFixture.AtLevel(level);
        // Past the level's opening (the thief levels show their objective at 4 s), typing done, every system warmed up.
        f.Host.Step(360);
        Assert.Equal(0, QuietestWindow(f));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Frames_of_a_running_countdown_allocate_nothing(int level)
    {
        var f = GameFixture.AtLevel(level);
        Assert.True(f.Host.RunUntil(() => f.Runtime.Find("OkButton") is not null, 1200), "objective dialog never came");
        f.Host.Step(60);
        Assert.True(f.Host.Tap("OkButton"));
        var timer = f.Object("TimerText").GetComponent<UIText>()!;
        // Past a few ticks; each measured window then spans five more, each showing a new countdown text.
        f.Host.Step(180);
        var before = timer.Text;
        Assert.Equal(0, QuietestWindow(f));
        Assert.NotEqual(before, timer.Text);
    }

    [Fact]
    public void Settled_main_menu_frames_allocate_nothing()
    {
        var f = new GameFixture();
        f.Runtime.Platform.ReachabilitySource = () => NetworkReachability.NotReachable;
        f.Runtime.Start("MainMenu");
        f.Host.Step(180);
        Assert.Equal(0, QuietestWindow(f));
    }

    private static long QuietestWindow(GameFixture f) => AllocationMeter.Quietest(() => f.Host.Step(300));
}
