/*
 * Checks the consent gate's privacy notice: how its text is cleaned, which addresses count as
 * local, and how it is loaded, shown and scrolled. Download tests serve it from a local HTTP
 * server and put a DesktopHttpService into the runtime before Start, because starting the main
 * menu begins the download. Replies take real time, so StepUntil keeps stepping frames until the
 * panel changes.
 */
using System.Diagnostics;
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Scenes;
using DogPatrol.Game.Services;
using DogPatrol.Packages.Platform;
using DogPatrol.TestSupport;

namespace DogPatrol.Game.Tests.Services;

/// <summary>
/// Pure string checks that build no runtime, so they need no place in the ad statics collection.
/// </summary>
public sealed class NoticeTextTests
{
    /// <summary>
    /// Both "\r\n" and a lone "\r" become one "\n", so "\r\r" keeps its blank line. Byte order
    /// marks go wherever they stand, even between 乙 and 丙; blank lines go only at the end, and
    /// leading spaces stay.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF隐私声明", "隐私声明")]
    [InlineData("第一行\r\n第二行\r\n", "第一行\n第二行")]
    [InlineData("旧式\r换行\r\r段落", "旧式\n换行\n\n段落")]
    [InlineData("\uFEFF甲\r\n\r\n乙\uFEFF丙\n\n\n", "甲\n\n乙丙")]
    [InlineData("  首行缩进\n保留", "  首行缩进\n保留")]
    public void A_downloaded_notice_loses_byte_order_marks_carriage_returns_and_trailing_blank_lines(string downloaded, string shown)
    {
        Assert.Equal(shown, Consent.NormaliseNotice(downloaded));
    }

    /// <summary>
    /// The whole host must be local: 127.0.0.1.example is an ordinary name that merely begins like
    /// the address. Text that is no address gives false and does not throw.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8765/notice.txt", true)]
    [InlineData("http://localhost/notice.txt", true)]
    [InlineData("http://[::1]:80/n", true)]
    [InlineData("https://pawprint.example/privacy.txt", false)]
    [InlineData("http://127.0.0.1.example/n", false)]
    [InlineData("not an address", false)]
    public void Only_an_address_on_this_machine_counts_as_loopback(string address, bool loopback)
    {
        Assert.Equal(loopback, Consent.IsLoopback(address));
    }
}

[Collection(AdStaticsCollection.Name)]
public sealed class ConsentNoticeTests
{
    /// <summary>
    /// Looks among inactive objects too, so the gate is found even while it is hidden.
    /// </summary>
    private static Consent Gate(AdTestRig rig) => rig.Runtime.FindIncludingInactive(MainMenuScene.ConsentObject)!.GetComponent<Consent>()!;

    private static bool Shown(AdTestRig rig, string name) => rig.Runtime.Find(name) is not null;

    private static string RepoFile(string relative)
    {
        // Climbs from the test's output folder to the one holding the solution, so the result does
        // not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "DogPatrol.sln"))) return Path.Combine(dir.FullName, relative);
        throw new InvalidOperationException("DogPatrol.sln not found");
    }

    /// <summary>
    /// Running out of time is not reported here, so callers must check the result themselves. The
    /// limit is in real seconds, and the default 8 outlasts the longest HTTP timeout used here, 6
    /// s.
    /// </summary>
    private static void StepUntil(AdTestRig rig, Func<bool> done, double seconds = 8)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            rig.Host.Step();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void While_the_notice_downloads_the_panel_says_loading_and_then_shows_the_notice()
    {
        using var server = new LocalHttpServer().Route("/slow", LocalResponse.Never());
        var rig = new AdTestRig(reachability: NetworkReachability.ViaLocalNetwork, noticeUrl: server.Url("/slow"));
        // The server never answers, so this 0.4 s timeout is what ends the download and brings up
        // the built-in notice.
        using var http = new DesktopHttpService(rig.Runtime.MainThread, TimeSpan.FromMilliseconds(400));
        rig.Runtime.Platform.Http = http;
        rig.Start();

        var loading = rig.Runtime.Find("Loading");
        Assert.NotNull(loading);
        Assert.Equal(Consent.LoadingText, loading!.FindChild("Text")!.GetComponent<UIText>()!.Text);
        Assert.Equal(8, loading.GetComponent<LoadingSpinner>()!.Dots.Count);
        Assert.False(Shown(rig, "AcceptButton"));
        Assert.Equal("", Gate(rig).mText!.Text);

        StepUntil(rig, () => Shown(rig, "AcceptButton"));
        Assert.True(Shown(rig, "AcceptButton"));
        Assert.False(Shown(rig, "Loading"));
        Assert.Equal(Consent.BuiltInNotice, Gate(rig).mText!.Text);
    }

    [Fact]
    public void The_test_address_serves_a_long_notice_from_this_machine_that_the_wheel_scrolls_by_whole_lines()
    {
        // Read as raw bytes, so any byte order mark or carriage return in it reaches the gate
        // unchanged.
        var bytes = File.ReadAllBytes(RepoFile("tools/test-notice.txt"));
        using var server = new LocalHttpServer().Route("/notice.txt", new LocalResponse(200, "OK", bytes));
        // No network is up: a server on this machine still answers.
        var rig = new AdTestRig(reachability: NetworkReachability.NotReachable, noticeUrl: server.Url("/notice.txt"));
        using var http = new DesktopHttpService(rig.Runtime.MainThread, TimeSpan.FromSeconds(6));
        rig.Runtime.Platform.Http = http;
        rig.Start();
        StepUntil(rig, () => Shown(rig, "AcceptButton"));

        var gate = Gate(rig);
        var notice = gate.mText!.Text;
        Assert.StartsWith("本地测试隐私声明：这是从测试服务器下载的纯文本。", notice, StringComparison.Ordinal);
        Assert.DoesNotContain('\uFEFF', notice);
        Assert.DoesNotContain('\r', notice);

        var view = gate.NoticeScroll!;
        var line = view.LineHeight;
        Assert.Equal(GameStyle.Value.BodySize * 1.3f, line, 3);
        var viewport = view.GameObject.GetComponent<UIRect>()!.Size.Y;
        var max = view.MaxScroll(viewport);
        Assert.True(max > 0, "the long notice must be taller than its view");
        // Whole lines in the view and in the scroll range: at rest no line is cut by the edge.
        Assert.Equal(0, viewport / line % 1, 3);
        Assert.Equal(0, max / line % 1, 3);

        // Bounds come from the layout, so it is brought up to date before they are read.
        rig.Runtime.UI.Layout();
        var bounds = rig.Runtime.UI.BoundsOf(view.GameObject)!.Value;
        var overNotice = new Vector2(bounds.X + 100, bounds.Y + 60);
        Assert.Same(view, rig.Runtime.UI.ScrollViewAt(overNotice));
        Assert.Null(rig.Runtime.UI.ScrollViewAt(new Vector2(bounds.X + 100, bounds.Bottom + 40)));

        view.ScrollByWheel(-1, 60);
        Assert.Equal(UIScrollView.WheelLines * line, view.ScrollY, 3);
        // Far more wheel steps than needed, to show that scrolling stops at the maximum.
        for (var i = 0; i < 50; i++) view.ScrollByWheel(-1, 60);
        rig.Host.Step();
        Assert.Equal(max, view.ScrollY, 3);
        Assert.Equal(0, view.ScrollY / line % 1, 3);

        var bar = rig.Runtime.Find("NoticeScrollBar")!.GetComponent<ScrollBar>()!;
        Assert.True(bar.ThumbImage!.Enabled);
        var thumb = bar.Thumb!;
        // At the end of the text the thumb's lower edge meets the bottom of the view.
        Assert.Equal(viewport, thumb.Offset.Y + thumb.Size.Y, 1);
    }

    [Fact]
    public void A_notice_that_fits_shows_no_scroll_bar()
    {
        var rig = new AdTestRig();
        rig.Start();
        var gate = Gate(rig);
        // Puts the text in directly, without a download; one line leaves nothing to scroll, so
        // thumb and track are both switched off.
        gate.ShowNotice("一行就够了。");
        rig.Host.Step();
        var bar = rig.Runtime.Find("NoticeScrollBar")!.GetComponent<ScrollBar>()!;
        Assert.False(bar.ThumbImage!.Enabled);
        Assert.False(bar.TrackImage!.Enabled);
    }
}
