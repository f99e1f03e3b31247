/*
 * Exercises the ad manager, directly and through the AdsUtility facade, against test ad networks
 * in a headless runtime. Outcomes are read from log lines, the SDK's list of loads, show counts
 * and the mediation's list of shown placements. Rig starts a scene with an uninitialised manager;
 * Initialised goes on to initialise mediation and manager and waits for the first loads. The
 * manager's AdCount and Instance are static, so these tests share a collection that runs one at a
 * time, and each new rig resets the statics.
 */
using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Scenes;
using DogPatrol.Game.Services;
using DogPatrol.Packages.Ads;
using DogPatrol.Packages.AndroidUtility;
using DogPatrol.Packages.JavaBridge;
using DogPatrol.Packages.Mediation;

namespace DogPatrol.Game.Tests.Services;

[Collection(AdStaticsCollection.Name)]
public sealed class AdManagerTests
{
    /// <summary>
    /// Marks the manager's own lines; the facade's lines, such as "Hiding Banner in Utils.", come
    /// without it.
    /// </summary>
    private const string Prefix = AdmobMediationManager.LogPrefix;

    /// <summary>
    /// Stops before any initialisation, so tests of early calls start here. The scene is registered
    /// through the rig's callback because it must exist before Start loads it.
    /// </summary>
    private static AdTestRig Rig(double failureRate = 0, bool noAds = false)
    {
        var rig = new AdTestRig(failureRate: failureRate, noAds: noAds, extraScenes: r =>
        {
            // A scene with a manager of its own and a script that asks for rewards.
            r.Scenes.Add("AdFixture", s =>
            {
                // The object takes the name the main menu scene uses for its manager, and each ad
                // unit gets its own ID, so a test can tell which unit a view was built from.
                var m = s.CreateObject(MainMenuScene.ManagerObject).AddComponent<AdmobMediationManager>();
                m.AppID = "pawprint-app-fixture";
                m.BannerID = "banner-unit";
                m.BigBannerID = "big-banner-unit";
                m.InterestitialID = "interstitial-unit";
                m.RewardedID = "rewarded-unit";
                s.CreateObject("Listener").AddComponent<RewardListener>();
                s.CreateObject("Bystander").AddComponent<Camera>();
            });
        });
        rig.Start("AdFixture");
        return rig;
    }

    /// <summary>
    /// On return the first interstitial and rewarded video have finished loading, or have failed
    /// when failureRate is 1. The wait is 0.25 s, which is 15 frames against a load delay of 0.2 s.
    /// </summary>
    private static AdTestRig Initialised(bool consent = true, double failureRate = 0)
    {
        var rig = Rig(failureRate);
        rig.Mediation.Init(consent);
        rig.Manager.initilaizeAds(consent);
        rig.LetLoadsFinish();
        return rig;
    }

    /// <summary>Asks for an interstitial through the facade and says whose was shown; then closes it and lets the reload finish.</summary>
    private static string ShowAd(AdTestRig rig, bool exit)
    {
        // Needs an initialised manager, since interstitial is null before that. Differences in the
        // counters are compared, not totals, so ads shown earlier in the same test do not count.
        var sdkBefore = rig.Manager.interstitial!.ShowCount;
        var mediationBefore = rig.Mediation.ShownPlacements.Count;
        AdsUtility.showAd(rig.Runtime, exit);
        var who = rig.Manager.interstitial.ShowCount > sdkBefore ? "sdk"
            : rig.Mediation.ShownPlacements.Count > mediationBefore ? "mediation" : "none";
        // Closing comes before waiting, because the close is what requests the next SDK
        // interstitial; without both, the next call would find nothing loaded.
        rig.CloseOpenAds();
        rig.LetLoadsFinish();
        return who;
    }

    /// <summary>
    /// In calls, t is an exit ad and f an ordinary one; counts holds AdCount after each call. From
    /// a count of 1, ordinary ads at 1 and 2 go to the SDK, and the one at 3 goes to mediation and
    /// sets the count back to 1. In "ftfff" the t shows an SDK ad but leaves the count at 2, so the
    /// mediation ad comes at the fourth call instead of the third.
    /// </summary>
    [Theory]
    [InlineData("ffff", "sdk,sdk,mediation,sdk", "2,3,1,2")]
    [InlineData("ftfff", "sdk,sdk,sdk,mediation,sdk", "2,2,3,1,2")]
    [InlineData("ttff", "sdk,sdk,sdk,sdk", "1,1,2,3")]
    public void Interstitials_alternate_in_a_cycle_of_three_that_exit_ads_leave_alone(string calls, string shown, string counts)
    {
        var rig = Initialised();
        var who = new List<string>();
        var adCounts = new List<int>();
        foreach (var c in calls)
        {
            who.Add(ShowAd(rig, c == 't'));
            adCounts.Add(AdmobMediationManager.AdCount);
        }
        Assert.Equal(shown, string.Join(",", who));
        Assert.Equal(counts, string.Join(",", adCounts));
    }

    [Fact]
    public void Under_alternation_a_missing_interstitial_is_replaced_by_the_mediation_one_and_requested_again()
    {
        var rig = Initialised(failureRate: 1);
        // Taken after the failed first load, so the later + 1 belongs to showAd alone.
        var requests = rig.Sdk.Loads.Count(l => l.Kind == AdKind.Interstitial);
        AdsUtility.showAd(rig.Runtime, false);
        Assert.Equal(new[] { 0 }, rig.Mediation.ShownPlacements);
        Assert.Equal(0, rig.Manager.interstitial!.ShowCount);
        Assert.Equal(2, AdmobMediationManager.AdCount);
        Assert.Equal(requests + 1, rig.Sdk.Loads.Count(l => l.Kind == AdKind.Interstitial));
        Assert.Contains(Prefix + "Interestitial Ad is not Loaded.", rig.GameLines);
    }

    /// <summary>
    /// The rig's settings leave alternation on, as the cycle test shows, so each case removes the
    /// key or overwrites it. This happens after initialisation, so the setting has to be read when
    /// an ad is shown.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("0")]
    [InlineData("1")]
    [InlineData("-2")]
    public void Without_the_switch_only_the_sdk_interstitial_shows(string? switchValue)
    {
        var rig = Initialised();
        if (switchValue is null) rig.Mediation.Settings.NetworkIds.Remove(MediationSettings.AlternationKey);
        else rig.Mediation.Settings.NetworkIds[MediationSettings.AlternationKey] = switchValue;
        var who = Enumerable.Range(0, 4).Select(_ => ShowAd(rig, false)).ToList();
        Assert.Equal(new[] { "sdk", "sdk", "sdk", "sdk" }, who);
        // With alternation off, the count does not move at all, even after four ordinary ads.
        Assert.Equal(1, AdmobMediationManager.AdCount);

        // Not loaded: nothing shows, a new one is asked for.
        rig.Sdk.Settings.FailureRate = 1;
        // Uses up the interstitial loaded before the failure rate was raised; its reload then
        // fails, so the next call really finds none.
        ShowAd(rig, false);
        var requests = rig.Sdk.Loads.Count(l => l.Kind == AdKind.Interstitial);
        Assert.Equal("none", ShowAd(rig, false));
        // Nothing opened, so no close could have made a request: the extra load comes from showAd
        // itself.
        Assert.Equal(requests + 1, rig.Sdk.Loads.Count(l => l.Kind == AdKind.Interstitial));
        Assert.Empty(rig.Mediation.ShownPlacements);
    }

    /// <summary>
    /// Consent false puts npa = "1" on the requests; consent true leaves the key out, hence null.
    /// The second call carries the opposite value to show that it changes nothing.
    /// </summary>
    [Theory]
    [InlineData(false, true, "1")]
    [InlineData(true, false, null)]
    public void The_first_initialisation_decides_personalisation_for_the_whole_run(bool first, bool second, string? npa)
    {
        var rig = Rig();
        rig.Manager.initilaizeAds(first);
        rig.Manager.initilaizeAds(second);
        Assert.Equal(first, rig.Manager.m_consent);
        Assert.Equal(1, rig.Sdk.InitializeCalls);
        Assert.Equal("pawprint-app-fixture", rig.Sdk.AppId);
        // The decision also reaches both network adapters, not just the ad requests.
        Assert.Equal((first, first), (rig.Sdk.Alder.Consent, rig.Sdk.Birch.Consent));
        rig.LetLoadsFinish();
        AdsUtility.showBanner(rig.Runtime);
        AdsUtility.showBigBanner(rig.Runtime, BigBannerPosition.Left);
        // The count is 1 for the first call and 2 for the exit ad, so both go to the SDK, and
        // mediation, which is not initialised here, is not needed.
        ShowAd(rig, false);
        ShowAd(rig, true);
        // A null caller is accepted: the video plays, and true reports that one was shown.
        Assert.True(rig.Manager.showRewardedAd(null));
        rig.CloseOpenAds();
        rig.LetLoadsFinish();

        // Two banners, the first interstitial and one after each of the two closes, the first video and its reload.
        var perKind = rig.Sdk.Loads.GroupBy(l => l.Kind).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal((2, 3, 2), (perKind[AdKind.Banner], perKind[AdKind.Interstitial], perKind[AdKind.RewardedVideo]));
        Assert.All(rig.Sdk.Loads, l => Assert.Equal(npa, l.Request.Extra("npa")));
    }

    [Fact]
    public void A_failing_adapter_consent_setter_is_logged_and_passed_over()
    {
        var rig = Rig();
        rig.Sdk.Alder.FailWith = "adapter not ready";
        rig.Manager.initilaizeAds(true);
        Assert.Contains(Prefix + "Error while Setting Network Consent: adapter not ready", rig.GameLines);
        // Alder is set first, and its failure skips Birch as well, yet the initialisation goes on
        // to request ads.
        Assert.Null(rig.Sdk.Birch.Consent);
        Assert.True(rig.Manager.is_initialized);
        Assert.NotNull(rig.Manager.interstitial);
    }

    [Fact]
    public void A_top_banner_asked_for_before_initialisation_appears_right_after_it()
    {
        var rig = Rig();
        AdsUtility.showBanner(rig.Runtime);
        // Waits as long as a load would take, to prove that the early call started none and only
        // set the flag.
        rig.LetLoadsFinish();
        Assert.Empty(rig.Sdk.Banners);
        Assert.True(rig.Manager.banner_is_called_before_init);

        rig.Manager.initilaizeAds(true);
        Assert.False(rig.Manager.banner_is_called_before_init);
        // The view exists as soon as initialisation returns, but it becomes visible only when its
        // load has finished.
        var first = Assert.IsType<BannerView>(rig.Manager.bannerView);
        Assert.Equal("banner-unit", first.UnitId);
        rig.LetLoadsFinish();
        Assert.True(first.IsVisible);
        Assert.NotNull(rig.Runtime.Find(BannerView.TopBannerObject));
        Assert.Contains(Prefix + "HandleBannerAdLoaded event received", rig.GameLines);

        // A second request replaces the view.
        AdsUtility.showBanner(rig.Runtime);
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, rig.Manager.bannerView);
        // The destroyed view has left the SDK's list, so two requests never leave two banners on
        // the screen.
        Assert.Single(rig.Sdk.Banners);

        AdsUtility.hideBanner(rig.Runtime);
        // Hiding twice is allowed: the second call finds no view, but still logs its line, which
        // makes two.
        AdsUtility.hideBanner(rig.Runtime);
        Assert.Null(rig.Manager.bannerView);
        // The search covers inactive objects too, so this proves the banner object is gone and not
        // merely hidden.
        Assert.Null(rig.Runtime.FindIncludingInactive(BannerView.TopBannerObject));
        Assert.Equal(2, rig.Lines("Hiding Banner in Utils.").Count);
    }

    /// <summary>
    /// Only the top banner is remembered for later. A dropped interstitial also leaves the cycle at
    /// 1, so the first real ad still comes from the SDK.
    /// </summary>
    [Fact]
    public void Large_banners_and_interstitials_asked_for_before_initialisation_are_dropped()
    {
        var rig = Rig();
        AdsUtility.showBigBanner(rig.Runtime, BigBannerPosition.Right);
        AdsUtility.showAd(rig.Runtime, false);
        rig.Manager.initilaizeAds(true);
        rig.LetLoadsFinish();
        Assert.Null(rig.Manager.bigBannerView);
        Assert.Empty(rig.Sdk.Banners);
        Assert.Equal(1, AdmobMediationManager.AdCount);
        Assert.False(rig.Sdk.Overlays.AnyOpen);
    }

    /// <summary>
    /// Pixels are first scaled by 160 / dpi: 1920 x 1080 at 480 dpi becomes 640 x 360. The banner
    /// is two fifths of that width, 256, and two thirds of the height, 240, centred in its half: x
    /// is (320 - 256) / 2 = 32 on the left, 320 more on the right, and y is (360 - 240) / 2 = 60.
    /// The last row, 666.7 x 467.3, shows the size being cut and not rounded: 266.7 becomes 266 and
    /// 311.6 becomes 311.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 480f, BigBannerPosition.Left, 256, 240, 32, 60)]
    [InlineData(1920, 1080, 480f, BigBannerPosition.Right, 256, 240, 352, 60)]
    [InlineData(1280, 720, 160f, BigBannerPosition.Left, 512, 480, 64, 120)]
    [InlineData(1280, 720, 160f, BigBannerPosition.Right, 512, 480, 704, 120)]
    [InlineData(1000, 701, 240f, BigBannerPosition.Right, 266, 311, 367, 78)]
    public void The_large_banner_takes_its_size_and_place_from_the_screen(int w, int h, float dpi, BigBannerPosition side, int bw, int bh, int x, int y)
    {
        Assert.Equal((bw, bh, x, y), AdsUtility.BigBannerGeometry(w, h, dpi, side));
    }

    [Fact]
    public void The_large_banner_is_shown_where_the_geometry_puts_it()
    {
        var rig = Initialised();
        // Set after initialisation, so the geometry must come from the screen as it is when the
        // banner is asked for.
        rig.Runtime.Platform.ScreenWidth = 1920;
        rig.Runtime.Platform.ScreenHeight = 1080;
        rig.Runtime.Platform.Dpi = 480;
        AdsUtility.showBigBanner(rig.Runtime, BigBannerPosition.Right);
        var view = Assert.IsType<BannerView>(rig.Manager.bigBannerView);
        Assert.Equal(("big-banner-unit", new AdSize(256, 240), 352, 60), (view.UnitId, view.Size, view.X, view.Y));
        rig.LetLoadsFinish();
        Assert.True(view.IsVisible);
        Assert.Contains(Prefix + "HandleBigBannerAdLoaded event received", rig.GameLines);
        AdsUtility.hideBigBanner(rig.Runtime);
        Assert.True(view.IsDestroyed);
        Assert.Null(rig.Manager.bigBannerView);
    }

    [Fact]
    public void Load_failures_are_logged_with_the_sdks_message_and_not_retried()
    {
        // Initialising already makes the interstitial and the rewarded video fail; the banner
        // requested next adds the third kind.
        var rig = Initialised(failureRate: 1);
        AdsUtility.showBanner(rig.Runtime);
        rig.LetLoadsFinish();
        var msg = MobileAds.NetworkErrorMessage;
        Assert.Contains(Prefix + "HandleFailedToReceiveAd event received with message: " + msg, rig.GameLines);
        Assert.Contains(Prefix + "HandleRewardBasedVideoFailedToLoad event received with message: " + msg, rig.GameLines);
        Assert.Contains(Prefix + "HandleBannerFailedToReceiveAd event received with message: " + msg, rig.GameLines);
        var loads = rig.Sdk.Loads.Count;
        // Two seconds is ten load delays, so a retry made straight after a failure would have
        // added to the list.
        rig.Seconds(2);
        Assert.Equal(loads, rig.Sdk.Loads.Count);
    }

    [Fact]
    public void Interstitial_events_are_logged_and_a_closed_one_is_requested_again()
    {
        var rig = Initialised();
        // Initialising asks for exactly these two, in this order; no banner is requested unasked.
        Assert.Equal(new[] { Prefix + "Requesting Interetitial Ad", Prefix + "Requesting Rewarded Ad" },
            rig.Lines(Prefix + "Requesting"));
        Assert.Contains(Prefix + "HandleAdLoaded event received", rig.GameLines);
        Assert.Contains(Prefix + "HandleRewardBasedVideoLoaded event received", rig.GameLines);
        AdsUtility.showAd(rig.Runtime, true);
        rig.Host.Step();
        Assert.Contains(Prefix + "HandleAdOpened event received", rig.GameLines);
        // Counted while the ad is open, so the one extra load can only come from the close.
        var requests = rig.Sdk.Loads.Count(l => l.Kind == AdKind.Interstitial);
        rig.CloseOpenAds();
        Assert.Contains(Prefix + "HandleAdClosed event received", rig.GameLines);
        Assert.Equal(requests + 1, rig.Sdk.Loads.Count(l => l.Kind == AdKind.Interstitial));
    }

    /// <summary>
    /// The manager reports that no video is ready and requests one before the facade logs its own
    /// answer. The whole log is compared, so the order counts as well as the text.
    /// </summary>
    [Fact]
    public void A_rewarded_video_without_a_video_logs_toasts_and_asks_for_a_new_one()
    {
        var rig = Initialised(failureRate: 1);
        var requests = rig.Sdk.Loads.Count(l => l.Kind == AdKind.RewardedVideo);
        // Drops the lines from start-up and the failed loads, which would otherwise break the
        // exact comparison.
        rig.Log.Clear();
        AdsUtility.showRewardedVideo(rig.Runtime, rig.Runtime.FindScript<RewardListener>());
        Assert.Equal(new[]
        {
            "Rewarded Button Clicked... showRewardedVideo",
            Prefix + "Cant Show Rewarded Video, Ad not Loaded Yet.",
            Prefix + "Requesting Rewarded Ad",
            "Rewarded Button Clicked... NotRewardedVideoAvailable 4",
        }, rig.GameLines.ToArray());
        Assert.Equal(AdsUtility.NoVideoToast, DesktopAndroidUtility.Of(rig.Runtime).ToastText);
        Assert.Equal(requests + 1, rig.Sdk.Loads.Count(l => l.Kind == AdKind.RewardedVideo));
    }

    [Fact]
    public void A_watched_video_rewards_the_listening_caller_once()
    {
        var rig = Initialised();
        var listener = rig.Runtime.FindScript<RewardListener>()!;
        AdsUtility.showRewardedVideo(listener);
        Assert.Contains("Rewarded Button Clicked... IsRewardedVideoAvailable 4", rig.GameLines);
        Assert.Same(listener, rig.Manager.RewardedcallbackObj);
        // Waits 1.05 s, past the 1 s video, before pressing the back key, so the video counts as
        // watched.
        rig.CloseOpenAds();
        Assert.Equal(1, listener.Rewards);
        Assert.Contains(Prefix + "Rewarded Video Complete User Shall be rewarded", rig.GameLines);
        Assert.Contains(Prefix + "HandleRewardBasedVideoClosed event received", rig.GameLines);

        // A caller that does not listen clears the listener: nobody is rewarded.
        rig.LetLoadsFinish();
        // The first video is used up, so this returns true only because the reload was waited for.
        // Camera does not implement RewardedVideoListenrer, so the earlier listener must not be
        // kept and paid again.
        Assert.True(rig.Manager.showRewardedAd(rig.Runtime.FindScript<Camera>()));
        Assert.Null(rig.Manager.RewardedcallbackObj);
        rig.CloseOpenAds();
        Assert.Equal(1, listener.Rewards);
        Assert.Contains(Prefix + "Rewarded callback object is missing, the user can't be rewarded.", rig.GameLines);
    }

    [Fact]
    public void The_first_manager_survives_scene_changes_and_later_ones_remove_themselves()
    {
        var rig = Initialised();
        var first = rig.Manager;
        // Raises the count to 2, so the later check can tell a kept count from one that went back
        // to 1.
        ShowAd(rig, false);
        rig.Runtime.Scenes.LoadScene("MainMenu");
        rig.Host.Step(2);
        Assert.Same(first, AdmobMediationManager.InstanceIn(rig.Runtime));
        Assert.False(first.IsDestroyed);
        var managers = new List<AdmobMediationManager>();
        // Fills the list with the managers still alive, which shows that a second one did not
        // stay.
        rig.Runtime.FindScripts(managers);
        Assert.Single(managers);
        Assert.Equal(2, AdmobMediationManager.AdCount);
        Assert.Same(first, AdmobMediationManager.Instance);
    }

    [Fact]
    public void Without_a_manager_the_facade_does_nothing()
    {
        var rig = new AdTestRig();
        rig.Start("Level1");
        AdsUtility.showAd(rig.Runtime, false);
        AdsUtility.showBanner(rig.Runtime);
        AdsUtility.showBigBanner(rig.Runtime, BigBannerPosition.Left);
        // Gives a delayed load or overlay time to show itself before the checks that there is
        // none.
        rig.Seconds(1);
        Assert.Null(AdmobMediationManager.InstanceIn(rig.Runtime));
        Assert.Empty(rig.Sdk.Loads);
        Assert.False(rig.Sdk.Overlays.AnyOpen);
    }

    [Fact]
    public void A_short_app_id_is_reported_at_creation()
    {
        var rig = new AdTestRig(extraScenes: r => r.Scenes.Add("Bare", s =>
            s.CreateObject("M").AddComponent<AdmobMediationManager>().AppID = "abcd"));
        rig.Start("Bare");
        Assert.Single(rig.Lines(Prefix + "Ad IDs are not configured"));
    }

    [Fact]
    public void The_exit_flow_opens_the_exit_dialog_then_an_exit_interstitial()
    {
        var rig = Initialised();
        AdsUtility.showExitAd(rig.Runtime);
        Assert.True(DesktopAndroidUtility.Of(rig.Runtime).IsExitDialogOpen);
        Assert.Equal(1, rig.Manager.interstitial!.ShowCount);
        // The interstitial is shown as an exit ad, so the count stays at 1.
        Assert.Equal(1, AdmobMediationManager.AdCount);
    }

    [Fact]
    public void The_exit_dialog_answers_even_when_the_bridge_is_set_up_after_the_ad_services()
    {
        var rig = Initialised();
        // The rig configures the publisher services before the ad services; doing it again puts
        // them last, and the dialog must still open.
        PublisherServices.Configure(rig.Runtime, new GameOptions { Headless = true });
        AdsUtility.showExitAd(rig.Runtime);
        Assert.True(DesktopAndroidUtility.Of(rig.Runtime).IsExitDialogOpen);
    }

    [Fact]
    public void The_exit_flow_still_shows_the_interstitial_when_the_utility_class_is_missing()
    {
        var rig = Initialised();
        // Both routes to the dialog go: the service object and the class registered with the
        // bridge. That failure must not keep showExitAd from going on to the interstitial.
        rig.Runtime.Services.Remove<DesktopAndroidUtility>();
        JavaBridgeService.Of(rig.Runtime).Unregister(AdsUtility.fullClassName);
        AdsUtility.showExitAd(rig.Runtime);
        Assert.False(DesktopAndroidUtility.Of(rig.Runtime).IsExitDialogOpen);
        Assert.Equal(1, rig.Manager.interstitial!.ShowCount);
    }
}
