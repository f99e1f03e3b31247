/*
 * Runs a full-screen ad through load, show and close for one unit ID. LoadAd hands MobileAds a
 * completion that sets _loaded and queues the result event; Show spends that flag and opens a
 * countdown overlay through the SDK's overlay host, which suspends the game while it is open.
 * Handlers run from the SDK's event queue, not inside these calls.
 */
using DogPatrol.Engine;

namespace DogPatrol.Packages.Ads;

/// <summary>A full-screen interstitial for one ad unit: load, is-loaded, show, and its four events.</summary>
public sealed class InterstitialAd
{
    public const string OverlayObject = "TestAdInterstitial";
    public const string CloseButtonObject = "TestAdCloseButton";

    public static readonly TestAdLook Look = new(
        Color.FromHex("#F4F6F8"), Color.FromHex("#2F6FD6"), Color.FromHex("#14213D"),
        "移动广告平台", "插屏广告", OverlayObject, CloseButtonObject);

    private readonly MobileAds _sdk;
    private TestAdOverlay? _overlay;

    public InterstitialAd(MobileAds sdk, string unitId)
    {
        _sdk = sdk;
        UnitId = unitId;
    }

    public string UnitId { get; }
    public bool IsDestroyed { get; private set; }
    public int ShowCount { get; private set; }
    /// <summary>
    /// A closed overlay stays in the field, so IsOpen decides here.
    /// </summary>
    public TestAdOverlay? Overlay => _overlay is { IsOpen: true } ? _overlay : null;

    private bool _loaded;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    public bool IsLoaded() => _loaded && !IsDestroyed;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        _sdk.Record(AdKind.Interstitial, UnitId, request);
        _sdk.ScheduleLoad(this, failure =>
        {
            if (IsDestroyed) return;
            // The flag is set before the event is queued, so an OnAdLoaded handler can call Show
            // straight away. A failure leaves an ad loaded earlier ready to show.
            if (failure is null) _loaded = true;
            _sdk.Post(() =>
            {
                if (IsDestroyed) return;
                if (failure is null) _sdk.Raise(OnAdLoaded, this, EventArgs.Empty);
                else _sdk.Raise(OnAdFailedToLoad, this, new AdFailedToLoadEventArgs(failure));
            });
        });
    }

    /// <summary>Shows the loaded ad; without one nothing happens. A loaded ad shows once.</summary>
    public void Show()
    {
        if (!IsLoaded()) return;
        _loaded = false;
        ShowCount++;
        var overlay = _sdk.Overlays.Show(Look, _sdk.Settings.InterstitialCountdownSeconds, "{0} 秒后可关闭", "可以关闭广告");
        _overlay = overlay;
        overlay.Closed += () => _sdk.Post(() => _sdk.Raise(OnAdClosed, this, EventArgs.Empty));
        _sdk.Post(() => _sdk.Raise(OnAdOpening, this, EventArgs.Empty));
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        _loaded = false;
        _sdk.CancelLoad(this);
        // Close would be ignored during the countdown and would otherwise report OnAdClosed;
        // Discard removes an open overlay at any time without that event.
        _overlay?.Discard();
        _overlay = null;
    }
}
