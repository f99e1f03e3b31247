/*
 * Checks the test ad SDK: loads, interstitials, the rewarded video and banners. A load is recorded
 * when it is made and reports in a later frame, after the configured delay on real time, so the
 * tests step the host between LoadAd and what they expect. A loaded ad can be shown once, and its
 * overlay takes touches and the back key until it is closed. Most tests collect events as strings
 * in one shared list, which checks their order as well as their number.
 */
using DogPatrol.Engine;
using DogPatrol.Packages.Ads;

namespace DogPatrol.Packages.Tests.Ads;

public sealed class MobileAdsTests
{
    private readonly AdFixture _f = new();
    private readonly List<string> _events = new();

    /// <summary>
    /// Configures the SDK of the fixture's runtime. The seed is fixed, so a run can be repeated;
    /// the countdown of 3 s and the video of 5 s are the base of the times stepped below.
    /// </summary>
    private MobileAds Sdk(double delay = 1.0, double failureRate = 0, bool noFill = false, int seed = 7) =>
        MobileAds.Configure(_f.Runtime, new TestAdSettings
        {
            LoadDelaySeconds = delay, FailureRate = failureRate, NoFill = noFill, Seed = seed,
            InterstitialCountdownSeconds = 3, RewardedVideoSeconds = 5,
        });

    /// <summary>
    /// Writes the events of the ad to the shared list in the order they arrive, with the message
    /// added to a failure.
    /// </summary>
    private InterstitialAd Interstitial(MobileAds sdk)
    {
        var ad = new InterstitialAd(sdk, "unit-i");
        ad.OnAdLoaded += (_, _) => _events.Add("loaded");
        ad.OnAdFailedToLoad += (_, e) => _events.Add("failed:" + e.Message);
        ad.OnAdOpening += (_, _) => _events.Add("opening");
        ad.OnAdClosed += (_, _) => _events.Add("closed");
        return ad;
    }

    [Fact]
    public void A_load_completes_after_its_delay_on_real_time_even_when_the_game_is_paused()
    {
        var sdk = Sdk(delay: 1.0);
        var ad = Interstitial(sdk);
        // Game time stands still from here on, so the load can complete only on real time.
        _f.Runtime.Time.TimeScale = 0;
        ad.LoadAd(new AdRequest.Builder().Build());
        _f.Seconds(0.9);
        Assert.False(ad.IsLoaded());
        Assert.Empty(_events);
        // 0.9 s is 54 frames and 0.15 s is 9 more, 63 in all or 1.05 s, just past the delay of one
        // second.
        _f.Seconds(0.15);
        Assert.True(ad.IsLoaded());
        Assert.Equal(new[] { "loaded" }, _events);
    }

    [Fact]
    public void Events_are_delivered_on_the_main_thread_inside_a_frame()
    {
        var sdk = Sdk(delay: 0);
        var ad = new InterstitialAd(sdk, "unit-i");
        // -1 marks that no event has come yet.
        var thread = -1;
        long frame = -1;
        ad.OnAdLoaded += (_, _) => { thread = Environment.CurrentManagedThreadId; frame = _f.Runtime.Time.FrameCount; };
        var before = _f.Runtime.Time.FrameCount;
        ad.LoadAd(new AdRequest.Builder().Build());
        // Even without a delay, LoadAd does not report from inside the call, so a handler attached
        // right after it would still be in time.
        Assert.Equal(-1, thread);
        _f.Host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        // The event belongs to the very next frame, not to some later one.
        Assert.Equal(before + 1, frame);
    }

    /// <summary>
    /// A failure rate of 1 makes the load fail with the network message; the missing fill fails it
    /// with its own message although the rate is 0.
    /// </summary>
    [Theory]
    [InlineData(false, 1.0, MobileAds.NetworkErrorMessage)]
    [InlineData(true, 0.0, MobileAds.NoFillMessage)]
    public void Failed_loads_carry_a_message(bool noFill, double rate, string message)
    {
        var sdk = Sdk(delay: 0.1, failureRate: rate, noFill: noFill);
        var ad = Interstitial(sdk);
        ad.LoadAd(new AdRequest.Builder().Build());
        _f.Seconds(0.2);
        Assert.False(ad.IsLoaded());
        Assert.Equal(new[] { "failed:" + message }, _events);
        // Showing an ad that did not load does nothing and throws nothing.
        ad.Show();
        Assert.Null(ad.Overlay);
    }

    [Fact]
    public void The_failure_draw_repeats_with_the_same_seed()
    {
        static List<bool> Outcomes(int seed)
        {
            // Each run gets a runtime and an SDK of its own, so its draws start afresh from the
            // seed.
            var f = new AdFixture();
            var sdk = MobileAds.Configure(f.Runtime, new TestAdSettings { LoadDelaySeconds = 0, FailureRate = 0.5, Seed = seed });
            var results = new List<bool>();
            var ad = new InterstitialAd(sdk, "u");
            ad.OnAdLoaded += (_, _) => results.Add(true);
            ad.OnAdFailedToLoad += (_, _) => results.Add(false);
            // A frame after each load delivers its result before the next is made. Loads on an ad
            // that is already loaded report too, which makes 40 results.
            for (var i = 0; i < 40; i++) { ad.LoadAd(new AdRequest.Builder().Build()); f.Host.Step(); }
            return results;
        }
        var a = Outcomes(99);
        Assert.Equal(40, a.Count);
        Assert.Equal(a, Outcomes(99));
        // Both outcomes must occur, otherwise two equal runs would say nothing about the draw.
        Assert.Contains(true, a);
        Assert.Contains(false, a);
    }

    [Fact]
    public void Requests_are_recorded_with_their_extras()
    {
        var sdk = Sdk();
        var ad = new InterstitialAd(sdk, "unit-i");
        ad.LoadAd(new AdRequest.Builder().AddExtra("npa", "1").Build());
        sdk.RewardBasedVideo.LoadAd(new AdRequest.Builder().Build(), "unit-r");
        // The records are there without a frame having run. An extra that was not set reads as
        // null.
        Assert.Collection(sdk.Loads,
            l => { Assert.Equal((AdKind.Interstitial, "unit-i", "1"), (l.Kind, l.UnitId, l.Request.Extra("npa"))); },
            l => { Assert.Equal((AdKind.RewardedVideo, "unit-r", null), (l.Kind, l.UnitId, l.Request.Extra("npa"))); });
    }

    /// <summary>
    /// The cases lie below, at, just above and far above the capacity.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(MobileAds.LoadRecordCapacity, MobileAds.LoadRecordCapacity)]
    [InlineData(MobileAds.LoadRecordCapacity + 1, MobileAds.LoadRecordCapacity)]
    [InlineData(5 * MobileAds.LoadRecordCapacity + 7, MobileAds.LoadRecordCapacity)]
    public void A_long_session_keeps_only_the_newest_requests(int loads, int kept)
    {
        var sdk = Sdk();
        var ad = new InterstitialAd(sdk, "unit-i");
        // Each request carries its index, so the records left show which ones were dropped.
        for (var i = 0; i < loads; i++) ad.LoadAd(new AdRequest.Builder().AddExtra("n", i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Build());
        Assert.Equal(kept, sdk.Loads.Count);
        // Oldest first, ending with the last request made.
        Assert.Equal((loads - kept).ToString(System.Globalization.CultureInfo.InvariantCulture), sdk.Loads[0].Request.Extra("n"));
        Assert.Equal((loads - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), sdk.Loads[^1].Request.Extra("n"));
    }

    [Fact]
    public void An_interstitial_takes_every_touch_and_the_back_key_until_closed_after_its_countdown()
    {
        var sdk = Sdk(delay: 0);
        var ad = Interstitial(sdk);
        ad.LoadAd(new AdRequest.Builder().Build());
        _f.Host.Step();
        ad.Show();
        _f.Host.Step();
        Assert.Equal(new[] { "loaded", "opening" }, _events);
        var overlay = Assert.IsType<TestAdOverlay>(ad.Overlay);
        Assert.Equal("3 秒后可关闭", overlay.CountdownText);
        Assert.NotNull(_f.Runtime.Find(InterstitialAd.OverlayObject));
        // The close button does not exist until the countdown is over.
        Assert.Null(_f.Runtime.Find(InterstitialAd.CloseButtonObject));

        // Touches and the back key during the countdown reach nothing and close nothing.
        _f.TapCentre();
        _f.Host.PressKey(Key.Escape);
        Assert.Equal(0, _f.Counter.Presses);
        Assert.Equal(0, _f.Counter.BackKeys);
        Assert.True(overlay.IsOpen);

        _f.Seconds(3);
        Assert.True(overlay.CanClose);
        Assert.NotNull(_f.Runtime.Find(InterstitialAd.CloseButtonObject));
        // Once it can be closed, the ad still takes a tap beside its button without closing or
        // passing it on.
        _f.TapCentre();
        Assert.Equal(0, _f.Counter.Presses);

        // The back key now closes the ad, but the press is used up and must not count for the game
        // as well.
        _f.Host.PressKey(Key.Escape);
        _f.Host.Step();
        Assert.False(overlay.IsOpen);
        Assert.Equal(0, _f.Counter.BackKeys);
        // The search includes inactive objects, so the overlay must be removed and not just
        // hidden.
        Assert.Null(_f.Runtime.FindIncludingInactive(InterstitialAd.OverlayObject));
        Assert.Equal(new[] { "loaded", "opening", "closed" }, _events);

        // The same tap and key now reach the scene, which shows that the zeros above were the work
        // of the overlay.
        _f.TapCentre();
        _f.Host.PressKey(Key.Escape);
        Assert.Equal(1, _f.Counter.Presses);
        Assert.Equal(1, _f.Counter.BackKeys);
    }

    [Fact]
    public void The_close_button_closes_and_a_shown_ad_must_be_loaded_again()
    {
        var sdk = Sdk(delay: 0);
        var ad = Interstitial(sdk);
        ad.LoadAd(new AdRequest.Builder().Build());
        _f.Host.Step();
        ad.Show();
        // Showing uses up the loaded ad at once, while it is still on screen.
        Assert.False(ad.IsLoaded());
        _f.Seconds(3.1);
        Assert.True(_f.Host.Tap(InterstitialAd.CloseButtonObject));
        _f.Host.Step();
        Assert.Null(ad.Overlay);
        Assert.Equal("closed", _events[^1]);
        // No new load was made, so this call is ignored and the count stays at one.
        ad.Show();
        Assert.Equal(1, ad.ShowCount);
    }

    [Fact]
    public void A_rewarded_video_rewards_at_its_end_then_closes()
    {
        var sdk = Sdk(delay: 0);
        var video = sdk.RewardBasedVideo;
        video.OnAdRewarded += (_, r) => _events.Add($"rewarded:{r.Type}");
        video.OnAdClosed += (_, _) => _events.Add("closed");
        video.LoadAd(new AdRequest.Builder().Build(), "unit-r");
        _f.Host.Step();
        Assert.True(video.IsLoaded());
        video.Show();
        // The video lasts 5 s: at 4.5 s there is neither a reward nor a way to close it, and at
        // 5.1 s there are both.
        _f.Seconds(4.5);
        Assert.Empty(_events);
        Assert.Null(_f.Runtime.Find(RewardBasedVideoAd.CloseButtonObject));
        _f.Seconds(0.6);
        // The reward comes at the end of the video, before it is closed, so it does not depend on
        // the close button.
        Assert.Equal(new[] { "rewarded:coins" }, _events);
        Assert.True(_f.Host.Tap(RewardBasedVideoAd.CloseButtonObject));
        _f.Host.Step();
        Assert.Equal(new[] { "rewarded:coins", "closed" }, _events);
        Assert.Same(video, MobileAds.Of(_f.Runtime).RewardBasedVideo);
    }

    [Fact]
    public void The_smart_banner_is_a_strip_across_the_top_that_hides_and_goes_away()
    {
        var sdk = Sdk(delay: 0.5);
        var banner = new BannerView(sdk, "unit-b", AdSize.SmartBanner, AdPosition.Top);
        banner.LoadAd(new AdRequest.Builder().Build());
        _f.Host.Step();
        // The delay of 0.5 s is still running, and a banner draws nothing until it has loaded.
        Assert.Null(_f.Runtime.Find(BannerView.TopBannerObject));
        _f.Seconds(0.5);
        var strip = _f.Runtime.Find(BannerView.TopBannerObject);
        Assert.NotNull(strip);
        _f.Runtime.UI.Layout();
        var bounds = _f.Runtime.UI.BoundsOf(strip!.GetChild(0))!.Value;
        // 1280×720 at 96 dpi is 1200 dp high: a 90 dp banner, 54 px, at scale 1.
        Assert.Equal(new Rect(0, 0, 1280, 54), bounds);
        // A tap on the banner reaches the banner only, never the game's control under it.
        _f.Host.TapAt(new System.Numerics.Vector2(640, 20));
        Assert.Equal(0, _f.Counter.Presses);
        // Just below the strip the game's control takes it as before.
        _f.Host.TapAt(new System.Numerics.Vector2(640, 60));
        Assert.Equal(1, _f.Counter.Presses);

        banner.Hide();
        // A hidden banner drops out of the search for active objects; Show brings it back without
        // another load.
        Assert.Null(_f.Runtime.Find(BannerView.TopBannerObject));
        banner.Show();
        Assert.True(banner.IsVisible);
        banner.Destroy();
        // Destroying removes the object itself and takes the banner off the SDK's list.
        Assert.Null(_f.Runtime.FindIncludingInactive(BannerView.TopBannerObject));
        Assert.Empty(sdk.Banners);
    }

    [Fact]
    public void A_custom_banner_sits_at_its_position_in_density_independent_pixels()
    {
        // The screen must be set before the banner loads, since its pixel size comes from these
        // values.
        _f.Runtime.Platform.ScreenWidth = 1920;
        _f.Runtime.Platform.ScreenHeight = 1080;
        _f.Runtime.Platform.Dpi = 480;
        var sdk = Sdk(delay: 0);
        // Size and position are both in dp, the position counted from the top left: 352 and 60
        // become 704 and 120 units, 256 by 240 becomes 512 by 480.
        var banner = new BannerView(sdk, "unit-big", new AdSize(256, 240), 352, 60);
        banner.LoadAd(new AdRequest.Builder().Build());
        _f.Host.Step();
        var box = _f.Runtime.Find(BannerView.CustomBannerObject)!.GetChild(0);
        _f.Runtime.UI.Layout();
        // 480 dpi is 3 px a dp; the canvas is 1.5 px a unit: 2 units a dp.
        Assert.Equal(new Rect(704, 120, 512, 480), _f.Runtime.UI.BoundsOf(box)!.Value);
    }

    [Fact]
    public void A_destroyed_banner_never_reports_its_pending_load()
    {
        var sdk = Sdk(delay: 0.2);
        var banner = new BannerView(sdk, "unit-b", AdSize.SmartBanner, AdPosition.Top);
        var loaded = 0;
        banner.OnAdLoaded += (_, _) => loaded++;
        banner.LoadAd(new AdRequest.Builder().Build());
        // The load is still pending here. Time then runs well past its 0.2 s, so a result that was
        // not cancelled would show up in the count or as a strip.
        banner.Destroy();
        _f.Seconds(0.5);
        Assert.Equal(0, loaded);
        Assert.Null(_f.Runtime.FindIncludingInactive(BannerView.TopBannerObject));
    }
}
