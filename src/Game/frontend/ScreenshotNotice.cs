using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Scenes;

namespace DogPatrol.Game.Frontend;

/// <summary>
/// Says for two seconds that the picture the player took (F12 on the desktop) was saved, or that it could not be: a
/// strip at the top of the window over every scene, which takes no touches. It is hidden while a picture is taken, so
/// a second picture right after the first does not show the first one's notice.
/// </summary>
public sealed class ScreenshotNotice : Script
{
    public const string ObjectName = "ScreenshotNotice";
    public const string Saved = "截图已保存";
    public const string Failed = "截图未能保存";

    /// <summary>Seconds of real time the notice stays: a paused level does not keep it up.</summary>
    public const double ShowSeconds = 2;

    private UIText? _text;
    private double _shownFor;

    /// <summary>Hides the notice at once, for the frame a picture is taken in.</summary>
    public static void Hide(GameRuntime runtime)
    {
        if (Find(runtime) is { } notice) notice.GameObject.SetActive(false);
    }

    /// <summary>Shows the notice for <see cref="ShowSeconds"/> from now: the picture was saved, or not.</summary>
    public static void Show(GameRuntime runtime, bool saved)
    {
        var notice = Find(runtime) ?? Build(runtime);
        notice._text!.Text = saved ? Saved : Failed;
        notice._shownFor = 0;
        notice.GameObject.SetActive(true);
    }

    private static ScreenshotNotice? Find(GameRuntime runtime)
    {
        var root = runtime.FindIncludingInactive(ObjectName);
        return root is { IsDestroyed: false } ? root.GetComponent<ScreenshotNotice>() : null;
    }

    private static ScreenshotNotice Build(GameRuntime runtime)
    {
        var root = runtime.SurvivorScene.CreateObject(ObjectName);
        root.AddComponent<Canvas>().SortOrder = 1001;
        var notice = root.AddComponent<ScreenshotNotice>();
        var strip = UIKit.Element(root, "Strip", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(300, 44), new Vector2(0, 12));
        var bg = strip.AddComponent<UIImage>();
        bg.Color = Palette.Navy;
        bg.CornerRadius = 12;
        bg.BorderColor = Palette.PoliceBlue;
        bg.BorderWidth = 3;
        bg.RaycastTarget = false; // play goes on underneath
        notice._text = UIKit.FillText(strip, "Text", Saved, GameStyle.Value.SmallSize, 8, TextAlign.Center, TextVAlign.Middle);
        return notice;
    }

    protected override void EveryFrame()
    {
        _shownFor += Time.RealDeltaTime;
        if (_shownFor >= ShowSeconds) GameObject.SetActive(false);
    }
}
