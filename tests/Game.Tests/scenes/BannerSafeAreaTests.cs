/*
 * Checks that the banner at the top of the screen covers no control or heading and that clicks on
 * it go no further. WithBannerUp starts the game at a given screen size, gets the banner shown,
 * loads the scene and, in a level, begins play; it returns the rig with the banner's bounds. The
 * tests then compare those bounds with the laid-out UI items or tap inside them.
 */
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Level;
using DogPatrol.Game.Scenes;
using DogPatrol.Game.Services;
using DogPatrol.Packages.Ads;
using DogPatrol.TestSupport;

namespace DogPatrol.Game.Tests.Services;

/// <summary>With the maker's banner up, every screen keeps its controls below it, and a click on the banner stays there.</summary>
[Collection(AdStaticsCollection.Name)]
public sealed class BannerSafeAreaTests
{
    /// <summary>
    /// Five scenes times five screens. The same 1280 by 720 appears at 96 and 240 dpi, so the pixel
    /// density is tested apart from the size.
    /// </summary>
    public static TheoryData<string, int, int, float> Screens()
    {
        var data = new TheoryData<string, int, int, float>();
        foreach (var scene in new[] { "MainMenu", "LevelSelectionScene", "Dog Selection", "Level1", "Level6" })
            foreach (var (w, h, dpi) in new[] { (1280, 720, 96f), (1280, 720, 240f), (1920, 1080, 160f), (1024, 768, 96f), (2560, 1080, 96f) })
                data.Add(scene, w, h, dpi);
        return data;
    }

    private static (AdTestRig Rig, Rect Banner) WithBannerUp(string scene, int width, int height, float dpi)
    {
        var rig = new AdTestRig();
        // Size and density are set before the start, so the first layout already uses them.
        rig.Runtime.Platform.ScreenWidth = width;
        rig.Runtime.Platform.ScreenHeight = height;
        rig.Runtime.Platform.Dpi = dpi;
        rig.Start();
        // Consent is given on the first screen, before the banner is asked for.
        rig.Host.Tap("AcceptButton");
        AdsUtility.showBanner(rig.Runtime);
        rig.LetLoadsFinish();
        // "LevelSelectionScene" also begins with "Level" and has to be left out, or int.Parse
        // would throw on "SelectionScene". For "Level6" the number is the text from index 5, and
        // storing it makes the played level match the scene.
        if (scene.StartsWith("Level", StringComparison.Ordinal) && scene != "LevelSelectionScene")
            rig.Runtime.Store.SetInt(DogPatrol.Game.Progress.PrefKeys.CurrentLevel, int.Parse(scene.AsSpan(5)));
        if (scene != "MainMenu") rig.Runtime.Scenes.LoadScene(scene);
        rig.Host.Step();
        // Null in the menu scenes, which have no play to begin.
        var level = rig.Runtime.FindScript<GameplayScript>();
        if (level is not null)
        {
            // Play begins: the heading, the countdown and the pause button are up.
            Assert.True(rig.Host.RunUntil(() => level.ObjectiveDialog is { ActiveInHierarchy: true }, 2000), "no objective dialog");
            level.OkButtonclickedOfObjectiveDialog();
            rig.Host.Step();
        }
        rig.CloseOpenAds();
        // Bounds come from the last layout, so it is brought up to date after closing the ads and
        // before measuring.
        rig.Runtime.UI.Layout();
        var strip = rig.Runtime.Find(BannerView.TopBannerObject);
        Assert.NotNull(strip);
        return (rig, rig.Runtime.UI.BoundsOf(strip!.GetChild(0))!.Value);
    }

    /// <summary>
    /// Strict comparisons, so rectangles that only touch don't overlap: a banner ending at 60 and a
    /// button starting at 60 are fine.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_control_or_heading_lies_under_the_banner(string scene, int width, int height, float dpi)
    {
        var (rig, banner) = WithBannerUp(scene, width, height, dpi);
        Assert.True(banner.Height >= 30, $"banner {banner}");
        // The 0.01 allows for rounding in the float layout.
        Assert.True(banner.Bottom <= GameStyle.Value.TopSafeArea + 0.01f, $"the banner ({banner.Height:0.#} high) outgrows the safe area");

        var hidden = new List<string>();
        var ui = rig.Runtime.UI;
        foreach (var item in ui.Items)
        {
            var go = item.Rect.GameObject;
            // The banner's own objects lie within its bounds and would otherwise be reported.
            if (go.IsDestroyed || IsUnder(go, rig.Runtime.Find(BannerView.TopBannerObject)!)) continue;
            var shows = go.GetComponent<UIButton>() is { Enabled: true } || go.GetComponent<UIText>() is { Enabled: true, Text.Length: > 0 };
            // An item scrolled out of its clip area can't be seen, so it may lie behind the
            // banner.
            var visible = item.Clip.Width > 0 && item.Clip.Height > 0 && Overlap(item.Bounds, item.Clip);
            if (shows && visible && Overlap(item.Bounds, banner)) hidden.Add($"{go.Name} {item.Bounds}");
        }
        Assert.True(hidden.Count == 0, "under the banner: " + string.Join("; ", hidden));
    }

    /// <summary>
    /// Walks up the parents, and counts the root itself as being under it.
    /// </summary>
    private static bool IsUnder(GameObject go, GameObject root)
    {
        for (var o = go; o is not null; o = o.Parent) if (ReferenceEquals(o, root)) return true;
        return false;
    }

    [Theory]
    [InlineData("LevelSelectionScene", "BackButton")]
    [InlineData("Dog Selection", "ReturnButton")]
    [InlineData("Level1", "PauseButton")]
    public void A_click_on_the_banner_reaches_the_banner_only(string scene, string topControl)
    {
        var (rig, banner) = WithBannerUp(scene, 1280, 720, 96);
        var control = rig.Runtime.Find(topControl)!;
        var bounds = rig.Runtime.UI.BoundsOf(control)!.Value;
        // Taken before the tap, since only a change in the count matters.
        var clicks = control.GetComponent<UIButton>()!.ClickCount;
        // Straight above the control, on the banner.
        rig.Host.TapAt(new Vector2(bounds.Center.X, banner.Center.Y));
        rig.Host.Step();
        Assert.Equal(scene, rig.Runtime.Scenes.ActiveScene?.Name);
        Assert.Equal(clicks, control.GetComponent<UIButton>()!.ClickCount);
        var creative = rig.Runtime.Find(BannerView.TopBannerObject)!.GetChild(0).GetComponent<UIRect>();
        // The hit test must name the banner's picture itself; an unchanged click count alone could
        // also mean that the tap hit nothing.
        Assert.Same(creative, rig.Runtime.UI.HitTest(new Vector2(bounds.Center.X, banner.Center.Y)));
    }
}
