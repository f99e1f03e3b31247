using DogPatrol.Engine;
using DogPatrol.Packages.Ads;

namespace DogPatrol.Packages.Mediation;

/// <summary>Configuration of the ad-mediation package.</summary>
public sealed class MediationSettings
{
    /// <summary>Key of the configured network ID that the game reads as its interstitial alternation switch.</summary>
    public const string AlternationKey = "interstitial_alternation";

    /// <summary>Configured per-network IDs. The alternation switch defaults to "-1" (alternation on).</summary>
    public Dictionary<string, string> NetworkIds { get; } = new(StringComparer.Ordinal)
    {
        [AlternationKey] = "-1",
    };

    /// <summary>The app's page on the store, for rating it.</summary>
    public string RateUsLink { get; set; } = "https://store.pawprint.example/store/apps/details?id=com.pawprint.dogpatrol";

    /// <summary>The maker's page of further apps on the store.</summary>
    public string MoreAppsLink { get; set; } = "https://store.pawprint.example/developer/pawprint-studios";

    /// <summary>Real seconds before the package's interstitial can be closed.</summary>
    public double InterstitialCountdownSeconds { get; set; } = 3.0;

    /// <summary>No interstitial ever fills.</summary>
    public bool NoFill { get; set; }
}

/// <summary>
/// The ad-mediation package, one instance per game: started with the player's consent, it supplies the store
/// links, its configured network IDs and an interstitial of its own, drawn on the desktop as a marked test
/// creative in the package's own colours.
/// </summary>
public sealed class AdMediation
{
    public const string OverlayObject = "MediationTestInterstitial";
    public const string CloseButtonObject = "MediationAdCloseButton";

    public static readonly TestAdLook Look = new(
        Color.FromHex("#2E8B57"), Color.FromHex("#F5C542"), Color.White,
        "聚合广告平台", "插屏广告", OverlayObject, CloseButtonObject);

    private readonly GameRuntime _runtime;
    private TestAdOverlay? _overlay;

    private AdMediation(GameRuntime runtime, MediationSettings settings)
    {
        _runtime = runtime;
        Settings = settings;
    }

    /// <summary>The package's single instance for this runtime.</summary>
    public static AdMediation Of(GameRuntime runtime) => runtime.Services.GetOrAdd(() => new AdMediation(runtime, new MediationSettings()));

    public static AdMediation Configure(GameRuntime runtime, MediationSettings settings)
    {
        var m = Of(runtime);
        m.Settings = settings;
        return m;
    }

    public MediationSettings Settings { get; private set; }

    public bool IsStarted { get; private set; }

    /// <summary>The consent given at the last start; empty before any start.</summary>
    public bool? Consent { get; private set; }

    public int InitCalls { get; private set; }

    /// <summary>Interstitials shown, by placement, in order.</summary>
    public List<int> ShownPlacements { get; } = new();

    public TestAdOverlay? Overlay => _overlay is { IsOpen: true } ? _overlay : null;

    public string RateUsLink => Settings.RateUsLink;
    public string MoreAppsLink => Settings.MoreAppsLink;

    public void Init(bool consent)
    {
        InitCalls++;
        Consent = consent;
        IsStarted = true;
    }

    /// <summary>One of the configured per-network IDs; empty when it is not configured.</summary>
    public string? GetNetworkId(string key) => Settings.NetworkIds.TryGetValue(key, out var v) ? v : null;

    /// <summary>Shows the package's interstitial for the placement; nothing before the start or without fill.</summary>
    public void ShowInterstitial(int placement)
    {
        if (!IsStarted)
        {
            _runtime.Log.EngineWarning("Ad mediation: interstitial asked for before the package was started");
            return;
        }
        if (Settings.NoFill)
        {
            _runtime.Log.EngineInfo($"Ad mediation: no fill for placement {placement}");
            return;
        }
        if (Overlay is not null) return;
        ShownPlacements.Add(placement);
        _overlay = TestAdOverlayHost.Of(_runtime).Show(Look, Settings.InterstitialCountdownSeconds, "{0} 秒后可关闭", "可以关闭广告");
    }
}
