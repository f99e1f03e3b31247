/*
 * Checks how the Sdk calls behave on Android, where they go to the Java class, and elsewhere,
 * where they are answered on the spot. SdkTests runs operations from a table of names on an
 * SdkTestRig and compares the Java calls, log lines and handler results with what is expected.
 * NativeCallbackTests takes the object that carries a result back from Java and tests it alone,
 * without a rig.
 */
using DogPatrol.Engine;
using QZ;

namespace DogPatrol.Game.Tests.Services;

public sealed class SdkTests
{
    /// <summary>Every operation, by name, called with a handler where it takes one.</summary>
    private static readonly Dictionary<string, Action<GameRuntime, Action<AdState>>> Ops = new()
    {
        ["showVideo(h)"] = (r, h) => Sdk.showVideo(r, h),
        ["showBanner()"] = (r, _) => Sdk.showBanner(r),
        ["showBanner(h)"] = (r, h) => Sdk.showBanner(r, h),
        ["hideBanner()"] = (r, _) => Sdk.hideBanner(r),
        ["showInter()"] = (r, _) => Sdk.showInter(r),
        ["showInter(h)"] = (r, h) => Sdk.showInter(r, h),
        ["hideInter()"] = (r, _) => Sdk.hideInter(r),
        ["showInterVideo()"] = (r, _) => Sdk.showInterVideo(r),
        ["showInterVideo(h)"] = (r, h) => Sdk.showInterVideo(r, h),
        ["showPrivacy()"] = (r, _) => Sdk.showPrivacy(r),
        ["showMoreGame()"] = (r, _) => Sdk.showMoreGame(r),
    };

    /// <summary>
    /// Columns are the operation, the results its handler gets and the game's log lines. A video
    /// counts as watched (SUCC), while a banner or interstitial reports ERROR; forms without a
    /// handler report nothing. The banner calls alone write a line.
    /// </summary>
    public static TheoryData<string, AdState[], string[]> OffAndroid => new()
    {
        { "showVideo(h)", new[] { AdState.SUCC }, Array.Empty<string>() },
        { "showBanner()", Array.Empty<AdState>(), new[] { "展示Banner" } },
        { "showBanner(h)", new[] { AdState.ERROR }, new[] { "展示Banner" } },
        { "hideBanner()", Array.Empty<AdState>(), new[] { "隐藏Banner" } },
        { "showInter()", Array.Empty<AdState>(), Array.Empty<string>() },
        { "showInter(h)", new[] { AdState.ERROR }, Array.Empty<string>() },
        { "hideInter()", Array.Empty<AdState>(), Array.Empty<string>() },
        { "showInterVideo()", Array.Empty<AdState>(), Array.Empty<string>() },
        { "showInterVideo(h)", new[] { AdState.ERROR }, Array.Empty<string>() },
        { "showPrivacy()", Array.Empty<AdState>(), Array.Empty<string>() },
        { "showMoreGame()", Array.Empty<AdState>(), Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(OffAndroid))]
    public void Off_android_answers_at_once_and_never_reaches_java(string op, AdState[] results, string[] lines)
    {
        var rig = new SdkTestRig(android: false);
        var got = new List<AdState>();
        // Copies the log as it stands inside the handler, since looking afterwards could not tell
        // which came first.
        var linesWhenHandled = new List<string[]>();

        Ops[op](rig.Runtime, s => { got.Add(s); linesWhenHandled.Add(rig.GameLines.ToArray()); });

        Assert.Equal(results, got);
        Assert.Equal(lines, rig.GameLines);
        // The log line comes before the handler runs.
        Assert.All(linesWhenHandled, seen => Assert.Equal(lines, seen));
        Assert.Empty(rig.Java.Calls);
        // The bridge must not even be asked for the class, which an empty call list alone would
        // not show.
        Assert.Equal(0, rig.Handles);
        Assert.Equal(0, rig.Warnings);
    }

    [Fact]
    public void Off_android_channel_is_no_and_email_is_empty()
    {
        // The Java side is given real answers, so a call that slipped through would show up as
        // OPPO or the address.
        var rig = new SdkTestRig(android: false) { ChannelAnswer = 2, EmailAnswer = "x@y.z" };
        Assert.Equal(Channel.NO, Sdk.getChannel(rig.Runtime));
        Assert.Equal("", Sdk.getServiceEmail(rig.Runtime));
        Assert.Empty(rig.Java.Calls);
    }

    public static TheoryData<string, string[], bool> AndroidRequests => new()
    {
        // operation, Java methods called in order, whether the request carries a handler
        { "showVideo(h)", new[] { "showVideo" }, true },
        { "showBanner()", new[] { "showBanner" }, false },
        { "showBanner(h)", new[] { "showBanner" }, true },
        { "showInter()", new[] { "getChannel", "showInter" }, false },
        { "showInter(h)", new[] { "getChannel", "showInter" }, true },
        { "showInterVideo()", new[] { "showInterVideo" }, false },
        { "showInterVideo(h)", new[] { "showInterVideo" }, true },
    };

    [Theory]
    [MemberData(nameof(AndroidRequests))]
    public void On_android_ad_requests_pass_a_new_callback_and_wait_for_java(string op, string[] javaCalls, bool withHandler)
    {
        var rig = new SdkTestRig();
        var got = new List<AdState>();
        Action<AdState> handler = got.Add;

        // Runs the operation twice with the same handler, so the checks below can tell a new
        // callback per request from a shared one.
        Ops[op](rig.Runtime, handler);
        Ops[op](rig.Runtime, handler);

        Assert.Equal(javaCalls.Concat(javaCalls), rig.Java.MethodsCalled);
        // A handle is taken for each Java call, so showInter, which asks for the channel first,
        // takes 2 x 2 = 4.
        Assert.Equal(2 * javaCalls.Length, rig.Handles);
        // On Android nothing is reported until Java answers, unlike the immediate answer
        // elsewhere.
        Assert.Empty(got);
        Assert.Empty(rig.GameLines);
        // The last name is the ad request itself; the getChannel call before an interstitial
        // carries no callback.
        var requests = rig.Java.Calls.Where(c => c.Method == javaCalls[^1]).ToArray();
        var proxies = requests.Select(c => Assert.IsType<NativeCallback>(Assert.Single(c.Args))).ToArray();
        Assert.NotSame(proxies[0], proxies[1]);
        Assert.All(proxies, p => Assert.Equal("com.qz.Interface.NativeCallback", p.InterfaceName));
        // Without a handler a callback object is still passed, but with nothing attached to it.
        Assert.All(proxies, p => Assert.Equal(withHandler, p.callbackAction is not null));

        // A result reported through the proxy reaches the handler of that request, if it has one.
        rig.Java.Proxies[0].Invoke("onResult", 1);
        // One answer to the first request gives one SUCC; the second request, still unanswered,
        // adds nothing.
        Assert.Equal(withHandler ? new[] { AdState.SUCC } : Array.Empty<AdState>(), got);
    }

    [Theory]
    [InlineData("hideBanner()", "hideBanner")]
    [InlineData("hideInter()", "hideInter")]
    [InlineData("showPrivacy()", "showPrivacy")]
    [InlineData("showMoreGame()", "jumpLeisureSubject")]
    public void On_android_plain_calls_go_out_with_no_arguments(string op, string javaMethod)
    {
        var rig = new SdkTestRig();
        // These operations take no handler, so the table must ignore this one; it fails the test
        // if it is ever run.
        Ops[op](rig.Runtime, _ => Assert.Fail("no handler expected"));
        var call = Assert.Single(rig.Java.Calls);
        Assert.Equal(javaMethod, call.Method);
        Assert.Empty(call.Args);
        Assert.Empty(rig.GameLines);
        Assert.Equal(1, rig.Handles);
    }

    /// <summary>
    /// Only channel 2 (OPPO) holds interstitials back; unknown numbers such as 3 and -1 let them
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(-1, true)]
    public void Oppo_channel_drops_interstitials_before_java(int channel, bool goesOut)
    {
        var rig = new SdkTestRig { ChannelAnswer = channel };
        var got = new List<AdState>();
        Sdk.showInter(rig.Runtime, got.Add);
        Sdk.showInter(rig.Runtime);

        // The channel is asked before both requests, even when the answer then stops the
        // interstitial.
        var expected = goesOut ? new[] { "getChannel", "showInter", "getChannel", "showInter" } : new[] { "getChannel", "getChannel" };
        Assert.Equal(expected, rig.Java.MethodsCalled);
        // Frames are run to catch a late answer: a dropped interstitial does not report ERROR to
        // its handler.
        rig.Host.Step(3);
        Assert.Empty(got);
    }

    /// <summary>
    /// Numbers other than 1 and 2, and a null answer, all map to NO.
    /// </summary>
    [Theory]
    [InlineData(0, Channel.NO)]
    [InlineData(1, Channel.MI)]
    [InlineData(2, Channel.OPPO)]
    [InlineData(3, Channel.NO)]
    [InlineData(-1, Channel.NO)]
    [InlineData(null, Channel.NO)]
    public void Channel_answers_map_to_channels(int? answer, Channel expected)
    {
        var rig = new SdkTestRig { ChannelAnswer = answer };
        Assert.Equal(expected, Sdk.getChannel(rig.Runtime));
        // Asked anew every time, never cached.
        rig.ChannelAnswer = 2;
        Assert.Equal(Channel.OPPO, Sdk.getChannel(rig.Runtime));
        Assert.Equal(2, rig.Java.CallCount("getChannel"));
        // Each question takes a handle of its own, so the handle is not kept between calls either.
        Assert.Equal(2, rig.Handles);
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("kefu@example.com", "kefu@example.com")]
    public void Service_email_null_or_empty_gives_empty(string? answer, string expected)
    {
        var rig = new SdkTestRig { EmailAnswer = answer };
        Assert.Equal(expected, Sdk.getServiceEmail(rig.Runtime));
    }

    [Fact]
    public void Without_the_java_class_android_calls_warn_and_give_defaults()
    {
        var rig = new SdkTestRig();
        // Removes the class after the rig is set up, so Android calls find nothing to reach.
        rig.Bridge.Unregister(Sdk.JavaClassName);
        var got = new List<AdState>();

        Sdk.showVideo(rig.Runtime, got.Add);
        Sdk.showInter(rig.Runtime, got.Add);
        Sdk.hideBanner(rig.Runtime);

        Assert.Equal(Channel.NO, Sdk.getChannel(rig.Runtime));
        Assert.Equal("", Sdk.getServiceEmail(rig.Runtime));
        // The handlers hear nothing, not even ERROR, when the request could not be sent.
        Assert.Empty(got);
        // Five calls were made and each should warn. It is a lower bound because showInter also
        // asks for the channel and may warn more than once.
        Assert.True(rig.Warnings >= 5);
    }

    [Fact]
    public void The_platform_is_asked_on_every_call()
    {
        var rig = new SdkTestRig();
        var got = new List<AdState>();

        Sdk.showVideo(rig.Runtime, got.Add);
        rig.Android = false;
        Sdk.showVideo(rig.Runtime, got.Add);
        rig.Android = true;
        Sdk.showVideo(rig.Runtime, got.Add);

        // The one result comes from the middle call, made off Android; the two Android calls went
        // to Java and are still waiting.
        Assert.Equal(new[] { AdState.SUCC }, got);
        Assert.Equal(2, rig.Java.CallCount("showVideo"));
    }

    [Fact]
    public void A_script_can_pass_itself_instead_of_the_runtime()
    {
        // Any script will do; the publisher panel itself would need its label and button wired.
        Script? script = null;
        // The scene is built inside the rig's constructor, so script is set by the time it
        // returns.
        var rig = new SdkTestRig(s => script = s.CreateObject("Holder").AddComponent<Level.MessageProbe>(), android: false);
        var got = new List<AdState>();
        Sdk.showInter(script!, got.Add);
        Sdk.hideBanner(script!);
        Assert.Equal(new[] { AdState.ERROR }, got);
        Assert.Contains("隐藏Banner", rig.GameLines);
    }
}

public sealed class NativeCallbackTests
{
    private readonly GameRuntime Runtime = new GameRuntime(new MemoryStoreBackend());

    /// <summary>
    /// 0 to 4 are the known states; numbers outside that range must be dropped without reaching the
    /// handler.
    /// </summary>
    [Theory]
    [InlineData(0, AdState.ERROR)]
    [InlineData(1, AdState.SUCC)]
    [InlineData(2, AdState.SHOW)]
    [InlineData(3, AdState.CLOSE)]
    [InlineData(4, AdState.CLICK)]
    [InlineData(5, null)]
    [InlineData(-1, null)]
    [InlineData(int.MaxValue, null)]
    public void OnResult_hands_known_states_to_the_handler_once(int value, AdState? expected)
    {
        var cb = new NativeCallback(Runtime);
        var got = new List<AdState>();
        cb.setListener(got.Add);
        cb.onResult(value);
        Assert.Equal(expected is null ? Array.Empty<AdState>() : new[] { expected.Value }, got);
    }

    [Fact]
    public void A_callback_without_handler_ignores_results()
    {
        var cb = new NativeCallback(Runtime);
        Assert.Null(cb.callbackAction);
        Assert.Equal("com.qz.Interface.NativeCallback", cb.InterfaceName);
        cb.onResult(1);
        // Clearing a listener that was never set must be harmless, and a result arriving by name
        // afterwards is ignored as well.
        cb.setListener(null);
        cb.Invoke("onResult", 1);
        Assert.Null(cb.callbackAction);
    }

    [Fact]
    public void One_callback_reports_several_results_in_order()
    {
        var cb = new NativeCallback(Runtime);
        var got = new List<AdState>();
        cb.setListener(got.Add);
        // 7 and -4 are unknown and dropped, which leaves 2, 3, 1, 4 as SHOW, CLOSE, SUCC, CLICK.
        // The callback stays usable after a result, even after CLOSE.
        foreach (var v in new[] { 2, 7, 3, 1, -4, 4 }) cb.Invoke("onResult", v);
        Assert.Equal(new[] { AdState.SHOW, AdState.CLOSE, AdState.SUCC, AdState.CLICK }, got);
    }
}
