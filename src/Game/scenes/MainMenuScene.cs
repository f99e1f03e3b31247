using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Services;

namespace DogPatrol.Game.Scenes;

/// <summary>The main menu scene: background and title, the ad manager, and the consent gate over everything.</summary>
public static class MainMenuScene
{
    public const string ManagerObject = "AdmobMediationManager";
    public const string ConsentObject = "ConsentPanel";

    private static readonly Color Navy = Color.FromHex("#14213D");
    private static readonly Color PoliceBlue = Color.FromHex("#1E4FA3");
    private static readonly Color BodyText = Color.FromHex("#E8ECF2");

    public static void Build(Scene scene, GameOptions options)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.AddComponent<Camera>();

        // The ad manager's object is a root of its own: it is kept alive across scenes on its own.
        var managerObject = scene.CreateObject(ManagerObject);
        var manager = managerObject.AddComponent<AdmobMediationManager>();
        manager.AppID = "pawprint-app-7f31d2~dogpatrol";
        manager.BannerID = "pawprint-unit-banner-0001";
        manager.BigBannerID = "pawprint-unit-largebanner-0002";
        manager.InterestitialID = "pawprint-unit-interstitial-0003";
        manager.RewardedID = "pawprint-unit-rewarded-0004";

        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var bg = canvas.CreateChild("Background");
        bg.AddComponent<UIRect>().Stretch();
        bg.AddComponent<UIImage>().Color = Color.FromHex("#1B2B4B");
        var title = canvas.CreateChild("Title");
        var titleRect = title.AddComponent<UIRect>();
        titleRect.Anchor(0.5f, 0.22f);
        titleRect.Size = new Vector2(900, 90);
        var titleText = title.AddComponent<UIText>();
        titleText.Text = "警犬巡逻";
        titleText.FontSize = 40;
        titleText.Align = TextAlign.Center;
        titleText.VAlign = TextVAlign.Middle;

        BuildConsent(scene);
    }

    /// <summary>The consent panel: a canvas above the menu that takes every touch until it is answered.</summary>
    public static Consent BuildConsent(Scene scene)
    {
        var root = scene.CreateObject(ConsentObject);
        root.AddComponent<Canvas>().SortOrder = 100;
        var consent = root.AddComponent<Consent>();

        var dim = root.CreateChild("Dim");
        dim.AddComponent<UIRect>().Stretch();
        dim.AddComponent<UIImage>().Color = Color.Black.WithAlpha(0.6f);

        var panel = root.CreateChild("Panel");
        var panelRect = panel.AddComponent<UIRect>();
        panelRect.Size = new Vector2(940, 640);
        var panelImage = panel.AddComponent<UIImage>();
        panelImage.Color = Navy.WithAlpha(0.92f);
        panelImage.CornerRadius = 16;
        panelImage.BorderColor = PoliceBlue;
        panelImage.BorderWidth = 3;

        var heading = panel.CreateChild("Heading");
        var headingRect = heading.AddComponent<UIRect>();
        headingRect.Anchor(0.5f, 0);
        headingRect.Pivot = new Vector2(0.5f, 0);
        headingRect.Size = new Vector2(880, 60);
        headingRect.Offset = new Vector2(0, 24);
        var headingText = heading.AddComponent<UIText>();
        headingText.Text = Consent.DefaultHeading;
        headingText.FontSize = 40;
        headingText.Align = TextAlign.Center;
        headingText.VAlign = TextVAlign.Middle;

        var view = panel.CreateChild("NoticeView");
        var viewRect = view.AddComponent<UIRect>();
        viewRect.Anchor(0.5f, 0);
        viewRect.Pivot = new Vector2(0.5f, 0);
        viewRect.Size = new Vector2(860, 410);
        viewRect.Offset = new Vector2(0, 100);
        var scroll = view.AddComponent<UIScrollView>();
        view.AddComponent<DragScroller>();

        var notice = view.CreateChild("NoticeText");
        var noticeRect = notice.AddComponent<UIRect>();
        noticeRect.AnchorMin = new Vector2(0, 0);
        noticeRect.AnchorMax = new Vector2(1, 0);
        noticeRect.Pivot = new Vector2(0.5f, 0);
        noticeRect.Size = new Vector2(0, 410);
        var noticeText = notice.AddComponent<UIText>();
        noticeText.FontSize = 28;
        noticeText.Color = BodyText;
        noticeText.LineSpacing = 1.3f;

        consent.AcceptButton = Button(panel, "AcceptButton", "接受", -290, consent, nameof(Consent.ConsentAccepted));
        consent.DeclineButton = Button(panel, "DeclineButton", "拒绝", 0, consent, nameof(Consent.ConsentDeclined));
        consent.PrivacyPolicyButton = Button(panel, "PrivacyPolicyButton", "隐私政策", 290, consent, nameof(Consent.PrivacyPolicy));
        consent.mText = noticeText;
        consent.Heading = headingText;
        consent.NoticeScroll = scroll;
        return consent;
    }

    private static GameObject Button(GameObject panel, string name, string label, float x, Script target, string method)
    {
        var go = panel.CreateChild(name);
        var rect = go.AddComponent<UIRect>();
        rect.Anchor(0.5f, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.Size = new Vector2(240, 68);
        rect.Offset = new Vector2(x, -30);
        var image = go.AddComponent<UIImage>();
        image.Color = PoliceBlue;
        image.CornerRadius = 12;
        go.AddComponent<UIButton>().Bind(target, method);
        var text = go.CreateChild("Label");
        text.AddComponent<UIRect>().Stretch();
        var t = text.AddComponent<UIText>();
        t.Text = label;
        t.FontSize = 28;
        t.Align = TextAlign.Center;
        t.VAlign = TextVAlign.Middle;
        // Hidden until the notice is on screen.
        go.SetActive(false);
        return go;
    }
}
