/*
 * Checks the typing of the objective text, one character and one click sound at a time. Level
 * builds the scene, shows the dialog and swaps texts before the first frame; the tests then step
 * frames and compare the label, the click count and the typer's state. Typing runs as a routine on
 * game time, so hiding the dialog ends it, a time scale of zero only pauses it, and a scene reload
 * begins it anew.
 */
using DogPatrol.Engine;
using DogPatrol.Game.Level;
using DogPatrol.Game.Progress;

namespace DogPatrol.Game.Tests.Level;

public class TextAnimationTests
{
    /// <summary>
    /// A level scene whose objective text is replaced before the typer starts. The dialog starts hidden (the
    /// controller shows it after the intro); it is shown here at once, so typing starts in the first start pass.
    /// </summary>
    private static (GameFixture F, UIText Text, AudioSource Click, TextAnimation Typer) Level(int level, string? objective = null, string initial = "")
    {
        var f = GameFixture.AtLevel(level);
        ShowObjectiveDialog(f);
        var info = f.Runtime.FindScript<LevelInfoScript>()!;
        // Null keeps the catalogue's text, while an empty string does replace it. Levels count
        // from 1 and the array from 0.
        if (objective is not null) info.ObjectiveText[level - 1] = objective;
        var body = f.Object("Body");
        var text = body.GetComponent<UIText>()!;
        text.Text = initial;
        return (f, text, body.GetComponent<AudioSource>()!, body.GetComponent<TextAnimation>()!);
    }

    private static void ShowObjectiveDialog(GameFixture f) => f.Object("ObjectiveDialog").SetActive(true);

    [Fact]
    public void Nothing_is_typed_while_the_dialog_is_hidden()
    {
        var f = GameFixture.AtLevel(3);
        var body = f.Object("Body");
        f.Host.Step(30);
        Assert.False(f.Object("ObjectiveDialog").ActiveSelf);
        Assert.Equal("", body.GetComponent<UIText>()!.Text);
        Assert.Equal(0, body.GetComponent<AudioSource>()!.PlayCount);
    }

    [Fact]
    public void First_character_is_typed_in_the_start_pass()
    {
        var (f, text, click, _) = Level(3);
        Assert.Equal("", text.Text);
        f.Host.Step();
        Assert.Equal("在", text.Text);
        Assert.Equal(1, click.PlayCount);
        Assert.Equal(0.1f, click.Volume);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    public void Levels_six_and_seven_type_a_space_first(int level)
    {
        var (f, text, _, _) = Level(level);
        f.Host.Step();
        Assert.Equal(" ", text.Text);
        // The leading space is part of the text and costs a step like any other character.
        f.Host.Step(120);
        Assert.Equal(LevelCatalogue.ObjectiveTexts[level - 1], text.Text);
    }

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(0.02)]
    [InlineData(0.005)]
    public void Text_of_22_characters_takes_21_waits_and_22_clicks(double frame)
    {
        var objective = LevelCatalogue.ObjectiveTexts[0];
        Assert.Equal(22, objective.Length);
        var (f, text, click, typer) = Level(1);
        var completedAt = -1.0;
        // The cap of 400 frames covers even the shortest frame: 0.42 seconds of waits at 0.005
        // take 84 frames or somewhat more.
        for (var i = 0; i < 400 && completedAt < 0; i++)
        {
            f.Host.Step(frame);
            if (text.Text == objective) completedAt = f.Runtime.Time.Time;
        }
        Assert.Equal(objective, text.Text);
        Assert.Equal(22, click.PlayCount);
        // 21 waits of 0.02 s, each at least one frame long.
        var minimum = 21 * Math.Max(0.02, frame) - 1e-6;
        // Each wait may overrun by up to one frame, and one more frame covers the start. At 0.02
        // the text is due between 0.42 and 0.86 seconds.
        Assert.InRange(completedAt, minimum, minimum + 21 * frame + frame + 1e-6);
        // The routine outlives the last character and ends within the next ten frames.
        Assert.Equal(1, f.Runtime.RunningRoutines);
        f.Host.Step(10, frame);
        Assert.Equal(0, f.Runtime.RunningRoutines);
        Assert.Equal(objective, typer.arr);
    }

    [Fact]
    public void Existing_text_stays_in_front()
    {
        var (f, text, _, _) = Level(2, initial: "目标：");
        f.Host.Step(120);
        Assert.Equal("目标：" + LevelCatalogue.ObjectiveTexts[1], text.Text);
    }

    [Fact]
    public void Empty_objective_types_nothing_and_plays_no_click()
    {
        var (f, text, click, _) = Level(5, objective: "");
        f.Host.Step(30);
        Assert.Equal("", text.Text);
        Assert.Equal(0, click.PlayCount);
        f.AssertNoErrors();
    }

    [Fact]
    public void Typing_pauses_at_time_scale_zero_and_resumes()
    {
        var (f, text, _, _) = Level(4);
        f.Host.Step(3);
        var typed = text.Text.Length;
        f.Runtime.Time.TimeScale = 0;
        // The waits follow scaled time, so sixty frames at scale zero add no character.
        f.Host.Step(60);
        Assert.Equal(typed, text.Text.Length);
        f.Runtime.Time.TimeScale = 1;
        f.Host.Step(120);
        Assert.Equal(LevelCatalogue.ObjectiveTexts[3], text.Text);
    }

    [Fact]
    public void Switching_the_dialog_off_stops_typing_for_good()
    {
        var (f, text, _, _) = Level(9);
        f.Host.Step(5);
        var dialog = f.Object("ObjectiveDialog");
        dialog.SetActive(false);
        // Taken after the switch-off; neither the hidden frames nor showing the dialog again may
        // add to it.
        var typed = text.Text;
        f.Host.Step(60);
        dialog.SetActive(true);
        f.Host.Step(60);
        Assert.Equal(typed, text.Text);
        // Shows that typing had begun, so the comparison above isn't between two empty strings.
        Assert.True(typed.Length is > 0 and < 30);
    }

    [Fact]
    public void Restarting_the_level_types_again_from_the_authored_empty_text()
    {
        var (f, text, _, _) = Level(10);
        f.Host.Step(120);
        Assert.Equal(LevelCatalogue.ObjectiveTexts[9], text.Text);
        f.Runtime.Scenes.LoadScene(f.Runtime.Scenes.ActiveSceneIndex);
        f.Host.Step();
        // The reload makes new objects, so the label has to be looked up again and its dialog,
        // hidden once more, shown again.
        var fresh = f.Object("Body").GetComponent<UIText>()!;
        Assert.NotSame(text, fresh);
        Assert.Equal("", fresh.Text);
        Assert.Equal(10, f.Runtime.Store.GetInt(PrefKeys.CurrentLevel));
        ShowObjectiveDialog(f);
        f.Host.Step();
        Assert.Equal("跑", fresh.Text);
    }
}
