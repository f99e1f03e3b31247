using System.Runtime.InteropServices;

namespace DogPatrol.Engine;

public enum NetworkReachability { NotReachable, ViaCarrier, ViaLocalNetwork }

/// <summary>How many pixels the 3D view is drawn with: the window's, three quarters of them each way, or fewer only while frames run late.</summary>
public enum RenderScale { Full, ThreeQuarters, Auto }

/// <summary>A running HTTP GET: finished, error text (empty on success), body as UTF-8.</summary>
public sealed class HttpRequest : AsyncWait
{
    public HttpRequest(string url) => Url = url;

    public string Url { get; }
    public override bool IsDone => _done;
    private bool _done;
    public string Error { get; private set; } = "";
    public string Text { get; private set; } = "";

    /// <summary>Finishes the request; called on the main thread.</summary>
    public void Complete(string text, string error)
    {
        Text = text ?? "";
        Error = error ?? "";
        _done = true;
    }
}

public interface IHttpService
{
    /// <summary>Starts a GET; completion is delivered on the main thread.</summary>
    HttpRequest Get(string url);
}

public interface IUrlOpener
{
    /// <summary>Hands an absolute URL to the system handler; returns false when it could not.</summary>
    bool Open(string url);
}

public interface IAnalyticsService
{
    void CustomEvent(string name);
}

/// <summary>
/// What the game asks of the platform. The platform name is read anew on every call, so tests switch it freely.
/// </summary>
public sealed class PlatformServices
{
    private readonly Log _log;

    public PlatformServices(Log log) => _log = log;

    public Func<string> PlatformSource { get; set; } = static () => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";
    public string PlatformName => PlatformSource();
    public bool IsAndroid => PlatformName == "Android";

    public string PackageId { get; set; } = "com.pawprint.dogpatrol";
    public string ProductName { get; set; } = "警犬巡逻";

    /// <summary>Whether the window should fill the screen; the desktop host follows changes at the next frame.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>The resolution of the 3D view (the interface is always drawn at the window's); followed at the next frame.</summary>
    public RenderScale RenderScale { get; set; }

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public float Dpi { get; set; } = 96;

    public Func<NetworkReachability> ReachabilitySource { get; set; } = static () => NetworkReachability.NotReachable;
    public NetworkReachability Reachability => ReachabilitySource();

    public IHttpService? Http { get; set; }
    public IUrlOpener? UrlOpener { get; set; }
    public IAnalyticsService? Analytics { get; set; }

    /// <summary>The newest URLs the game asked to open, accepted or not.</summary>
    public RecentList<string> OpenedUrls { get; } = new(64);

    /// <summary>Raised with the address when a link could not be opened (refused, or the system had no opener for it).</summary>
    public event Action<string>? OpenFailed;

    /// <summary>Puts text on the system clipboard; none without a window.</summary>
    public Action<string>? Clipboard { get; set; }

    /// <summary>Copies the text to the clipboard; false when there is none.</summary>
    public bool CopyToClipboard(string text)
    {
        if (Clipboard is not { } copy) return false;
        try { copy(text); return true; }
        catch (Exception ex) when (ex is InvalidOperationException or ExternalException or DllNotFoundException)
        {
            _log.EngineWarning($"Could not copy to the clipboard: {ex.Message}");
            return false;
        }
    }

    /// <summary>Opens absolute http, https or mailto addresses only; anything else is refused with a warning.</summary>
    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        if (!IsOpenableUrl(url))
        {
            _log.EngineWarning($"Refused to open '{url}': only absolute http, https and mailto addresses are opened");
            OpenFailed?.Invoke(url);
            return false;
        }
        if (UrlOpener is null) { _log.EngineInfo($"Open URL: {url}"); return true; }
        var opened = UrlOpener.Open(url);
        if (!opened) OpenFailed?.Invoke(url);
        return opened;
    }

    public static bool IsOpenableUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        foreach (var ch in url) if (char.IsControl(ch)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme is "http" or "https" ? !string.IsNullOrEmpty(uri.Host) : uri.Scheme == "mailto";
    }

    public HttpRequest HttpGet(string url)
    {
        if (Http is not null) return Http.Get(url);
        var r = new HttpRequest(url);
        r.Complete("", "no network service");
        return r;
    }

    public void CustomAnalyticsEvent(string name) => Analytics?.CustomEvent(name);

    /// <summary>Form URL escaping: space as "+", "+" percent-escaped.</summary>
    public static string EscapeUrl(string text) => System.Net.WebUtility.UrlEncode(text) ?? "";
}
