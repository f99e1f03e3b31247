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

    private static void Show(GameRuntime runtime, string folder) =>
        NoticeStrip.Show<SaveFailureNotice>(runtime, ObjectName, TextFor(folder));

    protected override void EveryFrame()
    {
        _shownFor += Time.RealDeltaTime;
        if (_shownFor >= ShowSeconds) GameObject.SetActive(false);
    }
}

/// <summary>
/// A strip of news at the top of the window that takes no touches (play goes on underneath), stacked below the
/// strips already up; the script on it decides when it goes.
/// </summary>
public static class NoticeStrip
{
    public const float Height = 36;
    public const float Gap = 4;

    public static GameObject Show<T>(GameRuntime runtime, string name, string text) where T : Script, new()
    {
        var shown = 0;
        runtime.ForEachObject(go => { if (go.Parent is null && go.ActiveInHierarchy && go.GetComponent<NoticeMark>() is not null) shown++; });
        var root = runtime.SurvivorScene.CreateObject(name);
        root.AddComponent<Canvas>().SortOrder = 1000;
        root.AddComponent<NoticeMark>();
        root.AddComponent<T>();
        var strip = UIKit.Element(root, "Strip", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(760, Height), new Vector2(0, Gap + shown * (Height + Gap)));
        var bg = strip.AddComponent<UIImage>();
        bg.Color = Palette.Navy;
        bg.CornerRadius = 10;
        bg.BorderColor = Palette.Danger;
        bg.BorderWidth = 2;
        bg.RaycastTarget = false; // play goes on underneath
        UIKit.FillText(strip, "Text", text, GameStyle.Value.SmallSize, 8, TextAlign.Center, TextVAlign.Middle);
        return root;
    }

    /// <summary>Marks a strip's root, so the next one goes below it.</summary>
    public sealed class NoticeMark : Script { }
}
