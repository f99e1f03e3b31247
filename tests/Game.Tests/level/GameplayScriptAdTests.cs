/*
 * Checks how the level and the ads act on each other: what stands still behind an open
 * interstitial, what pausing or losing focus does, and which events ask for an ad. Tests begin
 * with WithReadyAds, drive the level script directly and advance time through the fixture. Opening
 * and closing ads goes through the helpers, and InterstitialsShown adds up the ads shown, while
 * calls to the publisher's bridge are counted separately by name.
 */
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Services;
using DogPatrol.Game.Tests.Services;

namespace DogPatrol.Game.Tests.Level;

/// <summary>
/// The level's requests to the maker's ad manager, whose single instance is process-wide.
/// </summary>
[Collection(AdStaticsCollection.Name)]
public sealed class GameplayScriptAdTests
{
    /// <summary>
    /// Builds a level whose ads can be shown at once. The first frame runs before the ad layers are
    /// initialised, and the 0.3 s after it gives the first ads time to load. The intro is already
    /// running during these steps, so tests that measure it take their own starting time
    /// afterwards.
    /// </summary>
    private static LevelFixture WithReadyAds(string scene, int timeLimit = 90, float introSeconds = 1)
    {
        var f = new LevelFixture(scene, options: new LevelFixtureOptions { WithAdManager = true, TimeLimit = timeLimit, IntroSeconds = introSeconds });
        f.Host.Step(LevelFixture.Frame);
        f.Mediation!.Init(true);
        AdmobMediationManager.InstanceIn(f.Runtime)!.initilaizeAds(true);
        f.Seconds(0.3);
        return f;
    }

    /// <summary>Waits out and closes whatever test ad is open, then lets the reload finish.</summary>
    private static void CloseAds(LevelFixture f)
    {
        // Loops because more than one ad can be open, as after a pause that asked both layers.
        // Each pass waits out the countdown before pressing Escape, since the key is meant to
        // close an ad only after that.
        while (f.Ads!.Overlays.AnyOpen)
        {
            f.Seconds(1.1);
            f.Host.PressKey(Engine.Key.Escape, LevelFixture.Frame);
            f.Host.Step(LevelFixture.Frame);
        }
        f.Seconds(0.3);
    }

    private static void ShowInterstitial(LevelFixture f)
    {
        AdmobMediationManager.InstanceIn(f.Runtime)!.showInterstitialAd(false);
        // Fails here with a clear message, as a missing ad would make the checks on standing still
        // meaningless.
        Assert.True(f.Ads!.Overlays.AnyOpen, "no interstitial came up");
    }

    /// <summary>Closes the open test ad with the back key, as a player does once its countdown is over.</summary>
    private static void CloseAd(LevelFixture f)
    {
        // Doesn't wait by itself: the caller must already have let the countdown run out, as the
        // tests do with steps of 1.2 s or more.
        f.Host.PressKey(Engine.Key.Escape, LevelFixture.Frame);
        Assert.False(f.Ads!.Overlays.AnyOpen, "the test ad did not close");
    }

    /// <summary>Game seconds from the moment the ads are ready until the intro brings up the objective, with or without an ad in between.</summary>
    private static (double GameSeconds, GameObject Prisoner, Vector3 AtAd, Vector3 AfterAd) IntroWith(bool ad)
    {
        var f = WithReadyAds("Level1", introSeconds: 2);
        var prisoner = f.Object("Prisoner1");
        var from = f.Runtime.Time.Time;
        // Without an ad both positions stay equal; only the branch below reads the second one
        // again.
        Vector3 atAd = prisoner.Transform.Position, afterAd = atAd;
        if (ad)
        {
            ShowInterstitial(f);
            f.Seconds(5); // longer than the whole intro
            // Five seconds of frames were stepped, yet game time hasn't moved at all.
            Assert.Equal(from, f.Runtime.Time.Time);
            Assert.False(f.Object("ObjectiveDialog").ActiveSelf);
            afterAd = prisoner.Transform.Position;
            CloseAd(f);
        }
        Assert.True(f.Until(() => f.Object("ObjectiveDialog").ActiveSelf, 600), "the objective never came");
        // Measured in game time, so the seconds behind the ad don't count and the two runs can be
        // compared.
        return (f.Runtime.Time.Time - from, prisoner, atAd, afterAd);
    }

    [Fact]
    public void The_intro_stands_still_behind_an_open_interstitial_and_goes_on_where_it_was_after_it()
    {
        var plain = IntroWith(ad: false);
        var behindAd = IntroWith(ad: true);
        Assert.Equal(behindAd.AtAd, behindAd.AfterAd);
        // Guards against an intro that ends at once, for which the comparison below would hold
        // without showing anything.
        Assert.True(plain.GameSeconds > 1, $"the intro took only {plain.GameSeconds} s");
        // Equal to three decimals, which allows for floating-point error in the summed frames.
        Assert.Equal(plain.GameSeconds, behindAd.GameSeconds, 3);
    }

    [Fact]
    public void The_countdown_and_the_music_stand_still_behind_an_open_interstitial_and_go_on_after_it()
    {
        var f = WithReadyAds("Level3");
        f.Script.OkButtonclickedOfObjectiveDialog();
        var music = f.Sound("GamePlaySound");
        music.Clip = new AudioClip("tune", new float[44100 * 30]); // long enough not to loop round in the test
        music.Play();
        // Stops half way between two ticks of the countdown. One more second after the ad then
        // crosses exactly one tick, which the last check relies on.
        f.Seconds(2.5);
        var left = f.Script.TimeOfLevel;
        var shown = f.Script.TimerText!.Text;
        var heard = music.Position;

        ShowInterstitial(f);
        f.Seconds(10);
        Assert.Equal(left, f.Script.TimeOfLevel);
        Assert.Equal(shown, f.Script.TimerText.Text);
        Assert.False(music.IsPlaying);
        // The time scale stays 1, so the standstill comes from the open ad and not from a pause
        // that somebody would have to undo.
        Assert.Equal(1, f.Runtime.Time.TimeScale);

        CloseAd(f);
        Assert.True(music.IsPlaying);
        Assert.Equal(1, music.PlayCount); // goes on, not from the start
        // Allows 0.05 s, about three frames, for the frame in which the ad closes.
        Assert.InRange(music.Position, heard, heard + 0.05);
        f.Seconds(1);
        Assert.Equal(left - 1, f.Script.TimeOfLevel);
    }

    [Fact]
    public void The_ad_that_comes_with_pause_leaves_the_level_paused_when_it_closes()
    {
        var f = WithReadyAds("Level2");
        f.Script.OkButtonclickedOfObjectiveDialog();
        f.Seconds(1.5);
        f.Script.PauseButtonClicked();
        Assert.True(f.Ads!.Overlays.AnyOpen);
        // Just past the ad's countdown, so that the back key closes it.
        f.Seconds(1.2);
        CloseAd(f);
        // Read after the ad has gone, so the three seconds that follow test the pause alone.
        var left = f.Script.TimeOfLevel;
        f.Seconds(3);
        Assert.Equal(0, f.Runtime.Time.TimeScale);
        Assert.True(f.Object("PauseDialog").ActiveSelf);
        Assert.Equal(left, f.Script.TimeOfLevel);
        f.Script.ResumebuttonClicked();
        Assert.Equal(1, f.Runtime.Time.TimeScale);
        f.Seconds(1);
        Assert.Equal(left - 1, f.Script.TimeOfLevel);
    }

    [Fact]
    public void Losing_the_window_focus_in_play_pauses_the_level_without_an_ad_until_the_player_resumes()
    {
        var f = WithReadyAds("Level2");
        f.Script.OkButtonclickedOfObjectiveDialog();
        f.Seconds(1.5);
        var music = f.Script.GamePlaySound!.GetComponent<AudioSource>()!;
        music.Clip = new AudioClip("tune", new float[44100 * 30]);
        music.Play();
        var click = f.Script.ButtonclickSound!.GetComponent<AudioSource>()!;
        // Taken as a baseline because accepting the objective may already have clicked. The pause
        // that comes from losing focus must add no click.
        var clicks = click.PlayCount;

        f.Runtime.FocusLost();
        f.Host.Step(LevelFixture.Frame);
        Assert.True(f.Object("PauseDialog").ActiveSelf);
        Assert.Equal(0, f.Runtime.Time.TimeScale);
        Assert.True(music.IsPaused);
        Assert.Equal(clicks, click.PlayCount);
        Assert.False(f.Ads!.Overlays.AnyOpen);
        // Both ad layers have to stay quiet: no interstitial shown and no call to the bridge.
        Assert.Equal((0, 0), (InterstitialsShown(f), f.Java.CallCount("showInter")));

        // The focus coming back, or losing it again, changes nothing: only the player resumes.
        var left = f.Script.TimeOfLevel;
        f.Seconds(4);
        f.Runtime.FocusLost();
        f.Seconds(2);
        Assert.Equal(left, f.Script.TimeOfLevel);
        Assert.True(f.Object("PauseDialog").ActiveSelf);
        Assert.Equal(0, InterstitialsShown(f));

        f.Script.ResumebuttonClicked();
        Assert.True(music.IsPlaying);
        f.Seconds(1);
        Assert.Equal(left - 1, f.Script.TimeOfLevel);
    }

    [Theory]
    [InlineData("objective")]
    [InlineData("failed")]
    [InlineData("complete")]
    public void Losing_the_window_focus_outside_play_changes_nothing(string moment)
    {
        // The short limit lets the failed case run out by itself within a few seconds.
        var f = WithReadyAds("Level2", timeLimit: 3);
        if (moment == "failed")
        {
            f.Script.OkButtonclickedOfObjectiveDialog();
            Assert.True(f.Until(() => f.Object("LevelFailDialog").ActiveSelf, 400));
        }
        if (moment == "complete")
        {
            f.Script.OkButtonclickedOfObjectiveDialog();
            f.Script.showLevelCompleteDialog();
        }
        // Failing or completing may have opened an ad. It has to go first, since an open one stops
        // game time and would hide what the focus loss does.
        CloseAds(f);
        var shown = InterstitialsShown(f);
        // Kept for comparison because the scale differs by moment: a failed level has already set
        // it to 0, while a completed one leaves it at 1.
        var (scale, time) = (f.Runtime.Time.TimeScale, f.Runtime.Time.Time);
        f.Runtime.FocusLost();
        f.Host.Step(LevelFixture.Frame);
        Assert.False(f.Object("PauseDialog").ActiveSelf);
        Assert.Equal(scale, f.Runtime.Time.TimeScale);
        Assert.Equal(shown, InterstitialsShown(f));
        // Time is checked only under the objective dialog, where it must still be running after
        // the focus loss.
        if (moment == "objective") Assert.True(f.Runtime.Time.Time > time);
    }

    /// <summary>
    /// Adds the manager's own interstitials to the placements shown through mediation, so a test
    /// needn't know which of the two served the ad. Calls to showInter aren't part of the sum.
    /// </summary>
    private static int InterstitialsShown(LevelFixture f) =>
        AdmobMediationManager.InstanceIn(f.Runtime)!.interstitial!.ShowCount + f.Mediation!.ShownPlacements.Count;

    [Fact]
    public void A_countdown_that_runs_out_asks_the_ad_manager_and_the_publisher_for_an_interstitial()
    {
        var f = WithReadyAds("Level3", timeLimit: 2);
        // Makes sure that getting the ads ready showed none, so the 1 below belongs to the failed
        // level.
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
        // Clears the open ads and waits for the reload; otherwise the second pause might have no
        // ad ready and the count would stay at 1.
        CloseAds(f);
        f.Script.PauseButtonClicked();
        Assert.Equal(2, InterstitialsShown(f));
        Assert.Equal(2, f.Java.CallCount("showInter"));

        f.Script.ResumebuttonClicked();
        CloseAds(f);
        f.Script.showLevelCompleteDialog();
        Assert.Equal(3, InterstitialsShown(f));
        // Still 2 from the two pauses: completion raises the ad manager's count but doesn't call
        // the bridge.
        Assert.Equal(2, f.Java.CallCount("showInter"));
    }
}
