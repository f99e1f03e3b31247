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
        f.Host.Step(180); // typing done, every system warmed up
        Assert.Equal(0, QuietestWindow(f));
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

    /// <summary>
    /// Bytes allocated over 300 frames, the least of three windows: a garbage collection forced by tests
    /// running in parallel can leave a few hundred bytes of bookkeeping on this thread's count once,
    /// while anything the frame itself allocates shows in every window (300 frames of even one small object is 7 KB).
    /// </summary>
    private static long QuietestWindow(GameFixture f)
    {
        var least = long.MaxValue;
        for (var w = 0; w < 3; w++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            f.Host.Step(300);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
