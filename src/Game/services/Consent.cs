using DogPatrol.Engine;
using DogPatrol.Game.Progress;
using DogPatrol.Packages.Analytics;
using DogPatrol.Packages.Mediation;

namespace DogPatrol.Game.Services;

/// <summary>
/// The first-run consent gate: shows the privacy notice (downloaded when a network is reachable, else the
/// built-in one), stores the answer under "ConsentValue" and starts the ad services with it; the analytics
/// SDK starts only on acceptance.
/// </summary>
public class Consent : Script
{
    public const string LogPrefix = "ConsentLog:";
    public const string DefaultHeading = "隐私与数据使用";
    public const string MissingConfigurationError = "Privacy Policy or Publisher ID is NULL. No Ads will be Served. Please Fix.";

    public const string BuiltInNotice =
        "这个应用程序跟踪你如何玩这个游戏，例如你失败，完成某个关卡。你花了多少时间在它上面等等。这样做是为了改善你的游戏体验，并为你提供一个更愉快的游戏。此应用程序还使用广告技术向您显示相关和个性化的广告。\n\n为了达到上述目的，此应用程序处理您的一些信息，如应用程序使用数据、设备规格和标识符、广告参与度和位置。不处理敏感信息并与任何人共享。\n\n此信息与我们的广告合作伙伴共享，以调整您的广告体验。收集以上所有信息都需要您的同意，否则您可能不想玩此游戏。有关更多信息，您可以随时访问我们的隐私政策。\n\n通过接受此信息，您将帮助我们为您改进此游戏。\n谢谢”；";

    // Filled by configureConsent from the studio table.
    public string appPackage = "";
    public string publisherID = "";
    public string privacyLink = "";
    public string privacyTextLink = "";

    /// <summary>Set when the process starts and when the app quits; cleared by the gate's first start.</summary>
    public static bool firstRunOnly = true;

    // Set in the scene.
    public GameObject? AcceptButton;
    public GameObject? DeclineButton;
    public GameObject? PrivacyPolicyButton;
    public string PolicyText = BuiltInNotice;
    public UIText? mText;
    public UIText? Heading;

    /// <summary>The scrolling area around the notice; its content height follows the notice.</summary>
    public UIScrollView? NoticeScroll;

    /// <summary>"加载中…" and a spinner, shown while the notice downloads.</summary>
    public GameObject? Loading;

    /// <summary>Downloads the notice from here instead of the studio's address (a test setting).</summary>
    public string? NoticeAddress;

    public const string LoadingText = "加载中…";

    /// <summary>As a new process would start (tests).</summary>
    internal static void ResetStatics() => firstRunOnly = true;

    protected override void Created()
    {
        // The links must be known before the start steps fetch the notice.
        configureConsent();
    }

    protected override void Started()
    {
        if (firstRunOnly || getConsentValue() == 1)
        {
            firstRunOnly = false;
            if (Runtime.Platform.Reachability != NetworkReachability.NotReachable || IsLoopback(privacyTextLink))
            {
                Loading?.SetActive(true);
                StartRoutine(GetTextFromWWW());
            }
            else
            {
                ShowNotice(PolicyText);
                enableAllButtons();
            }
        }
        if (getConsentValue() == 2)
        {
            GameObject.SetActive(false);
            InitEveryThingAfterConsent(getConsentValue());
        }
    }

    protected override void AppQuit()
    {
        firstRunOnly = true;
        log("Consent Destroyed.");
    }

    public void ConsentAccepted() => Answer(2);

    public void ConsentDeclined() => Answer(1);

    private void Answer(int value)
    {
        setContentValue(value);
        GameObject.SetActive(false);
        InitEveryThingAfterConsent(value);
        log(value == 2 ? "Consent Accepted." : "Consent Declined.");
    }

    public void PrivacyPolicy() => Runtime.Platform.OpenUrl(privacyLink);

    public void getTextFromWeb() => StartRoutine(GetTextFromWWW());

    public void configureConsent()
    {
        appPackage = Runtime.Platform.PackageId ?? "";
        var row = ConsentStudios.Match(appPackage);
        if (row is not null)
        {
            privacyLink = row.PrivacyLink;
            publisherID = row.PublisherId;
            privacyTextLink = row.PrivacyTextLink;
            if (Heading is not null) Heading.Text = row.Heading.Length > 0 ? row.Heading : DefaultHeading;
        }
        if (string.IsNullOrEmpty(publisherID) || string.IsNullOrEmpty(privacyLink))
            throw new InvalidOperationException(MissingConfigurationError);
        if (!string.IsNullOrEmpty(NoticeAddress)) privacyTextLink = NoticeAddress;
        log("Privacy Policy Link: " + privacyLink);
    }

    public int getConsentValue()
    {
        var value = Store.GetInt(PrefKeys.ConsentValue, PrefKeys.ConsentValueDefault);
        log("Consent Value is " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return value;
    }

    public void setContentValue(int status)
    {
        Store.SetInt(PrefKeys.ConsentValue, status);
        log("Consent Set to Status.");
    }

    public void InitEveryThingAfterConsent(int ConsentValue)
    {
        if (ConsentValue == 2)
        {
            AdMediation.Of(Runtime).Init(true);
            AdmobMediationManager.InstanceIn(Runtime)?.initilaizeAds(true);
            AnalyticsSdk.Of(Runtime).Initialize();
            log("Status is True");
        }
        else if (ConsentValue == 1)
        {
            AdMediation.Of(Runtime).Init(false);
            AdmobMediationManager.InstanceIn(Runtime)?.initilaizeAds(false);
            log("Status is False");
        }
        log("Init with Value: " + ConsentValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void enableAllButtons()
    {
        AcceptButton?.SetActive(true);
        DeclineButton?.SetActive(true);
        PrivacyPolicyButton?.SetActive(true);
    }

    /// <summary>Downloads the plain-text notice; an error or an HTML page leaves the notice held in PolicyText.</summary>
    public IEnumerator<Wait> GetTextFromWWW()
    {
        var www = Runtime.Platform.HttpGet(privacyTextLink);
        yield return www;
        if (www.Error.Length > 0)
        {
            Log.Info("There was");
            ShowNotice(PolicyText);
            enableAllButtons();
        }
        else if (!HasVisibleText(www.Text))
        {
            // An empty answer (or only spaces, line ends, NULs) counts as a failed download: the built-in notice stays.
            log("The downloaded notice has no visible text; showing the built-in one.");
            ShowNotice(PolicyText);
            enableAllButtons();
        }
        else if (!LooksLikeHtml(www.Text))
        {
            PolicyText = NormaliseNotice(www.Text);
            ShowNotice(PolicyText);
            enableAllButtons();
        }
        else
        {
            ShowNotice(PolicyText);
            enableAllButtons();
        }
    }

    /// <summary>Whether a text has anything to read: a character that is not white space, a control or an invisible format mark.</summary>
    public static bool HasVisibleText(string text)
    {
        foreach (var c in text)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c)) continue;
            if (char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format) continue;
            return true;
        }
        return false;
    }

    /// <summary>The page test of the download: case-sensitive substrings, in this order.</summary>
    public static bool LooksLikeHtml(string body) =>
        body.Contains("head", StringComparison.Ordinal) || body.Contains("div", StringComparison.Ordinal)
        || body.Contains("element", StringComparison.Ordinal) || body.Contains("script", StringComparison.Ordinal);

    public static void log(GameRuntime runtime, string msg) => runtime.Log.Info(LogPrefix + msg);

    public void log(string msg) => log(Runtime, msg);

    /// <summary>A test server on this machine answers even when no network is up.</summary>
    public static bool IsLoopback(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsLoopback;

    /// <summary>
    /// Downloaded text as the notice shows it: without byte-order marks (they would draw as a stray mark),
    /// with every line end a plain line feed, and no blank lines before or after the text.
    /// </summary>
    public static string NormaliseNotice(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\uFEFF') continue;
            if (c == '\r')
            {
                sb.Append('\n');
                if (i + 1 < text.Length && text[i + 1] == '\n') i++;
                continue;
            }
            sb.Append(c);
        }
        var end = sb.Length;
        while (end > 0 && char.IsWhiteSpace(sb[end - 1])) end--;
        // Blank lines before the text would push it out of the panel's view.
        var start = 0;
        for (var i = 0; i < end && char.IsWhiteSpace(sb[i]); i++)
            if (sb[i] == '\n') start = i + 1;
        return sb.ToString(start, end - start);
    }

    /// <summary>Puts the notice on screen and lets the area scroll when it is taller than the view.</summary>
    public void ShowNotice(string text)
    {
        Loading?.SetActive(false);
        if (mText is null) return;
        mText.Text = text;
        if (NoticeScroll is null) return;
        var rect = mText.GameObject.GetComponent<UIRect>();
        var viewRect = NoticeScroll.GameObject.GetComponent<UIRect>();
        // The text is as wide as the view plus its own (negative) size offset: it leaves room for the scroll bar.
        var viewWidth = (viewRect?.Size.X ?? 800) + (rect?.Size.X ?? 0);
        var height = Runtime.UI.MeasureText(text, mText.FontSize, viewWidth, mText.LineSpacing).Height;
        NoticeScroll.LineHeight = mText.FontSize * mText.LineSpacing;
        if (rect is not null) rect.Size = new System.Numerics.Vector2(rect.Size.X, height);
        NoticeScroll.ContentHeight = height;
        NoticeScroll.ScrollY = 0;
    }
}

/// <summary>Scrolls its scroll view by dragging a touch that began inside it.</summary>
public class DragScroller : Script
{
    private int? _touch;
    private float _lastY;

    protected override void EveryFrame()
    {
        var view = GameObject.GetComponent<UIScrollView>();
        if (view is null) return;
        foreach (var t in Input.Touches)
        {
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    var bounds = Runtime.UI.BoundsOf(GameObject);
                    if (bounds is Rect b && b.Contains(t.Position)) { _touch = t.Id; _lastY = t.Position.Y; }
                    break;
                case TouchPhase.Moved when t.Id == _touch:
                    view.ScrollY -= t.Position.Y - _lastY;
                    _lastY = t.Position.Y;
                    break;
                case TouchPhase.Ended when t.Id == _touch:
                    _touch = null;
                    view.SnapToLine();
                    break;
            }
        }
    }
}

/// <summary>Eight dots round a circle, one bright and the rest fading behind it as it goes round.</summary>
public class LoadingSpinner : Script
{
    public List<UIImage> Dots = new();
    public Color Color = Color.White;
    public float TurnsPerSecond = 1;

    protected override void EveryFrame()
    {
        var n = Dots.Count;
        if (n == 0) return;
        var head = (float)(Runtime.Time.RealTime * TurnsPerSecond % 1) * n;
        for (var i = 0; i < n; i++)
        {
            var behind = (head - i + n) % n;
            Dots[i].Color = Color.WithAlpha(MathF.Max(0.15f, 1 - behind / n));
        }
    }
}

/// <summary>A bar beside a scroll view whose thumb shows how much there is and where the view is; hidden when all fits.</summary>
public class ScrollBar : Script
{
    public UIScrollView? View;
    public UIRect? Thumb;
    public UIImage? TrackImage;
    public UIImage? ThumbImage;
    public const float MinThumb = 40;

    protected override void EveryFrame()
    {
        if (View is null || Thumb is null) return;
        var viewport = View.GameObject.GetComponent<UIRect>()?.Size.Y ?? 0;
        var track = GameObject.GetComponent<UIRect>()?.Size.Y ?? viewport;
        var max = View.MaxScroll(viewport);
        var shown = max > 0.5f && viewport > 0;
        if (TrackImage is not null) TrackImage.Enabled = shown;
        if (ThumbImage is not null) ThumbImage.Enabled = shown;
        if (!shown) return;
        var h = MathF.Max(MinThumb, track * viewport / View.ContentHeight);
        Thumb.Size = new System.Numerics.Vector2(Thumb.Size.X, h);
        Thumb.Offset = new System.Numerics.Vector2(0, (track - h) * Math.Clamp(View.ScrollY / max, 0, 1));
    }
}
