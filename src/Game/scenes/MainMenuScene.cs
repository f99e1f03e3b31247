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

    private static readonly Color Navy = Color.FromHex("#14213D");
    private static readonly Color PoliceBlue = Color.FromHex("#1E4FA3");
    private static readonly Color BodyText = Color.FromHex("#E8ECF2");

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
        BuildConsent(scene);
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
        var canvas = Ui.Canvas(scene);

        // Title plate high in the middle, below where the top banner sits.
        var plate = Ui.Element(canvas, "TitlePlate", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(520, 112), new Vector2(0, 84));
        var plateImage = Ui.StylePanel(plate);
        plateImage.RaycastTarget = false;
        var stripe = Ui.Element(plate, "Stripe", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(360, 6), new Vector2(0, -16));
        var stripeImage = stripe.AddComponent<UIImage>();
        stripeImage.Color = Palette.Gold;
        stripeImage.CornerRadius = 3;
        stripeImage.RaycastTarget = false;
        var title = Ui.FillText(plate, "Title", "警犬巡逻", 64, 6, TextAlign.Center, TextVAlign.Middle);
        title.ShadowColor = Color.Black.WithAlpha(0.55f);

        var menuObject = scene.CreateObject(MenuObject);
        var click = menuObject.AddComponent<AudioSource>();
        click.Clip = Sounds.Button;
        click.Volume = 0.6f;
        var menu = menuObject.AddComponent<MainMenuScript>();

        // The four menu buttons in a column on the left; the dog stands on the right.
        var column = Ui.Element(canvas, "MenuColumn", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(380, 400), new Vector2(70, 60));
        menu.PlayButton = MenuButton(column, "PlayButton", "开始游戏", 0, menu, nameof(MainMenuScript.StartButtonClick), primary: true);
        menu.DogSelection = MenuButton(column, "DogSelectionButton", "选择警犬", 1, menu, nameof(MainMenuScript.DogSelectionButtonClicked));
        menu.RateButton = MenuButton(column, "RateButton", "评价我们", 2, menu, nameof(MainMenuScript.RateButtonClicked));
        menu.MoreButton = MenuButton(column, "MoreButton", "更多游戏", 3, menu, nameof(MainMenuScript.MoreButton_OnClickListener));

        // The maker's pages, small, in the bottom right corner.
        CornerButton(canvas, "PrivacyButton", "隐私政策", -250, menu, nameof(MainMenuScript.PrivacyButton_OnClickListener));
        CornerButton(canvas, "SocialButton", "关注我们", -40, menu, nameof(MainMenuScript.FBlikeButton_OnClickListener));

        menu.rateUsDialog = BuildRateDialog(canvas, menu);
    }

    private static GameObject MenuButton(GameObject column, string name, string label, int row, MainMenuScript menu, string method, bool primary = false)
    {
        var height = primary ? 84f : 68f;
        var y = primary ? 28f : 28 + 84 + 20 + (row - 1) * 88f;
        var button = Ui.Button(column, name, label, new Vector2(0.5f, 0), new Vector2(316, height));
        var rect = button.GameObject.GetComponent<UIRect>()!;
        rect.Pivot = new Vector2(0.5f, 0);
        rect.Offset = new Vector2(0, y);
        button.Bind(menu, method);
        if (primary)
        {
            var text = button.GameObject.FindChild("Text")!.GetComponent<UIText>()!;
            text.FontSize = 34;
            var image = button.GameObject.GetComponent<UIImage>()!;
            image.BorderColor = Palette.Gold;
            image.BorderWidth = 3;
        }
        return button.GameObject;
    }

    private static void CornerButton(GameObject canvas, string name, string label, float x, MainMenuScript menu, string method)
    {
        var button = Ui.Button(canvas, name, label, new Vector2(1, 1), new Vector2(190, 60));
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

        var panel = Ui.Centered(root, "Panel", new Vector2(640, 330), new Vector2(0, 50));
        Ui.StylePanel(panel);
        TitleBar(panel, "评价我们", 640);

        var starRow = Ui.Element(panel, "Stars", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(260, 56), new Vector2(0, 90));
        for (var k = 0; k < 5; k++)
        {
            var star = Ui.Element(starRow, "Star" + (k + 1), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(48, 48), new Vector2(k * 53, 0));
            var img = star.AddComponent<UIImage>();
            img.Shape = "star";
            img.Color = Palette.Gold;
            img.RaycastTarget = false;
        }
        Ui.Text(panel, "Body", "喜欢这个游戏吗？给我们一个好评吧！", Ui.BodySize, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(580, 44),
            new Vector2(0, 156), TextAlign.Center, TextVAlign.Middle, Palette.BodyText);

        var like = Ui.Button(panel, "LikeItButton", "喜欢", new Vector2(0.5f, 1), new Vector2(220, 68), new Vector2(-130, -62));
        like.Bind(menu, nameof(MainMenuScript.LikeItButton_OnClickListener));
        var notNow = Ui.Button(panel, "NotNowButton", "以后再说", new Vector2(0.5f, 1), new Vector2(220, 68), new Vector2(130, -62));
        notNow.Bind(menu, nameof(MainMenuScript.notnowButtonClicked));
        notNow.NormalColor = Palette.Disabled;
        notNow.HoverColor = Color.FromHex("#7C8392");
        notNow.PressedColor = Color.FromHex("#555B66");

        root.SetActive(false);
        return root;
    }

    /// <summary>A police-blue title bar across the top of a panel, inside its border, square where it meets the body.</summary>
    public static void TitleBar(GameObject panel, string title, float panelWidth, float height = 72)
    {
        var width = panelWidth - 6;
        var titleBar = Ui.Element(panel, "TitleBar", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(width, height), new Vector2(0, 3));
        var bar = titleBar.AddComponent<UIImage>();
        bar.Color = Palette.PoliceBlue;
        bar.CornerRadius = 13;
        bar.RaycastTarget = false;
        var square = Ui.Element(titleBar, "Square", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(width, 20));
        var fill = square.AddComponent<UIImage>();
        fill.Color = Palette.PoliceBlue;
        fill.RaycastTarget = false;
        Ui.FillText(titleBar, "Title", title, Ui.HeadingSize, 6, TextAlign.Center, TextVAlign.Middle);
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
        // Opaque: the notice is long body text, and menu labels showing through it would make it hard to read.
        panelImage.Color = Navy;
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
