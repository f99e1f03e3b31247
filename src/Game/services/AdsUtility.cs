using DogPatrol.Engine;
using DogPatrol.Packages.AndroidUtility;
using DogPatrol.Packages.JavaBridge;

namespace DogPatrol.Game.Services;

/// <summary>
/// The static ad facade the scenes call. It forwards to the ad manager (doing nothing when there is none),
/// works out the large banner from the screen, and reaches the maker's Android utility class for the exit
/// dialog and toasts. Each operation takes the calling script, or the runtime it acts in.
/// </summary>
public static class AdsUtility
{
    /// <summary>Class name of the maker's Android utility class (exit dialog, toasts).</summary>
    public static string fullClassName = "com.pawprint.utility.AndroidUtility";

    /// <summary>The store's web address; the app's page is below it.</summary>
    public static string storeAddress = "https://store.pawprint.example";

    public const string NoVideoToast = "No Video is Availble, Please Try Later.";

    // Scripts pass themselves; the runtime is theirs.
    public static void showAd(Component caller, bool isExitAd) => showAd(caller.Runtime, isExitAd);
    public static void showExitAd(Component caller) => showExitAd(caller.Runtime);
    public static void showBanner(Component caller) => showBanner(caller.Runtime);
    public static void hideBanner(Component caller) => hideBanner(caller.Runtime);
    public static void showBigBanner(Component caller, BigBannerPosition position) => showBigBanner(caller.Runtime, position);
    public static void hideBigBanner(Component caller) => hideBigBanner(caller.Runtime);
    public static void showRewardedVideo(Component caller) => showRewardedVideo(caller.Runtime, caller);
    public static void openRateApp(Component caller) => openRateApp(caller.Runtime);
    public static void sendFeedbackEmail(Component caller, string supportEmail) => sendFeedbackEmail(caller.Runtime, supportEmail);

    public static void showAd(GameRuntime runtime, bool isExitAd) =>
        AdmobMediationManager.InstanceIn(runtime)?.showInterstitialAd(isExitAd);

    /// <summary>The exit flow: the utility class's exit dialog, then an exit interstitial.</summary>
    public static void showExitAd(GameRuntime runtime)
    {
        UtilityClass(runtime).CallStatic("showExitDialog");
        showAd(runtime, true);
    }

    public static void showBanner(GameRuntime runtime) => AdmobMediationManager.InstanceIn(runtime)?.showBanner();

    public static void hideBanner(GameRuntime runtime)
    {
        log(runtime, "Hiding Banner in Utils.");
        AdmobMediationManager.InstanceIn(runtime)?.hideBanner();
    }

    public static void showBigBanner(GameRuntime runtime, BigBannerPosition position)
    {
        var p = runtime.Platform;
        var (w, h, x, y) = BigBannerGeometry(p.ScreenWidth, p.ScreenHeight, p.Dpi, position);
        AdmobMediationManager.InstanceIn(runtime)?.ShowLargeBanner(w, h, x, y);
    }

    /// <summary>
    /// The large banner in density-independent pixels: 40 % of the screen's width, two thirds of its height,
    /// vertically centred, one twentieth of the width from its side.
    /// </summary>
    public static (int Width, int Height, int X, int Y) BigBannerGeometry(int screenWidth, int screenHeight, float dpi, BigBannerPosition position)
    {
        var scale = dpi / 160.0;
        var wDp = (int)(screenWidth / scale);
        var hDp = (int)(screenHeight / scale);
        var width = (int)(wDp / 2.5);
        var height = (int)(hDp / 1.5);
        var x = position == BigBannerPosition.Left ? wDp / 20 : wDp - wDp / 20 - width;
        var y = hDp / 2 - height / 2;
        return (width, height, x, y);
    }

    public static void hideBigBanner(GameRuntime runtime)
    {
        log(runtime, "Hiding Banner in Utils.");
        AdmobMediationManager.InstanceIn(runtime)?.hideBigBanner();
    }

    public static void showRewardedVideo(GameRuntime runtime, object? callingScript)
    {
        log(runtime, "Rewarded Button Clicked... showRewardedVideo");
        var manager = AdmobMediationManager.InstanceIn(runtime);
        if (manager is not null && manager.showRewardedAd(callingScript))
        {
            log(runtime, "Rewarded Button Clicked... IsRewardedVideoAvailable 4");
            return;
        }
        log(runtime, "Rewarded Button Clicked... NotRewardedVideoAvailable 4");
        UtilityClass(runtime).CallStatic("showToast", NoVideoToast);
    }

    /// <summary>Opens the app's page on the store in the browser.</summary>
    public static void openRateApp(GameRuntime runtime) =>
        runtime.Platform.OpenUrl(storeAddress + "/store/apps/details" + "?id=" + runtime.Platform.PackageId);

    /// <summary>
    /// Opens a new e-mail to the support address with the subject and body filled in. An address with a
    /// character that would end the address part of the mail link ("?", "&amp;", "#", blanks, line breaks)
    /// is refused, so no caller can add headers or recipients through it.
    /// </summary>
    public static void sendFeedbackEmail(GameRuntime runtime, string supportEmail)
    {
        supportEmail ??= "";
        if (!IsSafeMailAddress(supportEmail))
        {
            log(runtime, "Feedback e-mail not opened: the support address contains characters that are not allowed in it.");
            return;
        }
        var p = runtime.Platform;
        var subject = MyEscapeURL("Issues With: " + p.ProductName + " Platform: " + p.PlatformName);
        var body = MyEscapeURL("Please Type Your Feedback Below");
        p.OpenUrl("mailto:" + supportEmail + "?subject=" + subject + "&body=" + body);
    }

    public static bool IsSafeMailAddress(string address)
    {
        foreach (var ch in address)
            if (ch is '?' or '&' or '#' || char.IsWhiteSpace(ch) || char.IsControl(ch)) return false;
        return true;
    }

    /// <summary>Form-style URL escaping with every space written as "%20" instead of "+".</summary>
    public static string MyEscapeURL(string url) => PlatformServices.EscapeUrl(url).Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>A plain log line.</summary>
    public static void log(GameRuntime runtime, string msg) => runtime.Log.Info(msg);

    private static JavaClass UtilityClass(GameRuntime runtime)
    {
        var bridge = JavaBridgeService.Of(runtime);
        // Off Android the desktop stand-in answers; it follows the bridge even when the bridge was set up again after it.
        if (!runtime.Platform.IsAndroid && !bridge.IsRegistered(fullClassName)
            && runtime.Services.Get<DesktopAndroidUtility>() is { } desktop)
            desktop.Register(bridge, fullClassName);
        return bridge.GetClass(fullClassName);
    }
}
