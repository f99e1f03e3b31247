using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Packages.Ads;
using DogPatrol.Packages.AndroidUtility;
using DogPatrol.Packages.JavaBridge;
using DogPatrol.Packages.Mediation;
using DogPatrol.Packages.Platform;

namespace DogPatrol.Game.Services;

/// <summary>
/// Sets up a runtime's ad-side services: HTTP downloads, the system's URL opener, network reachability,
/// the mobile ads SDK and the ad-mediation package (both serving test ads on the desktop, none with --no-ads),
/// and the desktop side of the maker's Android utility class (exit dialog, toasts).
/// The utility class is registered on the runtime's Java bridge (and again should the bridge be replaced later).
/// </summary>
public static class AdServices
{
    public static void Configure(GameRuntime runtime, GameOptions options)
    {
        var platform = runtime.Platform;
        platform.Http = new DesktopHttpService(runtime.MainThread);
        platform.ReachabilitySource = SystemReachability.Current;
        // Without a window nothing opens a browser: the platform only logs the address.
        if (!options.Headless) platform.UrlOpener = new SystemUrlOpener(runtime.Log);

        MobileAds.Configure(runtime, new TestAdSettings { NoFill = options.NoAds });
        AdMediation.Configure(runtime, new MediationSettings { NoFill = options.NoAds });

        if (!platform.IsAndroid)
            DesktopAndroidUtility.Of(runtime).Register(JavaBridgeService.Of(runtime), AdsUtility.fullClassName);

        AdmobMediationManager.SearchRuntime = runtime;
    }
}
