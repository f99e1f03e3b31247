using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Scenes;

namespace DogPatrol.Game.Frontend;

/// <summary>
/// Tells the player once per run that progress cannot be kept (a read-only or full data folder), without
/// stopping play: a strip at the top of the window that takes no touches and fades out by itself.
/// </summary>
public sealed class SaveFailureNotice : Script
{
    public const string ObjectName = "SaveFailureNotice";
    public const string Message = "无法保存进度";

    /// <summary>Seconds of real time the notice stays; real time, so a paused level does not keep it up.</summary>
    public const double ShowSeconds = 8;

    private double _shownFor;

    /// <summary>Shows the notice at the first failed save of the runtime's store, and never again in this run.</summary>
    public static void Watch(GameRuntime runtime, string folder)
    {
        var shown = false;
        runtime.Store.SaveFailed += _ =>
        {
            if (shown) return;
            shown = true;
            // A save may fail in the middle of a scene switch or the quit; the notice is built between frames.
            runtime.MainThread.Post(() => { if (!runtime.HasQuit) Show(runtime, folder); });
        };
    }

    /// <summary>The text on the strip: the message and the folder it could not write to.</summary>
    public static string TextFor(string folder) => Message + "：" + folder;

    private static void Show(GameRuntime runtime, string folder)
    {
        var root = runtime.SurvivorScene.CreateObject(ObjectName);
        root.AddComponent<Canvas>().SortOrder = 1000;
        root.AddComponent<SaveFailureNotice>();
        var strip = UIKit.Element(root, "Strip", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(760, 36), new Vector2(0, 4));
        var bg = strip.AddComponent<UIImage>();
        bg.Color = GameStyle.Navy;
        bg.CornerRadius = 10;
        bg.BorderColor = Palette.Danger;
        bg.BorderWidth = 2;
        bg.RaycastTarget = false; // play goes on underneath
        UIKit.FillText(strip, "Text", TextFor(folder), GameStyle.Value.SmallSize, 8, TextAlign.Center, TextVAlign.Middle);
    }

    protected override void EveryFrame()
    {
        _shownFor += Time.RealDeltaTime;
        if (_shownFor >= ShowSeconds) GameObject.SetActive(false);
    }
}
