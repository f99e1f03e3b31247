/*
 * Serves rewarded videos through one object per MobileAds instance, with the unit ID given at each
 * load. A load sets _loaded, Show spends it and opens an overlay, and the overlay's countdown and
 * close callbacks queue the reward and closing events. The SDK delivers them in queue order:
 * opening, rewarded, closed.
 */
using DogPatrol.Engine;

namespace DogPatrol.Packages.Ads;

/// <summary>
/// The SDK's single shared rewarded video: load for a unit ID, is-loaded, show, and its events.
/// The reward is granted when the video has played to its end; closing follows.
/// </summary>
public sealed class RewardBasedVideoAd
{
    public const string OverlayObject = "TestAdRewardedVideo";
    public const string CloseButtonObject = "TestAdRewardedCloseButton";

    public static readonly TestAdLook Look = new(
        Color.FromHex("#F4F6F8"), Color.FromHex("#2F6FD6"), Color.FromHex("#14213D"),
        "移动广告平台", "激励视频", OverlayObject, CloseButtonObject);

    private readonly MobileAds _sdk;
    private bool _loaded;
    private TestAdOverlay? _overlay;

    internal RewardBasedVideoAd(MobileAds sdk) => _sdk = sdk;

    public string? UnitId { get; private set; }
    public int ShowCount { get; private set; }
    public TestAdOverlay? Overlay => _overlay is { IsOpen: true } ? _overlay : null;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<Reward>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdClosed;

    public bool IsLoaded() => _loaded;

    public void LoadAd(AdRequest request, string unitId)
    {
        UnitId = unitId;
        _sdk.Record(AdKind.RewardedVideo, unitId, request);
        // The pending load is keyed by this object, so loading another unit ID before the result
        // drops the earlier load and its events.
        _sdk.ScheduleLoad(this, failure =>
        {
            if (failure is null) _loaded = true;
            _sdk.Post(() =>
            {
                if (failure is null) _sdk.Raise(OnAdLoaded, this, EventArgs.Empty);
                else _sdk.Raise(OnAdFailedToLoad, this, new AdFailedToLoadEventArgs(failure));
            });
        });
    }

    public void Show()
    {
        if (!_loaded) return;
        _loaded = false;
        ShowCount++;
        var overlay = _sdk.Overlays.Show(Look, _sdk.Settings.RewardedVideoSeconds, "观看 {0} 秒后获得奖励", "已获得奖励，可以关闭");
        _overlay = overlay;
        // The overlay refuses to close until its countdown ends, so the reward is always queued
        // before the close. With a 5 second video shown at time 20, it is queued by the first tick
        // at or after 25.
        overlay.CountdownFinished += () => _sdk.Post(() => _sdk.Raise(OnAdRewarded, this, new Reward("coins", 1)));
        overlay.Closed += () => _sdk.Post(() => _sdk.Raise(OnAdClosed, this, EventArgs.Empty));
        _sdk.Post(() => _sdk.Raise(OnAdOpening, this, EventArgs.Empty));
    }
}
