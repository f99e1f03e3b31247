/*
 * Starts scenes in headless runtimes and reads the colours that the finished buttons, images and
 * texts carry. The first class holds the exit dialog and the main menu against GameStyle.Value,
 * and a runtime the game never set up against UIStyle.Neutral. The second works out contrast
 * ratios from luminance for the level dialogs' titles, and uses a simpler brightness figure for
 * button outlines. Tests that look objects up build their own runtime and step the host first, so
 * that the objects exist.
 */
using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Scenes;
using DogPatrol.Packages.Ads;
using DogPatrol.Packages.AndroidUtility;

namespace DogPatrol.Game.Tests;

/// <summary>The packages' overlays and the game's screens are built by one kit reading one style.</summary>
public class UiStyleTests
{
    private static UIButton Button(GameFixture f, string name) => f.Object(name).GetComponent<UIButton>()!;

    [Fact]
    public void PackageOverlaysWearTheGameStyleOnceTheGameIsSetUp()
    {
        var f = new GameFixture();
        f.Runtime.Start("MainMenu");
        f.Host.Step();
        DesktopAndroidUtility.Of(f.Runtime).ShowExitDialog();
        f.Host.Step();

        var quit = Button(f, DesktopAndroidUtility.QuitButtonObject);
        var menuButton = f.Object("PlayButton").GetComponent<UIButton>()!;
        // 退出 is the dialog's main button, as 开始游戏 is the menu's: both wear the game's main fill.
        Assert.Equal(GameStyle.Value.MainButtonColor, quit.NormalColor);
        // With the check above, this ties the menu's button to the main fill too: both equal the
        // same quit colour.
        Assert.Equal(menuButton.NormalColor, quit.NormalColor);
        Assert.Equal(GameStyle.Value.MainButtonTextColor, UIKit.LabelOf(quit)!.Color);
        var cancel = Button(f, DesktopAndroidUtility.CancelButtonObject);
        Assert.Equal(GameStyle.Value.ButtonColor, cancel.NormalColor);
        Assert.Equal(GameStyle.Value.ButtonHoverColor, cancel.HoverColor);
        var panel = f.Object(DesktopAndroidUtility.ExitDialogObject).FindChild("Panel")!.GetComponent<UIImage>()!;
        Assert.Equal(GameStyle.Value.PanelColor, panel.Color);
        Assert.Equal(GameStyle.Value.PanelBorderColor, panel.BorderColor);
        var question = f.Object(DesktopAndroidUtility.ExitDialogObject).FindChild("Panel/Question")!.GetComponent<UIText>()!;
        Assert.Equal(GameStyle.Value.BodySize, question.FontSize);
        Assert.Equal(GameStyle.Value.BodyTextColor, question.Color);
    }

    [Fact]
    public void WithoutTheGameTheEngineDrawsNeutralGreys()
    {
        // A runtime the game never configured: overlays still build, in the engine's plain look.
        var runtime = new GameRuntime(new MemoryStoreBackend());
        // No scene is started, so the dialog has to build itself from the runtime alone.
        var host = new HeadlessHost(runtime);
        DesktopAndroidUtility.Of(runtime).ShowExitDialog();
        host.Step();
        var quit = runtime.FindIncludingInactive(DesktopAndroidUtility.QuitButtonObject)!.GetComponent<UIButton>()!;
        Assert.Equal(UIStyle.Neutral.MainButtonColor, quit.NormalColor);
        // Guards the check above: if the neutral and game fills were the same colour, that check
        // could not tell which style was used.
        Assert.NotEqual(GameStyle.Value.MainButtonColor, quit.NormalColor);
        var cancel = runtime.FindIncludingInactive(DesktopAndroidUtility.CancelButtonObject)!.GetComponent<UIButton>()!;
        Assert.Equal(UIStyle.Neutral.ButtonColor, cancel.NormalColor);
    }

    [Fact]
    public void TheNotNowChoiceIsNotGreyBecauseGreyMeansDisabled()
    {
        var f = new GameFixture();
        f.Runtime.Start("MainMenu");
        f.Host.Step();
        var notNow = Button(f, "NotNowButton");
        Assert.True(notNow.Interactable);
        Assert.NotEqual(GameStyle.Value.DisabledColor, notNow.NormalColor);
        Assert.NotEqual(notNow.DisabledColor, notNow.NormalColor);
        // Plainly blue, where the disabled grey is nearly neutral; quieter than 喜欢, the gold main button beside it.
        foreach (var c in new[] { notNow.NormalColor, notNow.HoverColor })
            Assert.True(c.B - c.R > 50 && c.B - c.G > 30, $"以后再说 is {c}, which reads as grey");
        Assert.Equal(GameStyle.Value.ButtonColor, notNow.NormalColor);
        Assert.Equal(GameStyle.Value.MainButtonColor, Button(f, "LikeItButton").NormalColor);
    }
}

/// <summary>Every dialog's title reads clearly on its bar: a contrast of at least 4.5 to 1.</summary>
public class TitleContrastTests
{
    /// <summary>
    /// Relative luminance: each channel is made linear, then weighted by how bright the eye finds
    /// it. The weights add up to 1, so black gives 0 and white gives 1. Alpha is ignored, so the
    /// result describes the colour as if it were opaque.
    /// </summary>
    private static double Luminance(Color c)
    {
        static double Channel(byte v)
        {
            // The sRGB curve has a straight part near black: byte 10 gives 0.039 and takes the
            // division, byte 11 gives 0.043 and takes the power.
            var s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    /// <summary>
    /// The lighter colour always goes on top, so the order of arguments does not matter and the
    /// result runs from 1 to 21. The added 0.05 keeps black from dividing by zero: white on black
    /// is 1.05 / 0.05 = 21.
    /// </summary>
    public static double Contrast(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Theory]
    [InlineData("#FFFFFF", "#000000", 21.0)]
    [InlineData("#E53935", "#1E4FA3", 1.8)]
    [InlineData("#FFFFFF", "#1E4FA3", 7.8)]
    public void The_contrast_measure_matches_known_pairs(string a, string b, double expected)
    {
        // Compared to one decimal: #1E4FA3 has a luminance of about 0.085, so white on it gives
        // 1.05 / 0.135, about 7.8.
        Assert.Equal(expected, Contrast(Color.FromHex(a), Color.FromHex(b)), 1);
    }

    [Theory]
    [InlineData("LevelFailDialog")]
    [InlineData("LevelCompleteDialog")]
    [InlineData("PauseDialog")]
    [InlineData("ObjectiveDialog")]
    public void Level_dialog_titles_read_clearly_on_their_bars(string dialog)
    {
        var f = GameFixture.AtLevel(1);
        f.Host.Step();
        var bar = FindBar(f.Object(dialog));
        Assert.NotNull(bar);
        var title = bar!.FindChild("Title")!.GetComponent<UIText>()!;
        var fill = bar.GetComponent<UIImage>()!.Color;
        var ratio = Contrast(title.Color, fill);
        Assert.True(ratio >= 4.5, $"{dialog}: '{title.Text}' has a contrast of {ratio:0.0}:1 on its bar");
    }

    /// <summary>
    /// Searches depth first, testing the root before its children; the first match wins, and null
    /// means no bar anywhere below.
    /// </summary>
    private static GameObject? FindBar(GameObject root)
    {
        if (root.Name == "TitleBar") return root;
        foreach (var c in root.Children)
            if (FindBar(c) is { } found) return found;
        return null;
    }

    public static TheoryData<string> Screens => new() { "MainMenu", "LevelSelectionScene", "Dog Selection", "Level1", "Level3", "Level6" };

    /// <summary>
    /// A light ring round a button is the focus's look alone: no button the focus can reach wears a white or gold
    /// outline of its own (the main button is marked by its fill), on any screen, shown or hidden.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void No_button_the_focus_reaches_wears_a_light_outline(string scene)
    {
        // The saved level has to match the scene: "Level3" is cut to "3". The length limit keeps
        // "LevelSelectionScene" away from int.Parse, which would throw on it, and still admits
        // two-digit levels; other scenes use level 1.
        var f = new GameFixture(new Dictionary<string, int> { ["CurrentLevel"] = scene.StartsWith("Level", StringComparison.Ordinal) && scene.Length <= 7 ? int.Parse(scene[5..]) : 1 });
        f.Runtime.Start(scene);
        f.Host.Step(2);
        var buttons = f.Runtime.ComponentsOf<UIButton>().Where(b => b.Focusable).ToList();
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            var image = b.GameObject.GetComponent<UIImage>();
            if (image is null || image.BorderWidth <= 0 || image.BorderColor.A < 13) continue;
            var c = image.BorderColor;
            // Brightness from the raw channel values, without the curve Luminance applies, scaled
            // by opacity. Opaque white gives 1 and fails; white at alpha 114 gives about 0.447 and
            // just passes.
            var light = (0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B) / 255 * (c.A / 255f);
            Assert.True(light < 0.45f, $"{scene}: {b.Name} wears a light outline {c}, which reads as the focus");
        }
        // A screen without a default button passes, since Assert.All accepts an empty list.
        var mains = buttons.Where(b => b.IsDefault).ToList();
        Assert.All(mains, m => Assert.Equal(GameStyle.Value.MainButtonColor, m.NormalColor));
    }
}
