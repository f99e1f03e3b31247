using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Content;

namespace DogPatrol.Game.Scenes;

/// <summary>
/// What a second start on a data folder in use shows before it exits: who holds the folder and what to do.
/// It runs in a runtime of its own with an in-memory store, so nothing in the folder is touched.
/// </summary>
public static class AlreadyRunningScene
{
    public const string Name = "AlreadyRunning";
    public const string Heading = "警犬巡逻已经在运行";
    public const string Body = "这个数据文件夹正被另一个警犬巡逻使用。请先关闭它，再打开这一个。";

    public static void Register(GameRuntime runtime, string dataDir)
    {
        // Its runtime has none of the game's setup, so it brings the game's look itself.
        GameStyle.Apply(runtime);
        runtime.Scenes.Add(Name, scene => Build(scene, dataDir));
    }

    public static void Build(Scene scene, string dataDir)
    {
        var camera = scene.CreateObject("Main Camera");
        var view = camera.AddComponent<Camera>();
        view.SkyHorizon = view.SkyTop = view.FogColor = Palette.WindowDark;

        var canvas = UIKit.Canvas(scene);
        var script = canvas.AddComponent<AlreadyRunningDialog>();
        var panel = UIKit.Centered(canvas, "AlreadyRunningDialog", new Vector2(760, 330));
        UIKit.StylePanel(panel);
        // UI y runs downwards: anchor 0 is the panel's top edge.
        var top = new Vector2(0.5f, 0);
        UIKit.Text(panel, "Heading", Heading, TextRole.Heading, top, top, new Vector2(700, 56), new Vector2(0, 28), TextAlign.Center);
        UIKit.Text(panel, "Body", Body, TextRole.Body, top, top, new Vector2(680, 90), new Vector2(0, 96), TextAlign.Center);
        UIKit.Text(panel, "Folder", dataDir, TextRole.Small, top, top, new Vector2(680, 30), new Vector2(0, 196), TextAlign.Center, color: Palette.Gold);
        var ok = UIKit.Button(panel, "OkButton", "确定", new Vector2(0.5f, 1), new Vector2(200, 60), new Vector2(0, -50));
        ok.Bind(script, nameof(AlreadyRunningDialog.OkButtonClicked));
        UIKit.MainButton(ok);
    }
}

/// <summary>Closes the notice: its button, Enter or the back key.</summary>
public sealed class AlreadyRunningDialog : Script
{
    public void OkButtonClicked() => Runtime.RequestQuit();

    protected override void EveryFrame()
    {
        if (Input.Actions.Pressed(ActionMap.Back) || Input.Actions.Pressed(ActionMap.Confirm)) Runtime.RequestQuit();
    }
}
