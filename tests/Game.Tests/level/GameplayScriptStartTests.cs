/*
 * Checks what the level controller does between scene start and OK: the dog's skin, the stored
 * level number, the time limit, and how each kind of level reaches its objective dialog. The scene
 * name selects the behaviour, while the level number comes from the store, so the fixture can set
 * the two apart. Runner and search levels wait a fixed two seconds, alarm levels wait for the
 * intro walk and then a second of alarm, and thief levels watch the walk and also have a later
 * four-second call. Timings are checked by stepping frames to either side of the expected moment.
 */
using System.Numerics;
using DogPatrol.Game.Level;

namespace DogPatrol.Game.Tests.Level;

public sealed class GameplayScriptStartTests
{
    [Theory]
    [InlineData(1, "dog1")]
    [InlineData(2, "dog2")]
    [InlineData(3, "dog3")]
    [InlineData(0, "scene skin")]
    [InlineData(4, "scene skin")]
    public void The_dog_wears_the_skin_of_the_selected_dog(int selected, string skin)
    {
        // No frame is stepped before the texture is read, so the skin has to be in place by the
        // time the scene has started. Selections outside 1 to 3 leave the texture the scene was
        // built with.
        var f = new LevelFixture("Level2", seed: new Dictionary<string, int> { ["SelectedDog"] = selected });
        var renderer = f.Object("DogBody").GetComponent<Engine.MeshRenderer>()!;
        Assert.Equal(skin, renderer.Material.MainTexture!.Name);
    }

    [Fact]
    public void No_selected_dog_reads_as_dog_one()
    {
        // A missing key is not the same as a stored 0: without the key the dog gets "dog1",
        // whereas a stored 0 keeps the scene's skin.
        var f = new LevelFixture("Level2");
        Assert.Equal("dog1", f.Object("DogBody").GetComponent<Engine.MeshRenderer>()!.Material.MainTexture!.Name);
    }

    [Fact]
    public void The_start_marks_the_level_reports_it_and_reads_the_time_limit()
    {
        var f = new LevelFixture("Level3", level: 3, options: new LevelFixtureOptions { TimeLimit = 75 });
        f.Host.Step(LevelFixture.Frame);
        // The fallback passed here is 0, so reading 1 proves that the start wrote the key.
        Assert.Equal(1, f.Runtime.Store.GetInt("MM_AD", 0));
        Assert.Equal(3, f.Script.currentLevel);
        Assert.Equal(75f, f.Script.TimeOfLevel);
        Assert.False(f.Script.IsGameStarted);
        // The timer already repeats before OK. Its ticks take nothing off while IsGameStarted is
        // false.
        Assert.True(f.Script.IsInvoking(nameof(GameplayScript.GameTimer)));
        Assert.Equal(1, f.EngineEvents("User Start Playing : 3"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_level_number_comes_from_the_store_not_the_scene_name()
    {
        // Scene and store disagree on purpose: a number taken from the scene name would give 2
        // instead of 12.
        var f = new LevelFixture("Level2", level: 12);
        f.Host.Step(LevelFixture.Frame);
        Assert.Equal(12, f.Script.currentLevel);
        Assert.Equal(1, f.EngineEvents("User Start Playing : 12"));
    }

    [Theory]
    [InlineData("Level2")]
    [InlineData("Level5")]
    [InlineData("Level8")]
    [InlineData("Level11")]
    [InlineData("Level12")]
    [InlineData("Level3")]
    [InlineData("Level6")]
    [InlineData("Level9")]
    [InlineData("Level10")]
    public void Runner_and_search_levels_hide_the_controls_and_show_the_objective_after_two_seconds(string scene)
    {
        var f = new LevelFixture(scene);
        f.Host.Step(LevelFixture.Frame);
        foreach (var control in new[] { "JoyStick", "TimeBar", "JumpButton", "AttackButton", "AttackImage", "PauseButton" })
            Assert.False(f.Object(control).ActiveSelf, control);
        // One frame plus 114 is about 1.92 seconds, and the nine frames that follow bring it to
        // about 2.07, so the two checks enclose the two-second mark.
        f.Seconds(1.9);
        Assert.False(f.Object("ObjectiveDialog").ActiveSelf);
        f.Seconds(0.15);
        Assert.True(f.Object("ObjectiveDialog").ActiveSelf);
        // Showing the objective logs the scene name, so the number of such lines is the number of
        // times it was shown.
        Assert.Equal(1, f.GameLines.Count(l => l == scene));
        // Only the alarm-chase levels sound the alarm.
        Assert.Equal(0, f.Sound("AlarmSound").PlayCount);
    }

    [Fact]
    public void A_scene_outside_the_level_lists_keeps_its_controls_and_gets_no_objective()
    {
        var f = new LevelFixture("Bonus", level: 1);
        // Six seconds outlasts both the two-second and the four-second waits used by the known
        // levels.
        f.Seconds(6);
        Assert.True(f.Object("JoyStick").ActiveSelf);
        Assert.True(f.Object("PauseButton").ActiveSelf);
        Assert.False(f.Object("ObjectiveDialog").ActiveSelf);
        Assert.Equal(0, f.Sound("AlarmSound").PlayCount);
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level7")]
    public void Alarm_levels_sound_the_alarm_when_the_intro_walk_ends_and_show_the_objective_a_second_later(string scene)
    {
        // The walk covers one unit at one unit per second, so the check after half a second
        // catches the prisoner midway with the alarm still silent.
        var f = new LevelFixture(scene, options: new LevelFixtureOptions { IntroSeconds = 1 });
        f.Host.Step(LevelFixture.Frame);
        Assert.False(f.Object("JoyStick").ActiveSelf);
        f.Seconds(0.5);
        Assert.False(f.Sound("AlarmSound").IsPlaying);
        Assert.True(f.Until(() => f.Sound("AlarmSound").IsPlaying, 60));
        // The alarm's start is the reference point; the dialog is timed from here and not from the
        // start of the scene.
        var alarmAt = f.Runtime.Time.Time;
        Assert.True(f.Object("RedLight").GetComponent<Engine.FlagAnimator>()!.Enabled);
        Assert.True(f.Flags("Prisoner1").GetBool("idle"));
        Assert.False(f.Object("ObjectiveDialog").ActiveSelf);

        Assert.True(f.Until(() => f.Object("ObjectiveDialog").ActiveSelf, 120));
        Assert.InRange(f.Runtime.Time.Time - alarmAt, 0.95, 1.05);
        // The alarm source loops, so it is silent only because something stopped it when the
        // dialog came up.
        Assert.False(f.Sound("AlarmSound").IsPlaying);

        // About one arranged call per frame of that second; each shows the dialog again.
        f.Seconds(1.5);
        Assert.InRange(f.GameLines.Count(l => l == scene), 55, 65);
        Assert.Equal(1, f.Sound("AlarmSound").PlayCount);
        Assert.False(f.Sound("AlarmSound").IsPlaying);
    }

    [Theory]
    [InlineData("Level4")]
    [InlineData("Level13")]
    public void Thief_levels_show_the_objective_from_the_intro_watch_and_the_four_second_call_leaves_a_running_level_alone(string scene)
    {
        var f = new LevelFixture(scene, options: new LevelFixtureOptions { IntroSeconds = 1 });
        f.Host.Step(LevelFixture.Frame);
        Assert.True(f.Until(() => f.Object("ObjectiveDialog").ActiveSelf, 180));
        // One second of walking and about one of watching give roughly two seconds, well before
        // the four-second call, so the dialog must come from the watch.
        Assert.InRange(f.Runtime.Time.Time, 1.9, 2.2);
        // The fixture starts with Camera1 off and Camera2 on, so this pair shows that the intro
        // swapped them.
        Assert.True(f.Object("Camera1").ActiveSelf);
        Assert.False(f.Object("Camera2").ActiveSelf);
        Assert.Contains("Camera Changing", f.GameLines);
        Assert.True(f.Flags("Prisoner1").GetBool("idle"));
        Assert.Equal(0, f.Sound("AlarmSound").PlayCount);
        Assert.False(f.Object("RedLight").GetComponent<Engine.FlagAnimator>()!.Enabled);

        // OK before the four-second call: when it comes the level is running, and it shows nothing and leaves the camera.
        f.Seconds(1.2);
        f.Script.OkButtonclickedOfObjectiveDialog();
        Assert.False(f.Object("ObjectiveDialog").ActiveSelf);
        // The cameras are put back by hand so that a late call which swapped them again would be
        // noticed.
        f.Object("Camera1").SetActive(false);
        f.Object("Camera2").SetActive(true);
        // The clock is now past 5.5 seconds, so the four-second call has come and gone.
        f.Seconds(2.5);
        Assert.True(f.Script.IsGameStarted);
        Assert.False(f.Object("ObjectiveDialog").ActiveSelf);
        Assert.False(f.Object("Camera1").ActiveSelf);
        Assert.True(f.Object("Camera2").ActiveSelf);
        Assert.Single(f.GameLines, l => l == "Ok Button Clicked");
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level7")]
    public void Ok_pressed_within_the_second_keeps_the_dialog_away_and_starts_the_level_once(string scene)
    {
        var f = new LevelFixture(scene, options: new LevelFixtureOptions { IntroSeconds = 1 });
        f.Host.Step(LevelFixture.Frame);
        Assert.True(f.Until(() => f.Object("ObjectiveDialog").ActiveSelf, 240));
        // OK is pressed on the first frame that shows the dialog, while most of the arranged calls
        // are still waiting.
        f.Script.OkButtonclickedOfObjectiveDialog();
        Assert.False(f.Object("ObjectiveDialog").ActiveSelf);
        // The calls the intro watch arranged during its second still fire, one a frame, and do nothing now.
        f.Seconds(1.5);
        Assert.False(f.Object("ObjectiveDialog").ActiveSelf);
        Assert.True(f.Script.IsGameStarted);
        // Had a late call started the level again, the camera message or the stop sound would
        // appear twice.
        Assert.Equal(new[] { "EnableSmoothFollowCamera" }, f.Messages("Main Camera"));
        Assert.Equal(1, f.Sound("StopSound").PlayCount);
        Assert.Single(f.GameLines, l => l == "Ok Button Clicked");
    }

    [Theory]
    [InlineData("Level2")]
    [InlineData("Level5")]
    [InlineData("Level8")]
    [InlineData("Level11")]
    public void The_runner_takes_off_once_when_the_dog_comes_within_ten_units_even_before_ok(string scene)
    {
        var f = new LevelFixture(scene, options: new LevelFixtureOptions { RunnerPosition = new Vector3(30, 0, 0) });
        f.Host.Step(LevelFixture.Frame);
        var mover = Packages.Paths.PathMovers.First(f.Object("Prisoner2"))!;
        // From x = 20 to the runner at x = 30 is exactly ten units, which does not count as near;
        // 20.5 leaves 9.5 and does.
        f.Object("PlayerSetup").Transform.Position = new Vector3(20, 0, 0);
        f.Host.Step(LevelFixture.Frame);
        Assert.False(mover.Enabled);
        Assert.False(f.Script.isRunning);

        f.Object("PlayerSetup").Transform.Position = new Vector3(20.5f, 0, 0);
        f.Host.Step(LevelFixture.Frame);
        Assert.True(mover.Enabled);
        Assert.True(f.Script.isRunning);
        Assert.True(f.Flags("Prisoner2").GetBool("run"));
        // OK has not been pressed, so the runner's start does not depend on the level running.
        Assert.False(f.Script.IsGameStarted);
        Assert.Same(f.Object("PlayerSetup"), f.Script.Player);
        Assert.Same(f.Object("Prisoner2"), f.Script.Prisonerlevel2);

        // Once per scene: switched off again, he is not set going a second time.
        mover.Enabled = false;
        // The dog now stands on the runner, at distance zero, and half a second gives the check 30
        // more frames in which to fire wrongly.
        f.Object("PlayerSetup").Transform.Position = mover.GameObject.Transform.Position;
        f.Seconds(0.5);
        Assert.False(mover.Enabled);
    }

    [Fact]
    public void Level12_looks_the_runner_up_but_does_not_start_him()
    {
        // The runner stands at x = 3 and not at the default 30, so distance is not what keeps him
        // still.
        var f = new LevelFixture("Level12", options: new LevelFixtureOptions { RunnerPosition = new Vector3(3, 0, 0) });
        f.Seconds(3);
        Assert.Same(f.Object("Prisoner2"), f.Script.Prisonerlevel2);
        Assert.Same(f.Object("PlayerSetup"), f.Script.Player);
        Assert.False(Packages.Paths.PathMovers.First(f.Object("Prisoner2"))!.Enabled);
        Assert.False(f.Script.isRunning);
        f.Script.OkButtonclickedOfObjectiveDialog();
        Assert.Equal(0, f.Sound("MessingSound").PlayCount);
    }
}
