/*
 * Keeps one live ad manager per run and drives banners, interstitials and rewarded videos through
 * the mobile ads SDK. A manager registers itself in Created, or is found by InstanceIn, and is
 * then kept across scene loads. initilaizeAds must run before anything can be shown: it stores the
 * consent, loads the first interstitial and rewarded video, and subscribes the handlers. After
 * that the show methods display what is loaded, and the closed handlers request the next ad. The
 * static counter AdCount decides which source serves an interstitial while alternation is on.
 */
using DogPatrol.Engine;
using DogPatrol.Packages.Ads;
using DogPatrol.Packages.Mediation;

namespace DogPatrol.Game.Services;

/// <summary>
/// The maker's ad manager over the mobile ads SDK: one for the whole run, surviving scene changes.
/// Started by the consent gate; every request is non-personalised when consent was refused; interstitials
/// alternate with the mediation package's when its switch says so.
/// </summary>
public class AdmobMediationManager : Script
{
    public const string LogPrefix = "AdmobMediationManager::";

    // Ad IDs, set in the scene.
    public string AppID = "";
    public string BannerID = "";
    public string BigBannerID = "";
    public string InterestitialID = "";
    public string RewardedID = "";

    /// <summary>
    /// The ad objects stay null until initilaizeAds or a show method creates them, and the load,
    /// show and hide methods check for that.
    /// </summary>
    public InterstitialAd? interstitial;
    public RewardBasedVideoAd? rewardBasedVideo;
    /// <summary>
    /// Receives the reward of the video being shown; showRewardedAd sets it and
    /// HandleRewardBasedVideoRewarded reads it.
    /// </summary>
    public RewardedVideoListenrer? RewardedcallbackObj;
    public BannerView? bannerView;
    public BannerView? bigBannerView;

    /// <summary>
    /// BuildRequest reads this for each new request, so it has to be set before the first load.
    /// </summary>
    public bool m_consent = true;
    public bool is_initialized;
    /// <summary>
    /// Remembers a showBanner call that came before initialisation; initilaizeAds replays it once
    /// and clears the flag.
    /// </summary>
    public bool banner_is_called_before_init;

    public AdRequest? inter_request;
    public AdRequest? rewarded_request;
    public AdRequest? banner_request;
    public AdRequest? bigBannerView_request;

    /// <summary>
    /// May still point to a destroyed manager, so readers test IsDestroyed as well as null.
    /// </summary>
    private static AdmobMediationManager? _instance;

    /// <summary>Position in the interstitial alternation cycle: 1, 2, 3, 1, ... for the whole run.</summary>
    public static int AdCount = 1;

    /// <summary>The runtime <see cref="Instance"/> searches when no manager is registered yet.</summary>
    internal static GameRuntime? SearchRuntime;

    /// <summary>The single manager; when none is registered, the first one in the loaded scenes becomes it.</summary>
    public static AdmobMediationManager? Instance => InstanceIn(SearchRuntime);

    /// <summary>As <see cref="Instance"/>, looking in the given runtime's loaded scenes.</summary>
    public static AdmobMediationManager? InstanceIn(GameRuntime? runtime)
    {
        // The pattern fails for null as well as for a destroyed manager; either way the stale
        // reference is dropped and the scenes are searched.
        if (_instance is { IsDestroyed: false }) return _instance;
        _instance = null;
        var found = runtime?.FindScript<AdmobMediationManager>();
        if (found is null) return null;
        _instance = found;
        // A manager found by search can be used before its own Created has run, so it gets the
        // same protection from scene unloading here.
        found.Runtime.Scenes.DontDestroyOnLoad(found.GameObject);
        return found;
    }

    /// <summary>Forgets the run's manager and counter, as a new process would start (tests).</summary>
    internal static void ResetStatics()
    {
        _instance = null;
        AdCount = 1;
        SearchRuntime = null;
    }

    protected override void Created()
    {
        // Set before the first log call: with no live instance registered, log falls back on this
        // runtime to find a place to write.
        SearchRuntime = Runtime;
        if (AppID.Length <= 4) log("Ad IDs are not configured: AppID is missing or too short.");
        // A second manager, for example from a scene loaded again, destroys its own object and
        // leaves the first in charge. The reference check keeps a manager that InstanceIn has
        // already registered from destroying itself.
        if (_instance is { IsDestroyed: false } && !ReferenceEquals(_instance, this))
        {
            Runtime.Destroy(GameObject);
            return;
        }
        _instance = this;
        Scenes.DontDestroyOnLoad(GameObject);
    }

    private MobileAds Ads => MobileAds.Of(Runtime);

    /// <summary>A new request; non-personalised when consent was refused.</summary>
    private AdRequest BuildRequest()
    {
        var builder = new AdRequest.Builder();
        if (!m_consent) builder.AddExtra("npa", "1");
        return builder.Build();
    }

    /// <summary>
    /// Runs once: while is_initialized is true, further calls return at once, even with a different
    /// consent value. The consent is stored before any load, because the requests built below
    /// depend on it.
    /// </summary>
    public void initilaizeAds(bool consent)
    {
        if (is_initialized) return;
        m_consent = consent;
        var ads = Ads;
        ads.Initialize(AppID);
        // An exception while passing consent to the two networks is only logged. Setup goes on,
        // and the SDK requests still follow m_consent.
        try
        {
            ads.Alder.SetConsent(m_consent);
            ads.Birch.SetConsent(m_consent);
        }
        catch (Exception e)
        {
            log("Error while Setting Network Consent: " + e.Message);
        }

        // Must exist before the load call, which returns without doing anything while the field is
        // null.
        interstitial = new InterstitialAd(ads, InterestitialID);
        loadInterestitialRequest();
        interstitial.OnAdLoaded += HandleOnAdLoaded;
        interstitial.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        interstitial.OnAdOpening += HandleOnAdOpened;
        interstitial.OnAdClosed += HandleOnAdClosed;

        // Taken from the ads object rather than constructed here; unlike the interstitial, it gets
        // its ad ID with each load call.
        rewardBasedVideo = ads.RewardBasedVideo;
        loadRewardedRequest();
        rewardBasedVideo.OnAdLoaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideo.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;

        // Has to be true before the replay below, since showBanner would otherwise only set the
        // pending flag again and show nothing.
        is_initialized = true;
        if (banner_is_called_before_init)
        {
            banner_is_called_before_init = false;
            showBanner();
        }
    }

    public void loadInterestitialRequest()
    {
        if (interstitial is null) return;
        inter_request = BuildRequest();
        interstitial.LoadAd(inter_request);
        log("Requesting Interetitial Ad");
    }

    public void loadRewardedRequest()
    {
        if (rewardBasedVideo is null) return;
        rewarded_request = BuildRequest();
        rewardBasedVideo.LoadAd(rewarded_request, RewardedID);
        log("Requesting Rewarded Ad");
    }

    /// <summary>
    /// Shows a fresh banner at the top of the screen. Before initialisation it only records the
    /// wish; afterwards each call replaces the current view with a new one and a new request.
    /// </summary>
    public void showBanner()
    {
        if (!is_initialized)
        {
            banner_is_called_before_init = true;
            return;
        }
        if (bannerView is not null)
        {
            // The handlers are detached first, so the old view's events are no longer logged as if
            // they came from its replacement.
            bannerView.OnAdLoaded -= HandleBannerAdLoaded;
            bannerView.OnAdFailedToLoad -= HandleBannerFailedToReceiveAd;
            bannerView.Destroy();
        }
        bannerView = new BannerView(Ads, BannerID, AdSize.SmartBanner, AdPosition.Top);
        bannerView.OnAdLoaded += HandleBannerAdLoaded;
        bannerView.OnAdFailedToLoad += HandleBannerFailedToReceiveAd;
        banner_request = BuildRequest();
        bannerView.LoadAd(banner_request);
    }

    /// <summary>
    /// Places a banner of the given size at the given position, replacing an earlier one. Unlike
    /// showBanner, a call before initialisation is dropped and not replayed.
    /// </summary>
    public void ShowLargeBanner(int width, int height, int posX, int posY)
    {
        if (!is_initialized) return;
        if (bigBannerView is not null)
        {
            bigBannerView.OnAdLoaded -= HandleBigBannerAdLoaded;
            bigBannerView.OnAdFailedToLoad -= HandleBigBannerFailedToReceiveAd;
            bigBannerView.Destroy();
        }
        bigBannerView = new BannerView(Ads, BigBannerID, new AdSize(width, height), posX, posY);
        bigBannerView.OnAdLoaded += HandleBigBannerAdLoaded;
        bigBannerView.OnAdFailedToLoad += HandleBigBannerFailedToReceiveAd;
        bigBannerView_request = BuildRequest();
        bigBannerView.LoadAd(bigBannerView_request);
    }

    /// <summary>
    /// Clearing the field makes a repeated call harmless and lets the next showBanner start without
    /// an old view to remove.
    /// </summary>
    public void hideBanner()
    {
        if (bannerView is null) return;
        bannerView.Hide();
        bannerView.Destroy();
        bannerView = null;
    }

    public void hideBigBanner()
    {
        if (bigBannerView is null) return;
        bigBannerView.Hide();
        bigBannerView.Destroy();
        bigBannerView = null;
    }

    /// <summary>
    /// Shows an interstitial from the SDK or, when alternation is on, from the mediation package on
    /// some turns. Does nothing before initialisation.
    /// </summary>
    public void showInterstitialAd(bool isExitAd)
    {
        if (!is_initialized || interstitial is null) return;
        var mediation = AdMediation.Of(Runtime);
        // Alternation needs the mediation setting to be exactly "-1"; exit ads skip it and leave
        // AdCount untouched.
        var alternation = mediation.GetNetworkId(MediationSettings.AlternationKey) == "-1" && !isExitAd;
        if (alternation)
        {
            // Starting from 1, the first two calls go to the SDK and move the counter to 2 and 3;
            // the third goes to mediation and sets it back to 1. Any other value shows nothing.
            switch (AdCount)
            {
                case 3:
                    AdCount = 1;
                    mediation.ShowInterstitial(0);
                    return;
                case 1:
                case 2:
                    // The turn counts even if no SDK ad is ready. In that case mediation takes
                    // this turn and a new SDK load is requested for a later one.
                    AdCount++;
                    if (interstitial.IsLoaded())
                    {
                        interstitial.Show();
                    }
                    else
                    {
                        log("Interestitial Ad is not Loaded.");
                        mediation.ShowInterstitial(0);
                        loadInterestitialRequest();
                    }
                    return;
                default:
                    return;
            }
        }
        // Without alternation there is no fallback: if nothing is loaded, this call shows no ad
        // and only requests one for next time.
        if (interstitial.IsLoaded())
        {
            interstitial.Show();
        }
        else
        {
            log("Interestitial Ad is not Loaded.");
            loadInterestitialRequest();
        }
    }

    /// <summary>Shows the rewarded video if one is loaded; the caller gets the reward when it implements the listener.</summary>
    public bool showRewardedAd(object? callingScript)
    {
        // True means that Show was called, not that a reward was earned; that arrives later
        // through HandleRewardBasedVideoRewarded. When no video is loaded, a new load is requested
        // and the caller gets false.
        if (!is_initialized || rewardBasedVideo is null) return false;
        if (!rewardBasedVideo.IsLoaded())
        {
            log("Cant Show Rewarded Video, Ad not Loaded Yet.");
            loadRewardedRequest();
            return false;
        }
        // Set before Show because the reward event reads it. A caller that does not implement the
        // listener becomes null here, so its video still plays but the reward is only logged.
        if (callingScript is not null) RewardedcallbackObj = callingScript as RewardedVideoListenrer;
        rewardBasedVideo.Show();
        return true;
    }

    /// <summary>Stops the manager and lets go of the SDK's events. Nothing in the game calls it.</summary>
    public void onApplicationQuit()
    {
        // With the flag cleared, the interstitial, rewarded and large banner methods return early,
        // even though their ad objects still exist.
        is_initialized = false;
        try
        {
            if (interstitial is not null)
            {
                interstitial.OnAdLoaded -= HandleOnAdLoaded;
                interstitial.OnAdFailedToLoad -= HandleOnAdFailedToLoad;
                interstitial.OnAdOpening -= HandleOnAdOpened;
                interstitial.OnAdClosed -= HandleOnAdClosed;
            }
            if (rewardBasedVideo is not null)
            {
                rewardBasedVideo.OnAdLoaded -= HandleRewardBasedVideoLoaded;
                rewardBasedVideo.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
                rewardBasedVideo.OnAdRewarded -= HandleRewardBasedVideoRewarded;
                rewardBasedVideo.OnAdClosed -= HandleRewardBasedVideoClosed;
            }
        }
        catch (Exception)
        {
            // Nothing to do about a failure to detach on the way out.
        }
    }

    /// <summary>Writes a log line with the manager's prefix.</summary>
    public static void log(string msg)
    {
        // Static, so it needs a runtime: the live manager's first, otherwise SearchRuntime. With
        // neither, the message is dropped.
        var runtime = _instance is { IsDestroyed: false } ? _instance.Runtime : SearchRuntime;
        runtime?.Log.Info(LogPrefix + msg);
    }

    // ---- events of the SDK ----

    public void HandleBannerAdLoaded(object? sender, EventArgs args) => log("HandleBannerAdLoaded event received");

    public void HandleBannerFailedToReceiveAd(object? sender, AdFailedToLoadEventArgs args) =>
        log("HandleBannerFailedToReceiveAd event received with message: " + args.Message);

    public void HandleBigBannerAdLoaded(object? sender, EventArgs args) => log("HandleBigBannerAdLoaded event received");

    public void HandleBigBannerFailedToReceiveAd(object? sender, AdFailedToLoadEventArgs args) =>
        log("HandleBigBannerFailedToReceiveAd event received with message: " + args.Message);

    public void HandleOnAdLoaded(object? sender, EventArgs args) => log("HandleAdLoaded event received");

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        log("HandleFailedToReceiveAd event received with message: " + args.Message);

    public void HandleOnAdOpened(object? sender, EventArgs args) => log("HandleAdOpened event received");

    /// <summary>
    /// A shown interstitial is used up, so the next one is requested as soon as this one closes;
    /// showInterstitialAd relies on this and does not reload after a successful Show.
    /// </summary>
    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        log("HandleAdClosed event received");
        loadInterestitialRequest();
    }

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) => log("HandleRewardBasedVideoLoaded event received");

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        log("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);

    /// <summary>
    /// Requests the next video on closing, whether or not the reward was earned.
    /// </summary>
    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        log("HandleRewardBasedVideoClosed event received");
        loadRewardedRequest();
    }

    /// <summary>
    /// Passes the reward on to the listener that showRewardedAd stored. The amount and type in args
    /// are not used; the listener decides what to grant.
    /// </summary>
    public void HandleRewardBasedVideoRewarded(object? sender, Reward args)
    {
        log("Rewarded Video Complete User Shall be rewarded");
        if (RewardedcallbackObj is not null) RewardedcallbackObj.RewardedVideoComplete();
        else log("Rewarded callback object is missing, the user can't be rewarded.");
    }
}
