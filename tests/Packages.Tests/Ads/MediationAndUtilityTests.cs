using DogPatrol.Engine;
using DogPatrol.Packages.Ads;
using DogPatrol.Packages.AndroidUtility;
using DogPatrol.Packages.JavaBridge;
using DogPatrol.Packages.Mediation;

namespace DogPatrol.Packages.Tests.Ads;

public sealed class MediationTests
{
    private readonly AdFixture _f = new();

    [Fact]
    public void The_switch_defaults_to_alternation_and_links_are_https()
    {
        var m = AdMediation.Of(_f.Runtime);
        Assert.Equal("-1", m.GetNetworkId(MediationSettings.AlternationKey));
        Assert.Null(m.GetNetworkId("no such network"));
        Assert.StartsWith("https://", m.RateUsLink);
        Assert.StartsWith("https://", m.MoreAppsLink);
        // One runtime has one mediation object, so settings and state are shared by whoever asks
        // for it.
        Assert.Same(m, AdMediation.Of(_f.Runtime));
    }

    [Fact]
    public void Its_interstitial_shows_only_once_started_and_looks_unlike_the_sdks()
    {
        var m = AdMediation.Configure(_f.Runtime, new MediationSettings { InterstitialCountdownSeconds = 2 });
        // A request made before Init is dropped, not kept for later: after Init it takes a second
        // call to open the overlay.
        m.ShowInterstitial(0);
        Assert.Null(m.Overlay);
        m.Init(false);
        Assert.Equal(false, m.Consent);
        m.ShowInterstitial(0);
        var overlay = Assert.IsType<TestAdOverlay>(m.Overlay);
        Assert.Equal(new[] { 0 }, m.ShownPlacements);
        // Creative and network must both differ from those of the ad SDK's interstitial, so a
        // person can tell on screen which of the two is showing.
        Assert.NotEqual(InterstitialAd.Look.Creative, overlay.Look.Creative);
        Assert.NotEqual(InterstitialAd.Look.Network, overlay.Look.Network);

        // The overlay covers the button, so this tap must not be counted. The same tap after
        // closing is, which proves that the overlay took the first.
        _f.TapCentre();
        Assert.Equal(0, _f.Counter.Presses);
        _f.Seconds(2);
        Assert.True(_f.Host.Tap(AdMediation.CloseButtonObject));
        Assert.Null(m.Overlay);
        _f.TapCentre();
        Assert.Equal(1, _f.Counter.Presses);
    }

    [Fact]
    public void Without_fill_nothing_shows()
    {
        var m = AdMediation.Configure(_f.Runtime, new MediationSettings { NoFill = true });
        m.Init(true);
        m.ShowInterstitial(0);
        Assert.Null(m.Overlay);
        // An ad without fill is not recorded as shown, although the network was started and asked.
        Assert.Empty(m.ShownPlacements);
    }
}

public sealed class AndroidUtilityTests
{
    private const string ClassName = "com.pawprint.utility.AndroidUtility";
    private readonly AdFixture _f = new();
    private readonly DesktopAndroidUtility _utility;
    private readonly JavaBridgeService _bridge;

    public AndroidUtilityTests()
    {
        _bridge = JavaBridgeService.Of(_f.Runtime);
        _utility = DesktopAndroidUtility.Of(_f.Runtime);
        // Registering under the Java class name is what lets CallStatic below reach the desktop
        // object; the tests depend on it being done first.
        _utility.Register(_bridge, ClassName);
    }

    private string? TextOf(string objectName)
    {
        // Gives the text of the first label under the object, or null if the object or a label is
        // missing.
        var go = _f.Runtime.Find(objectName);
        return go?.GetComponentInChildren<UIText>()?.Text;
    }

    [Fact]
    public void The_exit_dialog_asks_and_cancel_closes_it()
    {
        _bridge.GetClass(ClassName).CallStatic("showExitDialog");
        Assert.True(_utility.IsExitDialogOpen);
        Assert.Equal(DesktopAndroidUtility.ExitQuestion, _f.Runtime.Find("Question")!.GetComponent<UIText>()!.Text);
        Assert.Equal("退出", TextOf(DesktopAndroidUtility.QuitButtonObject));
        Assert.Equal("取消", TextOf(DesktopAndroidUtility.CancelButtonObject));
        // Modal: the game's button under it is not pressed.
        _f.TapCentre();
        Assert.Equal(0, _f.Counter.Presses);
        Assert.True(_f.Host.Tap(DesktopAndroidUtility.CancelButtonObject));
        Assert.False(_utility.IsExitDialogOpen);
        Assert.False(_f.Runtime.QuitRequested);
    }

    [Fact]
    public void Quit_asks_the_host_to_end_the_app()
    {
        _bridge.GetClass(ClassName).CallStatic("showExitDialog");
        // The second request finds the dialog open and adds no other, hence the count of one.
        _bridge.GetClass(ClassName).CallStatic("showExitDialog");
        Assert.Equal(1, _utility.ExitDialogsOpened);
        Assert.True(_f.Host.Tap(DesktopAndroidUtility.QuitButtonObject));
        // Quitting only sets a request on the runtime, so the test itself can carry on after it.
        Assert.True(_f.Runtime.QuitRequested);
    }

    [Fact]
    public void The_back_key_cancels_the_dialog_unless_an_ad_lies_over_it()
    {
        _utility.ShowExitDialog();
        // With no load delay, the ad is ready after one frame, and its countdown ends after one
        // second.
        var sdk = MobileAds.Configure(_f.Runtime, new TestAdSettings { LoadDelaySeconds = 0, InterstitialCountdownSeconds = 1 });
        var ad = new InterstitialAd(sdk, "u");
        ad.LoadAd(new AdRequest.Builder().Build());
        _f.Host.Step();
        ad.Show();
        // The first back key falls in the ad's countdown: the ad takes it without closing, and the
        // dialog below does not see it.
        _f.Host.PressKey(Key.Escape);
        Assert.True(_utility.IsExitDialogOpen);
        Assert.True(ad.Overlay!.IsOpen);
        _f.Seconds(1);
        // The second closes the ad and must not cancel the dialog too. Only the third, with
        // nothing on top, reaches the dialog.
        _f.Host.PressKey(Key.Escape);
        _f.Host.Step();
        Assert.Null(ad.Overlay);
        Assert.True(_utility.IsExitDialogOpen);
        _f.Host.PressKey(Key.Escape);
        Assert.False(_utility.IsExitDialogOpen);
        // None of the three presses got through to the scene's own script.
        Assert.Equal(0, _f.Counter.BackKeys);
    }

    [Fact]
    public void A_toast_shows_its_text_near_the_bottom_for_about_two_seconds()
    {
        _bridge.GetClass(ClassName).CallStatic("showToast", "No Video is Availble, Please Try Later.");
        Assert.Equal("No Video is Availble, Please Try Later.", TextOf(DesktopAndroidUtility.ToastObject));
        // The toast is new and no frame has run since, so the layout has to be done by hand before
        // its bounds are read.
        _f.Runtime.UI.Layout();
        var box = _f.Runtime.UI.BoundsOf(_f.Runtime.Find(DesktopAndroidUtility.ToastObject)!.GetChild(0))!.Value;
        // 720 * 0.75 is 540, so the box must start in the lowest quarter of the screen.
        Assert.True(box.Y > 720 * 0.75f, $"toast at y={box.Y}");
        // With game time stopped, the toast can end only if it runs on real time. It must still be
        // there at 1.9 s and gone at 2.1 s.
        _f.Runtime.Time.TimeScale = 0;
        _f.Seconds(1.9);
        Assert.True(_utility.IsToastShown);
        _f.Seconds(0.2);
        Assert.False(_utility.IsToastShown);
        Assert.Null(_f.Runtime.FindIncludingInactive(DesktopAndroidUtility.ToastObject));
    }
}
