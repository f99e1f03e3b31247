/*
 * Checks the publisher panel in a small scene built in code: an e-mail label, a privacy button and
 * a more-games button, all under one panel. The panel asks Sdk for the e-mail and the channel when
 * it is enabled and once more at its start, then fills the label and shows or hides the more-games
 * button. The tests change the rig's answers between those moments to see which refresh took them.
 * Button taps go through the host, and the recorded Java calls show where they end.
 */
using DogPatrol.Engine;
using QZ;

namespace DogPatrol.Game.Tests.Services;

public sealed class SdkUIManagerTests
{
    /// <summary>A panel with the e-mail label, the privacy button and the more-games button.</summary>
    private static SdkTestRig Fixture(bool android, int? channel, string? email, out SdkUIManager manager, bool panelActive = true)
    {
        // A lambda cannot capture an out parameter, so the manager goes through this local and is
        // handed out at the end.
        SdkUIManager? made = null;
        var rig = new SdkTestRig(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UIRect>().Stretch();
            var panel = canvas.CreateChild("SdkPanel");
            panel.AddComponent<UIRect>().Stretch();
            var label = canvas.CreateChild("KefuText");
            var text = label.AddComponent<UIText>();
            label.AddComponent<UIRect>().Size = new System.Numerics.Vector2(400, 40);
            // Under the panel, the label is hidden and shown together with it.
            label.SetParent(panel);
            made = panel.AddComponent<SdkUIManager>();
            // The fields are filled after the component is added. That works because the first
            // refresh waits until this delegate has finished building the scene.
            made.kefuTxt = text;
            // The buttons are 160 wide and sit at -200 and 200, so they span -280 to -120 and 120
            // to 280 and a tap meets just one of them.
            made.moreGame = Button(panel, "MoreGame", made, nameof(SdkUIManager.showMoreGame), -200);
            Button(panel, "PrivacyButton", made, nameof(SdkUIManager.showPrivacy), 200);
            // Hiding the panel here, before the scene goes live, keeps its first refresh from
            // running.
            if (!panelActive) panel.SetActive(false);
        }, android, channel, email);
        manager = made!;
        return rig;
    }

    /// <summary>
    /// The click is bound by method name, so callers pass nameof to have a renamed method caught
    /// when compiling.
    /// </summary>
    private static GameObject Button(GameObject parent, string name, Script target, string method, float x)
    {
        var go = parent.CreateChild(name);
        var rect = go.AddComponent<UIRect>();
        rect.Size = new System.Numerics.Vector2(160, 60);
        rect.Offset = new System.Numerics.Vector2(x, 100);
        go.AddComponent<UIImage>();
        go.AddComponent<UIButton>().Bind(target, method);
        return go;
    }

    /// <summary>
    /// The third row pairs an unknown channel with a null e-mail, which must give an empty label.
    /// In the last row the rig would answer OPPO and an address, but off Android neither is asked
    /// for.
    /// </summary>
    public static TheoryData<bool, int?, string?, string, bool> Cases => new()
    {
        // Android, channel answer, e-mail answer, label, more-games shown
        { true, 1, "kf@mi.example", "kf@mi.example", false },
        { true, 0, "kf@no.example", "kf@no.example", false },
        { true, 7, null, "", false },
        { true, 2, "kf@oppo.example", "kf@oppo.example", true },
        { false, 2, "kf@oppo.example", "", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Panel_shows_the_email_and_more_games_only_on_oppo(bool android, int? channel, string? email, string label, bool moreGames)
    {
        var rig = Fixture(android, channel, email, out var manager);
        rig.Host.Step(2);
        Assert.Equal(label, manager.kefuTxt.Text);
        Assert.Equal(moreGames, manager.moreGame.ActiveSelf);
    }

    [Fact]
    public void Panel_refreshes_on_enable_and_again_at_start()
    {
        var rig = Fixture(true, 2, "first@example.com", out var manager);
        // Enabled at scene build, before the first frame.
        Assert.Equal("first@example.com", manager.kefuTxt.Text);
        // No frame has run yet, so this state comes from the refresh on enable alone.
        Assert.True(manager.moreGame.ActiveSelf);

        // Changing both answers before the first frame makes the refresh at start visible: the
        // channel goes from OPPO to MI, so the button must disappear again.
        rig.ChannelAnswer = 1;
        rig.EmailAnswer = "second@example.com";
        rig.Host.Step();
        Assert.Equal("second@example.com", manager.kefuTxt.Text);
        Assert.False(manager.moreGame.ActiveSelf);

        // No refresh while shown; the next showing asks again.
        rig.ChannelAnswer = 2;
        rig.EmailAnswer = null;
        rig.Host.Step(3);
        Assert.Equal("second@example.com", manager.kefuTxt.Text);
        manager.GameObject.SetActive(false);
        manager.GameObject.SetActive(true);
        Assert.Equal("", manager.kefuTxt.Text);
        Assert.True(manager.moreGame.ActiveSelf);
        // One question each for the first enable, the start and the second enable; the three
        // frames in between added none.
        Assert.Equal(3, rig.Java.CallCount("getServiceEmail"));
    }

    [Fact]
    public void A_panel_that_starts_hidden_refreshes_when_first_shown()
    {
        var rig = Fixture(true, 2, "kf@example.com", out var manager, panelActive: false);
        rig.Host.Step();
        // After a whole frame a hidden panel has asked nothing, so neither its enable nor its
        // start has run.
        Assert.Equal(0, rig.Java.CallCount("getChannel"));
        manager.GameObject.SetActive(true);
        // The label is filled without another frame, so showing the panel refreshes it at once.
        Assert.Equal("kf@example.com", manager.kefuTxt.Text);
        Assert.True(manager.moreGame.ActiveSelf);
    }

    [Theory]
    [InlineData("PrivacyButton", "showPrivacy")]
    [InlineData("MoreGame", "jumpLeisureSubject")]
    public void Buttons_open_the_publisher_pages_on_android(string button, string javaMethod)
    {
        // The channel must be 2 here, as on another one the more-games button is hidden and could
        // not be tapped.
        var rig = Fixture(true, 2, "kf@example.com", out _);
        rig.Host.Step();
        // The refreshes have already asked for channel and e-mail, and those calls would otherwise
        // appear in the list compared below.
        rig.Java.ClearCalls();
        Assert.True(rig.Host.Tap(button));
        Assert.Equal(new[] { javaMethod }, rig.Java.MethodsCalled);
    }

    [Fact]
    public void Privacy_button_off_android_does_nothing()
    {
        var rig = Fixture(false, 2, "kf@example.com", out _);
        rig.Host.Step();
        // The tap itself succeeds because the button is there and pressed; it is the call behind
        // it that ends without Java and without a warning.
        Assert.True(rig.Host.Tap("PrivacyButton"));
        Assert.Empty(rig.Java.Calls);
        Assert.Equal(0, rig.Warnings);
    }
}
