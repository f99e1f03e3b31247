/*
 * Pins the consent flow of the main menu: which studio row supplies the privacy links, which
 * notice is shown, and what an answer starts or holds back. The rule tests call the lookup and the
 * page check directly, while the gate tests run the game in an AdTestRig and read the panel, log,
 * store and ad SDK afterwards. Rig settings such as the package id and HTTP service are put in
 * place before Start, because starting the menu already looks up the links, reads the stored
 * answer and may ask for the notice. The stored value drives everything: 0 and 1 show the panel
 * and start no service at launch, 2 hides it and starts ads and analytics.
 */
using System.Diagnostics;
using DogPatrol.Engine;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Scenes;
using DogPatrol.Game.Services;
using DogPatrol.Packages.Ads;
using DogPatrol.Packages.Analytics;
using DogPatrol.Packages.Platform;
using DogPatrol.TestSupport;

namespace DogPatrol.Game.Tests.Services;

public sealed class ConsentRulesTests
{
    /// <summary>
    /// A row's test may match anywhere in the package id, not just at its start: the table's tests
    /// begin with "com.", yet "io.mutt.com.mutt" finds 1010. Case counts, so the id with PAWPRINT
    /// in capitals finds no row and Match gives null. Because a loose match can fit several rows,
    /// their order in the table decides the publisher.
    /// </summary>
    [Theory]
    [InlineData("com.pawprint.dogpatrol", "pawprint-pub-1004")]
    [InlineData("com.leashlabs.com.barkbyte", "pawprint-pub-1002")]
    [InlineData("com.barkbytes.fetch", "pawprint-pub-1002")]
    [InlineData("com.dog.days.run", "pawprint-pub-1004")]
    [InlineData("com.mmgames.com.snout", "pawprint-pub-1007")]
    [InlineData("io.mutt.com.mutt", "pawprint-pub-1010")]
    [InlineData("com.PAWPRINT.dogpatrol", null)]
    [InlineData("org.example.game", null)]
    public void The_first_row_with_a_matching_package_test_wins(string packageId, string? publisher)
    {
        Assert.Equal(publisher, ConsentStudios.Match(packageId)?.PublisherId);
    }

    [Fact]
    public void The_table_holds_ten_rows_of_https_links_and_our_package_matches_one()
    {
        // The count is exact, so adding or removing a studio row means changing this number too.
        Assert.Equal(10, ConsentStudios.Rows.Count);
        Assert.All(ConsentStudios.Rows, r =>
        {
            Assert.InRange(r.PackageTests.Count, 1, 3);
            Assert.All(r.PackageTests, t => Assert.StartsWith("com.", t));
            Assert.StartsWith("https://", r.PrivacyLink);
            Assert.StartsWith("https://", r.PrivacyTextLink);
        });
        // A new PlatformServices carries the package id the game uses by default. Without a row
        // for it, the dereference after Match would throw here before the link is compared.
        Assert.Equal("https://pawprint.example/privacy.html", ConsentStudios.Match(new PlatformServices(new Log()).PackageId)!.PrivacyLink);
    }

    /// <summary>
    /// The check goes by pieces of text, not by parsing, so it also turns away plain sentences such
    /// as "We think ahead.", while markup in capitals gets through. Wording a downloadable notice
    /// in English therefore needs care: a harmless word can make the game fall back to its built-in
    /// text.
    /// </summary>
    [Theory]
    [InlineData("我们只记录关卡进度。", false)]
    [InlineData("We think ahead.", true)]
    [InlineData("<div>policy</div>", true)]
    [InlineData("an element of trust", true)]
    [InlineData("no script here", true)]
    [InlineData("<HTML><HEAD></HEAD><BODY>Policy</BODY></HTML>", false)]
    public void Downloads_that_look_like_a_page_are_rejected_case_sensitively(string body, bool page)
    {
        Assert.Equal(page, Consent.LooksLikeHtml(body));
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps these tests from
/// overlapping with others that share it.
/// </summary>
[Collection(AdStaticsCollection.Name)]
public sealed class ConsentGateTests
{
    private const string Log = Consent.LogPrefix;
    private const string OurLink = "https://pawprint.example/privacy.html";

    /// <summary>
    /// The lookup has to include inactive objects: an answer deactivates the panel but leaves it in
    /// the scene, and the tests still read ActiveSelf and the Consent script from it afterwards.
    /// </summary>
    private static GameObject Panel(AdTestRig rig) => rig.Runtime.FindIncludingInactive(MainMenuScene.ConsentObject)!;
    private static Consent Gate(AdTestRig rig) => Panel(rig).GetComponent<Consent>()!;

    private static bool ButtonsShown(AdTestRig rig) =>
        new[] { "AcceptButton", "DeclineButton", "PrivacyPolicyButton" }.All(n => rig.Runtime.Find(n) is not null);

    /// <summary>
    /// Not the negation of ButtonsShown. With one or two of the three buttons found, both helpers
    /// give false, so a half-shown set fails whichever state a test expects.
    /// </summary>
    private static bool ButtonsHidden(AdTestRig rig) =>
        new[] { "AcceptButton", "DeclineButton", "PrivacyPolicyButton" }.All(n => rig.Runtime.Find(n) is null);

    private static string Notice(AdTestRig rig) => Gate(rig).mText!.Text;

    /// <summary>The menu asks for its banner when it starts, before anyone has answered.</summary>
    private static void MenuAsksForBanner(AdTestRig rig) => AdsUtility.showBanner(rig.Runtime);

    [Fact]
    public void A_fresh_install_without_network_shows_the_built_in_notice_and_the_buttons_at_once()
    {
        var rig = new AdTestRig();
        rig.Start();
        Assert.Contains(Log + "Privacy Policy Link: " + OurLink, rig.GameLines);
        Assert.Contains(Log + "Consent Value is 0", rig.GameLines);
        // Value 0 starts no service.
        Assert.DoesNotContain(rig.GameLines, l => l.StartsWith(Log + "Init with Value", StringComparison.Ordinal));
        Assert.True(Panel(rig).ActiveSelf);
        Assert.Equal(Consent.BuiltInNotice, Notice(rig));
        Assert.Equal(Consent.DefaultHeading, Gate(rig).Heading!.Text);
        Assert.True(ButtonsShown(rig));
        Assert.Equal("pawprint-pub-1004", Gate(rig).publisherID);
        Assert.Equal("https://pawprint.example/privacy.txt", Gate(rig).privacyTextLink);
        Assert.False(rig.Sdk.IsInitialized);
        // The built-in notice is taller than the view, so it scrolls.
        Assert.True(Gate(rig).NoticeScroll!.MaxScroll(410) > 0);
    }

    /// <summary>
    /// Compares the scroll's content height with a separate measurement of the same text at the
    /// same width, then repeats it with wider glyphs to show that the height follows the wrapping
    /// instead of being a fixed number.
    /// </summary>
    [Fact]
    public void The_notice_scrolls_exactly_as_far_as_its_wrapped_lines_reach()
    {
        float ContentHeight(float chineseAdvance)
        {
            // Each measurement gets a rig of its own, so the glyph widths of one cannot leak into
            // the other.
            var rig = new AdTestRig();
            // The font's metrics decide the wrapping; wider glyphs make more lines and a longer scroll.
            rig.Runtime.UI.GlyphAdvance = cp => cp >= 0x2E80 ? chineseAdvance : 0.5f;
            rig.Start();
            var scroll = Gate(rig).NoticeScroll!;
            // The text is the view's width less the room kept for the scroll bar beside it.
            var width = scroll.GameObject.GetComponent<UIRect>()!.Size.X + Gate(rig).mText!.GameObject.GetComponent<UIRect>()!.Size.X;
            // The measurement below is only worth something if the width was read properly, so a
            // value outside the expected range stops the test first.
            Assert.InRange(width, 800, 850);
            var (lines, height) = rig.Runtime.UI.MeasureText(Consent.BuiltInNotice, 28, width, 1.3f);
            Assert.Equal(height, scroll.ContentHeight, 3);
            // Ties the height to whole lines: each takes 28 × 1.3 = 36.4 units, so 20 lines would
            // make 728.
            Assert.Equal(lines * 28 * 1.3f, scroll.ContentHeight, 3);
            return scroll.ContentHeight;
        }

        var normal = ContentHeight(1.0f);
        var wide = ContentHeight(1.6f);
        // Glyphs from 0x2E80 upwards grow by 1.6, but the others stay at 0.5 and the height moves
        // in whole lines. The bound is therefore 1.3, not the full 1.6.
        Assert.True(wide > normal * 1.3f, $"{wide} vs {normal}");
    }

    [Fact]
    public void Accepting_stores_2_hides_the_panel_and_starts_ads_and_analytics()
    {
        var rig = new AdTestRig();
        rig.Start();
        // Asked for before the tap on purpose: the banner found at the end shows that a request
        // made while the panel is still open is kept until ads may start.
        MenuAsksForBanner(rig);
        Assert.True(rig.Host.Tap("AcceptButton"));
        Assert.Equal(2, rig.Runtime.Store.GetInt(PrefKeys.ConsentValue));
        Assert.False(Panel(rig).ActiveSelf);
        Assert.True(AnalyticsSdk.Of(rig.Runtime).IsInitialized);
        Assert.Equal(true, rig.Mediation.Consent);
        Assert.True(rig.Manager.is_initialized);
        // Fixes the order as well as the wording: the status is set first, the services start
        // next, and the acceptance is logged last. SkipWhile drops the lines written at launch,
        // and the list must then match to the end, so an extra consent line after the tap fails
        // too.
        Assert.Equal(new[] { Log + "Consent Set to Status.", Log + "Status is True", Log + "Init with Value: 2", Log + "Consent Accepted." },
            rig.Lines(Log).SkipWhile(l => l != Log + "Consent Set to Status.").ToArray());

        // Loads finish only as the rig runs on, so the banner object and the requests are checked
        // after this call.
        rig.LetLoadsFinish();
        Assert.NotNull(rig.Runtime.Find(BannerView.TopBannerObject));
        Assert.All(rig.Sdk.Loads, l => Assert.Null(l.Request.Extra("npa")));
    }

    [Fact]
    public void After_accepting_the_next_launch_hides_the_panel_and_starts_the_services_again()
    {
        var first = new AdTestRig();
        first.Start();
        first.Host.Tap("AcceptButton");
        // NextLaunch ends the first run, which is why "Consent Destroyed." turns up in the first
        // rig's lines, and hands over a rig that still has the stored answer.
        var rig = first.NextLaunch();
        Assert.Contains(Log + "Consent Destroyed.", first.GameLines);
        rig.Start();
        Assert.False(Panel(rig).ActiveSelf);
        Assert.True(rig.Manager.is_initialized);
        Assert.True(rig.Manager.m_consent);
        Assert.True(AnalyticsSdk.Of(rig.Runtime).IsInitialized);
        // Nothing was tapped in this run, so the 2 in this line can only have come from the store.
        Assert.Contains(Log + "Init with Value: 2", rig.GameLines);
    }

    [Fact]
    public void Declining_stores_1_and_every_request_is_non_personalised_without_analytics()
    {
        var rig = new AdTestRig();
        rig.Start();
        MenuAsksForBanner(rig);
        Assert.True(rig.Host.Tap("DeclineButton"));
        Assert.Equal(1, rig.Runtime.Store.GetInt(PrefKeys.ConsentValue));
        Assert.False(Panel(rig).ActiveSelf);
        Assert.False(AnalyticsSdk.Of(rig.Runtime).IsInitialized);
        Assert.Equal(false, rig.Mediation.Consent);
        Assert.Contains(Log + "Status is False", rig.GameLines);
        // The last consent line must be the decline itself, so nothing more may be logged by the
        // gate after it.
        Assert.Equal(Log + "Consent Declined.", rig.Lines(Log)[^1]);
        rig.LetLoadsFinish();
        AdsUtility.showAd(rig.Runtime, false);
        rig.CloseOpenAds();
        rig.LetLoadsFinish();
        // Counts the loads over both rounds, before and after the shown ad was closed, so a
        // request made later in the run has to carry the npa extra as well.
        Assert.Equal(4, rig.Sdk.Loads.Count);
        Assert.All(rig.Sdk.Loads, l => Assert.Equal("1", l.Request.Extra("npa")));
    }

    /// <summary>
    /// A decline holds for the run in which it was given but is not treated as a lasting answer.
    /// The stored 1 shows the panel again at the next launch, and unlike a stored 2 it does not
    /// start the services by itself.
    /// </summary>
    [Fact]
    public void After_declining_the_next_launch_asks_again_and_starts_nothing_until_answered()
    {
        var first = new AdTestRig();
        first.Start();
        first.Host.Tap("DeclineButton");
        var rig = first.NextLaunch();
        rig.Start();
        Assert.True(Panel(rig).ActiveSelf);
        Assert.True(ButtonsShown(rig));
        Assert.Equal(Consent.BuiltInNotice, Notice(rig));
        Assert.False(rig.Sdk.IsInitialized);
        Assert.DoesNotContain(rig.GameLines, l => l.StartsWith(Log + "Init with Value", StringComparison.Ordinal));

        // Within the run, a later visit to the menu asks again while the answer is 1.
        rig.Runtime.Scenes.LoadScene(SceneNames.MainMenu);
        // Gives the reloaded menu frames to build and start. Panel and ButtonsShown search the
        // runtime anew on each call, so they see the new scene's objects.
        rig.Host.Step(2);
        Assert.True(Panel(rig).ActiveSelf);
        Assert.True(ButtonsShown(rig));
    }

    [Fact]
    public void The_privacy_button_opens_our_policy_page()
    {
        var rig = new AdTestRig();
        rig.Start();
        Assert.True(rig.Host.Tap("PrivacyPolicyButton"));
        Assert.Equal(OurLink, Assert.Single(rig.Runtime.Platform.OpenedUrls));
        // Reading the policy is not an answer, so the panel has to stay open after the link.
        Assert.True(Panel(rig).ActiveSelf);
    }

    [Fact]
    public void The_panel_covers_the_menu_until_answered()
    {
        // Builds a small scene with a button stretched over the whole canvas and the real consent
        // panel on top. Any tap that gets past the panel must then land on the button, wherever it
        // falls.
        var rig = new AdTestRig(extraScenes: r => r.Scenes.Add("GateOverButton", s =>
        {
            var canvas = s.CreateObject("Menu");
            canvas.AddComponent<Canvas>();
            var listener = s.CreateObject("Listener").AddComponent<RewardListener>();
            var b = canvas.CreateChild("MenuButton");
            b.AddComponent<UIRect>().Stretch();
            b.AddComponent<UIImage>();
            // The reward handler serves as a plain tap counter here: each click that reaches the
            // button adds one to Rewards.
            b.AddComponent<UIButton>().Bind(listener, nameof(RewardListener.RewardedVideoComplete));
            MainMenuScene.BuildConsent(s);
        }));
        rig.Start("GateOverButton");
        var listener = rig.Runtime.FindScript<RewardListener>()!;
        // Tapping by position, not by name, is what tests the cover. The same point gives 0
        // rewards while the panel is open and 1 after the decline.
        rig.Host.TapAt(new System.Numerics.Vector2(100, 100));
        Assert.Equal(0, listener.Rewards);
        rig.Host.Tap("DeclineButton");
        rig.Host.TapAt(new System.Numerics.Vector2(100, 100));
        Assert.Equal(1, listener.Rewards);
    }

    [ExpectsCaughtException]
    [Fact]
    public void A_package_without_a_studio_row_is_an_error_and_leaves_the_links_unset()
    {
        var rig = new AdTestRig();
        // Has to be set before Start, since the studio row is looked up while the menu starts.
        rig.Runtime.Platform.PackageId = "org.example.other";
        rig.Start();
        Assert.Contains(rig.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(Consent.MissingConfigurationError, StringComparison.Ordinal));
        Assert.Equal("", Gate(rig).privacyLink);
        Assert.Equal("", Gate(rig).publisherID);
        Assert.Equal(Consent.DefaultHeading, Gate(rig).Heading!.Text);
        Assert.DoesNotContain(rig.GameLines, l => l.StartsWith(Log + "Privacy Policy Link", StringComparison.Ordinal));
    }

    /// <summary>
    /// The two flags together tell three outcomes apart. True and false means the text was used;
    /// false and false means an answer arrived but its content was rejected, such as markup or
    /// blanks; false and true means the request itself failed, as with status 500, the time-out or
    /// the body of 1,048,576 bytes. The "leading-newlines" row also shows that line breaks around
    /// the text are trimmed, because the test compares it with the bare sentence.
    /// </summary>
    public static TheoryData<string, LocalResponse, bool, bool> Downloads => new()
    {
        // route, answer, notice taken from the download, "There was" logged
        { "plain", LocalResponse.Text("宠物工作室隐私说明：我们只记录关卡进度。"), true, false },
        { "div", LocalResponse.Text("<div>隐私政策</div>"), false, false },
        { "ahead", LocalResponse.Text("Thinking ahead about privacy."), false, false },
        { "500", LocalResponse.Text("oops", 500, "Internal Server Error"), false, true },
        { "never", LocalResponse.Never(), false, true },
        { "huge", new LocalResponse(200, "OK", Enumerable.Repeat((byte)'a', 1024 * 1024).ToArray()), false, true },
        // Answers that once left the panel empty and buttonless for good.
        { "corrupt-gzip", new LocalResponse(200, "OK", [0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 3, .. Enumerable.Repeat((byte)0xFF, 32)]) { Headers = ["Content-Encoding: gzip"] }, false, true },
        { "to-file", new LocalResponse(302, "Found", []) { Headers = ["Location: file:///etc/passwd"] }, false, true },
        // Answers with nothing to read count as failed downloads: the built-in notice, never an empty panel.
        { "empty", LocalResponse.Text(""), false, false },
        { "blank", LocalResponse.Text(" \t\r\n \u3000 \n"), false, false },
        { "nuls", new LocalResponse(200, "OK", [0, 0, 0, 0]), false, false },
        { "newlines-only", LocalResponse.Text("\n\n\r\n\n"), false, false },
        { "invisible-marks", LocalResponse.Text("\uFEFF\u200B\u200D\u0007\n"), false, false },
        { "leading-newlines", LocalResponse.Text("\n\n\r\n宠物工作室隐私说明：我们只记录关卡进度。\n\n"), true, false },
    };

    [Theory]
    [MemberData(nameof(Downloads))]
    public void With_a_network_the_buttons_wait_for_the_download_of_the_notice(string route, LocalResponse answer, bool fromDownload, bool error)
    {
        using var server = new LocalHttpServer().Route("/" + route, answer);
        var rig = new AdTestRig(reachability: NetworkReachability.ViaLocalNetwork);
        // A short time-out only where the server never answers: a busy machine must not turn a real answer into one.
        using var http = new DesktopHttpService(rig.Runtime.MainThread, TimeSpan.FromMilliseconds(route == "never" ? 400 : 6000));
        // Sends the request to the local server but records the address the game asked for. The
        // test can so check the real link, and that it was asked for once, without leaving the
        // machine.
        var redirect = new RedirectingHttp(http, _ => server.Url("/" + route));
        rig.Runtime.Platform.Http = redirect;
        rig.Start();

        Assert.Equal(new[] { "https://pawprint.example/privacy.txt" }, redirect.Asked);
        // At this point the answer has not been handled yet, so neither the notice nor a way to
        // answer may be on screen.
        Assert.True(ButtonsHidden(rig));
        var clock = Stopwatch.StartNew();
        // Frames and real time must both pass: Step lets the game handle a finished download, and
        // the short sleep leaves room for the network threads. The limit of 8 seconds lies above
        // the longest time-out of 6, so even a timed-out request can still bring up the built-in
        // notice before the loop gives up.
        while (!ButtonsShown(rig) && clock.Elapsed.TotalSeconds < 8)
        {
            rig.Host.Step();
            Thread.Sleep(2);
        }
        Assert.True(ButtonsShown(rig));
        var expected = fromDownload ? "宠物工作室隐私说明：我们只记录关卡进度。" : Consent.BuiltInNotice;
        Assert.Equal(expected, Notice(rig));
        Assert.Equal(expected, Gate(rig).PolicyText);
        // Looks for a line that is exactly "There was", without the consent prefix.
        Assert.Equal(error, rig.GameLines.Contains("There was"));
    }

    [Fact]
    public void With_value_2_the_first_start_hides_the_panel_and_the_fetch_shows_nothing()
    {
        using var server = new LocalHttpServer().Route("/plain", LocalResponse.Text("downloaded notice"));
        // Seeding the store with 2 stands for an earlier acceptance, while the network is
        // reachable, so a fetch could run behind the hidden panel.
        var rig = new AdTestRig(new MemoryStoreBackend(new Dictionary<string, int> { [PrefKeys.ConsentValue] = 2 }),
            reachability: NetworkReachability.ViaCarrier);
        var http = new DesktopHttpService(rig.Runtime.MainThread);
        rig.Runtime.Platform.Http = new RedirectingHttp(http, _ => server.Url("/plain"));
        rig.Start();
        Assert.False(Panel(rig).ActiveSelf);
        rig.Seconds(0.5);
        // Game time alone does not bring the reply. The sleep gives the server real time to
        // answer, and the frames after it give the game its chance to show the text, which it must
        // not take.
        Thread.Sleep(200);
        rig.Seconds(0.5);
        Assert.Equal("", Notice(rig));
        Assert.True(ButtonsHidden(rig));
        // No coroutine may be left waiting for the download once the panel is hidden.
        Assert.Equal(0, rig.Runtime.RunningRoutines);
        http.Dispose();
    }

    /// <summary>
    /// Consent is given here, so missing ads come from the noAds setting and not from the gate. The
    /// three messages show that the interstitial, banner and rewarded loads were each tried and
    /// failed.
    /// </summary>
    [Fact]
    public void Without_ads_every_load_finds_no_fill_and_nothing_is_drawn()
    {
        var rig = new AdTestRig(noAds: true);
        rig.Start();
        MenuAsksForBanner(rig);
        rig.Host.Tap("AcceptButton");
        rig.LetLoadsFinish();
        AdsUtility.showAd(rig.Runtime, false);
        AdsUtility.showAd(rig.Runtime, false);
        AdsUtility.showAd(rig.Runtime, false);
        AdsUtility.showRewardedVideo(rig.Runtime, null);
        rig.LetLoadsFinish();
        var prefix = AdmobMediationManager.LogPrefix;
        Assert.Contains(prefix + "HandleFailedToReceiveAd event received with message: No fill", rig.GameLines);
        Assert.Contains(prefix + "HandleBannerFailedToReceiveAd event received with message: No fill", rig.GameLines);
        Assert.Contains(prefix + "HandleRewardBasedVideoFailedToLoad event received with message: No fill", rig.GameLines);
        Assert.False(rig.Sdk.Overlays.AnyOpen);
        Assert.Empty(rig.Mediation.ShownPlacements);
        // Searching inactive objects too proves that no banner object exists at all, not merely
        // that it is hidden.
        Assert.Null(rig.Runtime.FindIncludingInactive(BannerView.TopBannerObject));
    }
}
