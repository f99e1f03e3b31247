/*
 * Puts one test banner on the screen and keeps it in step with its load state. The constructor
 * registers the view with MobileAds, whose Run completes due loads, then calls Relayout on each
 * registered banner, then delivers queued events. A successful load sets IsLoaded and draws
 * through Build unless the banner is hidden; Show and Hide may come before or after the load,
 * since IsHidden is remembered. Destroy is final: it unregisters the view, and later calls return
 * at once.
 */
using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Packages.Ads;

/// <summary>
/// A banner view: the smart banner across the top of the screen, or a custom size at a custom position,
/// both in density-independent pixels. It appears once loaded, until hidden or destroyed.
/// </summary>
public sealed class BannerView
{
    public const string TopBannerObject = "TestAdBanner";
    public const string CustomBannerObject = "TestAdLargeBanner";

    private static readonly Color CreativeColor = Color.FromHex("#F5C542");
    private static readonly Color InkColor = Color.FromHex("#14213D");

    private readonly MobileAds _sdk;
    private GameObject? _creative;

    public BannerView(MobileAds sdk, string unitId, AdSize size, AdPosition position)
    {
        _sdk = sdk;
        UnitId = unitId;
        Size = size;
        Position = position;
        sdk.AddBanner(this);
    }

    public BannerView(MobileAds sdk, string unitId, AdSize size, int x, int y)
        : this(sdk, unitId, size, AdPosition.Custom)
    {
        X = x;
        Y = y;
    }

    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public int X { get; }
    public int Y { get; }

    /// <summary>
    /// Set by the first successful load and never cleared: a later failure, Hide or Destroy leaves
    /// it true.
    /// </summary>
    public bool IsLoaded { get; private set; }
    public bool IsHidden { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Shown on screen: loaded, not hidden, not destroyed.</summary>
    public bool IsVisible => _creative is not null && _creative.ActiveSelf && !_creative.IsDestroyed;

    public GameObject? Creative => _creative;
    public AdRequest? LastRequest { get; private set; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        LastRequest = request;
        _sdk.Record(AdKind.Banner, UnitId, request);
        // A second call before the result replaces the pending load, so only the newest request
        // reports.
        _sdk.ScheduleLoad(this, failure =>
        {
            if (IsDestroyed) return;
            if (failure is not null)
            {
                // Delivery comes later than completion, and a handler run in between may destroy
                // the banner, hence the second check. A failed reload leaves IsLoaded and the
                // creative as they were.
                _sdk.Post(() => { if (!IsDestroyed) _sdk.Raise(OnAdFailedToLoad, this, new AdFailedToLoadEventArgs(failure)); });
                return;
            }
            IsLoaded = true;
            if (!IsHidden) Build();
            _sdk.Post(() => { if (!IsDestroyed) _sdk.Raise(OnAdLoaded, this, EventArgs.Empty); });
        });
    }

    public void Show()
    {
        if (IsDestroyed) return;
        IsHidden = false;
        // Before the first load this call only clears IsHidden, and the load's completion then
        // builds the creative.
        if (IsLoaded) Build();
    }

    public void Hide()
    {
        if (IsDestroyed) return;
        IsHidden = true;
        _creative?.SetActive(false);
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        _sdk.CancelLoad(this);
        _sdk.RemoveBanner(this);
        if (_creative is { IsDestroyed: false }) _sdk.Runtime.Destroy(_creative);
        _creative = null;
    }

    private void Build()
    {
        if (_creative is { IsDestroyed: false })
        {
            // Activation must come first, because Relayout returns early for an inactive creative.
            _creative.SetActive(true);
            Relayout();
            return;
        }
        var custom = Position == AdPosition.Custom;
        _creative = UIKit.SurvivorCanvas(_sdk.Runtime, custom ? CustomBannerObject : TopBannerObject, PackageLayers.BannerSortOrder);
        // It takes the touches on it, so a click on the banner never presses what lies under it.
        var box = UIKit.Box(_creative, "Creative", CreativeColor, custom ? 12 : 0, InkColor, 2, raycast: true);
        var badge = UIKit.Box(box, "Badge", InkColor, 6);
        UIKit.Place(badge, new Vector2(0, 0), new Vector2(120, 36), new Vector2(8, 6));
        UIKit.Label(badge, "Marker", TestAdOverlay.Marker, 20, Color.White);
        UIKit.Label(box, "Kind", custom ? "大横幅广告" : "横幅广告", custom ? 28 : 20, InkColor);
        Relayout();
    }

    /// <summary>Places the creative for the current screen (the window may have been resized).</summary>
    internal void Relayout()
    {
        if (_creative is null || _creative.IsDestroyed || !_creative.ActiveSelf) return;
        // The box made in Build has to stay the canvas's first child, since it is found by index
        // here.
        var rect = _creative.GetChild(0).GetComponent<UIRect>()!;
        if (Position == AdPosition.Custom)
        {
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.Pivot = Vector2.Zero;
            rect.Size = new Vector2(_sdk.DpToCanvas(Size.Width), _sdk.DpToCanvas(Size.Height));
            rect.Offset = new Vector2(_sdk.DpToCanvas(X), _sdk.DpToCanvas(Y));
            return;
        }
        var heightDp = Size.IsSmartBanner ? SmartBannerHeightDp(_sdk.ScreenHeightDp) : Size.Height;
        // On a 1280x720 screen at 320 dpi the screen height is 720 / 2 = 360 dp, so the smart
        // banner gets 32 dp, which is 64 pixels and, at scale 1, 64 canvas units.
        var h = _sdk.DpToCanvas(heightDp);
        var top = Position != AdPosition.Bottom;
        rect.AnchorMin = new Vector2(0, top ? 0 : 1);
        rect.AnchorMax = new Vector2(1, top ? 0 : 1);
        rect.Pivot = new Vector2(0.5f, top ? 0 : 1);
        // The smart banner's width comes from anchors at 0 and 1, so its own width is 0; a fixed
        // size needs the collapsed centre anchors set below.
        rect.Size = new Vector2(Size.IsSmartBanner ? 0 : _sdk.DpToCanvas(Size.Width), h);
        rect.Offset = Vector2.Zero;
        if (!Size.IsSmartBanner) rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, top ? 0 : 1);
    }

    /// <summary>The smart banner's height for a screen of the given height in dp.</summary>
    public static int SmartBannerHeightDp(float screenHeightDp) => screenHeightDp <= 400 ? 32 : screenHeightDp <= 720 ? 50 : 90;
}
