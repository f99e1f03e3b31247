using DogPatrol.Engine;
using DogPatrol.Packages.JavaBridge;

namespace QZ;

/// <summary>
/// The game's side of the publisher's Android SDK. No state: every call asks the platform anew,
/// takes a new handle to the Java class and, for ad requests, makes a new callback object.
/// Off Android each operation answers at once with a fixed result, handler included.
/// Every operation takes the runtime it acts in, or the calling script (whose runtime is used).
/// </summary>
public static class Sdk
{
    public const string JavaClassName = "com.qz.mini_game.JSBridge";

    // Scripts pass themselves; the runtime is theirs.
    public static void showVideo(Component caller, Action<AdState>? handler) => showVideo(caller.Runtime, handler);
    public static void showBanner(Component caller) => showBanner(caller.Runtime);
    public static void showBanner(Component caller, Action<AdState>? handler) => showBanner(caller.Runtime, handler);
    public static void hideBanner(Component caller) => hideBanner(caller.Runtime);
    public static void showInter(Component caller) => showInter(caller.Runtime);
    public static void showInter(Component caller, Action<AdState>? handler) => showInter(caller.Runtime, handler);
    public static void hideInter(Component caller) => hideInter(caller.Runtime);
    public static void showInterVideo(Component caller) => showInterVideo(caller.Runtime);
    public static void showInterVideo(Component caller, Action<AdState>? handler) => showInterVideo(caller.Runtime, handler);
    public static void showPrivacy(Component caller) => showPrivacy(caller.Runtime);
    public static void showMoreGame(Component caller) => showMoreGame(caller.Runtime);
    public static Channel getChannel(Component caller) => getChannel(caller.Runtime);
    public static string getServiceEmail(Component caller) => getServiceEmail(caller.Runtime);

    /// <summary>Rewarded video. Off Android the reward is granted at once (SUCC).</summary>
    public static void showVideo(GameRuntime runtime, Action<AdState>? handler)
    {
        if (runtime.Platform.IsAndroid) AdRequest(runtime, "showVideo", handler);
        else handler?.Invoke(AdState.SUCC);
    }

    public static void showBanner(GameRuntime runtime) => showBanner(runtime, null);

    public static void showBanner(GameRuntime runtime, Action<AdState>? handler)
    {
        if (runtime.Platform.IsAndroid)
        {
            AdRequest(runtime, "showBanner", handler);
            return;
        }
        runtime.Log.Info("展示Banner");
        handler?.Invoke(AdState.ERROR);
    }

    public static void hideBanner(GameRuntime runtime)
    {
        if (runtime.Platform.IsAndroid) Call(runtime, "hideBanner");
        else runtime.Log.Info("隐藏Banner");
    }

    public static void showInter(GameRuntime runtime) => showInter(runtime, null);

    /// <summary>Interstitial. The OPPO channel drops it before the Java side; its handler never runs.</summary>
    public static void showInter(GameRuntime runtime, Action<AdState>? handler)
    {
        if (!runtime.Platform.IsAndroid)
        {
            handler?.Invoke(AdState.ERROR);
            return;
        }
        if (getChannel(runtime) == Channel.OPPO) return;
        AdRequest(runtime, "showInter", handler);
    }

    public static void hideInter(GameRuntime runtime)
    {
        if (runtime.Platform.IsAndroid) Call(runtime, "hideInter");
    }

    public static void showInterVideo(GameRuntime runtime) => showInterVideo(runtime, null);

    public static void showInterVideo(GameRuntime runtime, Action<AdState>? handler)
    {
        if (runtime.Platform.IsAndroid) AdRequest(runtime, "showInterVideo", handler);
        else handler?.Invoke(AdState.ERROR);
    }

    public static void showPrivacy(GameRuntime runtime)
    {
        if (runtime.Platform.IsAndroid) Call(runtime, "showPrivacy");
    }

    public static void showMoreGame(GameRuntime runtime)
    {
        if (runtime.Platform.IsAndroid) Call(runtime, "jumpLeisureSubject");
    }

    public static Channel getChannel(GameRuntime runtime)
    {
        if (!runtime.Platform.IsAndroid) return Channel.NO;
        return Class(runtime).CallStaticInt("getChannel") switch
        {
            1 => Channel.MI,
            2 => Channel.OPPO,
            _ => Channel.NO,
        };
    }

    public static string getServiceEmail(GameRuntime runtime)
    {
        if (!runtime.Platform.IsAndroid) return "";
        var email = Class(runtime).CallStaticString("getServiceEmail");
        return string.IsNullOrEmpty(email) ? "" : email;
    }

    private static void AdRequest(GameRuntime runtime, string method, Action<AdState>? handler)
    {
        var callback = new NativeCallback(runtime);
        callback.setListener(handler);
        Class(runtime).CallStatic(method, callback);
    }

    private static void Call(GameRuntime runtime, string method) => Class(runtime).CallStatic(method);

    private static JavaClass Class(GameRuntime runtime) => JavaBridgeService.Of(runtime).GetClass(JavaClassName);
}
