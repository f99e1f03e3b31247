using DogPatrol.Engine;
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
        Assert.Equal(GameStyle.Value.ButtonColor, quit.NormalColor);
        Assert.Equal(menuButton.NormalColor, quit.NormalColor);
        Assert.Equal(GameStyle.Value.ButtonHoverColor, quit.HoverColor);
        var panel = f.Object(DesktopAndroidUtility.ExitDialogObject).FindChild("Panel")!.GetComponent<UIImage>()!;
        Assert.Equal(GameStyle.Value.PanelColor, panel.Color);
        Assert.Equal(GameStyle.Value.PanelBorderColor, panel.BorderColor);
        var question = f.Object(DesktopAndroidUtility.ExitDialogObject).FindChild("Panel/Question")!.GetComponent<UIText>()!;
        Assert.Equal(GameStyle.BodySize, question.FontSize);
        Assert.Equal(GameStyle.BodyText, question.Color);
    }

    [Fact]
    public void WithoutTheGameTheEngineDrawsNeutralGreys()
    {
        // A runtime the game never configured: overlays still build, in the engine's plain look.
        var runtime = new GameRuntime(new MemoryStoreBackend());
        var host = new HeadlessHost(runtime);
        DesktopAndroidUtility.Of(runtime).ShowExitDialog();
        host.Step();
        var quit = runtime.FindIncludingInactive(DesktopAndroidUtility.QuitButtonObject)!.GetComponent<UIButton>()!;
        Assert.Equal(UIStyle.Neutral.ButtonColor, quit.NormalColor);
        Assert.NotEqual(GameStyle.Value.ButtonColor, quit.NormalColor);
    }

    [Fact]
    public void TheNotNowChoiceIsNotGreyBecauseGreyMeansDisabled()
    {
        var f = new GameFixture();
        f.Runtime.Start("MainMenu");
        f.Host.Step();
        var notNow = Button(f, "NotNowButton");
        Assert.True(notNow.Interactable);
        Assert.NotEqual(GameStyle.Disabled, notNow.NormalColor);
        Assert.NotEqual(notNow.DisabledColor, notNow.NormalColor);
    }
}
