using DogPatrol.Game.Services;
using DogPatrol.Game.Tests.Services;

namespace DogPatrol.Game.Tests.Level;

/// <summary>
/// The level's requests to the maker's ad manager, whose single instance is process-wide.
/// </summary>
[Collection(AdStaticsCollection.Name)]
public sealed class GameplayScriptAdTests
{
    private static LevelFixture WithReadyAds(string scene, int timeLimit = 90)
    {
        var f = new LevelFixture(scene, options: new LevelFixtureOptions { WithAdManager = true, TimeLimit = timeLimit });
        f.Host.Step(LevelFixture.Frame);
        f.Mediation!.Init(true);
        AdmobMediationManager.InstanceIn(f.Runtime)!.initilaizeAds(true);
        f.Seconds(0.3);
        return f;
    }

    /// <summary>Waits out and closes whatever test ad is open, then lets the reload finish.</summary>
    private static void CloseAds(LevelFixture f)
    {
        while (f.Ads!.Overlays.AnyOpen)
        {
            f.Seconds(1.1);
            f.Host.PressKey(Engine.Key.Escape, LevelFixture.Frame);
            f.Host.Step(LevelFixture.Frame);
        }
        f.Seconds(0.3);
    }

    private static int InterstitialsShown(LevelFixture f) =>
        AdmobMediationManager.InstanceIn(f.Runtime)!.interstitial!.ShowCount + f.Mediation!.ShownPlacements.Count;

    [Fact]
    public void A_countdown_that_runs_out_asks_the_ad_manager_and_the_publisher_for_an_interstitial()
    {
        var f = WithReadyAds("Level3", timeLimit: 2);
        Assert.Equal(0, InterstitialsShown(f));
        f.Script.OkButtonclickedOfObjectiveDialog();
        Assert.True(f.Until(() => f.Object("LevelFailDialog").ActiveSelf, 300));
        Assert.Equal(1, InterstitialsShown(f));
        Assert.Equal(1, f.Java.CallCount("showInter"));
    }

    [Fact]
    public void Each_pause_asks_both_ad_layers_and_the_completion_the_ad_manager_for_an_interstitial()
    {
        var f = WithReadyAds("Level2");
        f.Script.OkButtonclickedOfObjectiveDialog();
        f.Script.PauseButtonClicked();
        Assert.Equal(1, InterstitialsShown(f));
        Assert.Equal(1, f.Java.CallCount("showInter"));
        f.Script.ResumebuttonClicked();
        CloseAds(f);
        f.Script.PauseButtonClicked();
        Assert.Equal(2, InterstitialsShown(f));
        Assert.Equal(2, f.Java.CallCount("showInter"));

        f.Script.ResumebuttonClicked();
        CloseAds(f);
        f.Script.showLevelCompleteDialog();
        Assert.Equal(3, InterstitialsShown(f));
        Assert.Equal(2, f.Java.CallCount("showInter"));
    }
}
