/*
 * Measures Chinese dialog text with the game font's real advances, for every built-in level,
 * without opening a window. Each test starts a level in a headless runtime, shows a dialog, lays
 * out the UI and then breaks the text into lines at the width of the laid-out box. The resulting
 * line count is held against the box's height or against a single line. The font is read once and
 * shared by all cases.
 */
using DogPatrol.Desktop.Text;
using DogPatrol.Engine;
using DogPatrol.Game;
using DogPatrol.Game.Content;
using DogPatrol.Game.Progress;

namespace DogPatrol.Desktop.Tests;

/// <summary>
/// Chinese text is never squeezed: each level's mission, laid out with the real font's advances at the
/// dialog's size and width, fits its box in the objective dialog and ends above 确定; the time and the best
/// fit one line in the complete dialog and under the level's stars.
/// </summary>
public class DialogTextFitTests
{
    /// <summary>
    /// Climbs from the test binaries to the folder that holds both the solution file and the font.
    /// Lazy keeps a thrown exception as well as a value, so when the font is missing every case
    /// fails with this same message.
    /// </summary>
    private static readonly Lazy<OpenTypeMetrics> Font = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "assets", "fonts", "game-font.otf");
            if (File.Exists(Path.Combine(dir.FullName, "DogPatrol.sln")) && File.Exists(path)) return OpenTypeMetrics.Read(File.ReadAllBytes(path));
        }
        throw new InvalidOperationException("assets/fonts/game-font.otf not found");
    });

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        // Levels are taken to be numbered from 1 without gaps, so a level added to the table is
        // tested without a change here.
        for (var n = 1; n <= LevelTable.BuiltIn.Count; n++) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_mission_fits_the_objective_dialog_above_its_button(int level)
    {
        var runtime = new GameRuntime(new MemoryStoreBackend());
        GameSetup.Configure(runtime, new GameOptions { Headless = true, NoAds = true });
        runtime.Store.SetInt(PrefKeys.CurrentLevel, level);
        runtime.Start(SceneNames.Level(level));
        var host = new HeadlessHost(runtime);
        host.Step();
        var dialog = runtime.FindIncludingInactive("ObjectiveDialog")!;
        // Switching the dialog on changes what has to be laid out, and no frame follows, so Layout
        // is called by hand before any bounds are read.
        dialog.SetActive(true);
        runtime.UI.Layout();
        var body = dialog.FindChild("Body")!;
        var text = body.GetComponent<UIText>()!;
        var box = runtime.UI.BoundsOf(body)!.Value;
        var ok = runtime.UI.BoundsOf(dialog.FindChild("OkButton")!)!.Value;
        var panel = runtime.UI.BoundsOf(dialog)!.Value;

        var mission = LevelTable.BuiltIn.ForNumber(level)!.ObjectiveText.Trim();
        var font = Font.Value;
        // Advances are in ems, scaled by the font size. A character the font lacks counts as one
        // full em, the width of a Chinese character: at size 28, a box 520 wide holds 18 of them.
        var lines = TextLayout.Lines(mission, text.FontSize, box.Width, cp => font.AdvanceEm(cp) ?? 1);
        Assert.All(lines, line => Assert.True(line.Length > 0));
        // The first line takes the font size and each further line adds one line spacing. Three
        // lines at size 20 with a spacing of 1.5 would need 20 + 2 × 30 = 80.
        var block = text.FontSize + (lines.Count - 1) * text.FontSize * text.LineSpacing;
        Assert.True(block <= box.Height + 0.5f, $"level {level}: {lines.Count} lines ({block:0} high) overflow the {box.Height:0} of the mission's box");
        // Y grows downwards: the box must begin at least 80 below the panel's top and end at least
        // 8 above the button.
        Assert.True(box.Y >= panel.Y + 72 + 8, $"level {level}: the mission starts under the title bar");
        Assert.True(box.Bottom <= ok.Y - 8, $"level {level}: the mission's box runs into 确定 ({box.Bottom:0} against {ok.Y:0})");
    }

    /// <summary>The complete dialog's time line and the best under a level's stars, at their longest (a win at the last second).</summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void The_time_and_the_best_fit_on_one_line(int level)
    {
        var runtime = new GameRuntime(new MemoryStoreBackend());
        GameSetup.Configure(runtime, new GameOptions { Headless = true, NoAds = true });
        // The level's time limit serves as both the time and the best, the longest values a win
        // can show.
        var longest = LevelTable.BuiltIn.ForNumber(level)!.TimeLimit;
        var font = Font.Value;

        runtime.Store.SetInt(PrefKeys.CurrentLevel, level);
        runtime.Start(SceneNames.Level(level));
        var host = new HeadlessHost(runtime);
        host.Step();
        var dialog = runtime.FindIncludingInactive("LevelCompleteDialog")!;
        dialog.SetActive(true);
        runtime.UI.Layout();
        var timeObject = dialog.FindChild("Panel/TimeText")!;
        var time = timeObject.GetComponent<UIText>()!;
        var box = runtime.UI.BoundsOf(timeObject)!.Value;
        var line = Game.Level.BestTime.Line(longest, longest, beaten: true);
        Assert.Single(TextLayout.Lines(line, time.FontSize, box.Width, cp => font.AdvanceEm(cp) ?? 1));
        Assert.True(box.Bottom <= runtime.UI.BoundsOf(dialog.FindChild("Panel/homeButton")!)!.Value.Y - 8, "the time line runs into the buttons");

        // The unlocked level and its best time are stored before the selection scene loads, so the
        // scene finds them when it is built.
        runtime.Store.SetInt(PrefKeys.LevelsUnlocked, level);
        runtime.Store.SetInt(PrefKeys.LevelBestTime(level), longest);
        runtime.Scenes.LoadScene(SceneNames.LevelSelection);
        host.Step(3);
        runtime.UI.Layout();
        var under = runtime.FindIncludingInactive("BestTime" + level)!;
        var text = under.GetComponent<UIText>()!;
        // Checking the text first makes sure the width test below measures the real best time and
        // not a placeholder.
        Assert.Equal(Game.Level.BestTime.Short(longest), text.Text);
        Assert.Single(TextLayout.Lines(text.Text, text.FontSize, runtime.UI.BoundsOf(under)!.Value.Width, cp => font.AdvanceEm(cp) ?? 1));
    }
}
