/*
 * Drives the level controller through a running level and checks the countdown, the failed level,
 * the ad answers, the effects of OK, the jump and the quit line. Apart from the time-format check,
 * each test builds a LevelFixture, steps frames so the scene gets going, and then calls the
 * script's button handlers directly, as a click would. Results are read back from the scene
 * objects, the message probes, the log and the fake Java class. StartPlaying goes from scene start
 * through OK; tests that call a handler after a single frame skip the wait for the dialog.
 */
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Level;
using DogPatrol.Game.Tests.Services;
using DogPatrol.Packages.Paths;

namespace DogPatrol.Game.Tests.Level;

/// <summary>The failed level and the pause reach the ad manager's run-wide instance.</summary>
[Collection(AdStaticsCollection.Name)]
public sealed class GameplayScriptPlayTests
{
    /// <summary>
    /// Minutes are neither padded nor carried into hours, and seconds always take two digits: 65
    /// gives "1 : 05", while 3600 gives "60 : 00".
    /// </summary>
    [Theory]
    [InlineData(0, "0 : 00")]
    [InlineData(5, "0 : 05")]
    [InlineData(9, "0 : 09")]
    [InlineData(10, "0 : 10")]
    [InlineData(59, "0 : 59")]
    [InlineData(60, "1 : 00")]
    [InlineData(65, "1 : 05")]
    [InlineData(600, "10 : 00")]
    [InlineData(3600, "60 : 00")]
    public void Seconds_are_shown_as_minutes_and_two_digit_seconds(int seconds, string text) =>
        Assert.Equal(text, new GameplayScript().ToMiutesSeconds(seconds));

    [Fact]
    public void The_countdown_counts_only_after_ok_and_fails_the_level_after_the_last_second()
    {
        var f = new LevelFixture("Level2", options: new LevelFixtureOptions { TimeLimit = 90 });
        f.Host.Step(LevelFixture.Frame);
        // 1.5 seconds is 90 frames, which ends before the two-second objective dialog, so nothing
        // can have started the level yet.
        f.Seconds(1.5);
        // Ticks before OK change nothing; the display keeps the scene's text.
        Assert.Equal(90f, f.Script.TimeOfLevel);
        Assert.Equal("scene", f.Object("TimerText").GetComponent<UIText>()!.Text);

        Assert.True(f.Until(() => f.Object("ObjectiveDialog").ActiveSelf));
        f.Script.OkButtonclickedOfObjectiveDialog();
        // OK only permits counting. The text stays as it was until the next tick writes it.
        Assert.Equal("scene", f.Object("TimerText").GetComponent<UIText>()!.Text);
        // One second is 60 frames and one more is allowed for rounding, so the first counted tick
        // has to fall inside this wait. It takes 90 to 89, shown as "1 : 29".
        Assert.True(f.Until(() => f.Script.TimeOfLevel < 90, 61));
        Assert.Equal("1 : 29", f.Object("TimerText").GetComponent<UIText>()!.Text);

        // The condition doubles as a sampler: it runs once a frame and stores the text only when
        // it differs from the last one stored, so the list ends up with one entry per displayed
        // second.
        var seen = new List<string>();
        Assert.True(f.Until(() =>
        {
            var t = f.Object("TimerText").GetComponent<UIText>()!.Text;
            if (seen.Count == 0 || seen[^1] != t) seen.Add(t);
            return f.Object("LevelFailDialog").ActiveSelf;
        }, 90 * 60 + 120));
        // The entries run from 89 down to 1. The tick that reaches zero fails the level without
        // writing "0 : 00", which is why the display stays on "0 : 01" while TimeOfLevel is 0.
        Assert.Equal(89, seen.Count);
        Assert.Equal("0 : 01", seen[^1]);
        Assert.Equal("0 : 01", f.Object("TimerText").GetComponent<UIText>()!.Text);
        Assert.Equal(0f, f.Script.TimeOfLevel);
    }

    [Fact]
    public void The_failed_level_stops_the_scene_hides_the_controls_and_asks_both_ad_layers()
    {
        var f = new LevelFixture("Level3", level: 3, options: new LevelFixtureOptions { TimeLimit = 3 });
        f.StartPlaying();
        // Both sounds are started by hand, and both loop, so finding them silent later shows that
        // the failure stopped them.
        f.Sound("GamePlaySound").Play();
        f.Sound("TrotSound").Play();
        // Three ticks need about 180 frames; 300 leaves room for the phase of the timer.
        Assert.True(f.Until(() => f.Object("LevelFailDialog").ActiveSelf, 300));

        Assert.False(f.Script.IsGameStarted);
        Assert.Equal(0, f.Runtime.Time.TimeScale);
        Assert.False(f.Sound("TrotSound").IsPlaying);
        Assert.False(f.Sound("GamePlaySound").IsPlaying);
        Assert.True(f.Sound("LevelFailSound").IsPlaying);
        foreach (var control in new[] { "JoyStick", "TimeBar", "JumpButton", "AttackButton", "AttackImage", "PauseButton" })
            Assert.False(f.Object(control).ActiveSelf, control);
        // The number inside the event name is the stored level, 3 here. Counting exact matches
        // catches a missing report as well as a doubled one.
        Assert.Equal(1, f.EngineEvents("Level Failed : :3Failed"));
        Assert.Equal(1, f.Java.CallCount("showInter"));

        // Frozen: more seconds change nothing and fail nothing again.
        f.Seconds(3);
        Assert.Equal(1, f.EngineEvents("Level Failed : :3Failed"));
        Assert.Equal(1, f.Java.CallCount("showInter"));
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    public void The_levels_ad_answer_asks_for_a_banner_unless_the_interstitial_succeeded(int state, int banners)
    {
        // Of the five answers only state 1 leaves the banner count at zero; 0, 2, 3 and 4 each
        // lead to one showBanner call.
        var f = new LevelFixture("Level3", level: 3);
        f.Host.Step(LevelFixture.Frame);
        // Opening the dialog directly makes the ad request without running the countdown down
        // first.
        f.Script.showLevelFailDialog();
        // The request hands the Java side one listener proxy. Invoking it plays the part of the
        // publisher's answer, and the frame stepped afterwards gives the answer time to take
        // effect before the calls are counted.
        var proxy = Assert.Single(f.Java.Proxies);
        proxy.Invoke("onResult", state);
        f.Host.Step(LevelFixture.Frame);
        Assert.Equal(banners, f.Java.CallCount("showBanner"));
    }

    [Fact]
    public void The_ad_answer_arriving_after_the_level_was_left_still_only_asks_for_a_banner()
    {
        var f = new LevelFixture("Level3", level: 3);
        f.Host.Step(LevelFixture.Frame);
        f.Script.showLevelFailDialog();
        // The proxy is fetched before leaving, because it has to be called once its scene is gone.
        var proxy = Assert.Single(f.Java.Proxies);
        f.Script.HomeButtonClicked();
        // The change of scene is complete after this frame; the next assertion makes sure the
        // answer really arrives in the menu.
        f.Host.Step(LevelFixture.Frame);
        Assert.Equal("MainMenu", f.Runtime.Scenes.ActiveSceneName);
        proxy.Invoke("onResult", 0);
        f.Host.Step(LevelFixture.Frame);
        Assert.Equal(1, f.Java.CallCount("showBanner"));
        // An exception caught by the runtime would not fail the test by itself, so the counter is
        // checked for a callback that stumbled over the departed level.
        Assert.Equal(0, f.Runtime.Log.CaughtExceptions);
    }

    [Fact]
    public void Time_scale_zero_freezes_the_countdown()
    {
        var f = new LevelFixture("Level2");
        f.StartPlaying();
        f.Seconds(2.5);
        var left = f.Script.TimeOfLevel;
        f.Script.PauseButtonClicked();
        f.Seconds(5);
        Assert.Equal(left, f.Script.TimeOfLevel);
        f.Script.ResumebuttonClicked();
        // This is 63 frames, just over one tick interval. Exactly one second comes off, so the
        // countdown picks up where it froze and does not make up for the five paused seconds.
        f.Seconds(1.05);
        Assert.Equal(left - 1, f.Script.TimeOfLevel);
    }

    /// <summary>
    /// One row for each of the thirteen levels. The five flags are matched to the test's parameters
    /// by position, so two swapped columns would still compile. Level7 differs from Level1 only in
    /// hiding the humans, and Level12 gets the runner camera without the messing sound.
    /// </summary>
    public static TheoryData<string, string[], bool, bool, bool, bool, bool> OkEffects => new()
    {
        // scene, camera messages, Messing, Bomb, Stop, humans hidden, escape path
        { "Level1", new[] { "EnableSmoothFollowCamera" }, false, false, true, false, true },
        { "Level7", new[] { "EnableSmoothFollowCamera" }, false, false, true, true, true },
        { "Level2", new[] { "ChangeTargetOfLevel2" }, true, false, false, false, false },
        { "Level5", new[] { "ChangeTargetOfLevel2" }, true, false, false, false, false },
        { "Level8", new[] { "ChangeTargetOfLevel2" }, true, false, false, false, false },
        { "Level11", new[] { "ChangeTargetOfLevel2" }, true, false, false, false, false },
        { "Level12", new[] { "ChangeTargetOfLevel2" }, false, false, false, false, false },
        { "Level3", new[] { "ChangeTargetOfLevel2" }, false, false, false, false, false },
        { "Level9", new[] { "ChangeTargetOfLevel2" }, false, false, false, false, false },
        { "Level6", new[] { "ChangeTargetOfLevel2" }, false, true, false, false, false },
        { "Level10", new[] { "ChangeTargetOfLevel2" }, false, true, false, false, false },
        { "Level4", Array.Empty<string>(), false, false, false, false, false },
        { "Level13", Array.Empty<string>(), false, false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(OkEffects))]
    public void Ok_sets_the_level_going_by_scene(string scene, string[] camera, bool messing, bool bomb, bool stop, bool humansHidden, bool escape)
    {
        // A 30-second intro walk is still under way when OK is pressed, so the first mover is on
        // beforehand and its state afterwards shows whether OK switched it off.
        var f = new LevelFixture(scene, options: new LevelFixtureOptions { IntroSeconds = 30 });
        f.Host.Step(LevelFixture.Frame);
        // The fixture builds the light switched off. Turning it on first makes it visible that the
        // escape levels turn it off and the others leave it alone.
        f.Object("RedLight").GetComponent<FlagAnimator>()!.Enabled = true;
        f.Script.OkButtonclickedOfObjectiveDialog();

        // The whole list is compared, so an extra, repeated or reordered message fails too.
        Assert.Equal(camera, f.Messages("Main Camera"));
        Assert.Equal(messing ? 1 : 0, f.Sound("MessingSound").PlayCount);
        Assert.Equal(bomb ? 1 : 0, f.Sound("BombSound").PlayCount);
        Assert.Equal(stop ? 1 : 0, f.Sound("StopSound").PlayCount);
        Assert.Equal(!humansHidden, f.Object("Human1").ActiveSelf);
        Assert.Equal(!humansHidden, f.Object("Human2").ActiveSelf);
        var prisoner = f.Object("Prisoner1");
        // The prisoner carries two movers. An escape swaps them, intro off and escape path on;
        // otherwise the intro walk carries on.
        Assert.Equal(!escape, PathMovers.First(prisoner)!.Enabled);
        Assert.Equal(escape, PathMovers.Second(prisoner)!.Enabled);
        Assert.Equal(escape, f.Flags("Prisoner1").GetBool("run"));
        Assert.Equal(!escape, f.Object("RedLight").GetComponent<FlagAnimator>()!.Enabled);

        Assert.Contains("Ok Button Clicked", f.GameLines);
        Assert.True(f.Object("ArrowPointer").ActiveSelf);
        Assert.True(f.Script.IsGameStarted);
        Assert.Equal(1, f.Sound("ButtonclickSound").PlayCount);
        Assert.False(f.Object("ObjectiveDialog").ActiveSelf);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData("Level3", true)]
    [InlineData("Level6", true)]
    [InlineData("Level9", true)]
    [InlineData("Level10", true)]
    [InlineData("Level1", false)]
    [InlineData("Level2", false)]
    [InlineData("Level4", false)]
    [InlineData("Level12", false)]
    public void The_controls_shown_at_ok_have_no_attack_in_the_search_levels(string scene, bool search)
    {
        var f = new LevelFixture(scene, options: new LevelFixtureOptions { IntroSeconds = 30 });
        f.Host.Step(LevelFixture.Frame);
        // The catch may have shown the attack button; only the search levels take it away.
        f.Object("AttackButton").SetActive(true);
        f.Script.OkButtonclickedOfObjectiveDialog();
        Assert.True(f.Object("JoyStick").ActiveSelf);
        Assert.True(f.Object("TimeBar").ActiveSelf);
        Assert.True(f.Object("JumpButton").ActiveSelf);
        Assert.True(f.Object("PauseButton").ActiveSelf);
        Assert.Equal(!search, f.Object("AttackButton").ActiveSelf);
        Assert.Equal(!search, f.Object("AttackImage").ActiveSelf);
    }

    [Fact]
    public void A_jump_lifts_the_dog_without_gravity_for_the_length_of_the_clip()
    {
        var f = new LevelFixture("Level2", options: new LevelFixtureOptions { JumpLength = 0.8f });
        f.StartPlaying();
        f.Sound("TrotSound").Play();
        f.Script.JumpButtonClicked();
        var controller = f.Object("PlayerSetup").GetComponent<CharacterController>()!;
        Assert.True(f.Dog.IsPlaying("jump"));
        Assert.False(f.Sound("TrotSound").IsPlaying);
        Assert.Equal(1, f.Sound("WoofSound").PlayCount);
        // Only the height of the centre changes, from 4.61 to 30. The same x and z must come back
        // with 4.61 at the end.
        Assert.Equal(new Vector3(0.51f, 30f, 1.54f), controller.Center);
        Assert.Equal(new[] { "DisableGravity" }, f.Messages("PlayerSetup"));

        // A second press during the jump does nothing.
        f.Seconds(0.3);
        f.Script.JumpButtonClicked();
        Assert.Equal(1, f.Sound("WoofSound").PlayCount);
        Assert.Equal(new[] { "DisableGravity" }, f.Messages("PlayerSetup"));

        // The trot does not survive the jump.
        f.Sound("TrotSound").Play();
        f.Host.Step(LevelFixture.Frame);
        Assert.False(f.Sound("TrotSound").IsPlaying);

        // With the 0.3 seconds and the single frame before it, this makes about 0.92 seconds, past
        // the 0.8-second clip.
        f.Seconds(0.6);
        Assert.Equal(new[] { "DisableGravity", "EnableGravity" }, f.Messages("PlayerSetup"));
        Assert.Equal(new Vector3(0.51f, 4.61f, 1.54f), controller.Center);
        Assert.True(f.Dog.IsPlaying("Idle01"));
        // Two more seconds would reveal an ending that ran again and sent a second EnableGravity.
        f.Seconds(2);
        Assert.Equal(new[] { "DisableGravity", "EnableGravity" }, f.Messages("PlayerSetup"));
    }

    [Theory]
    [InlineData(true, "run")]
    [InlineData(false, "Idle01")]
    public void The_end_of_the_jump_keeps_a_run_and_otherwise_idles(bool running, string clip)
    {
        var f = new LevelFixture("Level2");
        f.Host.Step(LevelFixture.Frame);
        if (running) f.Dog.Play("run");
        // The ending is called without a jump before it. It picks its clip by whether "run" is
        // playing at that moment, and gravity comes back in both cases.
        f.Script.EndJumpAnim();
        Assert.True(f.Dog.IsPlaying(clip));
        Assert.Equal(new[] { "EnableGravity" }, f.Messages("PlayerSetup"));
    }

    [Fact]
    public void The_quit_handler_leaves_a_line_in_the_log()
    {
        var f = new LevelFixture("Level2");
        f.Host.Step(LevelFixture.Frame);
        // Shutdown runs the quit handler. The lines stay readable afterwards because the fixture's
        // sink keeps them in memory.
        f.Runtime.Shutdown();
        Assert.Contains("GameplayScript: app quit handler ran", f.GameLines);
    }
}
