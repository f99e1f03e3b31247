/*
 * Plays a level through key presses on a headless rig with an in-memory store. Level runs the
 * scene until the objective dialog appears, and Playing goes on from there by accepting that
 * dialog, which leaves the level running. The tests then send keys one frame at a time and watch
 * the pause dialog, the time scale and the focus.
 */
using DogPatrol.Engine;
using DogPatrol.Game.Frontend;
using DogPatrol.Game.Level;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Scenes;
using DogPatrol.Game.Tests.Services;
using DogPatrol.Packages.AndroidUtility;

namespace DogPatrol.Game.Tests.Frontend;

/// <summary>The game played with the keyboard: P and the back key pause and resume a level (every dialog answering Enter is <see cref="EnterAnswersEveryDialogTests"/>).</summary>
[Collection(AdStaticsCollection.Name)]
public sealed class KeyboardFlowTests
{
    private static Dictionary<string, int> Seed(int level = 3) => new()
    {
        [PrefKeys.ConsentValue] = 2, [PrefKeys.CurrentLevel] = level, [PrefKeys.LevelsUnlocked] = 13,
    };

    /// <summary>
    /// A key takes effect only when a frame is stepped, so each press gets a frame of its own.
    /// </summary>
    private static void Press(AdTestRig rig, Key key)
    {
        rig.Host.PressKey(key);
        rig.Host.Step();
    }

    /// <summary>A level up to its objective dialog.</summary>
    private static AdTestRig Level(int level = 3)
    {
        var rig = new AdTestRig(new MemoryStoreBackend(Seed(level)));
        rig.Start("Level" + level);
        Assert.True(rig.Host.RunUntil(() => rig.Runtime.Find("ObjectiveDialog") is not null, 1200), "the objective never came");
        rig.Host.Step(2);
        return rig;
    }

    /// <summary>
    /// The dialog is accepted through its handler, not with Enter, so the keys a test sends are the
    /// first ones the level receives.
    /// </summary>
    private static AdTestRig Playing()
    {
        var rig = Level();
        rig.Runtime.FindScript<GameplayScript>()!.OkButtonclickedOfObjectiveDialog();
        rig.Host.Step(5);
        return rig;
    }

    /// <summary>
    /// The four pairs cover both keys in both roles, so a pause begun with one key must also end
    /// with the other.
    /// </summary>
    [Theory]
    [InlineData(Key.P, Key.P)]
    [InlineData(Key.Escape, Key.Escape)]
    [InlineData(Key.P, Key.Escape)]
    [InlineData(Key.Escape, Key.P)]
    public void In_a_level_P_and_the_back_key_both_pause_and_resume(Key pause, Key resume)
    {
        var rig = Playing();
        var level = rig.Runtime.FindScript<GameplayScript>()!;
        Press(rig, pause);
        Assert.True(rig.Runtime.Find("PauseDialog") is not null, $"{pause} did not pause");
        Assert.Equal(0, rig.Runtime.Time.TimeScale);
        // An ad that came with the pause has to be closed before the resume key is sent, and
        // closing it must not resume the level by itself.
        rig.CloseOpenAds();
        Assert.True(rig.Runtime.Find("PauseDialog") is not null, "closing the pause ad left the pause");
        Press(rig, resume);
        Assert.Null(rig.Runtime.Find("PauseDialog"));
        Assert.Equal(1, rig.Runtime.Time.TimeScale);
        Assert.True(level.IsGameStarted);
    }

    [Fact]
    public void While_playing_the_arrow_keys_steer_the_dog_and_never_put_the_focus_on_a_control()
    {
        var rig = Playing();
        foreach (var key in new[] { Key.Up, Key.Left, Key.Down, Key.Right, Key.Tab }) Press(rig, key);
        Assert.Null(rig.Runtime.UI.Focused);
        // With nothing focused, Enter has no control to press, so the level must run on without a
        // pause.
        Press(rig, Key.Enter);
        Assert.Null(rig.Runtime.Find("PauseDialog"));
        Assert.Equal(1, rig.Runtime.Time.TimeScale);
    }
}
