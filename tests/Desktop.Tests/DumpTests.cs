/*
 * Pins down the text that Dump.Format gives for a running game: the scene, the shown texts, the
 * buttons with their press state, then the stored values. Start builds a fixture scene over an
 * in-memory store and steps it, a test changes objects or the store, and Lines splits the dump for
 * comparison. The expected strings follow from the object names, positions and creation order in
 * RenderFixtures, so a change there has to be matched here.
 */
using DogPatrol.Desktop.Hosting;
using DogPatrol.Desktop.Tests.Fixtures;
using DogPatrol.Engine;

namespace DogPatrol.Desktop.Tests;

public class DumpTests
{
    private static (GameRuntime Runtime, HeadlessHost Host) Start(string scene, Dictionary<string, int>? seed = null)
    {
        // Scenes have to be registered before Start can find them by name. The seed fills the
        // store beforehand, so seeded values appear in the dump as if saved by an earlier run.
        var runtime = new GameRuntime(new MemoryStoreBackend(seed));
        RenderFixtures.Register(runtime);
        runtime.Start(scene);
        var host = new HeadlessHost(runtime);
        host.Step(2);
        return (runtime, host);
    }

    /// <summary>
    /// The dump ends with a line break, so the last element is an empty string, which the full
    /// comparisons expect.
    /// </summary>
    private static string[] Lines(GameRuntime runtime) => Dump.Format(runtime).Split('\n');

    [Fact]
    public void SceneThenShownTextsInSceneOrderThenSortedPrefs()
    {
        var (runtime, _) = Start(RenderFixtures.Showcase, new Dictionary<string, int> { ["b"] = 2, ["Levels Unlocked"] = 3, ["B"] = -1, ["Level10Stars"] = 1, ["Level2Stars"] = 3 });
        var expected = new List<string>
        {
            "scene: FixtureShowcase",
            "text: 任务完成",
            "text: " + RenderFixtures.LongChinese,
            "text: " + RenderFixtures.LongLatin,
            "text: 开始游戏",
            "text: 选择警犬",
            "text: 评价我们",
        };
        // All ten rows are expected although the list shows only 220 of its 500 units: scrolling a
        // text out of view doesn't remove it from the dump.
        for (var i = 1; i <= 10; i++) expected.Add($"text: 第 {i} 关");
        // Anchored to the bottom right corner, 20 apart: centres in window pixels of the 1280×720 layout.
        expected.AddRange(["button: Button0 1140 668 240 64 top 开始游戏", "button: Button1 880 668 240 64 top 选择警犬", "button: Button2 620 668 240 64 disabled 评价我们"]);
        // Ordinal: upper case before lower case, "Level10" before "Level2".
        expected.AddRange(["pref: B=-1", "pref: Level10Stars=1", "pref: Level2Stars=3", "pref: Levels Unlocked=3", "pref: b=2", ""]);
        Assert.Equal(expected, Lines(runtime));
    }

    [Theory]
    [InlineData("shown", "button: Button0 1140 668 240 64 top 开始游戏")]
    [InlineData("covered", "button: Button0 1140 668 240 64 covered 开始游戏")]
    [InlineData("not interactable", "button: Button0 1140 668 240 64 disabled 开始游戏")]
    [InlineData("hidden", null)]
    [InlineData("moved", "button: Button0 1040 618 240 64 top 开始游戏")]
    public void EachShownButtonIsListedWhereAPressWouldLand(string how, string? expected)
    {
        var (runtime, host) = Start(RenderFixtures.Showcase);
        var button = runtime.FindIncludingInactive("Button0")!;
        switch (how)
        {
            case "covered":
                // A panel drawn over the button takes the press.
                var over = runtime.FindIncludingInactive("Canvas")!.CreateChild("Over");
                // The panel is created last and fills the canvas, so it lies over the button. An
                // image without a button is enough to take the press.
                over.AddComponent<UIRect>().Stretch();
                over.AddComponent<UIImage>();
                break;
            case "not interactable": button.GetComponent<UIButton>()!.Interactable = false; break;
            case "hidden": button.SetActive(false); break;
            // The button's bottom right corner moves to 1280 − 120 = 1160 and 720 − 70 = 650. Less
            // half its size of 240 × 64, the centre is 1040, 618.
            case "moved": button.GetComponent<UIRect>()!.Offset = new System.Numerics.Vector2(-120, -70); break;
        }
        host.Step();
        // The space after the name keeps the filter to this one button.
        var lines = Lines(runtime).Where(l => l.StartsWith("button: Button0 ", StringComparison.Ordinal)).ToArray();
        if (expected is null) Assert.Empty(lines);
        else Assert.Equal([expected], lines);
    }

    [Fact]
    public void HiddenObjectsSwitchedOffTextsAndEmptyTextsAreLeftOut()
    {
        var (runtime, host) = Start(RenderFixtures.Showcase);
        // Only the parent is switched off. The rows stay active themselves, so their absence shows
        // that a parent's state counts.
        runtime.FindIncludingInactive("List")!.SetActive(false);
        runtime.FindIncludingInactive("Heading")!.GetComponent<UIText>()!.Enabled = false;
        runtime.FindIncludingInactive("Latin")!.GetComponent<UIText>()!.Text = "";
        var hidden = runtime.FindIncludingInactive("Hidden")!.GetComponent<UIText>()!;
        host.Step();
        var lines = Lines(runtime);
        Assert.DoesNotContain(lines, l => l.StartsWith("text: 第 ", StringComparison.Ordinal));
        Assert.DoesNotContain("text: 任务完成", lines);
        Assert.DoesNotContain("text: ", lines);
        Assert.DoesNotContain("text: 不应显示", lines);

        // No step follows this change, so the dump must read the object's present state and not
        // that of the last frame.
        hidden.Enabled = true;
        Assert.Contains("text: 不应显示", Lines(runtime));
    }

    [Fact]
    public void LineBreaksInsideATextStayOnOneDumpLine()
    {
        var (runtime, _) = Start(RenderFixtures.Showcase);
        runtime.FindIncludingInactive("Heading")!.GetComponent<UIText>()!.Text = "第一行\n第二行\r\n第三行";
        // Both kinds of line break become a backslash and an n, keeping one text to one line for
        // those who split the dump.
        Assert.Contains("text: 第一行\\n第二行\\n第三行", Lines(runtime));
    }

    [Fact]
    public void ReflectsTheSceneAfterASwitchAndValuesSetThisRun()
    {
        var (runtime, host) = Start(RenderFixtures.Showcase);
        runtime.Scenes.LoadScene(RenderFixtures.Crowd);
        runtime.Store.SetInt("CurrentLevel", 4);
        // The scene switch takes effect in this step. The crowd scene has no buttons, so the
        // stored value follows its single text directly.
        host.Step();
        Assert.Equal(["scene: FixtureCrowd", "text: 50 个物体", "pref: CurrentLevel=4", ""], Lines(runtime));
    }
}
