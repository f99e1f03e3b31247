using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Frontend;
using DogPatrol.Game.Services;

namespace DogPatrol.Game.Scenes;

/// <summary>The main menu scene: background and title, the ad manager, and the consent gate over everything.</summary>
public static class MainMenuScene
{
    public const string ManagerObject = "AdmobMediationManager";
    public const string ConsentObject = "ConsentPanel";

    public const string MenuObject = "MainMenu";

    /// <summary>Where the menu's dog stands, in front of the camera and to its right.</summary>
    public static readonly Vector3 DogSpot = new(1.55f, 0, 4.6f);

    public static void Build(Scene scene, GameOptions options)
    {
        BuildBackdrop(scene);
        BuildDog(scene);

        // The ad manager's object is a root of its own: it is kept alive across scenes on its own.
        var managerObject = scene.CreateObject(ManagerObject);
        var manager = managerObject.AddComponent<AdmobMediationManager>();
        manager.AppID = "pawprint-app-7f31d2~dogpatrol";
        manager.BannerID = "pawprint-unit-banner-0001";
        manager.BigBannerID = "pawprint-unit-largebanner-0002";
        manager.InterestitialID = "pawprint-unit-interstitial-0003";
        manager.RewardedID = "pawprint-unit-rewarded-0004";

        BuildMenu(scene);
        // Each visit of the menu pushes the daily reminder a day further out.
        var reminder = scene.CreateObject("DailyNotification").AddComponent<DailyNotification>();
        (reminder.Hours, reminder.MessageText) = (24, "警犬等待你的命令！快回来完成新的任务吧。");
        BuildConsent(scene, options.NoticeUrl);
    }

    /// <summary>The apron seen from just behind the menu's dog, low and wide, under the afternoon sun.</summary>
    public static void BuildBackdrop(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>().FieldOfView = 55;
        camera.Transform.Position = new Vector3(0, 1.5f, 0);
        camera.Transform.LookAt(new Vector3(4.5f, 2.4f, 30));

        var sun = scene.CreateObject("Directional Light");
        sun.AddComponent<DirectionalLight>();
        sun.Transform.LocalEulerAngles = new Vector3(50, 35, 0);

        AirportWorld.Build(scene);
    }

    private static void BuildDog(Scene scene)
    {
        var dog = scene.CreateObject("MenuDog");
        dog.Transform.Position = DogSpot;
        dog.Transform.LocalEulerAngles = new Vector3(0, 215, 0);
        var renderer = dog.AddComponent<MeshRenderer>();
        renderer.Mesh = DogModel.Build(1);
        renderer.BlobShadowRadius = 0.6f;
    }

    private static void BuildMenu(Scene scene)
    {
        var canvas = UIKit.Canvas(scene);

        // Title plate high in the middle, below where the top banner sits.
        var plate = UIKit.Element(canvas, "TitlePlate", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(520, 112), new Vector2(0, GameStyle.TopRow));
        var plateImage = UIKit.StylePanel(plate);
        plateImage.RaycastTarget = false;
        var stripe = UIKit.Element(plate, "Stripe", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(360, 6), new Vector2(0, -16));
        var stripeImage = stripe.AddComponent<UIImage>();
        stripeImage.Color = GameStyle.Value.AccentColor;
        stripeImage.CornerRadius = 3;
        stripeImage.RaycastTarget = false;
        var title = UIKit.FillText(plate, "Title", "警犬巡逻", 64, 6, TextAlign.Center, TextVAlign.Middle);
        title.ShadowColor = Color.Black.WithAlpha(0.55f);

        var menuObject = scene.CreateObject(MenuObject);
        var click = menuObject.AddComponent<AudioSource>();
        click.Clip = Sounds.Button;
        click.Volume = 0.6f;
        var menu = menuObject.AddComponent<MainMenuScript>();

        // The four menu buttons in a column on the left; the dog stands on the right.
        var column = UIKit.Element(canvas, "MenuColumn", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(380, 400), new Vector2(70, 60));
        menu.PlayButton = MenuButton(column, "PlayButton", "开始游戏", 0, menu, nameof(MainMenuScript.StartButtonClick), primary: true);
        menu.DogSelection = MenuButton(column, "DogSelectionButton", "选择警犬", 1, menu, nameof(MainMenuScript.DogSelectionButtonClicked));
        menu.RateButton = MenuButton(column, "RateButton", "评价我们", 2, menu, nameof(MainMenuScript.RateButtonClicked));
        menu.MoreButton = MenuButton(column, "MoreButton", "更多游戏", 3, menu, nameof(MainMenuScript.MoreButton_OnClickListener));

        // The maker's pages, small, in the bottom right corner.
        CornerButton(canvas, "PrivacyButton", "隐私政策", -250, menu, nameof(MainMenuScript.PrivacyButton_OnClickListener));
        CornerButton(canvas, "SocialButton", "关注我们", -40, menu, nameof(MainMenuScript.FBlikeButton_OnClickListener));

        var open = UIKit.Button(canvas, SettingsPanel.ButtonName, SettingsPanel.Label, new Vector2(1, 1), new Vector2(190, 60));
        var openRect = open.GameObject.GetComponent<UIRect>()!;
        openRect.Pivot = new Vector2(1, 1);
        openRect.Offset = new Vector2(-460, -30);

        // The dialogs come after every button they cover, so their dimmers lie over all of them.
        menu.rateUsDialog = BuildRateDialog(canvas, menu);
        var settings = SettingsPanel.Build(canvas);
        open.Bind(settings, nameof(SettingsPanelScript.Open));
    }

    private static GameObject MenuButton(GameObject column, string name, string label, int row, MainMenuScript menu, string method, bool primary = false)
    {
        var height = primary ? 84f : 68f;
        var y = primary ? 28f : 28 + 84 + 20 + (row - 1) * 88f;
        var button = UIKit.Button(column, name, label, new Vector2(0.5f, 0), new Vector2(316, height));
        var rect = button.GameObject.GetComponent<UIRect>()!;
        rect.Pivot = new Vector2(0.5f, 0);
        rect.Offset = new Vector2(0, y);
        button.Bind(menu, method);
        if (primary)
        {
            // Marked by its fill and its size, never by an outline: an outline is the focus's look.
            UIKit.MainButton(button);
            UIKit.LabelOf(button)!.FontSize = 34;
        }
        return button.GameObject;
    }

    private static void CornerButton(GameObject canvas, string name, string label, float x, MainMenuScript menu, string method)
    {
        var button = UIKit.Button(canvas, name, label, new Vector2(1, 1), new Vector2(190, 60));
        var rect = button.GameObject.GetComponent<UIRect>()!;
        rect.Pivot = new Vector2(1, 1);
        rect.Offset = new Vector2(x, -30);
        button.Bind(menu, method);
    }

    /// <summary>The rate-us dialog over a dim layer that keeps the rest of the menu from being pressed; hidden at start.</summary>
    private static GameObject BuildRateDialog(GameObject canvas, MainMenuScript menu)
    {
        var root = canvas.CreateChild("RateUsDialog");
        root.AddComponent<UIRect>().Stretch();
        root.AddComponent<UIImage>().Color = Color.Black.WithAlpha(0.5f);

        var panel = UIKit.Centered(root, "Panel", new Vector2(640, 330), new Vector2(0, 50));
        UIKit.StylePanel(panel);
        TitleBar(panel, "评价我们", 640);

        var starRow = UIKit.Element(panel, "Stars", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(260, 56), new Vector2(0, 90));
        for (var k = 0; k < 5; k++)
        {
            var star = UIKit.Element(starRow, "Star" + (k + 1), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(48, 48), new Vector2(k * 53, 0));
            var img = star.AddComponent<UIImage>();
            img.Shape = UIShape.Star;
            img.Color = GameStyle.Value.AccentColor;
            img.RaycastTarget = false;
        }
        UIKit.Text(panel, "Body", "喜欢这个游戏吗？给我们一个好评吧！", GameStyle.Value.BodySize, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(580, 44),
            new Vector2(0, 156), TextAlign.Center, TextVAlign.Middle, GameStyle.Value.BodyTextColor);

        var like = UIKit.Button(panel, "LikeItButton", "喜欢", new Vector2(0.5f, 1), new Vector2(220, 68), new Vector2(-130, -62));
        like.Bind(menu, nameof(MainMenuScript.LikeItButton_OnClickListener));
        UIKit.MainButton(like);
        var notNow = UIKit.Button(panel, "NotNowButton", "以后再说", new Vector2(0.5f, 1), new Vector2(220, 68), new Vector2(130, -62));
        notNow.Bind(menu, nameof(MainMenuScript.notnowButtonClicked));
        // The plain blue of every other choice beside a gold main button: not grey, which means a button cannot be
        // pressed, and no edge, which would read as the focus.

        root.SetActive(false);
        return root;
    }

    /// <summary>A title bar across the top of a panel, inside its border.</summary>
    public static void TitleBar(GameObject panel, string title, float panelWidth, float height = 72) => UIKit.TitleBar(panel, title, panelWidth, height);

    /// <summary>The consent panel: a canvas above the menu that takes every touch until it is answered.</summary>
    public static Consent BuildConsent(Scene scene, string? noticeAddress = null)
    {
        var root = UIKit.Canvas(scene, ConsentObject, 100);
        var consent = root.AddComponent<Consent>();
        consent.NoticeAddress = noticeAddress;
        UIKit.Blocker(root, "Dim", Color.Black.WithAlpha(0.6f));

        var panel = UIKit.Centered(root, "Panel", new Vector2(940, 640));
        // Opaque: the notice is long body text, and menu labels showing through it would make it hard to read.
        UIKit.StylePanel(panel).Color = Palette.Navy;

        var heading = UIKit.Text(panel, "Heading", Consent.DefaultHeading, TextRole.Heading, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(880, 60),
            new Vector2(0, 24), TextAlign.Center, TextVAlign.Middle);

        var view = UIKit.Element(panel, "NoticeView", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(860, NoticeViewHeight), new Vector2(0, 100));
        var scroll = view.AddComponent<UIScrollView>();
        view.AddComponent<DragScroller>();

        var notice = view.CreateChild("NoticeText");
        var noticeRect = notice.AddComponent<UIRect>();
        noticeRect.AnchorMin = new Vector2(0, 0);
        noticeRect.AnchorMax = new Vector2(1, 0);
        noticeRect.Pivot = new Vector2(0.5f, 0);
        noticeRect.Size = new Vector2(-ScrollBarRoom, NoticeViewHeight);
        noticeRect.Offset = new Vector2(-ScrollBarRoom / 2, 0);
        var noticeText = notice.AddComponent<UIText>();
        noticeText.FontSize = GameStyle.Value.BodySize;
        noticeText.Color = GameStyle.Value.BodyTextColor;
        noticeText.LineSpacing = GameStyle.Value.LineSpacing;

        BuildScrollBar(panel, scroll);
        consent.Loading = BuildLoading(panel);

        consent.AcceptButton = ConsentButton(panel, "AcceptButton", "接受", -290, consent, nameof(Consent.ConsentAccepted));
        UIKit.MainButton(consent.AcceptButton.GetComponent<UIButton>()!);
        consent.DeclineButton = ConsentButton(panel, "DeclineButton", "拒绝", 0, consent, nameof(Consent.ConsentDeclined));
        consent.PrivacyPolicyButton = ConsentButton(panel, "PrivacyPolicyButton", "隐私政策", 290, consent, nameof(Consent.PrivacyPolicy));
        consent.mText = noticeText;
        consent.Heading = heading;
        consent.NoticeScroll = scroll;
        return consent;
    }

    private const float ScrollBarRoom = 28;

    private static void BuildScrollBar(GameObject panel, UIScrollView view)
    {
        // Beside the view's right edge, as tall as the view.
        var track = UIKit.Element(panel, "NoticeScrollBar", new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(8, NoticeViewHeight), new Vector2(430, 100));
        var bar = track.AddComponent<ScrollBar>();
        bar.View = view;
        bar.TrackImage = UIKit.Image(track, Color.White.WithAlpha(0.12f), 4);
        var thumb = UIKit.Element(track, "Thumb", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(8, 80));
        bar.ThumbImage = UIKit.Image(thumb, GameStyle.Value.BodyTextColor.WithAlpha(0.8f), 4);
        bar.Thumb = thumb.GetComponent<UIRect>();
    }

    /// <summary>"加载中…" under a ring of dots, in the middle of the notice's area; hidden until a download starts.</summary>
    private static GameObject BuildLoading(GameObject panel)
    {
        var loading = UIKit.Element(panel, "Loading", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(400, 200), new Vector2(0, 200));
        var spinner = loading.AddComponent<LoadingSpinner>();
        spinner.Color = GameStyle.Value.BodyTextColor;
        const int dots = 8;
        const float radius = 34;
        for (var i = 0; i < dots; i++)
        {
            var a = -MathF.PI / 2 + i * 2 * MathF.PI / dots;
            var dot = UIKit.Icon(loading, "Dot" + i, UIShape.Circle, GameStyle.Value.BodyTextColor, new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(14, 14),
                new Vector2(radius * MathF.Cos(a), 50 + radius * MathF.Sin(a)));
            spinner.Dots.Add(dot);
        }
        UIKit.Text(loading, "Text", Consent.LoadingText, TextRole.Body, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(400, 50), default,
            TextAlign.Center, TextVAlign.Middle);
        loading.SetActive(false);
        return loading;
    }

    /// <summary>Height of the notice's scrolling area: a whole number of body lines, so the last one is never cut.</summary>
    public static float NoticeViewHeight => 11 * GameStyle.Value.BodySize * 1.3f;

    private static GameObject ConsentButton(GameObject panel, string name, string label, float x, Script target, string method)
    {
        var button = UIKit.Button(panel, name, label, new Vector2(0.5f, 1), new Vector2(240, 68), new Vector2(x, -30));
        button.GameObject.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f, 1);
        button.Bind(target, method);
        // Hidden until the notice is on screen.
        button.GameObject.SetActive(false);
        return button.GameObject;
    }
}
